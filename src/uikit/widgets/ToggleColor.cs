/*
 * Recolours up to three parts of a graphic when the toggle changes. Awake finds the outline and
 * gradient on the target's object, then ToggleColors.Follow registers ToggleValueChange and runs
 * it once for the starting state.
 */
using Engine;
using Engine.UI;

/// <summary>Colours a graphic, its outline and its gradient by the state of the object's toggle.</summary>
public class ToggleColor : Behaviour
{
    public Graphic? target;
    public Outline? outline;
    public Kelto.Gradient? gradient;
    public Color selectedColor;
    public Color unselectedColor;
    public Color selectedOutlineColor;
    public Color unselectedOutlineColor;
    public Color selectedGradientTopColor;
    public Color selectedGradientBottomColor;
    public Color unselectedGradientTopColor;
    public Color unselectedGradientBottomColor;

    protected override void Awake()
    {
        var toggle = GetComponent<Toggle>();
        if (target != null)
        {
            // With a target set, these lookups replace values assigned earlier, even when the
            // component is missing.
            outline = target.SceneObject.GetComponent<Outline>();
            gradient = target.SceneObject.GetComponent<Kelto.Gradient>();
        }
        // Must come after the lookups, because Follow calls the handler at once and the handler
        // reads outline and gradient.
        ToggleColors.Follow(toggle, ToggleValueChange);
    }

    public void ToggleValueChange(bool isSelected)
    {
        if (target != null) target.Color = isSelected ? selectedColor : unselectedColor;
        if (outline != null) outline.EffectColor = isSelected ? selectedOutlineColor : unselectedOutlineColor;
        if (gradient != null)
        {
            gradient.SetTopColor(isSelected ? selectedGradientTopColor : unselectedGradientTopColor);
            gradient.SetBottomColor(isSelected ? selectedGradientBottomColor : unselectedGradientBottomColor);
        }
    }
}
