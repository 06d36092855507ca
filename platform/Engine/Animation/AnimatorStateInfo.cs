namespace Engine;

/// <summary>What an animator layer plays: which state, how far (normalised time: its integer part counts loops) and how.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, int tagHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        FullPathHash = fullPathHash;
        ShortNameHash = shortNameHash;
        TagHash = tagHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash { get; }

    /// <summary>Hash of the state's name.</summary>
    public int ShortNameHash { get; }

    public int TagHash { get; }

    public float NormalizedTime { get; }

    /// <summary>Length of the state's clip in seconds.</summary>
    public float Length { get; }

    /// <summary>The state's own speed.</summary>
    public float Speed { get; }

    /// <summary>The animator's speed.</summary>
    public float SpeedMultiplier { get; }

    public bool Loop { get; }

    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == TagHash;
}
