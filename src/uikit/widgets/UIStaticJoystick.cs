/*
 * Turns scroll-rect drags into direction callbacks. Start measures the radius and centres the
 * knob; each drag step lets the base move the content, pulls it back inside the radius and passes
 * the resulting direction to ExecuteOnMove, which drops changes that are too small. Releasing the
 * drag, losing focus or calling ResetJoystick recentres the knob and forces a report. The radius
 * is read once in Start, so a later resize of the rect does not change it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A fixed joystick on a scroll rect: the content is the knob, dragged by the scroll rect and
/// kept within the radius (half the rect's width); its direction goes to <see cref="onMove"/>.
/// Every release reports the zero direction.
/// </summary>
public class UIStaticJoystick : ScrollRect
{
    public delegate void OnMove(Vector3 direction);
    public delegate void OnKey(KeyCode key);

    public OnMove? onMove;
    public OnKey? onKey;
    public float m_fValidDistance = 0.01f;
    private float m_fRadius;
    private Vector3 m_v3DirectionLast;
    private Vector3 m_v3DirectionKey;
    private bool m_bDragging;

    public float radius => m_fRadius;

    /// <summary>
    /// Normalizing discards how far the knob is from the centre, so listeners learn where it points
    /// but not how hard it is pushed.
    /// </summary>
    public Vector3 directionDrag => content != null ? Mathx.Normalize(content.LocalPosition) : Vector3.Zero;

    public Vector3 direction => directionDrag;

    public Vector3 directionKey => Mathx.Normalize(m_v3DirectionKey);

    public bool dragging => m_bDragging;

    protected override void Awake()
    {
        base.Awake();
        SetDefaultProperty();
    }

    protected override void Start()
    {
        base.Start();
        m_fRadius = ((RectTransform)Transform).SizeDelta.X * 0.5f;
        ResetJoystick();
    }

    /// <summary>
    /// Left empty without a base call, so the scroll rect's own Update step does not run here.
    /// </summary>
    protected override void Update()
    {
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Losing focus counts as a release, so listeners are not left acting on the last drag
        // direction.
        if (!focused) ResetJoystick();
    }

    public void SetDefaultProperty()
    {
        inertia = false;
        movementType = MovementType.Unrestricted;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        m_bDragging = true;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        // The base drag is unrestricted, so the limit is applied here, before the direction is
        // read: with radius 50, an offset of (60, 80) has length 100 and becomes (30, 40).
        if (content != null && content.AnchoredPosition.Length() > m_fRadius) SetContentAnchoredPosition(Vector2.Normalize(content.AnchoredPosition) * m_fRadius);
        ExecuteOnMove(directionDrag, false);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        ResetMove(false);
    }

    public virtual void RegisterOnMove(OnMove method) => onMove = method;

    public virtual void RegisterOnKey(OnKey method) => onKey = method;

    public virtual void ExecuteOnMove(Vector3 dir, bool bForce)
    {
        var masked = dir;
        if (!horizontal) masked.X = 0f;
        if (!vertical) masked.Y = 0f;
        // The comparison uses the unmasked direction, while listeners get the copy with disabled
        // axes zeroed.
        if (Vector3.Distance(m_v3DirectionLast, dir) >= m_fValidDistance || bForce)
        {
            m_v3DirectionLast = dir;
            onMove?.Invoke(masked);
        }
    }

    public virtual void ExecuteOnKey(KeyCode keyCode) => onKey?.Invoke(keyCode);

    public virtual void ResetJoystick()
    {
        ResetMove(false);
        ResetKey(true);
    }

    private void ResetMove(bool bExecuteOnMove)
    {
        m_bDragging = false;
        m_v3DirectionLast = Vector3.Zero;
        if (content != null) SetContentAnchoredPosition(Vector2.Zero);
        // Force is needed: the last direction was just zeroed, so a zero direction would lie at
        // distance 0, below the default threshold of 0.01, and go unreported.
        ExecuteOnMove(directionDrag, true);
    }

    private void ResetKey(bool bExecuteOnMove)
    {
        m_v3DirectionKey = Vector3.Zero;
        if (bExecuteOnMove) ExecuteOnMove(directionDrag, true);
    }
}
