/*
 * Arranges child rectangles in a row or column, in a pass whose steps depend on each other.
 * CalculateLayoutInputHorizontal must come first, because it collects the children that the other
 * steps read. CalcAlongAxis then stores the group's total sizes for an axis, and
 * SetChildrenAlongAxis uses those totals to share out the actual size, so an axis must be
 * calculated before it is set. Axis 0 is horizontal and 1 vertical; the concrete groups differ
 * only in the isVertical flag they pass. Changed settings, and changes to the group's size or
 * children, request a new pass through SetDirty.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Space kept free inside a rectangle's edges.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

/// <summary>
/// Base of the layout groups: collects the active children that take part in layout, reports
/// the group's own sizes (set by the subclass per axis) and places children along an axis.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] protected RectOffset m_Padding = new();
    [SerializeField] protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Records which child properties the group drives. The SetChild methods add to it for both
    /// axes, so it is cleared once at the start of a pass, and again on disable.
    /// </summary>
    protected DrivenRectTransformTracker m_Tracker;
    /// <summary>
    /// X holds the horizontal total and Y the vertical one, padding included for min and preferred.
    /// They keep the last calculated values until SetLayoutInputForAxis replaces that axis.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private readonly List<RectTransform> _rectChildren = new();

    public RectOffset padding
    {
        get => m_Padding;
        // RectOffset defines no equality of its own, so references are compared. Assigning a new
        // instance requests a rebuild even with equal numbers; editing a field of the current
        // instance, or assigning that instance back, does not.
        set => SetProperty(ref m_Padding, value);
    }

    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    /// <summary>
    /// The cast throws when the object has no RectTransform; SetDirty and OnDisable test the type
    /// instead.
    /// </summary>
    protected RectTransform rectTransform => (RectTransform)Transform;

    /// <summary>The children laid out in the current pass.</summary>
    protected List<RectTransform> rectChildren => _rectChildren;

    /// <summary>Collects the active children that do not ignore layout.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        // The list is refilled in place, and rectChildren hands out this same list, so its content
        // holds only until the next pass.
        _rectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rect || !rect.SceneObject.ActiveInHierarchy) continue;
            if (IgnoresLayout(rect)) continue;
            _rectChildren.Add(rect);
        }
        m_Tracker.Clear();
    }

    private static bool IgnoresLayout(RectTransform rect)
    {
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // One active, enabled component that asks to be ignored is enough; a disabled one has
            // no say.
            if (list[i] is ILayoutIgnorer ig && list[i] is Behaviour { IsActiveAndEnabled: true } && ig.ignoreLayout) return true;
        }
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>Fraction of the free space before the children on an axis: 0, 0.5 or 1 by <see cref="childAlignment"/>.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        // Relies on TextAnchor values running in rows of three, left to right and then top to
        // bottom. Value 5 gives 5 % 3 = 2, so 1 horizontally, and 5 / 3 = 1, so 0.5 vertically.
        int a = (int)m_ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where a block of <paramref name="requiredSpaceWithoutPadding"/> starts on an axis.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        float available = rectTransform.Rect.Size.Get(axis);
        // With a width of 200, padding of 10 left and 20 right and a block of 100, the surplus is
        // 70, and centring starts the block at 10 + 35 = 45. A block that is too large gives a
        // negative surplus, so centring spreads the overflow over both sides: a block of 190
        // starts at 10 - 10 = 0.
        float surplus = available - requiredSpace;
        float alignment = GetAlignmentOnAxis(axis);
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * alignment;
    }

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        // With replaces one component, so calculating one axis leaves the other's totals alone.
        _totalMin = _totalMin.With(axis, totalMin);
        _totalPreferred = _totalPreferred.With(axis, totalPreferred);
        _totalFlexible = _totalFlexible.With(axis, totalFlexible);
    }

    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    /// <summary>Anchors the child to the top-left and places it <paramref name="pos"/> from the left or top edge.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect is null) return;
        // Only anchors and position are claimed here; the child keeps its own size on this axis.
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        rect.AnchorMin = Vector2.UnitY;
        rect.AnchorMax = Vector2.UnitY;
        var ap = rect.AnchoredPosition;
        float size = rect.SizeDelta.Get(axis), pivot = rect.Pivot.Get(axis);
        // The anchored position refers to the pivot, so the distance from the edge to the pivot is
        // added. Y grows upwards from the top anchor, hence the negative sign and 1 - pivot. At
        // pos 10, size 50, pivot 0.25 and scale 1, x is 10 + 12.5 = 22.5 and y is -10 - 37.5 =
        // -47.5.
        ap = ap.With(axis, axis == 0 ? pos + size * pivot * scaleFactor : -pos - size * (1f - pivot) * scaleFactor);
        rect.AnchoredPosition = ap;
    }

    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>As <see cref="SetChildAlongAxisWithScale(RectTransform, int, float, float)"/>, also setting the child's size on the axis.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null) return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        rect.AnchorMin = Vector2.UnitY;
        rect.AnchorMax = Vector2.UnitY;
        // Written after the anchors: with both on one point the parent's size adds nothing, so the
        // size delta is the child's size. The position below uses the unscaled size and applies
        // scaleFactor itself.
        rect.SizeDelta = rect.SizeDelta.With(axis, size);
        var ap = rect.AnchoredPosition;
        float pivot = rect.Pivot.Get(axis);
        ap = ap.With(axis, axis == 0 ? pos + size * pivot * scaleFactor : -pos - size * (1f - pivot) * scaleFactor);
        rect.AnchoredPosition = ap;
    }

    /// <summary>Stores a setting and marks the layout dirty when it changed.</summary>
    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        // Stopping on equal values avoids a rebuild for a setting that did not change.
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return;
        currentValue = newValue;
        SetDirty();
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        // Asks for the rebuild directly, because SetDirty does so only while the group is active
        // and enabled.
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnTransformChildrenChanged() => SetDirty();

    /// <summary>Marks this group for a layout rebuild (inside a rebuild, for the next one).</summary>
    protected virtual void SetDirty()
    {
        if (!IsActiveAndEnabled || Transform is not RectTransform rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}

/// <summary>The arithmetic shared by the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] protected float m_Spacing;
    [SerializeField] protected bool m_ChildForceExpandWidth = true;
    [SerializeField] protected bool m_ChildForceExpandHeight = true;
    /// <summary>
    /// When true, the group writes the child's width; when false, it only positions the child, and
    /// the width the child already has is taken as its min and preferred size.
    /// </summary>
    [SerializeField] protected bool m_ChildControlWidth = true;
    [SerializeField] protected bool m_ChildControlHeight = true;
    [SerializeField] protected bool m_ChildScaleWidth;
    [SerializeField] protected bool m_ChildScaleHeight;
    [SerializeField] protected bool m_ReverseArrangement;

    public float spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => SetProperty(ref m_ChildForceExpandWidth, value); }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => SetProperty(ref m_ChildForceExpandHeight, value); }
    public bool childControlWidth { get => m_ChildControlWidth; set => SetProperty(ref m_ChildControlWidth, value); }
    public bool childControlHeight { get => m_ChildControlHeight; set => SetProperty(ref m_ChildControlHeight, value); }
    public bool childScaleWidth { get => m_ChildScaleWidth; set => SetProperty(ref m_ChildScaleWidth, value); }
    public bool childScaleHeight { get => m_ChildScaleHeight; set => SetProperty(ref m_ChildScaleHeight, value); }
    public bool reverseArrangement { get => m_ReverseArrangement; set => SetProperty(ref m_ReverseArrangement, value); }

    /// <summary>Computes the group's min, preferred and flexible size on an axis from its children.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True for the axis across the arrangement: vertical (1) for a row, horizontal (0) for a
        // column. Children are stacked on the main axis but overlap in extent on this one, so
        // sizes are added there and the largest is taken here.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (alongOtherAxis)
            {
                // With padding of 20 in total and child minimums of 30 and 40, the total is
                // max(50, 60) = 60.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Each child adds a gap, one more than there are gaps between children; the last
                // is taken off after the loop. With padding 20, spacing 5 and minimums 30 and 40,
                // this gives 20 + 35 + 45 - 5 = 95.
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        // An empty group has added no gap, so its total must stay at the padding alone.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        // Keeps preferred from falling below min, so the divisor used for minMaxLerp is positive
        // whenever the two differ.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places and sizes the children on an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.Rect.Size.Get(axis);
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        // Reversing walks the list from the end, while positions still grow from the left or top
        // edge, so the last child comes first. With no children, start equals end in both
        // directions and the loops do not run.
        int start = m_ReverseArrangement ? children.Count - 1 : 0;
        int end = m_ReverseArrangement ? -1 : children.Count;
        int step = m_ReverseArrangement ? -1 : 1;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
            for (int i = start; i != end; i += step)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // A flexible child fills the space inside the padding; others stop at their
                // preferred size. With size 100, padding 20 in total, min 20 and preferred 50, the
                // result is 80 if flexible and 50 if not. A flexible child with min 90 gets 90 and
                // runs into the padding.
                float required = Mathx.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                float startOffset = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, startOffset, required, scale);
                else
                {
                    // The child keeps its size and is aligned inside its cell: 30 wide in a cell
                    // of 50 at alignment 0.5 moves it by 10.
                    float offsetInCell = (required - child.SizeDelta.Get(axis)) * alignment;
                    SetChildAlongAxisWithScale(child, axis, startOffset + offsetInCell, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? m_Padding.left : m_Padding.top;
        float itemFlexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        // Space beyond the preferred total goes to flexible children in proportion. Only when none
        // is flexible does the alignment move the whole block instead.
        if (surplus > 0f)
        {
            // The stored total includes the padding and GetStartOffset adds it again, so it is
            // taken off first.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical));
            else itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // Says how far children grow from min to preferred. With totals of 100 and 140 and a
            // size of 120 it is 0.5, so a child with min 30 and preferred 50 gets 40. Below 100 it
            // stays 0: children keep their min size and overflow the group.
            minMaxLerp = Mathx.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }
        for (int i = start; i != end; i += step)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            float childSize = Mathx.LerpUnclamped(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float offsetInCell = (childSize - child.SizeDelta.Get(axis)) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            // Advances by the calculated cell, not by the child's own size, so an uncontrolled
            // child still takes up its whole share.
            pos += childSize * scale + m_Spacing;
        }
    }

    /// <summary>A child's sizes on an axis: from its layout elements when the group controls sizes, else its size delta.</summary>
    protected void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.SizeDelta.Get(axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their cell grows while their size stays, which is
        // why the callers align them within the cell. It raises smaller values to 1 and keeps
        // larger ones.
        if (childForceExpand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Lays the children out in a row, left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base call collects the children, so it must come before the sizes are calculated
        // from them.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Reuses the children collected in the horizontal step, so that step must have run first in
    /// the pass.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays the children out in a column, top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Width is the cross axis of a column, so this reports the widest child plus padding;
        // heights are added up in the vertical step.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
