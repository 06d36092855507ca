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
        var toggle = GetComponent<Toggle>();
        if (toggle is null) return;
        toggle.onValueChanged.RemoveListener(ToggleValueChange);
        toggle.onValueChanged.AddListener(ToggleValueChange);
        ToggleValueChange(toggle.isOn);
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
