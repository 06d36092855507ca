namespace FishingGame;

/// <summary>
/// What the fish animation helper needs of a state-machine animator: the clips of its controller, its float
/// parameters, and playing or cross-fading into a state. The engine's animator implements it.
/// </summary>
public interface IFishAnimator
{
    /// <summary>The controller's clips as (name, length in seconds) in controller order; null without a controller.</summary>
    IReadOnlyList<(string name, float length)>? GetControllerClips();

    /// <summary>The value of a float parameter; false when the animator has no parameter of that name.</summary>
    bool TryGetFloat(string parameter, out float value);

    /// <summary>Plays the state at once.</summary>
    void Play(string stateName);

    /// <summary>Cross-fades into the state over a fraction of its length.</summary>
    void CrossFade(string stateName, float normalizedTransitionDuration);
}
