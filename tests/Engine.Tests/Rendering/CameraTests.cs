/*
 * Checks cameras, renderers, command buffers, culling groups and image effects against a host that
 * records draws and can also rasterise them. RenderTestBase installs that host in the static
 * RenderHost.Current and removes it in Dispose; its helpers place cameras and one-colour sprites.
 * A typical test builds a scene, runs Step, often calls Host.Present, and then reads
 * Host.LastFrame for the order and content of draws or Host.Screen for pixels. The conversion
 * tests need no frame and compare world, screen and viewport coordinates directly.
 * RenderResourceTests works without the host and covers asset lifetime and colour parsing.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>A 200x100 screen drawn by a rasterising recording host.</summary>
public abstract class RenderTestBase : EngineTestBase
{
    /// <summary>
    /// The aspect of 2 and the half height of 50 pixels enter the worked numbers in the tests
    /// below, so a new size means recomputing them.
    /// </summary>
    protected const int W = 200, H = 100;

    protected RenderTestBase()
    {
        Host = new RecordingHost(W, H, rasterize: true);
        RenderHost.Current = Host;
    }

    protected RecordingHost Host { get; }

    /// <summary>
    /// Uses the same size as the host, so that camera pixels and host pixels agree.
    /// </summary>
    protected override EngineOptions CreateOptions() => new() { DataRoot = DataRoot, ScreenWidth = W, ScreenHeight = H };

    /// <summary>
    /// The last argument is half the view height in world units for an orthographic camera, and the
    /// vertical field of view in degrees for a perspective one.
    /// </summary>
    protected static Camera MakeCamera(string name, Vector3 position, bool orthographic, float sizeOrFov)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var cam = so.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        if (orthographic) cam.OrthographicSize = sizeOrFov;
        else cam.FieldOfView = sizeOrFov;
        return cam;
    }

    /// <summary>A one-unit square sprite of one colour (10 pixels per unit).</summary>
    protected static Sprite SolidSprite(Color32 color)
    {
        // 10 texels at 10 pixels per unit make one unit. Under the usual orthographic camera of
        // size 5, that unit covers 10 screen pixels, one per texel.
        var t = new Texture2D(10, 10) { Name = "solid", FilterMode = FilterMode.Point };
        t.Fill(color);
        t.Apply();
        return Sprite.Create(t, new PixelRect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10f);
    }

    /// <summary>
    /// The layer is set on the object and is what a camera's CullingMask selects; sorting layers
    /// are a separate matter.
    /// </summary>
    protected static SpriteRenderer MakeSprite(string name, Color32 color, Vector3 position, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        var r = so.AddComponent<SpriteRenderer>();
        r.Sprite = SolidSprite(color);
        return r;
    }

    /// <summary>
    /// The host is static, so it is taken down here to keep it from reaching tests that follow.
    /// </summary>
    public override void Dispose()
    {
        RenderHost.Current = null;
        base.Dispose();
    }
}

public class CameraConversionTests : RenderTestBase
{
    private const float Eps = 1e-3f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    // Orthographic camera at z = -10, half height 5, aspect 2 (half width 10): 10 pixels a unit.
    // Perspective camera at the origin, 90 degrees: x_ndc = x / (2 z), y_ndc = y / z.
    public static TheoryData<bool, Vector3, Vector3> WorldScreenCases => new()
    {
        { true, new Vector3(0, 0, 0), new Vector3(100, 50, 10) },
        { true, new Vector3(5, 2.5f, 0), new Vector3(150, 75, 10) },
        { true, new Vector3(-10, -5, 3), new Vector3(0, 0, 13) },
        { false, new Vector3(0, 0, 4), new Vector3(100, 50, 4) },
        { false, new Vector3(2, 1, 4), new Vector3(125, 62.5f, 4) },
        { false, new Vector3(-8, -4, 4), new Vector3(0, 0, 4) },
    };

    /// <summary>
    /// Screen z is the distance in front of the camera, not a 0 to 1 depth, and that is what lets a
    /// point be converted back. Example: (2, 1, 4) in perspective has x_ndc = 2 / 8 = 0.25 and
    /// y_ndc = 1 / 4 = 0.25, hence pixel 100 * 1.25 = 125 and 50 * 1.25 = 62.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorldScreenCases))]
    public void WorldToScreenAndBack(bool orthographic, Vector3 world, Vector3 screen)
    {
        var cam = orthographic
            ? MakeCamera("cam", new Vector3(0, 0, -10), true, 5f)
            : MakeCamera("cam", Vector3.Zero, false, 90f);
        Near(screen, cam.WorldToScreenPoint(world));
        Near(world, cam.ScreenToWorldPoint(screen));
        // Viewport coordinates divide x and y by the screen size and leave z as a distance.
        var viewport = new Vector3(screen.X / W, screen.Y / H, screen.Z);
        Near(viewport, cam.WorldToViewportPoint(world));
        Near(world, cam.ViewportToWorldPoint(viewport));
        Near(viewport, cam.ScreenToViewportPoint(screen));
        Near(screen, cam.ViewportToScreenPoint(viewport));
    }

    [Fact]
    public void RotatedCameraAndViewportRect()
    {
        // Looking straight down from y = 10 (x by 90 degrees turns +z forward into -y).
        var cam = MakeCamera("down", new Vector3(0, 10, 0), true, 5f);
        cam.Transform.Rotation = Mathx.Euler(90, 0, 0);
        // The right half of the screen: pixels 100 to 200 across, so the aspect falls to 1 while
        // the scale stays at 10 pixels a unit. The view centre moves to x = 150.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new PixelRect(100, 0, 100, 100), cam.PixelRect);
        Assert.Equal((100, 100, 1f), (cam.PixelWidth, cam.PixelHeight, cam.Aspect));
        Near(new Vector3(150, 50, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // World +x is screen right; world +z is screen up when looking down.
        Near(new Vector3(160, 60, 10), cam.WorldToScreenPoint(new Vector3(1, 0, 1)));
        Near(new Vector3(1, 0, 1), cam.ScreenToWorldPoint(new Vector3(160, 60, 10)));
    }

    [Fact]
    public void ScreenRays()
    {
        var persp = MakeCamera("p", new Vector3(0, 0, 0), false, 90f);
        persp.NearClipPlane = 0.5f;
        var centre = persp.ScreenPointToRay(new Vector3(100, 50, 0));
        // The ray starts on the near plane, not at the camera's position.
        Near(new Vector3(0, 0, 0.5f), centre.Origin);
        Near(Vector3.UnitZ, centre.Direction);
        var corner = persp.ScreenPointToRay(new Vector3(200, 100, 0));
        // At 90 degrees and distance 0.5 the near plane is 0.5 high from the centre and, with
        // aspect 2, 1 wide: the corner is (1, 0.5, 0.5).
        Near(new Vector3(1f, 0.5f, 0.5f), corner.Origin);
        Near(Vector3.Normalize(new Vector3(2, 1, 1)), corner.Direction);
        Near(corner.Direction, persp.ViewportPointToRay(new Vector3(1, 1, 0)).Direction);

        var ortho = MakeCamera("o", new Vector3(0, 0, -10), true, 5f);
        var ray = ortho.ScreenPointToRay(new Vector3(150, 75, 0));
        // 50 pixels right and 25 up from the centre are 5 and 2.5 units. Orthographic rays differ
        // in origin and share the camera's direction.
        Near(new Vector3(5, 2.5f, -10 + ortho.NearClipPlane), ray.Origin);
        Near(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void FrustumPlanesAndBoxTests()
    {
        // Orthographic: x -10..10, y -5..5, z from -10 + 0.3 to -10 + 1000.
        var cam = MakeCamera("o", new Vector3(0, 0, -10), true, 5f);
        // The planes come in the order left, right, bottom, top, near, far. Normals point into the
        // view, so a point p is inside a plane when dot(normal, p) + distance is not negative. The
        // near plane lies at z = -9.7 and thus has distance 9.7.
        var planes = Frustum.Planes(cam);
        var expected = new (Vector3 Normal, float Distance)[]
        {
            (Vector3.UnitX, 10f), (-Vector3.UnitX, 10f), (Vector3.UnitY, 5f), (-Vector3.UnitY, 5f),
            (Vector3.UnitZ, 9.7f), (-Vector3.UnitZ, 990f),
        };
        for (int i = 0; i < 6; i++)
        {
            Near(expected[i].Normal, planes[i].Normal);
            // A wider tolerance than Eps, as the far plane's distance is near 1000.
            Assert.True(MathF.Abs(expected[i].Distance - planes[i].Distance) < 1e-2f, i + ": " + planes[i].Distance);
        }
        // The box is 1 wide, so its left side is at 9.9, still within 10; at 10.6 it is at 10.1
        // and outside.
        Assert.True(Frustum.Intersects(planes, new Bounds(new Vector3(10.4f, 0, 0), Vector3.One)));
        Assert.False(Frustum.Intersects(planes, new Bounds(new Vector3(10.6f, 0, 0), Vector3.One)));
        Assert.False(Frustum.Intersects(planes, new Bounds(new Vector3(0, 0, -12), Vector3.One)));
        Assert.True(Frustum.Contains(planes, new Vector3(9.9f, -4.9f, 0)));
        Assert.False(Frustum.Contains(planes, new Vector3(0, 5.1f, 0)));

        // Perspective, 90 degrees, aspect 2: the side planes lean out at 63.4 and 45 degrees.
        var persp = Frustum.Planes(MakeCamera("p", Vector3.Zero, false, 90f));
        // The left edge of the view is x = -2z, that is x + 2z = 0, which gives the normal (1, 0,
        // 2). The top edge y = z gives (0, -1, 1).
        Near(Vector3.Normalize(new Vector3(1, 0, 2)), persp[0].Normal);
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), persp[3].Normal);
        // At z = 4 the view reaches 8 sideways and 4 up, so this point is just inside and y = 4.1
        // just outside.
        Assert.True(Frustum.Contains(persp, new Vector3(7.9f, 3.9f, 4)));
        Assert.False(Frustum.Contains(persp, new Vector3(0, 4.1f, 4)));
        Assert.False(Frustum.Intersects(persp, new Bounds(new Vector3(0, 0, -3), Vector3.One)));
    }

    [Fact]
    public void MainCameraAndDepthOrder()
    {
        var a = MakeCamera("a", Vector3.Zero, true, 5f);
        var b = MakeCamera("b", Vector3.Zero, true, 5f);
        var c = MakeCamera("c", Vector3.Zero, true, 5f);
        a.Depth = 2;
        b.Depth = -1;
        // Untagged cameras do not count as main, even when they are the only ones.
        Assert.Null(Camera.Main);
        c.Tag = Camera.MainCameraTag;
        a.Tag = Camera.MainCameraTag;
        // Both a and c carry the tag; a is returned although c was tagged first. Disabled cameras
        // are passed over.
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(c, Camera.Main);
        a.Enabled = true;
        // Ascending depth: -1, 0, 2. Enabling a again does not change its place.
        Assert.Equal(new[] { "b", "c", "a" }, Camera.AllCameras.Select(x => x.Name));
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.Same(a, Camera.Main);
        Assert.Equal(2, Camera.AllCamerasCount);
    }
}

public class CameraPassTests : RenderTestBase
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    /// <summary>
    /// Reduces the last frame to kinds and colours: a clear gives its background colour, a mesh one
    /// texel of its texture, which names the sprite because each test sprite has a single colour.
    /// Index counts within the draws of one kind, not within the whole frame.
    /// </summary>
    private IEnumerable<(DrawKind Kind, object? What)> Recorded()
    {
        var f = Host.LastFrame;
        for (int i = 0; i < f.Count; i++)
        {
            var c = f[i];
            yield return c.Kind switch
            {
                DrawKind.Clear => (c.Kind, f.GetClear(c.Index).Color),
                DrawKind.Mesh => (c.Kind, ((Texture2D)f.GetMesh(c.Index).Properties!.GetTexture("_MainTex")!).GetPixel32(0, 0)),
                _ => (c.Kind, null),
            };
        }
    }

    [Fact]
    public void CamerasDrawTheirLayersInDepthOrder()
    {
        Layers.Register(8, "Fish");
        var front = MakeCamera("front", new Vector3(0, 0, -10), true, 5f);
        front.Depth = 1;
        front.CullingMask = 1 << 8;
        // Clears depth but not colour, so what the back camera drew stays on screen beneath this
        // camera's layer.
        front.ClearFlags = CameraClearFlags.Depth;
        front.BackgroundColor = Color.cyan;
        var back = MakeCamera("back", new Vector3(0, 0, -10), true, 5f);
        back.Depth = 0;
        back.CullingMask = 1;
        back.BackgroundColor = Color.black;
        var off = MakeCamera("off", new Vector3(0, 0, -10), true, 5f);
        // Would draw all layers if it took part; being disabled, it must not add even a clear.
        off.CullingMask = -1;
        off.Enabled = false;

        var a = MakeSprite("a", Red, new Vector3(-5, 0, 0));
        var b = MakeSprite("b", Green, new Vector3(0, 0, 0), layer: 8);
        var c = MakeSprite("c", Blue, new Vector3(5, 0, 0));
        // Puts c before a in the back camera's list, which is why blue comes ahead of red below.
        c.SortingOrder = -1;
        var hidden = MakeSprite("hidden", Blue, new Vector3(0, 2, 0));
        hidden.SceneObject.SetActive(false);
        var disabled = MakeSprite("disabled", Blue, new Vector3(0, 3, 0));
        disabled.Enabled = false;

        Step();
        Host.Present();
        Assert.Equal(new (DrawKind, object?)[]
        {
            (DrawKind.Clear, Color.black), (DrawKind.Mesh, Blue), (DrawKind.Mesh, Red),
            (DrawKind.Clear, Color.cyan), (DrawKind.Mesh, Green),
        }, Recorded().ToArray());
        // Clear 1 is the second one in the frame, made by the front camera.
        Assert.Equal(ClearFlags.Depth, Host.LastFrame.GetClear(1).Flags);
        Assert.Equal(SpriteRenderer.DefaultShaderName, Host.LastFrame.GetMesh(0).Material.ShaderName);

        // Pixels: background black, sprites at 10 pixels a unit around the centre (100, 50).
        Assert.Equal(Red, Host.Screen.GetPixel32(50, 50));
        Assert.Equal(Green, Host.Screen.GetPixel32(100, 50));
        Assert.Equal(Blue, Host.Screen.GetPixel32(150, 50));
        // Row 80 is y = 3, where the disabled sprite stands, so black shows that it was not drawn.
        Assert.Equal((Color32)Color.black, Host.Screen.GetPixel32(100, 80));

        // A replacement shader draws the same renderers with one material of that shader.
        back.SetReplacementShader(Shader.Register("Hidden/Caster"), "RenderType");
        back.ReplacementMaterial!.Color = Color.gray;
        Step();
        Host.Present();
        // Meshes 0 and 1 belong to the back camera and mesh 2 to the front one, whose shader must
        // stay as it was.
        Assert.Equal("Hidden/Caster", Host.LastFrame.GetMesh(0).Material.ShaderName);
        Assert.Equal(SpriteRenderer.DefaultShaderName, Host.LastFrame.GetMesh(2).Material.ShaderName);
        // The replacement material's grey halves the sprite's red: 255 * 0.5 rounds to 128.
        Assert.Equal(new Color32(128, 0, 0, 255), Host.Screen.GetPixel32(50, 50));
        back.ResetReplacementShader();
        Assert.Null(back.ReplacementMaterial);
    }

    // A steady sprite hands over a steady draw block; each change shows in the next frame.
    [Fact]
    public void ASpritesDrawFollowsItsColourMaterialPictureAndBlock()
    {
        MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var s = MakeSprite("s", new Color32(255, 255, 255, 255), Vector3.Zero);
        // Draws one frame and reads the pixel at the centre, where the sprite stands.
        Color32 Frame()
        {
            Step();
            Host.Present();
            return Host.Screen.GetPixel32(100, 50);
        }
        Assert.Equal(new Color32(255, 255, 255, 255), Frame());
        // The same scene again: a frame without changes must draw the same as the one before.
        Assert.Equal(new Color32(255, 255, 255, 255), Frame());
        s.Color = Color.red;
        Assert.Equal(Red, Frame());
        s.Color = Color.white;
        // Reading Material gives the sprite its own copy, so the colour set here does not touch
        // the default material that other sprites share.
        s.Material!.Color = Color.green;
        Assert.Equal(Green, Frame());
        s.Material.Color = Color.blue;
        Assert.Equal(Blue, Frame());
        // Back to white first, because material colour and picture are multiplied and blue times
        // red would be black.
        s.Material.Color = Color.white;
        s.Sprite = SolidSprite(Red);
        Assert.Equal(Red, Frame());
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.green);
        s.Sprite = SolidSprite(new Color32(255, 255, 255, 255));
        s.SetPropertyBlock(block);
        Assert.Equal(Green, Frame());
        // Null removes the block, and the white material colour shows again.
        s.SetPropertyBlock(null);
        Assert.Equal(new Color32(255, 255, 255, 255), Frame());
    }

    [Fact]
    public void SortingLayersAndOrdersDecideOverlaps()
    {
        // A newly added layer sorts after the default one, so "Front" is drawn on top.
        SortingLayers.Add("Front");
        MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var top = MakeSprite("top", Red, new Vector3(0, 0, 0));
        top.SortingLayerName = "Front";
        top.SortingOrder = -5;
        var middle = MakeSprite("middle", Green, new Vector3(0.3f, 0, 0));
        middle.SortingOrder = 3;
        var far = MakeSprite("far", Blue, new Vector3(0.6f, 0, 5));
        var close = MakeSprite("close", Blue, new Vector3(0.6f, 0, -5));
        // Halves the blue of the nearer sprite, so that the final pixel tells it from the full
        // blue of the farther one.
        close.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        Step();
        // Across the screen, top covers pixels 95 to 105, middle 98 to 108 and the two blue ones
        // 101 to 111. Pixel 100 therefore compares top with middle, 107 middle with the blue pair,
        // and 110 the blue pair alone.
        Assert.Equal(Red, Host.Screen.GetPixel32(100, 50));       // later layer wins over a higher order
        Assert.Equal(Green, Host.Screen.GetPixel32(107, 50));     // higher order wins within a layer
        // Same layer and order: transparent draws go back to front, the nearer sprite ends on top.
        var overlap = Host.Screen.GetPixel32(110, 50);
        Assert.Equal((0, 0, 255), (overlap.r, overlap.g, overlap.a));
        Assert.InRange(overlap.b, 127, 128);
    }

    [Fact]
    public void A_sorting_group_sorts_its_renderers_as_one_unit_at_its_order()
    {
        MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var group = new SceneObject("group").AddComponent<SortingGroup>();
        group.SortingOrder = 5;
        var inGroup = MakeSprite("inGroup", Red, Vector3.Zero);
        // Below the outsider's 3 when taken alone, so red at pixel 96 can only come from the
        // group's order.
        inGroup.SortingOrder = -10;
        inGroup.Transform.SetParent(group.Transform, true);
        var above = MakeSprite("above", Blue, new Vector3(0.3f, 0, 0));
        above.SortingOrder = 10;
        above.Transform.SetParent(group.Transform, true);
        var outside = MakeSprite("outside", Green, new Vector3(0.15f, 0, 0));
        outside.SortingOrder = 3;
        Step();
        // The group's order 5 beats the outsider's 3, whatever the members' own orders; inside the group, the member's own order.
        Assert.Equal(Red, Host.Screen.GetPixel32(96, 50));
        Assert.Equal(Blue, Host.Screen.GetPixel32(103, 50));

        // With the group off, the members' own orders count against the outsider again: -10 loses
        // to 3, and 10 still wins.
        group.Enabled = false;
        Step();
        Assert.Equal(Green, Host.Screen.GetPixel32(96, 50));
        Assert.Equal(Blue, Host.Screen.GetPixel32(103, 50));
    }

    [Fact]
    public void A_steady_frame_with_cameras_and_sprites_allocates_nothing()
    {
        // Records draws without filling pixels, so the measurement covers the frame and its
        // recording.
        Host.Rasterize = false;
        MakeCamera("cam", new Vector3(0, 0, -10), true, 5f).Tag = Camera.MainCameraTag;
        MakeCamera("cam2", new Vector3(0, 0, -10), false, 60f).Depth = 1;
        // The sprites stand at x = -10 to 9, in view of both cameras, and their mixed orders give
        // the sort something to do.
        for (int i = 0; i < 20; i++) MakeSprite("s" + i, Red, new Vector3(i - 10, 0, 0)).SortingOrder = i % 3;
        // Warm-up frames, so that buffers reach their size before counting starts.
        for (int i = 0; i < 3; i++)
        {
            Step();
            Host.Present();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Step();
            Host.Present();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20 sprites drawn by two cameras.
        Assert.Equal(40, Host.LastFrame.MeshCount);
    }

    /// <summary>
    /// Keeps the calls in order, so a repeated report in an unchanged frame would show up as an
    /// extra entry.
    /// </summary>
    private sealed class VisibilityProbe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnBecameVisible() => Calls.Add("visible");
        protected override void OnBecameInvisible() => Calls.Add("invisible");
    }

    [Fact]
    public void RenderersReportBecomingVisibleAndInvisible()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var sprite = MakeSprite("s", Red, Vector3.Zero);
        var probe = sprite.SceneObject.AddComponent<VisibilityProbe>();
        Step();
        Assert.True(sprite.IsVisible);
        // Still in view: this frame must not report "visible" a second time.
        Step();
        sprite.Transform.Position = new Vector3(30, 0, 0);         // out of the view
        Step();
        Assert.False(sprite.IsVisible);
        // Its left edge is at 9.1, inside the view's edge at 10; part of the bounds in view is
        // enough.
        sprite.Transform.Position = new Vector3(9.6f, 0, 0);       // half in at the right edge
        Step();
        // An empty mask selects no layer, so the sprite counts as invisible though it stands in
        // view.
        cam.CullingMask = 0;
        Step();
        sprite.SceneObject.Layer = 0;
        cam.CullingMask = 1;
        Step();
        // Disabling the renderer also ends visibility and gives the last "invisible".
        sprite.Enabled = false;
        Step();
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible", "visible", "invisible" }, probe.Calls);
    }

    [Fact]
    public void MaterialReadMakesTheRendererItsOwnCopy()
    {
        var shared = new Material(Shader.Find("Unlit/Color")) { Name = "Paint" };
        shared.Color = Color.red;
        var a = MakeSprite("a", Red, Vector3.Zero);
        var b = MakeSprite("b", Red, Vector3.Zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        Assert.Same(shared, a.SharedMaterial);

        // The first read copies the shared material and installs the copy on this renderer, so
        // later reads of Material and SharedMaterial both return it. The shared material and
        // renderer b keep what they had.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal("Paint (Instance)", own.Name);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.Color = Color.green;
        Assert.Equal(Color.red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // Assigning a material uses it as it is; the next read copies again.
        a.Material = shared;
        Assert.Same(shared, a.SharedMaterial);
        // Reading the Materials array makes copies just as Material does.
        Assert.Equal("Paint (Instance)", a.Materials[0]!.Name);

        // Without a material, sprites use the shared default and copy it on read.
        var c = MakeSprite("c", Red, Vector3.Zero);
        Assert.Same(SpriteRenderer.DefaultSpriteMaterial, c.SharedMaterial);
        Assert.Equal("Sprites-Default (Instance)", c.Material!.Name);
    }

    [Fact]
    public void PropertyBlocksAndTintReachTheDraw()
    {
        MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var white = MakeSprite("w", Color32.white, Vector3.Zero);
        white.Color = new Color(1, 0, 0, 1);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1, 1, 0, 1));
        white.SetPropertyBlock(block);
        // The renderer took over the block's values when it was set. Clearing the caller's block
        // must change neither the draw nor what GetPropertyBlock returns.
        block.Clear();
        Step();
        // Sprite tint and block colour are multiplied: red (1, 0, 0) times yellow (1, 1, 0) is
        // red.
        Assert.Equal(Red, Host.Screen.GetPixel32(100, 50));
        var read = new MaterialPropertyBlock();
        white.GetPropertyBlock(read);
        Assert.Equal(new Color(1, 1, 0, 1), read.GetColor("_Color"));

        white.SetPropertyBlock(null);
        // A one-colour square looks the same mirrored, so the white pixel below shows that a
        // flipped sprite is still drawn.
        white.FlipX = true;
        white.Color = Color.white;
        Step();
        Assert.Equal((Color32)Color.white, Host.Screen.GetPixel32(100, 50));
    }

    [Fact]
    public void MeshRendererDrawsEverySubMeshWithItsMaterial()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var so = new SceneObject("quads");
        var mesh = new Mesh { Name = "two" };
        // Two quads side by side, x from -2 to 0 and from 0 to 2. They share no vertices: the
        // middle edge is listed twice, so each submesh uses its own four.
        mesh.Vertices = new[]
        {
            new Vector3(-2, -1, 0), new Vector3(-2, 1, 0), new Vector3(0, 1, 0), new Vector3(0, -1, 0),
            new Vector3(0, -1, 0), new Vector3(0, 1, 0), new Vector3(2, 1, 0), new Vector3(2, -1, 0),
        };
        mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
        // Submesh indices count from the start of the whole vertex list, so the second quad uses 4
        // to 7.
        mesh.SetTriangles(new[] { 4, 5, 6, 6, 7, 4 }, 1);
        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = so.AddComponent<MeshRenderer>();
        var red = new Material(Shader.Find("Unlit/Color")) { Color = Color.red };
        var green = new Material(Shader.Find("Unlit/Color")) { Color = Color.green };
        // Materials are matched to submeshes by position: red for the left quad, green for the
        // right.
        r.SharedMaterials = new Material?[] { red, green };
        Step();
        // Pixel 90 is x = -1, in the left quad; pixel 110 is x = 1, in the right one.
        Assert.Equal(Red, Host.Screen.GetPixel32(90, 50));
        Assert.Equal(Green, Host.Screen.GetPixel32(110, 50));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(4, 2, 0)), r.Bounds);

        // The filter's own mesh is a copy; the shared one stays as it was.
        var own = so.GetComponent<MeshFilter>()!.Mesh;
        Assert.NotSame(mesh, own);
        Assert.Equal("two Instance", own.Name);
        Assert.Equal(2, own.SubMeshCount);
        // Eight vertices again, as the copied triangles still refer to indices up to 7.
        own.Vertices = new[] { Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY, Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY };
        Assert.Equal(new Vector3(-2, -1, 0), mesh.GetBounds().Min);
        Assert.NotNull(cam);
    }

    [Fact]
    public void TemplatesSetUpCamerasAndSprites()
    {
        var t = Template.FromJson("""
            { "name": "rig", "children": [
              { "name": "cam", "tag": "MainCamera", "transform": { "position": [0, 0, -10] }, "components": [
                { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 2.5, "depth": 3,
                  "backgroundColor": "#204080", "clearFlags": "SolidColor", "cullingMask": 1, "rect": [0, 0, 0.5, 1] } } ] },
              { "name": "fish", "components": [
                { "type": "SpriteRenderer", "fields": { "color": [0, 1, 0, 1], "flipX": true, "sortingOrder": 7 } } ] } ] }
            """, "rig.json")!;
        var rig = t.Instantiate();
        // The "tag" entry in the template is what makes this camera the main one.
        var cam = Camera.Main!;
        Assert.Equal((true, 2.5f, 3f, 1), (cam.Orthographic, cam.OrthographicSize, cam.Depth, cam.CullingMask));
        // The rect's width of 0.5 takes 100 of the 200 pixels.
        Assert.Equal(new PixelRect(0, 0, 100, 100), cam.PixelRect);
        Assert.Equal((Color32)new Color(0x20 / 255f, 0x40 / 255f, 0x80 / 255f, 1f), (Color32)cam.BackgroundColor);
        var fish = rig.Transform.Find("fish")!.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal((Color.green, true, 7), (fish.Color, fish.FlipX, fish.SortingOrder));

        // A pipeline reset (as between suites) does not leave cameras undrawn once one is enabled again.
        RenderPipeline.Reset();
        // The reset drops the pipeline's state. Disabling and enabling makes the camera known to
        // it again, and the clear below proves that it is drawn.
        cam.Enabled = false;
        cam.Enabled = true;
        Step();
        Host.Present();
        // SolidColor in the template ends up as a clear of both colour and depth.
        Assert.Equal(ClearFlags.ColorAndDepth, Host.LastFrame.GetClear(0).Flags);
    }

    [Fact]
    public void CommandBuffersRunAtTheirPointsOfTheCamerasDrawing()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var quad = new SceneObject("quad");
        var mesh = new Mesh { Name = "q" };
        mesh.Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Opaque")) { Name = "opaque" };
        var sprite = MakeSprite("s", Red, new Vector3(3, 0, 0));
        var rt = new RenderTexture(16, 16, 0);

        var early = new CommandBuffer { Name = "early" };
        early.DrawMesh(mesh, Matrix4x4.CreateTranslation(-3, 0, 0), new Material(Shader.Find("Opaque")) { Name = "early" });
        var shadow = new CommandBuffer { Name = "shadow" };
        shadow.SetRenderTarget(rt);
        // The flags are depth, then colour: here the colour alone is cleared.
        shadow.ClearRenderTarget(false, true, Color.yellow);
        shadow.DrawRenderer(sprite, new Material(Shader.Find("Caster")) { Name = "caster" });
        // Returns to the camera's own target. Without this the sprite pass that follows would go
        // into the texture and be listed with " rt".
        shadow.SetRenderTarget(null);
        var late = new CommandBuffer();
        late.Blit(rt, null);
        // Added in the reverse of their running order, so the order seen below must come from the
        // camera events and not from the order of adding.
        cam.AddCommandBuffer(CameraEvent.AfterEverything, late);
        cam.AddCommandBuffer(CameraEvent.BeforeImageEffectsOpaque, shadow);
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, early);
        Assert.Equal(3, cam.CommandBufferCount);
        Assert.Same(shadow, Assert.Single(cam.GetCommandBuffers(CameraEvent.BeforeImageEffectsOpaque)));
        Step();
        Host.Present();

        var f = Host.LastFrame;
        // Names each draw by kind, material and target, which makes the whole frame comparable as
        // one list of strings.
        var seen = Enumerable.Range(0, f.Count).Select(i => f[i]).Select(c => c.Kind switch
        {
            DrawKind.Clear => "clear " + (f.GetClear(c.Index).Target is null ? "screen" : "rt"),
            DrawKind.Mesh => f.GetMesh(c.Index).Material.Name + (f.GetMesh(c.Index).Target is null ? "" : " rt"),
            DrawKind.Blit => "blit",
            _ => c.Kind.ToString(),
        });
        // BeforeImageEffectsOpaque falls between the opaque mesh and the transparent sprite.
        Assert.Equal(new[] { "clear screen", "early", "opaque", "clear rt", "caster rt", "Sprites-Default", "blit" }, seen);

        // Removal takes one buffer, all buffers of one event, or all that the camera has. After
        // the first two, the shadow buffer alone is left.
        cam.RemoveCommandBuffer(CameraEvent.AfterEverything, late);
        cam.RemoveCommandBuffers(CameraEvent.BeforeForwardOpaque);
        Assert.Equal(1, cam.CommandBufferCount);
        cam.RemoveAllCommandBuffers();
        Step();
        Host.Present();
        // The clear, the opaque mesh and the sprite.
        Assert.Equal(3, Host.LastFrame.Count);
    }

    [Fact]
    public void CullingGroupsReportSpheresEnteringAndLeavingTheView()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        var spheres = new[] { new BoundingSphere(new Vector3(30, 0, 0), 1f), new BoundingSphere(Vector3.Zero, 1f), new BoundingSphere(Vector3.Zero, 1f) };
        var events = new List<string>();
        var group = new CullingGroup { TargetCamera = cam };
        group.SetBoundingSpheres(spheres);
        // Limits the group to the first two spheres. The third stands in full view but must never
        // be reported or counted as visible.
        group.SetBoundingSphereCount(2);
        group.StateChanged += e => events.Add(e.Index + (e.HasBecomeVisible ? "+" : e.HasBecomeInvisible ? "-" : "?"));
        // Visibility is worked out during a frame, so before the first Step nothing is visible.
        Assert.False(group.IsVisible(1));
        Step();
        // Sphere 0 begins outside, which is no change and so raises no event.
        Assert.Equal(new[] { "1+" }, events);
        Assert.True(group.IsVisible(1) && !group.IsVisible(0) && !group.IsVisible(2));

        // The group reads this same array at each step, so changing an element is enough to move a
        // sphere. Here the left side is at 9.5, within 10; sphere 1's lower side goes to 5.5,
        // above 5.
        spheres[0].Position = new Vector3(10.5f, 0, 0);             // touches the right edge
        spheres[1].Position = new Vector3(0, 6.5f, 0);              // above the top
        Step();
        // While disabled, the group misses sphere 1's return. The change is reported in the first
        // step after it is enabled again.
        group.Enabled = false;
        spheres[1].Position = Vector3.Zero;
        Step();
        group.Enabled = true;
        // Runs after the recording handler. Its exception must end up in the log and not stop the
        // step.
        group.StateChanged += _ => throw new InvalidOperationException("handler broke");
        Step();
        group.Dispose();
        // Leaves the view after Dispose, so no "0-" may appear.
        spheres[0].Position = new Vector3(50, 0, 0);
        Step();
        Assert.Equal(new[] { "1+", "0+", "1-", "1+" }, events);
        Assert.True(Logs.Contains("handler broke"));
    }

    /// <summary>
    /// An image effect that notes the textures it was given and passes the picture on, through a
    /// material if one is set.
    /// </summary>
    private sealed class Tint : Behaviour, IImageEffect
    {
        public Material? Through;
        public RenderTexture? Source;
        /// <summary>
        /// Starts as a real texture, so that a null found later must have come from a call.
        /// </summary>
        public RenderTexture? Destination = new RenderTexture(1, 1, 0);

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Source = source;
            Destination = destination;
            Graphics.Blit(source, destination, Through);
        }
    }

    [Fact]
    public void ImageEffectsChainFromATemporaryTextureToTheTarget()
    {
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        cam.BackgroundColor = Color.black;
        MakeSprite("s", Red, Vector3.Zero);
        var first = cam.SceneObject.AddComponent<Tint>();
        var second = cam.SceneObject.AddComponent<Tint>();
        // The second effect halves red, green and blue, so the final pixel shows whether it ran.
        second.Through = new Material(Shader.Find("Hidden/Tint")) { Color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        Step();
        Host.Present();

        Assert.NotNull(first.Source);
        Assert.Equal((W, H), (first.Source!.Width, first.Source.Height));
        Assert.NotNull(first.Destination);
        // The first effect writes into the texture the second one reads; the last in the chain
        // gets null, which stands for the screen.
        Assert.Same(first.Destination, second.Source);
        Assert.Null(second.Destination);
        var f = Host.LastFrame;
        // With effects present, the scene itself is drawn into the first effect's source instead
        // of the screen.
        Assert.Same(first.Source, f.GetMesh(0).Target);
        Assert.Equal(2, f.BlitCount);
        Assert.Null(f.GetBlit(1).Target);
        var tinted = Host.Screen.GetPixel32(100, 50);
        Assert.InRange(tinted.r, 127, 128);
        Assert.Equal((0, 0), (tinted.g, tinted.b));
        Assert.Equal(new Color32(0, 0, 0, 255), Host.Screen.GetPixel32(20, 20));

        // A disabled effect drops out of the chain.
        second.Enabled = false;
        // Puts a texture back, so that the null below proves a fresh call in which the first
        // effect became the last of the chain.
        first.Destination = new RenderTexture(1, 1, 0);
        Step();
        Assert.Null(first.Destination);
        Assert.Equal(Red, Host.Screen.GetPixel32(100, 50));
    }

    [Fact]
    public void ManualRenderDrawsIntoTheTargetTexture()
    {
        var rt = new RenderTexture(20, 10, 0);
        var cam = MakeCamera("cam", new Vector3(0, 0, -10), true, 5f);
        cam.TargetTexture = rt;
        // A disabled camera takes no part in frames, yet Render still draws with it on request.
        cam.Enabled = false;
        cam.BackgroundColor = Color.blue;
        // The target is 10 pixels high for 10 units, one pixel a unit, so the sprite covers 4 by 4
        // pixels around (10, 5) and leaves (1, 1) to the background.
        MakeSprite("s", Green, Vector3.Zero).Transform.LocalScale = new Vector3(4, 4, 1);
        Assert.Equal(new PixelRect(0, 0, 20, 10), cam.PixelRect);
        cam.Render();
        Assert.Equal(Green, rt.Pixels.GetPixel32(10, 5));
        Assert.Equal(Blue, rt.Pixels.GetPixel32(1, 1));
        rt.Destroy();
        // A destroyed target reads as null, and the camera's pixel area falls back to the whole
        // screen.
        Assert.Null(cam.TargetTexture);
        Assert.Equal(new PixelRect(0, 0, W, H), cam.PixelRect);
    }
}

public class RenderResourceTests : EngineTestBase
{
    [Fact]
    public void DestroyedAssetsEqualNullAndReleaseOnce()
    {
        var rt = new RenderTexture(4, 4, 0);
        var pixels = rt.Pixels;
        // Held as the base type, so the comparisons with null below use EngineObject's own
        // operator, by which a destroyed object equals null.
        EngineObject texture = rt;
        Assert.True(texture != null);
        EngineObject.Destroy(rt);
        // Destroy takes effect at the end of the frame, so the texture lives until the loop has
        // stepped.
        Assert.True(rt.IsAlive);
        Loop.Step(0.05f);
        Assert.False(rt.IsAlive);
        Assert.True(texture == null);
        // The render texture owns its pixel texture and takes it along.
        Assert.False(pixels.IsAlive);
        // Destroying it again, by either way, must do nothing and not throw.
        rt.Destroy();
        EngineObject.DestroyImmediate(rt);
        Assert.True(rt.Equals(null));

        var material = new Material(Shader.Find("A/B")) { Name = "M", Color = Color.green };
        // The copy keeps the colour, gets "(Clone)" added to its name and has an id of its own.
        var copy = EngineObject.Instantiate(material);
        Assert.Equal(("M(Clone)", Color.green), (copy.Name, copy.Color));
        Assert.NotEqual(material.InstanceId, copy.InstanceId);
    }

    /// <summary>
    /// Covers the three notations: hex string, array and object. An alpha left out of the array
    /// becomes 1, and channels left out of the object become 0. Hex 80 is 128 / 255 = 0.502, which
    /// the tolerance of 0.01 accepts as 0.5.
    /// </summary>
    [Theory]
    [InlineData("\"#FF000080\"", 1f, 0f, 0f, 0.5f)]
    [InlineData("[0, 1, 0]", 0f, 1f, 0f, 1f)]
    [InlineData("{\"b\": 1, \"a\": 0.25}", 0f, 0f, 1f, 0.25f)]
    public void TemplatesReadColours(string json, float r, float g, float b, float a)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.True(TemplateConverters.TryConvert(doc.RootElement, typeof(Color), out var c));
        var color = (Color)c!;
        Assert.True(MathF.Abs(color.r - r) < 0.01f && MathF.Abs(color.g - g) < 0.01f && MathF.Abs(color.b - b) < 0.01f && MathF.Abs(color.a - a) < 0.01f, color.ToString());
        Assert.True(TemplateConverters.TryConvert(doc.RootElement, typeof(Color32), out var c32));
        Assert.Equal((Color32)color, (Color32)c32!);
        // A colour name is not a supported notation; the converter answers false and does not
        // throw.
        using var bad = JsonDocument.Parse("\"red\"");
        Assert.False(TemplateConverters.TryConvert(bad.RootElement, typeof(Color), out _));
    }
}
