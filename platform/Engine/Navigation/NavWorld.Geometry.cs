using System.Numerics;

namespace Engine;

// Plane geometry on the ground (x, z) shared by the search, the clearance and the portal fit.
internal sealed partial class NavWorld
{
    /// <summary>Squared distance between the segments pq and ab, and the point of ab nearest to pq.</summary>
    private static float SegmentDistanceSquared(Vector2 p, Vector2 q, Vector2 a, Vector2 b, out Vector2 onAb)
    {
        // Crossing segments touch.
        float d1 = Cross(q - p, a - p), d2 = Cross(q - p, b - p), d3 = Cross(b - a, p - a), d4 = Cross(b - a, q - a);
        if ((d1 > 0f && d2 < 0f || d1 < 0f && d2 > 0f) && (d3 > 0f && d4 < 0f || d3 < 0f && d4 > 0f))
        {
            onAb = a + (b - a) * (d1 / (d1 - d2));
            return 0f;
        }
        float best = PointSegment(a, p, q, out _);
        onAb = a;
        float d = PointSegment(b, p, q, out _);
        if (d < best) { best = d; onAb = b; }
        d = PointSegment(p, a, b, out var c);
        if (d < best) { best = d; onAb = c; }
        d = PointSegment(q, a, b, out c);
        if (d < best) { best = d; onAb = c; }
        return best;
    }

    private static float PointSegment(Vector2 x, Vector2 a, Vector2 b, out Vector2 closest)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(x - a, ab) / len2, 0f, 1f);
        closest = a + ab * t;
        return Vector2.DistanceSquared(x, closest);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static Vector2 Ground2(Vector3 v) => new(v.X, v.Z);

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (!Same(corners[^1], p)) corners.Add(p);
    }

    // Positive when c lies to the left of the line a to b, seen from above (x right, z up).
    private static float Side(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;
}
