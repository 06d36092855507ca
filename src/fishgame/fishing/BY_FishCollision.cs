using System.Runtime.InteropServices;

namespace FishingGame;

/// <summary>
/// Hit tests on integer screen polygons. A polygon is a list of points in drawing order,
/// closed implicitly from its last point back to its first. Everything is integer arithmetic
/// (32-bit, wrapping) and allocates nothing.
/// </summary>
public static class BY_FishCollision
{
    /// <summary>Outside the polygon.</summary>
    public const int PT_OUTSIDE = 0;
    /// <summary>Inside the polygon (odd number of crossings).</summary>
    public const int PT_INSIDE = 1;
    /// <summary>On a vertex, or enclosed by edges lying wholly on all four sides.</summary>
    public const int PT_VERTEX = 2;
    /// <summary>On an edge.</summary>
    public const int PT_EDGE = 3;

    /// <summary>
    /// Where the point (iX, iY) lies against the polygon: 0 outside, 1 inside, 2 on a vertex
    /// (or enclosed on all sides by edges that do not span it), 3 on an edge.
    /// </summary>
    public static int PtInRegion(List<CollisionPoint>? vPtObject, int iX, int iY)
    {
        if (vPtObject == null)
        {
            return PT_OUTSIDE;
        }
        int n = vPtObject.Count;
        int count = 0;
        bool left = false, right = false, below = false, above = false;
        for (int i = 0; i < n; i++)
        {
            CollisionPoint a = vPtObject[i];
            CollisionPoint b = vPtObject[i + 1 == n ? 0 : i + 1];
            int xmin, xmax;
            if (a.x < b.x) { xmin = a.x; xmax = b.x; }
            else { xmin = b.x; xmax = a.x; }

            if (xmax < iX) { left = true; continue; }
            if (iX < xmin) { right = true; continue; }
            if (a.y < iY && b.y < iY) { below = true; continue; }
            if (iY < a.y && iY < b.y) { above = true; continue; }

            // The edge spans the point in both directions.
            if (a.x == iX && a.y == iY)
            {
                return PT_VERTEX;
            }
            if (b.y == iY)
            {
                if (b.x == iX)
                {
                    return PT_VERTEX;
                }
                if (a.y == iY)
                {
                    // Horizontal edge on the point's row, the point strictly between its ends.
                    return PT_EDGE;
                }
                continue;
            }
            if (a.y == iY)
            {
                if (a.x > iX) count++;
                continue;
            }
            // iY lies strictly between a.y and b.y.
            if (iX == xmin)
            {
                count++;
                continue;
            }
            int crossX = unchecked(a.x + Div(unchecked((iY - a.y) * (b.x - a.x)), unchecked(b.y - a.y)));
            if (crossX == iX)
            {
                return PT_EDGE;
            }
            if (crossX > iX) count++;
        }
        if ((count & 1) == 1)
        {
            return PT_INSIDE;
        }
        return left && right && below && above ? PT_VERTEX : PT_OUTSIDE;
    }

    /// <summary>
    /// Whether two polygons overlap: a point of the shot inside (or on) the fish polygon, or a
    /// point of the fish inside (or on) the shot polygon. A polygon of 2 points or fewer holds no
    /// point. Two polygons that cross without either holding a point of the other do not overlap.
    /// </summary>
    public static bool OccurCollision(List<CollisionPoint>? vPtFish, List<CollisionPoint>? vPtBullet)
    {
        if (vPtFish == null || vPtBullet == null)
        {
            return false;
        }
        int nFish = vPtFish.Count;
        int nShot = vPtBullet.Count;
        if (nFish <= 2 && nShot <= 2)
        {
            return false;
        }
        // Points strictly outside a polygon's bounding box are outside the polygon (result 0),
        // so disjoint boxes can never overlap by the tests below.
        if (nFish == 0 || nShot == 0 || !BoundsMeet(vPtFish, vPtBullet))
        {
            return false;
        }
        if (nFish > 2)
        {
            for (int i = 0; i < nShot; i++)
            {
                CollisionPoint p = vPtBullet[i];
                if (PtInRegion(vPtFish, p.x, p.y) > 0) return true;
            }
        }
        if (nShot > 2)
        {
            for (int i = 0; i < nFish; i++)
            {
                CollisionPoint p = vPtFish[i];
                if (PtInRegion(vPtBullet, p.x, p.y) > 0) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True when any polygon of the first set overlaps any polygon of the second; pairs are tried
    /// fish polygon by fish polygon, shot polygon by shot polygon, stopping at the first overlap.
    /// </summary>
    public static bool OccurCollisions(List<List<CollisionPoint>>? vPtFishs, List<List<CollisionPoint>>? vPtBullets)
    {
        if (vPtFishs == null || vPtBullets == null)
        {
            return false;
        }
        for (int i = 0; i < vPtFishs.Count; i++)
        {
            List<CollisionPoint> fish = vPtFishs[i];
            for (int j = 0; j < vPtBullets.Count; j++)
            {
                if (OccurCollision(fish, vPtBullets[j])) return true;
            }
        }
        return false;
    }

    /// <summary>Cross product (p.y − ps.y)(pe.x − ps.x) − (pe.y − ps.y)(p.x − ps.x), in 32-bit integers.</summary>
    public static double Mulpti(CollisionPoint ps, CollisionPoint pe, CollisionPoint p)
    {
        return unchecked((p.y - ps.y) * (pe.x - ps.x) - (pe.y - ps.y) * (p.x - ps.x));
    }

    /// <summary>Whether segment p1–p2 meets segment p3–p4; touching counts as meeting.</summary>
    public static bool TwoLineIntersect(CollisionPoint p1, CollisionPoint p2, CollisionPoint p3, CollisionPoint p4)
    {
        if (Math.Max(p1.x, p2.x) < Math.Min(p3.x, p4.x) || Math.Max(p3.x, p4.x) < Math.Min(p1.x, p2.x))
        {
            return false;
        }
        if (Math.Max(p1.y, p2.y) < Math.Min(p3.y, p4.y) || Math.Max(p3.y, p4.y) < Math.Min(p1.y, p2.y))
        {
            return false;
        }
        return Mulpti(p1, p2, p3) * Mulpti(p1, p2, p4) <= 0 && Mulpti(p3, p4, p1) * Mulpti(p3, p4, p2) <= 0;
    }

    /// <summary>Whether any edge of the first polygon meets any edge of the second, closing edges included.</summary>
    public static bool TwoPolygonIntersect(List<CollisionPoint>? vPtPolygon1, List<CollisionPoint>? vPtPolygon2)
    {
        if (vPtPolygon1 == null || vPtPolygon2 == null)
        {
            return false;
        }
        int n1 = vPtPolygon1.Count;
        int n2 = vPtPolygon2.Count;
        for (int i = 0; i < n1; i++)
        {
            CollisionPoint a = vPtPolygon1[i];
            CollisionPoint b = vPtPolygon1[i + 1 == n1 ? 0 : i + 1];
            for (int j = 0; j < n2; j++)
            {
                if (TwoLineIntersect(a, b, vPtPolygon2[j], vPtPolygon2[j + 1 == n2 ? 0 : j + 1])) return true;
            }
        }
        return false;
    }

    /// <summary>Distance from ptCircle to the line through ptA and ptB (NaN when ptA equals ptB).</summary>
    public static float FishDistance(CollisionPoint ptA, CollisionPoint ptB, CollisionPoint ptCircle)
    {
        int n = unchecked(ptB.y * ptA.x + (ptA.y - ptB.y) * ptCircle.x + (ptB.x - ptA.x) * ptCircle.y - ptA.y * ptB.x);
        int dy = unchecked(ptA.y - ptB.y);
        int dx = unchecked(ptB.x - ptA.x);
        double root = Math.Sqrt(unchecked(dy * dy + dx * dx));
        return MathF.Abs(n) / (float)root;
    }

    /// <summary>Whether the circle of radius iRound around ptCircle touches an edge of the polygon.</summary>
    public static bool PtInCircle(List<CollisionPoint>? vPtObject, CollisionPoint ptCircle, int iRound)
    {
        if (vPtObject == null || ptCircle == null)
        {
            return false;
        }
        int n = vPtObject.Count;
        for (int i = 0; i < n; i++)
        {
            if (EdgeTouchesCircle(vPtObject[i], vPtObject[i + 1 == n ? 0 : i + 1], ptCircle, iRound)) return true;
        }
        return false;
    }

    private static bool EdgeTouchesCircle(CollisionPoint a, CollisionPoint b, CollisionPoint c, int r)
    {
        float dist = FishDistance(a, b, c);
        if (dist > r)
        {
            return false;
        }
        unchecked
        {
            if (a.x == b.x)
            {
                float h = r * r - dist * dist;
                if (!(h >= 0))
                {
                    return false;
                }
                int s = (int)MathF.Sqrt(h);
                return SpanMeets(a.y, b.y, c.y - s, c.y + s);
            }
            // An integer slope: edges flatter than 45 degrees count as horizontal.
            int k = Div(b.y - a.y, b.x - a.x);
            int d = b.y - b.x * k - c.y;
            int qa = (int)(1f + (float)k * k);
            int qb = (int)(2f * c.x - (float)k * 2f * d);
            int qc = c.x * c.x + d * d - r * r;
            int disc = qb * qb - 4 * qa * qc;
            if (disc < 0)
            {
                return false;
            }
            float q = MathF.Sqrt(disc);
            int twoA = 2 * qa;
            int x1 = Div((int)(qb - q), twoA);
            int x2 = Div((int)(qb + q), twoA);
            return SpanMeets(a.x, b.x, x1, x2);
        }
    }

    // The edge's extent [e1, e2] meets the chord [c1, c2] unless both ends lie beyond the same chord end.
    private static bool SpanMeets(int e1, int e2, int c1, int c2)
    {
        int lo = Math.Min(c1, c2);
        int hi = Math.Max(c1, c2);
        if (e1 > hi && e2 > hi) return false;
        if (e1 < lo && e2 < lo) return false;
        return true;
    }

    /// <summary>
    /// Intersection of the lines a–b and c–d, written into targetPt (a new point when it is none).
    /// −100 when a segment has zero length, −10 when the lines are parallel or the same, 1 when the
    /// point lies within both segments' extents, −1 otherwise. Exact for coordinates up to about ±1,000.
    /// </summary>
    public static int GetTargetPt(CollisionPoint a, CollisionPoint b, CollisionPoint c, CollisionPoint d, ref CollisionPoint? targetPt)
    {
        if ((a.x == b.x && a.y == b.y) || (c.x == d.x && c.y == d.y))
        {
            return -100;
        }
        unchecked
        {
            if ((c.y - d.y) * (b.x - a.x) == (c.x - d.x) * (b.y - a.y))
            {
                return -10;
            }
            int x = Div(
                (c.x - d.x) * (b.x - a.x) * (c.y - a.y) + (c.x - d.x) * a.x * (b.y - a.y) - c.x * (b.x - a.x) * (c.y - d.y),
                (c.x - d.x) * (b.y - a.y) - (c.y - d.y) * (b.x - a.x));
            int y = Div(
                (c.y - d.y) * (b.y - a.y) * (c.x - a.x) + (c.y - d.y) * a.y * (b.x - a.x) - c.y * (b.y - a.y) * (c.x - d.x),
                (b.x - a.x) * (c.y - d.y) - (b.y - a.y) * (c.x - d.x));
            targetPt ??= new CollisionPoint();
            targetPt.x = x;
            targetPt.y = y;
            bool within = (long)(x - b.x) * (x - a.x) <= 0
                && (long)(x - d.x) * (x - c.x) <= 0
                && (long)(y - b.y) * (y - a.y) <= 0
                && (long)(y - d.y) * (y - c.y) <= 0;
            return within ? 1 : -1;
        }
    }

    private static bool BoundsMeet(List<CollisionPoint> p1, List<CollisionPoint> p2)
    {
        Bounds(CollectionsMarshal.AsSpan(p1), out int minX1, out int minY1, out int maxX1, out int maxY1);
        Bounds(CollectionsMarshal.AsSpan(p2), out int minX2, out int minY2, out int maxX2, out int maxY2);
        return maxX1 >= minX2 && maxX2 >= minX1 && maxY1 >= minY2 && maxY2 >= minY1;
    }

    private static void Bounds(ReadOnlySpan<CollisionPoint> poly, out int minX, out int minY, out int maxX, out int maxY)
    {
        CollisionPoint p = poly[0];
        minX = maxX = p.x;
        minY = maxY = p.y;
        for (int i = 1; i < poly.Length; i++)
        {
            p = poly[i];
            int x = p.x, y = p.y;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
    }

    // Integer division truncating toward zero that wraps (instead of throwing) on int.MinValue / −1.
    internal static int Div(int a, int b) => b == -1 ? unchecked(-a) : a / b;
}
