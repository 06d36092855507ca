/*
 * Turns the local centre and radius into a world-space sphere and answers bounds, closest-point,
 * ray and sphere-cast queries on it. The world values are worked out from the transform on each
 * read, and both casts go through Shapes.RaySphere, so a cast starting inside the sphere reports
 * no hit.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A sphere of <see cref="Radius"/> about <see cref="Center"/> (local space). A non-uniform scale
/// keeps it a sphere: the radius grows with the largest scale axis.
/// </summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 m_Center;
    [SerializeField] private float m_Radius = 0.5f;

    public Vector3 Center
    {
        get => m_Center;
        set => SetShape(ref m_Center, value);
    }

    public float Radius
    {
        get => m_Radius;
        set => SetShape(ref m_Radius, value);
    }

    internal Vector3 WorldCenter => Transform.TransformPoint(m_Center);

    internal float WorldRadius
    {
        get
        {
            // Absolute values keep mirrored scales from shrinking or negating the radius: 0.5
            // under scale (1, -3, 2) gives 1.5.
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(m_Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override Bounds ComputeWorldBounds() => new() { Center = WorldCenter, Extents = new Vector3(WorldRadius) };

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        var d = position - c;
        float len = d.Length();
        // A point at the centre has length 0 and returns here unchanged, so the division only sees
        // lengths above r.
        return len <= r ? position : c + d * (r / len);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        if (!Shapes.RaySphere(origin, direction, c, WorldRadius, out float t) || t > maxDistance) return false;
        var p = origin + direction * t;
        hit = MakeHit(p, Mathx.Normalize(p - c), t);
        return true;
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // A sphere swept against a sphere is a ray against the summed radii, so t is the distance
        // the moving centre travels.
        if (!Shapes.RaySphere(origin, direction, WorldCenter, WorldRadius + radius, out float t) || t > maxDistance) return false;
        hit = SweepHit(origin + direction * t, t);
        return true;
    }
}
