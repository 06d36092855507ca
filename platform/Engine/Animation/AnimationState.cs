namespace Engine;

/// <summary>
/// The playback state of one clip in a legacy <see cref="Animation"/>: time (unbounded: a loop keeps
/// counting), speed (negative plays backwards), wrap mode, weight and whether it plays.
/// </summary>
public sealed class AnimationState
{
    private double _time;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
    }

    internal Animation Owner { get; }

    public string Name { get; set; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds played; setting it moves the playhead without firing the events in between.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            _time = float.IsFinite(value) ? value : 0f;
        }
    }

    internal double RawTime
    {
        get => _time;
        set => _time = value;
    }

    /// <summary>Time divided by the clip's length (0 for an empty clip).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? (float)(_time / Length) : 0f;
        set => Time = value * Length;
    }

    /// <summary>Playback speed factor; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Speed divided by the length: clip lengths per second.</summary>
    public float NormalizedSpeed
    {
        get => Length > 0f ? Speed / Length : 0f;
        set => Speed = value * Length;
    }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>The state's wrap mode; <see cref="WrapMode.Default"/> uses the clip's, and then the animation's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>True while the state plays (advances and poses the object).</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    private bool _enabled;

    /// <summary>Blend weight in [0, 1].</summary>
    public float Weight { get; set; }

    public int Layer { get; set; }

    /// <summary>Where a cross-fade takes <see cref="Weight"/>, and how fast (per second); 0 speed when not fading.</summary>
    internal float FadeTarget;
    internal float FadeSpeed;
    internal bool StopWhenFaded;

    /// <summary>The mode actually used: the state's, else the clip's, else the animation's, else once.</summary>
    internal WrapMode EffectiveWrap
    {
        get
        {
            if (WrapMode != WrapMode.Default) return WrapMode;
            if (Clip.WrapMode != WrapMode.Default) return Clip.WrapMode;
            if (Owner.WrapMode != WrapMode.Default) return Owner.WrapMode;
            return WrapMode.Once;
        }
    }

    public override string ToString() => Name;
}
