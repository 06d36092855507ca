namespace Engine;

/// <summary>
/// Keyed curves on properties of an object tree, plus timed events. A curve names the object by its path
/// below the animated root ("" is the root itself, "body/fin" a descendant), the component by type
/// (<see cref="Transform"/>, <see cref="SceneObject"/>, a renderer, any component type) and the property
/// by name: "localPosition.x", "localScale.y", "localEulerAngles.z", "localRotation.w", "active",
/// "enabled", "material._Name" (a float) or "material._Color.r" (a colour channel) of a renderer, or a
/// field or property of the component ("m_fValue", "m_color.a"). Clips are shared: several players
/// may play one clip, and events added to it fire on every object that plays it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<CurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;
    private ChannelGroup[]? _groups;
    private AnimationEvent[]? _sortedEvents;

    public AnimationClip()
    {
    }

    public AnimationClip(string name)
    {
        Name = name;
    }

    /// <summary>Length in seconds: the value set, or else the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float max = 0f;
            foreach (var c in _curves)
            {
                if (c.Curve.Length > 0) max = MathF.Max(max, c.Curve[c.Curve.Length - 1].Time);
            }
            foreach (var e in _events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : null;
    }

    /// <summary>Keys per second the clip was authored at (30 unless set).</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>The clip's wrap mode; a state with <see cref="WrapMode.Default"/> uses it.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>True for clips made for the legacy player (<see cref="Animation"/>).</summary>
    public bool Legacy { get; set; }

    /// <summary>True when the clip has no curves.</summary>
    public bool Empty => _curves.Count == 0;

    /// <summary>Whether the clip repeats (loop or ping-pong).</summary>
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>The curves, in the order they were set.</summary>
    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>A copy of the events in time order; setting replaces them all.</summary>
    public AnimationEvent[] Events
    {
        get => SortedEvents.ToArray();
        set
        {
            _events.Clear();
            if (value is not null) foreach (var e in value) if (e is not null) _events.Add(e);
            _sortedEvents = null;
        }
    }

    /// <summary>Adds an event; adding the same time twice gives two events.</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        _events.Add(evt);
        _sortedEvents = null;
    }

    /// <summary>Sets (or, with a null curve, removes) the curve of one property.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        relativePath ??= string.Empty;
        int i = _curves.FindIndex(c => c.Path == relativePath && c.Type == type && c.PropertyName == propertyName);
        if (i >= 0) _curves.RemoveAt(i);
        if (curve is not null) _curves.Add(new CurveBinding(relativePath, type, propertyName, curve));
        _groups = null;
    }

    /// <summary>The curve of one property, or null.</summary>
    public AnimationCurve? GetCurve(string relativePath, Type type, string propertyName) =>
        _curves.Find(c => c.Path == (relativePath ?? string.Empty) && c.Type == type && c.PropertyName == propertyName)?.Curve;

    public void ClearCurves()
    {
        _curves.Clear();
        _groups = null;
    }

    /// <summary>Poses <paramref name="root"/> and its descendants as the clip has them at <paramref name="time"/> seconds (clamped to the clip).</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        Sample(root, Mathx.Clamp(time, 0f, Length), 1f);
    }

    internal AnimationEvent[] SortedEvents =>
        _sortedEvents ??= _events.OrderBy(e => e.Time).ToArray();

    /// <summary>Writes the clip's values at local time <paramref name="time"/>, blended by <paramref name="weight"/> over what the properties hold.</summary>
    internal void Sample(SceneObject root, float time, float weight)
    {
        if (root.Destroyed || weight <= 0f) return;
        _groups ??= ChannelGroup.Build(_curves);
        foreach (var g in _groups)
        {
            try
            {
                g.Apply(root, time, weight);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or InvalidCastException or System.Reflection.TargetInvocationException)
            {
                Log.Warning("AnimationClip " + Name + ": cannot set " + g.Describe() + ": " + ex.Message);
            }
        }
    }

    protected override EngineObject? CloneObject()
    {
        var copy = new AnimationClip(Name) { FrameRate = FrameRate, WrapMode = WrapMode, Legacy = Legacy, _length = _length };
        foreach (var c in _curves) copy._curves.Add(new CurveBinding(c.Path, c.Type, c.PropertyName, new AnimationCurve(c.Curve.Keys)));
        foreach (var e in _events)
        {
            copy._events.Add(new AnimationEvent
            {
                Time = e.Time,
                FunctionName = e.FunctionName,
                StringParameter = e.StringParameter,
                FloatParameter = e.FloatParameter,
                IntParameter = e.IntParameter,
                ObjectReferenceParameter = e.ObjectReferenceParameter,
            });
        }
        return copy;
    }

    /// <summary>The local time a clip of <paramref name="length"/> seconds shows at unbounded playback time <paramref name="time"/>.</summary>
    public static float WrapTime(double time, float length, WrapMode mode)
    {
        if (!(length > 0f)) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                double r = time - Math.Floor(time / length) * length;
                // A loop that lands exactly on its end shows the end pose, not the start.
                if (r == 0 && time > 0) return length;
                return (float)r;
            }
            case WrapMode.PingPong:
            {
                double period = 2.0 * length;
                double r = time - Math.Floor(time / period) * period;
                return (float)(length - Math.Abs(r - length));
            }
            default:
                return (float)Math.Clamp(time, 0, length);
        }
    }
}

/// <summary>One curve of a clip: which object (path), which component (type) and which property it drives.</summary>
public sealed record CurveBinding(string Path, Type Type, string PropertyName, AnimationCurve Curve);
