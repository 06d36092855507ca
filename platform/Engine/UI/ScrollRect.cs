using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the mouse wheel, with elastic,
/// clamped or free edges and inertia after a flick. Positions are anchored positions of the
/// content; the normalised position runs 0..1 over the part of the content that does not fit
/// (0 left, 0 bottom). Raises <see cref="onValueChanged"/> with the normalised position when
/// the content or the bounds moved.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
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
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _prevPosition;
    private Bounds _prevContentBounds;
    private Bounds _prevViewBounds;
    private bool _hasRebuiltLayout;
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport; set { m_Viewport = value; SetDirty(); } }
    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set => m_HorizontalScrollbarVisibility = value; }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set => m_VerticalScrollbarVisibility = value; }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar?.onValueChanged.RemoveListener(_onHorizontalBar);
            m_HorizontalScrollbar = value;
            if (IsActiveAndEnabled) m_HorizontalScrollbar?.onValueChanged.AddListener(_onHorizontalBar);
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.onValueChanged.RemoveListener(_onVerticalBar);
            m_VerticalScrollbar = value;
            if (IsActiveAndEnabled) m_VerticalScrollbar?.onValueChanged.AddListener(_onVerticalBar);
        }
    }

    protected RectTransform viewRect => m_Viewport is { IsAlive: true } v ? v : (RectTransform)Transform;

    public override bool IsActive() => IsActiveAndEnabled && m_Content is { IsAlive: true };

    // ---- life cycle -----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        UISystem.EnsureInstalled();
        m_HorizontalScrollbar?.onValueChanged.AddListener(_onHorizontalBar);
        m_VerticalScrollbar?.onValueChanged.AddListener(_onVerticalBar);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(_onHorizontalBar);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(_onVerticalBar);
        _dragging = _scrolling = _hasRebuiltLayout = false;
        _velocity = Vector2.Zero;
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        if (!IsActive() || Transform is not RectTransform rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    // ---- canvas element / layout --------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PostLayout) return;
        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        UpdatePrevData();
        _hasRebuiltLayout = true;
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

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        _pointerStartLocalCursor = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var position = m_ContentStartPosition + (local - _pointerStartLocalCursor);
        var offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayout();
        UpdateBounds();
        var delta = data.scrollDelta;
        delta.Y *= -1f;
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (data.IsScrolling()) _scrolling = true;
        var position = m_Content!.AnchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- motion ------------------------------------------------------------------------------

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = m_Content!.AnchoredPosition;
        if (!m_Horizontal) position.X = current.X;
        if (!m_Vertical) position.Y = current.Y;
        if (position == current) return;
        m_Content.AnchoredPosition = position;
        UpdateBounds();
    }

    private void EnsureLayout()
    {
        if (!_hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    protected override void LateUpdate()
    {
        if (m_Content is not { IsAlive: true } content) return;
        EnsureLayout();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = offset.Get(axis);
                if (m_MovementType == MovementType.Elastic && off != 0f)
                {
                    float speed = _velocity.Get(axis);
                    float smooth = m_Elasticity * (_scrolling ? 3f : 1f);
                    float p = Mathx.SmoothDamp(position.Get(axis), position.Get(axis) + off, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    _velocity = _velocity.With(axis, speed);
                    position = position.With(axis, p);
                }
                else if (m_Inertia)
                {
                    float v = _velocity.Get(axis) * MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    _velocity = _velocity.With(axis, v);
                    position = position.With(axis, position.Get(axis) + v * dt);
                }
                else
                {
                    _velocity = _velocity.With(axis, 0f);
                }
            }
            if (m_MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && m_Inertia && dt > 0f)
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(dt * 10f, 1f));
        }
        if (_viewBounds != _prevViewBounds || m_ContentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    /// <summary>Permanent bars stay; auto-hiding bars show only while their axis has content to scroll.</summary>
    private void UpdateScrollbarVisibility()
    {
        Show(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, m_ContentBounds.Size.X > _viewBounds.Size.X + 0.01f);
        Show(m_VerticalScrollbar, m_VerticalScrollbarVisibility, m_ContentBounds.Size.Y > _viewBounds.Size.Y + 0.01f);
    }

    private static void Show(Scrollbar? bar, ScrollbarVisibility visibility, bool needed)
    {
        if (bar is not { IsAlive: true } b || visibility == ScrollbarVisibility.Permanent) return;
        if (b.SceneObject.ActiveSelf != needed) b.SceneObject.SetActive(needed);
    }

    /// <summary>Stops the inertial movement.</summary>
    public virtual void StopMovement() => _velocity = Vector2.Zero;

    private void UpdatePrevData()
    {
        _prevPosition = m_Content is { IsAlive: true } c ? c.AnchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is { IsAlive: true } h)
        {
            h.size = m_ContentBounds.Size.X > 0f ? Mathx.Clamp01((_viewBounds.Size.X - MathF.Abs(offset.X)) / m_ContentBounds.Size.X) : 1f;
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is { IsAlive: true } v)
        {
            v.size = m_ContentBounds.Size.Y > 0f ? Mathx.Clamp01((_viewBounds.Size.Y - MathF.Abs(offset.Y)) / m_ContentBounds.Size.Y) : 1f;
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    // ---- positions -----------------------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (m_ContentBounds.Size.X <= _viewBounds.Size.X || Mathx.Approximately(m_ContentBounds.Size.X, _viewBounds.Size.X))
                return _viewBounds.Min.X > m_ContentBounds.Min.X ? 1f : 0f;
            return (_viewBounds.Min.X - m_ContentBounds.Min.X) / (m_ContentBounds.Size.X - _viewBounds.Size.X);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (m_ContentBounds.Size.Y <= _viewBounds.Size.Y || Mathx.Approximately(m_ContentBounds.Size.Y, _viewBounds.Size.Y))
                return _viewBounds.Min.Y >= m_ContentBounds.Min.Y ? 1f : 0f;
            return (_viewBounds.Min.Y - m_ContentBounds.Min.Y) / (m_ContentBounds.Size.Y - _viewBounds.Size.Y);
        }
        set => SetNormalizedPosition(value, 1);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is not { IsAlive: true } content) return;
        EnsureLayout();
        UpdateBounds();
        float hidden = (axis == 0 ? m_ContentBounds.Size.X - _viewBounds.Size.X : m_ContentBounds.Size.Y - _viewBounds.Size.Y);
        float contentMin = axis == 0 ? m_ContentBounds.Min.X : m_ContentBounds.Min.Y;
        float viewMin = axis == 0 ? _viewBounds.Min.X : _viewBounds.Min.Y;
        float contentLocal = axis == 0 ? content.LocalPosition.X : content.LocalPosition.Y;
        float newLocal = contentLocal + (viewMin - value * hidden) - contentMin;
        if (MathF.Abs(newLocal - contentLocal) <= 0.01f) return;
        var lp = content.LocalPosition;
        content.LocalPosition = axis == 0 ? new Vector3(newLocal, lp.Y, lp.Z) : new Vector3(lp.X, newLocal, lp.Z);
        _velocity = _velocity.With(axis, 0f);
        UpdateBounds();
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    // ---- bounds --------------------------------------------------------------------------------

    protected void UpdateBounds()
    {
        var view = viewRect;
        var vr = view.Rect;
        _viewBounds = new Bounds(new Vector3(vr.Center, 0f), new Vector3(vr.Size, 0f));
        m_ContentBounds = GetContentBounds();
        if (m_Content is null) return;
        var size = m_ContentBounds.Size;
        var centre = m_ContentBounds.Center;
        var pivot = m_Content.Pivot;
        var excess = _viewBounds.Size - size;
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Size.X;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Size.Y;
        }
        m_ContentBounds = new Bounds(centre, size);
    }

    private Bounds GetContentBounds()
    {
        if (m_Content is not { IsAlive: true } content) return default;
        content.GetWorldCorners(_corners);
        var toLocal = viewRect.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var v = Vector3.Transform(_corners[i], toLocal);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        var min = new Vector2(m_ContentBounds.Min.X, m_ContentBounds.Min.Y) + delta;
        var max = new Vector2(m_ContentBounds.Max.X, m_ContentBounds.Max.Y) + delta;
        if (m_Horizontal)
        {
            float maxOffset = _viewBounds.Max.X - max.X, minOffset = _viewBounds.Min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (m_Vertical)
        {
            float maxOffset = _viewBounds.Max.Y - max.Y, minOffset = _viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }
}
