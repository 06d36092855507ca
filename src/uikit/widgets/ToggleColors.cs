using Engine;
using Engine.UI;

/// <summary>Colours several graphics by the state of the object's toggle.</summary>
public class ToggleColors : Behaviour
{
    public Graphic[]? targets;
    public Color selectedColor;
    public Color unselectedColor;

    protected override void Awake()
    {
        Follow(GetComponent<Toggle>(), ToggleValueChange);
    }

    /// <summary>Registers <paramref name="onChange"/> once with the toggle's value-changed event and runs it with the current state.</summary>
    internal static void Follow(Toggle? toggle, Action<bool> onChange)
    {
        if (toggle == null) return;
        toggle.onValueChanged.RemoveListener(onChange);
        toggle.onValueChanged.AddListener(onChange);
        onChange(toggle.isOn);
    }

    public void ToggleValueChange(bool isSelected)
    {
        if (targets is null) return;
        foreach (var g in targets)
        {
            if (g != null) g.Color = isSelected ? selectedColor : unselectedColor;
        }
    }
}
