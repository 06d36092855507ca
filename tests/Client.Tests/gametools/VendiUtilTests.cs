/*
 * Covers the static helpers in VendiUtil: transform search, hashing, layers, collision and
 * sliding, turning, raycasts, saved pictures and appearance changes. The layer numbers and masks
 * are static fields filled by VendiUtil.Init, which looks layers up by name, so a test registers
 * its names first and calls Init before relying on them. MakeMainCamera, MakeBox and Child build
 * the small scenes, and Probe runs a callback inside the frame update for helpers that read the
 * touch phase.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Kelto;
using Xunit;

namespace Client.Tests.GameTools;

public class VendiUtilTests : ClientTestBase
{
    /// <summary>
    /// The tag is what makes this the main camera. From z = -10 it looks along +z, so the screen
    /// centre falls on the world origin.
    /// </summary>
    private static Camera MakeMainCamera()
    {
        var go = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The collider keeps its default size of 1, so its faces lie 0.5 from the position.
    /// </summary>
    private static SceneObject MakeBox(string name, Vector3 position, int layer = 0)
    {
        var go = new SceneObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        return go;
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void FindTransform_checks_the_parent_first_then_searches_depth_first()
    {
        var root = new SceneObject("root");
        var a = Child("a", root);
        var deep = Child("x", Child("a1", a));
        // This x is nearer to the root but comes after a, and the search goes to the bottom of a
        // first.
        Child("x", root);
        Assert.Same(root.Transform, VendiUtil.FindTransform(root.Transform, "root"));
        Assert.Same(deep.Transform, VendiUtil.FindTransform(root.Transform, "x"));
        Assert.Null(VendiUtil.FindTransform(root.Transform, "nope"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("中文")]
    public void GetMD5_gives_32_lower_case_hex_digits(string text)
    {
        var md5 = VendiUtil.GetMD5(text)!;
        Assert.Matches("^[0-9a-f]{32}$", md5);
        if (text == "") Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", md5);
        Assert.Null(VendiUtil.GetMD5(null));
    }

    [Fact]
    public void Layers_stay_zero_before_Init_and_unknown_names_give_bit_31()
    {
        Layers.Register(8, "Obstacle");
        Layers.Register(9, "Terrain");
        // The masks are static and may still hold another test's values, so they are cleared to
        // get the state before Init, in which the raycast hits nothing and the height is 0.
        VendiUtil.ObstacleLayer = 0;
        VendiUtil.TerrainRaycastLayer = 0;
        MakeBox("ground", new Vector3(0f, 5f, 0f), 9);
        Assert.Equal(0f, VendiUtil.GetWorldHeight(0f, 0f));

        VendiUtil.Init();
        Assert.Equal(1 << 8, VendiUtil.ObstacleLayer);
        // "Floor" is not named: its number -1 shifts to bit 31.
        Assert.Equal((1 << 9) | (1 << 31), VendiUtil.TerrainRaycastLayer);
        Assert.Equal(0, VendiUtil.DefaultLayer);
        Assert.Equal(Layers.NameToLayer("Hide"), VendiUtil.HideLayer);
        // The result is the top of the ground box, centre 5 plus half its height. Where there is
        // no ground, the height is 0.
        Assert.Equal(5.5f, VendiUtil.GetWorldHeight(0f, 0f), 3);
        Assert.Equal(0f, VendiUtil.GetWorldHeight(50f, 50f));
    }

    [Fact]
    public void CalcCollision_stops_before_obstacles_and_stays_when_touching()
    {
        Layers.Register(8, "Obstacle");
        VendiUtil.Init();
        MakeBox("wall", new Vector3(0f, 0f, 5.5f), 8); // near face at z = 5
        var forward = Vector3.UnitZ;
        // The sphere's centre can travel 4.5 before touching the face at 5; one more radius is
        // held back, leaving 4. A move of 3 ends short of contact and is made in full.
        Assert.Equal(new Vector3(0f, 0f, 4f), VendiUtil.CalcCollision(Vector3.Zero, 0.5f, forward, 10f));
        Assert.Equal(new Vector3(0f, 0f, 3f), VendiUtil.CalcCollision(Vector3.Zero, 0.5f, forward, 3f));
        // The sphere meets the face after exactly its radius.
        var origin = new Vector3(0f, 0f, 4f);
        Assert.Equal(origin, VendiUtil.CalcCollision(origin, 0.5f, forward, 10f));

        // Sliding along the wall: the requested move leans right, so the slide goes right.
        var dir = VendiUtil.CalcValidMoveDir(0f, 0f, 0.5f, Vector3.Normalize(new Vector3(0.05f, 0f, 1f)), 10f);
        Assert.Equal(1f, dir.X, 4);
        Assert.Equal(0f, dir.Z, 4);
        var left = VendiUtil.CalcValidMoveDir(0f, 0f, 0.5f, Vector3.Normalize(new Vector3(-0.05f, 0f, 1f)), 10f);
        Assert.Equal(-1f, left.X, 4);
        // Far from the wall nothing blocks the move, so the direction comes back unchanged.
        Assert.Equal(Vector3.UnitX, VendiUtil.CalcValidMoveDir(0f, -20f, 0.5f, Vector3.UnitX, 1f));
    }

    [Fact]
    public void LerpRotate_ignores_tiny_directions_and_reports_arrival()
    {
        var t = new SceneObject("t").Transform;
        // False means there is nothing left to turn: either the direction is too short to use or
        // the rotation has arrived. A half step returns true because turning must go on.
        Assert.False(VendiUtil.LerpRotate(t, 0.0005f, 0f, 1f));
        Assert.Equal(Quaternion.Identity, t.Rotation);
        Assert.True(VendiUtil.LerpRotate(t, 1f, 0f, 0.5f));
        Assert.False(VendiUtil.LerpRotate(t, 1f, 0f, 1f));
        Assert.Equal(1f, t.Forward.X, 4);
    }

    [Fact]
    public void Touch_raycasts_count_only_the_touch_down_frame()
    {
        MakeMainCamera();
        var box = MakeBox("box", Vector3.Zero);
        var centre = new Vector2(640f, 360f);
        SceneObject? seen = null;
        RaycastHit hit = default;
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // The helpers run inside the frame update, where the injected touch has this step's phase.
        probe.OnUpdate = () =>
        {
            seen = VendiUtil.RaycastGo();
            hit = VendiUtil.RaycastHit();
        };

        Input.InjectTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Moved));
        Step();
        Assert.Null(seen);
        Assert.Null(hit.Collider);

        Input.InjectTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Began));
        Step();
        Assert.Same(box, seen);
        Assert.Same(box, hit.Collider!.SceneObject);
        // The ray meets the near face of the unit box, half a unit before the origin.
        Assert.Equal(-0.5f, hit.Point.Z, 3);

        var hits = VendiUtil.GetRaycastHits(new Vector3(centre, 0f));
        Assert.Single(hits);
        Assert.Empty(VendiUtil.GetRaycastHits(new Vector3(10f, 10f, 0f)));
        Assert.Null(VendiUtil.GetRaycastHit(new Vector3(10f, 10f, 0f)).Collider);
    }

    [Fact]
    public void ReycastUI_uses_the_screen_origin_without_touches_and_needs_an_event_system()
    {
        Assert.Null(VendiUtil.ReycastUI());
        new SceneObject("EventSystem", typeof(EventSystem));
        var canvasGo = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        canvasGo.AddComponent<GraphicRaycaster>();
        var img = new SceneObject("corner", typeof(RectTransform));
        var rt = (RectTransform)img.Transform;
        rt.SetParent(canvasGo.Transform, false);
        // Puts a 50 x 50 image in the corner at the screen origin, the point used when there are
        // no touches. The later touch at (600, 300) lies outside it.
        rt.SetValues(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50f, 50f));
        img.AddComponent<Image>();
        Step();
        Assert.Same(img, VendiUtil.ReycastUI());

        Input.InjectTouch(new Touch(0, new Vector2(600f, 300f), Vector2.Zero, TouchPhase.Stationary));
        Step();
        Assert.Null(VendiUtil.ReycastUI());
    }

    [Fact]
    public void GetComponentsInChildren_by_name_logs_unknown_types()
    {
        var root = new SceneObject("root");
        Child("c", root).AddComponent<BoxCollider>();
        Assert.Single(VendiUtil.GetComponentsInChildren(root, "Engine.BoxCollider")!);
        Assert.Null(VendiUtil.GetComponentsInChildren(root, "No.Such"));
        Assert.True(Logs.Contains(LogType.Error, "GetComponentsInChildren Type=No.Such not find!"));
        // Full type names are found across assemblies: one type is from the game code, the other
        // from the runtime library.
        Assert.Same(typeof(VendiUtil), VendiUtil.FindType("Kelto.VendiUtil"));
        Assert.Same(typeof(string), VendiUtil.FindType("System.String"));
    }

    [Fact]
    public void Saved_url_picture_loads_back_with_its_size()
    {
        Assert.Null(VendiUtil.LoadURLTexture2D("http://pictures/a.png"));
        var tex = new Texture2D(20, 10);
        tex.Fill(new Color32(255, 0, 0, 255));
        VendiUtil.SaveURLTexture2D("http://pictures/a.png", tex);
        var back = VendiUtil.LoadURLTexture2D("http://pictures/a.png")!;
        Assert.Equal((20, 10), (back.Width, back.Height));
        // The hash of the address is the file name, so equal addresses must give equal hashes.
        Assert.Equal(VendiUtil.GetHashCode("http://pictures/a.png"), VendiUtil.GetHashCode("http://pictures/a.png"));

        // Writes a file under the name that loading will look for; contents that can't be decoded
        // give null instead of an exception.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, VendiUtil.GetHashCode("bad").ToString(System.Globalization.CultureInfo.InvariantCulture)), "not a picture");
        Assert.Null(VendiUtil.LoadURLTexture2D("bad"));
    }

    [Fact]
    public void Show_and_hide_move_renderer_objects_to_the_layers_inactive_included()
    {
        Layers.Register(5, "Hide");
        VendiUtil.Init();
        var root = new SceneObject("root");
        var child = Child("mesh", root);
        child.AddComponent<MeshRenderer>();
        child.SetActive(false);
        var plain = Child("plain", root);
        // The root is moved even without a renderer; below it, an object with a renderer moves,
        // active or not, and one without keeps its layer.
        VendiUtil.HideGameObject(root);
        Assert.Equal(5, root.Layer);
        Assert.Equal(5, child.Layer);
        Assert.Equal(0, plain.Layer);
        VendiUtil.ShowGameObject(root);
        Assert.Equal(0, child.Layer);
        VendiUtil.ShowGameObject(null);
    }

    [Fact]
    public void SetWorldToAnchoredPosition_maps_the_viewport_to_the_canvas_centre()
    {
        MakeMainCamera();
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var rect = (RectTransform)new SceneObject("r", typeof(RectTransform)).Transform;
        Step();
        // The camera sees the world origin at the centre of its view, which maps to anchored
        // position zero.
        VendiUtil.SetWorldToAnchoredPosition(rect, Vector3.Zero, (RectTransform)canvas.Transform);
        Assert.True(Mathx.Approximately(Vector2.Zero, rect.AnchoredPosition));
    }

    [Fact]
    public void Appearance_helpers_reach_inactive_graphics_and_skinned_renderers()
    {
        var root = new SceneObject("ui", typeof(RectTransform));
        var img = new SceneObject("img", typeof(RectTransform));
        img.Transform.SetParent(root.Transform, false);
        var image = img.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        img.SetActive(false);
        // With zero duration the alpha is written into Color and the other channels stay.
        VendiUtil.UICrossFadeAlpha(root, 0.5f, 0f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        // With a duration the canvas renderer's colour is used instead; on this inactive image the
        // value is there without a step.
        VendiUtil.UICrossFadeAlpha(root, 0.25f, 1f);
        Assert.Equal(0.25f, image.CanvasRendererColor.a);
        VendiUtil.UICrossFadeColor(root, Color.red, 0f);
        Assert.Equal(Color.red, image.Color);

        var model = new SceneObject("model");
        var part = new SceneObject("part");
        part.Transform.SetParent(model.Transform, false);
        var smr = part.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMaterial = new Material(Shader.Find("Standard"));
        // The colour goes into the renderer's property block, so the test reads it from there and
        // not from the material.
        VendiUtil.SetColor(model, Color.green);
        var block = new MaterialPropertyBlock();
        smr.GetPropertyBlock(block);
        Assert.Equal(Color.green, block.GetColor("_Color"));
        VendiUtil.DisableCulling(model);
        Assert.Equal(new Vector3(30f, 30f, 30f), smr.LocalBounds.Size);
        // Deactivated to show that SetRenderParam reaches inactive parts as well.
        part.SetActive(false);
        VendiUtil.SetRenderParam(model, "Unlit/Texture", false, ShadowCastingMode.Off);
        Assert.False(smr.ReceiveShadows);
        Assert.Equal(ShadowCastingMode.Off, smr.ShadowCastingMode);
        Assert.Equal("Unlit/Texture", smr.Materials[0]!.ShaderName);
    }

    public sealed class Probe : Behaviour
    {
        public Action? OnUpdate;

        /// <summary>
        /// Called by the engine during a step; without a callback it does nothing.
        /// </summary>
        protected override void Update() => OnUpdate?.Invoke();
    }
}
