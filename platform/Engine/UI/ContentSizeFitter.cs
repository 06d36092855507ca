/*
 * Resizes its own rectangle on each axis to the size that LayoutUtility reports for the chosen fit
 * mode. Enabling, a changed mode or changed dimensions mark the rectangle through LayoutRebuilder,
 * and the two SetLayout methods do the sizing through Fit. The horizontal call has to come first
 * in a pass, because it clears the tracker to which both axes add their driven property.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size, per axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField] protected FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] protected FitMode m_VerticalFit = FitMode.Unconstrained;
    private DrivenRectTransformTracker _tracker;

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            if (m_HorizontalFit == value) return;
            m_HorizontalFit = value;
            SetDirty();
        }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            if (m_VerticalFit == value) return;
            m_VerticalFit = value;
            SetDirty();
        }
    }

    public void SetLayoutHorizontal()
    {
        _tracker.Clear();
        Fit(0);
    }

    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        // An unconstrained axis is neither tracked as driven nor resized, so its size stays as set
        // elsewhere.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        _tracker.Add(this, rt, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        _tracker.Clear();
        // Marks directly because the active-and-enabled guard in SetDirty could drop the request
        // while the component is being disabled.
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        if (!IsActiveAndEnabled || Transform is not RectTransform rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
