/*
 * Stores an axis-aligned box as a center and half-size, and answers containment, overlap, ray and
 * closest-point queries about it. Center and Extents are the sole state: Size, Min and Max are
 * computed from them when read and written back through them when set. Growing the box by a point
 * or another box ends in SetMinMax, while the queries work on the Min and Max corners.
 */
using System.Numerics;

namespace Engine;

/// <summary>Axis-aligned box given by its center and extents (half its size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public Vector3 Min
    {
        readonly get => Center - Extents;
        // Max is read before anything is written, so the opposite corner stays put while both
        // center and extents change.
        set => SetMinMax(value, Max);
    }

    public Vector3 Max
    {
        readonly get => Center + Extents;
        set => SetMinMax(Min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Extents must be set first because the center is derived from it: min 2 and max 6 give
        // extents 2, then center 4.
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>
    /// The amount is split over both sides: Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        var aMin = Min; var aMax = Max; var bMin = b.Min; var bMax = b.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>Slab test; <paramref name="distance"/> is along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var min = Min; var max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis], d = ray.Direction[axis];
            float lo = min[axis], hi = max[axis];
            // A ray parallel to this slab never crosses its planes, so it can hit only if it
            // starts between them; dividing by a near-zero direction could give infinities or NaN.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The ray enters one slab after leaving another, so it misses.
            if (tMin > tMax) return false;
        }
        // The exit point lies behind the origin, so the whole box does too.
        if (tMax < 0f) return false;
        distance = MathF.Max(0f, tMin);
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
