namespace Engine.Tweening;

/// <summary>How a looping tween starts each play after the first.</summary>
public enum TweenLoopMode
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart = 0,

    /// <summary>Play backwards to the start value, then forwards again.</summary>
    Yoyo = 1,

    /// <summary>Go on from where the previous play ended, by the same change each time.</summary>
    Incremental = 2,
}
