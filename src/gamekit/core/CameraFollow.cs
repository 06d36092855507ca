/*
 * Eases a camera toward a pose derived from a followed object, or hands the update to the base
 * class while a focus runs. DoUpdate picks the branch by m_bFocusing; GetFollowPosition and
 * GetFollowRotation supply the goal of the follow branch and the pose that FollowImmediate sets at
 * once. FocusFinish ends a focus and may start a second one, marked by m_bRepairing, that flies
 * back to the follow view without raising the success or finish event. The permission for that
 * flight is m_bCanRepair, which StopFocus, FocusImmediate and CancelRepair withdraw.
 */
using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>
/// Keeps its camera at a distance and direction from a followed object. Focus moves of the base
/// class suspend the following; with <see cref="repairFocus"/> the camera flies back to its follow
/// view (a silent "repair" focus) after a focus ends.
/// </summary>
public class CameraFollow : CameraFocus
{
    [SerializeField] protected Transform? m_tranFollow;
    [SerializeField] protected Vector3 m_v3FollowDirection;
    [SerializeField] protected float m_fFollowDistance = 22.5f;
    [SerializeField] protected float m_fMinDistance;
    [SerializeField] protected float m_fMaxDistance = float.PositiveInfinity;
    [SerializeField] protected bool m_bLookAtTarget;
    [SerializeField] protected Vector3 m_v3LookAtAngle;
    [SerializeField] protected bool m_bUseQuaternion;
    [SerializeField] protected Vector3 m_v3LookAtOffsetPosition;
    [SerializeField] protected Vector3 m_v3LookAtOffsetAngle;
    [SerializeField] protected float m_fFollowVelocity = 10f;
    [SerializeField] protected bool m_bSmoothDamp = true;
    [SerializeField] protected float m_fFollowSmoothTime;
    [SerializeField] protected bool m_bRepairFocus;
    /// <summary>
    /// SmoothDamp's running velocity, kept between updates so that each step continues the motion
    /// of the one before.
    /// </summary>
    protected Vector3 m_v3CurrentVelocity;
    protected bool m_bRepairing;
    protected bool m_bCanRepair;

    public virtual Transform? tranFollow { get => m_tranFollow; set => SetFollowTarget(value); }

    public virtual Vector3 followDirection { get => Mathx.Normalize(m_v3FollowDirection); set => m_v3FollowDirection = value; }

    public virtual bool lookAtTarget { get => m_bLookAtTarget; set => m_bLookAtTarget = value; }

    public virtual Vector3 loolAtAngle { get => m_v3LookAtAngle; set => m_v3LookAtAngle = value; }

    public virtual bool useQuaternion { get => m_bUseQuaternion; set => m_bUseQuaternion = value; }

    public virtual Vector3 lookAtOffsetPosition { get => m_v3LookAtOffsetPosition; set => m_v3LookAtOffsetPosition = value; }

    public virtual Vector3 lookAtOffsetAngle { get => m_v3LookAtOffsetAngle; set => m_v3LookAtOffsetAngle = value; }

    public virtual float followVelocity { get => m_fFollowVelocity; set => m_fFollowVelocity = value; }

    public virtual bool smoothDamp { get => m_bSmoothDamp; set => m_bSmoothDamp = value; }

    public virtual float followSmoothTime { get => m_fFollowSmoothTime; set => m_fFollowSmoothTime = value; }

    public virtual bool repairFocus { get => m_bRepairFocus; set => m_bRepairFocus = value; }

    /// <summary>The follow distance clamped to [<see cref="minDistance"/>, <see cref="maxDistance"/>].</summary>
    public float followDistance
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so the upper bound is
        // raised to at least the minimum. With a minimum of 30, a maximum of 10 and a stored 22.5
        // the result is 30.
        get => Math.Clamp(m_fFollowDistance, m_fMinDistance, Math.Max(m_fMinDistance, m_fMaxDistance));
        set => m_fFollowDistance = value;
    }

    public float minDistance { get => m_fMinDistance; set => m_fMinDistance = value; }

    public float maxDistance { get => m_fMaxDistance; set => m_fMaxDistance = value; }

    /// <summary>The running focus flies the camera back to its follow view.</summary>
    public bool isRepairing => m_bRepairing;

    public virtual void FollowImmediate()
    {
        if (m_bFocusing) StopFocus(true, true);
        // The camera is put at its follow view now: a way back started by that finish has nothing to do.
        if (m_bFocusing) StopFocus(false, false);
        var t = cacheTransform;
        if (t is null) return;
        var p = GetFollowPosition();
        t.Position = p;
        t.Rotation = GetFollowRotation(p);
    }

    /// <summary>
    /// The direction is normalized on reading, so only the distance sets how far away the camera
    /// sits: target at the origin, direction (0, 3, 4) and distance 22.5 give (0, 13.5, 18).
    /// Without a live target the result is the world origin, so callers that move the camera should
    /// check the target first.
    /// </summary>
    public virtual Vector3 GetFollowPosition() =>
        IsLive(m_tranFollow) ? m_tranFollow!.Position + followDirection * followDistance : Vector3.Zero;

    /// <summary>
    /// Takes the position the camera is heading for, not where it is now, so the goal is the
    /// rotation that fits on arrival. In look-at mode the position offset shifts the point looked
    /// at; otherwise the stored angle is used whatever the target's place.
    /// </summary>
    public virtual Quaternion GetFollowRotation(Vector3 v3EndPosition)
    {
        if (!IsLive(m_tranFollow)) return Quaternion.Identity;
        if (m_bLookAtTarget) return LookEuler(m_tranFollow!.Position - v3EndPosition + m_v3LookAtOffsetPosition, m_v3LookAtOffsetAngle);
        return Mathx.Euler(m_v3LookAtAngle);
    }

    /// <summary>
    /// Ignores a null or dead target and keeps the current one, which also holds for assigning
    /// tranFollow. The longer overloads store whatever they are given, so they are the way to clear
    /// the target.
    /// </summary>
    public virtual void SetFollowTarget(Transform? target)
    {
        if (IsLive(target)) SetFollowTarget(target, false);
    }

    public virtual void SetFollowTarget(Transform? target, bool bInstant)
    {
        m_tranFollow = target;
        if (IsLive(target) && bInstant) FollowImmediate();
    }

    /// <summary>
    /// Switches to the fixed-angle mode: v3OffsetAngle becomes the camera's own Euler angle. With a
    /// dead target the method returns before the view settings change.
    /// </summary>
    public virtual void SetFollowTarget(Transform? target, bool bInstant, Vector3 v3Direction, float fDistance, Vector3 v3OffsetAngle)
    {
        m_tranFollow = target;
        if (!IsLive(target)) return;
        m_bLookAtTarget = false;
        m_fFollowDistance = fDistance;
        m_v3FollowDirection = v3Direction;
        m_v3LookAtAngle = v3OffsetAngle;
        if (bInstant) FollowImmediate();
    }

    /// <summary>
    /// Switches to the look-at mode, the one mode in which FocusFinish can start a flight back.
    /// </summary>
    public virtual void SetFollowTarget(Transform? target, bool bInstant, Vector3 v3Direction, float fDistance,
        Vector3 v3LookAtOffsetPosition, Vector3 v3LookAtOffsetAngle)
    {
        m_tranFollow = target;
        if (!IsLive(target)) return;
        m_bUseQuaternion = true;
        m_bLookAtTarget = true;
        m_fFollowDistance = fDistance;
        m_v3FollowDirection = v3Direction;
        m_v3LookAtOffsetPosition = v3LookAtOffsetPosition;
        m_v3LookAtOffsetAngle = v3LookAtOffsetAngle;
        if (bInstant) FollowImmediate();
    }

    public override void SetFocusTarget(Transform? target, bool bInstant, Vector3 v3Direction, float fDistance, float fWaitTime,
        Vector3 v3FocusOffsetPosition, Vector3 v3FocusOffsetAngle) =>
        base.SetFocusTarget(target, bInstant, v3Direction, fDistance, fWaitTime, v3FocusOffsetPosition, v3FocusOffsetAngle);

    public override void SetFocusPosition(Vector3 pos, bool bInstant, Vector3 v3Direction, float fDistance, float fWaitTime,
        Vector3 v3FocusOffsetPosition, Vector3 v3FocusOffsetAngle) =>
        base.SetFocusPosition(pos, bInstant, v3Direction, fDistance, fWaitTime, v3FocusOffsetPosition, v3FocusOffsetAngle);

    public override void DoUpdate(float deltaTime)
    {
        if (m_bFocusing)
        {
            base.DoUpdate(deltaTime);
            return;
        }
        var t = cacheTransform;
        if (t is null || !IsLive(m_tranFollow)) return;
        var p = GetFollowPosition();
        // Share of the remaining way covered in this update: velocity 10 and a delta of 0.02 give
        // 0.2. From a delta of 0.1 upward it is clamped to 1 and the camera lands on its goal
        // instead of overshooting.
        float k = Mathx.Clamp01(m_fFollowVelocity * deltaTime);
        // Damping applies only in LateUpdate mode; the other modes use the plain Lerp even with
        // m_bSmoothDamp set. Rotation uses the k share in both cases.
        if (m_bSmoothDamp && m_updateMode == UpdateMode.LateUpdate)
        {
            t.Position = Mathx.SmoothDamp(t.Position, p, ref m_v3CurrentVelocity, m_fFollowSmoothTime, deltaTime);
        }
        else
        {
            t.Position = Mathx.Lerp(t.Position, p, k);
        }
        t.Rotation = Mathx.Slerp(t.Rotation, GetFollowRotation(p), k);
    }

    public override void FocusImmediate()
    {
        m_bCanRepair = false;
        base.FocusImmediate();
    }

    /// <summary>
    /// While a flight back is running, bExcuteFinished has no effect, since its end is not reported
    /// to listeners. The repair permission is dropped even when no focus is running.
    /// </summary>
    public override void StopFocus(bool bSetPosition, bool bExcuteFinished)
    {
        m_bCanRepair = false;
        if (!m_bFocusing) return;
        if (!m_bRepairing)
        {
            if (bSetPosition) FocusImmediate();
            // FocusFinish resets the focus flags itself and may begin a new focus, so the method
            // returns here; falling through would clear m_bFocusing for that focus.
            if (bExcuteFinished)
            {
                FocusFinish();
                m_bRepairing = false;
                return;
            }
        }
        else if (bSetPosition)
        {
            FocusImmediate();
        }
        m_bFocusing = false;
        m_bFocusSucceed = false;
        m_bRepairing = false;
    }

    public override void FocusSuccess()
    {
        m_bFocusSucceed = true;
        m_fCurrFocusWaitTime = m_fFocusWaitTime;
        if (!m_bRepairing) m_onFocusSucceed.Invoke();
    }

    public override void FocusFinish()
    {
        if (m_bRepairing)
        {
            m_bRepairing = false;
            m_bFocusing = false;
            m_bFocusSucceed = false;
            m_fCurrFocusWaitTime = 0f;
            return;
        }
        m_bFocusing = false;
        m_bFocusSucceed = false;
        m_fCurrFocusWaitTime = 0f;
        // Set before the event and tested after it, so a listener can call CancelRepair in
        // between. The focus flags are already cleared by then, so listeners see the focus as
        // ended.
        m_bCanRepair = m_bRepairFocus;
        m_onFocusFinished.Invoke();
        // In fixed-angle mode no flight is started; m_bFocusing stays false and DoUpdate eases the
        // camera back instead.
        if (m_bCanRepair && IsLive(m_tranFollow) && m_bLookAtTarget)
        {
            // Raised before the focus starts so that FocusSuccess and the next FocusFinish treat
            // it as the silent one.
            m_bRepairing = true;
            SetFocusTarget(m_tranFollow, false, m_v3FollowDirection, m_fFollowDistance, m_fFocusWaitTime, m_v3LookAtOffsetPosition, m_v3LookAtOffsetAngle);
        }
    }

    /// <summary>Lets a finish listener cancel the repair that would follow.</summary>
    public void CancelRepair() => m_bCanRepair = false;
}
