using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>The kit's row: children left to right; the cross axis glides only with <see cref="verticalSmoothly"/>.</summary>
public class UIHorizontalLayoutGroup : UIHorizontalOrVerticalLayoutGroup
{
    [SerializeField] protected bool m_bVerticalSmoothly = true;

    public bool verticalSmoothly { get => m_bVerticalSmoothly; set => SetProperty(ref m_bVerticalSmoothly, value); }

    protected override bool isVertical => false;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);

    protected override void SetAnchoredPosition(RectTransform rect, int axis, Vector2 anchoredPosition)
    {
        if (axis == 1 && !m_bVerticalSmoothly)
        {
            rect.AnchoredPosition = anchoredPosition;
            return;
        }
        base.SetAnchoredPosition(rect, axis, anchoredPosition);
    }
}
