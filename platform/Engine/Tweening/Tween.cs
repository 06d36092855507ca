namespace Engine.Tweening;

/// <summary>
/// One running animation of the tween library: a timeline of <see cref="Duration"/> seconds per
/// play, after <see cref="Delay"/> seconds, played <see cref="Loops"/> times. Subclasses write their
/// value for each eased fraction. A tween is made by a factory of <see cref="Tweens"/>, plays on its
/// own from the next frame, and is dropped by the library when it completes or is killed; after that
/// every control member does nothing.
/// </summary>
/// <remarks>
/// Per frame the library adds the frame's delta (game time, or real time after
/// <see cref="SetUnscaledTime"/>) to the delay first and then to the timeline, writes the value,
/// calls the step callback and, on the frame that reaches the end of the last play, the done
/// callback. Start values are read from the target on the first write, not at creation, unless
/// a subclass's start-value change fixed them before.
/// </remarks>
public abstract class Tween
{
    private float _delay;
    private float _duration;
    private int _loops = 1;
    private TweenLoopMode _loopMode;
    private float _delayElapsed;
    private float _elapsed;
    private bool _playing = true;
    private bool _killed;
    private bool _complete;
    private bool _begun;
    private Action? _onStep;
    private Action? _onDone;

    protected Tween(float duration, object? target)
    {
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Target = target;
    }

    /// <summary>Seconds of one play (0 completes on the first frame).</summary>
    public float Duration
    {
        get => _duration;
        protected set => _duration = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Seconds waited before the first play.</summary>
    public float Delay => _delay;

    /// <summary>Number of plays; -1 plays until killed.</summary>
    public int Loops => _loops;

    public TweenLoopMode LoopMode => _loopMode;

    /// <summary>The ease of each play; null is the straight line.</summary>
    public TweenEaseFunction? Ease { get; private set; } = Tweens.DefaultEase;

    /// <summary>True when the tween follows real time instead of the engine's scaled game time.</summary>
    public bool UnscaledTime { get; private set; }

    /// <summary>Any value scripts use to find the tween again (<see cref="Tweens.Kill(object, bool)"/>).</summary>
    public object? Id { get; private set; }

    /// <summary>What the tween animates (a transform, material, graphic, group), or null for plain values.</summary>
    public object? Target { get; private set; }

    /// <summary>False once the tween completed or was killed.</summary>
    public bool IsAlive => !_killed;

    /// <summary>Alive and not paused.</summary>
    public bool IsPlaying => !_killed && _playing;

    /// <summary>True once the last play reached its end.</summary>
    public bool IsComplete => _complete;

    /// <summary>Seconds played on the timeline (delay excluded).</summary>
    public float Elapsed => _elapsed;

    /// <summary>The sequence this tween was appended to, or null.</summary>
    public TweenSequence? Owner { get; internal set; }

    /// <summary>Length of the timeline: duration times the plays, infinite for endless loops.</summary>
    public float TotalDuration => _loops < 0 ? float.PositiveInfinity : _duration * _loops;

    /// <summary>Time taken inside a sequence: delay plus one play for endless loops, else every play.</summary>
    internal float SequenceLength => _delay + (_loops < 0 ? _duration : _duration * _loops);

    internal bool Killed => _killed;

    // ---- settings -------------------------------------------------------------------------

    public Tween SetEase(TweenEaseFunction? ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Uses the curve's value at the fraction as the eased fraction (null: straight line).</summary>
    public Tween SetEase(AnimationCurve? curve)
    {
        Ease = curve is null ? null : curve.Evaluate;
        return this;
    }

    /// <summary>0 and 1 both mean one play; any negative count plays until killed.</summary>
    public Tween SetLoops(int loops, TweenLoopMode mode = TweenLoopMode.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopMode = mode;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        _delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        return this;
    }

    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UnscaledTime = unscaled;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Called after every write of the value, the last one included.</summary>
    public Tween OnStep(Action? callback)
    {
        _onStep = callback;
        return this;
    }

    /// <summary>Called once when the last play reaches its end (also by <see cref="Complete"/>).</summary>
    public Tween OnDone(Action? callback)
    {
        _onDone = callback;
        return this;
    }

    // ---- control --------------------------------------------------------------------------

    public void Play()
    {
        if (!_killed) _playing = true;
    }

    public void Pause()
    {
        if (!_killed) _playing = false;
    }

    public void TogglePause()
    {
        if (!_killed) _playing = !_playing;
    }

    /// <summary>Back to the start of the timeline and playing; the delay is waited again when <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed) return;
        Rewind(includeDelay);
        _playing = true;
    }

    /// <summary>Back to the start of the timeline and paused; the start value is written at once (read first if the tween had not begun).</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (_killed) return;
        _elapsed = 0f;
        _delayElapsed = includeDelay ? 0f : _delay;
        _complete = false;
        _playing = false;
        RenderAt(0f);
        OnRewound();
    }

    /// <summary>Jumps to the end (of the first play for endless loops), calls the step and done callbacks and kills the tween.</summary>
    public void Complete()
    {
        if (_killed) return;
        _delayElapsed = _delay;
        float end = _loops < 0 ? _duration : TotalDuration;
        SeekTo(end);
        _complete = true;
        _killed = true;
        Fire(_onStep);
        Fire(_onDone);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first completes (its done callback runs).</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete)
        {
            Complete();
            return;
        }
        _killed = true;
    }

    // ---- stepping -------------------------------------------------------------------------

    /// <summary>Advances by the frame's delta; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (_killed) return false;
        if (!_playing) return true;
        if (Target is EngineObject eo && !eo.IsAlive)
        {
            // The animated object is gone: nothing left to write, and nobody to tell.
            _killed = true;
            return false;
        }
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return true;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        float total = TotalDuration;
        float next = _elapsed + dt;
        bool reachesEnd = next >= total;
        SeekTo(reachesEnd ? total : next);
        Fire(_onStep);
        if (reachesEnd && !_killed)
        {
            _complete = true;
            _killed = true;
            Fire(_onDone);
            return false;
        }
        return !_killed;
    }

    /// <summary>Plays a tween that belongs to a sequence to <paramref name="local"/> seconds after its slot began.</summary>
    internal void AdvanceInSequence(float local)
    {
        if (_killed) return;
        float e = local - _delay;
        if (e < 0f) return;
        float total = _loops < 0 ? _duration : TotalDuration;
        if (_complete && e >= total) return;
        bool reachesEnd = e >= total;
        SeekTo(reachesEnd ? total : e);
        Fire(_onStep);
        if (reachesEnd)
        {
            _complete = true;
            Fire(_onDone);
        }
    }

    /// <summary>A sequence starts a new play: its tweens go back to their start.</summary>
    internal void RewindInSequence()
    {
        if (_killed) return;
        _elapsed = 0f;
        _complete = false;
        if (_begun) RenderAt(0f);
        OnRewound();
    }

    private void SeekTo(float elapsed)
    {
        float previous = _elapsed;
        _elapsed = elapsed;
        OnSeek(previous, elapsed);
    }

    /// <summary>Writes the value for the timeline position; sequences override it to walk their items.</summary>
    protected virtual void OnSeek(float previous, float elapsed) => RenderAt(elapsed);

    /// <summary>Called after a rewind (before play resumes).</summary>
    protected virtual void OnRewound()
    {
    }

    private void RenderAt(float elapsed)
    {
        int loop;
        float f;
        if (_duration <= 0f)
        {
            loop = _loops < 0 ? 0 : _loops - 1;
            f = 1f;
        }
        else if (_loops > 0 && elapsed >= TotalDuration)
        {
            loop = _loops - 1;
            f = 1f;
        }
        else
        {
            loop = (int)MathF.Floor(elapsed / _duration);
            f = (elapsed - loop * _duration) / _duration;
            if (f > 1f) f = 1f;
        }
        bool backwards = _loopMode == TweenLoopMode.Yoyo && (loop & 1) == 1;
        float t = backwards ? 1f - f : f;
        float eased = Ease is null ? t : Ease(t);
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        Render(eased, _loopMode == TweenLoopMode.Incremental ? loop : 0);
    }

    /// <summary>Reads the start values from the target (first write only).</summary>
    protected abstract void Begin();

    /// <summary>Writes the value for the eased fraction; <paramref name="increments"/> counts the completed plays of an incremental loop.</summary>
    protected abstract void Render(float eased, int increments);

    /// <summary>True once the start values were read.</summary>
    protected bool HasBegun => _begun;

    private static void Fire(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
