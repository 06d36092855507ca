using Engine;

namespace ArtGen;

/// <summary>A straight-alpha colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba FromBytes(byte r, byte g, byte b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Each colour channel scaled by <paramref name="k"/> (below 1 darker, above lighter).</summary>
    public Rgba Shade(float k) => new(Math.Clamp(R * k, 0f, 1f), Math.Clamp(G * k, 0f, 1f), Math.Clamp(B * k, 0f, 1f), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>A signed distance in pixels from a shape's edge: negative inside, positive outside.</summary>
public delegate float Shape(float x, float y);

/// <summary>
/// A picture drawn with anti-aliased shapes, top row first, composited source-over on a
/// transparent start. Each shape is a signed distance field; a pixel's coverage is the share of
/// the one-pixel band around the edge that lies inside, sampled at the pixel centre.
/// </summary>
public sealed class Canvas
{
    // Premultiplied RGBA, 4 floats per pixel.
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void Fill(Shape shape, Rgba colour) => Fill(shape, (_, _) => colour, 0, 0, Width, Height);

    public void Fill(Shape shape, Rgba colour, float x0, float y0, float x1, float y1) =>
        Fill(shape, (_, _) => colour, x0, y0, x1, y1);

    /// <summary>Fills a shape with a colour that may vary over the picture, within a bounding box.</summary>
    public void Fill(Shape shape, Func<float, float, Rgba> paint, float x0, float y0, float x1, float y1)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y < iy1; y++)
        {
            float cy = y + 0.5f;
            for (int x = ix0; x < ix1; x++)
            {
                float cx = x + 0.5f;
                float cover = Math.Clamp(0.5f - shape(cx, cy), 0f, 1f);
                if (cover <= 0f) continue;
                var c = paint(cx, cy);
                float a = c.A * cover;
                if (a <= 0f) continue;
                int i = (y * Width + x) * 4;
                float keep = 1f - a;
                _px[i] = c.R * a + _px[i] * keep;
                _px[i + 1] = c.G * a + _px[i + 1] * keep;
                _px[i + 2] = c.B * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
        }
    }

    /// <summary>Draws <paramref name="picture"/> over this one with its top left corner at (left, top), each pixel scaled up to a square of <paramref name="scale"/>.</summary>
    public void Draw(Canvas picture, int left, int top, int scale = 1)
    {
        for (int y = 0; y < picture.Height * scale; y++)
        {
            int dy = top + y;
            if ((uint)dy >= (uint)Height) continue;
            for (int x = 0; x < picture.Width * scale; x++)
            {
                int dx = left + x;
                if ((uint)dx >= (uint)Width) continue;
                int s = ((y / scale) * picture.Width + x / scale) * 4, d = (dy * Width + dx) * 4;
                float keep = 1f - picture._px[s + 3];
                for (int k = 0; k < 4; k++) _px[d + k] = picture._px[s + k] + _px[d + k] * keep;
            }
        }
    }

    /// <summary>The picture as a texture (whose row 0 is the bottom row); fully clear pixels are transparent black.</summary>
    public Texture2D ToTexture()
    {
        var tex = new Texture2D(Width, Height);
        var pixels = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * Width;
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                float a = _px[i + 3];
                byte ab = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
                pixels[row + x] = ab == 0
                    ? Color32.clear
                    : new Rgba(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a).ToColor32();
            }
        }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}

/// <summary>Signed distance functions for the shapes the art is built from.</summary>
public static class Sdf
{
    public static Shape Circle(float cx, float cy, float r) => (x, y) => Len(x - cx, y - cy) - r;

    /// <summary>A ring of the given radius and stroke width.</summary>
    public static Shape Ring(float cx, float cy, float r, float width) =>
        (x, y) => MathF.Abs(Len(x - cx, y - cy) - r) - width * 0.5f;

    /// <summary>An axis-aligned ellipse (a close approximation of the true distance, exact enough for edges).</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = Len(px, py);
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float k1 = Len(px / rx, py / ry);
        return k0 * (k0 - 1f) / k1;
    };

    /// <summary>A box from (x0, y0) to (x1, y1) with rounded corners.</summary>
    public static Shape RoundBox(float x0, float y0, float x1, float y1, float radius) => (x, y) =>
    {
        float hx = (x1 - x0) * 0.5f - radius, hy = (y1 - y0) * 0.5f - radius;
        float qx = MathF.Abs(x - (x0 + x1) * 0.5f) - hx, qy = MathF.Abs(y - (y0 + y1) * 0.5f) - hy;
        return Len(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    };

    /// <summary>A line from (ax, ay) to (bx, by) with round ends.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float width) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Len(px - dx * h, py - dy * h) - width * 0.5f;
    };

    /// <summary>A simple polygon (any winding).</summary>
    public static Shape Polygon(params (float X, float Y)[] v) => (x, y) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            d = MathF.Min(d, Len(wx - ex * h, wy - ey * h));
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
            {
                inside = !inside;
            }
        }
        return inside ? -d : d;
    };

    public static Shape Union(Shape a, Shape b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    public static Shape Intersect(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Shape Subtract(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>The shape grown outwards by <paramref name="by"/> pixels (shrunk when negative).</summary>
    public static Shape Grow(Shape a, float by) => (x, y) => a(x, y) - by;

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
}
