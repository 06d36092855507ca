using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>
/// A trigger volume that changes the boss camera's offsets over <see cref="changeTime"/> when a role
/// (an object named "role..." or "skin...") walks in, and back when it walks out.
/// </summary>
public class BossCameraTrigger : Behaviour, ITriggerHandler
{
    /// <summary>Kept with the volume; the change always follows the camera's own rule.</summary>
    public enum ChangeType
    {
        Line = 0,
        Insin = 1,
        Outsin = 2,
    }

    public Vector3 changePosition;
    public Vector3 changeQuaternion;
    public float changeTime;
    public ChangeType changeType;
    public BossCamera? _bossCamera;

    /// <summary>Whether a collider belongs to a role the volume answers: an object named "role..." or "skin...".</summary>
    public static bool IsRole(Collider other) =>
        other != null && (other.SceneObject.Name.StartsWith("role", StringComparison.Ordinal) || other.SceneObject.Name.StartsWith("skin", StringComparison.Ordinal));

    public void OnTriggerEnter(Collider other)
    {
        if (!IsRole(other)) return;
        BossCamera.Resolve(ref _bossCamera)?.StartEnterTrigger(this);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsRole(other)) return;
        BossCamera.Resolve(ref _bossCamera)?.StartExitTrigger(this);
    }
}
