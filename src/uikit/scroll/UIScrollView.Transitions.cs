/*
 * Turns an item's place in the view into a position, an angle and a scale, and hands them to the
 * onItemTransition callback; nothing here moves, turns or resizes the widget itself. Scrolling and
 * rebuilds call UpdateTransitions, which measures the active items from their current bounds,
 * while UpdateVisibleItems calls PreUpdateTransition for an item that has just come into view.
 * Both paths divide a distance by the view's length and pass the result to Transition. With no
 * transition switched on, or the view inactive, they return before the callback.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

// The transitions of the virtualised list: each shown item's position, angle and scale along the
// view, from its place between the leading edge (0) and the trailing edge (1) through the curves.
public partial class UIScrollView
{
    public bool positionTransition { get => m_PositionTransition; set => SetTransitionProperty(ref m_PositionTransition, value); }
    public float minPosition { get => m_MinPosition; set => SetTransitionProperty(ref m_MinPosition, value); }
    public float maxPosition { get => m_MaxPosition; set => SetTransitionProperty(ref m_MaxPosition, value); }
    public AnimationCurve animationCurvePosition { get => m_AnimationCurvePosition; set => SetTransitionProperty(ref m_AnimationCurvePosition, value); }
    public bool rotationTransition { get => m_RotationTransition; set => SetTransitionProperty(ref m_RotationTransition, value); }
    public float minRotation { get => m_MinRotation; set => SetTransitionProperty(ref m_MinRotation, value); }
    public float maxRotation { get => m_MaxRotation; set => SetTransitionProperty(ref m_MaxRotation, value); }
    public AnimationCurve animationCurveRotation { get => m_AnimationCurveRotation; set => SetTransitionProperty(ref m_AnimationCurveRotation, value); }
    public bool scaleTransition { get => m_ScaleTransition; set => SetTransitionProperty(ref m_ScaleTransition, value); }
    public float minScale { get => m_MinScale; set => SetTransitionProperty(ref m_MinScale, value); }
    public float maxScale { get => m_MaxScale; set => SetTransitionProperty(ref m_MaxScale, value); }
    public AnimationCurve animationCurveScale { get => m_AnimationCurveScale; set => SetTransitionProperty(ref m_AnimationCurveScale, value); }

    /// <summary>
    /// Setters go through here so that an equal value costs nothing, while a changed one is stored
    /// first and then reported for the active items. On an inactive view the value is just stored;
    /// the rebuild in OnEnable applies it later.
    /// </summary>
    private void SetTransitionProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetTransitionDirty();
    }

    private bool TransitionsOn => IsActive() && (m_PositionTransition || m_RotationTransition || m_ScaleTransition);

    public virtual void UpdateTransitions()
    {
        if (!TransitionsOn) return;
        if (log) Debug(Named(".UpdateTransitions"));
        for (int i = 0; i < m_ListActiveItem.Count; i++) UpdateTransition(m_ListActiveItem[i], 0f);
    }

    /// <summary>Transition values of an item from the centre of its bounds in the view: 0 at the leading edge, 1 at the trailing edge.</summary>
    public virtual void UpdateTransition(UIScrollViewItem item, float size)
    {
        if (!TransitionsOn || item.cacheRectTransform is not { } rt) return;
        var centre = ScrollRectMath.ContentBounds(rt, viewRect, m_ItemCorners).Center;
        var view = viewRect.Rect;
        float axisCentre = horizontal ? centre.X : centre.Y;
        float length = horizontal ? view.Width : view.Height;
        // The absolute value is needed because the centre's coordinate can be negative, as y is
        // below the top. In a view 400 long a centre at -100 gives 0.25; one beyond the trailing
        // edge gives more than 1.
        float t = MathF.Abs(axisCentre) / MathF.Max(size, length);
        Transition(item, t, out float position, out float angle, out float scale);
        if (log) Debug(F("{0}.UpdateTransition => name: {1}, value: {2}, position: {3}, angle: {4}, scale: {5}", Name, item.Name, t, position, angle, scale));
        InvokeOnItemTransition(item, item.actualIndex, position, angle, scale);
    }

    /// <summary>
    /// The list passes the distance from the first shown record's start to this record's start, not
    /// a measured centre, so a new item gets values without its bounds being read. With starts at
    /// -100 and -300 in a view 400 long, t is 200 / 400 = 0.5.
    /// </summary>
    public virtual void PreUpdateTransition(UIScrollViewItem item, float center)
    {
        if (!TransitionsOn) return;
        var view = viewRect.Rect;
        float t = MathF.Abs(center) / MathF.Max(0f, horizontal ? view.Width : view.Height);
        Transition(item, t, out float position, out float angle, out float scale);
        if (log) Debug(F("{0}.PreUpdateTransition => name: {1}, value: {2}, center: {3}, position: {4}, angle: {5}, scale: {6}", Name, item.Name, t, center, position, angle, scale));
        InvokeOnItemTransition(item, item.actualIndex, position, angle, scale);
    }

    /// <summary>
    /// A channel that is switched off reports its neutral value: 0, 0 or 1. Otherwise the curve's
    /// output is a weight between minimum and maximum: with scales 0.8 and 1.2, a curve value of
    /// 0.5 gives 1.0.
    /// </summary>
    private void Transition(UIScrollViewItem item, float t, out float position, out float angle, out float scale)
    {
        position = m_PositionTransition ? m_MinPosition + Eval(m_AnimationCurvePosition, t) * (m_MaxPosition - m_MinPosition) : 0f;
        angle = m_RotationTransition ? m_MinRotation + Eval(m_AnimationCurveRotation, t) * (m_MaxRotation - m_MinRotation) : 0f;
        scale = m_ScaleTransition ? m_MinScale + Eval(m_AnimationCurveScale, t) * (m_MaxScale - m_MinScale) : 1f;
    }

    /// <summary>
    /// A missing curve counts as a constant 1, which yields the channel's maximum wherever the item
    /// is.
    /// </summary>
    private static float Eval(AnimationCurve? curve, float t) => curve is null ? 1f : curve.Evaluate(t);

    public virtual void SetTransitionDirty()
    {
        if (!TransitionsOn) return;
        if (log) Debug(Named(".SetTransitionDirty"));
        UpdateTransitions();
    }

    public virtual void InvokeOnItemTransition(UIScrollViewItem item, int actualIndex, float position, float angle, float scale) =>
        m_OnItemTransition?.Invoke(item, actualIndex, position, angle, scale);
}
