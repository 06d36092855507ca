/*
 * Draws small scenes through a real desktop window and checks single pixels, pixel counts, log
 * lines or allocated bytes to show what the shaders do. One fixture opens the window and the test
 * class borrows it, so the cases share that window. A typical case builds materials with Mat,
 * places unit quads with Rect in a list from Cleared, passes the list to Draw, and samples the
 * returned picture with At or GetPixel32. Lists are submitted in the order given, so a list that
 * fills a texture must come before the one that samples it. Expected bytes are the colour
 * fractions times 255, compared with a small tolerance because of rounding.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>One window for all the shader cases (the window library opens one per process).</summary>
public sealed class ShaderWindowFixture : IDisposable
{
    /// <summary>
    /// These sizes fix the mapping from world to pixels, and many cases use literal pixel
    /// positions, so changing them means recomputing those numbers.
    /// </summary>
    public const int W = 160, H = 120;

    public ShaderWindowFixture()
    {
        Window = new DesktopWindow(new DesktopSettings { Title = "shader test", Width = W, Height = H, Audio = false });
        Window.Open();
    }

    public DesktopWindow Window { get; }

    /// <summary>
    /// xUnit disposes a class fixture after the last test of the class, so the window stays open
    /// from one case to the next.
    /// </summary>
    public void Dispose() => Window.Dispose();
}

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public partial class ShaderWindowTests : IClassFixture<ShaderWindowFixture>
{
    private const int W = ShaderWindowFixture.W, H = ShaderWindowFixture.H;
    /// <summary>
    /// 0.4 is byte 102, a middle grey that leaves room to see a shader both brighten and darken
    /// what is behind it.
    /// </summary>
    private static readonly Color Background = new(0.4f, 0.4f, 0.4f, 1f);

    // An orthographic view one world unit per pixel: world (x, y) is pixel (x + 80, y + 60).
    private static readonly Matrix4x4 View = Matrix4x4.CreateTranslation(0, 0, 10) * ClipSpace.Orthographic(H / 2f, W / (float)H, 0.3f, 100f);

    private readonly DesktopWindow _window;

    /// <summary>
    /// xUnit makes a new instance of this class for each case but hands each one the same fixture,
    /// so no case may dispose the window.
    /// </summary>
    public ShaderWindowTests(ShaderWindowFixture fixture)
    {
        _window = fixture.Window;
    }

    /// <summary>A unit quad around the origin, uv 0..1 over it, two triangles.</summary>
    internal static Mesh Quad()
    {
        var mesh = new Mesh { Name = "quad" };
        mesh.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        // Listed in the order of the vertices: each uv is the corner's position plus 0.5, so
        // (-0.5, 0.5) gets (0, 1) and v grows upward with y.
        mesh.Uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return mesh;
    }

    /// <summary>
    /// Shared by the draws that Rect makes, so it must not be changed; a case that needs other
    /// vertex data calls Quad for a mesh of its own.
    /// </summary>
    private static readonly Mesh s_quad = Quad();

    /// <summary>A world rectangle centred on (x, y), w x h units.</summary>
    private static MeshDraw Rect(Material m, float x, float y, float w, float h, MaterialPropertyBlock? block = null, RenderTexture? target = null) => new()
    {
        Mesh = s_quad,
        Material = m,
        Properties = block,
        Model = Matrix4x4.CreateScale(w, h, 1f) * Matrix4x4.CreateTranslation(x, y, 0),
        ViewProjection = View,
        Target = target,
    };

    /// <summary>
    /// Makes a new material on each call, so properties set in one case don't reach another. The
    /// assertion turns an unknown shader name into a failure here, and without a colour the
    /// shader's own default stays.
    /// </summary>
    private static Material Mat(string shader, Color? color = null)
    {
        var s = Shader.Find(shader);
        Assert.NotNull(s);
        var m = new Material(s) { Name = shader };
        if (color is { } c) m.Color = c;
        return m;
    }

    private static RenderList Cleared()
    {
        // The clear goes in first because draws run after it in list order; it wipes colour and
        // depth left by the previous frame in the shared window.
        var list = new RenderList();
        list.AddClear(new ClearDraw { Flags = ClearFlags.ColorAndDepth, Color = Background });
        return list;
    }

    /// <summary>Draws the lists (in order) and reads the screen back.</summary>
    private Texture2D Draw(params RenderList[] lists)
    {
        _window.BeginFrame();
        foreach (var l in lists) _window.Submit(l);
        // Read before Present, while the finished frame is still the one being drawn to; null
        // selects the screen instead of a render texture.
        var pic = _window.ReadBack(null)!;
        _window.Present();
        return pic;
    }

    /// <summary>
    /// Moves the world origin to the middle of the picture: world (50, 0) reads pixel (130, 60).
    /// The cast drops the fraction, so samples are best kept a pixel or more away from edges.
    /// </summary>
    private static Color32 At(Texture2D pic, float worldX, float worldY) => pic.GetPixel32((int)(worldX + W / 2f), (int)(worldY + H / 2f));

    private static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    [Fact]
    public void HitFlashShowsOnlyWhileHitIsOn()
    {
        // A base of 0.5 gives 128, which leaves room above it for the flash to raise red.
        var fish = Mat(ShippedShaders.Fish, new Color(0.5f, 0.5f, 0.5f, 1f));
        var on = new MaterialPropertyBlock();
        on.SetFloat("_Hit", 1f);
        on.SetColor("_Hit_Color", new Color(1f, 0.3f, 0.3f, 1f));
        var off = new MaterialPropertyBlock();
        off.SetFloat("_Hit", 0f);
        // Carries the same hit colour as the other block, so only the _Hit value can explain a
        // difference between the two fish.
        off.SetColor("_Hit_Color", new Color(1f, 0.3f, 0.3f, 1f));
        var list = Cleared();
        list.AddMesh(Rect(fish, -50, 0, 30, 30, off));
        list.AddMesh(Rect(fish, 0, 0, 30, 30));
        list.AddMesh(Rect(fish, 50, 0, 30, 30, on));
        var pic = Draw(list);
        var plain = At(pic, 0, 0);
        Pixels.AssertNear(new Color32(128, 128, 128, 255), plain);
        Pixels.AssertNear(plain, At(pic, -50, 0));
        var hit = At(pic, 50, 0);
        Assert.True(hit.r > plain.r + 60, "hit " + hit);
        // _Hit_Color has equal green and blue (0.3), so the flash must keep those two channels
        // level while red pulls well ahead.
        Assert.True(hit.r > hit.g + 80 && Math.Abs(hit.g - hit.b) <= 3, "tinted by _Hit_Color: " + hit);
    }

    [Fact]
    public void FreezeTurnsTheFishIcy()
    {
        // Pure red starts with no blue at all, so blue can pass red only if the toggle shifts the
        // hue.
        var fish = Mat(ShippedShaders.Fish, Color.red);
        var ice = new MaterialPropertyBlock();
        ice.SetFloat("_FrezonToggle", 0.5f);
        var list = Cleared();
        list.AddMesh(Rect(fish, 0, 0, 30, 30, ice));
        var c = At(Draw(list), 0, 0);
        Assert.True(c.b > c.r, "icy " + c);
    }

    // UI cases: a screen-space quad with a material and the pixels that tell the effect.
    public static TheoryData<string> UiCases => new() { "grey", "additive" };

    /// <summary>
    /// Runs once for each name in UiCases; each name must match a branch of the switch, which holds
    /// that case's draws and checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(UiCases))]
    public void UiAndParticleShadersChangeWhatIsDrawn(string effect)
    {
        var list = Cleared();
        switch (effect)
        {
            case "grey":
            {
                list.AddUiQuad(new PixelRect(40, 30, 40, 40), new Color32(255, 0, 0, 255), null, Vector2.Zero, Vector2.One, Mat(ShippedShaders.UiGray));
                // The same red through the default UI shader is the control: its centre (120, 50)
                // must stay pure red, so the grey of the first quad comes from its material.
                list.AddUiQuad(new PixelRect(100, 30, 40, 40), new Color32(255, 0, 0, 255), null, Vector2.Zero, Vector2.One, Mat(ShippedShaders.UiDefault));
                var pic = Draw(list);
                var grey = pic.GetPixel32(60, 50);
                // Grey means three channels within 3 of each other; the lower bound rules out
                // black, which would pass the equality alone.
                Assert.True(Math.Abs(grey.r - grey.g) <= 3 && Math.Abs(grey.g - grey.b) <= 3 && grey.r > 40, "grey " + grey);
                Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(120, 50));
                break;
            }
            case "additive":
            {
                var add = Mat(ShippedShaders.ParticlesAdditive);
                // Adding 0.25 as it stands would lift a channel by about 64, so the check for more
                // than 100 also needs the shader to scale the tint up.
                add.SetColor("_TintColor", new Color(0.25f, 0.25f, 0.25f, 1f));
                list.AddMesh(Rect(add, -30, 0, 30, 30));
                var alpha = Mat(ShippedShaders.ParticlesAlpha);
                // A plain half-and-half blend of 0.1 over 0.4 gives 0.25, byte 64, well under the
                // required limit of 82.
                alpha.SetColor("_TintColor", new Color(0.1f, 0.1f, 0.1f, 0.5f));
                list.AddMesh(Rect(alpha, 30, 0, 30, 30));
                var pic = Draw(list);
                Color32 bg = Background;
                var bright = At(pic, -30, 0);
                Assert.True(bright.r > bg.r + 100 && bright.g > bg.g + 100 && bright.b > bg.b + 100, "additive " + bright);
                Assert.True(At(pic, 30, 0).r < bg.r - 20, "alpha blended particles darken toward their colour: " + At(pic, 30, 0));
                // World (0, 40) lies above both quads, which reach only to y = 15, so it must
                // still show the clear colour.
                Pixels.AssertNear(bg, At(pic, 0, 40));
                break;
            }
        }
    }

    [Fact]
    public void OutlineDrawsARimAndTheImageKeepsItsSize()
    {
        // What the outline effect makes of an image at x 60..100, y 40..80 with thickness 4:
        // the quad grown by 4, its UVs by 4/40, the original UV rectangle in uv1 and uv2.
        var outline = Mat(ShippedShaders.UiOutline);
        outline.SetColor("_OutlineColor", Color.green);
        outline.SetInt("_OutlineThickness", 4);
        Span<UIVertex> v = stackalloc UIVertex[4];
        RenderList.QuadVertices(v, new Vector2(56, 36), new Vector2(104, 84), Color32.white, new Vector2(-0.1f, -0.1f), new Vector2(1.1f, 1.1f));
        // Runs after QuadVertices has filled the positions and main uvs, and adds the original
        // rectangle: uv1 holds its lower corner (0, 0), uv2 its upper corner (1, 1). The shader
        // needs it to tell the image from the added border.
        for (int i = 0; i < 4; i++)
        {
            v[i].uv1 = Vector4.Zero;
            v[i].uv2 = new Vector4(1f, 1f, 0f, 0f);
        }
        var list = Cleared();
        list.AddUi(v, RenderList.QuadIndices, Solid(16, 16, Color.white), outline);
        var pic = Draw(list);
        Pixels.AssertNear(Color32.white, pic.GetPixel32(80, 60));
        // Pixels 61 and (98, 78) lie just inside the image's edges at 60, 100 and 80, so an image
        // stretched over the grown quad would show here. Below, 58 and 82 fall in the 4-pixel rim,
        // and 54 lies outside the grown quad, which starts at 56.
        Pixels.AssertNear(Color32.white, pic.GetPixel32(61, 60));
        Pixels.AssertNear(Color32.white, pic.GetPixel32(98, 78));
        Pixels.AssertNear(new Color32(0, 255, 0, 255), pic.GetPixel32(58, 60));
        Pixels.AssertNear(new Color32(0, 255, 0, 255), pic.GetPixel32(80, 82));
        Pixels.AssertNear(Background, pic.GetPixel32(54, 60));
    }

    [Fact]
    public void ProjectorDarkensTheReceiverUnderTheCasterOnly()
    {
        // The texture has the screen's size and the casters are drawn with the same View, so a
        // world point falls on the same spot in both.
        var shadowTex = new RenderTexture(W, H, 0) { Name = "shadow" };
        var casters = new RenderList();
        // Cleared to transparent black, so places without a caster carry no shadow.
        casters.AddClear(new ClearDraw { Target = shadowTex, Flags = ClearFlags.ColorAndDepth, Color = new Color(0f, 0f, 0f, 0f) });
        casters.AddMesh(Rect(Mat(ShippedShaders.ShadowCaster), 20, 0, 20, 20, target: shadowTex));

        var receiver = Mat(ShippedShaders.UnlitColor, new Color(0.8f, 0.8f, 0.8f, 1f));
        var projector = Mat(ShippedShaders.ProjectorShadow);
        projector.SetTexture("_ShadowTex", shadowTex);
        projector.SetFloat("_Alpha", 0.5f);
        var list = Cleared();
        list.AddMesh(Rect(receiver, 0, 0, 140, 100));
        // The projector draws the receiver's geometry a second time, over the first.
        // ProjectorMatrix takes a world position to its place in the shadow texture, so it must be
        // the matrix the caster was drawn with.
        var shadow = Rect(projector, 0, 0, 140, 100);
        shadow.Projected = true;
        shadow.ProjectorMatrix = View;
        list.AddMesh(shadow);
        // The casters go first because the second list samples the texture they fill.
        var pic = Draw(casters, list);
        // The receiver's 0.8 is 204, and _Alpha 0.5 halves it to 102 under the caster, which
        // covers x 10..30 and y -10..10. The point at -20 would catch a shadow mirrored in x, and
        // the one at y = 30 a shadow that spreads past the caster.
        Pixels.AssertNear(new Color32(204, 204, 204, 255), At(pic, -20, 0));
        Pixels.AssertNear(new Color32(102, 102, 102, 255), At(pic, 20, 0));
        Pixels.AssertNear(new Color32(204, 204, 204, 255), At(pic, 20, 30));
    }

    [Fact]
    public void ScrollViewClipHidesThePartOutsideTheArea()
    {
        var clip = Mat("Unlit/Texture" + Shader.ClipSuffix, Color.blue);
        // _Area is min x, min y, max x, max y in world units. The quad spans x -40..40 and y
        // -30..30, so (30, 0) and (0, -25) are on the quad and can only be missing because of the
        // clip.
        clip.SetVector("_Area", new Vector4(-20, -20, 20, 20));
        var list = Cleared();
        list.AddMesh(Rect(clip, 0, 0, 80, 60));
        var pic = Draw(list);
        Pixels.AssertNear(new Color32(0, 0, 255, 255), At(pic, 0, 0));
        Pixels.AssertNear(new Color32(0, 0, 255, 255), At(pic, -18, 18));
        Pixels.AssertNear(Background, At(pic, 30, 0));
        Pixels.AssertNear(Background, At(pic, 0, -25));
    }

    /// <summary>
    /// The mask writes its _ID to the stencil, and an item with the Equal comparison draws only
    /// where the stencil holds the same _ID. The mask covers x -20..20 and the item x -40..0, so
    /// only x -20..0 shows red. The mask must be drawn before the item, or there is nothing to
    /// match yet.
    /// </summary>
    [Fact]
    public void RectMaskHidesItsItemsOutsideTheMask()
    {
        var mask = Mat(ShippedShaders.Mask3D);
        mask.SetInt("_ID", 1);
        var item = Mat(ShippedShaders.UnlitColor, Color.red);
        item.SetInt("_ID", 1);
        item.SetInt("_StencilComp", (int)CompareFunction.Equal);
        var free = Mat(ShippedShaders.UnlitColor, Color.green);
        // Always ignores the stencil, so this quad shows although it lies outside the mask.
        free.SetInt("_StencilComp", (int)CompareFunction.Always);
        var list = Cleared();
        list.AddMesh(Rect(mask, 0, 0, 40, 40));
        list.AddMesh(Rect(item, -20, 0, 40, 80));
        list.AddMesh(Rect(free, 50, 0, 20, 20));
        var pic = Draw(list);
        Pixels.AssertNear(new Color32(255, 0, 0, 255), At(pic, -10, 0));
        Pixels.AssertNear(Background, At(pic, -30, 0));
        Pixels.AssertNear(Background, At(pic, -10, 30));
        Pixels.AssertNear(Background, At(pic, 10, 0)); // the mask itself draws no colour
        Pixels.AssertNear(new Color32(0, 255, 0, 255), At(pic, 50, 0));
    }

    [Fact]
    public void AClippedRectMaskWritesTheStencilOnlyInsideTheArea()
    {
        var mask = Mat(ShippedShaders.Mask3D + Shader.ClipSuffix);
        mask.SetInt("_ID", 1);
        // The area ends at x = 0, halfway across the mask. Mask and item cover the same square, so
        // only the clip can separate the samples at -10 and 10.
        mask.SetVector("_Area", new Vector4(-20, -20, 0, 20));
        var item = Mat(ShippedShaders.UnlitColor, Color.red);
        item.SetInt("_ID", 1);
        item.SetInt("_StencilComp", (int)CompareFunction.Equal);
        var list = Cleared();
        list.AddMesh(Rect(mask, 0, 0, 40, 40));
        list.AddMesh(Rect(item, 0, 0, 40, 40));
        var pic = Draw(list);
        Pixels.AssertNear(new Color32(255, 0, 0, 255), At(pic, -10, 0));
        Pixels.AssertNear(Background, At(pic, 10, 0)); // inside the mask, outside the area
    }

    [Fact]
    public void RadialBlurSmearsASharpEdge()
    {
        var edge = new Texture2D(W, H) { WrapMode = TextureWrapMode.Clamp };
        // A hard step at x = 30 with only 0 and 255 in it, so any value in between must come from
        // the blur.
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) edge.SetPixel(x, y, x < 30 ? Color.black : Color.white);
        edge.Apply();
        var blur = Mat(ShippedShaders.RadialBlur);
        blur.SetFloat("_Level", 20f);
        var sharp = new RenderList();
        // A blit without a material copies the picture as it is, which makes this the control. It
        // covers the whole screen, so neither list needs a clear.
        sharp.AddBlit(new BlitDraw { Source = edge });
        var smeared = new RenderList();
        smeared.AddBlit(new BlitDraw { Source = edge, Material = blur });
        // Counts middle greys in a band 20 wide and 10 high across the edge; the arguments after
        // the picture are x from and to, then y from and to.
        int Mid(Texture2D pic) => Pixels.Count(pic, 20, 40, 55, 65, p => p.r > 40 && p.r < 215);
        Assert.Equal(0, Mid(Draw(sharp)));
        Assert.True(Mid(Draw(smeared)) > 40, "smeared pixels: " + Mid(Draw(smeared)));
    }

    [Fact]
    public void FogBlendsMeshesTowardItsColourWithTheDistanceFromTheEye()
    {
        var red = Mat(ShippedShaders.UnlitColor, Color.red);
        var list = Cleared();
        var near = Rect(red, 0, 0, 20, 20);
        var far = Rect(red, 40, 0, 20, 20);
        // Fog measures from this point, set to match the eye in View. Both quads are 10 deep, but
        // the far one is 40 to the side, about 41 units away, so it is fully fogged only if the
        // straight distance counts and not the depth.
        near.EyePosition = far.EyePosition = new Vector3(0, 0, -10);
        list.AddMesh(near);
        list.AddMesh(far);
        list.AddUiQuad(new PixelRect(10, 10, 20, 20), new Color32(255, 0, 0, 255), null, Vector2.Zero, Vector2.One);
        try
        {
            // Set after the list was built, and turned off again below for the same list: the fog
            // settings take effect when a list is drawn, not when it is recorded.
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogColor = Color.blue;
            RenderSettings.FogStartDistance = 0f;
            RenderSettings.FogEndDistance = 20f;
            var pic = Draw(list);
            Pixels.AssertNear(new Color32(128, 0, 128, 255), At(pic, 0, 0));   // 10 units away: half fog
            Pixels.AssertNear(new Color32(0, 0, 255, 255), At(pic, 40, 0));    // past the end: all fog
            Pixels.AssertNear(new Color32(255, 0, 0, 255), pic.GetPixel32(20, 20)); // UI is never fogged
            RenderSettings.Fog = false;
            Pixels.AssertNear(new Color32(255, 0, 0, 255), At(Draw(list), 0, 0));
        }
        finally
        {
            // The settings are static, so fog must go off even when an assertion fails, or it
            // would tint the meshes of later cases.
            RenderSettings.Fog = false;
        }
    }

    [Fact]
    public void ABakedLightmapShadesTheMesh()
    {
        // A mesh of its own, because setting Uv2 on s_quad would change the draws of other cases.
        var mesh = Quad();
        mesh.Uv2 = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX };
        // Point filtering keeps the two texels from blending, so each half of the quad has one
        // flat lightmap value.
        var lightmap = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        lightmap.SetPixel(0, 0, Color.black);
        lightmap.SetPixel(1, 0, new Color(0.5f, 0.5f, 0.5f, 1f));
        lightmap.Apply();
        var red = Mat(ShippedShaders.UnlitColor, Color.red);
        // Spans x -40..0, so the black texel covers -40..-20 and the grey one -20..0. Black gives
        // 0 and 0.5 gives the full 255, as when the lightmap value is doubled before it multiplies
        // the colour.
        var lit = Rect(red, -20, 0, 40, 20);
        lit.Mesh = mesh;
        lit.Lightmap = lightmap;
        // Scale 1 and offset 0 use the whole lightmap, with Uv2 unchanged.
        lit.LightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f);
        var list = Cleared();
        list.AddMesh(lit);
        list.AddMesh(Rect(red, 40, 0, 20, 20));
        var pic = Draw(list);
        Pixels.AssertNear(new Color32(0, 0, 0, 255), At(pic, -30, 0));    // the dark half of the lightmap
        Pixels.AssertNear(new Color32(255, 0, 0, 255), At(pic, -10, 0));   // mid grey keeps the colour
        Pixels.AssertNear(new Color32(255, 0, 0, 255), At(pic, 40, 0));    // no lightmap
    }

    [Fact]
    public void BrokenScreenCracksTheImage()
    {
        var grey = Solid(W, H, new Color(0.3f, 0.3f, 0.3f, 1f));
        var list = new RenderList();
        list.AddBlit(new BlitDraw { Source = grey, Material = Mat(ShippedShaders.ScreenBroken) });
        var pic = Draw(list);
        // The source is an even 0.3, byte 77, so pixels above 150 can only come from the effect.
        // The second count holds the other side: more than half of the 19,200 pixels must stay
        // within 3 of 77.
        int cracks = Pixels.Count(pic, 0, W, 0, H, p => p.r > 150);
        int plain = Pixels.Count(pic, 0, W, 0, H, p => Math.Abs(p.r - 77) <= 3);
        Assert.True(cracks > 50, "crack pixels: " + cracks);
        Assert.True(plain > W * H / 2, "untouched pixels: " + plain);
    }

    [Fact]
    public void SteadyFramesOfShaderDrawsAllocateNothing()
    {
        var fish = Mat(ShippedShaders.Fish);
        var hit = new MaterialPropertyBlock();
        hit.SetFloat("_Hit", 1f);
        var mask = Mat(ShippedShaders.Mask3D);
        var item = Mat(ShippedShaders.UnlitColor);
        item.SetInt("_StencilComp", (int)CompareFunction.Equal);
        // Built once, outside the measured frames, since making lists, materials and blocks
        // allocates. It mixes a property block, a stencil mask and item, a UI quad and a blit, so
        // several drawing paths are measured together.
        var list = Cleared();
        list.AddMesh(Rect(fish, -40, 0, 20, 20, hit));
        list.AddMesh(Rect(mask, 0, 0, 20, 20));
        list.AddMesh(Rect(item, 0, 0, 20, 20));
        list.AddUiQuad(new PixelRect(10, 10, 20, 20), Color32.white, null, Vector2.Zero, Vector2.One, Mat(ShippedShaders.UiGray));
        var rt = new RenderTexture(32, 32, 0);
        list.AddBlit(new BlitDraw { Source = rt, Target = new RenderTexture(32, 32, 0), Material = Mat(ShippedShaders.RadialBlur) });
        // Used in place of Draw, whose read-back makes a new picture every frame.
        void Frame()
        {
            _window.BeginFrame();
            _window.Submit(list);
            _window.Present();
        }
        // Two frames run unmeasured, so that work done once, such as JIT compilation and the first
        // use of each shader, doesn't count.
        Frame();
        Frame();
        // Counts only this thread's allocations, so other threads can't disturb the exact zero
        // expected below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AShaderThatCannotRunFallsBackToTheDefaultWithOneLine()
    {
        // Defined before Mat asks for it, since Shader.Find must know the name. This one fails to
        // compile, the next one reuses the "unlit" program but declares a property that the
        // program lacks, and the third is only registered, with no program.
        Shader.Define(new ShaderDefinition("Test/Broken", "test-broken", ShaderBlend.Alpha, 2000,
            [ShaderProperty.Texture("_MainTex"), ShaderProperty.Colour("_Color", Color.white)]));
        Shader.Define(new ShaderDefinition("Test/NoUniform", "unlit", ShaderBlend.Alpha, 2000,
            [ShaderProperty.Texture("_MainTex"), ShaderProperty.Colour("_Color", Color.white), ShaderProperty.Float("_Missing", 1f)]));
        ShaderSources.Set("test-broken", "#version 330\nvoid main() { this is not glsl }", "#version 330\nout vec4 c; void main() { c = vec4(1.0); }");
        var cases = new (Material M, string Line)[]
        {
            (Mat("Test/Broken", Color.red), "Shader Test/Broken: its program \"test-broken\" did not compile; drawn with the default shader"),
            (Mat("Test/NoUniform", Color.red), "Shader Test/NoUniform: its program has no uniform _Missing; drawn with the default shader"),
            (new Material(Shader.Register("Bundle/Only")) { Color = Color.red }, "Shader Bundle/Only: no program on this platform; drawn with the default shader"),
        };
        // Starts after the materials exist and before the first draw, so the expected lines must
        // come from drawing, not from defining a shader or making a material.
        using var logs = new LogCapture();
        var list = Cleared();
        for (int i = 0; i < cases.Length; i++) list.AddMesh(Rect(cases[i].M, -50 + 50 * i, 0, 30, 30));
        // The first of two draws: a message repeated in every frame would appear twice and fail
        // Assert.Single.
        Draw(list);
        var pic = Draw(list);
        for (int i = 0; i < cases.Length; i++)
        {
            // Red shows that the fallback still applies the material's own colour, and that one
            // failing shader doesn't stop the meshes after it.
            Pixels.AssertNear(new Color32(255, 0, 0, 255), At(pic, -50 + 50 * i, 0));
            Assert.Single(logs.Lines, l => l.Message == cases[i].Line);
        }
    }
}
