namespace Engine.Tweening;

/// <summary>How a rotation tween gets from its start rotation to the target angles.</summary>
public enum RotationPath
{
    /// <summary>The shortest turn to the target rotation (never more than one turn).</summary>
    Shortest = 0,

    /// <summary>Interpolate the Euler angles themselves, so more than 360 degrees turn that many times.</summary>
    Full = 1,

    /// <summary>Add the angles to the start rotation about the world axes.</summary>
    AddWorld = 2,

    /// <summary>Add the angles to the start rotation about the object's own axes.</summary>
    AddLocal = 3,
}
