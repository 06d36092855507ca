/*
 * Covers EffectManager, which switches an effect off while its box is out of the camera's view and
 * on again when it returns, and RadiaBlur, which hands its settings to a material. MainCamera puts
 * a tagged camera at z = -10 looking along +Z, and Effect builds an object with a box, particles,
 * and one shown and one hidden child. Tests move the effect in front of or behind the camera and
 * step the loop, since the view check runs in the frames.
 */
using System.Numerics;
using Engine;
using GameKit;
using GameKit.Effect;

namespace Client.Tests.GameKit.Core;

public sealed class EffectManagerTests : KitTestBase
{
    private static Camera MainCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The effect is not handed a camera in its setup, so the tag is what marks this one as the
        // main camera.
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    private static (EffectManager fx, SceneObject child, SceneObject hidden, ParticleSystem ps) Effect(Vector3 at)
    {
        var root = new SceneObject("fx");
        root.Transform.Position = at;
        root.AddComponent<BoxCollider>();
        var ps = root.AddComponent<ParticleSystem>();
        var child = new SceneObject("spark");
        child.Transform.SetParent(root.Transform, false);
        var hidden = new SceneObject("off");
        hidden.Transform.SetParent(root.Transform, false);
        // This child is off before the effect manager exists, so a restore that turned on all
        // children would be caught.
        hidden.SetActive(false);
        // Added last, so that the collider, particles and children are there when it first looks
        // at its object.
        var fx = root.AddComponent<EffectManager>();
        return (fx, child, hidden, ps);
    }

    [Fact]
    public void An_effect_that_leaves_the_view_is_culled_and_restored_with_only_its_own_children()
    {
        MainCamera();
        var (fx, child, hidden, ps) = Effect(Vector3.Zero);
        ps.Loop = true;
        ps.Play();
        Step(1);
        Assert.True(child.ActiveSelf);

        fx.Transform.Position = new Vector3(0, 0, -50); // behind the camera
        Step(1, 0.25f); // until the first change the effect is checked every frame
        Assert.False(child.ActiveSelf);
        Assert.True(ps.IsPaused);
        // Culling also pauses the particles and disables the collider, not just the children.
        Assert.False(fx.GetComponent<BoxCollider>()!.Enabled);

        fx.Transform.Position = new Vector3(0, 0, 5);
        // Five frames are 1.25 s, still inside the 1.5 s interval; the sixth completes it and the
        // effect comes back, 15 units ahead of the camera.
        Step(5, 0.25f);
        Assert.False(child.ActiveSelf); // a culled effect is checked every 1.5 s
        Step(1, 0.25f);
        Assert.True(child.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Without_a_box_it_logs_once_and_never_culls()
    {
        MainCamera();
        var root = new SceneObject("bare");
        // The object is behind the camera, where an effect with a box would be culled, so the
        // child staying active is due to the missing collider.
        root.Transform.Position = new Vector3(0, 0, -50);
        var child = new SceneObject("c");
        child.Transform.SetParent(root.Transform, false);
        root.AddComponent<EffectManager>();
        // Twenty frames are 5 s, long enough for an error repeated at each check to show.
        Step(20, 0.25f);
        Assert.Single(Logs.Messages(LogType.Error), "EffectManager error must add Collider  name = bare");
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Box_at_the_origin_is_measured_at_every_check_and_points_behind_are_out_of_view()
    {
        var cam = MainCamera();
        var (fx, _, _, _) = Effect(Vector3.Zero);
        fx.bDebugLog = true;
        Step(1);
        fx.IsInView();
        fx.IsInView();
        // One measurement comes from the frame and two from the direct calls, so the bounds are
        // not cached between checks. The lines are only there because bDebugLog is on.
        Assert.Equal(3, Logs.Lines.Count(l => l.Message.Contains("GetBoxColliderBounds return 222")));
        // With the camera at z = -10, a point at -20 is behind it and one at 20 is ahead.
        Assert.False(fx.IsInView(new Vector3(0, 0, -20), cam));
        Assert.True(fx.IsInView(new Vector3(0, 0, 20), cam));
    }

    [Fact]
    public void Radial_blur_sets_its_values_on_the_material()
    {
        var blur = new SceneObject("cam").AddComponent<RadiaBlur>();
        var source = new RenderTexture(8, 8, 0);
        blur.OnRenderImage(source, null); // no material: a plain copy, no failure
        blur.blurMat = new Material(Shader.Find("Unlit/Texture")!);
        blur.Level = 3;
        blur.OnRenderImage(source, null);
        // Only Level was set by the test; the three values of 0.5 are the component's defaults.
        Assert.Equal((3f, 0.5f, 0.5f, 0.5f), (blur.blurMat.GetFloat("_Level"), blur.blurMat.GetFloat("_CenterX"), blur.blurMat.GetFloat("_CenterY"), blur.blurMat.GetFloat("_BufferRadius")));
    }
}
