/*
 * Checks how BossCamera keeps its offset from the role and how the three kinds of volume change
 * that offset. BossCameraTrigger starts a timed change on entering and undoes it on leaving, while
 * the two fix volumes compute an offset from the role's distance in each frame. Cam sets up
 * camera, role and a starting offset of (0, 10, -10); the volumes are not handed the camera and
 * find it themselves. Most trigger tests call the handler directly, which leaves physics out, and
 * one test goes through a real overlap.
 */
using System.Numerics;
using Engine;
using Kelto;

namespace Client.Tests.subgames.boss;

public class BossCameraTests : ClientTestBase
{
    private BossCamera Cam(out Transform role)
    {
        var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        so.AddComponent<Camera>();
        var cam = so.AddComponent<BossCamera>();
        role = new SceneObject("role_1").Transform;
        cam.SetRoleTransform(role);
        // With the role at the origin, this position is also the offset from the role, which is
        // the value the tests compare.
        cam.SetCameraPosition(new Vector3(0, 10, -10));
        return cam;
    }

    private static BossCameraTrigger Volume(string name, Vector3 offset, float time)
    {
        var t = new SceneObject(name).AddComponent<BossCameraTrigger>();
        t.changePosition = offset;
        t.changeQuaternion = new Vector3(90, 0, 0);
        t.changeTime = time;
        return t;
    }

    private static Collider Walker(string name) => new SceneObject(name).AddComponent<SphereCollider>();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Camera_stands_at_role_plus_offset()
    {
        var cam = Cam(out var role);
        // (3, 0, 4) plus the offset (0, 10, -10) gives (3, 10, -6).
        role.Position = new Vector3(3, 0, 4);
        Step();
        Near(new Vector3(3, 10, -6), cam.Transform.Position);
    }

    [Fact]
    public void Change_time_of_zero_lands_on_the_first_step()
    {
        var cam = Cam(out _);
        Step();
        var a = Volume("a", new Vector3(0, 5, 0), 0f);
        ((ITriggerHandler)a).OnTriggerEnter(Walker("role_9"));
        // No frame runs after the enter call, so the first step of the change is taken inside the
        // handler. With a time of 0 it lands there in full, rotation included.
        Near(new Vector3(0, 5, 0), cam._offestPosition);
        Assert.True(Mathx.Approximately(Mathx.Euler(90, 0, 0), cam._offestQuaternion));
    }

    [Fact]
    public void Timed_change_closes_in_from_where_the_camera_is()
    {
        var cam = Cam(out _);
        Step();
        var a = Volume("a", new Vector3(0, 0, 0), 1f);
        ((ITriggerHandler)a).OnTriggerEnter(Walker("role"));
        Near(new Vector3(0, 10, -10), cam._offestPosition); // the first step changes nothing
        Step(1, 0.25f); // the first step counted the 0.05 s frame before: 5 % of the way
        Near(new Vector3(0, 9.5f, -9.5f), cam._offestPosition);
        // The share is the elapsed time over the change time and is applied to the distance still
        // left: 10 x 0.95 = 9.5, then 9.5 x 0.7 = 6.65. The camera therefore closes in faster than
        // on a straight line.
        Step(1, 0.25f); // 30 % of what is left
        Near(new Vector3(0, 6.65f, -6.65f), cam._offestPosition);
        // The share goes on through 0.55 and 0.8 and then passes 1, where the offset must land on
        // the goal exactly.
        Step(5, 0.25f);
        Assert.Equal(Vector3.Zero, cam._offestPosition);
    }

    [Fact]
    public void Leaving_a_volume_after_entering_another_changes_nothing()
    {
        var cam = Cam(out _);
        Step();
        var a = Volume("a", new Vector3(1, 1, 1), 0f);
        var b = Volume("b", new Vector3(2, 2, 2), 0.5f);
        var walker = Walker("skin_02");
        ((ITriggerHandler)a).OnTriggerEnter(walker);
        ((ITriggerHandler)b).OnTriggerEnter(walker);
        // 20 frames are one second, enough for the 0.5 s change of b to finish.
        Step(20);
        ((ITriggerHandler)a).OnTriggerExit(walker);
        Step(20);
        // The camera remembers the volume entered last. The exit from a does not match it and is
        // ignored, otherwise b's view would be lost while the walker still stands in b.
        Near(new Vector3(2, 2, 2), cam._offestPosition);
        ((ITriggerHandler)b).OnTriggerExit(walker);
        Assert.Null(cam._trigger);
        Step(20);
        // Leaving b goes back to the offset from before both volumes, not to the one of a.
        Near(new Vector3(0, 10, -10), cam._offestPosition);
    }

    [Theory]
    [InlineData("skin_02", true)]
    [InlineData("role", true)]
    [InlineData("player", false)]
    [InlineData("Role", false)]
    public void Only_role_and_skin_names_start_a_change(string name, bool starts)
    {
        var cam = Cam(out _);
        ((ITriggerHandler)Volume("a", Vector3.One, 0f)).OnTriggerEnter(Walker(name));
        // The match is case-sensitive, so "Role" fails while "role" passes. Only the name of the
        // entering object counts; it need not be the role the camera follows.
        Assert.Equal(starts, cam._trigger != null);
    }

    [Fact]
    public void Physics_overlap_starts_the_change()
    {
        var cam = Cam(out _);
        var a = Volume("a", Vector3.One, 0f);
        var box = a.SceneObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The box reaches 2 units to each side, so a walker at 20 is clearly outside.
        box.Size = new Vector3(4);
        var walker = Walker("role_hero");
        // The body lets physics report the overlap, and being kinematic it stays where the test
        // puts it.
        walker.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        walker.Transform.Position = new Vector3(20, 0, 0);
        // One frame with the walker outside comes first, so the move to the centre is an entry.
        Step();
        walker.Transform.Position = Vector3.Zero;
        Step(2);
        Assert.Same(a, cam._trigger);
        walker.Transform.Position = new Vector3(20, 0, 0);
        Step(2);
        Assert.Null(cam._trigger);
    }

    [Fact]
    public void No_role_ends_a_running_change_without_writing()
    {
        var cam = Cam(out _);
        Step();
        ((ITriggerHandler)Volume("a", Vector3.Zero, 1f)).OnTriggerEnter(Walker("role"));
        // The change is running but its first step moved nothing, so the offset must still hold
        // its starting value after the 1.5 s that follow.
        cam.SetRoleTransform(null);
        Step(30);
        Near(new Vector3(0, 10, -10), cam._offestPosition);
    }

    [Fact]
    public void Fix_volume_blends_by_depth_inside_the_rim()
    {
        var cam = Cam(out var role);
        var fix = new SceneObject("fix").AddComponent<BossCameraTriggerFix>();
        fix.Transform.LocalScale = new Vector3(10, 1, 1); // radius 5
        fix.changePosition = new Vector3(0, 20, -10);
        fix.changeDistance = 10f; // larger than the radius
        role.Position = Vector3.Zero;
        Step();
        // At the centre the depth is the full radius of 5, and 5 / 10 gives a share of 0.5: height
        // 10 moves half way to 20. With a changeDistance above the radius the full change is out
        // of reach.
        Near(new Vector3(0, 15, -10), cam._offestPosition); // only R / changeDistance = 0.5 of the change
        role.Position = new Vector3(6, 0, 0);
        // A value no volume would produce. The role at 6 is outside the radius of 5, so it must
        // survive the frame.
        cam._offestPosition = new Vector3(1, 2, 3);
        Step();
        Near(new Vector3(1, 2, 3), cam._offestPosition);
    }

    [Fact]
    public void List_fix_writes_only_strictly_inside_a_band_and_last_band_wins()
    {
        var cam = Cam(out var role);
        var list = new SceneObject("list").AddComponent<BossCameraTriggerListFix>();
        list.paramList.Add(new TriggerParam { initDistance = 0, changeDistance = 10, initPosition = Vector3.Zero, changePosition = new Vector3(10, 0, 0) });
        list.paramList.Add(new TriggerParam { initDistance = 5, changeDistance = 15, initPosition = Vector3.Zero, changePosition = new Vector3(0, 10, 0) });
        // Only the first band (0 to 10) contains the distance 2, which gives 2 / 10 of its change.
        role.Position = new Vector3(2, 0, 0);
        Step();
        Near(new Vector3(2, 0, 0), cam._offestPosition);
        role.Position = new Vector3(7.5f, 0, 0);
        Step();
        // At 7.5 both bands apply. The second gives (7.5 - 5) / 10 = 0.25 of its change and
        // replaces the first one's (7.5, 0, 0); the two are not mixed.
        Near(new Vector3(0, 2.5f, 0), cam._offestPosition);
        // 15 is exactly the outer limit of the second band, and limits do not count as inside, so
        // the offset set here stays.
        role.Position = new Vector3(15, 0, 0);
        cam._offestPosition = Vector3.One;
        Step();
        Near(Vector3.One, cam._offestPosition);

        // Emptied first, so lines found afterwards were drawn by this call.
        DebugDraw.Clear();
        list.OnDrawGizmos();
        Assert.NotEmpty(DebugDraw.Lines);
    }
}
