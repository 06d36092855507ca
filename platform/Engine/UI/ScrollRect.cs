/*
 * Scrolls a content rectangle within a viewport, holding the state while the static ScrollRectMath
 * does much of the arithmetic. Pointer handlers pass this object to that helper, which reaches the
 * private fields through the by-reference State and can call back through IScrollContainer into
 * the virtual setters. LateUpdate then advances the motion: it refreshes the bounds, applies
 * spring or inertia when no drag is on, and reports the change. Offsets are worked out from the
 * stored bounds, so UpdateBounds has to run after anything moves and before an offset is read.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the mouse wheel, with elastic,
/// clamped or free edges and inertia after a flick. Positions are anchored positions of the
/// content; the normalised position runs 0..1 over the part of the content that does not fit
/// (0 left, 0 bottom). Raises <see cref="onValueChanged"/> with the normalised position when
/// the content or the bounds moved.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup,
    IScrollContainer
{
    /// <summary>
    /// Unrestricted turns the limits off, Elastic lets LateUpdate spring the content back over
    /// several frames, and Clamped corrects the position within the same step.
    /// </summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2> { }

    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;
    [SerializeField] private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    [SerializeField] private ScrollbarVisibility m_VerticalScrollbarVisibility;
    [SerializeField] private ScrollRectEvent m_OnValueChanged = new();

    private Vector2 _pointerStartLocalCursor;
    protected Vector2 m_ContentStartPosition;
    protected Bounds m_ContentBounds;
    private Bounds _viewBounds;
    private Vector2 _velocity;
    /// <summary>
    /// Only read directly in this class; its value is set through the reference handed out by
    /// State. While it is true, LateUpdate neither springs nor coasts.
    /// </summary>
    private bool _dragging;
    /// <summary>
    /// Stays set until the end of the next LateUpdate that has live content; meanwhile the elastic
    /// smoothing value is tripled.
    /// </summary>
    private bool _scrolling;
    private Vector2 _prevPosition;
    private Bounds _prevContentBounds;
    private Bounds _prevViewBounds;
    private bool _hasRebuiltLayout;
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly ScrollbarLinks _bars;

    /// <summary>
    /// The delegate is bound to the virtual method, so calls from the bars reach a subclass's
    /// override.
    /// </summary>
    public ScrollRect() => _bars = new ScrollbarLinks(SetNormalizedPosition);

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    /// <summary>
    /// A new viewport changes what the content is measured against, so this setter marks the object
    /// dirty. The content setter does not; LateUpdate measures new content on its next run.
    /// </summary>
    public RectTransform? viewport { get => m_Viewport; set { m_Viewport = value; SetDirty(); } }
    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set => m_HorizontalScrollbarVisibility = value; }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set => m_VerticalScrollbarVisibility = value; }
    /// <summary>
    /// Null becomes an empty event, so the setter cannot leave the field null for LateUpdate to
    /// pass on.
    /// </summary>
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    public Scrollbar? horizontalScrollbar { get => m_HorizontalScrollbar; set => _bars.SetHorizontal(ref m_HorizontalScrollbar, value, IsActiveAndEnabled); }
    public Scrollbar? verticalScrollbar { get => m_VerticalScrollbar; set => _bars.SetVertical(ref m_VerticalScrollbar, value, IsActiveAndEnabled); }

    /// <summary>
    /// A missing or destroyed viewport falls back to this object's own rectangle, so there is still
    /// a view to measure.
    /// </summary>
    protected RectTransform viewRect => m_Viewport is { IsAlive: true } v ? v : (RectTransform)Transform;

    public override bool IsActive() => IsActiveAndEnabled && m_Content is { IsAlive: true };

    // ---- life cycle -----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        UISystem.EnsureInstalled();
        ScrollRectMath.Enable(this);
        SetDirty();
    }

    protected override void OnDisable() => ScrollRectMath.Disable(this);

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty() => ScrollRectMath.SetDirty(this);

    // ---- canvas element / layout --------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PostLayout) ScrollRectMath.PostLayout(this);
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    Transform? ICanvasElement.ElementTransform => Destroyed ? null : Transform;

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => -1f;
    public virtual float preferredWidth => -1f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => -1f;
    public virtual float preferredHeight => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => -1;
    public virtual void SetLayoutHorizontal() { }
    public virtual void SetLayoutVertical() => UpdateBounds();

    // ---- pointer -------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => ScrollRectMath.InitializePotentialDrag(this, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => ScrollRectMath.BeginDrag(this, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => ScrollRectMath.EndDrag(this, eventData);
    public virtual void OnDrag(PointerEventData eventData) => ScrollRectMath.Drag(this, eventData, m_MovementType == MovementType.Elastic);
    public virtual void OnScroll(PointerEventData data) => ScrollRectMath.Wheel(this, data, m_ScrollSensitivity, m_MovementType == MovementType.Clamped);

    // ---- motion ------------------------------------------------------------------------------

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // Content must not be null here. The bounds are measured again only when the helper
        // returns true.
        if (ScrollRectMath.SetAnchoredPosition(m_Content!, position, m_Horizontal, m_Vertical)) UpdateBounds();
    }

    private void EnsureLayout() => ScrollRectMath.EnsureLayout(_hasRebuiltLayout);

    protected override void LateUpdate()
    {
        if (m_Content is not { IsAlive: true } content) return;
        EnsureLayout();
        // Must come before CalculateOffset, which reads the stored bounds; the content may have
        // been resized since the last frame.
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A step is taken only when the content is out of place or still moving. A zero dt skips
        // it, leaving position and velocity as they were.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = offset.Get(axis);
                if (m_MovementType == MovementType.Elastic && off != 0f)
                {
                    float speed = _velocity.Get(axis);
                    // While _scrolling is set the spring gets a larger smoothing value: the
                    // default 0.1 becomes 0.3.
                    float smooth = m_Elasticity * (_scrolling ? 3f : 1f);
                    // ElasticStep changes speed through the reference, so the result is written
                    // back for the next frame to continue from.
                    float p = ScrollRectMath.ElasticStep(position.Get(axis), off, ref speed, smooth, dt);
                    _velocity = _velocity.With(axis, speed);
                    position = position.With(axis, p);
                }
                else if (m_Inertia)
                {
                    float v = ScrollRectMath.Decelerate(_velocity.Get(axis), m_DecelerationRate, dt);
                    // Speeds under 1 unit per second are cut to 0, else the shrinking velocity
                    // would keep this block running long after visible movement ended. At a dt of
                    // 0.02, a speed of 50 moves the content 1 unit.
                    if (MathF.Abs(v) < 1f) v = 0f;
                    _velocity = _velocity.With(axis, v);
                    position = position.With(axis, position.Get(axis) + v * dt);
                }
                else
                {
                    // With neither spring nor inertia, leftover velocity is dropped instead of
                    // moving the content.
                    _velocity = _velocity.With(axis, 0f);
                }
            }
            if (m_MovementType == MovementType.Clamped)
            {
                // Tests the proposed move before it is applied: going from 0 to 30 with an offset
                // of -10, the content lands on 20. The variable is reused below, so after a
                // clamped step ReportValueChange gets this later offset.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        // These run even when no step was taken, so a drag, which skips the block above, still
        // reaches them.
        ScrollRectMath.TrackDragVelocity(this, m_Inertia, dt);
        ScrollRectMath.ReportValueChange(this, offset, m_OnValueChanged);
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    /// <summary>Permanent bars stay; auto-hiding bars show only while their axis has content to scroll.</summary>
    private void UpdateScrollbarVisibility()
    {
        // The 0.01 margin keeps rounding from showing a bar: in a view 200 wide, content of
        // 200.005 needs none, while 200.02 does.
        Show(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, m_ContentBounds.Size.X > _viewBounds.Size.X + 0.01f);
        Show(m_VerticalScrollbar, m_VerticalScrollbarVisibility, m_ContentBounds.Size.Y > _viewBounds.Size.Y + 0.01f);
    }

    private static void Show(Scrollbar? bar, ScrollbarVisibility visibility, bool needed)
    {
        if (bar is not { IsAlive: true } b || visibility == ScrollbarVisibility.Permanent) return;
        ScrollRectMath.ShowScrollbar(b, needed);
    }

    /// <summary>Stops the inertial movement.</summary>
    public virtual void StopMovement() => _velocity = Vector2.Zero;

    // ---- positions -----------------------------------------------------------------------------

    public Vector2 normalizedPosition { get => new(horizontalNormalizedPosition, verticalNormalizedPosition); set => ScrollRectMath.SetNormalizedPosition(this, value); }

    /// <summary>
    /// Writing goes through the virtual method, so an override of SetNormalizedPosition sees
    /// single-axis changes.
    /// </summary>
    public float horizontalNormalizedPosition { get => ScrollRectMath.NormalizedPosition(this, 0, false); set => SetNormalizedPosition(value, 0); }

    public float verticalNormalizedPosition { get => ScrollRectMath.NormalizedPosition(this, 1, true); set => SetNormalizedPosition(value, 1); }

    protected virtual void SetNormalizedPosition(float value, int axis) => ScrollRectMath.SetNormalizedPosition(this, value, axis);

    // ---- bounds --------------------------------------------------------------------------------

    protected void UpdateBounds() => ScrollRectMath.UpdateBounds(this);

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) => Limits.Offset(delta);

    /// <summary>
    /// Built afresh on each read from the current bounds and axis switches. Elastic and Clamped
    /// both pass true for the limit; Unrestricted passes false.
    /// </summary>
    private ScrollLimits Limits => new(_viewBounds, m_ContentBounds, m_Horizontal, m_Vertical, m_MovementType != MovementType.Unrestricted, 0.001f);

    ScrollLimits IScrollContainer.Limits => Limits;
    /// <summary>
    /// Passing references lets the helper change these fields in place. Several share a type, so
    /// swapping two arguments would still compile: the view bounds come before the content bounds
    /// in both pairs, although the previous ones are declared the other way round.
    /// </summary>
    ScrollState IScrollContainer.State => new(viewRect, _corners, _bars, ref _viewBounds, ref m_ContentBounds, ref _velocity, ref _dragging, ref _scrolling,
        ref _hasRebuiltLayout, ref _prevPosition, ref _prevViewBounds, ref _prevContentBounds, ref _pointerStartLocalCursor, ref m_ContentStartPosition);
    void IScrollContainer.SetContentAnchoredPosition(Vector2 position) => SetContentAnchoredPosition(position);
    void IScrollContainer.SetNormalizedPosition(float value, int axis) => SetNormalizedPosition(value, axis);
}
