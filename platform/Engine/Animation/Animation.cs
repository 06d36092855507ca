using System.Collections;

namespace Engine;

/// <summary>
/// The legacy clip player: named clips, each with an <see cref="AnimationState"/>, played, cross-faded
/// and stopped by name. Playing states advance in the animation stage of the frame on game time, pose
/// the object tree and fire the clip's events. With <see cref="PlayAutomatically"/> the default clip
/// plays whenever the component is enabled.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>, IAnimationPlayer
{
    [SerializeField] private AnimationClip? clip;
    [SerializeField] private AnimationClip?[] clips = Array.Empty<AnimationClip?>();
    [SerializeField] private bool playAutomatically = true;
    [SerializeField] private WrapMode wrapMode = WrapMode.Default;

    private List<AnimationState>? _states;
    private readonly List<AnimationEvent> _fired = new();
    private readonly List<AnimationState> _order = new();

    bool IAnimationPlayer.InAnimationStage { get; set; }

    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>Play the default clip whenever the component is enabled.</summary>
    public bool PlayAutomatically
    {
        get => playAutomatically;
        set => playAutomatically = value;
    }

    /// <summary>Wrap mode for states and clips that have none of their own; setting it also sets every state's.</summary>
    public WrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            wrapMode = value;
            foreach (var s in States) s.WrapMode = value;
        }
    }

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying() => States.Exists(s => s.Enabled);

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => string.IsNullOrEmpty(name) ? null : States.Find(s => s.Name == name);

    /// <summary>Number of clips (states) held.</summary>
    public int GetClipCount() => States.Count;

    /// <summary>The clip of the state of that name, or null.</summary>
    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    public IEnumerator<AnimationState> GetEnumerator() => States.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private List<AnimationState> States
    {
        get
        {
            if (_states is not null) return _states;
            _states = new List<AnimationState>();
            foreach (var c in clips)
            {
                if (c is not null && c.IsAlive && this[c.Name] is null) _states.Add(new AnimationState(this, c, c.Name));
            }
            if (clip is not null && clip.IsAlive && this[clip.Name] is null) _states.Add(new AnimationState(this, clip, clip.Name));
            return _states;
        }
    }

    /// <summary>Adds <paramref name="newClip"/> as the state <paramref name="newName"/>, replacing a state of that name.</summary>
    public void AddClip(AnimationClip newClip, string newName)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        var states = States;
        int i = states.FindIndex(s => s.Name == newName);
        var state = new AnimationState(this, newClip, newName);
        if (i >= 0) states[i] = state;
        else states.Add(state);
        if (Array.IndexOf(clips, newClip) < 0) clips = clips.Append(newClip).ToArray();
    }

    /// <summary>Removes every state that plays <paramref name="oldClip"/>.</summary>
    public void RemoveClip(AnimationClip oldClip)
    {
        States.RemoveAll(s => ReferenceEquals(s.Clip, oldClip));
        if (ReferenceEquals(clip, oldClip)) clip = null;
        ForgetUnusedClips();
    }

    /// <summary>Removes the state of that name.</summary>
    public void RemoveClip(string clipName)
    {
        States.RemoveAll(s => s.Name == clipName);
        ForgetUnusedClips();
    }

    // The clip list is what copies of the object carry: keep it in step with the states.
    private void ForgetUnusedClips() =>
        clips = clips.Where(c => c is not null && States.Exists(s => ReferenceEquals(s.Clip, c))).ToArray();

    /// <summary>Plays the default clip.</summary>
    public bool Play(AnimationPlayMode mode = AnimationPlayMode.StopSameLayer)
    {
        if (clip is null || !clip.IsAlive) return false;
        if (this[clip.Name] is null) States.Add(new AnimationState(this, clip, clip.Name));
        return Play(clip.Name, mode);
    }

    /// <summary>
    /// Plays the state <paramref name="animation"/> at full weight, stopping the other states of its layer
    /// (or all). A state already playing goes on from where it is; a stopped one starts from its time
    /// (0 after a stop). False, with a warning, when there is no such state.
    /// </summary>
    public bool Play(string animation, AnimationPlayMode mode = AnimationPlayMode.StopSameLayer)
    {
        var state = this[animation];
        if (state is null)
        {
            Log.Warning("The animation state " + animation + " could not be played because it couldn't be found on '" + Name + "'.");
            return false;
        }
        foreach (var s in States)
        {
            if (!ReferenceEquals(s, state) && (mode == AnimationPlayMode.StopAll || s.Layer == state.Layer)) StopState(s);
        }
        state.Enabled = true;
        state.Weight = 1f;
        state.FadeSpeed = 0f;
        state.StopWhenFaded = false;
        Track();
        return true;
    }

    /// <summary>
    /// Fades <paramref name="animation"/> in over <paramref name="fadeLength"/> seconds while the other states
    /// of its layer (or all) fade out and stop.
    /// </summary>
    public void CrossFade(string animation, float fadeLength = 0.3f, AnimationPlayMode mode = AnimationPlayMode.StopSameLayer)
    {
        var state = this[animation];
        if (state is null)
        {
            Log.Warning("The animation state " + animation + " could not be played because it couldn't be found on '" + Name + "'.");
            return;
        }
        if (!(fadeLength > 0f))
        {
            Play(animation, mode);
            return;
        }
        foreach (var s in States)
        {
            if (ReferenceEquals(s, state) || !s.Enabled || (mode != AnimationPlayMode.StopAll && s.Layer != state.Layer)) continue;
            s.FadeTarget = 0f;
            s.FadeSpeed = MathF.Max(s.Weight, 1e-3f) / fadeLength;
            s.StopWhenFaded = true;
        }
        if (!state.Enabled) state.Weight = 0f;
        state.Enabled = true;
        state.FadeTarget = 1f;
        state.FadeSpeed = 1f / fadeLength;
        state.StopWhenFaded = false;
        Track();
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in States) StopState(s);
    }

    /// <summary>Stops the state of that name and rewinds it.</summary>
    public void Stop(string name)
    {
        if (this[name] is { } s) StopState(s);
    }

    /// <summary>Sets every state's time to 0.</summary>
    public void Rewind()
    {
        foreach (var s in States) s.Time = 0f;
    }

    /// <summary>Sets the time of the state of that name to 0.</summary>
    public void Rewind(string name)
    {
        if (this[name] is { } s) s.Time = 0f;
    }

    /// <summary>True while the state of that name plays.</summary>
    public bool IsPlaying(string name) => this[name] is { Enabled: true };

    /// <summary>Poses the object as the playing states have it now, without advancing.</summary>
    public void Sample()
    {
        foreach (var s in States)
        {
            if (s.Enabled) s.Clip.Sample(SceneObject, AnimationClip.WrapTime(s.RawTime, s.Length, s.EffectiveWrap), s.Weight);
        }
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.RawTime = 0;
        s.FadeSpeed = 0f;
        s.StopWhenFaded = false;
    }

    protected override void OnEnable()
    {
        if (playAutomatically && clip is not null && clip.IsAlive && !IsPlaying()) Play();
        if (IsPlaying()) Track();
    }

    private void Track() => AnimationSystem.Track(this);

    bool IAnimationPlayer.Evaluate()
    {
        if (Destroyed) return false;
        if (!IsActiveAndEnabled) return false;
        var states = States;
        if (!states.Exists(s => s.Enabled)) return false;
        float dt = Engine.Time.DeltaTime;
        // States fading out pose first, so the ones fading in blend over them. A snapshot, because event
        // receivers may add or remove clips.
        _order.Clear();
        foreach (var s in states) if (s.Enabled && s.StopWhenFaded) _order.Add(s);
        foreach (var s in states) if (s.Enabled && !s.StopWhenFaded) _order.Add(s);
        bool first = true;
        foreach (var s in _order)
        {
            if (!s.Enabled) continue;
            if (s.FadeSpeed > 0f)
            {
                s.Weight = s.Weight < s.FadeTarget
                    ? MathF.Min(s.FadeTarget, s.Weight + s.FadeSpeed * dt)
                    : MathF.Max(s.FadeTarget, s.Weight - s.FadeSpeed * dt);
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeSpeed = 0f;
                    if (s.StopWhenFaded)
                    {
                        StopState(s);
                        continue;
                    }
                }
            }
            Advance(s, dt, first ? 1f : s.Weight);
            first = false;
        }
        _order.Clear();
        return true;
    }

    private void Advance(AnimationState s, float dt, float weight)
    {
        double from = s.RawTime;
        double to = from + (double)dt * s.Speed;
        float length = s.Length;
        var mode = s.EffectiveWrap;
        bool ended = false;
        if (mode == WrapMode.Once)
        {
            if (s.Speed > 0f && to >= length) { to = length; ended = true; }
            else if (s.Speed < 0f && to <= 0) { to = 0; ended = true; }
        }
        s.RawTime = to;
        s.Clip.Sample(SceneObject, AnimationClip.WrapTime(to, length, mode), weight);
        _fired.Clear();
        AnimationEventFiring.Collect(s.Clip, from, to, mode, ended, _fired);
        if (ended) StopState(s);
        foreach (var e in _fired)
        {
            if (Destroyed) break;
            e.AnimationState = s;
            AnimationEventFiring.Fire(SceneObject, e);
        }
        _fired.Clear();
    }
}
