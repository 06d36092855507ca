/*
 * Draws a small UI scene in a real window and compares pixels read back from it. The local Frame
 * function steps the engine loop and then submits the resulting draw list to the window, so input
 * set between two calls is handled by the next one. The test first clicks the button, then takes a
 * picture and probes points just inside and just outside the graphics. Text is judged by counting
 * bright pixels, because exact glyph shapes depend on the font.
 */
using Engine.Tests.Desktop;
using System.Numerics;
using Engine.Desktop;
using Engine.UI;

namespace Engine.Tests.UiSystem;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class CanvasWindowTests : UiTestBase
{
    private const int W = 320, H = 240;

    /// <summary>
    /// The engine's screen has the same size as the test window, so canvas pixels and picture
    /// pixels share coordinates.
    /// </summary>
    protected override EngineOptions CreateOptions() => new() { DataRoot = DataRoot, ScreenWidth = W, ScreenHeight = H };

    [Fact]
    public void DrawsImageRawImageButtonAndChineseTextAndClicksTheButton()
    {
        using var test = new TestWindow("ui test", W, H);
        var (window, fonts) = (test.Window, test.Fonts);
        var background = new Color(0.1f, 0.1f, 0.1f, 1f);
        RenderPipeline.CameraPasses.Add(l => l.AddClear(new ClearDraw { Flags = ClearFlags.ColorAndDepth, Color = background }));

        var canvas = MakeCanvas();
        MakeEventSystem();
        // Screen pixels (origin bottom-left) = canvas centre (160, 120) + anchored position +- half size.
        var image = Add<Image>(MakeRect("Image", canvas.Transform, new Vector2(-100, 60), new Vector2(80, 80)));
        image.Color = Color.red;                                   // x 20..100, y 140..220

        var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        // Two texels, green then blue; with point filtering the 100-pixel-wide image shows two
        // flat halves that meet at x 250.
        tex.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        tex.SetPixel32(1, 0, new Color32(0, 0, 255, 255));
        tex.Apply();
        var raw = Add<RawImage>(MakeRect("Raw", canvas.Transform, new Vector2(90, 60), new Vector2(100, 80)));
        raw.Texture = tex;                                         // x 200..300, y 140..220

        var buttonRect = MakeRect("Button", canvas.Transform, new Vector2(-80, -75), new Vector2(120, 50));
        Add<Image>(buttonRect).Color = new Color(1f, 0.8f, 0f, 1f); // x 20..140, y 20..70
        var button = Add<Button>(buttonRect);
        // The pointer stays over the button while the picture is taken, so a state tint could
        // change the yellow compared below.
        button.transition = Selectable.Transition.None;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var text = Add<Text>(MakeRect("Label", canvas.Transform, new Vector2(80, -60), new Vector2(160, 80)));
        text.FontSize = 32;
        text.text = "你好 UI";                                     // x 160..320, y 20..100, from the top-left
        text.Color = Color.white;

        void Frame()
        {
            // The step must come first: it fills the draw list that is submitted after it.
            Loop.Step(1f / 30f);
            window.BeginFrame();
            window.Submit(RenderPipeline.List);
            window.Present();
        }
        Frame();
        Frame();
        Assert.Equal(new Vector2(80, 45), Centre(buttonRect));
        Input.SetMousePosition(Centre(buttonRect));
        // Press and release go into separate frames, so that the loop sees the button held before
        // it is let go.
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
        Assert.Equal(1, clicks);

        var pic = test.Picture(Frame);

        Color32 bg = background;
        Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(60, 180));
        // Two pixels inside the lower-left corner (20, 140); the next two probes lie three pixels
        // beyond the left and top edges.
        Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(22, 142));
        Pixels.AssertNear(bg, pic.GetPixel32(17, 180));
        Pixels.AssertNear(bg, pic.GetPixel32(60, 223));
        Pixels.AssertNear(new Color32(0, 255, 0, 255), pic.GetPixel32(220, 180));
        Pixels.AssertNear(new Color32(0, 0, 255, 255), pic.GetPixel32(280, 180));
        Pixels.AssertNear(new Color32(255, 204, 0, 255), pic.GetPixel32(80, 45));
        Pixels.AssertNear(new Color32(255, 204, 0, 255), pic.GetPixel32(138, 22));
        Pixels.AssertNear(bg, pic.GetPixel32(143, 45));
        Pixels.AssertNear(bg, pic.GetPixel32(180, 180));

        // The label's first line hangs from y 100; the two CJK glyphs come first.
        fonts.TryGetGlyph('你', 32, out var ni);
        fonts.TryGetGlyph('好', 32, out var hao);
        // The label starts at x 160 (160 + 80 - 160 / 2), so adding both advances gives the x
        // where the Latin part begins.
        int cjkEnd = 160 + (int)(ni.Advance + hao.Advance);
        // Counts bright pixels in the 40 rows below the label's top; the background, about 26 per
        // channel, stays under the limit of 128.
        int Lit(int x0, int x1) => Pixels.Count(pic, x0, x1, 100 - 40, 100, p => p.r > 128 && p.g > 128 && p.b > 128);
        Assert.True(Lit(160, cjkEnd) > 80, "CJK text pixels: " + Lit(160, cjkEnd));
        Assert.True(Lit(cjkEnd + 1, 320) > 20, "Latin text pixels: " + Lit(cjkEnd + 1, 320));
        // The limit is 3200 pixels, half of the 160 x 40 band, which solid blocks in place of
        // glyphs would exceed.
        Assert.True(Lit(160, 320) < 160 * 40 * 0.5f, "glyph shapes, not boxes: " + Lit(160, 320));
    }
}
