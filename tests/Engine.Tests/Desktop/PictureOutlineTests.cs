using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class PictureOutlineTests
{
    private static Texture2D Picture(int w, int h, Func<int, int, bool> shows, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var t = new Texture2D(w, h) { WrapMode = wrap };
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, shows(x, y) ? new Color(1f, 1f, 1f, 0.02f) : new Color(1f, 1f, 1f, 0f));
        t.Apply();
        return t;
    }

    private static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        // Convex, either winding: p is on one side of every edge.
        int sign = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 a = polygon[i], b = polygon[(i + 1) % polygon.Length];
            float c = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(c) < 1e-4f) continue;
            int s = c > 0 ? 1 : -1;
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return true;
    }

    public static TheoryData<string> Shapes => new() { "oval", "tail", "dot", "beyond" };

    private static (Texture2D Texture, Vector4 Rect) Shape(string name) => name switch
    {
        "oval" => (Picture(64, 32, (x, y) => MathF.Pow((x - 36) / 24f, 2) + MathF.Pow((y - 16) / 10f, 2) < 1f), new Vector4(0, 0, 64, 32)),
        // A fish: body and a tail reaching the left border.
        "tail" => (Picture(64, 32, (x, y) => MathF.Pow((x - 40) / 20f, 2) + MathF.Pow((y - 16) / 9f, 2) < 1f || (x < 20 && Math.Abs(y - 16) < 20 - x)), new Vector4(0, 0, 64, 32)),
        "dot" => (Picture(32, 32, (x, y) => x == 20 && y == 9), new Vector4(0, 0, 32, 32)),
        // A texel just outside the rectangle, which filtering at its edge still reads.
        "beyond" => (Picture(32, 32, (x, y) => x == 3 && y == 16), new Vector4(4, 4, 28, 28)),
        _ => throw new ArgumentException(name),
    };

    // Every point that filtering could take from a texel that shows lies inside the outline, and the
    // outline stays in the rectangle, with few corners.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheOutlineHoldsEverythingFilteringCanReadOfThePicture(string name)
    {
        var (tex, r) = Shape(name);
        Span<Vector2> corners = stackalloc Vector2[PictureOutline.MaxCorners];
        int n = PictureOutline.Find(tex, r.X, r.Y, r.Z, r.W, corners);
        Assert.InRange(n, 3, PictureOutline.MaxCorners);
        var outline = corners[..n];
        foreach (var c in outline)
        {
            Assert.InRange(c.X, r.X, r.Z);
            Assert.InRange(c.Y, r.Y, r.W);
        }
        for (int y = -1; y <= tex.Height; y++)
            for (int x = -1; x <= tex.Width; x++)
            {
                if (tex.GetPixel32(x, y).a == 0) continue;
                // A sample point reads texel (x, y) within half a texel around it.
                for (float sy = y - 0.5f; sy <= y + 1.5f; sy += 0.25f)
                    for (float sx = x - 0.5f; sx <= x + 1.5f; sx += 0.25f)
                    {
                        if (sx < r.X || sx > r.Z || sy < r.Y || sy > r.W) continue;
                        Assert.True(Inside(outline, new Vector2(sx, sy)), name + ": (" + sx + ", " + sy + ") reads texel (" + x + ", " + y + ") but is outside the outline");
                    }
            }
    }

    [Fact]
    public void AClearPictureHasNoOutlineAndAFullOneIsDrawnWhole()
    {
        Span<Vector2> corners = stackalloc Vector2[PictureOutline.MaxCorners];
        Assert.Equal(0, PictureOutline.Find(Picture(16, 16, (_, _) => false), 0, 0, 16, 16, corners));
        Assert.Equal(-1, PictureOutline.Find(Picture(16, 16, (_, _) => true), 0, 0, 16, 16, corners));
        // A picture shown again by a repeating wrap: its right edge reads the left column.
        Assert.Equal(-1, PictureOutline.Find(Picture(16, 16, (x, _) => x == 0 || x == 15, TextureWrapMode.Repeat), 0, 0, 16, 16, corners));
    }

    private static Mesh Quad() => ShaderWindowTests.Quad();

    // The quad's outline: corners on the quad's plane whose texture coordinates are where they lie.
    [Fact]
    public void AQuadsOutlineLiesOnTheQuadAtItsOwnTextureCoordinates()
    {
        var (tex, _) = Shape("tail");
        var quad = Quad();
        var o = new QuadOutlines().For(quad, 0, tex, new Vector4(1f, 1f, 0f, 0f));
        Assert.NotNull(o);
        for (int i = 0; i < o.Count; i++)
        {
            var p = o.Positions[i];
            Assert.Equal(p.X + 0.5f, o.Uvs[i].X, 5);
            Assert.Equal(p.Y + 0.5f, o.Uvs[i].Y, 5);
        }
        // Not a quad of its picture: two triangles that leave half of it out.
        quad.Triangles = new[] { 0, 1, 2, 0, 1, 2 };
        Assert.Null(new QuadOutlines().For(quad, 0, tex, new Vector4(1f, 1f, 0f, 0f)));
    }

    // One world unit a pixel: world (x, y) is pixel (x + 80, y + 60) of a 160 x 120 viewport.
    private static readonly Matrix4x4 View = Matrix4x4.CreateTranslation(0, 0, 10) * ClipSpace.Orthographic(60f, 160f / 120f, 0.3f, 100f);

    public static TheoryData<string, Matrix4x4, Vector4, bool> Placements => new()
    {
        { "one texel a pixel", Matrix4x4.CreateScale(20, 10, 1) * Matrix4x4.CreateTranslation(-30, 5, 0), new Vector4(1, 1, 0, 0), true },
        { "mirrored", Matrix4x4.CreateScale(-20, 10, 1) * Matrix4x4.CreateTranslation(-30, 5, 0), new Vector4(1, 1, 0, 0), true },
        { "half a pixel off", Matrix4x4.CreateScale(20, 10, 1) * Matrix4x4.CreateTranslation(-30.5f, 5, 0), new Vector4(1, 1, 0, 0), false },
        { "twice the size", Matrix4x4.CreateScale(40, 20, 1) * Matrix4x4.CreateTranslation(-30, 5, 0), new Vector4(1, 1, 0, 0), false },
        { "turned", Matrix4x4.CreateScale(20, 10, 1) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-30, 5, 0), new Vector4(1, 1, 0, 0), false },
        { "tiled twice", Matrix4x4.CreateScale(20, 10, 1) * Matrix4x4.CreateTranslation(-30, 5, 0), new Vector4(2, 1, 0, 0), false },
        { "offset by a texel", Matrix4x4.CreateScale(20, 10, 1) * Matrix4x4.CreateTranslation(-30, 5, 0), new Vector4(1, 1, 0.05f, 0), true },
        { "tilted toward the camera", Matrix4x4.CreateScale(20, 10, 1) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(-30, 5, 0), new Vector4(1, 1, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TexelsLieOnPixelCentresOnlyOneTexelAPixelUnturned(string placement, Matrix4x4 model, Vector4 st, bool aligned)
    {
        var mvp = model * View;
        Assert.True(DesktopRenderer.TexelAligned(Quad(), mvp, new PixelRect(0, 0, 160, 120), st, 20, 10) == aligned, placement);
    }
}
