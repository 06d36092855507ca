/*
 * Checks the tools that render into textures: RenderTextureMgr, CamCapture, BlurDemo and PJShadow.
 * A recording host takes the place of the real renderer, so the tests can count mesh draws and
 * blits per frame. The constructor installs that host and fills the static asset cache with
 * templates, and Dispose clears both again. Frame wraps one step in two Present calls, after which
 * DrawsInto or a loop over the blits reads the last frame.
 */
using System.Numerics;
using Common.Util;
using Engine;
using GameBase.GameTools;
using Xunit;

namespace Client.Tests.GameTools;

public class RenderTextureToolsTests : ClientTestBase
{
    private readonly RecordingHost _host = new(1000, 500);

    /// <summary>
    /// The screen has the host's size, and expected sizes follow from it: 1000 x 500 for the
    /// capture target and 500 x 250 for a half-size shadow.
    /// </summary>
    protected override EngineOptions CreateOptions() => new() { DataRoot = DataRoot, ScreenWidth = 1000, ScreenHeight = 500 };

    /// <summary>Runs one frame; afterwards the host's last frame holds exactly its draws.</summary>
    private void Frame()
    {
        // Closes off draws left from earlier steps, which would otherwise be counted together with
        // those of the coming one.
        _host.Present();
        Step();
        _host.Present();
    }

    public RenderTextureToolsTests()
    {
        RenderHost.Current = _host;
        // The tests rely on these numbers: a shared model's body is expected on layer 21, and the
        // shadow camera's mask is the bit of layer 22.
        Layers.Register(20, "RenderTexture");
        Layers.Register(21, "Invisible");
        Layers.Register(22, "Unit");
        AssetUtilU5.m_dicAssetCache["ui/rig"] = Template.FromJson("""
        { "name": "Rig", "children": [ { "name": "Camera", "components": [ { "type": "Engine.Camera" } ] } ] }
        """, "rig.json");
        // The inactive child is there to be left out: the manager's record is expected to list the
        // body as its single renderer.
        AssetUtilU5.m_dicAssetCache["models/hero"] = Template.FromJson("""
        { "name": "Hero", "children": [
            { "name": "Body", "transform": { "position": [0, 0, 5] }, "components": [ { "type": "Engine.MeshRenderer" } ] },
            { "name": "Off", "active": false, "components": [ { "type": "Engine.MeshRenderer" } ] } ] }
        """, "hero.json");
        // A cached null plays the part of an asset that could not be loaded.
        AssetUtilU5.m_dicAssetCache["models/missing"] = null;
    }

    public override void Dispose()
    {
        // The host and the asset cache are static and would otherwise leak into the tests that run
        // next.
        RenderHost.Current = null;
        AssetUtilU5.m_dicAssetCache.Clear();
        base.Dispose();
    }

    private int DrawsInto(Texture target)
    {
        int n = 0;
        for (int i = 0; i < _host.LastFrame.MeshCount; i++)
        {
            // Targets are compared by reference, so another texture of equal size is not counted.
            if (ReferenceEquals(_host.LastFrame.GetMesh(i).Target, target)) n++;
        }
        return n;
    }

    [Fact]
    public void Tasks_share_one_model_and_texture_per_path_and_are_counted()
    {
        var mgr = RenderTextureMgr.GetInstance();
        Assert.Same(mgr, RenderTextureMgr.GetInstance());
        Assert.Equal("[RenderTexture]", mgr.Name);
        Assert.Equal(new Vector3(-500f, -500f, 500f), mgr.Transform.Position);
        var rig = mgr.Init("ui/rig");
        // A second Init with the same path returns the existing rig and adds no further child.
        Assert.Same(rig, mgr.Init("ui/rig"));
        Assert.Single(mgr.Transform.Cast<Transform>());
        Assert.False(mgr.m_camera!.Enabled);

        var tex1 = mgr.AddRenderTask("models/hero", out var go1)!;
        // The second request returns the first one's texture and model and only raises the count
        // to 2, so two removals are needed to release them.
        var tex2 = mgr.AddRenderTask("models/hero", out var go2);
        Assert.Same(tex1, tex2);
        Assert.Same(go1, go2);
        Assert.Equal((512, 512, 16), (tex1.Width, tex1.Height, tex1.Depth));
        var record = mgr.m_dicRender["models/hero"];
        Assert.Equal(2, record.iReferenceCount);
        var body = Assert.Single(record.childRenders);
        // The template's renderer has neither mesh nor material, so both are supplied here to give
        // the frame something to draw.
        body.AddComponent<MeshFilter>().SharedMesh = GameToolsTestMeshes.Quad();
        body.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color"));

        Frame();
        Assert.Equal(1, DrawsInto(tex1));
        // Once the frame is over the model is on the "Invisible" layer.
        Assert.Equal(21, body.Layer);

        // The count falls from 2 to 1, so the model stays active. The next removal brings it to 0,
        // which hides the model, drops the texture and takes the record off the render list.
        mgr.RemoveRenderTask("models/hero");
        Assert.True(go1!.ActiveSelf);
        mgr.RemoveRenderTask("models/hero");
        Assert.False(go1.ActiveSelf);
        Assert.Null(record.renderTexture);
        Assert.Empty(mgr.m_lisRender);
        Frame();
        Assert.Equal(0, DrawsInto(tex1));

        // Settings changed now apply to records made from now on only.
        mgr.SetRTParam(256, 128, 0, 8, 1);
        var tex3 = mgr.AddRenderTask("models/hero", out var go3)!;
        // The hidden model was kept when the count reached zero and is now reactivated. Its record
        // still holds the old settings, hence a width of 512 and not 256.
        Assert.Same(go1, go3);
        Assert.True(go3!.ActiveSelf);
        Assert.Equal(512, tex3.Width);
    }

    [Fact]
    public void A_missing_asset_gets_a_counted_record_without_texture()
    {
        var mgr = RenderTextureMgr.GetInstance();
        mgr.Init("ui/rig");
        // The failed load is still counted, so a later removal has something to balance. An empty
        // path and the removal of an unknown one must pass without an exception, as must a step
        // with the textureless record present.
        Assert.Null(mgr.AddRenderTask("models/missing", out var go));
        Assert.Null(go);
        Assert.Equal(1, mgr.m_dicRender["models/missing"].iReferenceCount);
        Assert.Null(mgr.AddRenderTask("", out _));
        mgr.RemoveRenderTask("never/added");
        Step();
    }

    [Fact]
    public void CamCapture_copies_the_rated_area_and_plays_the_transition_to_its_end()
    {
        var go = new SceneObject("capture");
        go.AddComponent<Camera>();
        var quad = new SceneObject("quad");
        quad.Transform.LocalScale = new Vector3(100f, 100f, 1f);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Custom/Transition"));
        var hidden = new SceneObject("ui");
        var capture = go.AddComponent<CamCapture>();
        capture.showCapture = quad;
        capture.hiddenUI = hidden;
        // Adding the component has already given the camera a target of screen size.
        Assert.Equal((1000, 500), (capture.shotCamera!.TargetTexture!.Width, capture.shotCamera.TargetTexture.Height));
        // The copied area starts at 0.25 x 1000 = 250 and is 0.5 x 1000 = 500 pixels wide, with
        // the full height of 500.
        capture.fromXRate = 0.25f;
        capture.captureWidthRate = 0.5f;

        // Mark the picture so the copied area can be told apart.
        var pixels = capture.shotCamera.TargetTexture.Pixels;
        // Column 250 is the first one inside the area and 249 the last one outside. An offset that
        // is one too small would put green at the picture's left edge instead of red.
        pixels.SetPixel(250, 0, Color.red);
        pixels.SetPixel(249, 0, Color.green);
        EngineObject? done = null;
        int calls = 0;
        capture.DoCaptureAndRotateScale((a, b) =>
        {
            done = a;
            calls++;
        });
        var mat = quad.GetComponent<MeshRenderer>()!.Material!;
        var pic = (Texture2D)mat.MainTexture!;
        Assert.Equal((500, 500), (pic.Width, pic.Height));
        Assert.Equal(Color.red, pic.GetPixel(0, 0));
        Assert.False(hidden.ActiveSelf);
        // Once the picture is taken, the camera gives up its target and is switched off.
        Assert.Null(capture.shotCamera.TargetTexture);
        Assert.False(capture.shotCamera.Enabled);
        Assert.Equal(1f, mat.GetFloat("_alpha"));

        Step(10, 0.05f); // twist reaches -5 after half a second
        // Half a second in, the quad still has its full size, so the scaling has not begun.
        Assert.Equal(100f, quad.Transform.LocalScale.X, 3);
        // Ten more seconds are enough to finish. The callback has run just once, with the hidden
        // UI object, and both the capture object and the quad are inactive.
        Step(200, 0.05f);
        Assert.Equal(1, calls);
        Assert.Same(hidden, done);
        Assert.False(go.ActiveSelf);
        Assert.False(quad.ActiveSelf);
        Assert.Null(mat.MainTexture);
    }

    [Fact]
    public void BlurDemo_draws_times_plus_three_passes_through_its_material()
    {
        var camGo = new SceneObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(400, 200, 24);
        var blur = camGo.AddComponent<BlurDemo>();
        blur.blurMat = new Material(Shader.Find("Custom/Blur"));
        blur.useBlur = true;
        blur.offset = 0.5f;
        Frame();
        int throughMaterial = 0;
        for (int i = 0; i < _host.LastFrame.BlitCount; i++)
        {
            // Only blits that use the blur material count, so plain copies in the same frame do
            // not disturb the total.
            if (ReferenceEquals(_host.LastFrame.GetBlit(i).Material, blur.blurMat)) throughMaterial++;
        }
        // The times setting is left at its default; six passes fit the rule in the test's name
        // when that default is 3.
        Assert.Equal(6, throughMaterial);
        Assert.Equal(0.5f, blur.blurMat.GetFloat("offset"));
        Assert.NotNull(blur.rt);
        blur.Enabled = false;
        // Disabling the effect gives up its intermediate texture.
        Assert.Null(blur.rt);
    }

    [Fact]
    public void PJShadow_sets_up_a_hidden_camera_and_a_failing_one_leaves_others_able()
    {
        // This object has no Projector, so it ends up without a camera. It is created first to
        // show that its failed setup does not block the complete one below.
        var lone = new SceneObject("lone").AddComponent<PJShadow>();
        var go = new SceneObject("shadow");
        var pj = go.AddComponent<Projector>();
        // The shader declares _ShadowTex because the shadow hands its texture to the projector
        // under that name.
        pj.Material = new Material(Shader.Register("Custom/Projector").Declare("_ShadowTex"));
        pj.Orthographic = true;
        pj.OrthographicSize = 3f;
        pj.FarClipPlane = 40f;
        var shadow = go.AddComponent<PJShadow>();
        shadow.shadowSize = 0.5f;
        // A shadow that blurs puts a blur effect with its settings on its camera.
        shadow.useBlur = true;
        shadow.blurMat = new Material(Shader.Find(ShippedShaders.Blur));
        shadow.blurTimes = 4;
        shadow.blurOffset = 64f;
        Step();
        Assert.Null(lone.curCam);
        Assert.False(PJShadow.isRendering);
        var cam = shadow.curCam!;
        Assert.Equal("ProjectorCam", cam.Name);
        Assert.Same(go.Transform, cam.Transform.Parent);
        Assert.Equal((500, 250), (shadow.shadowTex!.Width, shadow.shadowTex.Height));
        Assert.Same(shadow.shadowTex, cam.TargetTexture);
        Assert.Same(shadow.shadowTex, pj.Material!.GetTexture("_ShadowTex"));
        // The camera sees the "Unit" layer alone, registered as 22 in the constructor.
        Assert.Equal(1 << 22, cam.CullingMask);
        Assert.True(cam.Orthographic);
        // Both values are taken over from the projector, so the camera covers the area the shadow
        // is cast on.
        Assert.Equal((3f, 40f), (cam.OrthographicSize, cam.FarClipPlane));
        Assert.Equal("Custom/ProjectorShader", cam.ReplacementMaterial!.ShaderName);
        var blur = cam.SceneObject.GetComponent<BlurDemo>()!;
        // The 4 passes are copied as they are, while the offset of 64 on the shadow arrives at the
        // blur as 0.5.
        Assert.Equal((true, 4, 0.5f), (blur.useBlur, blur.times, blur.offset));
        Assert.Same(shadow.blurMat, blur.blurMat);
        Assert.True(Logs.Contains(LogType.Warning, "准备创建500x250的RenderTexture"));
        // The reference is taken before the object is destroyed, so the test can see that the
        // texture dies along with it.
        var tex = shadow.shadowTex;
        EngineObject.Destroy(go);
        Step();
        Assert.False(tex.IsAlive);
    }
}
