/*
 * Checks that a camera shake moves the main camera, ends on time and puts the camera back where it
 * was. Tests create the tagged camera first, because the shake picks up its target as soon as its
 * object is activated. Shake builds and activates the effect, and Run then advances the frames
 * while measuring how far the camera strays from Rest. An exact 0 from Run means that the camera
 * was undisturbed after every measured frame.
 */
using System.Numerics;
using Engine;
using GameKit;
using GameKit.VFXKit;

namespace Client.Tests.GameKit;

public class VFXCameraShakeTests : KitTestBase
{
    private static readonly Vector3 Rest = new(0, 2, -10);

    private static Camera MainCamera()
    {
        var so = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        so.Transform.Position = Rest;
        return so.AddComponent<Camera>();
    }

    private static VFXCameraShake Shake(Vector3 at, Action<VFXCameraShake>? setup = null)
    {
        var so = new SceneObject("explosion");
        // Settings such as the delay and duration must be in place before activation, since that
        // is when the shake begins.
        so.SetActive(false);
        so.Transform.Position = at;
        var shake = so.AddComponent<VFXCameraShake>();
        setup?.Invoke(shake);
        so.SetActive(true);
        return shake;
    }

    /// <summary>Runs frames of 0.03 s (which never land exactly on the duration) and returns the largest distance of the camera from its rest position.</summary>
    private float Run(Camera cam, int frames)
    {
        float most = 0f;
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(0.03f);
            most = MathF.Max(most, Vector3.Distance(cam.Transform.Position, Rest));
            // Rotation is folded into the same maximum, so a shake that only turns the camera is
            // also noticed. The two units are mixed, so the result is good only for comparing with
            // 0 or a tiny threshold.
            most = MathF.Max(most, Mathx.Angle(cam.Transform.Rotation, Quaternion.Identity));
        }
        return most;
    }

    [Fact]
    public void The_default_shake_fades_out_and_leaves_the_camera_exactly_at_its_start_pose()
    {
        var cam = MainCamera();
        var shake = Shake(Vector3.Zero);
        Assert.Same(cam, shake.targetCmera);
        float early = Run(cam, 6);
        Assert.True(early > 0.001f, early.ToString());
        // Together with the six frames above this makes 16 frames, or 0.48 s, just short of the
        // end; two more give 0.54 s.
        Run(cam, 10); // 0.48 s
        Assert.True(shake.isShaking);
        Run(cam, 2); // past 0.5 s
        Assert.False(shake.isShaking);
        Assert.Equal(Rest, cam.Transform.Position);
        Assert.Equal(Quaternion.Identity, cam.Transform.Rotation);
        Assert.True(shake.Enabled); // useEnable keeps it enabled

        // Replayed by Play, and restored again.
        shake.Play();
        Assert.True(Run(cam, 6) > 0.001f);
        // With the six frames before it, this covers 0.78 s from Play, well past the 0.5 s
        // duration.
        Run(cam, 20);
        Assert.Equal(Rest, cam.Transform.Position);
    }

    [Fact]
    public void An_eased_shake_from_a_far_effect_does_nothing_but_the_curve_is_not_damped()
    {
        var cam = MainCamera();
        Shake(new Vector3(0, 2, 95), s => s.easeType = TweenerEase.EaseType.Linear); // 105 units away
        // Twenty frames are 0.6 s, so the whole shake is covered and its end cannot hide a late
        // movement.
        Assert.Equal(0f, Run(cam, 20));

        // The position is the same as before and only the easing differs, so any movement now
        // comes from the curve not being weakened by distance.
        Shake(new Vector3(0, 2, 95)); // the curve: full strength
        Assert.True(Run(cam, 10) > 0.001f);
    }

    [Fact]
    public void A_zero_duration_ends_on_the_first_step_and_without_use_enable_the_component_disables()
    {
        var cam = MainCamera();
        var shake = Shake(Vector3.Zero, s =>
        {
            s.duration = 0f;
            s.useEnable = false;
        });
        // A single frame is enough to finish, and the camera must not show even one displaced
        // frame.
        Assert.Equal(0f, Run(cam, 1));
        Assert.False(shake.isShaking);
        Assert.False(shake.Enabled);
    }

    [Fact]
    public void The_delay_runs_on_real_time_while_the_game_is_paused()
    {
        var cam = MainCamera();
        Time.TimeScale = 0f;
        Shake(Vector3.Zero, s => s.delay = 1f);
        // 31 frames are 0.93 s, just inside the delay of 1 s; the next eight reach 1.17 s, so the
        // shake has begun although game time stands still.
        Assert.Equal(0f, Run(cam, 31));
        Assert.True(Run(cam, 8) > 0.001f);
    }

    [Fact]
    public void A_camera_turned_during_the_shake_is_restored_to_the_new_angle()
    {
        var cam = MainCamera();
        var shake = Shake(Vector3.Zero);
        Run(cam, 4);
        // The turn happens at 0.12 s, while the shake is running, so the angle captured at the
        // start is no longer the right one to restore.
        cam.Transform.Rotation = Mathx.Euler(0f, 30f, 0f);
        Run(cam, 20);
        Assert.False(shake.isShaking);
        Assert.Equal(Rest, cam.Transform.Position);
        Assert.True(Mathx.Approximately(Mathx.Euler(0f, 30f, 0f), cam.Transform.Rotation));
    }

    [Fact]
    public void A_looping_shake_does_not_repeat_and_holds_the_rest_pose()
    {
        var cam = MainCamera();
        var shake = Shake(Vector3.Zero, s => s.loopStyle = VFXCameraShake.LoopStyle.Loop);
        Run(cam, 20);
        // The first 0.6 s covers one full duration; after that the camera stays still even though
        // the component still reports that it is shaking.
        Assert.Equal(0f, Run(cam, 10));
        Assert.True(shake.isShaking);
        Assert.Equal(Rest, cam.Transform.Position);
    }
}
