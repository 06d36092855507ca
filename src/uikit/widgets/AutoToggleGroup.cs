/*
 * Joins the toggle to its group on enable and again on start, doing nothing when either is
 * missing.
 */
using Engine;
using Engine.UI;

/// <summary>Puts the object's toggle into the toggle group above it.</summary>
public class AutoToggleGroup : Behaviour
{
    protected override void OnEnable() => InitGroup();

    protected override void Start() => InitGroup();

    public void InitGroup()
    {
        var toggle = GetComponent<Toggle>();
        var group = GetComponentInParent<ToggleGroup>();
        if (toggle is null || group is null) return;
        toggle.group = group;
        // The zero duration applies the alpha at once, so the graphic matches isOn without a
        // visible fade.
        toggle.graphic?.CrossFadeAlpha(toggle.isOn ? 1f : 0f, 0f, true);
    }
}
