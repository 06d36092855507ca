/*
 * Copies a controller's layers and parameters into private runtime objects, so that animators
 * sharing one controller asset each keep their own times, weights and values. Rebind builds those
 * objects, and nearly all access goes through Layers and Params, which rebuild them once the
 * controller reference has changed. Each frame the stage calls Evaluate, which runs Advance: Step
 * moves the playheads and gathers events, a running blend progresses or TakeTransition looks for a
 * new one, the clips are sampled, and the gathered events fire last. Play, the cross-fades and
 * transitions all steer playback by writing the same Layer fields.
 */
using System.Text;

namespace Engine;

/// <summary>
/// Plays a state-machine controller on its object. Every layer is in one state (or blending into the
/// next); each frame's animation stage advances the states by game time × <see cref="Speed"/> × the
/// state's speed, takes the first transition whose conditions hold (transitions from any state first),
/// poses the object and fires the events of the clips crossed. Parameters start at the controller's
/// defaults; a trigger stays set until a transition uses it or it is reset. <see cref="Play(string, int, float)"/>
/// and the cross-fades take effect at once. Disabling and enabling the animator starts it afresh (default
/// states, default parameters) unless <see cref="KeepAnimatorStateOnDisable"/>.
/// </summary>
public sealed class Animator : Behaviour, IAnimationPlayer
{
    [SerializeField] private RuntimeAnimatorController? controller;
    [SerializeField] private float speed = 1f;
    [SerializeField] private AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;
    [SerializeField] private AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    [SerializeField] private Avatar? avatar;
    [SerializeField] private bool keepAnimatorStateOnDisable;

    /// <summary>
    /// Playback of one layer. Next decides the mode: while it is null there is no blend, and
    /// NextTime, Duration and Elapsed hold leftovers that must not be read.
    /// </summary>
    private sealed class Layer
    {
        public required AnimatorControllerLayer Def;
        public AnimatorState? Current;
        /// <summary>
        /// Seconds into the clip, never wrapped here: 5 s into a 2 s loop stays 5. Exit times and
        /// event collection need the unwrapped value; wrapping happens only when sampling.
        /// </summary>
        public double Time;
        public AnimatorState? Next;
        public double NextTime;
        /// <summary>
        /// Blend length in seconds, measured against Elapsed, which grows by time already scaled by
        /// the animator's speed. At speed 2, a 1 s blend is over in 0.5 s of game time.
        /// </summary>
        public float Duration;
        public float Elapsed;
        public float Weight;
    }

    private sealed class Parameter
    {
        public required AnimatorControllerParameter Def;
        /// <summary>
        /// Every parameter type shares this float: bools and triggers are 0 or 1, and ints are
        /// exact up to a magnitude of 16,777,216.
        /// </summary>
        public float Value;
    }

    /// <summary>
    /// The controller that _layers and _params were built from, compared by reference. Layers or
    /// parameters added to that same controller later appear only after a Rebind, while edits
    /// inside an existing layer definition show at once, because Def is shared.
    /// </summary>
    private RuntimeAnimatorController? _builtFor;
    private Layer[] _layers = Array.Empty<Layer>();
    private Parameter[] _params = Array.Empty<Parameter>();
    /// <summary>
    /// Scratch list for a single Step call, cleared before each collection.
    /// </summary>
    private readonly List<AnimationEvent> _fired = new();
    /// <summary>
    /// Events of all layers in one Advance, each paired with the info of the state that crossed it,
    /// held back until every layer has been posed.
    /// </summary>
    private readonly List<(AnimationEvent Event, AnimatorStateInfo Info)> _toFire = new();

    /// <summary>
    /// Written by AnimationSystem, which uses it to avoid adding the same player twice.
    /// </summary>
    bool IAnimationPlayer.InAnimationStage { get; set; }

    /// <summary>A stable hash of a state, parameter or tag name (CRC-32 of its UTF-8 bytes).</summary>
    public static int StringToHash(string name) => unchecked((int)Crc32.Compute(Encoding.UTF8.GetBytes(name ?? string.Empty)));

    /// <summary>The controller played; setting it starts the animator afresh on the new one.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            // Assigning the same controller again also restarts, whatever
            // KeepAnimatorStateOnDisable says. An inactive animator isn't tracked here; OnEnable
            // does that later.
            controller = value;
            Rebind();
            if (IsActiveAndEnabled) AnimationSystem.Track(this);
        }
    }

    /// <summary>Playback speed factor of every layer.</summary>
    public float Speed
    {
        get => speed;
        // NaN and infinities become 1, since they would spoil every playhead for good. Zero
        // pauses, and negative values play backwards.
        set => speed = float.IsFinite(value) ? value : 1f;
    }

    public AnimatorCullingMode CullingMode
    {
        get => cullingMode;
        set => cullingMode = value;
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => updateMode;
        set => updateMode = value;
    }

    public Avatar? Avatar
    {
        get => avatar;
        set => avatar = value;
    }

    public bool KeepAnimatorStateOnDisable
    {
        get => keepAnimatorStateOnDisable;
        set => keepAnimatorStateOnDisable = value;
    }

    public int LayerCount => Layers.Length;

    /// <summary>Copies of the parameters, in the controller's order.</summary>
    public AnimatorControllerParameter[] Parameters => Params.Select(p => p.Def.Copy()).ToArray();

    public int ParameterCount => Params.Length;

    /// <summary>
    /// Returns a copy, so a caller can't alter the definition shared through the controller. An
    /// index out of range throws, unlike the layer getters, which warn and return a default.
    /// </summary>
    public AnimatorControllerParameter GetParameter(int index) => Params[index].Def.Copy();

    public string GetLayerName(int layer) => ValidLayer(layer, "GetLayerName") ? Layers[layer].Def.Name : string.Empty;

    /// <summary>
    /// Gives -1 when no layer has the name, and the first match when several do.
    /// </summary>
    public int GetLayerIndex(string layerName) => Array.FindIndex(Layers, l => l.Def.Name == layerName);

    public float GetLayerWeight(int layer) => ValidLayer(layer, "GetLayerWeight") ? Layers[layer].Weight : 0f;

    /// <summary>
    /// On layer 0 the weight is stored and read back, but Advance samples that layer at full weight
    /// regardless.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer, "SetLayerWeight")) Layers[layer].Weight = Mathx.Clamp01(weight);
    }

    /// <summary>True when the layer has a state whose name hash or "Layer.State" hash is <paramref name="stateId"/>.</summary>
    public bool HasState(int layer, int stateId) => layer >= 0 && layer < Layers.Length && Layers[layer].Def.FindState(stateId) is not null;

    // ---- parameters -----------------------------------------------------------------------

    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1f, "SetTrigger");
    public void SetTrigger(int id) => Set(id, AnimatorControllerParameterType.Trigger, 1f, "SetTrigger");
    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0f, "ResetTrigger");
    public void ResetTrigger(int id) => Set(id, AnimatorControllerParameterType.Trigger, 0f, "ResetTrigger");
    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f, "SetBool");
    public void SetBool(int id, bool value) => Set(id, AnimatorControllerParameterType.Bool, value ? 1f : 0f, "SetBool");
    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool, "GetBool") != 0f;
    public bool GetBool(int id) => Get(id, AnimatorControllerParameterType.Bool, "GetBool") != 0f;
    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, value, "SetFloat");
    public void SetFloat(int id, float value) => Set(id, AnimatorControllerParameterType.Float, value, "SetFloat");
    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float, "GetFloat");
    public float GetFloat(int id) => Get(id, AnimatorControllerParameterType.Float, "GetFloat");
    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value, "SetInteger");
    public void SetInteger(int id, int value) => Set(id, AnimatorControllerParameterType.Int, value, "SetInteger");
    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int, "GetInteger");
    public int GetInteger(int id) => (int)Get(id, AnimatorControllerParameterType.Int, "GetInteger");

    /// <summary>
    /// Looks up silently and returns null for an unknown name, so that conditions can be tested
    /// each frame without logging. With duplicate names the first wins.
    /// </summary>
    private Parameter? Named(string name)
    {
        foreach (var p in Params)
        {
            if (p.Def.Name == name) return p;
        }
        return null;
    }

    private Parameter? Find(string name, AnimatorControllerParameterType type, string op) => Check(Named(name), name, type, op);

    private Parameter? Find(int id, AnimatorControllerParameterType type, string op)
    {
        var p = Array.Find(Params, x => x.Def.NameHash == id);
        return Check(p, "#" + id, type, op);
    }

    /// <summary>
    /// Passes the parameter on only if it exists and has exactly the requested type, so SetBool
    /// can't set a trigger. Otherwise it warns, after which Set changes nothing and Get returns 0.
    /// </summary>
    private Parameter? Check(Parameter? p, string name, AnimatorControllerParameterType type, string op)
    {
        if (p is null)
        {
            Log.Warning("Animator." + op + ": parameter '" + name + "' does not exist on '" + Name + "'.");
            return null;
        }
        if (p.Def.Type != type)
        {
            Log.Warning("Animator." + op + ": parameter '" + p.Def.Name + "' of '" + Name + "' is a " + p.Def.Type + ".");
            return null;
        }
        return p;
    }

    private void Set(string name, AnimatorControllerParameterType type, float value, string op)
    {
        if (Find(name, type, op) is { } p) p.Value = value;
    }

    private void Set(int id, AnimatorControllerParameterType type, float value, string op)
    {
        if (Find(id, type, op) is { } p) p.Value = value;
    }

    private float Get(string name, AnimatorControllerParameterType type, string op) => Find(name, type, op)?.Value ?? 0f;

    private float Get(int id, AnimatorControllerParameterType type, string op) => Find(id, type, op)?.Value ?? 0f;

    // ---- playback -------------------------------------------------------------------------

    /// <summary>Switches <paramref name="layer"/> (-1: the first layer that has the state) to the state at once, from <paramref name="normalizedTime"/> (the start when not finite).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, "#" + stateNameHash);

    /// <summary>
    /// The last argument only names the state in the warning. The hash may be that of the state's
    /// name or of "Layer.State".
    /// </summary>
    private void Play(int hash, int layer, float normalizedTime, string what)
    {
        if (!Locate(hash, layer, what, "Play", out var l, out var state)) return;
        l.Current = state;
        // Normalised time becomes seconds: 0.25 in a 2 s clip starts at 0.5. A state without a
        // clip has length 0 and starts at 0.
        l.Time = float.IsFinite(normalizedTime) ? normalizedTime * LengthOf(state) : 0;
        // Drops any running blend, which would otherwise go on and replace the state just set.
        l.Next = null;
        AnimationSystem.Track(this);
    }

    /// <summary>Blends from the current state into <paramref name="stateName"/> over that fraction of the destination's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!Locate(StringToHash(stateName), layer, stateName, "CrossFade", out var l, out var state)) return;
        // The fraction is of the destination's length, whereas controller transitions use the
        // source's: 0.25 into a 2 s state blends for 0.5 s. A destination of length 0 gives 0
        // seconds, hence an immediate switch.
        StartBlend(l, state, normalizedTransitionDuration * LengthOf(state), float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset : 0f);
    }

    /// <summary>Blends from the current state into <paramref name="stateName"/> over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!Locate(StringToHash(stateName), layer, stateName, "CrossFadeInFixedTime", out var l, out var state)) return;
        StartBlend(l, state, fixedTransitionDuration, float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset : 0f);
    }

    /// <summary>
    /// Any negative layer searches all layers in order and takes the first match. When it returns
    /// false the out values are null and must not be used.
    /// </summary>
    private bool Locate(int hash, int layer, string what, string op, out Layer found, out AnimatorState state)
    {
        found = null!;
        state = null!;
        var layers = Layers;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (layers[i].Def.FindState(hash) is { } s)
            {
                found = layers[i];
                state = s;
                return true;
            }
        }
        Log.Warning("Animator." + op + ": '" + Name + "' has no state " + what + (layer >= 0 ? " on layer " + layer : string.Empty) + ".");
        return false;
    }

    private void StartBlend(Layer l, AnimatorState dest, float seconds, float offset)
    {
        // Written as a negated comparison so that a NaN duration also switches at once, as zero
        // and negative ones do.
        if (l.Current is null || !(seconds > 0f))
        {
            l.Current = dest;
            l.Time = offset * LengthOf(dest);
            l.Next = null;
        }
        else
        {
            // A layer blends at most two states. If A is halfway into B when C is requested, B
            // becomes the source at its own time and A is dropped.
            if (l.Next is not null) { l.Current = l.Next; l.Time = l.NextTime; }
            l.Next = dest;
            l.NextTime = offset * LengthOf(dest);
            l.Duration = seconds;
            l.Elapsed = 0f;
        }
        AnimationSystem.Track(this);
    }

    public bool IsInTransition(int layer) => ValidLayer(layer, "IsInTransition") && Layers[layer].Next is not null;

    /// <summary>
    /// During a blend the current state is still the source; the destination is reported by
    /// GetNextAnimatorStateInfo until the blend ends.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        ValidLayer(layer, "GetCurrentAnimatorStateInfo") ? Info(Layers[layer], Layers[layer].Current, Layers[layer].Time) : default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        ValidLayer(layer, "GetNextAnimatorStateInfo") && Layers[layer].Next is { } n ? Info(Layers[layer], n, Layers[layer].NextTime) : default;

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) now, outside the frame's stage.</summary>
    public void Update(float deltaTime)
    {
        // Works on a disabled animator too, and events crossed fire before the call returns.
        // Non-finite steps are ignored.
        if (float.IsFinite(deltaTime)) Advance(deltaTime * speed);
    }

    /// <summary>Puts every layer back in its default state at time 0 and every parameter at its default.</summary>
    public void Rebind()
    {
        // Recorded even for null, so that the Layers and Params getters don't rebuild on each
        // access.
        _builtFor = controller;
        var c = controller as AnimatorController;
        // New Layer objects also discard weights set through SetLayerWeight. A controller that
        // isn't an AnimatorController leaves no layers, and then playback does nothing.
        _layers = c is null ? Array.Empty<Layer>() : c.Layers.Select(d => new Layer { Def = d, Current = d.Default, Weight = d.DefaultWeight }).ToArray();
        _params = c is null ? Array.Empty<Parameter>() : c.Parameters.Select(p => new Parameter { Def = p, Value = DefaultOf(p) }).ToArray();
    }

    /// <summary>
    /// Triggers fall to the last case and start clear, even if DefaultBool is set.
    /// </summary>
    private static float DefaultOf(AnimatorControllerParameter p) => p.Type switch
    {
        AnimatorControllerParameterType.Float => p.DefaultFloat,
        AnimatorControllerParameterType.Int => p.DefaultInt,
        AnimatorControllerParameterType.Bool => p.DefaultBool ? 1f : 0f,
        _ => 0f,
    };

    /// <summary>
    /// Go through this property rather than _layers: it catches a controller field that changed
    /// without the RuntimeAnimatorController setter, including on first use.
    /// </summary>
    private Layer[] Layers
    {
        get
        {
            if (!ReferenceEquals(_builtFor, controller)) Rebind();
            return _layers;
        }
    }

    private Parameter[] Params
    {
        get
        {
            if (!ReferenceEquals(_builtFor, controller)) Rebind();
            return _params;
        }
    }

    private bool ValidLayer(int layer, string op)
    {
        if (layer >= 0 && layer < Layers.Length) return true;
        Log.Warning("Animator." + op + ": layer index " + layer + " is out of bounds on '" + Name + "'.");
        return false;
    }

    private static float LengthOf(AnimatorState s) => s.Motion?.Length ?? 0f;

    /// <summary>
    /// A clip that doesn't loop is clamped whatever its own wrap mode, since a state stays active
    /// past its clip's end until a transition or call leaves it.
    /// </summary>
    private static WrapMode WrapOf(AnimatorState s) => s.Motion is { IsLooping: true } m ? m.WrapMode : WrapMode.ClampForever;

    /// <summary>
    /// Normalised time keeps its whole loops: 5 s into a 2 s clip gives 2.5, that is, two loops and
    /// a half. It is 0 for a state of length 0.
    /// </summary>
    private AnimatorStateInfo Info(Layer l, AnimatorState? s, double time)
    {
        if (s is null) return default;
        float len = LengthOf(s);
        return new AnimatorStateInfo(StringToHash(l.Def.Name + "." + s.Name), s.NameHash, StringToHash(s.Tag),
            len > 0f ? (float)(time / len) : 0f, len, s.Speed, speed, s.Motion is { IsLooping: true });
    }

    protected override void OnEnable()
    {
        if (!keepAnimatorStateOnDisable) Rebind();
        // Needed on each enable, because the stage drops a player once Evaluate returns false
        // while it is disabled.
        AnimationSystem.Track(this);
    }

    bool IAnimationPlayer.Evaluate()
    {
        if (Destroyed || !IsActiveAndEnabled) return false;
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Advance(dt * speed);
        return true;
    }

    private void Advance(float dt)
    {
        var layers = Layers;
        _toFire.Clear();
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            if (l.Current is null) continue;
            // Step overwrites the playhead, and exit times need both ends of the step to see
            // whether it passed them.
            double before = l.Time;
            l.Time = Step(l, l.Current, l.Time, dt);
            if (l.Next is { } next)
            {
                l.NextTime = Step(l, next, l.NextTime, dt);
                // Absolute, so that a blend also completes when the animator plays backwards.
                l.Elapsed += MathF.Abs(dt);
                // The frame that ends a blend tests no transitions, nor do the frames during it.
                // An exit time below 1 that a looping destination passes while blending in
                // therefore counts only on its next loop.
                if (l.Elapsed >= l.Duration)
                {
                    l.Current = next;
                    l.Time = l.NextTime;
                    l.Next = null;
                }
            }
            else
            {
                TakeTransition(l, before);
            }
            float layerWeight = i == 0 ? 1f : l.Weight;
            // Sampled after transitions, so an instant switch shows its new state in the same
            // frame.
            if (l.Current is { Motion: { } clip } cur) clip.Sample(SceneObject, AnimationClip.WrapTime(l.Time, clip.Length, WrapOf(cur)), layerWeight);
            if (l.Next is { Motion: { } nextClip } nx && l.Duration > 0f)
            {
                // The destination goes over the source with a rising weight: 0.1 s into a 0.4 s
                // blend gives 0.25 of the layer's weight. A blend started this frame has weight 0.
                nextClip.Sample(SceneObject, AnimationClip.WrapTime(l.NextTime, nextClip.Length, WrapOf(nx)), layerWeight * Mathx.Clamp01(l.Elapsed / l.Duration));
            }
        }
        foreach (var (e, info) in _toFire)
        {
            // A handler may destroy this animator, and the remaining events are then dropped.
            if (Destroyed) break;
            e.AnimationState = null;
            e.AnimatorStateInfo = info;
            AnimationEventFiring.Fire(SceneObject, e);
        }
        _toFire.Clear();
    }

    private double Step(Layer l, AnimatorState s, double time, float dt)
    {
        // Computed in double so that small frame steps aren't lost once the unwrapped time has
        // grown large.
        double to = time + (double)dt * s.Speed;
        if (s.Motion is { } clip)
        {
            _fired.Clear();
            AnimationEventFiring.Collect(clip, time, to, WrapOf(s), closedEnd: false, _fired);
            if (_fired.Count > 0)
            {
                // The info describes the end of the step, not the moment of the event, and is
                // shared by all events of this step.
                var info = Info(l, s, to);
                foreach (var e in _fired) _toFire.Add((e, info));
            }
        }
        return to;
    }

    /// <summary>
    /// List order is priority: the first transition that can be taken wins, and a layer takes at
    /// most one per Advance.
    /// </summary>
    private void TakeTransition(Layer l, double before)
    {
        var cur = l.Current!;
        foreach (var t in l.Def.AnyStateTransitions)
        {
            if (Try(l, t, before, fromAnyState: true)) return;
        }
        foreach (var t in cur.Transitions)
        {
            if (Try(l, t, before, fromAnyState: false)) return;
        }
    }

    private bool Try(Layer l, AnimatorStateTransition t, double before, bool fromAnyState)
    {
        var cur = l.Current!;
        if (t.Conditions.Count == 0 && !t.HasExitTime) return false;
        var dest = l.Def.FindState(t.DestinationState);
        // An unknown destination is skipped without a warning, and its triggers stay set.
        if (dest is null) return false;
        // Without this, an any-state transition whose bool stays true would restart its own state
        // again and again.
        if (fromAnyState && ReferenceEquals(dest, cur) && !t.CanTransitionToSelf) return false;
        if (t.HasExitTime)
        {
            float len = LengthOf(cur);
            // A state of length 0 counts as finished, so an exit time up to 1 is reached at once.
            double nt = len > 0f ? l.Time / len : 1.0;
            double prev = len > 0f ? before / len : 0.0;
            // In a loop, an exit time below 1 is passed once per round. With 0.75, a step from 1.7
            // to 1.8 gives floors 0 and 1, so it is reached; from 0.8 to 0.9 both are 0, so it
            // isn't. Playing backwards never raises the floor. In all other cases the test stays
            // true once the time is past.
            bool reached = cur.Motion is { IsLooping: true } && t.ExitTime < 1f
                ? Math.Floor(prev - t.ExitTime) < Math.Floor(nt - t.ExitTime)
                : nt >= t.ExitTime;
            if (!reached) return false;
        }
        foreach (var c in t.Conditions)
        {
            if (!Holds(c)) return false;
        }
        // Triggers are cleared only after every condition has held; clearing them during the check
        // would use them up for a transition that then fails.
        foreach (var c in t.Conditions)
        {
            if (Named(c.Parameter) is { Def.Type: AnimatorControllerParameterType.Trigger } p) p.Value = 0f;
        }
        // The fraction is of the state being left: 0.25 of a 2 s clip blends for 0.5 s.
        float seconds = t.HasFixedDuration ? t.Duration : t.Duration * LengthOf(cur);
        StartBlend(l, dest, seconds, t.Offset);
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // A condition on an unknown parameter fails in every mode, IfNot included, which blocks
        // its transition.
        if (Named(c.Parameter) is not { } p) return false;
        // The parameter's type isn't checked, only its stored number, so a set bool passes Greater
        // with threshold 0.5. Equals and NotEqual compare floats exactly.
        return c.Mode switch
        {
            AnimatorConditionMode.If => p.Value != 0f,
            AnimatorConditionMode.IfNot => p.Value == 0f,
            AnimatorConditionMode.Greater => p.Value > c.Threshold,
            AnimatorConditionMode.Less => p.Value < c.Threshold,
            AnimatorConditionMode.Equals => p.Value == c.Threshold,
            AnimatorConditionMode.NotEqual => p.Value != c.Threshold,
            _ => false,
        };
    }
}
