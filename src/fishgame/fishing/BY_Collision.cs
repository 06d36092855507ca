using Engine;

namespace FishingGame;

/// <summary>
/// Marks the collision geometry of a fish template: <see cref="collision"/> holds the polygon roots
/// "Collsion0" to "Collsion2", each with vertex objects named 0 to 9.
/// </summary>
public class BY_Collision : Behaviour
{
    /// <summary>Root under which the fish's polygon roots lie.</summary>
    public Transform? collision;

    /// <summary>An aiming point for the scripts.</summary>
    public Transform? autoFire;
}
