/*
 * Lays out children as a column by passing the vertical flag to the shared axis routines, where
 * axis 0 is horizontal and 1 is vertical. Positions go through SetAnchoredPosition, which decides
 * whether the base class handles the move or it happens at once.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>The kit's column: children top to bottom; the cross axis glides only with <see cref="horizontalSmoothly"/>.</summary>
public class UIVerticalLayoutGroup : UIHorizontalOrVerticalLayoutGroup
{
    [SerializeField] protected bool m_bHorizontalSmoothly = true;

    public bool horizontalSmoothly { get => m_bHorizontalSmoothly; set => SetProperty(ref m_bHorizontalSmoothly, value); }

    protected override bool isVertical => true;

    public override void CalculateLayoutInputHorizontal()
    {
        // Only this pass calls the base calculation, and it does so before working out its axis.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);

    protected override void SetAnchoredPosition(RectTransform rect, int axis, Vector2 anchoredPosition)
    {
        // Only the horizontal axis can skip the base handling; vertical moves go through it
        // whatever the flag says.
        if (axis == 0 && !m_bHorizontalSmoothly)
        {
            rect.AnchoredPosition = anchoredPosition;
            return;
        }
        base.SetAnchoredPosition(rect, axis, anchoredPosition);
    }
}
