/*
 * Turns drags, wheel turns, scrollbar moves and scroll calls into the anchored position of one
 * content rect. Handlers and setters change the position, velocity and flags; LateUpdate then
 * applies spring, inertia or clamping, reports the change and refreshes the scrollbars. Much of
 * the arithmetic sits in ScrollRectMath, which reaches this component's fields by reference
 * through IScrollContainer.State, so a field can change with no assignment here. Conversions
 * between positions rest on the view and content boxes, so UpdateBounds has to run before they are
 * trusted. In a canvas rebuild the scrollbar data is cached before the horizontal and vertical
 * layout passes use it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// The kit's one-axis scroll container: moves <see cref="content"/> inside the view along
/// <see cref="movementAxis"/> on drags and wheel turns, with elastic, clamped or free edges, inertia,
/// optional scrollbars and a value-changed event. On top of that: a scroll position in content
/// units from the start of the list (the view's pivot is driven to its top-left corner, so with a
/// content anchored and pivoted there it is the content's anchored coordinate), animated scroll-to
/// through the anchored-position tweens, a motionless callback telling why movement stopped, and
/// assignable pointer delegates.
/// </summary>
public class UIScrollRect : UKBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup, IScrollViewMovement, IScrollContainer
{
    /// <summary>
    /// A single value, so the two axes cannot both scroll. None makes IsActive false and leaves the
    /// position getters at 0.
    /// </summary>
    public enum MovementAxis
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
    }

    /// <summary>Why the content stopped moving.</summary>
    public enum MotionlessType
    {
        /// <summary>
        /// Reported by LateUpdate when it drops a leftover velocity because neither the spring nor
        /// inertia applies.
        /// </summary>
        None = 0,
        /// <summary>
        /// The spring's speed has come to exactly 0.
        /// </summary>
        Elastic = 1,
        /// <summary>
        /// The gliding speed has fallen below 1 unit per second.
        /// </summary>
        Inertia = 2,
        /// <summary>
        /// A primary pointer went down on the view; this is reported even when the content was
        /// already at rest.
        /// </summary>
        Pointer = 3,
    }

    public delegate void BeginDragDelegate(PointerEventData eventData);

    public delegate void DragDelegate(PointerEventData eventData);

    public delegate void EndDragDelegate(PointerEventData eventData);

    public delegate void ScrollDelegate(PointerEventData eventData);

    public delegate void MotionlessDelegate(MotionlessType motionlessType);

    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2> { }

    [SerializeField] protected RectTransform? m_Viewport;
    [SerializeField] protected RectTransform? m_Content;
    [SerializeField] protected bool m_Horizontal = true;
    [SerializeField] protected bool m_Vertical = true;
    [SerializeField] protected MovementAxis m_MovementAxis = MovementAxis.None;
    [SerializeField] protected ScrollRect.MovementType m_MovementType = ScrollRect.MovementType.Elastic;
    /// <summary>
    /// Smoothing time of the spring that pulls overhanging content back. A larger value gives a
    /// slower return, and a frame with a wheel scroll uses three times this value.
    /// </summary>
    [SerializeField] protected float m_Elasticity = 0.1f;
    [SerializeField] protected bool m_Inertia = true;
    [SerializeField] protected float m_DecelerationRate = 0.135f;
    [SerializeField] protected float m_ScrollSensitivity = 15f;
    [SerializeField] protected ScrollRectEvent m_OnValueChanged = new();
    protected BeginDragDelegate? m_OnBeginDrag;
    protected DragDelegate? m_OnDrag;
    protected EndDragDelegate? m_OnEndDrag;
    protected ScrollDelegate? m_OnScroll;
    protected MotionlessDelegate? m_OnMotionless;
    [SerializeField] protected Scrollbar? m_HorizontalScrollbar;
    [SerializeField] protected Scrollbar? m_VerticalScrollbar;
    [SerializeField] protected ScrollRect.ScrollbarVisibility m_HorizontalScrollbarVisibility;
    [SerializeField] protected ScrollRect.ScrollbarVisibility m_VerticalScrollbarVisibility;
    [SerializeField] protected float m_HorizontalScrollbarSpacing;
    [SerializeField] protected float m_VerticalScrollbarSpacing;

    /// <summary>
    /// Filled by reference when a drag begins, together with m_ContentStartPosition. The pair ties
    /// the cursor's starting point to where the content stood then.
    /// </summary>
    protected Vector2 m_PointerStartLocalCursor = Vector2.Zero;
    protected Vector2 m_ContentStartPosition = Vector2.Zero;
    /// <summary>
    /// Cache behind viewRect. It depends on m_Viewport, so a change of viewport has to go through
    /// SetDirtyCaching, which takes this field by reference.
    /// </summary>
    private RectTransform? m_ViewRect;
    /// <summary>
    /// Content box, written in two ways: raw by the layout passes (UpdateRawBounds) and by
    /// UpdateBounds before positions are worked out. The same goes for m_ViewBounds, and the two
    /// are compared with each other, so refresh them together.
    /// </summary>
    protected Bounds m_ContentBounds;
    protected Bounds m_ViewBounds;
    protected Vector2 m_Velocity;
    protected bool m_Dragging;
    /// <summary>
    /// Marks a frame with a wheel scroll. While set it slows the spring and makes ScrollToPosition
    /// return early; LateUpdate clears it as its last step.
    /// </summary>
    protected bool m_Scrolling;
    protected Vector2 m_PrevPosition = Vector2.Zero;
    protected Bounds m_PrevContentBounds;
    protected Bounds m_PrevViewBounds;
    [NonSerialized] protected bool m_HasRebuiltLayout;
    /// <summary>
    /// This and the next three fields are worked out by UpdateCachedData before layout, and the
    /// layout passes only read them. A change to what they depend on needs SetDirtyCaching.
    /// </summary>
    protected bool m_HSliderExpand;
    protected bool m_VSliderExpand;
    protected float m_HSliderHeight;
    protected float m_VSliderWidth;
    private RectTransform? m_HorizontalScrollbarRect;
    private RectTransform? m_VerticalScrollbarRect;
    /// <summary>
    /// Records the rect properties this component drives. SetLayoutHorizontal clears and refills
    /// it, SetLayoutVertical adds to it, and OnDisable gives the properties up.
    /// </summary>
    protected DrivenRectTransformTracker m_Tracker;
    /// <summary>
    /// Tween of the latest animated scroll-to. It stays set after the tween finishes, so
    /// StopScrollTo tests its active flag as well as null.
    /// </summary>
    protected UITweener? m_UITweener;
    /// <summary>
    /// Scratch space for a rect's four corners, reused so that measuring the content each frame
    /// allocates nothing. Its contents mean nothing between calls.
    /// </summary>
    private readonly Vector3[] m_Corners = new Vector3[4];
    private readonly ScrollbarLinks m_BarLinks;

    /// <summary>
    /// Built here because a field initialiser cannot refer to an instance method. The delegate is
    /// bound to the virtual SetNormalizedPosition, so scrollbar moves also reach a subclass's
    /// override.
    /// </summary>
    public UIScrollRect() => m_BarLinks = new ScrollbarLinks(SetNormalizedPosition);

    // ---- properties -----------------------------------------------------------------------------

    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            // The cached view rect may still point at the old viewport, so a plain SetDirty would
            // not be enough.
            SetDirtyCaching();
        }
    }

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public MovementAxis movementAxis { get => m_MovementAxis; set => m_MovementAxis = value; }
    /// <summary>
    /// Derived from the movement axis, as is vertical, so at most one of them is true and both are
    /// false for None.
    /// </summary>
    public bool horizontal => m_MovementAxis == MovementAxis.Horizontal;
    public bool vertical => m_MovementAxis == MovementAxis.Vertical;
    public ScrollRect.MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }
    public BeginDragDelegate? onBeginDrag { get => m_OnBeginDrag; set => m_OnBeginDrag = value; }
    public DragDelegate? onDrag { get => m_OnDrag; set => m_OnDrag = value; }
    public EndDragDelegate? onEndDrag { get => m_OnEndDrag; set => m_OnEndDrag = value; }
    public ScrollDelegate? onScroll { get => m_OnScroll; set => m_OnScroll = value; }
    public MotionlessDelegate? onMotionless { get => m_OnMotionless; set => m_OnMotionless = value; }

    /// <summary>
    /// The helper swaps the bar through the field reference. The cached bar rect and height belong
    /// to the old bar, hence the caching variant of SetDirty.
    /// </summary>
    public Scrollbar? horizontalScrollbar { get => m_HorizontalScrollbar; set { m_BarLinks.SetHorizontal(ref m_HorizontalScrollbar, value, true); SetDirtyCaching(); } }

    public Scrollbar? verticalScrollbar { get => m_VerticalScrollbar; set { m_BarLinks.SetVertical(ref m_VerticalScrollbar, value, true); SetDirtyCaching(); } }

    /// <summary>
    /// Visibility decides the cached expand flags, since only AutoHideAndExpandViewport sets them,
    /// so the cache has to be rebuilt along with the layout.
    /// </summary>
    public ScrollRect.ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollRect.ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>
    /// Spacing is added to the cached bar height during the layout passes and is not part of the
    /// cache, so SetDirty is enough here.
    /// </summary>
    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>The view: <see cref="viewport"/>, or this component's own rect.</summary>
    protected RectTransform viewRect => ScrollRectMath.CachedView(this, ref m_ViewRect, m_Viewport);

    protected RectTransform rectTransform => (RectTransform)Transform;

    /// <summary>
    /// Axis number as used throughout: 0 for x, 1 for y. With no movement axis it is -1, which
    /// matches neither axis in LateUpdate's loop, so no motionless report is sent.
    /// </summary>
    private int movementIndex => m_MovementAxis == MovementAxis.Horizontal ? 0 : m_MovementAxis == MovementAxis.Vertical ? 1 : -1;

    /// <summary>Active and enabled, with content and a movement axis.</summary>
    public override bool IsActive() => base.IsActive() && m_Content != null && m_MovementAxis != MovementAxis.None;

    /// <summary>
    /// Gives null once the component is destroyed, so the canvas code holding this element is not
    /// handed a dead transform.
    /// </summary>
    Transform? ICanvasElement.ElementTransform => IsDestroyed() ? null : Transform;

    // ---- life cycle -----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        ScrollRectMath.Enable(this);
        SetDirty();
    }

    /// <summary>
    /// Releases the driven rect properties and stops both tween and velocity, so the content does
    /// not resume an old glide when the component is enabled again.
    /// </summary>
    protected override void OnDisable()
    {
        ScrollRectMath.Disable(this);
        m_Tracker.Clear();
        StopMovement();
        base.OnDisable();
    }

    /// <summary>
    /// Lets go of the listeners and delegates, so this object no longer keeps their targets
    /// reachable.
    /// </summary>
    protected override void OnDestroy()
    {
        m_OnValueChanged?.RemoveAllListeners();
        m_OnBeginDrag = null;
        m_OnDrag = null;
        m_OnEndDrag = null;
        m_OnScroll = null;
        m_OnMotionless = null;
        base.OnDestroy();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    public virtual void SetDirty() => ScrollRectMath.SetDirty(this);

    public virtual void SetDirtyCaching() => ScrollRectMath.SetDirtyCaching(this, ref m_ViewRect);

    // ---- per frame -------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (m_Content == null) return;
        // Measuring before the first layout would give boxes of the wrong size, so layout is
        // ensured first and the bounds are read after it.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        // The move that would bring overhanging content back inside the view as it stands now,
        // before this frame's movement; zero when nothing has to be corrected.
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag OnDrag places the content, so spring and inertia wait for the release.
        // With no overhang and no velocity there is nothing to move.
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = m_Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // One branch runs per axis. The spring comes first, so overhanging elastic content
                // is pulled back instead of gliding further out; inertia acts only where there is
                // no overhang or the edges are not elastic.
                if (m_MovementType == ScrollRect.MovementType.Elastic && Get(offset, axis) != 0f)
                {
                    position = With(position, axis, CalculateElasticPosition(dt, axis, position, offset));
                }
                else if (m_Inertia)
                {
                    position = With(position, axis, CalculateInertiaPosition(dt, axis, position));
                }
                else if (Get(m_Velocity, axis) != 0f)
                {
                    // With inertia off, speed left from a drag or a caller is dropped at once. The
                    // test for a non-zero speed keeps the report from repeating each frame.
                    m_Velocity = With(m_Velocity, axis, 0f);
                    if (axis == movementIndex) InvokeOnMotionless(MotionlessType.None);
                }
            }
            if (m_MovementType == ScrollRect.MovementType.Clamped)
            {
                // Checks the proposed position, not the current one. If the content is at 100,
                // inertia proposes 120 and the limit is 110, the delta is 20, the offset is -10
                // and the content lands on 110.
                position += CalculateOffset(position - m_Content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        ScrollRectMath.TrackDragVelocity(this, m_Inertia, dt);
        // The offset passed on is the one measured at the start of the frame. The subclass hook
        // runs after the listeners of the event.
        if (ScrollRectMath.ReportValueChange(this, offset, m_OnValueChanged)) OnValueChanged();
        UpdateScrollbarVisibility();
        // Cleared last, so a wheel turn received earlier in the frame still affects the spring
        // step above.
        m_Scrolling = false;
    }

    /// <summary>
    /// Moves one spring step from the content's current coordinate towards that coordinate plus the
    /// offset. The helper changes a local copy of the speed, which is compared with the stored one
    /// so that Elastic is reported on the step where the speed becomes 0 and not again while at
    /// rest.
    /// </summary>
    protected virtual float CalculateElasticPosition(float dt, int axis, Vector2 position, Vector2 offset)
    {
        float speed = Get(m_Velocity, axis);
        float smoothTime = m_Elasticity;
        // A wheel turn that overshoots the edge is pulled back more gently: the default 0.1
        // becomes 0.3 for this frame.
        if (m_Scrolling) smoothTime *= 3f;
        float current = Get(m_Content!.AnchoredPosition, axis);
        float result = ScrollRectMath.ElasticStep(current, Get(offset, axis), ref speed, smoothTime, dt);
        if (speed != Get(m_Velocity, axis))
        {
            m_Velocity = With(m_Velocity, axis, speed);
            if (speed == 0f && axis == movementIndex) InvokeOnMotionless(MotionlessType.Elastic);
        }
        return result;
    }

    /// <summary>
    /// Slows the stored speed for this frame, then moves by speed times time: 60 units per second
    /// over 0.02 s adds 1.2 units. The time is unscaled, so a paused or slowed game does not affect
    /// the glide.
    /// </summary>
    protected virtual float CalculateInertiaPosition(float dt, int axis, Vector2 position)
    {
        float v = ScrollRectMath.Decelerate(Get(m_Velocity, axis), m_DecelerationRate, dt);
        // Decay alone would creep on for a long time, so a speed under 1 is cut to 0: 0.8 becomes
        // 0 and the position stays put. A speed of exactly 0 is let through, or Inertia would be
        // reported each frame.
        if (MathF.Abs(v) < 1f && v != 0f)
        {
            v = 0f;
            // Stored before the callback so that a handler reading velocity sees 0. The assignment
            // after this block stores v again, so on this axis it replaces any velocity the
            // handler sets.
            m_Velocity = With(m_Velocity, axis, 0f);
            if (axis == movementIndex) InvokeOnMotionless(MotionlessType.Inertia);
        }
        m_Velocity = With(m_Velocity, axis, v);
        return Get(position, axis) + v * dt;
    }

    /// <summary>Runs after every change of the position or the bounds; nothing here.</summary>
    protected virtual void OnValueChanged()
    {
    }

    /// <summary>Sets the content's anchored position on the movement axis (the other coordinate is kept).</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // The boxes are measured again only when the helper reports a move, which keeps them in
        // step with the content for the code that follows.
        if (ScrollRectMath.SetAnchoredPosition(m_Content!, position, horizontal, vertical)) UpdateBounds();
    }

    private void EnsureLayoutHasRebuilt() => ScrollRectMath.EnsureLayout(m_HasRebuiltLayout);

    // ---- pointer ---------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Other buttons are ignored. A primary press catches the content: glide and scroll-to
        // tween both stop before any drag has begun.
        if (!ScrollRectMath.IsPrimary(eventData)) return;
        StopMovement();
        InvokeOnMotionless(MotionlessType.Pointer);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // The null-forgiving m_Content relies on IsActive being passed along, as it is false
        // without content. When the helper refuses the drag, no flag changes and no delegate runs.
        if (!ScrollRectMath.BeginDrag(eventData, IsActive(), viewRect, m_Content!, ref m_PointerStartLocalCursor, ref m_ContentStartPosition)) return;
        // Stops movement again because a scroll-to may have been started between the press and the
        // first drag movement. The bounds are then refreshed before m_Dragging makes LateUpdate
        // leave the position alone.
        StopMovement();
        UpdateBounds();
        m_Dragging = true;
        InvokeOnBeginDrag(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is left as it is, so the next LateUpdate carries the content on from the
        // speed tracked during the drag.
        if (ScrollRectMath.EndDrag(eventData, ref m_Dragging)) InvokeOnEndDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (ScrollRectMath.Drag(this, eventData, m_MovementType == ScrollRect.MovementType.Elastic)) InvokeOnDrag(eventData);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (ScrollRectMath.Wheel(this, data, m_ScrollSensitivity, m_MovementType == ScrollRect.MovementType.Clamped)) InvokeOnScroll(data);
    }

    /// <summary>
    /// The delegates are reached through virtual methods, so a subclass can act before or instead
    /// of them. An unassigned delegate is skipped.
    /// </summary>
    public virtual void InvokeOnBeginDrag(PointerEventData eventData) => m_OnBeginDrag?.Invoke(eventData);

    public virtual void InvokeOnDrag(PointerEventData eventData) => m_OnDrag?.Invoke(eventData);

    public virtual void InvokeOnEndDrag(PointerEventData eventData) => m_OnEndDrag?.Invoke(eventData);

    public virtual void InvokeOnScroll(PointerEventData eventData) => m_OnScroll?.Invoke(eventData);

    public virtual void InvokeOnMotionless(MotionlessType motionlessType) => m_OnMotionless?.Invoke(motionlessType);

    /// <summary>How far an over-stretch of <paramref name="overStretching"/> shows in a view of <paramref name="viewSize"/>.</summary>
    public static float RubberDelta(float overStretching, float viewSize) => ScrollRectMath.RubberDelta(overStretching, viewSize);

    // ---- canvas element and layout ----------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // Caching has to come before layout, because SetLayoutHorizontal and SetLayoutVertical
        // read the expand flags and bar sizes. The closing step needs the finished rects, so it
        // waits for PostLayout.
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout) ScrollRectMath.PostLayout(this);
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// The -1 values tell the layout system that this container asks for no size of its own, so its
    /// content does not stretch the parent layout.
    /// </summary>
    public virtual float minWidth => -1f;
    public virtual float preferredWidth => -1f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => -1f;
    public virtual float preferredHeight => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => -1;

    public virtual void SetLayoutHorizontal()
    {
        // Cleared only in this pass, the first of the two. The vertical pass adds the scrollbars
        // to the same tracker, and clearing there would drop what was recorded here.
        m_Tracker.Clear();
        var view = viewRect;
        m_Tracker.Add(this, view, DrivenTransformProperties.Pivot);
        // Puts the pivot in the view's top-left corner, the origin that scroll positions are
        // counted from. ScrollToPosition depends on it when it hands a scroll position straight to
        // an anchored-position tween.
        view.Pivot = new Vector2(0f, 1f);
        ScrollRectMath.ExpandViewport(ref m_Tracker, this, view, m_Content, m_Corners, false, m_HSliderExpand, m_VSliderExpand,
            m_HSliderHeight + m_HorizontalScrollbarSpacing, m_VSliderWidth + m_VerticalScrollbarSpacing, ref m_ViewBounds, ref m_ContentBounds);
    }

    public virtual void SetLayoutVertical()
    {
        // The bars are laid out using the boxes the horizontal pass left behind; then both boxes
        // are read afresh from the rects.
        UpdateScrollbarLayout();
        UpdateRawBounds();
    }

    /// <summary>Both boxes straight from the rects, the content not yet fitted to the view (the layout passes read them so).</summary>
    private void UpdateRawBounds()
    {
        m_ViewBounds = ScrollRectMath.ViewBounds(viewRect);
        m_ContentBounds = ScrollRectMath.ContentBounds(m_Content, viewRect, m_Corners);
    }

    /// <summary>
    /// Reads the stored boxes without measuring, so the answer is only as recent as the last bounds
    /// update.
    /// </summary>
    private bool hScrollingNeeded => ScrollRectMath.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 0);

    private bool vScrollingNeeded => ScrollRectMath.ScrollingNeeded(m_ViewBounds, m_ContentBounds, 1);

    /// <summary>
    /// A missing bar gives a null rect. The view is passed along with the bars, so this has to run
    /// again when either bar, a visibility mode or the viewport changes.
    /// </summary>
    private void UpdateCachedData()
    {
        m_HorizontalScrollbarRect = m_HorizontalScrollbar == null ? null : m_HorizontalScrollbar.Transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar == null ? null : m_VerticalScrollbar.Transform as RectTransform;
        ScrollRectMath.ScrollbarCache(Transform, viewRect, m_HorizontalScrollbarRect, m_VerticalScrollbarRect,
            m_HorizontalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport,
            m_VerticalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport,
            out m_HSliderExpand, out m_VSliderExpand, out m_HSliderHeight, out m_VSliderWidth);
    }

    private void UpdateScrollbarLayout() =>
        ScrollRectMath.LayoutScrollbars(ref m_Tracker, this, m_HorizontalScrollbarRect, m_VerticalScrollbarRect, m_HSliderExpand, m_VSliderExpand,
            hScrollingNeeded, vScrollingNeeded, m_HSliderHeight + m_HorizontalScrollbarSpacing, m_VSliderWidth + m_VerticalScrollbarSpacing);

    private void UpdateScrollbarVisibility()
    {
        ShowBar(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, m_MovementAxis == MovementAxis.Horizontal, hScrollingNeeded);
        ShowBar(m_VerticalScrollbar, m_VerticalScrollbarVisibility, m_MovementAxis == MovementAxis.Vertical, vScrollingNeeded);
    }

    private static void ShowBar(Scrollbar? bar, ScrollRect.ScrollbarVisibility visibility, bool isMovementAxis, bool needed)
    {
        // A Permanent bar follows the movement axis, not the content's size: in a vertical list a
        // Permanent horizontal bar stays hidden, while the vertical one shows even for short
        // content. In the other modes the need to scroll decides.
        ScrollRectMath.ShowScrollbar(bar, visibility == ScrollRect.ScrollbarVisibility.Permanent ? isMovementAxis : needed);
    }

    // ---- normalised positions ----------------------------------------------------------------------

    public Vector2 normalizedPosition { get => new(horizontalNormalizedPosition, verticalNormalizedPosition); set => ScrollRectMath.SetNormalizedPosition(this, value); }

    public float horizontalNormalizedPosition { get => ScrollRectMath.NormalizedPosition(this, 0, false); set => SetNormalizedPosition(value, 0); }

    /// <summary>
    /// Runs from 1 at the top to 0 at the bottom, the reverse of the scroll position, which starts
    /// at the top. The scroll-position members therefore use 1 minus this value.
    /// </summary>
    public float verticalNormalizedPosition { get => ScrollRectMath.NormalizedPosition(this, 1, true); set => SetNormalizedPosition(value, 1); }

    /// <summary>
    /// Scrollbar callbacks, the two per-axis properties and the scroll-position setters come
    /// through here, so one override sees them all.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis) => ScrollRectMath.SetNormalizedPosition(this, value, axis);

    // ---- scroll position -----------------------------------------------------------------------------

    private bool ContentNotLarger(int axis) => ScrollRectMath.ContentFits(m_ViewBounds, m_ContentBounds, axis);

    /// <summary>
    /// Length of content outside the view, the full scroll distance: content of 1000 in a view of
    /// 400 gives 600. Callers test ContentNotLarger first, which keeps a zero or negative length
    /// out of their divisions.
    /// </summary>
    private float Hidden(int axis) => ScrollRectMath.Axis(m_ContentBounds.Size, axis) - ScrollRectMath.Axis(m_ViewBounds.Size, axis);

    /// <summary>The content's coordinate on the movement axis: 0 at the start, negative as a row moves left, positive as a column moves up.</summary>
    public virtual float scrollPosition
    {
        // With 600 units hidden, a row at horizontal 0.25 gives -150, and a column at vertical
        // 0.75 gives (1 - 0.75) * 600 = 150. Content that fits the view counts as standing at 0.
        get
        {
            switch (m_MovementAxis)
            {
                case MovementAxis.Horizontal:
                    {
                        float n = horizontalNormalizedPosition;
                        return ContentNotLarger(0) ? 0f : -(n * Hidden(0));
                    }
                case MovementAxis.Vertical:
                    {
                        float n = verticalNormalizedPosition;
                        return ContentNotLarger(1) ? 0f : (1f - n) * Hidden(1);
                    }
                default:
                    return 0f;
            }
        }
        set => SetScrollPosition(value, false);
    }

    /// <summary>Scrolls to <paramref name="value"/> (not clamped); unless forced, nothing when it is the current position.</summary>
    public virtual void SetScrollPosition(float value, bool bForce)
    {
        // An exact comparison, so a difference of a rounding error still sets the position. Pass
        // bForce to place the content again after its size has changed.
        if (!bForce && value == scrollPosition) return;
        UpdateBounds();
        switch (m_MovementAxis)
        {
            case MovementAxis.Horizontal:
                // Content that fits has no scroll distance to divide by, so value is ignored and
                // the content goes to one end, chosen by comparing the left edges of the boxes.
                if (ContentNotLarger(0)) SetNormalizedPosition(m_ViewBounds.Min.X > m_ContentBounds.Min.X ? 1f : 0f, 0);
                else SetNormalizedPosition(-value / Hidden(0), 0);
                break;
            case MovementAxis.Vertical:
                // Undoes the getter's arithmetic: with 600 hidden, 150 becomes 1 - 0.25 = 0.75.
                // Values beyond the end pass through, so 660 gives -0.1.
                if (ContentNotLarger(1)) SetNormalizedPosition(m_ViewBounds.Min.Y >= m_ContentBounds.Min.Y ? 1f : 0f, 1);
                else SetNormalizedPosition(1f - value / Hidden(1), 1);
                break;
        }
    }

    /// <summary>0 at the start, 1 at the end of the movement axis.</summary>
    public virtual float scrollNormalizedPosition
    {
        get => m_MovementAxis switch
        {
            MovementAxis.Horizontal => horizontalNormalizedPosition,
            MovementAxis.Vertical => 1f - verticalNormalizedPosition,
            _ => 0f,
        };
        set => SetScrollNormalizedPosition(value, false);
    }

    public virtual void SetScrollNormalizedPosition(float value, bool bForce)
    {
        // The boxes are refreshed first because the choice below depends on whether the content
        // fits at its present size.
        UpdateBounds();
        switch (m_MovementAxis)
        {
            case MovementAxis.Horizontal:
                if (ContentNotLarger(0)) SetNormalizedPosition(m_ViewBounds.Min.X > m_ContentBounds.Min.X ? 1f : 0f, 0);
                else SetNormalizedPosition(value, 0);
                break;
            case MovementAxis.Vertical:
                if (ContentNotLarger(1)) SetNormalizedPosition(m_ViewBounds.Min.Y >= m_ContentBounds.Min.Y ? 1f : 0f, 1);
                else SetNormalizedPosition(1f - value, 1);
                break;
        }
    }

    public virtual float ScrollPositionToNormalizedPosition(float position)
    {
        UpdateBounds();
        switch (m_MovementAxis)
        {
            case MovementAxis.Vertical:
                if (ContentNotLarger(1))
                {
                    float r = m_ViewBounds.Min.Y < m_ContentBounds.Min.Y ? 1f : 0f;
                    SetNormalizedPosition(r, 1);
                    return r;
                }
                // Counted from the start, like scrollNormalizedPosition, so it is not flipped: 150
                // of 600 hidden units gives 0.25. The result is not clamped.
                return position / Hidden(1);
            case MovementAxis.Horizontal:
                if (ContentNotLarger(0)) return m_ViewBounds.Min.X > m_ContentBounds.Min.X ? 1f : 0f;
                // Positions of a row are negative, so the sign is turned: -150 of 600 gives 0.25.
                return -position / Hidden(0);
            default:
                return 0f;
        }
    }

    /// <summary>
    /// Turns a fraction counted from the start into a scroll position: 0.5 of 600 hidden units is
    /// 300 in a column and -300 in a row. Content that fits gives 0 for any fraction.
    /// </summary>
    public virtual float ScrollNormalizedPositionToPosition(float normalizedPosition)
    {
        UpdateBounds();
        switch (m_MovementAxis)
        {
            case MovementAxis.Vertical:
                return ContentNotLarger(1) ? 0f : Hidden(1) * normalizedPosition;
            case MovementAxis.Horizontal:
                return ContentNotLarger(0) ? 0f : -(Hidden(0) * normalizedPosition);
            default:
                return 0f;
        }
    }

    // ---- scroll-to -------------------------------------------------------------------------------------

    /// <summary>Stops a running scroll-to and the inertial movement.</summary>
    public virtual void StopMovement()
    {
        StopScrollTo();
        // Stops without a motionless report; a caller that wants one sends it itself, as
        // OnInitializePotentialDrag does.
        m_Velocity = Vector2.Zero;
    }

    public virtual void ScrollToStart() => ScrollToStart(true, 0f, null);

    public virtual void ScrollToStart(bool instant, float duration, Action? scrollComplete) => ScrollToNormalizedPosition(0f, instant, duration, scrollComplete);

    public virtual void ScrollToEnd() => ScrollToEnd(true, 0f, null);

    public virtual void ScrollToEnd(bool instant, float duration, Action? scrollComplete) => ScrollToNormalizedPosition(1f, instant, duration, scrollComplete);

    /// <summary>
    /// Scrolls to <paramref name="targetScrollPosition"/>: at once, or over <paramref name="duration"/>
    /// seconds through an anchored-position tween of the content, after which
    /// <paramref name="scrollComplete"/> runs. Ignored while dragging or in a frame with a wheel scroll.
    /// </summary>
    public virtual void ScrollToPosition(float targetScrollPosition, bool instant, float duration, Action? scrollComplete)
    {
        if (m_Dragging || m_Scrolling) return;
        // An earlier tween or a remaining velocity would go on moving the content against the new
        // target.
        StopMovement();
        if (instant)
        {
            // Uses the unforced setter, so nothing is set when the content is already there. The
            // callback belongs to the animated path and is not run here.
            scrollPosition = targetScrollPosition;
            return;
        }
        if (m_Content == null) return;
        if (m_MovementAxis == MovementAxis.Horizontal)
            m_UITweener = UITweenAnchorPositionX.Begin(m_Content.SceneObject, new Vector2(targetScrollPosition, 0f), duration);
        else if (m_MovementAxis == MovementAxis.Vertical)
            m_UITweener = UITweenAnchorPositionY.Begin(m_Content.SceneObject, new Vector2(0f, targetScrollPosition), duration);
        if (m_UITweener != null)
        {
            // StopScrollTo leaves listeners in place, so if Begin hands back a tween used before,
            // the callback of an interrupted scroll would otherwise run as well.
            m_UITweener.onFinished.RemoveAllListeners();
            m_UITweener.onFinished.AddListener(_ =>
            {
                // Clean-up comes before the caller's callback. In the other order, a callback that
                // starts another scroll-to would have its new listener removed straight away.
                OnScrollComplete();
                scrollComplete?.Invoke();
            });
        }
    }

    public virtual void ScrollToNormalizedPosition(float targetScrollNormalizedPosition, bool instant, float duration, Action? scrollComplete)
    {
        if (instant)
        {
            scrollNormalizedPosition = targetScrollNormalizedPosition;
            return;
        }
        // The target is turned into units once, at the start. If the content grows or shrinks
        // during the tween, the end point does not follow.
        ScrollToPosition(ScrollNormalizedPositionToPosition(targetScrollNormalizedPosition), false, duration, scrollComplete);
    }

    public virtual void StopScrollTo()
    {
        // A finished tween is left alone; only a running one is stopped and forgotten.
        if (m_UITweener != null && m_UITweener.active)
        {
            m_UITweener.Stop();
            m_UITweener = null;
        }
    }

    protected virtual void OnScrollComplete()
    {
        if (m_UITweener != null) m_UITweener.onFinished.RemoveAllListeners();
    }

    // ---- bounds ------------------------------------------------------------------------------------------

    protected void UpdateBounds() => ScrollRectMath.UpdateBounds(this);

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside the view on the movement axis.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) => Limits.Offset(delta);

    /// <summary>
    /// Built from the current boxes at each read, so it is a snapshot; read it again after
    /// UpdateBounds or a move.
    /// </summary>
    private ScrollLimits Limits => new(m_ViewBounds, m_ContentBounds, horizontal, vertical, m_MovementType != ScrollRect.MovementType.Unrestricted, 0.001f);

    ScrollLimits IScrollContainer.Limits => Limits;
    /// <summary>
    /// Passes the fields by reference, so what ScrollRectMath writes to the state lands in this
    /// component. Look there for changes to the drag and wheel flags and the previous-frame values.
    /// </summary>
    ScrollState IScrollContainer.State => new(viewRect, m_Corners, m_BarLinks, ref m_ViewBounds, ref m_ContentBounds, ref m_Velocity, ref m_Dragging, ref m_Scrolling,
        ref m_HasRebuiltLayout, ref m_PrevPosition, ref m_PrevViewBounds, ref m_PrevContentBounds, ref m_PointerStartLocalCursor, ref m_ContentStartPosition);
    /// <summary>
    /// Explicit members give ScrollRectMath access while the methods stay protected, and they
    /// forward to the virtual versions so that overrides take part.
    /// </summary>
    void IScrollContainer.SetContentAnchoredPosition(Vector2 position) => SetContentAnchoredPosition(position);
    void IScrollContainer.SetNormalizedPosition(float value, int axis) => SetNormalizedPosition(value, axis);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Returns a copy with one coordinate replaced and leaves the argument as it was, so the result
    /// has to be assigned. Axis 0 is X and any other number is treated as Y.
    /// </summary>
    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
