using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// The kit's row and column layout: the engine group's settings and arithmetic, with every child
/// position passing through <see cref="SetAnchoredPosition"/>, which can glide the child there with a
/// spring. While a <see cref="UIScrollView"/> is linked and active, the content length and the item
/// coordinates along its scroll axis come from the list view.
/// </summary>
public abstract class UIHorizontalOrVerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    [SerializeField] protected bool m_bAnimateSmoothly;
    [SerializeField] protected float m_fStrength = 15f;
    [NonSerialized] protected UIScrollView? m_uiScrollView;
    protected List<UIScrollViewItem> m_ListItem = new();

    public bool animateSmoothly { get => m_bAnimateSmoothly; set => SetProperty(ref m_bAnimateSmoothly, value); }
    public float strengthSetChildrenAlongAxis { get => m_fStrength; set => SetProperty(ref m_fStrength, value); }
    public UIScrollView? uiScrollView { get => m_uiScrollView; set => SetProperty(ref m_uiScrollView, value); }
    public List<UIScrollViewItem> listItem => m_ListItem;

    /// <summary>False for the row, true for the column.</summary>
    protected abstract bool isVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        m_ListItem.Clear();
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var item = children[i].SceneObject.GetComponent<UIScrollViewItem>();
            if (item != null) m_ListItem.Add(item);
        }
    }

    private bool LinkLive(int axis)
    {
        var view = m_uiScrollView;
        if (view == null || !view.isActiveLoop) return false;
        return axis == 0 ? view.horizontal : view.vertical;
    }

    protected new void CalcAlongAxis(int axis, bool isVertical)
    {
        if (LinkLive(axis))
        {
            float size = m_uiScrollView!.contentSize;
            SetLayoutInputForAxis(size, size, size, axis);
            return;
        }
        CalcAlongAxisInternal(axis, isVertical);
    }

    /// <summary>The group's own sizes on the axis from its children, as any row or column computes them.</summary>
    protected void CalcAlongAxisInternal(int axis, bool isVertical) => base.CalcAlongAxis(axis, isVertical);

    protected virtual new void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        if (LinkLive(axis))
        {
            bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
            for (int i = 0; i < m_ListItem.Count; i++)
            {
                var item = m_ListItem[i];
                if (item == null || item.cacheRectTransform is not { } rect) continue;
                float pos = axis == 0 ? item.anchoredPositionAxis : -item.anchoredPositionAxis;
                float scale = useScale ? (axis == 0 ? rect.LocalScale.X : rect.LocalScale.Y) : 1f;
                SetChildAlongAxisWithScale(rect, axis, pos, scale);
            }
            return;
        }
        SetChildrenAlongAxisInternal(axis, isVertical);
    }

    protected void SetChildrenAlongAxisInternal(int axis, bool isVertical)
    {
        float size = Axis(rectTransform.Rect.Size, axis);
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool mainAxis = isVertical == (axis == 1);
        float combinedPadding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        var children = rectChildren;
        if (!mainAxis)
        {
            float innerSize = size - combinedPadding;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                float required = Mathx.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else SetChildAlongAxisWithScale(child, axis, start + (required - Axis(child.SizeDelta, axis)) * alignment, scale);
            }
            return;
        }
        float pos = axis == 0 ? m_Padding.left : m_Padding.top;
        float multiplier = 0f;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - combinedPadding);
            else multiplier = surplus / totalFlexible;
        }
        float minMaxLerp = totalMin == totalPreferred ? 0f : Mathx.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            float childSize = Mathx.LerpUnclamped(min, preferred, minMaxLerp) + flexible * multiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else SetChildAlongAxisWithScale(child, axis, pos + (childSize - Axis(child.SizeDelta, axis)) * alignment, scale);
            pos += childSize * scale + m_Spacing;
        }
    }

    protected new void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand, out float min, out float preferred, out float flexible) =>
        base.GetChildSizes(child, axis, controlSize, childForceExpand, out min, out preferred, out flexible);

    protected virtual new void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect == null) return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        rect.AnchorMin = Vector2.UnitY;
        rect.AnchorMax = Vector2.UnitY;
        var ap = rect.AnchoredPosition;
        float size = Axis(rect.SizeDelta, axis), pivot = Axis(rect.Pivot, axis);
        ap = axis == 0 ? new Vector2(pos + size * pivot * scaleFactor, ap.Y) : new Vector2(ap.X, -pos - size * (1f - pivot) * scaleFactor);
        SetAnchoredPosition(rect, axis, ap);
    }

    protected virtual new void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect == null) return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        rect.AnchorMin = Vector2.UnitY;
        rect.AnchorMax = Vector2.UnitY;
        var sd = rect.SizeDelta;
        rect.SizeDelta = axis == 0 ? new Vector2(size, sd.Y) : new Vector2(sd.X, size);
        var ap = rect.AnchoredPosition;
        float pivot = Axis(rect.Pivot, axis);
        ap = axis == 0 ? new Vector2(pos + size * pivot * scaleFactor, ap.Y) : new Vector2(ap.X, -pos - size * (1f - pivot) * scaleFactor);
        SetAnchoredPosition(rect, axis, ap);
    }

    /// <summary>Puts a child at <paramref name="anchoredPosition"/>: at once, or with a spring when animating and it is 0.01 or more away.</summary>
    protected virtual void SetAnchoredPosition(RectTransform rect, int axis, Vector2 anchoredPosition)
    {
        if (m_bAnimateSmoothly && Application.IsPlaying && (rect.AnchoredPosition - anchoredPosition).LengthSquared() >= 1e-4f)
        {
            var target = new Vector3(anchoredPosition.X, anchoredPosition.Y, 0f);
            UISpringPositionAxis? spring = axis == 1
                ? UISpringPositionY.Begin(rect.SceneObject, target, m_fStrength)
                : UISpringPositionX.Begin(rect.SceneObject, target, m_fStrength);
            if (spring is not null)
            {
                spring.useAnchoredPosition = true;
                spring.ignoreTimeScale = true;
            }
            return;
        }
        rect.AnchoredPosition = anchoredPosition;
    }

    /// <summary>Marks the layout for rebuild, then asks a linked, active list view to lay its content out again.</summary>
    protected override void SetDirty()
    {
        base.SetDirty();
        if (m_uiScrollView != null && m_uiScrollView.isActiveLoop) m_uiScrollView.SetContentDirty();
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
