/*
 * Answers bounds, closest-point, ray and sphere-sweep queries for a box stored as a local centre
 * and size. The closest-point, ray and sweep queries rebuild an oriented world box from the
 * current transform on each call, work in that box's own frame and carry the result back to world
 * space. The bounds are computed straight from the local corners and the matrix.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box of <see cref="Size"/> about <see cref="Center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 m_Center;
    [SerializeField] private Vector3 m_Size = Vector3.One;

    public Vector3 Center
    {
        get => m_Center;
        set => SetShape(ref m_Center, value);
    }

    public Vector3 Size
    {
        get => m_Size;
        set => SetShape(ref m_Size, value);
    }

    /// <summary>The box in world space. Rotated, scaled parents that skew it are taken as a plain rotated box.</summary>
    internal Obb WorldBox()
    {
        var m = Transform.LocalToWorldMatrix;
        // The matrix rows are the images of the local unit axes, so their lengths are the world
        // scales: a size of 2 on an axis scaled by 3 gives a half extent of 3.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        var half = new Vector3(MathF.Abs(m_Size.X) * lx, MathF.Abs(m_Size.Y) * ly, MathF.Abs(m_Size.Z) * lz) * 0.5f;
        var rot = Transform.Rotation;
        // An axis scaled to zero has no direction to normalise, so the rotation supplies it;
        // dividing by its length would put NaN in the box.
        return new Obb(Vector3.Transform(m_Center, m),
            lx > 0f ? ax / lx : Vector3.Transform(Vector3.UnitX, rot),
            ly > 0f ? ay / ly : Vector3.Transform(Vector3.UnitY, rot),
            lz > 0f ? az / lz : Vector3.Transform(Vector3.UnitZ, rot),
            half);
    }

    internal override Bounds ComputeWorldBounds()
    {
        var half = m_Size * 0.5f;
        return Shapes.TransformBounds(m_Center - half, m_Center + half, Transform.LocalToWorldMatrix);
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var box = WorldBox();
        var local = box.ToLocal(position);
        // Clamping leaves a point inside the box where it is, so the result is then the position
        // itself, up to rounding.
        return box.ToWorld(Vector3.Clamp(local, -box.E, box.E));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var box = WorldBox();
        // Scale sits in the half extents and not in the axes, so t found in the box's frame also
        // holds along the world ray.
        if (!Shapes.RayBox(box.ToLocal(origin), box.ToLocalDirection(direction), box.E, out float t, out int axis, out float sign) || t > maxDistance) return false;
        hit = MakeHit(origin + direction * t, box.Axis(axis) * sign, t);
        return true;
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var box = WorldBox();
        if (!Shapes.SphereSweepBox(box.ToLocal(origin), box.ToLocalDirection(direction), radius, box.E, out float t) || t > maxDistance) return false;
        // The point passed on is the sphere's centre at contact, not the touching point on the
        // box.
        hit = SweepHit(origin + direction * t, t);
        return true;
    }
}
