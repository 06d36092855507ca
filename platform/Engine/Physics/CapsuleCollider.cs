using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule about <see cref="Center"/> along a local axis (<see cref="Direction"/>: 0 x, 1 y, 2 z):
/// <see cref="Height"/> from end to end including the two half spheres of <see cref="Radius"/>. The
/// radius scales with the larger of the two other axes' scales, the height with its own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis of the capsule: 0 x, 1 y (the default), 2 z; other values are clamped.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    /// <summary>The end points of the capsule's inner segment and its radius, in world space.</summary>
    internal void WorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float axisScale = s[_direction];
        float other = MathF.Max(s[(_direction + 1) % 3], s[(_direction + 2) % 3]);
        radius = MathF.Abs(_radius) * other;
        float half = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - radius);
        var c = Transform.TransformPoint(_center);
        Vector3 local = default;
        local[_direction] = 1f;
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
