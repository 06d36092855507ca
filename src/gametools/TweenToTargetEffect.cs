/*
 * Moves an object by a progress factor that Step advances each frame and Sample turns into a
 * position. The static SetOnTween methods are the usual entry: they add or reuse the component,
 * then fill in start, end, delay and finish handler. While speed is positive, Step derives the
 * duration from it again each frame; otherwise the given duration sets the pace. Reaching the end
 * disables the component and calls the finish handler.
 */
using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>
/// A homing move of its object toward a transform (plus an offset) or a point, in real time, with
/// an optional start speed, acceleration and top speed, an optional arc, a one-shot trigger distance
/// and a finish handler.
/// </summary>
public class TweenToTargetEffect : Behaviour
{
    public delegate void OnTweenPositionFinish(SceneObject obj, object? param);

    /// <summary>
    /// Zero means a straight path; any other value is subtracted from the midpoint of from and to,
    /// which gives the centre of the arc.
    /// </summary>
    public Vector3 slerpCenter;
    public Transform? targetTrans;
    public Vector3 off;
    public Vector3 from;
    public Vector3 to;
    public float delay;
    public float duration = 1f;
    public float addSpeed;
    public float initSpeed;
    public float maxSpeed = 2f;
    [NonSerialized] public Transform? mTrans;
    public float durationInit = 1f;
    [NonSerialized] public bool mStarted;
    [NonSerialized] public float mStartTime;
    [NonSerialized] public float mDuration;
    [NonSerialized] public float mAmountPerDelta = 1000f;
    [NonSerialized] public float mFactor;
    [NonSerialized] public float speed;
    [NonSerialized] public bool isTargetTrans;
    [NonSerialized] public object? finishParam;
    [NonSerialized] public OnTweenPositionFinish? onTweenFinish;
    public float triggerDis;
    [NonSerialized] public OnTweenPositionFinish? onTweenTrigger;

    /// <summary>Progress per real second: |1 / duration|, or 1000 without a positive duration.</summary>
    public float amountPerDelta
    {
        get
        {
            // Worked out again only when duration differs from the value last seen. A duration of
            // 2 gives 0.5 per second.
            if (duration != mDuration)
            {
                mDuration = duration;
                mAmountPerDelta = duration > 0f ? MathF.Abs(1f / duration) : 1000f;
            }
            return mAmountPerDelta;
        }
    }

    public void ResetToBeginning()
    {
        speed = initSpeed;
        duration = durationInit;
        mStartTime = 0f;
        mDuration = 0f;
        mAmountPerDelta = 0f;
        mFactor = 0f;
        Enabled = true;
    }

    public void Sample(float factor, bool isFinished)
    {
        // Read again on each sample, so a moving target is followed; once it is dead, its last
        // known point remains the goal.
        if (targetTrans is not null && targetTrans.IsAlive) to = targetTrans.Position + off;
        Vector3 p;
        if (!Mathx.Approximately(slerpCenter, Vector3.Zero))
        {
            // With from (0, 0, 0), to (2, 0, 0) and slerpCenter (0, 1, 0) the centre is (1, -1,
            // 0), so the path bulges upwards.
            Vector3 c = (from + to) / 2f - slerpCenter;
            p = c + Mathx.SlerpUnclamped(from - c, to - c, factor);
        }
        else
        {
            p = from * (1f - factor) + to * factor;
        }
        // mTrans is filled in Start, so a sample taken earlier uses the behaviour's own transform.
        var tr = mTrans ?? Transform;
        tr.Position = p;
        if (onTweenTrigger is not null && triggerDis > 0f && Vector3.Distance(tr.Position, to) <= triggerDis)
        {
            var trigger = onTweenTrigger;
            // Cleared before the call, so it fires once, and a new trigger that the handler sets
            // itself is kept.
            onTweenTrigger = null;
            trigger(SceneObject, finishParam);
        }
        if (isFinished)
        {
            // Disabled before the handler runs, so a handler that starts the next move on this
            // component is not switched off afterwards.
            Enabled = false;
            onTweenFinish?.Invoke(SceneObject, finishParam);
        }
    }

    /// <summary>1 when the points are farther apart than <paramref name="dis"/>, 0 when exactly that far, -1 when nearer.</summary>
    public int CompareDistance(Vector3 v1, Vector3 v2, float dis)
    {
        // Comparing squares spares the root, and holds for a distance of 0 or more.
        float d2 = Vector3.DistanceSquared(v1, v2);
        float l2 = dis * dis;
        return d2 > l2 ? 1 : d2 == l2 ? 0 : -1;
    }

    /// <summary>
    /// The second argument has two meanings: an offset from the target when there is one, otherwise
    /// the end point itself.
    /// </summary>
    public void setTarget(Transform? target, Vector3 targetPos)
    {
        targetTrans = target;
        if (target is null)
        {
            to = targetPos;
            isTargetTrans = false;
        }
        else
        {
            off = targetPos;
            isTargetTrans = true;
        }
    }

    public void setDuration(float fSpeed)
    {
        // Measures the whole straight way from the start, not what is left, because mFactor is a
        // share of the whole path. 10 units at speed 5 take 2 seconds.
        Vector3 end = targetTrans is not null && targetTrans.IsAlive ? targetTrans.Position + off : to;
        duration = fSpeed > 0f ? Vector3.Distance(from, end) / fSpeed : 0f;
        durationInit = duration;
    }

    public static TweenToTargetEffect SetOnTweenPosFinish(SceneObject go, Vector3 endPos, OnTweenPositionFinish? tweenFinish, object? param, float delayTime, float duration)
    {
        var comp = Prepare(go, duration);
        comp.targetTrans = null;
        comp.from = go.Transform.Position;
        comp.setTarget(null, endPos);
        return Finish(comp, tweenFinish, param, delayTime);
    }

    public static TweenToTargetEffect SetOnTweenTargetFinish(SceneObject go, Transform? targetTrans, Vector3 off, OnTweenPositionFinish? tweenFinish, object? param, float delayTime, float duration)
    {
        var comp = Prepare(go, duration);
        comp.from = go.Transform.Position;
        comp.setTarget(targetTrans, off);
        return Finish(comp, tweenFinish, param, delayTime);
    }

    protected override void Start()
    {
        speed = initSpeed;
        durationInit = duration;
        mTrans = Transform;
        Step();
    }

    protected override void Update() => Step();

    private void Step()
    {
        float dt = Time.UnscaledDeltaTime;
        float now = Time.UnscaledTime;
        if (!mStarted)
        {
            mStarted = true;
            // The delay counts from the first step, not from the call that set it.
            mStartTime = now + delay;
        }
        if (now < mStartTime) return;
        // Speed grows up to maxSpeed: 1.9 plus 0.2 with a top of 2 becomes 2. A start speed
        // already above the top is left as it is.
        if (addSpeed != 0f && speed < maxSpeed) speed = MathF.Min(speed + dt * addSpeed, maxSpeed);
        if (speed > 0f) setDuration(speed);
        mFactor += dt * amountPerDelta;
        if (mFactor < 0f || duration == 0f || mFactor > 1f)
        {
            // An overshoot such as 1.07 is cut to 1, so the last sample does not pass the end
            // point.
            mFactor = Math.Clamp(mFactor, 0f, 1f);
            Sample(mFactor, true);
        }
        else
        {
            Sample(mFactor, false);
        }
    }

    /// <summary>
    /// A component already present is reused with its progress cleared, and enabled because a
    /// finished move leaves it disabled. Its arc, speed settings and trigger keep their earlier
    /// values, so a caller sets them again where they should differ.
    /// </summary>
    private static TweenToTargetEffect Prepare(SceneObject go, float duration)
    {
        var comp = go.GetComponent<TweenToTargetEffect>();
        if (comp is null)
        {
            comp = go.AddComponent<TweenToTargetEffect>();
            comp.duration = duration;
            return comp;
        }
        comp.durationInit = duration;
        comp.duration = duration;
        comp.speed = comp.initSpeed;
        comp.mStartTime = 0f;
        comp.mDuration = 0f;
        comp.mAmountPerDelta = 0f;
        comp.mFactor = 0f;
        comp.Enabled = true;
        return comp;
    }

    private static TweenToTargetEffect Finish(TweenToTargetEffect comp, OnTweenPositionFinish? tweenFinish, object? param, float delayTime)
    {
        comp.delay = delayTime;
        comp.finishParam = param;
        comp.onTweenFinish = tweenFinish;
        return comp;
    }
}
