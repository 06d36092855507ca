using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule about <see cref="Center"/> along a local axis (<see cref="Direction"/>: 0 x, 1 y, 2 z):
/// <see cref="Height"/> from end to end including the two half spheres of <see cref="Radius"/>. The
/// radius scales with the larger of the two other axes' scales, the height with its own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 m_Center;
    [SerializeField] private float m_Radius = 0.5f;
    [SerializeField] private float m_Height = 2f;
    [SerializeField] private int m_Direction = 1;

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

    public float Height
    {
        get => m_Height;
        set => SetShape(ref m_Height, value);
    }

    /// <summary>The local axis of the capsule: 0 x, 1 y (the default), 2 z; other values are clamped.</summary>
    public int Direction
    {
        get => m_Direction;
        set => SetShape(ref m_Direction, Math.Clamp(value, 0, 2));
    }

    /// <summary>The end points of the capsule's inner segment and its radius, in world space.</summary>
    internal void WorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        int dir = Math.Clamp(m_Direction, 0, 2);
        var s = Vector3.Abs(Transform.LossyScale);
        float axisScale = s[dir];
        float other = MathF.Max(s[(dir + 1) % 3], s[(dir + 2) % 3]);
        radius = MathF.Abs(m_Radius) * other;
        float half = MathF.Max(0f, MathF.Abs(m_Height) * axisScale * 0.5f - radius);
        var c = Transform.TransformPoint(m_Center);
        Vector3 local = default;
        local[dir] = 1f;
        var axis = Vector3.Transform(local, Transform.Rotation) * half;
        a = c - axis;
        b = c + axis;
    }

    internal override Bounds ComputeWorldBounds()
    {
        WorldSegment(out var a, out var b, out float r);
        var bounds = new Bounds();
        bounds.SetMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        return bounds;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        WorldSegment(out var a, out var b, out float r);
        var c = Shapes.ClosestOnSegment(position, a, b);
        var d = position - c;
        float len = d.Length();
        return len <= r ? position : c + d * (r / len);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        WorldSegment(out var a, out var b, out float r);
        if (!Shapes.RayCapsule(origin, direction, a, b, r, out float t) || t > maxDistance) return false;
        var p = origin + direction * t;
        hit = MakeHit(p, Mathx.Normalize(p - Shapes.ClosestOnSegment(p, a, b)), t);
        return true;
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        WorldSegment(out var a, out var b, out float r);
        if (!Shapes.RayCapsule(origin, direction, a, b, r + radius, out float t) || t > maxDistance) return false;
        hit = SweepHit(origin + direction * t, t);
        return true;
    }
}
