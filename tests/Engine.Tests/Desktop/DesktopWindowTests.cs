using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class DesktopWindowTests
{
    private const int W = 320, H = 240;

    private static Mesh UnitQuad()
    {
        var mesh = new Mesh { Name = "quad" };
        mesh.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        mesh.Uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return mesh;
    }

    [Fact]
    public void DrawsMeshUiAndTextIntoAScreenshot()
    {
        using var test = new TestWindow("window test", W, H);
        var (window, fonts) = (test.Window, test.Fonts);

        var list = new RenderList();
        var background = new Color(0.1f, 0.1f, 0.1f, 1f);
        list.AddClear(new ClearDraw { Flags = ClearFlags.ColorAndDepth, Color = background });

        // An orthographic camera one world unit per pixel, centred on the origin, looking down +z.
        var viewProj = Matrix4x4.CreateTranslation(0, 0, 10) * ClipSpace.Orthographic(H / 2f, W / (float)H, 0.3f, 100f);
        var red = new Material(Shader.Find("Unlit/Anything")) { Name = "red" };
        red.Color = Color.red;
        // World x -110..-50, y 10..70 = pixels x 50..110, y 130..190 (origin bottom left).
        list.AddMesh(new MeshDraw
        {
            Mesh = UnitQuad(),
            Material = red,
            Model = Matrix4x4.CreateScale(60f) * Matrix4x4.CreateTranslation(-80, 40, 0),
            ViewProjection = viewProj,
        });
        list.AddUiQuad(new PixelRect(200, 20, 80, 60), new Color32(0, 255, 0, 255), null, Vector2.Zero, Vector2.One);
        float textWidth = TextQuads.Add(list, fonts, "Hello 你好", 32, new Vector2(10, 95), Color32.white);
        Assert.True(fonts.TryGetGlyph('好', 32, out var hao) && hao.Width > 10);

        // A render texture: yellow with a magenta bottom-left quarter, shown at pixels 240..304 x 150..214,
        // and copied by a blit into a second one.
        var rt = new RenderTexture(64, 64, 0);
        var copy = new RenderTexture(64, 64, 0);
        var rtList = new RenderList();
        rtList.AddClear(new ClearDraw { Target = rt, Flags = ClearFlags.Color, Color = Color.yellow });
        rtList.AddUiQuad(new PixelRect(0, 0, 32, 32), new Color32(255, 0, 255, 255), null, Vector2.Zero, Vector2.One, target: rt);
        rtList.AddBlit(new BlitDraw { Source = rt, Target = copy });
        list.AddUiQuad(new PixelRect(240, 150, 64, 64), Color32.white, rt, Vector2.Zero, Vector2.One);

        void Frame()
        {
            window.BeginFrame();
            window.Submit(rtList);
            window.Submit(list);
            window.Present();
        }
        // Once everything is uploaded, frames allocate nothing.
        Frame();
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var pic = test.Picture(Frame);
        var rtPixels = window.ReadBack(copy)!;
        Pixels.AssertNear(new Color32(255, 0, 255, 255), rtPixels.GetPixel32(5, 5));
        Pixels.AssertNear((Color32)Color.yellow, rtPixels.GetPixel32(50, 50));
        Pixels.AssertNear((Color32)Color.yellow, rtPixels.GetPixel32(5, 50));

        Color32 bg = background;
        Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(80, 160));
        Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(52, 132));
        Pixels.AssertNear(bg, pic.GetPixel32(47, 160));
        Pixels.AssertNear(bg, pic.GetPixel32(80, 193));
        Pixels.AssertNear(new Color32(0, 255, 0, 255), pic.GetPixel32(240, 50));
        Pixels.AssertNear(new Color32(0, 255, 0, 255), pic.GetPixel32(202, 22));
        Pixels.AssertNear(bg, pic.GetPixel32(240, 83));
        Pixels.AssertNear(bg, pic.GetPixel32(315, 235));
        Pixels.AssertNear(new Color32(255, 0, 255, 255), pic.GetPixel32(245, 155));
        Pixels.AssertNear((Color32)Color.yellow, pic.GetPixel32(245, 210));
        Pixels.AssertNear((Color32)Color.yellow, pic.GetPixel32(300, 155));

        // The text line: baseline y 95 (screen rows above it hold the glyphs); both the
        // Latin and the CJK part must have lit pixels.
        float cjkStart = 10f;
        foreach (char c in "Hello ")
        {
            fonts.TryGetGlyph(c, 32, out var g);
            cjkStart += g.Advance;
        }
        Assert.True(textWidth > cjkStart);
        int Lit(int x0, int x1) => Pixels.Count(pic, x0, x1, 95 - 6, 95 + 26, p => p.r > 128 && p.g > 128 && p.b > 128);
        Assert.True(Lit(10, (int)cjkStart) > 100, "Latin text pixels: " + Lit(10, (int)cjkStart));
        Assert.True(Lit((int)cjkStart + 1, (int)(10 + textWidth)) > 80, "CJK text pixels: " + Lit((int)cjkStart + 1, (int)(10 + textWidth)));
        // Glyph shapes, not filled boxes: most of the line's area stays background.
        int area = (int)textWidth * 32;
        Assert.True(Lit(10, (int)(10 + textWidth)) < area * 0.4f, "text covers " + Lit(10, (int)(10 + textWidth)) + " of " + area);
    }
}
