/*
 * Draws small scenes with one effect each and compares single pixels, or counts of pixels, with
 * values worked out by hand. A case sets up a material, puts its draws in a RenderList and passes
 * that to Draw, which returns the screenshot. At reads it by position from the screen's centre,
 * while Pixels.Count takes pixel indices, so (0, 0) for At is column 80, row 60. Many expected
 * colours rest on the grey of Cleared(), 102 a channel, showing through.
 */
using System.Numerics;
using Engine;
using ArtGen;

namespace Engine.Tests.Desktop;

// The effect shaders: each case checks pixels that only its effect makes.
public partial class ShaderWindowTests
{
    /// <summary>Black left of x = <paramref name="edge"/>, white from there on, the screen's size.</summary>
    private static Texture2D Edge(int edge)
    {
        // Clamp matters to the blur: with a repeating wrap, taps past the left border would read
        // white from the right one and add greys there.
        var t = new Texture2D(W, H) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) t.SetPixel(x, y, x < edge ? Color.black : Color.white);
        t.Apply();
        return t;
    }

    /// <summary>Columns of the middle row that are neither black nor white.</summary>
    private static int Spread(Texture2D pic) => Pixels.Count(pic, 0, W, H / 2, H / 2 + 1, p => p.r > 12 && p.r < 243);

    /// <summary>
    /// The offset is a fraction of the picture's width, so 4f / W means four pixels and should give
    /// about 8 grey columns, and 12f / W about 24. The ranges allow two columns either way.
    /// </summary>
    [Theory]
    [InlineData(ShippedShaders.Blur)]
    [InlineData(ShippedShaders.ProjectorBlur)]
    public void TheBlurSpreadsASharpEdgeByItsOffset(string shader)
    {
        var edge = Edge(80);
        int SpreadAt(float offset)
        {
            var blur = Mat(shader);
            blur.SetFloat("offset", offset);
            var list = new RenderList();
            list.AddBlit(new BlitDraw { Source = edge, Material = blur });
            return Spread(Draw(list));
        }
        int none = SpreadAt(0f), small = SpreadAt(4f / W), wide = SpreadAt(12f / W);
        Assert.True(none == 0, "no offset, no spread: " + none);
        // The taps reach offset to either side: a 2 x offset band of greys.
        Assert.InRange(small, 6, 10);
        Assert.InRange(wide, 22, 26);
    }

    [Fact]
    public void TheCaptureTransitionSwirlsAndFadesThePicture()
    {
        // A white bar down the middle of a black picture.
        var bar = new Texture2D(64, 64) { WrapMode = TextureWrapMode.Clamp };
        // Columns 28 to 35 are white, 8 of 64. On the 100 unit rectangle that is 12.5 units, about
        // 6 to either side of the centre, so x = 0 hits the bar and x = 20 misses it.
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) bar.SetPixel(x, y, Math.Abs(x - 31.5f) < 4 ? Color.white : Color.black);
        bar.Apply();
        Texture2D Frame(float twist, float alpha)
        {
            var m = Mat(ShippedShaders.CaptureTransition);
            m.MainTexture = bar;
            m.SetFloat("_twist", twist);
            m.SetFloat("_alpha", alpha);
            var list = Cleared();
            list.AddMesh(Rect(m, 0, 0, 100, 100));
            return Draw(list);
        }
        var still = Frame(0f, 1f);
        Pixels.AssertNear(new Color32(255, 255, 255, 255), At(still, 0, 20));
        Pixels.AssertNear(new Color32(0, 0, 0, 255), At(still, 20, 20));
        // Twisted, the bar bends away from the vertical above and below the centre, and the rim stays put.
        var twisted = Frame(-8f, 1f);
        Assert.True(At(twisted, 0, 20).r < 60, "the bar still stands at (0, 20): " + At(twisted, 0, 20));
        // Row 80 is y = 20, the row just found dark at x = 0. White somewhere in columns 60 to 99
        // shows that the bar moved and did not vanish.
        Assert.True(Pixels.Count(twisted, 60, 100, 80, 81, p => p.r > 200) > 0, "no bar in the row above the centre");
        Pixels.AssertNear(new Color32(255, 255, 255, 255), At(twisted, 0, 48));
        // Faded, the picture lets the background through.
        var faded = Frame(0f, 0.5f);
        // Half white over the grey gives 0.5 x 255 + 0.5 x 102 = 178.5; half black leaves 51.
        Pixels.AssertNear(new Color32(179, 179, 179, 255), At(faded, 0, 20));
        Pixels.AssertNear(new Color32(51, 51, 51, 255), At(faded, 20, 20));
    }

    [Fact]
    public void TheGuideSpotlightDimsOutsideItsCircleOnly()
    {
        var spot = Mat(ShippedShaders.GuideSpotlight);
        spot.SetVector("_Center", new Vector4(30f, 10f, 0f, 0f));
        spot.SetFloat("_Silder", 20f);
        spot.SetFloat("_Soft", 4f);
        // A full-screen quad whose canvas positions are pixels from the screen's centre.
        var v = new UIVertex[4];
        Vector2[] corners = [new(0, 0), new(0, H), new(W, H), new(W, 0)];
        for (int i = 0; i < 4; i++)
        {
            v[i] = new UIVertex(new Vector3(corners[i], 0f), Color32.white, corners[i] / new Vector2(W, H));
            // The shader measures its circle in these coordinates: corner (0, 0) becomes (-W / 2,
            // -H / 2), so _Center is in the same units as the positions given to At.
            v[i].uv3 = new Vector4(corners[i].X - W / 2f, corners[i].Y - H / 2f, 0f, 0f);
        }
        var list = Cleared();
        list.AddUi(v, [0, 1, 2, 2, 3, 0], null, spot);
        var pic = Draw(list);
        // The default dim is black at 0.75: the grey background keeps a quarter outside.
        Pixels.AssertNear(new Color32(102, 102, 102, 255), At(pic, 30, 10));
        // This point is 15 from the centre at (30, 10), inside the radius of 20. The point (30,
        // 35) below is 25 away, past the soft edge, where 102 x 0.25 gives 26.
        Pixels.AssertNear(new Color32(102, 102, 102, 255), At(pic, 45, 10));
        Pixels.AssertNear(new Color32(26, 26, 26, 255), At(pic, 30, 35));
        Pixels.AssertNear(new Color32(26, 26, 26, 255), At(pic, -40, -40));
        // Exactly 20 from the centre, so the dimming is only partly in: between 26 and 102.
        var edge = At(pic, 50, 10);
        Assert.True(edge.r > 30 && edge.r < 98, "the soft edge: " + edge);
    }

    [Fact]
    public void AStencilMaskClipsInsideARenderTexture()
    {
        var target = new RenderTexture(W, H, 16) { Name = "masked" };
        var mask = Mat(ShippedShaders.Mask3D);
        mask.SetInt("_ID", 1);
        var item = Mat(ShippedShaders.UnlitColor, Color.red);
        item.SetInt("_ID", 1);
        item.SetInt("_StencilComp", (int)CompareFunction.Equal);
        var into = new RenderList();
        into.AddClear(new ClearDraw { Flags = ClearFlags.ColorAndDepth, Color = Color.blue, Target = target });
        // The mask has to be drawn before the item, whose Equal test passes only where the stencil
        // already holds the mask's ID.
        into.AddMesh(Rect(mask, 0, 0, 40, 40, target: target));
        // The item covers x -40 to 0 and y -40 to 40, the mask -20 to 20 both ways, so red may
        // appear only where x is -20 to 0 and y -20 to 20.
        into.AddMesh(Rect(item, -20, 0, 40, 80, target: target));
        into.AddBlit(new BlitDraw { Source = target });
        for (int frame = 0; frame < 2; frame++)
        {
            // The second frame clears the stencil the first one wrote.
            var pic = Draw(into);
            Pixels.AssertNear(new Color32(255, 0, 0, 255), At(pic, -10, 0));
            Pixels.AssertNear(new Color32(0, 0, 255, 255), At(pic, -30, 0));
            Pixels.AssertNear(new Color32(0, 0, 255, 255), At(pic, -10, 30));
            // Only the mask covers this point; blue here shows that it writes no colour of its
            // own.
            Pixels.AssertNear(new Color32(0, 0, 255, 255), At(pic, 10, 0));
        }
    }

    [Fact]
    public void AnExrLightmapShadesTheMesh()
    {
        // Light 0 on the left, 1 (the colour as it is) in the middle, 2 on the right.
        var exr = ExrWriter.Write(3, 1, (x, _) => (x, x, x, 1f), compression: 3);
        var lightmap = new Texture2D(1, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        // The texture has to take the file's 3 x 1 size; left at one texel, it would light the
        // whole mesh alike.
        Assert.True(lightmap.LoadImage(exr));
        var mesh = Quad();
        // The second texture coordinates run from 0 to 1 across the mesh, so with point filtering
        // each 20 unit third takes one texel's light.
        mesh.Uv2 = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX };
        var lit = Rect(Mat(ShippedShaders.UnlitColor, new Color(0.5f, 0.25f, 0f, 1f)), 0, 0, 60, 20);
        lit.Mesh = mesh;
        lit.Lightmap = lightmap;
        lit.LightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f);
        var list = Cleared();
        list.AddMesh(lit);
        var pic = Draw(list);
        Pixels.AssertNear(new Color32(0, 0, 0, 255), At(pic, -20, 0));
        Pixels.AssertNear(new Color32(128, 64, 0, 255), At(pic, 0, 0));
        // Light 2 doubles the colour: 0.5 becomes 1 and 0.25 becomes 0.5. A lightmap cut off at 1
        // on loading would give (128, 64, 0) here too.
        Pixels.AssertNear(new Color32(255, 128, 0, 255), At(pic, 20, 0));
    }

    [Fact]
    public void TheIceMaterialSparklesAndTheAlphaMaterialSeesThrough()
    {
        var red = Solid(48, 48, Color.red);
        var fish = Mat(ShippedShaders.Fish);
        fish.MainTexture = red;
        var ice = new MaterialPropertyBlock();
        ice.SetFloat("_FrezonToggle", 0.2f);
        var faded = new MaterialPropertyBlock();
        faded.SetFloat("_Alpha", 0.4f);
        var list = Cleared();
        // Both rectangles share one material, so the ice and the fade come from their property
        // blocks alone and must not carry over to each other.
        list.AddMesh(Rect(fish, -40, 0, 60, 60, ice));
        list.AddMesh(Rect(fish, 40, 0, 40, 40, faded));
        var pic = Draw(list);
        // This box is the whole iced rectangle, 60 x 60 = 3600 pixels. Plain red has no blue, so a
        // pixel passes only through the ice.
        int icy = Pixels.Count(pic, 10, 70, 30, 90, p => p.b > p.r + 20);
        int sparkles = Pixels.Count(pic, 10, 70, 30, 90, p => p.r > 230 && p.g > 230 && p.b > 230);
        Assert.True(icy > 2500, "icy pixels: " + icy);
        // Bounded on both sides: too few means no sparkles, too many means the ice has turned
        // white all over.
        Assert.True(sparkles > 10 && sparkles < 600, "sparkle pixels: " + sparkles);
        // Red at 0.4 over the grey background.
        Pixels.AssertNear(new Color32(163, 61, 61, 255), At(pic, 40, 0));
    }
}
