/*
 * Checks a projected shadow from its set-up to the choice of casters, together with the blur pass
 * and the object that follows a unit. MakeShadow builds the shared arrangement of projector,
 * camera and shadow component, and enables it last because enabling reads the settings, copies the
 * projector's view to the camera and makes the texture. The tests then inspect the material, the
 * camera, the command buffer or the recorded blits. The blur test puts a host of its own into a
 * static slot and has to clear it again.
 */
using System.Numerics;
using Engine;
using GameKit;
using GameKit.VFXKit;

namespace Client.Tests.GameKit;

public class ProjectorShadowTests : KitTestBase
{
    /// <summary>
    /// Declares the texture and alpha properties on the shader, because the tests read both back
    /// from the material by name.
    /// </summary>
    private static Material ProjectorMaterial() =>
        new(Shader.Find("Projector/Shadow")!.Declare(ProjectorShadow.ShadowTextureProperty, ProjectorShadow.AlphaProperty)) { Name = "shadow" };

    /// <summary>A projector looking down from 10 units up, with its camera and the shadow component.</summary>
    private static ProjectorShadow MakeShadow(Action<ProjectorShadow>? setup = null, Material? template = null)
    {
        var so = new SceneObject("projector");
        // The object stays inactive while it is built, and setup runs after the defaults, so a
        // test can replace any of them before enabling reads them.
        so.SetActive(false);
        so.Transform.Position = new Vector3(0, 10, 0);
        // A quarter turn about x points the view from +z straight down. From a height of 10, a far
        // plane of 20 takes in the ground at y = 0.
        so.Transform.Rotation = Mathx.Euler(90f, 0f, 0f);
        var projector = so.AddComponent<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = 5f;
        projector.FarClipPlane = 20f;
        projector.NearClipPlane = 0.5f;
        so.AddComponent<Camera>();
        var shadow = so.AddComponent<ProjectorShadow>();
        shadow.m_projectorMaterial = template ?? ProjectorMaterial();
        shadow.m_cullingMask = 1 << 3;
        setup?.Invoke(shadow);
        so.SetActive(true);
        return shadow;
    }

    /// <summary>
    /// Both rows follow from a screen of 1280 by 720: half is 640 by 360, and 0.3 of it is 384 by
    /// 216.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 640, 360)]
    [InlineData(0.3f, 384, 216)]
    public void The_shadow_texture_is_a_fraction_of_the_screen_given_to_the_camera_and_the_material(float size, int width, int height)
    {
        var shadow = MakeShadow(s => s.m_fShadowSize = size);
        var rt = shadow.renderTexture!;
        Assert.Equal((width, height), (rt.Width, rt.Height));
        Assert.Equal(ProjectorShadow.RenderTextureName, rt.Name);
        Assert.Equal(0, rt.Depth);
        Assert.Equal(FilterMode.Bilinear, rt.FilterMode);
        Assert.Same(rt, shadow.projectorCamera!.TargetTexture);
        Assert.Same(rt, shadow.material.GetTexture(ProjectorShadow.ShadowTextureProperty));
        Assert.Same(shadow.material, shadow.projector!.Material);
        // The component works on its own copy, so the alpha and texture it writes do not end up in
        // the template.
        Assert.NotSame(shadow.m_projectorMaterial, shadow.material);

        var cam = shadow.projectorCamera!;
        // The camera takes its shape from the projector, so what it renders lines up with where
        // the shadow is thrown.
        Assert.True(cam.Orthographic);
        Assert.Equal(5f, cam.OrthographicSize);
        Assert.Equal(20f, cam.FarClipPlane);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), cam.BackgroundColor);
        Assert.Equal(1 << 3, cam.CullingMask);

        shadow.shadowAlpha = 0.8f;
        Assert.Equal(0.8f, shadow.material.GetFloat(ProjectorShadow.AlphaProperty));

        // Disabling destroys the texture and takes it off the material: no stale shadow.
        shadow.Enabled = false;
        Assert.Null(shadow.renderTexture);
        Assert.False(rt.IsAlive);
        Assert.Null(shadow.material.GetTexture(ProjectorShadow.ShadowTextureProperty));
        Assert.Null(cam.TargetTexture);
    }

    [Fact]
    public void Command_buffer_mode_switches_once_and_switching_off_reapplies_the_mask()
    {
        var shadow = MakeShadow();
        var cam = shadow.projectorCamera!;
        shadow.useCommandBuffer = true;
        var buffer = shadow.commandBuffer!;
        // In this mode the mask of 0 keeps the camera from drawing any layer itself, and the
        // attached buffer does the drawing.
        Assert.Equal(0, cam.CullingMask);
        Assert.Same(buffer, cam.GetCommandBuffers(CameraEvent.BeforeImageEffectsOpaque).Single());
        // Setting true again must not attach a second buffer, or the casters would be drawn twice.
        shadow.useCommandBuffer = true;
        Assert.Same(buffer, shadow.commandBuffer);
        Assert.Equal(1, cam.CommandBufferCount);

        shadow.useCommandBuffer = false;
        Assert.Equal(1 << 3, cam.CullingMask);
        Assert.Equal(0, cam.CommandBufferCount);
        // The mask is changed by hand to show that a repeated false is not skipped: it writes
        // m_cullingMask, 1 << 3, back although the mode stays the same.
        cam.CullingMask = 0;
        shadow.useCommandBuffer = false;
        Assert.Equal(1 << 3, cam.CullingMask);
    }

    [Fact]
    public void Only_visible_parts_of_units_whose_collider_is_in_view_cast_shadows()
    {
        var shadow = MakeShadow(s => s.m_bUseCommandBuffer = true);
        var unit = new SceneObject("unit");
        var manager = unit.AddComponent<UnitManager>();
        unit.AddComponent<BoxCollider>();
        unit.AddComponent<MeshFilter>().SharedMesh = UnitRegistryTests.Quad();
        unit.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        var part = unit.AddComponent<UnitRenderer>();
        var far = new SceneObject("far");
        // At x = 100 the collider lies far outside a view with a half height of 5, while the first
        // unit sits at the origin, right below the projector.
        far.Transform.Position = new Vector3(100, 0, 0);
        far.AddComponent<UnitManager>();
        far.AddComponent<BoxCollider>();
        far.AddComponent<MeshFilter>().SharedMesh = UnitRegistryTests.Quad();
        far.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        var farPart = far.AddComponent<UnitRenderer>();
        // After this frame the unit lists its own part, and the far unit's part does not appear in
        // that list.
        Step();
        Assert.Equal(new[] { part }, manager.listUnitRenderers);

        // No part flagged visible: nothing is drawn, even inside the view.
        part.SetVisible(new Vector3(0, 0, 1000));
        farPart.SetVisible(new Vector3(0, 0, 1000));
        shadow.FillCommandBuffer();
        Assert.Equal(0, shadow.commandBuffer!.SizeInCommands);

        var cam = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // From z = -10, looking along +z, this camera has the origin in view, which the visible
        // flag depends on.
        cam.Transform.Position = new Vector3(0, 0, -10);
        part.SetVisible(Vector3.Zero, cam);
        farPart.SetVisible(Vector3.Zero, cam); // flagged visible, but its collider is outside the projector's view
        // Both parts are flagged now, so a single command shows that the collider check left the
        // far unit out.
        shadow.FillCommandBuffer();
        Assert.Equal(1, shadow.commandBuffer.SizeInCommands);
        Assert.Equal(ProjectorShadow.CasterShaderName, shadow.commandBufferMaterial!.ShaderName);
    }

    [Fact]
    public void A_missing_projector_material_is_an_error_and_a_missing_camera_is_logged()
    {
        // Only the material is missing here. Enabling reports that in the log without throwing,
        // whereas reading the material property throws.
        var so = new SceneObject("projector");
        so.SetActive(false);
        so.AddComponent<Projector>();
        so.AddComponent<Camera>();
        var shadow = so.AddComponent<ProjectorShadow>();
        so.SetActive(true);
        Assert.True(Logs.Contains("Projector's material is null!"), Logs.ToString());
        Assert.Throws<InvalidOperationException>(() => shadow.material);
        so.SetActive(false); // clearing needs no material

        var bare = new SceneObject("bare");
        bare.SetActive(false);
        var lone = bare.AddComponent<ProjectorShadow>();
        // With a material given, the camera and the projector are what is missing, and the
        // messages about them can be checked.
        lone.m_projectorMaterial = ProjectorMaterial();
        bare.SetActive(true);
        Assert.True(Logs.Contains("SetProjectorCamera => projectorCamera or projector null!"), Logs.ToString());
        Assert.True(Logs.Contains("SwitchCommandBuffer => projectorCamera null!"), Logs.ToString());
        // Called directly without a camera, it logs and returns instead of throwing.
        lone.RenderShadow();
        Assert.True(Logs.Contains("RenderShadow => projectorCamera or projector null!"), Logs.ToString());
    }

    [Fact]
    public void The_blur_runs_eight_passes_by_default_and_copies_when_off()
    {
        // The recording host counts blits, so the passes can be checked without looking at pixels.
        // It sits in a static, which the finally block clears even when an assert fails, so that
        // later tests do not draw into it.
        var host = new RecordingHost(320, 200);
        RenderHost.Current = host;
        try
        {
            var shadow = MakeShadow();
            var blur = shadow.SceneObject.AddComponent<ProjectorBlur>();
            var material = new Material(Shader.Find("Hidden/Blur")) { Name = "blur" };
            blur.m_blurMaterial = material;
            var source = new RenderTexture(64, 32, 0);
            var destination = new RenderTexture(64, 32, 0);
            // TotalBlits keeps growing, so each case is measured against a count taken just before
            // it.
            int before = host.TotalBlits;
            blur.OnRenderImage(source, destination);
            Assert.Equal(1, host.TotalBlits - before); // blur off: a plain copy
            Assert.Null(host.Pending.GetBlit(host.Pending.BlitCount - 1).Material);

            blur.m_bUseBlur = true;
            before = host.TotalBlits;
            blur.OnRenderImage(source, destination);
            Assert.Equal(8, host.TotalBlits - before);
            Assert.Equal(0.2f * 0.0078125f, material.GetFloat("offset"), 6);
            // The last pass reads a texture a quarter as wide as the source and writes the
            // full-size destination, so the enlarging happens in that pass.
            var last = host.Pending.GetBlit(host.Pending.BlitCount - 1);
            Assert.Same(destination, last.Target);
            Assert.Equal(16, last.Source.Width); // a quarter of 64

            // With a count of 0 there are no passes to repeat, and a single blit remains although
            // the blur is on.
            blur.m_iBlurCount = 0;
            before = host.TotalBlits;
            blur.OnRenderImage(source, destination);
            Assert.Equal(1, host.TotalBlits - before);
        }
        finally
        {
            RenderHost.Current = null;
        }
    }

    [Fact]
    public void A_follower_under_a_mesh_unit_follows_its_bounds_centre_at_its_own_height()
    {
        var cam = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -20);
        var unit = new SceneObject("unit");
        unit.AddComponent<UnitManager>();
        var body = new SceneObject("body");
        body.Transform.SetParent(unit.Transform);
        body.AddComponent<MeshFilter>().SharedMesh = UnitRegistryTests.Quad();
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        var part = body.AddComponent<UnitRenderer>();
        var shade = new SceneObject("shade");
        shade.Transform.SetParent(unit.Transform);
        shade.Transform.Position = new Vector3(0, -1, 0);
        var follower = shade.AddComponent<ShadowFollower>();
        follower.offset = new Vector3(0.5f, 0, 0);
        Step();
        unit.Transform.Position = new Vector3(3, 2, 1);
        // Moving the unit carried this child along with it, so it is put back to height -1 before
        // the frame that is checked.
        shade.Transform.Position = new Vector3(0, -1, 0);
        part.SetVisible(new Vector3(3, 2, 1), cam);
        Step();
        Assert.True(follower.isVisible);
        // The x is the unit's 3 plus the offset of 0.5 and z is the unit's 1, but y stays at the
        // follower's own -1 and does not become 2.
        Assert.Equal(new Vector3(3.5f, -1f, 1f), shade.Transform.Position);
    }
}
