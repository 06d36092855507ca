using System.Numerics;

namespace Engine;

/// <summary>Half-line from an origin along a unit direction (a zero direction stays zero).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Mathx.Normalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}

/// <summary>Plane through the points p with dot(Normal, p) + Distance = 0; the normal is a unit vector.</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance)
    {
        Normal = Mathx.Normalize(normal);
        Distance = distance;
    }

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Mathx.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    public Plane(Vector3 a, Vector3 b, Vector3 c) : this(Vector3.Cross(b - a, c - a), a) { }

    /// <summary>Signed distance: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Distance along the ray to the plane; false when the ray is parallel (enter 0) or the plane lies
    /// behind the origin (enter is then the negative distance).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.Direction, Normal);
        float num = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(denom) < 1e-12f)
        {
            enter = 0f;
            return false;
        }
        enter = num / denom;
        return enter > 0f;
    }

    public void Flip()
    {
        Normal = -Normal;
        Distance = -Distance;
    }
}
