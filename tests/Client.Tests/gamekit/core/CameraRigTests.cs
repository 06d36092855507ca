/*
 * Exercises CameraFocus, which moves a camera to a point, holds it there and then finishes, and
 * CameraFollow, which trails a target and can travel back to it after a focus. Rig builds either
 * one on a fresh camera object. A focus raises onFocusSucceed on arrival and onFocusFinished after
 * focusWaitTime, and the tests count both. Speeds are chosen so that velocity times frame time is
 * a simple fraction of the way, which makes the expected positions exact.
 */
using System.Numerics;
using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public sealed class CameraRigTests : KitTestBase
{
    /// <summary>
    /// The constraint admits CameraFollow as well, since it derives from CameraFocus.
    /// </summary>
    private static T Rig<T>() where T : CameraFocus
    {
        var go = new SceneObject("cam");
        go.AddComponent<Camera>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void Focus_arrives_within_0_2_units_then_finishes_after_the_wait()
    {
        var focus = Rig<CameraFocus>();
        int succeeded = 0, finished = 0;
        focus.onFocusSucceed.AddListener(() => succeeded++);
        focus.onFocusFinished.AddListener(() => finished++);
        focus.focusDirection = new Vector3(0, 0, -1);
        focus.focusDistance = 10;
        focus.focusVelocity = 4; // fraction 1 at 0.25 s frames: arrives on the first update
        focus.SetFocusPosition(new Vector3(5, 0, 0));
        Step(1);
        // The camera stands at focus point plus direction times distance: (5, 0, 0) + (0, 0, -1) ·
        // 10.
        Assert.Equal(new Vector3(5, 0, -10), focus.Transform.Position);
        Assert.Equal((1, 0), (succeeded, finished));
        Step(7); // 1.75 s of the 2 s wait
        Assert.Equal(0, finished);
        Step(1);
        Assert.Equal(1, finished);
        Assert.False(focus.isFocusing);
    }

    [Fact]
    public void Instant_focus_succeeds_in_the_call_and_a_new_request_finishes_the_old()
    {
        var focus = Rig<CameraFocus>();
        var target = new SceneObject("t").Transform;
        target.Position = new Vector3(0, 0, 10);
        int succeeded = 0, finished = 0;
        focus.onFocusSucceed.AddListener(() => succeeded++);
        focus.onFocusFinished.AddListener(() => finished++);
        focus.focusDirection = new Vector3(0, 1, 0);
        focus.focusDistance = 5;
        focus.SetFocusTarget(target, true);
        Assert.Equal(1, succeeded);
        Assert.Equal(new Vector3(0, 5, 10), focus.Transform.Position);
        // Looking straight down is parallel to the world's up axis, so the roll is not determined.
        // The second condition therefore accepts a rotation whose forward axis points down to
        // within 0.001.
        Assert.True(Mathx.Approximately(Mathx.LookRotation(new Vector3(0, -1, 0)), focus.Transform.Rotation)
                    || Vector3.Distance(Vector3.Transform(Vector3.UnitZ, focus.Transform.Rotation), -Vector3.UnitY) < 1e-3f);
        // This request is not instant; it ends the wait of the focus before it, which raises that
        // focus's finish at once.
        focus.SetFocusPosition(Vector3.Zero);
        Assert.Equal(1, finished);

        focus.focusWaitTime = 0; // a zero wait finishes on the update after arrival
        focus.SetFocusPosition(Vector3.Zero, true);
        // The second finish belongs to the request to zero made above, cut short by this one. The
        // instant focus itself finishes on the next step.
        Assert.Equal(2, finished);
        Step(1);
        Assert.Equal(3, finished);
    }

    [Fact]
    public void Follow_clamps_distance_but_repair_uses_the_set_distance()
    {
        var follow = Rig<CameraFollow>();
        var role = new SceneObject("role").Transform;
        follow.maxDistance = 25;
        // The distance of 30 is clamped to maxDistance for following, so the camera lands at -25,
        // while the way back checked below still aims at -30.
        follow.SetFollowTarget(role, true, new Vector3(0, 0, -1), 30, Vector3.Zero, Vector3.Zero);
        Assert.Equal(new Vector3(0, 0, -25), follow.Transform.Position);

        follow.repairFocus = true;
        follow.focusWaitTime = 0;
        int succeeded = 0;
        follow.onFocusSucceed.AddListener(() => succeeded++);
        follow.SetFocusPosition(new Vector3(50, 0, 0), true);
        Step(1); // the focus finishes and the silent repair starts
        Assert.True(follow.isRepairing);
        // The count stays at one because the way back raises no success event; only the instant
        // focus did.
        Assert.Equal(1, succeeded);
        Assert.Equal(new Vector3(0, 0, -30), follow.GetFocusPosition());

        follow.tranFollow = null; // an empty value leaves the followed object
        Assert.Same(role, follow.tranFollow);
        // A null target clears the followed object and the call ignores its other arguments, so
        // the distance stays 25 and does not become 3.
        follow.SetFollowTarget(null, true, Vector3.UnitX, 3, Vector3.One);
        Assert.Null(follow.tranFollow);
        Assert.Equal(25, follow.followDistance); // nothing else changed
    }

    [Fact]
    public void Without_lifecycle_the_camera_waits_for_its_owner()
    {
        var follow = Rig<CameraFollow>();
        var role = new SceneObject("role").Transform;
        follow.smoothDamp = false;
        follow.followVelocity = 4;
        follow.SetFollowTarget(role, false, new Vector3(0, 0, -1), 10, Vector3.Zero);
        // With hasLifecycle off, the loop's frames leave the camera alone and only an explicit
        // DoUpdate moves it. At velocity 4 and 0.25 s that one call covers the whole way.
        follow.hasLifecycle = false;
        Step(2);
        Assert.Equal(Vector3.Zero, follow.Transform.Position);
        follow.DoUpdate(0.25f);
        Assert.Equal(new Vector3(0, 0, -10), follow.Transform.Position);
    }
    [Fact]
    public void A_new_focus_replaces_the_way_back_and_follow_immediate_leaves_no_focus_running()
    {
        var follow = Rig<CameraFollow>();
        var role = new SceneObject("role").Transform;
        follow.SetFollowTarget(role, true, new Vector3(0, 0, -1), 10, Vector3.Zero, Vector3.Zero); // look-at on
        follow.repairFocus = true;
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(20, 0, 0);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(-20, 0, 0);
        follow.SetFocusTarget(a);
        follow.SetFocusTarget(b); // finishing the focus on a starts a way back, which this request replaces
        Assert.Same(b, follow.tranFocus);
        Assert.False(follow.isRepairing);
        Assert.Equal(b.Position, follow.GetFocusPosition());

        // The counters are attached after both requests, so the finish of the focus on a is not
        // included.
        int succeeded = 0, finished = 0;
        follow.onFocusSucceed.AddListener(() => succeeded++);
        follow.onFocusFinished.AddListener(() => finished++);
        // Ends the running focus by raising its success and finish within the call, then puts the
        // camera at the follow position.
        follow.FollowImmediate();
        Assert.Equal((1, 1), (succeeded, finished));
        Assert.False(follow.isFocusing);
        Assert.Equal(new Vector3(0, 0, -10), follow.Transform.Position);
        Step(16); // 4 s: no stray focus comes back with events of its own
        Assert.Equal((1, 1), (succeeded, finished));
        Assert.Equal(new Vector3(0, 0, -10), follow.Transform.Position);
    }

    [Fact]
    public void In_the_fixed_step_an_unscaled_rig_moves_by_the_real_length_of_the_step()
    {
        // The fixed step must match the game time that Loop.Step yields below, 0.2 s · 0.5 = 0.1
        // s, so that exactly one fixed update runs.
        Time.FixedDeltaTime = 0.1f;
        var scaled = Rig<CameraFocus>();
        var unscaled = Rig<CameraFocus>();
        foreach (var rig in new[] { scaled, unscaled })
        {
            rig.updateMode = CameraVariant.UpdateMode.FixedUpdate;
            rig.focusVelocity = 1;
            rig.SetFocusPosition(new Vector3(10, 0, 0));
        }
        unscaled.ignoreTimeScale = true;
        Time.TimeScale = 0.5f;
        Loop.Step(0.2f); // one fixed step of 0.1 s game time, 0.2 s real time
        // Velocity 1 covers a fraction equal to the step's length: 0.1 of 10 units is 1 in game
        // time, and 0.2 of 10 is 2 in real time.
        Assert.Equal(1f, scaled.Transform.Position.X, 4);
        Assert.Equal(2f, unscaled.Transform.Position.X, 4);
    }
}
