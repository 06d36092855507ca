/*
 * Holds the rotation state of an arc-shaped scroll view and turns pointer input into the values a
 * subclass needs to move its children. A press stops the glide, a drag start records the cursor
 * and the rotation, and the subclass works out the new rotation in OnDrag and OnScroll with the
 * help of DragPoint and WheelTurn. m_fCurrRadian is the live rotation and m_fPrevRadian the last
 * snapshot of it, so their difference over a frame yields the drag's speed. Enabling registers the
 * view for a canvas layout rebuild, whose PostLayout step fills the bounds and sets
 * m_bHasRebuiltLayout.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// What the wheel and the fan scroll views share: a rotation in radians turned by drags and the
/// wheel, inertia, an angle compression, a scale curve over the angle, and the canvas rebuild hooks.
/// </summary>
public abstract class UIArcScrollBase : UKBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement
{
    public const float PI = 3.1415927f;

    [SerializeField] protected UIRoundedLayoutGroup.StartDiversion m_startDiversion = UIRoundedLayoutGroup.StartDiversion.Clockwise;
    [SerializeField] protected float m_fEulerAngleOffset;
    [SerializeField] protected float m_fClamp;
    [SerializeField] protected bool m_bSymmetryClamp;
    [SerializeField] protected bool m_bIgnoreTimeScale = true;
    [SerializeField] protected bool m_bInertia = true;
    [SerializeField] protected float m_fDecelerationRate = 0.135f;
    [SerializeField] protected float m_fDragSensitivity = 1f;
    [SerializeField] protected float m_fScrollSensitivity = 10f;
    [SerializeField] protected AnimationCurve m_curveScale = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    [SerializeField] protected bool m_bSymmetryScale;
    /// <summary>
    /// Degrees, unlike m_fCurrRadian. Nothing in this class keeps the two in step, so a subclass
    /// that changes the rotation has to write both.
    /// </summary>
    [SerializeField] protected float m_fAngle;
    protected float m_fVelocity;
    private RectTransform? m_rectTransform;
    protected Bounds m_bounds;
    protected float m_fPrevRadian;
    protected float m_fCurrRadian;
    protected bool m_bDragging;
    protected bool m_bScrolling;
    [NonSerialized] protected bool m_bHasRebuiltLayout;
    protected Vector2 m_v2PointerStartLocalCursor;
    protected float m_fPointerStartRadian;

    public float eulerAngleOffset { get => m_fEulerAngleOffset; set => m_fEulerAngleOffset = Math.Clamp(value, -360f, 360f); }
    public float eulerRadianOffset => m_fEulerAngleOffset * ArcMath.DegToRad;
    public float clamp { get => m_fClamp; set => m_fClamp = Math.Clamp(value, -1f, 1f); }
    public bool symmetryClamp { get => m_bSymmetryClamp; set => m_bSymmetryClamp = value; }
    public bool ignoreTimeScale { get => m_bIgnoreTimeScale; set => m_bIgnoreTimeScale = value; }
    public bool inertia { get => m_bInertia; set => m_bInertia = value; }
    public float decelerationRate { get => m_fDecelerationRate; set => m_fDecelerationRate = value; }
    public float dragSensitivity { get => m_fDragSensitivity; set => m_fDragSensitivity = value; }
    public float scrollSensitivity { get => m_fScrollSensitivity; set => m_fScrollSensitivity = value; }
    public AnimationCurve curveScale { get => m_curveScale; set => m_curveScale = value; }
    public bool symmetryScale { get => m_bSymmetryScale; set => m_bSymmetryScale = value; }
    public float velocity { get => m_fVelocity; set => m_fVelocity = value; }

    protected RectTransform rectTransform
    {
        get
        {
            // Looked up on first use and cached. The cast throws if the object's transform is not
            // a RectTransform.
            if (m_rectTransform == null) m_rectTransform = (RectTransform)Transform;
            return m_rectTransform!;
        }
    }

    /// <summary>
    /// Null once the view is destroyed, so the rebuild registry is not handed the transform of a
    /// dead object.
    /// </summary>
    Transform? ICanvasElement.ElementTransform => IsDestroyed() ? null : Transform;

    protected float deltaTime => m_bIgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;

    // ---- life cycle ---------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        // Motion state is dropped so that enabling the view again does not resume an old drag or
        // glide. The rotation itself is kept, and the layout flag stays false until the next
        // PostLayout step.
        m_fVelocity = 0f;
        m_bDragging = false;
        m_bScrolling = false;
        m_bHasRebuiltLayout = false;
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // The bounds are refreshed before SetDirty, so whatever a subclass does there already sees
        // the new size.
        m_bounds = GetBounds();
        SetDirty();
    }

    /// <summary>While dragging with inertia the velocity follows the drag's own speed.</summary>
    protected void TrackDragVelocity(float dt)
    {
        // A frame of zero length, as when scaled time is paused, would divide by zero below.
        if (!m_bInertia || dt <= 0f) return;
        float newVelocity = (m_fCurrRadian - m_fPrevRadian) / dt;
        // Blending smooths out jittery pointer input. With dt 0.02 the weight is 0.2, so a move of
        // 0.1 radians in that frame (5 radians per second) lifts a velocity of 0 to 1.
        m_fVelocity = Mathx.Lerp(m_fVelocity, newVelocity, dt * 10f);
    }

    // ---- angle helpers --------------------------------------------------------------------------------

    protected virtual void AddRadian(float fDeltaRadian) => m_fCurrRadian += fDeltaRadian;

    protected virtual void SetRadian(float fRadian) => m_fCurrRadian = fRadian;

    /// <summary>The placement angle of a child <paramref name="e"/> radians along the sequence, for the rotation <paramref name="fRadian"/>.</summary>
    protected float SequenceAngle(float fRadian, float e)
    {
        // The distance is compressed before the direction is applied, so both directions bunch
        // their children alike. Clockwise sequences run towards smaller angles, hence the
        // subtraction.
        e = ArcMath.Compress(e, m_fClamp, m_bSymmetryClamp);
        return m_startDiversion == UIRoundedLayoutGroup.StartDiversion.Anticlockwise ? fRadian + e : fRadian - e;
    }

    /// <summary>The scale curve at the placement angle <paramref name="t"/>.</summary>
    protected float ScaleAt(float t) => m_curveScale is null ? 1f : m_curveScale.Evaluate(ArcMath.CurveParameter(ArcMath.Wrap(t), m_bSymmetryScale));

    // ---- pointer ----------------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_fVelocity = 0f;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        // The cursor and the rotation are captured as a pair. A drag can then be computed from its
        // start instead of summing small moves, which would let rounding errors pile up.
        m_v2PointerStartLocalCursor = ScrollRectMath.LocalPointOrZero(rectTransform, eventData.position, eventData.pressEventCamera);
        m_bDragging = true;
        m_fPointerStartRadian = m_fCurrRadian;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is left as it is, so the glide after release starts at the speed the drag
        // had reached.
        m_bDragging = false;
    }

    /// <summary>The drag's point in the view's space, when the drag is live and the point maps.</summary>
    protected bool DragPoint(PointerEventData eventData, out Vector2 local)
    {
        local = default;
        if (!m_bDragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return false;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out local);
    }

    /// <summary>The wheel's turn in radians about the view's origin (0 when the point does not map).</summary>
    protected bool WheelTurn(PointerEventData eventData, out float radians)
    {
        radians = 0f;
        if (!IsActive()) return false;
        EnsureLayoutHasRebuilt();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return false;
        // The scroll delta is treated as a small shift of the pointer, and the angle it spans at
        // the origin is the turn. A delta of 1 across the radius gives about 5.7 degrees at
        // distance 10 but only about 0.57 at distance 100, and a delta along the radius gives
        // none.
        radians = ArcMath.Turn(local + eventData.scrollDelta, local) * ArcMath.DegToRad;
        return true;
    }

    public abstract void OnDrag(PointerEventData eventData);

    public abstract void OnScroll(PointerEventData eventData);

    // ---- canvas rebuild ---------------------------------------------------------------------------------

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            // The bounds are measured after layout because the rect may have changed during it.
            // Taking the snapshot here keeps a rotation set before the rebuild from counting as
            // drag speed.
            m_bounds = GetBounds();
            UpdatePrevData();
            m_bHasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    protected virtual void UpdateCachedData()
    {
    }

    protected virtual void UpdatePrevData() => m_fPrevRadian = m_fCurrRadian;

    protected abstract void SetDirty();

    protected virtual void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected virtual void EnsureLayoutHasRebuilt()
    {
        ScrollRectMath.EnsureLayout(m_bHasRebuiltLayout);
    }

    public virtual void StopMovement() => m_fVelocity = 0f;

    protected virtual Bounds GetBounds() => ArcMath.LocalBounds(rectTransform);
}
