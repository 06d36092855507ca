using System.Numerics;
using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public sealed class CameraRigTests : KitTestBase
{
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
        Assert.True(Mathx.Approximately(Mathx.LookRotation(new Vector3(0, -1, 0)), focus.Transform.Rotation)
                    || Vector3.Distance(Vector3.Transform(Vector3.UnitZ, focus.Transform.Rotation), -Vector3.UnitY) < 1e-3f);
        focus.SetFocusPosition(Vector3.Zero);
        Assert.Equal(1, finished);

        focus.focusWaitTime = 0; // a zero wait finishes on the update after arrival
        focus.SetFocusPosition(Vector3.Zero, true);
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
        follow.SetFollowTarget(role, true, new Vector3(0, 0, -1), 30, Vector3.Zero, Vector3.Zero);
        Assert.Equal(new Vector3(0, 0, -25), follow.Transform.Position);

        follow.repairFocus = true;
        follow.focusWaitTime = 0;
        int succeeded = 0;
        follow.onFocusSucceed.AddListener(() => succeeded++);
        follow.SetFocusPosition(new Vector3(50, 0, 0), true);
        Step(1); // the focus finishes and the silent repair starts
        Assert.True(follow.isRepairing);
        Assert.Equal(1, succeeded);
        Assert.Equal(new Vector3(0, 0, -30), follow.GetFocusPosition());

        follow.tranFollow = null; // an empty value leaves the followed object
        Assert.Same(role, follow.tranFollow);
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
        follow.hasLifecycle = false;
        Step(2);
        Assert.Equal(Vector3.Zero, follow.Transform.Position);
        follow.DoUpdate(0.25f);
        Assert.Equal(new Vector3(0, 0, -10), follow.Transform.Position);
    }
}
