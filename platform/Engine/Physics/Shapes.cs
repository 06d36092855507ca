using System.Numerics;

namespace Engine;

/// <summary>
/// Geometry of the collision queries, all in world space with unit ray directions. A ray (or a moving
/// sphere) that starts inside a solid does not hit it: only entering surfaces count.
/// </summary>
internal static class Shapes
{
    private const float Epsilon = 1e-9f;

    /// <summary>Entry distance of a ray into a sphere; false when the origin is inside or the sphere is missed.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var oc = o - c;
        float c2 = Vector3.Dot(oc, oc) - r * r;
        if (c2 <= 0f) return false;
        float b = Vector3.Dot(oc, d);
        if (b >= 0f) return false;
        float h = b * b - c2;
        if (h < 0f) return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0f;
    }

    /// <summary>Entry distance of a ray into the capsule around segment a-b; false when the origin is inside or it misses.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) <= r * r) return false;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > Epsilon)
        {
            float bard = Vector3.Dot(ba, d);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(d, oa);
            float oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (qa > Epsilon && h >= 0f)
            {
                float tb = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + tb * bard;
                if (tb >= 0f && y > 0f && y < baba) t = tb;
            }
        }
        if (RaySphere(o, d, a, r, out float ta) && ta < t) t = ta;
        if (RaySphere(o, d, b, r, out float tb2) && tb2 < t) t = tb2;
        return !float.IsPositiveInfinity(t);
    }

    /// <summary>Slab test of a ray against the box of half extents e about the origin (box frame); false when inside or missed.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 e, out float t, out int axis, out float sign)
    {
        t = 0f;
        axis = 0;
        sign = 0f;
        if (MathF.Abs(o.X) <= e.X && MathF.Abs(o.Y) <= e.Y && MathF.Abs(o.Z) <= e.Z) return false;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], ei = e[i];
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -ei || oi > ei) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (tMin < 0f || float.IsNegativeInfinity(tMin)) return false;
        t = tMin;
        return true;
    }

    /// <summary>Möller–Trumbore on both faces: distance and barycentric u, v (weights of b and c).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < Epsilon) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Closest point of triangle a, b, c to p (by Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// First contact of a sphere of radius r moving from o along d with triangle a, b, c; false when
    /// the sphere already touches the triangle at the start or never reaches it.
    /// </summary>
    public static bool SphereSweepTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = float.PositiveInfinity;
        if (Vector3.DistanceSquared(o, ClosestOnTriangle(o, a, b, c)) <= r * r) return false;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len > Epsilon)
        {
            n /= len;
            float side = Vector3.Dot(o - a, n);
            if (side < 0f)
            {
                n = -n;
                side = -side;
            }
            float approach = -Vector3.Dot(d, n);
            if (approach > Epsilon)
            {
                float tf = (side - r) / approach;
                var contact = o + d * tf - n * r;
                if (tf >= 0f && InTriangle(contact, a, b, c, n)) t = tf;
            }
        }
        if (RayCapsule(o, d, a, b, r, out float te) && te < t) t = te;
        if (RayCapsule(o, d, b, c, r, out te) && te < t) t = te;
        if (RayCapsule(o, d, c, a, r, out te) && te < t) t = te;
        return !float.IsPositiveInfinity(t);
    }

    private static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f
        && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f
        && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;

    /// <summary>First contact of a moving sphere with a box of half extents e about the origin (box frame).</summary>
    public static bool SphereSweepBox(Vector3 o, Vector3 d, float r, Vector3 e, out float t)
    {
        t = float.PositiveInfinity;
        var inside = Vector3.Clamp(o, -e, e);
        if (Vector3.DistanceSquared(o, inside) <= r * r) return false;
        // The rounded box is the union of the box grown by r along each axis alone and the capsules on its twelve edges.
        for (int i = 0; i < 3; i++)
        {
            var grown = e;
            grown[i] += r;
            if (RayBox(o, d, grown, out float tf, out _, out _) && tf < t) t = tf;
        }
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            for (int sj = -1; sj <= 1; sj += 2)
            {
                for (int sk = -1; sk <= 1; sk += 2)
                {
                    Vector3 a = default, b = default;
                    a[i] = -e[i];
                    b[i] = e[i];
                    a[j] = b[j] = sj * e[j];
                    a[k] = b[k] = sk * e[k];
                    if (RayCapsule(o, d, a, b, r, out float te) && te < t) t = te;
                }
            }
        }
        return !float.IsPositiveInfinity(t);
    }

    /// <summary>Separating-axis test of two oriented boxes (centres, unit axes, half extents).</summary>
    public static bool BoxesOverlap(in Obb a, in Obb b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        }
        var tw = b.Center - a.Center;
        Span<float> tt = stackalloc float[3] { Vector3.Dot(tw, a.U0), Vector3.Dot(tw, a.U1), Vector3.Dot(tw, a.U2) };
        for (int i = 0; i < 3; i++)
        {
            float rb = b.E.X * ar[i * 3] + b.E.Y * ar[i * 3 + 1] + b.E.Z * ar[i * 3 + 2];
            if (MathF.Abs(tt[i]) > a.E[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = a.E.X * ar[j] + a.E.Y * ar[3 + j] + a.E.Z * ar[6 + j];
            if (MathF.Abs(tt[0] * r[j] + tt[1] * r[3 + j] + tt[2] * r[6 + j]) > ra + b.E[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = a.E[i1] * ar[i2 * 3 + j] + a.E[i2] * ar[i1 * 3 + j];
                float rb = b.E[j1] * ar[i * 3 + j2] + b.E[j2] * ar[i * 3 + j1];
                float dist = MathF.Abs(tt[i2] * r[i1 * 3 + j] - tt[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>World bounds of the local box min..max taken through a local-to-world matrix.</summary>
    public static Bounds TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 m)
    {
        var center = Vector3.Transform((min + max) * 0.5f, m);
        var ext = (max - min) * 0.5f;
        var world = new Vector3(
            MathF.Abs(m.M11) * ext.X + MathF.Abs(m.M21) * ext.Y + MathF.Abs(m.M31) * ext.Z,
            MathF.Abs(m.M12) * ext.X + MathF.Abs(m.M22) * ext.Y + MathF.Abs(m.M32) * ext.Z,
            MathF.Abs(m.M13) * ext.X + MathF.Abs(m.M23) * ext.Y + MathF.Abs(m.M33) * ext.Z);
        return new Bounds { Center = center, Extents = world };
    }
}

/// <summary>An oriented box in world space: centre, three unit axes and the half extents along them.</summary>
internal readonly struct Obb
{
    public readonly Vector3 Center, U0, U1, U2, E;

    public Obb(Vector3 center, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 e)
    {
        Center = center;
        U0 = u0;
        U1 = u1;
        U2 = u2;
        E = e;
    }

    public Vector3 Axis(int i) => i == 0 ? U0 : i == 1 ? U1 : U2;

    public Vector3 ToLocal(Vector3 p)
    {
        var q = p - Center;
        return new Vector3(Vector3.Dot(q, U0), Vector3.Dot(q, U1), Vector3.Dot(q, U2));
    }

    public Vector3 ToLocalDirection(Vector3 d) => new(Vector3.Dot(d, U0), Vector3.Dot(d, U1), Vector3.Dot(d, U2));

    public Vector3 ToWorld(Vector3 p) => Center + U0 * p.X + U1 * p.Y + U2 * p.Z;

    public Vector3 ToWorldDirection(Vector3 d) => U0 * d.X + U1 * d.Y + U2 * d.Z;
}
