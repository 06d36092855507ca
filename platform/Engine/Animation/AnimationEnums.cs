namespace Engine;

/// <summary>What a clip does when playback runs past either end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own mode (for a state) or play once (for a clip).</summary>
    Default = 0,
    /// <summary>Play to the end, then stop and go back to the start.</summary>
    Once = 1,
    /// <summary>Start again from the other end.</summary>
    Loop = 2,
    /// <summary>Turn round at each end.</summary>
    PingPong = 4,
    /// <summary>Hold the end pose and keep playing.</summary>
    ClampForever = 8,
}

/// <summary>Which other states <see cref="Animation.Play(string, AnimationPlayMode)"/> stops.</summary>
public enum AnimationPlayMode
{
    /// <summary>Stop the states of the same layer.</summary>
    StopSameLayer = 0,
    /// <summary>Stop every state.</summary>
    StopAll = 4,
}

/// <summary>How an animator behaves off screen. The engine animates in every mode; the value is kept for callers.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}

/// <summary>Which clock an animator runs on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time (follows the time scale).</summary>
    Normal = 0,
    /// <summary>Unscaled time.</summary>
    UnscaledTime = 2,
}
