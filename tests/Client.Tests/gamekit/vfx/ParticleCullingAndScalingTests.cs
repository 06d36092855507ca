/*
 * Checks two particle helpers on small hand-built effects: one switches renderers with the
 * visibility of a sphere around a target, the other scales the particle systems below it. The
 * culling tests need a main camera and run frames so that visibility is reported after the target
 * moves. The scaling test runs no frames, because enabling, Set and Adapt act at once.
 */
using System.Numerics;
using Engine;
using GameKit.VFXKit;

namespace Client.Tests.GameKit;

public class ParticleCullingAndScalingTests : KitTestBase
{
    private static Camera MainCamera()
    {
        var so = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        return so.AddComponent<Camera>();
    }

    [Fact]
    public void Renderers_follow_the_visibility_of_the_sphere_around_the_target()
    {
        MainCamera(); // at the origin, looking along +z
        var target = new SceneObject("fx");
        target.Transform.Position = new Vector3(0, 0, -100); // behind the camera
        VFXParticleControllerTests.AddSystem(target, loop: true);
        var spark = VFXParticleControllerTests.Child(target, "spark");
        VFXParticleControllerTests.AddSystem(spark, loop: true);

        var holder = new SceneObject("culling");
        // Inactive until the target is set, because enabling collects the renderers from it, its
        // own and its child's.
        holder.SetActive(false);
        var culling = holder.AddComponent<VFXParticleCulling>();
        culling.target = target.Transform;
        holder.SetActive(true);
        var renderers = culling.particleRenderers;
        Assert.Equal(2, renderers.Length);
        Assert.All(renderers, r => Assert.False(r.Enabled)); // nothing reported visible yet
        Step(2);
        Assert.All(renderers, r => Assert.False(r.Enabled));

        target.Transform.Position = new Vector3(0, 0, 50);
        Step();
        Assert.All(renderers, r => Assert.True(r.Enabled));

        // The radius was read once: growing it now does not bring a far sphere back into view.
        culling.cullingRadius = 1000f;
        // With a radius of 1000 the sphere at -100 would reach past the camera, so renderers going
        // off show that the old radius still counts.
        target.Transform.Position = new Vector3(0, 0, -100);
        Step();
        Assert.All(renderers, r => Assert.False(r.Enabled));

        // Disabled: the group stops reporting and the renderers keep their state.
        culling.Enabled = false;
        target.Transform.Position = new Vector3(0, 0, 50);
        Step();
        Assert.All(renderers, r => Assert.False(r.Enabled));
        Assert.False(culling.cullingGroup.Enabled);
    }

    [Fact]
    public void A_missing_target_does_nothing()
    {
        MainCamera();
        var culling = new SceneObject("culling").AddComponent<VFXParticleCulling>();
        // Without a target there is nothing to collect, and destroying the object takes the
        // teardown through the same empty state.
        Step(2);
        Assert.Empty(culling.particleRenderers);
        EngineObject.Destroy(culling.SceneObject);
        Step();
    }

    [Fact]
    public void The_scaler_multiplies_the_scale_read_at_each_enabling_and_Set_replaces_it()
    {
        var root = new SceneObject("effect");
        root.SetActive(false);
        var ps = VFXParticleControllerTests.AddSystem(VFXParticleControllerTests.Child(root, "a"), loop: true);
        var muted = VFXParticleControllerTests.AddSystem(VFXParticleControllerTests.Child(root, "muted"), loop: true);
        // A system whose renderer is off is skipped, so its scale has to stay at 1.
        muted.Renderer!.Enabled = false;
        var scaler = root.AddComponent<VFXParticleScaler>();
        scaler.scale = new Vector3(2, 2, 2);
        root.SetActive(true);
        Assert.Equal(new Vector3(2, 2, 2), ps.Transform.LocalScale);
        Assert.Equal(Vector3.One, muted.Transform.LocalScale);

        // Enabling multiplies the scale it finds, so the factor builds up: 1 became 2, and now 2
        // becomes 4.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new Vector3(4, 4, 4), ps.Transform.LocalScale);

        scaler.scale = new Vector3(0.5f, 0.5f, 0.5f);
        // Set assigns 0.5 whatever was there before, and Adapt then multiplies that by 0.5, giving
        // 0.25.
        scaler.Set();
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), ps.Transform.LocalScale);
        scaler.Adapt();
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), ps.Transform.LocalScale);
    }
}
