using Engine;

namespace GameKit;

/// <summary>
/// The kit's tween component: drives one value of its object from a start to an end over
/// <see cref="duration"/> seconds after <see cref="delay"/>, once, looping or ping-ponging, forwards
/// or in reverse, shaped by <see cref="easeType"/> or, for <see cref="TweenerEase.EaseType.None"/>,
/// by <see cref="animationCurve"/>. Subclasses write the value in <see cref="OnUpdate"/>.
/// </summary>
/// <remarks>
/// The factor advances once per frame (or per fixed step with <see cref="useFixedUpdate"/>). The
/// first two steps after a (re)start only set the start time (now plus the delay); from then on
/// each step adds <see cref="amountPerDelta"/> × delta. A paused tween holds its factor and its
/// clock. A one-shot tween ends on the first step that takes its factor strictly past 0..1.
/// </remarks>
public abstract partial class Tweener : GKBehaviour
{
    public enum LoopStyle
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    public enum Direction
    {
        Reverse = -1,
        Toggle = 0,
        Forward = 1,
    }

    public LoopStyle loopStyle = LoopStyle.Once;
    public TweenerEase.EaseType easeType = TweenerEase.EaseType.Linear;
    public AnimationCurve animationCurve = CurveData.StraightLine();
    public float duration = 1f;
    public float delay;
    public bool ignoreTimeScale = true;
    public bool useEnable = true;
    public bool useFixedUpdate;
    public TweenerFinishedEvent onFinished = new();

    private bool m_bEnabled;
    private bool m_bStarted;
    private float m_fStartTime;
    private float m_fCacheDuration;
    private bool m_bPausing;
    private float m_fAmountPerDelta = 1000f;
    private float m_fFactor;
    private Transform? m_transform;
    private TweenerEase.ResolvedEase m_ease;

    public Transform cacheTransform
    {
        get
        {
            if (m_transform == null) m_transform = Transform;
            return m_transform;
        }
    }

    public virtual bool active
    {
        get => Enabled;
        set => Enabled = value;
    }

    public virtual bool pausing
    {
        get => m_bPausing;
        set => m_bPausing = value;
    }

    /// <summary>Factor change per second, signed by the direction; 1000 while the duration is 0.</summary>
    public virtual float amountPerDelta
    {
        get
        {
            if (duration == 0f) return 1000f;
            if (m_fCacheDuration != duration)
            {
                m_fCacheDuration = duration;
                m_fAmountPerDelta = MathF.Abs(1f / duration) * (m_fAmountPerDelta >= 0f ? 1f : -1f);
            }
            return m_fAmountPerDelta;
        }
    }

    /// <summary>The normalised position, 0 = start, 1 = end; setting it clamps and samples nothing.</summary>
    public virtual float tweenFactor
    {
        get => m_fFactor;
        set => m_fFactor = GetClampFactor(value);
    }

    public virtual Direction direction => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    public virtual float GetClampFactor(float factor) => Math.Clamp(factor, 0f, 1f);

    public virtual float GetBeginFactor() => amountPerDelta >= 0f ? 0f : 1f;

    public virtual float GetEndFactor() => amountPerDelta >= 0f ? 1f : 0f;

    // ---- life cycle -----------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        if (loopStyle == LoopStyle.Once && useEnable && duration > 0f && m_bStarted)
        {
            m_bEnabled = false;
            m_fFactor = GetBeginFactor();
            Sample(m_fFactor, false);
        }
    }

    protected override void Start()
    {
        base.Start();
        DoUpdate(false, false);
    }

    protected override void Update()
    {
        if (!useFixedUpdate) DoUpdate(false, true);
    }

    protected override void FixedUpdate()
    {
        if (useFixedUpdate) DoUpdate(true, true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (loopStyle == LoopStyle.Once && useEnable) m_bEnabled = false;
        else m_bStarted = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onFinished?.RemoveAllListeners();
    }

    // ---- advance --------------------------------------------------------------------------

    private void DoUpdate(bool fixedStep, bool clockStep)
    {
        float delta;
        float time;
        if (ignoreTimeScale)
        {
            time = Time.UnscaledTime;
            // A fixed step stands for FixedDeltaTime of game time, which is that divided by the scale
            // in real time (fixed steps only run while the scale is above 0).
            delta = fixedStep ? (Time.TimeScale > 0f ? Time.FixedDeltaTime / Time.TimeScale : 0f) : Time.UnscaledDeltaTime;
        }
        else
        {
            time = Time.GameTime;
            delta = Time.DeltaTime;
        }

        if (m_bPausing)
        {
            // Hold the clock too, so the remaining delay is still waited after a resume.
            if (clockStep && m_bStarted && m_bEnabled) m_fStartTime += delta;
            return;
        }

        float step = 0f;
        if (!m_bStarted)
        {
            m_bStarted = true;
            m_fStartTime = time + delay;
        }
        else if (!m_bEnabled)
        {
            m_bEnabled = true;
            m_fStartTime = time + delay;
        }
        else
        {
            step = delta;
        }
        if (time < m_fStartTime) return;

        m_fFactor += duration == 0f ? 1f : amountPerDelta * step;

        if (loopStyle == LoopStyle.Loop)
        {
            if (m_fFactor > 1f || m_fFactor < 0f) m_fFactor -= MathF.Floor(m_fFactor);
        }
        else if (loopStyle == LoopStyle.PingPong)
        {
            if (m_fFactor > 1f)
            {
                m_fFactor = 1f - (m_fFactor - MathF.Floor(m_fFactor));
                m_fAmountPerDelta = -m_fAmountPerDelta;
            }
            else if (m_fFactor < 0f)
            {
                m_fFactor = -m_fFactor;
                m_fFactor -= MathF.Floor(m_fFactor);
                m_fAmountPerDelta = -m_fAmountPerDelta;
            }
        }

        if (loopStyle == LoopStyle.Once && (duration == 0f || m_fFactor > 1f || m_fFactor < 0f))
        {
            m_fFactor = Math.Clamp(m_fFactor, 0f, 1f);
            Sample(m_fFactor, true);
            if (!useEnable) Enabled = false;
            onFinished?.Invoke(SceneObject);
        }
        else
        {
            Sample(m_fFactor, false);
        }
    }

    /// <summary>Writes the value for <paramref name="factor"/> (clamped to 0..1, then eased or taken from the curve).</summary>
    public void Sample(float factor, bool isFinished)
    {
        float f = Math.Clamp(factor, 0f, 1f);
        float val;
        if (easeType == TweenerEase.EaseType.None)
        {
            val = animationCurve is null ? f : animationCurve.Evaluate(f);
        }
        else
        {
            val = m_ease.Evaluate(easeType, f);
        }
        OnUpdate(val, isFinished);
    }

    // ---- control --------------------------------------------------------------------------

    /// <summary>Sets the direction, enables the tween (restarting its clock when it was off) and advances it once.</summary>
    public virtual void Play(bool forward)
    {
        float amount = MathF.Abs(amountPerDelta);
        m_fAmountPerDelta = forward ? amount : -amount;
        if (!Enabled)
        {
            Enabled = true;
            m_bStarted = false;
        }
        DoUpdate(false, false);
    }

    public void Play() => Play(true);

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    public void Stop() => active = false;

    /// <summary>Back to the begin factor of the current direction and one advance; a running clock is kept.</summary>
    public void Restart()
    {
        if (!Enabled)
        {
            Enabled = true;
            m_bStarted = false;
        }
        m_fFactor = GetBeginFactor();
        DoUpdate(false, false);
    }

    /// <summary>Samples the begin factor of the current direction; the next step restarts the clock.</summary>
    public void ResetToBeginning()
    {
        m_bStarted = false;
        m_fFactor = GetBeginFactor();
        Sample(m_fFactor, false);
    }

    /// <summary>Turns the direction round (forwards when at the start) and enables the tween.</summary>
    public void Toggle()
    {
        if (m_fFactor > 0f) m_fAmountPerDelta = -amountPerDelta;
        else m_fAmountPerDelta = MathF.Abs(amountPerDelta);
        Enabled = true;
    }

    public void Pause() => pausing = true;

    public void Resume() => pausing = false;

    /// <summary>The subclass writes its value for the eased factor.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public virtual void SetStartToCurrentValue()
    {
    }

    public virtual void SetEndToCurrentValue()
    {
    }

    public virtual void SetCurrentValueToStart()
    {
    }

    public virtual void SetCurrentValueToEnd()
    {
    }

    /// <summary>
    /// Gets or adds the <typeparamref name="T"/> of <paramref name="go"/> and makes it a one-shot of
    /// <paramref name="duration"/> after <paramref name="delay"/>, with its run state reset and its
    /// run-time finish listeners dropped. A new component gets a linear ease on unscaled time. It is
    /// neither enabled nor sampled here. Null (logged) for a missing object.
    /// </summary>
    public static T? Begin<T>(SceneObject go, float duration, float delay = 0f) where T : Tweener
    {
        if (go == null)
        {
            Log.Error("Tweener.Begin<" + typeof(T).Name + ">: the object is missing.");
            return null;
        }
        var comp = go.GetComponent<T>();
        if (comp == null)
        {
            comp = go.AddComponent<T>();
            comp.easeType = TweenerEase.EaseType.Linear;
            comp.animationCurve = CurveData.StraightLine();
            comp.ignoreTimeScale = true;
            comp.useEnable = false;
            comp.useFixedUpdate = false;
        }
        comp.loopStyle = LoopStyle.Once;
        comp.duration = duration;
        comp.delay = delay;
        comp.onFinished ??= new TweenerFinishedEvent();
        comp.onFinished.RemoveAllListeners();
        comp.m_fStartTime = 0f;
        comp.m_bEnabled = false;
        comp.m_bStarted = false;
        comp.m_fCacheDuration = 0f;
        comp.m_bPausing = false;
        comp.m_fAmountPerDelta = duration > 0f ? MathF.Abs(1f / duration) : 1000f;
        comp.m_fFactor = 0f;
        return comp;
    }
}
