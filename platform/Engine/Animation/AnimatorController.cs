namespace Engine;

/// <summary>Kind of an animator parameter.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A flag that stays set until a transition uses it (or it is reset).</summary>
    Trigger = 9,
}

/// <summary>Test of one condition of a transition.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If = 1,
    /// <summary>The bool is clear.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>A parameter of an animator controller, with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    public string Name { get; set; } = string.Empty;

    public AnimatorControllerParameterType Type { get; set; } = AnimatorControllerParameterType.Float;

    public float DefaultFloat { get; set; }

    public int DefaultInt { get; set; }

    public bool DefaultBool { get; set; }

    public int NameHash => Animator.StringToHash(Name);

    internal AnimatorControllerParameter Copy() => (AnimatorControllerParameter)MemberwiseClone();

    public override string ToString() => Name + " (" + Type + ")";
}

/// <summary>One condition of a transition: a parameter compared with a threshold.</summary>
public sealed class AnimatorCondition
{
    public AnimatorConditionMode Mode { get; set; } = AnimatorConditionMode.If;

    public string Parameter { get; set; } = string.Empty;

    public float Threshold { get; set; }
}

/// <summary>
/// A way from one state (or from any state) to <see cref="DestinationState"/>. It is taken when all its
/// conditions hold and, with <see cref="HasExitTime"/>, once the source state's normalised time reaches
/// <see cref="ExitTime"/>; a transition with neither is never taken. <see cref="Duration"/> is the blend
/// time, in seconds with <see cref="HasFixedDuration"/>, else as a fraction of the source state's length.
/// </summary>
public sealed class AnimatorStateTransition
{
    public string DestinationState { get; set; } = string.Empty;

    public List<AnimatorCondition> Conditions { get; set; } = new();

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    public float Duration { get; set; }

    public bool HasFixedDuration { get; set; }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the current state.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Conditions.Add(new AnimatorCondition { Mode = mode, Threshold = threshold, Parameter = parameter });
        return this;
    }
}

/// <summary>A state of a layer: a clip played at a speed, and the transitions leaving it.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = string.Empty;

    public int NameHash => Animator.StringToHash(Name);

    /// <summary>The clip the state plays (none: an empty state of length 0).</summary>
    public AnimationClip? Motion { get; set; }

    public float Speed { get; set; } = 1f;

    public string Tag { get; set; } = string.Empty;

    public List<AnimatorStateTransition> Transitions { get; set; } = new();

    public AnimatorStateTransition AddTransition(string destination, bool hasExitTime = false)
    {
        var t = new AnimatorStateTransition { DestinationState = destination, HasExitTime = hasExitTime };
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>A layer of a controller: its states, the default one, and the transitions from any state.</summary>
public sealed class AnimatorControllerLayer
{
    public string Name { get; set; } = "Base Layer";

    public List<AnimatorState> States { get; set; } = new();

    /// <summary>Name of the state the layer starts in; the first state when empty.</summary>
    public string DefaultState { get; set; } = string.Empty;

    public List<AnimatorStateTransition> AnyStateTransitions { get; set; } = new();

    /// <summary>Weight of the layer over the layers before it (the first layer always counts fully).</summary>
    public float DefaultWeight { get; set; } = 1f;

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        var s = new AnimatorState { Name = name, Motion = motion };
        States.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    internal AnimatorState? FindState(int hash)
    {
        foreach (var s in States)
        {
            if (s.NameHash == hash || Animator.StringToHash(Name + "." + s.Name) == hash) return s;
        }
        return null;
    }

    internal AnimatorState? Default => (DefaultState.Length > 0 ? FindState(DefaultState) : null) ?? (States.Count > 0 ? States[0] : null);
}

/// <summary>What an <see cref="Animator"/> plays: a controller asset, shared by every animator that uses it.</summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    /// <summary>Every clip the controller plays, in layer and state order, each clip object once.</summary>
    public abstract AnimationClip[] AnimationClips { get; }
}

/// <summary>A state-machine controller: layers of states with transitions on parameters.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorControllerLayer> Layers { get; set; } = new();

    public List<AnimatorControllerParameter> Parameters { get; set; } = new();

    public override AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var layer in Layers)
            {
                foreach (var s in layer.States)
                {
                    if (s.Motion is { } m && m.IsAlive && !list.Exists(c => ReferenceEquals(c, m))) list.Add(m);
                }
            }
            return list.ToArray();
        }
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer { Name = name };
        Layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { Name = name, Type = type };
        Parameters.Add(p);
        return p;
    }
}

/// <summary>A skeleton description an animator may carry; the engine only records that there is one.</summary>
public sealed class Avatar : EngineObject
{
    public bool IsValid { get; set; } = true;

    public bool IsHuman { get; set; }
}
