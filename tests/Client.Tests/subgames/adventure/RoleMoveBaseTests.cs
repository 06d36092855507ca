/*
 * Drives RoleMoveBase one simulated frame at a time and checks where the role stands, whether it
 * still moves and how often it reports an end. Role builds the component on a fresh object and
 * hooks its event, so each report lands in _events as "key:data" and the tests count ends by the
 * length of that list. A Start call sets up the move and the frames run by Step carry it out. A
 * second class runs the same component under a Lua host to check which handlers a registered Lua
 * function pushes out.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using GameOrv;

namespace Client.Tests.subgames.adventure;

public class RoleMoveBaseTests : ClientTestBase
{
    private readonly List<string> _events = new();

    private RoleMoveBase Role(Vector3 at = default)
    {
        var so = new SceneObject("role");
        so.Transform.Position = at;
        var r = so.AddComponent<RoleMoveBase>();
        r.m_funMoveEvent += (t, k, d) => _events.Add(k + ":" + d);
        return r;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Straight_move_arrives_exactly_and_reports_once()
    {
        // At speed 2 the 0.25 s frame covers 0.5. A 0.3 s frame is worth 0.6, more than the 0.5
        // left, so standing at 1 afterwards shows that the role does not overshoot.
        var r = Role();
        r.m_fSpeed = 2f;
        r.StartMove(new Vector3(1, 0, 0), true);
        Step(1, 0.25f);
        Near(new Vector3(0.5f, 0, 0), r.Transform.Position);
        Step(1, 0.3f);
        Step(1, 0.3f);
        Near(new Vector3(1, 0, 0), r.Transform.Position);
        Assert.False(r.m_bMoveing);
        Assert.Equal(new[] { "OnRoleMoveEnd:0" }, _events);
        // An idle role that kept reporting would add a second entry during these frames.
        Step(3);
        Assert.Single(_events);
    }

    [Fact]
    public void Speed_zero_never_arrives_until_stopped()
    {
        var r = Role();
        r.m_fSpeed = 0f;
        r.StartMove(new Vector3(3, 0, 0), false);
        // Ten frames at speed 0 cover no ground, so the move stays open. StopMove then closes it
        // and reports the end itself; called again on a role that no longer moves, it reports
        // nothing.
        Step(10);
        Assert.True(r.m_bMoveing);
        r.StopMove();
        Assert.Single(_events);
        r.StopMove();
        Assert.Single(_events);
    }

    // Waypoints 1 apart on x at speed 10 with 0.05 s frames: half a unit per frame.
    [Theory]
    [InlineData(0, 1f, true)]
    [InlineData(1, 3f, true)]
    [InlineData(2, 3f, true)]
    [InlineData(-1, 0f, false)]
    [InlineData(-7, 0f, false)]
    public void Loop_count_decides_where_a_waypoint_move_ends(int loops, float endX, bool ends)
    {
        var r = Role();
        r.m_fSpeed = 10f;
        // A count of 0 ends at the first waypoint, 1 and 2 end at the last, and a negative count
        // keeps the role walking.
        r.StartTrack(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) }, false, loops);
        // 200 frames are worth 100 units, while two loops need about 7 (3 out, 2 back, 2 out
        // again), so a move still running here is taken as endless.
        Step(200);
        Assert.Equal(ends, !r.m_bMoveing);
        if (ends)
        {
            Near(new Vector3(endX, 0, 0), r.Transform.Position);
            Assert.Single(_events);
        }
        else Assert.Empty(_events);
    }

    [Fact]
    public void Two_loops_pass_the_first_waypoint_again()
    {
        var r = Role();
        r.m_fSpeed = 10f;
        r.StartTrack(new[] { new Vector3(1, 0, 0), new Vector3(3, 0, 0) }, false, 2);
        var xs = new List<float>();
        // The cap of 40 frames turns a move that does not end into a failed position check instead
        // of a hang.
        for (int i = 0; i < 40 && r.m_bMoveing; i++)
        {
            Step();
            xs.Add(r.Transform.Position.X);
        }
        // After four frames the way out is far enough along that the next x is at least 2, so a
        // later x under 1.6 belongs to the second lap. The limit is not 1 because a leg changes
        // once its waypoint is within one 0.5 step, which can turn the role around at about 1.5.
        Assert.Contains(xs.Skip(4), x => x < 1.6f);
        Near(new Vector3(3, 0, 0), r.Transform.Position);
    }

    [Fact]
    public void Intermediate_waypoints_are_not_snapped_onto()
    {
        var r = Role();
        r.m_fSpeed = 10f; // 0.5 per 0.05 s frame
        r.StartTrack(new[] { new Vector3(0.7f, 0, 0), new Vector3(5, 0, 0) }, false, 1);
        Step(); // 0.5
        Step(); // 0.7 is within a step: the leg changes, the role stays at 0.5
        Near(new Vector3(0.5f, 0, 0), r.Transform.Position);
        // The full half unit is walked from 0.5 along the new leg, passing over 0.7.
        Step();
        Near(new Vector3(1f, 0, 0), r.Transform.Position);
    }

    [Fact]
    public void Facing_turns_at_once_and_only_for_legs_of_half_a_unit()
    {
        var r = Role();
        // No frame is run in this test, so the Start calls themselves must turn the role. Legs of
        // 5 units turn it; the 0.3 leg is under the limit and keeps the old facing.
        r.StartTrack(new[] { new Vector3(0, 0, 5) }, true, 1);
        Near(Vector3.UnitZ, r.Transform.Forward);
        r.StartMove(new Vector3(0.3f, 0, 0), true);
        Near(Vector3.UnitZ, r.Transform.Forward);
        r.StartMove(new Vector3(5f, 0, 0), true);
        Near(Vector3.UnitX, r.Transform.Forward);
        // Following its own transform gives a leg of length zero, which has no direction to face.
        r.StartFollow(r.Transform, 0f, true);
        Near(Vector3.UnitX, r.Transform.Forward);
    }

    [Fact]
    public void Follow_ends_within_distance_and_when_the_target_dies()
    {
        var r = Role();
        r.m_fSpeed = 10f;
        var target = new SceneObject("t");
        target.Transform.Position = new Vector3(0.5f, 0, 0);
        // A negative follow distance is stored as 0, so the role has to walk right up to the
        // target.
        r.StartFollow(target.Transform, -3f, true);
        Assert.Equal(0f, r.m_fFollowDis);
        // Speed 10 over 0.05 s is 0.5, just the gap to the target.
        Step();
        Near(new Vector3(0.5f, 0, 0), r.Transform.Position);
        Step();
        Assert.Single(_events);
        Assert.True(r.m_bFollowTarget);

        // Already within the distance: ends on the next unpaused frame.
        r.StartFollow(target.Transform, 1f, false);
        r.PauseMove();
        Step(3);
        Assert.Single(_events);
        r.ResumeMove();
        Step();
        Assert.Equal(2, _events.Count);

        // At 50 units the one frame that follows cannot reach the target, so the third event can
        // come only from its destruction.
        target.Transform.Position = new Vector3(50, 0, 0);
        r.StartFollow(target.Transform, 1f, false);
        Step();
        EngineObject.Destroy(target);
        Step(2);
        Assert.Equal(3, _events.Count);
        Assert.Null(r.m_tranFollow);
    }

    [Fact]
    public void Stop_while_paused_keeps_the_pause_for_the_next_move()
    {
        var r = Role();
        r.StartMove(new Vector3(5, 0, 0), false);
        r.PauseMove();
        // Stopping reports the end even while paused but leaves the pause set. The next move
        // therefore stands still until ResumeMove is called.
        r.StopMove();
        Assert.Single(_events);
        r.StartMove(new Vector3(5, 0, 0), false);
        Step(3);
        Assert.Equal(Vector3.Zero, r.Transform.Position);
        Assert.True(r.IsPause());
    }

    [Fact]
    public void Caller_array_changes_do_not_reach_the_track()
    {
        var r = Role();
        var pts = new[] { new Vector3(1, 0, 0) };
        r.StartTrack(pts, false, 1);
        // StartTrack must have taken its own copy, or this write would redirect a role already on
        // its way.
        pts[0] = new Vector3(9, 0, 9);
        Assert.Equal(new Vector3(1, 0, 0), r.m_listTrack[0]);
        // An empty track leaves the end point of the earlier track in place.
        r.StartTrack(Array.Empty<Vector3>(), false, 1);
        Assert.Equal(new Vector3(1, 0, 0), r.m_v3EndPos);
    }

    [Fact]
    public void Nav_path_drops_the_first_corner_and_checks_partial_paths()
    {
        // Two cells with a gap: (0..1) and (2..3) on x.
        NavMesh.AddNavMeshData(NavMeshData.Grid(new[,] { { true, true, false, true } }, 1f));
        // The grid row marks cells 0, 1 and 3 as walkable, so ground covers x from 0 to 2 and from
        // 3 to 4. A role at 0.5 can reach 1.5 but not 3.5.
        var r = Role(new Vector3(0.5f, 0, 0.5f));
        // Without an agent the answer is null even for a point that can be reached.
        Assert.Null(r.GetNavPathByDirection(new Vector3(1.5f, 0, 0.5f), false));
        var agent = r.SceneObject.AddComponent<NavMeshAgent>();
        agent.Radius = 0f; // paths that run up to the gap's edge
        r.SetNavMeshAgent(agent);
        Assert.True(r.HasNavMeshAgent());

        var path = r.GetNavPathByDirection(new Vector3(1.5f, 0, 0.5f), false);
        Assert.NotNull(path);
        // A straight path has two corners, start and target; with the start dropped, one is left.
        Near(new Vector3(1.5f, 0, 0.5f), Assert.Single(path));

        // The target lies beyond the gap: the path is partial.
        Assert.Null(r.GetNavPathByDirection(new Vector3(3.5f, 0, 0.5f), false));
        // With partial paths allowed the result stops at the edge of the near ground, x = 2. The
        // agent radius of 0 keeps that edge from moving inwards.
        var partial = r.GetNavPathByDirection(new Vector3(3.5f, 0, 0.5f), true);
        Assert.NotNull(partial);
        Near(new Vector3(2f, 0, 0.5f), partial[^1]);

        // The start itself is the only corner.
        Assert.Null(r.GetNavPathByDirection(new Vector3(0.5f, 0, 0.5f), false));
        EngineObject.Destroy(agent);
        Step();
        Assert.False(r.HasNavMeshAgent());
    }
}

public class RoleMoveBaseLuaTests : LuaHostTestBase
{
    [Fact]
    public void Registered_Lua_function_replaces_native_handlers()
    {
        var so = new SceneObject("role");
        var r = so.AddComponent<RoleMoveBase>();
        int native = 0;
        r.m_funMoveEvent += (_, _, _) => native++;
        // The Lua function writes a global that the test can read back. Its self argument must be
        // the registered table, since the text starts with that table's name field.
        var t = Env.DoString("local t = { name = 'hero' }; function t.OnEnd(self, key, data) got = self.name .. ' ' .. key .. ' ' .. tostring(data) end; return t")!;
        // Registration throws out the handlers added before it, so native stays at 0, while one
        // added afterwards is called next to the Lua function.
        r.RegisterHandle(t, "OnEnd");
        int later = 0;
        r.m_funMoveEvent += (_, _, _) => later++;
        // The target is the role's own position, so the move ends within the next frame.
        r.StartMove(Vector3.Zero, false);
        Step();
        Assert.Equal("hero OnRoleMoveEnd 0", Env.Globals.GetString("got"));
        Assert.Equal(0, native);
        Assert.Equal(1, later);

        // Cleaning releases the Lua table and also drops the handler added after registration,
        // which is why later stays at 1 through the second move.
        r.CleanLua();
        Assert.Null(r.m_tbSelf);
        Assert.False(t.IsAlive);
        r.StartMove(Vector3.Zero, false);
        Step();
        Assert.Equal(1, later);
    }
}
