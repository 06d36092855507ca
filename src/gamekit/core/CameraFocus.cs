/*
 * Drives a camera towards a computed view as a small state machine. A request ends the running
 * focus, stores its settings and calls FocusBegin; the frame hook that matches the update mode
 * then calls DoUpdate, which eases the camera along, calls FocusSuccess on arrival and FocusFinish
 * after the wait. During this, m_bFocusing alone means travelling, m_bFocusing with
 * m_bFocusSucceed means arrived and waiting, and neither means idle. Events are raised inside
 * these calls and a listener may start a new focus, so the order of state changes and events
 * matters.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit;

/// <summary>
/// Flies its camera to a view of a target object or of a fixed point: raises
/// <see cref="onFocusSucceed"/> when the camera is within 0.2 units of the view, then
/// <see cref="onFocusFinished"/> after <see cref="focusWaitTime"/> seconds. A new focus request
/// finishes the running one first.
/// </summary>
public class CameraFocus : CameraVariant
{
    public enum FocusType
    {
        None = 0,
        FocusTarget = 1,
        FocusPosition = 2,
    }

    private const float ArriveDistance = 0.2f;

    [SerializeField] protected FocusType m_focusType = FocusType.None;
    [SerializeField] protected Transform? m_tranFocus;
    [SerializeField] protected Vector3 m_v3FocusPosition;
    [SerializeField] protected Vector3 m_v3FocusDirection;
    [SerializeField] protected float m_fFocusDistance = 22.5f;
    [SerializeField] protected Vector3 m_v3FocusOffsetPosition;
    [SerializeField] protected Vector3 m_v3FocusOffsetAngle;
    [SerializeField] protected float m_fFocusVelocity = 10f;
    [SerializeField] protected float m_fFocusWaitTime = 2f;
    [SerializeField] protected UIEvent m_onFocusSucceed = new();
    [SerializeField] protected UIEvent m_onFocusFinished = new();
    /// <summary>
    /// Seconds left of the wait; filled on arrival and counted down by DoUpdate.
    /// </summary>
    protected float m_fCurrFocusWaitTime;
    protected bool m_bFocusing;
    protected bool m_bFocusSucceed;

    public virtual FocusType focusType { get => m_focusType; set => m_focusType = value; }

    /// <summary>
    /// Setting this starts a flight with the current settings instead of just storing the target. A
    /// null or dead target is ignored.
    /// </summary>
    public virtual Transform? tranFocus { get => m_tranFocus; set => SetFocusTarget(value); }

    public virtual Vector3 focusPosition { get => m_v3FocusPosition; set => SetFocusPosition(value); }

    /// <summary>
    /// Normalised on reading, so only the distance decides how far away the camera stands. For a
    /// direction of (0, 0, -2), a distance of 22.5 and a target at the origin, the view lies at (0,
    /// 0, -22.5).
    /// </summary>
    public virtual Vector3 focusDirection { get => Mathx.Normalize(m_v3FocusDirection); set => m_v3FocusDirection = value; }

    public virtual float focusDistance { get => m_fFocusDistance; set => m_fFocusDistance = value; }

    public virtual Vector3 focusOffsetPosition { get => m_v3FocusOffsetPosition; set => m_v3FocusOffsetPosition = value; }

    public virtual Vector3 focusOffsetAngle { get => m_v3FocusOffsetAngle; set => m_v3FocusOffsetAngle = value; }

    public virtual float focusVelocity { get => m_fFocusVelocity; set => m_fFocusVelocity = value; }

    public virtual float focusWaitTime { get => m_fFocusWaitTime; set => m_fFocusWaitTime = value; }

    public virtual UIEvent onFocusSucceed { get => m_onFocusSucceed; set => m_onFocusSucceed = value ?? new UIEvent(); }

    public virtual UIEvent onFocusFinished { get => m_onFocusFinished; set => m_onFocusFinished = value ?? new UIEvent(); }

    /// <summary>A focus is running.</summary>
    public bool isFocusing => m_bFocusing;

    /// <summary>The running focus has arrived.</summary>
    public bool isFocusSucceed => m_bFocusSucceed;

    /// <summary>
    /// The three frame hooks differ only in the mode they test, so one of them moves the camera and
    /// it does not advance several times per frame.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (m_bHasLifecycle && m_updateMode == UpdateMode.FixedUpdate) DoUpdate(CurrentDelta(UpdateMode.FixedUpdate));
    }

    protected override void Update()
    {
        if (m_bHasLifecycle && m_updateMode == UpdateMode.Update) DoUpdate(CurrentDelta(UpdateMode.Update));
    }

    protected override void LateUpdate()
    {
        if (m_bHasLifecycle && m_updateMode == UpdateMode.LateUpdate) DoUpdate(CurrentDelta(UpdateMode.LateUpdate));
    }

    protected override void OnDestroy()
    {
        m_onFocusSucceed.RemoveAllListeners();
        m_onFocusFinished.RemoveAllListeners();
        base.OnDestroy();
    }

    /// <summary>
    /// Jumps to the view and raises the success event, but the focus keeps running: DoUpdate still
    /// counts the wait and finishes it.
    /// </summary>
    public virtual void FocusImmediate()
    {
        if (!m_bFocusing) return;
        var t = cacheTransform;
        if (t is not null)
        {
            var p = GetFocusPosition();
            t.Position = p;
            t.Rotation = GetFocusRotation(p);
        }
        FocusSuccess();
    }

    /// <summary>
    /// Without a running focus this does nothing. bSetPosition jumps to the view and raises the
    /// success event, bExcuteFinished raises the finish event, and with both false the focus is
    /// dropped silently where the camera is.
    /// </summary>
    public virtual void StopFocus(bool bSetPosition, bool bExcuteFinished)
    {
        if (!m_bFocusing) return;
        if (bSetPosition) FocusImmediate();
        if (bExcuteFinished)
        {
            FocusFinish();
            return;
        }
        m_bFocusing = false;
        m_bFocusSucceed = false;
    }

    public virtual void FocusBegin()
    {
        m_bFocusing = true;
        m_bFocusSucceed = false;
    }

    public virtual void FocusSuccess()
    {
        // The flag and the wait are set before the event, so listeners already see the focus as
        // arrived.
        m_bFocusSucceed = true;
        m_fCurrFocusWaitTime = m_fFocusWaitTime;
        m_onFocusSucceed.Invoke();
    }

    public virtual void FocusFinish()
    {
        m_fCurrFocusWaitTime = 0f;
        // The state is cleared before the event. Clearing it afterwards would cancel a focus that
        // a listener has just started.
        m_bFocusing = false;
        m_bFocusSucceed = false;
        m_onFocusFinished.Invoke();
    }

    /// <summary>
    /// The view lies at the focused point plus the unit direction times the distance. A target that
    /// is no longer alive fails the first case and falls through to the default.
    /// </summary>
    public virtual Vector3 GetFocusPosition()
    {
        switch (m_focusType)
        {
            case FocusType.FocusTarget when IsLive(m_tranFocus):
                return m_tranFocus!.Position + focusDirection * m_fFocusDistance;
            case FocusType.FocusPosition:
                return m_v3FocusPosition + focusDirection * m_fFocusDistance;
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>
    /// Needs the position the camera is heading for, not its present one, because the look
    /// direction is taken from there. With the focus at the origin and an end position of (0, 0,
    /// -22.5), the direction is (0, 0, 22.5); a position offset of (0, 1, 0) makes it (0, 1, 22.5),
    /// which aims one unit higher.
    /// </summary>
    public virtual Quaternion GetFocusRotation(Vector3 v3EndPosition)
    {
        Vector3 look;
        if (m_focusType == FocusType.FocusTarget && IsLive(m_tranFocus)) look = m_tranFocus!.Position;
        else if (m_focusType == FocusType.FocusPosition) look = m_v3FocusPosition;
        else return Quaternion.Identity;
        return LookEuler(look - v3EndPosition + m_v3FocusOffsetPosition, m_v3FocusOffsetAngle);
    }

    public virtual void SetFocusTarget(Transform? target)
    {
        if (IsLive(target)) SetFocusTarget(target, false);
    }

    public virtual void SetFocusTarget(Transform? target, bool bInstant)
    {
        if (IsLive(target))
        {
            SetFocusTarget(target, bInstant, m_v3FocusDirection, m_fFocusDistance, m_fFocusWaitTime, m_v3FocusOffsetPosition, m_v3FocusOffsetAngle);
        }
    }

    public virtual void SetFocusTarget(Transform? target, bool bInstant, Vector3 v3Direction, float fDistance, float fWaitTime,
        Vector3 v3FocusOffsetPosition, Vector3 v3FocusOffsetAngle)
    {
        m_focusType = FocusType.FocusTarget;
        m_tranFocus = target;
        if (!IsLive(target)) return;
        // Ends the running focus where the camera is, raising its finish event but not its success
        // event.
        StopFocus(false, true);
        // Finishing the running focus may have started another one (a follow camera's way back);
        // this request replaces it.
        m_focusType = FocusType.FocusTarget;
        m_tranFocus = target;
        FocusBegin();
        m_v3FocusDirection = v3Direction;
        m_fFocusDistance = fDistance;
        m_fFocusWaitTime = fWaitTime;
        m_v3FocusOffsetPosition = v3FocusOffsetPosition;
        m_v3FocusOffsetAngle = v3FocusOffsetAngle;
        // Must come last: FocusImmediate returns unless FocusBegin has run, and it computes the
        // view from the fields set above.
        if (bInstant) FocusImmediate();
    }

    public virtual void SetFocusPosition(Vector3 pos) => SetFocusPosition(pos, false);

    public virtual void SetFocusPosition(Vector3 pos, bool bInstant) =>
        SetFocusPosition(pos, bInstant, m_v3FocusDirection, m_fFocusDistance, m_fFocusWaitTime, m_v3FocusOffsetPosition, m_v3FocusOffsetAngle);

    public virtual void SetFocusPosition(Vector3 pos, bool bInstant, Vector3 v3Direction, float fDistance, float fWaitTime,
        Vector3 v3FocusOffsetPosition, Vector3 v3FocusOffsetAngle)
    {
        // Comes before the fields are written, so whatever a finish listener requests is
        // overwritten by this request.
        StopFocus(false, true);
        FocusBegin();
        m_focusType = FocusType.FocusPosition;
        m_v3FocusPosition = pos;
        m_v3FocusDirection = v3Direction;
        m_fFocusDistance = fDistance;
        m_fFocusWaitTime = fWaitTime;
        m_v3FocusOffsetPosition = v3FocusOffsetPosition;
        m_v3FocusOffsetAngle = v3FocusOffsetAngle;
        if (bInstant) FocusImmediate();
    }

    public override void DoUpdate(float deltaTime)
    {
        var t = cacheTransform;
        if (t is null || m_focusType == FocusType.None || !m_bFocusing) return;
        // Computed anew on each update, so a moving target is followed, also during the wait after
        // arrival.
        var p = GetFocusPosition();
        // The share of the remaining gap covered in this step. Velocity 10 and a delta of 0.02
        // give 0.2, so a gap of 5 shrinks to 4, and the camera slows as it nears. A delta of 0.2
        // would give 2; clamping to 1 lands on the view instead of overshooting.
        float k = Mathx.Clamp01(m_fFocusVelocity * deltaTime);
        t.Position = Mathx.Lerp(t.Position, p, k);
        t.Rotation = Mathx.Slerp(t.Rotation, GetFocusRotation(p), k);
        if (!m_bFocusSucceed)
        {
            // Steps that cover only part of the gap need not reach the view exactly, hence the
            // tolerance. Only the position is tested, so the rotation may still be turning on
            // arrival.
            if (Vector3.Distance(t.Position, p) <= ArriveDistance) FocusSuccess();
            return;
        }
        // Reached only on updates after arrival. With a wait of 2 and a delta of 0.5, the fourth
        // such update brings the timer to 0 and finishes; a wait of 0 or less finishes on the
        // first.
        if (m_fFocusWaitTime > 0f)
        {
            if (m_fCurrFocusWaitTime <= 0f) return;
            m_fCurrFocusWaitTime -= deltaTime;
            if (m_fCurrFocusWaitTime > 0f) return;
        }
        FocusFinish();
    }

    /// <summary>The rotation of (the look rotation's euler angles along <paramref name="direction"/>) + <paramref name="offsetAngle"/>.</summary>
    protected static Quaternion LookEuler(Vector3 direction, Vector3 offsetAngle) =>
        Mathx.Euler(Mathx.ToEuler(Mathx.LookRotation(direction)) + offsetAngle);

    /// <summary>
    /// A reference can outlast its engine object, so a null check alone is not enough.
    /// </summary>
    protected static bool IsLive(Transform? t) => t is not null && t.IsAlive;
}
