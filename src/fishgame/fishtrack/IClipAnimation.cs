namespace FishTrack;

/// <summary>
/// What a track mover needs of a clip player holding named clip states: the engine's animation component
/// implements it. Movers find it on their object or its children.
/// </summary>
public interface IClipAnimation
{
    /// <summary>True when the player has a clip state named <paramref name="name"/>.</summary>
    bool HasClip(string name);

    /// <summary>Playback rate of the named clip state.</summary>
    void SetClipSpeed(string name, float speed);

    /// <summary>Plays the named clip, stopping the others.</summary>
    void Play(string name);

    /// <summary>Stops the named clip.</summary>
    void Stop(string name);

    /// <summary>True while any clip plays.</summary>
    bool isPlaying { get; }

    /// <summary>Length of the named clip in seconds.</summary>
    float GetClipLength(string name);
}
