/*
 * BeginTween records the start and end, derives the total time and puts the object at rate 0;
 * LateUpdate then advances the clock, re-aims when the target has moved, and places the object by
 * elapsed time over total time. The end, the total time and the position come from separate
 * virtual methods, so a subclass can change how a target maps to an end point and keep the rest. A
 * flight closes through ExecuteFinished or ExecuteLose, which disable the component, and
 * BeginTween enables it again.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Flies its UI object in world space to a fixed point or to a target transform that it follows,
/// over a fixed duration or at a speed measured on the screen, straight or along an arc around
/// <see cref="controlPoint"/>. Raises <see cref="onTrigger"/> once within <see cref="triggerDistance"/>
/// of the end, <see cref="onFinished"/> on arrival and <see cref="onLose"/> when a followed target goes.
/// </summary>
public class UITweenToTarget2D : UKBehaviour
{
    [Serializable]
    public class FinishedEvent : UIEvent { }

    [Serializable]
    public class TriggerEvent : UIEvent { }

    [Serializable]
    public class LoseEvent : UIEvent { }

    [SerializeField] protected Camera? m_uiCamera;
    [SerializeField] protected Transform? m_tranTarget;
    [SerializeField] protected Vector3 m_v3Offset2D;
    [SerializeField] protected Vector3 m_v3TargetPos;
    /// <summary>
    /// A value of 0 or less means that no time was requested; UpdateDuration then falls back on the
    /// velocity.
    /// </summary>
    [SerializeField] protected float m_fDuration = -1f;
    /// <summary>
    /// Screen units per second, as UpdateDuration divides a screen distance by it; 0 or less means
    /// no speed was requested.
    /// </summary>
    [SerializeField] protected float m_fVelocity = -1f;
    [SerializeField] protected bool m_bArc;
    [SerializeField] protected Vector3 m_v3ControlPoint;
    [SerializeField] protected bool m_bFollow;
    [SerializeField] protected float m_fTriggerDistance = -1f;
    [SerializeField] protected FinishedEvent? m_onFinished = new();
    [SerializeField] protected TriggerEvent? m_onTrigger = new();
    [SerializeField] protected LoseEvent? m_onLose = new();
    protected float m_fMoveDisUpdata;
    protected bool m_bRuning;
    protected float m_fAllDuration;
    /// <summary>
    /// Elapsed seconds of the flight, negative while the start delay is still running.
    /// </summary>
    protected float m_fCurDuration;
    protected Vector3 m_v3Begin;
    protected Vector3 m_v3End;
    /// <summary>
    /// Set once onTrigger has been raised, and cleared by BeginTween and ResetTween so that the
    /// next flight can raise it again.
    /// </summary>
    protected bool m_bHasCallTrigger;
    protected float m_fRatePerDelta;
    protected bool m_bFollowTarget;
    protected float m_fRate;
    protected Vector3 m_v3LastPos;

    public Camera? uiCamera { get => m_uiCamera; set => m_uiCamera = value; }
    public Transform? tranTarget { get => m_tranTarget; set => m_tranTarget = value; }
    public Vector3 offset2D { get => m_v3Offset2D; set => m_v3Offset2D = value; }
    public Vector3 targetPos { get => m_v3TargetPos; set => m_v3TargetPos = value; }

    /// <summary>Setting stores the requested flight time; reading gives the total in force.</summary>
    public float duration { get => m_fAllDuration; set => m_fDuration = value; }

    public float velocity { get => m_fVelocity; set => m_fVelocity = value; }
    public bool arc { get => m_bArc; set => m_bArc = value; }
    public Vector3 controlPoint { get => m_v3ControlPoint; set => m_v3ControlPoint = value; }
    public bool follow { get => m_bFollow; set => m_bFollow = value; }
    public float triggerDistance { get => m_fTriggerDistance; set => m_fTriggerDistance = value; }
    public FinishedEvent? onFinished { get => m_onFinished; set => m_onFinished = value; }
    public TriggerEvent? onTrigger { get => m_onTrigger; set => m_onTrigger = value; }
    public LoseEvent? onLose { get => m_onLose; set => m_onLose = value; }

    /// <summary>World distance moved in the last frame.</summary>
    public float moveDistance => m_fMoveDisUpdata;

    public bool running => m_bRuning;

    /// <summary>
    /// The target's place without the 2D offset, which UpdateEndPosition adds; zero when there is
    /// no target.
    /// </summary>
    protected virtual Vector3 targetPosition => m_tranTarget == null ? Vector3.Zero : m_tranTarget!.Position;

    protected override void OnDestroy()
    {
        RemoveListeners();
        base.OnDestroy();
    }

    private void RemoveListeners()
    {
        m_onFinished?.RemoveAllListeners();
        m_onTrigger?.RemoveAllListeners();
        m_onLose?.RemoveAllListeners();
    }

    protected override void LateUpdate()
    {
        if (!m_bRuning) return;
        // This comes ahead of the clock, so a target that goes while the delay is still running
        // ends the flight too.
        if (m_bFollowTarget && m_tranTarget == null)
        {
            ExecuteLose();
            return;
        }
        m_fCurDuration += Time.DeltaTime;
        if (m_fCurDuration < 0f) return;
        if (m_tranTarget != null && Vector3.Distance(m_v3End, targetPosition) > 0.01f)
        {
            UpdateEndPosition();
            // The end has moved, so a flight at a given speed needs a new total. Elapsed time is
            // kept, which means the rate can jump: 1 s of 2 s is 0.5, but of 4 s it is 0.25.
            UpdateDuration();
        }
        if (m_fAllDuration <= 0f) return;
        m_fRate = m_fCurDuration / m_fAllDuration;
        m_v3LastPos = Transform.Position;
        UpdatePosition(m_fRate);
        m_fMoveDisUpdata = Vector3.Distance(m_v3LastPos, Transform.Position);
        // The finish check follows the placement, so listeners of onFinished find the object
        // already at the end.
        if (m_fRate >= 1f) ExecuteFinished();
    }

    public virtual void UpdateEndPosition() => m_v3End = targetPosition + m_v3Offset2D;

    public virtual void UpdateDuration()
    {
        // A requested time takes precedence. Otherwise the time is the straight screen distance
        // between start and end over the speed: 600 pixels at 300 per second take 2 seconds.
        if (m_fDuration > 0f)
        {
            m_fAllDuration = m_fDuration;
        }
        else if (m_fVelocity > 0f)
        {
            var a = RectTransformUtility.WorldToScreenPoint(m_uiCamera, m_v3Begin);
            var b = RectTransformUtility.WorldToScreenPoint(m_uiCamera, m_v3End);
            m_fAllDuration = Vector2.Distance(a, b) / m_fVelocity;
        }
        m_fRatePerDelta = 1f / m_fAllDuration;
    }

    public virtual void UpdatePosition(float rate)
    {
        // The last frame usually overshoots the total time, so the rate is capped at 1 and the
        // object stops exactly on the end.
        float r = MathF.Min(rate, 1f);
        Transform.Position = GetPosition(r);
        if (m_fTriggerDistance > 0f && !m_bHasCallTrigger && Vector3.Distance(Transform.Position, m_v3End) <= m_fTriggerDistance) ExecuteTrigger();
    }

    public virtual Vector3 GetPosition(float rate)
    {
        // The control point is subtracted first so that the interpolation turns around it rather
        // than around the world origin, and is added back afterwards.
        if (m_bArc) return Mathx.Slerp(m_v3Begin - m_v3ControlPoint, m_v3End - m_v3ControlPoint, rate) + m_v3ControlPoint;
        return Mathx.Lerp(m_v3Begin, m_v3End, rate);
    }

    /// <summary>Clears the target, points, offsets, requests and run-time listeners (not the arc and follow switches or the cameras).</summary>
    public virtual void ResetTween()
    {
        m_tranTarget = null;
        m_v3ControlPoint = Vector3.Zero;
        m_v3Offset2D = Vector3.Zero;
        m_v3TargetPos = Vector3.Zero;
        m_fDuration = -1f;
        m_fVelocity = -1f;
        m_fTriggerDistance = -1f;
        RemoveListeners();
        m_bHasCallTrigger = false;
        m_bRuning = false;
        m_bFollowTarget = false;
    }

    public virtual void BeginTween() => BeginTween(0f);

    /// <summary>Starts a flight from where the object is, after <paramref name="delay"/> seconds.</summary>
    public virtual void BeginTween(float delay)
    {
        // One positive request is enough. With neither, the error is logged and the method returns
        // before it changes any state.
        if (m_fVelocity <= 0f && m_fDuration <= 0f)
        {
            Log.Error("BeginTween failed m_fVelocity:" + m_fVelocity.ToString(CultureInfo.InvariantCulture) + "  fDuration:" + m_fDuration.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // The speed wins when both are set. UpdateDuration looks at the time first, so the time
        // has to be dropped here for the speed to count.
        if (m_fVelocity > 0f) m_fDuration = -1f;
        m_v3Begin = Transform.Position;
        m_v3End = Vector3.Zero;
        if (m_tranTarget != null)
        {
            UpdateEndPosition();
            m_bFollowTarget = true;
        }
        else
        {
            m_v3End = m_v3TargetPos;
        }
        m_bHasCallTrigger = false;
        m_fMoveDisUpdata = 0f;
        // Starting below zero builds the delay into the clock: with a delay of 0.5, LateUpdate
        // adds frame times but returns before moving anything until the sum reaches 0.
        m_fCurDuration = -delay;
        UpdateDuration();
        Enabled = true;
        m_bRuning = true;
        // Placing the object at the start also tests the trigger distance, so onTrigger can be
        // raised from inside this call, even before the delay has passed. The trigger flag must
        // therefore be cleared and the end set beforehand.
        UpdatePosition(0f);
    }

    /// <summary>Pauses the flight (enabling the component resumes it).</summary>
    public virtual void StopTween() => Enabled = false;

    protected virtual void ExecuteFinished()
    {
        // With follow on and a live target the flight stays running, so the object keeps being
        // placed on the target after arrival.
        if (!m_bFollow || m_tranTarget == null)
        {
            m_bRuning = false;
            Enabled = false;
        }
        // The state is settled before the event, so a listener may call BeginTween for the next
        // flight without having it switched off afterwards.
        m_onFinished?.Invoke();
    }

    protected virtual void ExecuteTrigger()
    {
        // The flag is set before the event, so a listener that causes another placement doesn't
        // raise the trigger a second time.
        m_bHasCallTrigger = true;
        m_onTrigger?.Invoke();
    }

    protected virtual void ExecuteLose()
    {
        // The flight is closed before the event, so a listener can start a new one from it.
        m_bRuning = false;
        Enabled = false;
        m_onLose?.Invoke();
    }
}
