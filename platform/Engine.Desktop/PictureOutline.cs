using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The part of a picture that shows: a convex polygon around every texel of a rectangle of a texture
/// whose alpha is not zero, grown by a texel so that filtering between texels stays inside it, cut to the
/// rectangle, with at most <see cref="MaxCorners"/> corners. Coordinates are texel units (texel (i, j)
/// covers [i, i + 1] x [j, j + 1], rows from the bottom). Texels outside the texture count as the wrap mode
/// reads them. Drawn with a blend that keeps the target wherever alpha is zero, a quad of the picture
/// looks the same as its outline, with fewer pixels shaded.
/// </summary>
internal static class PictureOutline
{
    /// <summary>Corners of an outline at most (a hull with more is grown to fewer, then cut to the rectangle).</summary>
    public const int MaxCorners = 12;
    private const int HullCorners = 8;

    /// <summary>Rectangles larger than this (texels a side) are not looked at.</summary>
    public const int MaxSide = 1024;

    /// <summary>An outline that keeps more than this part of the rectangle is not worth its extra corners.</summary>
    public const float WorthBelow = 0.85f;

    /// <summary>
    /// Writes the outline of the texel rectangle [x0, x1] x [y0, y1] of <paramref name="texture"/> into
    /// <paramref name="corners"/> (counter-clockwise) and returns its corner count: 0 when nothing of the
    /// rectangle shows, -1 when the whole rectangle should be drawn (its outline fills most of it, or it is too large).
    /// </summary>
    public static int Find(Texture2D texture, float x0, float y0, float x1, float y1, Span<Vector2> corners)
    {
        if (!(x1 > x0 && y1 > y0) || x1 - x0 > MaxSide || y1 - y0 > MaxSide || corners.Length < MaxCorners) return -1;
        int ix0 = (int)MathF.Floor(x0) - 2, ix1 = (int)MathF.Ceiling(x1) + 1;
        int iy0 = (int)MathF.Floor(y0) - 2, iy1 = (int)MathF.Ceiling(y1) + 1;
        var pixels = texture.RawPixels;
        int w = texture.Width, h = texture.Height;
        var points = new Vector2[4 * (iy1 - iy0 + 1)];
        int count = 0;
        for (int y = iy0; y <= iy1; y++)
        {
            int first = int.MaxValue, last = int.MinValue;
            bool rowInside = (uint)y < (uint)h;
            for (int x = ix0; x <= ix1; x++)
            {
                byte a = rowInside && (uint)x < (uint)w ? pixels[y * w + x].a : texture.GetPixel32(x, y).a;
                if (a == 0) continue;
                if (first == int.MaxValue) first = x;
                last = x;
            }
            if (first == int.MaxValue) continue;
            points[count++] = new Vector2(first - 1, y - 1);
            points[count++] = new Vector2(first - 1, y + 2);
            points[count++] = new Vector2(last + 2, y - 1);
            points[count++] = new Vector2(last + 2, y + 2);
        }
        if (count == 0) return 0;
        Span<Vector2> hull = stackalloc Vector2[count + 1];
        int n = Hull(points.AsSpan(0, count), hull);
        n = Reduce(hull[..n], HullCorners);
        Span<Vector2> a1 = stackalloc Vector2[MaxCorners + 8];
        Span<Vector2> a2 = stackalloc Vector2[MaxCorners + 8];
        hull[..n].CopyTo(a1);
        n = Clip(a1, n, a2, 0, x0, true);
        n = Clip(a2, n, a1, 0, x1, false);
        n = Clip(a1, n, a2, 1, y0, true);
        n = Clip(a2, n, a1, 1, y1, false);
        if (n < 3) return 0;
        if (n > MaxCorners || Area(a1[..n]) > WorthBelow * (x1 - x0) * (y1 - y0)) return -1;
        a1[..n].CopyTo(corners);
        return n;
    }

    /// <summary>The convex hull of <paramref name="points"/> (sorted in place), counter-clockwise, into <paramref name="hull"/>.</summary>
    private static int Hull(Span<Vector2> points, Span<Vector2> hull)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        return Math.Max(1, k - 1);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Grows a convex counter-clockwise polygon to at most <paramref name="target"/> corners: each step drops
    /// the edge whose neighbours, carried on until they meet, add the least area. The result holds the original.
    /// </summary>
    private static int Reduce(Span<Vector2> p, int target)
    {
        int n = p.Length;
        while (n > target)
        {
            int best = -1;
            float bestArea = float.MaxValue;
            Vector2 bestPoint = default;
            for (int i = 0; i < n; i++)
            {
                Vector2 prev = p[(i + n - 1) % n], a = p[i], b = p[(i + 1) % n], next = p[(i + 2) % n];
                Vector2 da = a - prev, db = next - b, e = b - a;
                float d = Cross(da, db);
                if (d <= 1e-6f) continue;
                float s = Cross(e, db) / d, t = Cross(da, e) / d;
                if (s < 0f || t < 0f) continue;
                var meet = a + da * s;
                float area = 0.5f * MathF.Abs(Cross(meet - a, e));
                if (area < bestArea)
                {
                    bestArea = area;
                    best = i;
                    bestPoint = meet;
                }
            }
            if (best < 0) break;
            p[best] = bestPoint;
            int drop = (best + 1) % n;
            for (int j = drop; j < n - 1; j++) p[j] = p[j + 1];
            n--;
        }
        return n;
    }

    /// <summary>Cuts a polygon to the half plane coordinate <paramref name="axis"/> &gt;= (or &lt;=) <paramref name="limit"/>.</summary>
    private static int Clip(ReadOnlySpan<Vector2> src, int n, Span<Vector2> dst, int axis, float limit, bool above)
    {
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = src[i], b = src[(i + 1) % n];
            float da = (axis == 0 ? a.X : a.Y) - limit, db = (axis == 0 ? b.X : b.Y) - limit;
            if (!above)
            {
                da = -da;
                db = -db;
            }
            bool ina = da >= 0f, inb = db >= 0f;
            if (ina && k < dst.Length) dst[k++] = a;
            if (ina != inb && k < dst.Length)
            {
                var m = a + (b - a) * (da / (da - db));
                // Exactly on the line, whatever the rounding of the blend.
                if (axis == 0) m.X = limit;
                else m.Y = limit;
                dst[k++] = m;
            }
        }
        return k;
    }

    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float sum = 0f;
        for (int i = 0; i < p.Length; i++) sum += Cross(p[i], p[(i + 1) % p.Length]);
        return 0.5f * MathF.Abs(sum);
    }
}
