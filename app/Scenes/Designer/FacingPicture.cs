using System.Numerics;
using Engine;
using FishTrack;

namespace App.Designer;

/// <summary>
/// Keeps a role's flat picture facing the main camera, so that a fish or a hero turned along its track
/// still reads as a picture and not as a sliver seen edge-on. The picture's head (its +x side) points
/// along the role's heading as the camera sees it: mirrored when the role heads left, and with
/// <see cref="tilt"/> also turned up or down with the heading. The turns of the objects between the
/// role and the picture (a clip that rolls the body over) are kept, turned into the picture's plane.
/// </summary>
public class FacingPicture : Behaviour
{
    /// <summary>Turn the picture up or down with the heading (fish); level when off (a standing hero).</summary>
    public bool tilt = true;

    /// <summary>Mirror the picture while the role heads left.</summary>
    public bool flip = true;

    /// <summary>The steepest the picture is turned, in degrees.</summary>
    public const float MaxTilt = 60f;

    private Transform? _role;
    private SpriteRenderer? _sprite;

    /// <summary>Whether the picture is mirrored (the role heads left on the screen).</summary>
    public bool FacesLeft { get; private set; }

    // Turned at once as well: a fish made during a frame is drawn in that frame, before its first late update.
    protected override void OnEnable() => Face();

    protected override void LateUpdate() => Face();

    private void Face()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var role = Role();
        var camRot = cam.Transform.Rotation;
        var heading = role.Forward;
        float hx = Vector3.Dot(heading, cam.Transform.Right), hy = Vector3.Dot(heading, cam.Transform.Up);
        // Heading straight into or out of the screen keeps the side it had.
        if (flip && MathF.Abs(hx) > 0.05f) FacesLeft = hx < 0f;
        float angle = 0f;
        if (tilt)
        {
            // Steep only when the heading also runs across the screen: a fish coming at the camera stays level.
            float across = Math.Clamp(MathF.Abs(hx) / 0.35f, 0f, 1f);
            angle = Math.Clamp(MathF.Atan2(hy, MathF.Abs(hx)) * 57.29578f * across, -MaxTilt, MaxTilt);
        }
        var face = camRot * Mathx.AngleAxis(FacesLeft ? -angle : angle, Vector3.UnitZ);
        var between = Transform.Parent is { } parent && !ReferenceEquals(parent, role)
            ? Quaternion.Inverse(role.Rotation) * parent.Rotation
            : Quaternion.Identity;
        Transform.Rotation = face * between;
        _sprite ??= GetComponent<SpriteRenderer>();
        if (_sprite is not null) _sprite.FlipX = FacesLeft;
    }

    /// <summary>The role the picture belongs to: the nearest object up the parents that moves on a track or is a test role, else the top one.</summary>
    private Transform Role()
    {
        if (_role is { IsAlive: true }) return _role;
        Transform t = Transform;
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            t = p;
            if (p.SceneObject.GetComponent<TrackMove>() is not null || p.SceneObject.GetComponent<RoleBase>() is not null) break;
        }
        // A fish gets its mover after it is made: look again until it has one.
        if (t.SceneObject.GetComponent<TrackMove>() is not null || t.SceneObject.GetComponent<RoleBase>() is not null) _role = t;
        return t;
    }
}
