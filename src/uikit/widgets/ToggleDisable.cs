using Engine;
using Engine.UI;

/// <summary>Lets the toggle's group switch all toggles off while this component is disabled.</summary>
public class ToggleDisable : Behaviour
{
    public Toggle? toggle;
    public bool value;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        if (toggle?.group is { } group) value = group.allowSwitchOff;
    }

    protected override void OnEnable()
    {
        if (toggle?.group is { } group) group.allowSwitchOff = value;
    }

    protected override void OnDisable()
    {
        if (toggle?.group is not { } group) return;
        value = group.allowSwitchOff;
        group.allowSwitchOff = true;
    }
}
