/*
 * Turns touches into a unit direction for script delegates and moves the joystick's graphics to
 * match. Update calls OnTouchInput, which tracks fingers that went down inside the rect and drives
 * OnPress, OnBeginDrag, OnDrag and OnEndDrag. Two flags hold the phase: m_bPressed once a press is
 * accepted, and m_bTweaking once the finger has passed the trigger distance. ResetMove returns
 * both flags, the finger id and the directions to idle. Start must have read the home position and
 * the radius before SetDirty may place the parts.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// An on-screen joystick that reads touches itself. A press inside its rect (that passes an
/// optional script check) arms it and places the base ring, the knob and the direction pointer
/// at the press point (or leaves them at home in static mode); once the finger has moved the
/// trigger distance, the knob follows it within the base's radius and the direction goes to the
/// script delegates. The first tracked finger that drags owns the joystick.
/// </summary>
public class UIDynamicJoystick : UKBehaviour
{
    public struct TouchInfo
    {
        /// <summary>
        /// The id ties this record to the same finger in later frames; pressPosition is in the
        /// local space of the joystick's own rect, not in screen pixels.
        /// </summary>
        public int fingerId;
        public Vector3 pressPosition;
    }

    public delegate bool OnValidateInput(SceneObject? go);
    public delegate void OnBeginMove(Vector3 point);
    public delegate void OnMove(Vector3 direction);
    public delegate void OnEndMove();
    public delegate void OnKey(KeyCode key, bool isPressed);

    public OnValidateInput? onValidateInput;
    public OnBeginMove? onBeginMove;
    public OnMove? onMove;
    public OnEndMove? onEndMove;
    public OnKey? onKey;

    private Canvas? m_canvas;
    [SerializeField] private RectTransform? m_transBase;
    [SerializeField] private RectTransform? m_transContent;
    [SerializeField] private RectTransform? m_transVane;
    /// <summary>
    /// Measured in local units of the rect, as both ends of the distance come from
    /// ScreenPointToLocalPoint.
    /// </summary>
    [SerializeField] private int m_iTriggerDistance = 30;
    /// <summary>
    /// Smallest change between two directions that is reported again. Between unit vectors 0.01 is
    /// a turn of about 0.57 degrees.
    /// </summary>
    [SerializeField] private float m_fValidDistance = 0.01f;
    [SerializeField] private bool m_bHorizontal = true;
    [SerializeField] private bool m_bVertical = true;
    [SerializeField] private bool m_bValidateInput;
    /// <summary>
    /// When on, a finger that slides into the rect is accepted like one that goes down there.
    /// </summary>
    [SerializeField] private bool m_bAllowMoving;
    [SerializeField] private bool m_bStatic;
    [SerializeField] private bool m_bDisplay = true;
    [SerializeField] private bool m_bDisappear = true;
    /// <summary>
    /// Seconds after which an unchanged direction is sent again; zero or less turns the repeat off.
    /// </summary>
    [SerializeField] private float m_fOnMoveDuration;
    private bool m_bStarted;
    private Canvas? m_rootCanvas;
    private IScreenCamera? m_worldCamera;
    private Vector3 m_v3DirectionDrag;
    private Vector3 m_v3DirectionKey;
    /// <summary>
    /// The direction last handed to onMove, not the last one measured, so slow drift adds up until
    /// it passes m_fValidDistance.
    /// </summary>
    private Vector3 m_v3DirectionLast;
    private bool m_bPressed;
    private bool m_bTweaking;
    private SceneObject? m_goBase;
    private SceneObject? m_goContent;
    private SceneObject? m_goVane;
    private Rect m_rectValidArea;
    private float m_fRadius;
    /// <summary>
    /// Id of the finger that owns the press or drag, or -1 when there is none.
    /// </summary>
    private int m_iMyFingerId = -1;
    private readonly Dictionary<int, TouchInfo> m_dicTouchInfos = new();
    private Vector3 m_v3PressPosition;
    private Vector3 m_v3InitPosition;
    private float m_fCurExecuteMoveTime;

    /// <summary>
    /// These three collections are refilled at each use and kept as fields to avoid allocating them
    /// every frame.
    /// </summary>
    private readonly Dictionary<int, Touch> _frameTouches = new();
    private readonly List<TouchInfo> _tracked = new();
    private readonly List<RaycastResult> _hits = new();

    // ---- properties ---------------------------------------------------------------------------

    /// <summary>The first active and enabled canvas among the parents (cached).</summary>
    public Canvas? canvas
    {
        get
        {
            // Searches upward from this object and stops at the nearest usable canvas. While none
            // is active and enabled nothing is cached, so the next read searches again.
            if (m_canvas == null)
            {
                bool any = false;
                Canvas? found = null;
                for (var t = Transform; t != null && found == null; t = t.Parent)
                {
                    foreach (var c in t.SceneObject.GetComponents<Canvas>())
                    {
                        any = true;
                        if (c.IsActiveAndEnabled)
                        {
                            found = c;
                            break;
                        }
                    }
                }
                if (!any) m_canvas = null;
                else if (found != null) m_canvas = found;
            }
            return m_canvas;
        }
    }

    public Canvas? rootCanvas
    {
        get
        {
            if (m_rootCanvas == null && canvas is { } c) m_rootCanvas = c.RootCanvas;
            return m_rootCanvas;
        }
    }

    public IScreenCamera? worldCamera
    {
        get
        {
            if (m_worldCamera == null && rootCanvas is { } r) m_worldCamera = r.WorldCamera;
            return m_worldCamera;
        }
    }

    public RectTransform? transBase { get => m_transBase; set => m_transBase = value; }
    public RectTransform? transContent { get => m_transContent; set => m_transContent = value; }
    public RectTransform? transVane { get => m_transVane; set => m_transVane = value; }
    public int triggerDistance { get => m_iTriggerDistance; set => m_iTriggerDistance = value; }
    public float validDistance { get => m_fValidDistance; set => m_fValidDistance = value; }
    public bool horizontal { get => m_bHorizontal; set => m_bHorizontal = value; }
    public bool vertical { get => m_bVertical; set => m_bVertical = value; }
    public bool isValidateInput { get => m_bValidateInput; set => m_bValidateInput = value; }
    public bool isAllowMoving { get => m_bAllowMoving; set => m_bAllowMoving = value; }
    public float onMoveDuration { get => m_fOnMoveDuration; set => m_fOnMoveDuration = value; }

    public bool isStatic
    {
        get => m_bStatic;
        set
        {
            m_bStatic = value;
            SetDirty();
        }
    }

    public bool isDisplay
    {
        get => m_bDisplay;
        set
        {
            m_bDisplay = value;
            SetDirty();
        }
    }

    public bool isDisappear
    {
        get => m_bDisappear;
        set
        {
            m_bDisappear = value;
            SetDirty();
        }
    }

    public float radius => m_fRadius;
    public bool isPressed => m_bPressed;
    public bool isTweaking => m_bTweaking;

    /// <summary>The knob offset with the switched-off axes zeroed, normalised.</summary>
    public Vector3 directionDrag
    {
        get
        {
            // Axes are zeroed before normalising, so the remaining axis still gives full length:
            // an offset of (3, 4) gives (0.6, 0.8), but (1, 0) with vertical off.
            var d = m_v3DirectionDrag;
            if (!m_bHorizontal) d.X = 0f;
            if (!m_bVertical) d.Y = 0f;
            return Mathx.Normalize(d);
        }
    }

    public Vector3 direction => directionDrag;

    public Vector3 directionKey => Mathx.Normalize(m_v3DirectionKey);

    /// <summary>Signed degrees from the direction to up about the forward axis (90 for right).</summary>
    public float angle => Mathx.SignedAngle(directionDrag, Vector3.UnitY, Vector3.UnitZ);

    // ---- life cycle ---------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        // SetDisplay switches these cached objects on and off, and a part that is not assigned is
        // skipped there.
        m_goBase = m_transBase != null ? m_transBase.SceneObject : null;
        m_goContent = m_transContent != null ? m_transContent.SceneObject : null;
        m_goVane = m_transVane != null ? m_transVane.SceneObject : null;
    }

    protected override void Start()
    {
        base.Start();
        m_rectValidArea = OwnRect();
        // Home position and radius are read before anything below can move the base. A base 200
        // wide gives a radius of 100.
        m_v3InitPosition = m_transBase != null ? m_transBase.LocalPosition : Vector3.Zero;
        m_fRadius = m_transBase != null ? m_transBase.SizeDelta.X * 0.5f : 0f;
        ResetMove(false);
        ResetKey(true);
        // Set last, because SetDirty can run before Start and must not place the parts while the
        // home position is still unread.
        m_bStarted = true;
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        SetDirty();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Losing focus ends any press or drag here, without waiting for a touch that reports its
        // end. ResetKey then forces one onMove with the cleared direction.
        if (focused) return;
        ResetMove(false);
        ResetKey(true);
    }

    protected override void Update()
    {
        // Touches are handled first so that the repeat below sends this frame's direction.
        OnTouchInput();
        if (m_bPressed && m_fOnMoveDuration > 0f && directionDrag != Vector3.Zero)
        {
            // ExecuteOnMove sets the timer back to zero whenever it sends, so this fires only
            // after a quiet spell. With a duration of 0.1 and frames of 0.04 s, the third quiet
            // frame reaches 0.12 and sends.
            m_fCurExecuteMoveTime += Time.DeltaTime;
            if (m_fCurExecuteMoveTime > m_fOnMoveDuration) ExecuteOnMove(directionDrag, true);
        }
    }

    private Rect OwnRect() => cacheRectTransform != null ? cacheRectTransform.Rect : default;

    // ---- delegates ----------------------------------------------------------------------------

    public virtual void RegisterOnValidateInput(OnValidateInput method)
    {
        // Registering also switches validation on. With validation on and no delegate set, presses
        // are refused.
        onValidateInput = method;
        m_bValidateInput = true;
    }

    public virtual void RegisterOnBeginMove(OnBeginMove method) => onBeginMove = method;
    public virtual void RegisterOnMove(OnMove method) => onMove = method;
    public virtual void RegisterOnEndMove(OnEndMove method) => onEndMove = method;
    public virtual void RegisterOnKey(OnKey method) => onKey = method;

    /// <summary>Whether a press at the screen position may arm the joystick (asks the script when validation is on).</summary>
    public virtual bool ExecuteOnValidateInput(Vector2 inputPosition)
    {
        if (!m_bValidateInput) return true;
        var es = EventSystem.Current;
        if (es == null || !es.IsActiveAndEnabled) return false;
        var data = new PointerEventData(es) { position = inputPosition, pressPosition = inputPosition };
        _hits.Clear();
        es.RaycastAll(data, _hits);
        // The script receives the first object hit at the press point, or null when nothing was
        // hit, and decides from that.
        var go = _hits.Count > 0 ? _hits[0].gameObject : null;
        if (onValidateInput is null) return false;
        try
        {
            return onValidateInput(go);
        }
        catch (Exception ex)
        {
            // An exception in the script counts as a refusal, so it does not break the touch
            // handling of this frame.
            Log.Error("UIDynamicJoystick.ExecuteOnValidateInput: " + ex.Message);
            return false;
        }
    }

    public virtual void ExecuteOnBeginMove(Vector3 point) => onBeginMove?.Invoke(point);

    public virtual void ExecuteOnMove(Vector3 dir, bool bForce)
    {
        var masked = dir;
        if (!m_bHorizontal) masked.X = 0f;
        if (!m_bVertical) masked.Y = 0f;
        // The threshold is tested on the direction before masking, while the delegate gets the
        // masked one. A forced call skips the test, which the resets and the timed repeat need
        // because their direction may not have changed.
        if (Vector3.Distance(m_v3DirectionLast, dir) >= m_fValidDistance || bForce)
        {
            m_fCurExecuteMoveTime = 0f;
            m_v3DirectionLast = dir;
            onMove?.Invoke(masked);
        }
    }

    public virtual void ExecuteOnEndMove() => onEndMove?.Invoke();

    public virtual void ExecuteOnKey(KeyCode keyCode, bool isPressed) => onKey?.Invoke(keyCode, isPressed);

    // ---- input --------------------------------------------------------------------------------

    /// <summary>The single-pointer form with the left mouse button (not called by the frame step).</summary>
    public virtual void OnMouseInput()
    {
        // The screen point is kept for the raycast in validation; the local point serves the rect
        // test and the distances.
        var screen = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var local = ScreenPointToLocalPoint(screen);
        if (Input.GetMouseButtonDown(0))
        {
            if (IsValidInput(local) && ExecuteOnValidateInput(screen)) OnPress(local);
        }
        else if (Input.GetMouseButton(0))
        {
            if (!m_bPressed) return;
            if (!m_bTweaking)
            {
                // Until the pointer has moved the trigger distance from the press point it is only
                // a press, so a plain click ends in ResetMove without any begin or end delegate.
                if (Vector3.Distance(local, m_v3PressPosition) >= m_iTriggerDistance) OnBeginDrag(local);
            }
            else
            {
                OnDrag(local);
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            if (m_bTweaking) OnEndDrag(true);
            else ResetMove(false);
        }
    }

    public virtual void OnTouchInput()
    {
        int count = Input.TouchCount;
        if (count == 0)
        {
            if (m_dicTouchInfos.Count > 0) m_dicTouchInfos.Clear();
            return;
        }
        _frameTouches.Clear();
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            // Recorded for ended touches too, but their tracking entry is removed just below, so
            // the drag loop does not see them.
            _frameTouches[touch.FingerId] = touch;
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                m_dicTouchInfos.Remove(touch.FingerId);
                // No tracked finger is left, so the drag or press is closed and the frame's
                // remaining touches wait until the next call.
                if (m_dicTouchInfos.Count == 0)
                {
                    if (m_bTweaking)
                    {
                        OnEndDrag(true);
                        return;
                    }
                    if (m_bPressed)
                    {
                        ResetMove(false);
                        return;
                    }
                }
                else if (touch.FingerId == m_iMyFingerId)
                {
                    // The owner lifted while other tracked fingers are still down. The reset frees
                    // ownership, so the loop below may hand the joystick to another finger that
                    // has already moved far enough.
                    if (m_bTweaking) OnEndDrag(true);
                    else if (m_bPressed) ResetMove(false);
                }
                continue;
            }
            bool fresh = touch.Phase == TouchPhase.Began || (m_bAllowMoving && touch.Phase == TouchPhase.Moved);
            // A finger already tracked keeps its first press position; replacing it on each move
            // would keep the trigger distance from being reached.
            if (!fresh || m_dicTouchInfos.ContainsKey(touch.FingerId)) continue;
            var local = ScreenPointToLocalPoint(touch.Position);
            if (!IsValidInput(local) || !ExecuteOnValidateInput(touch.Position)) continue;
            m_dicTouchInfos[touch.FingerId] = new TouchInfo { fingerId = touch.FingerId, pressPosition = local };
            // A lone finger takes the joystick at once. With several touches the owner stays open
            // until one of them passes the trigger distance.
            if (count == 1)
            {
                m_iMyFingerId = touch.FingerId;
                OnPress(local);
            }
        }

        // Delegates run inside this loop, and a copy keeps the enumeration valid if one of them
        // leads to a change in the dictionary.
        _tracked.Clear();
        _tracked.AddRange(m_dicTouchInfos.Values);
        foreach (var info in _tracked)
        {
            if (!_frameTouches.TryGetValue(info.fingerId, out var touch)) continue;
            var local = ScreenPointToLocalPoint(touch.Position);
            if (!m_bTweaking)
            {
                if (Vector3.Distance(local, info.pressPosition) >= m_iTriggerDistance)
                {
                    m_iMyFingerId = info.fingerId;
                    // Pressed again with this finger's own start point, since the parts may have
                    // been placed for another finger or not at all. Once OnBeginDrag has set
                    // m_bTweaking, the other fingers are passed over.
                    OnPress(info.pressPosition);
                    OnBeginDrag(local);
                }
            }
            else if (info.fingerId == m_iMyFingerId)
            {
                OnDrag(local);
            }
        }
    }

    public virtual void OnPress(Vector3 point)
    {
        m_bPressed = true;
        m_bTweaking = false;
        // Stored before SetPosition, which reads it. Visibility is not updated here, so with
        // m_bDisappear on the parts stay hidden until a drag begins.
        m_v3PressPosition = point;
        SetPosition();
    }

    public virtual void OnBeginDrag(Vector3 point)
    {
        // SetDisplay depends on this flag, so it must be set first for the parts to appear. OnDrag
        // runs before ExecuteOnBeginMove, so the first onMove reaches the script ahead of
        // onBeginMove.
        m_bTweaking = true;
        SetDisplay();
        OnDrag(point);
        ExecuteOnBeginMove(point);
    }

    public virtual void OnDrag(Vector3 point)
    {
        // A static joystick measures from its home position, so an off-centre touch already has a
        // direction; otherwise the press point is the centre.
        var origin = m_bStatic ? m_v3InitPosition : m_v3PressPosition;
        m_v3DirectionDrag = point - origin;
        float len;
        if (m_bHorizontal && m_bVertical) len = m_v3DirectionDrag.Length();
        else if (m_bHorizontal) len = MathF.Abs(m_v3DirectionDrag.X);
        else if (m_bVertical) len = MathF.Abs(m_v3DirectionDrag.Y);
        else len = 0f;
        // Share of the radius the knob moves, capped at 1. With radius 100, an offset of (30, 40)
        // has length 50 and moves the knob by (30, 40), while (300, 400) is held at (60, 80). A
        // radius of zero keeps the knob at the centre and avoids dividing by zero.
        float t = m_fRadius > 0f ? MathF.Min(len / m_fRadius, 1f) : 0f;
        SetContentLocalPosition(origin + directionDrag * m_fRadius * t);
        SetVaneLocalEulerAngles(angle);
        ExecuteOnMove(directionDrag, false);
    }

    public virtual void OnEndDrag(bool bExecuteOnMove)
    {
        // The reset comes first, so the script gets the onMove with the cleared direction before
        // onEndMove.
        ResetMove(bExecuteOnMove);
        ExecuteOnEndMove();
    }

    // ---- state ---------------------------------------------------------------------------------

    public void ResetJoystick()
    {
        ResetMove(false);
        ResetKey(true);
    }

    public void ResetMove(bool bExecuteOnMove)
    {
        // Runs before the press position is restored, so in dynamic mode the knob returns to the
        // centre of the ring where it was pressed, not to the home position.
        SetPosition();
        m_iMyFingerId = -1;
        m_bPressed = false;
        m_bTweaking = false;
        m_v3DirectionDrag = Vector3.Zero;
        m_v3DirectionLast = Vector3.Zero;
        m_v3PressPosition = m_v3InitPosition;
        // Must follow the clearing of m_bTweaking, which decides whether a disappearing joystick
        // is hidden.
        SetDisplay();
        if (bExecuteOnMove) ExecuteOnMove(directionDrag, true);
    }

    public void ResetKey(bool bExecuteOnMove)
    {
        m_v3DirectionKey = Vector3.Zero;
        // The forced call carries the drag direction, so callers that want to report a stop run
        // ResetMove first.
        if (bExecuteOnMove) ExecuteOnMove(directionDrag, true);
    }

    /// <summary>Sends the current direction again while dragging.</summary>
    public void Repair()
    {
        if (m_bPressed && m_bTweaking) ExecuteOnMove(directionDrag, true);
    }

    public void SetBaseLocalPosition(Vector3 p)
    {
        if (m_bDisplay && m_transBase != null && m_transBase.LocalPosition != p) m_transBase.LocalPosition = p;
    }

    public void SetContentLocalPosition(Vector3 p)
    {
        if (!m_bDisplay || m_transContent == null) return;
        var current = m_transContent.LocalPosition;
        // A switched-off axis keeps the knob's present coordinate, so it slides along the other
        // axis only.
        if (!m_bHorizontal) p.X = current.X;
        if (!m_bVertical) p.Y = current.Y;
        if (p != current) m_transContent.LocalPosition = p;
    }

    public void SetVaneLocalEulerAngles(float angle)
    {
        // The angle grows clockwise from up while the z rotation grows the other way, hence the
        // subtraction: 90 for right becomes 270.
        if (m_bDisplay && m_transVane != null) m_transVane.LocalEulerAngles = new Vector3(0f, 0f, 360f - angle);
    }

    private void SetPosition()
    {
        var p = m_bStatic ? m_v3InitPosition : m_v3PressPosition;
        SetBaseLocalPosition(p);
        // Written directly and not through SetContentLocalPosition, whose axis lock would leave
        // the knob behind when the ring moves to a new press point.
        if (m_bDisplay && m_transContent != null) m_transContent.LocalPosition = p;
        if (m_bDisplay && m_transVane != null) m_transVane.LocalPosition = p;
    }

    private void SetDisplay()
    {
        // A joystick that disappears is shown only during a drag; one that does not is shown
        // whenever display is on.
        bool shown = m_bDisplay && (!m_bDisappear || m_bTweaking);
        if (m_goBase != null) m_goBase.SetActive(shown);
        if (m_goContent != null) m_goContent.SetActive(shown);
        if (m_goVane != null) m_goVane.SetActive(shown);
    }

    public void SetDirty()
    {
        // The press area is a cached copy of the rect, so it has to be read again after a size
        // change or IsValidInput would test the old one.
        m_rectValidArea = OwnRect();
        SetDisplay();
        if (m_bStarted) SetPosition();
    }

    public Vector3 ScreenPointToLocalPoint(Vector2 point)
    {
        if (cacheRectTransform == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(cacheRectTransform, point, worldCamera, out var local)) return Vector3.Zero;
        // The result is tested against this rect and also written as the LocalPosition of the
        // parts, so they must be placed in the same space as this rect.
        return new Vector3(local, 0f);
    }

    public bool IsValidInput(Vector3 position) => m_rectValidArea.Contains(position);

    /// <summary>The canvas of the topmost ancestor (including <paramref name="tran"/>) that has one.</summary>
    public static Canvas? FindRootCanvas(Transform? tran)
    {
        Canvas? found = null;
        for (var t = tran; t != null; t = t.Parent)
        {
            // Keeps climbing after a match and overwrites it, so the highest canvas wins, whether
            // or not it is active.
            if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
        }
        return found;
    }

    /// <summary>The main camera when it draws the layer, else the first enabled camera that does, else none.</summary>
    public static Camera? FindCameraForLayer(int iLayer)
    {
        // Turns the layer number into its bit in the culling mask: layer 5 gives 32, and layer 32
        // wraps round to the bit of layer 0.
        int bit = 1 << (iLayer % 32);
        var main = Camera.Main;
        if (main != null && (main.CullingMask & bit) != 0) return main;
        foreach (var c in Camera.AllCameras)
        {
            if (c.IsActiveAndEnabled && (c.CullingMask & bit) != 0) return c;
        }
        return null;
    }
}
