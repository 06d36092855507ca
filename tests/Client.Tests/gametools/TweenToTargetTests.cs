/*
 * Flies scene objects to a point or a target with TweenToTargetScrip and TweenToTargetEffect and
 * checks path, timing and callbacks. For the first, a test sets the fields, calls BeginTween,
 * which works out the duration, and then advances time with Step. The second is set up by a static
 * call, after which a test may overwrite its speed and trigger fields.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using GameBase.GameTools;

namespace Client.Tests.gametools;

public sealed class TweenToTargetTests : LuaHostTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, "expected " + expected + ", got " + actual);

    private static TweenToTargetScrip Flyer(Vector3 end)
    {
        var t = new SceneObject("flyer").AddComponent<TweenToTargetScrip>();
        t.targetPos = end;
        return t;
    }

    [Fact]
    public void Speed_wins_over_duration_and_the_start_delay_waits_on_the_begin_point()
    {
        var t = Flyer(new Vector3(10, 0, 0));
        t.fMoveSpeed = 5f;
        t.fDuration = 2f;
        t.BeginTween(0.5f);
        // Speed wins: 10 units at 5 per second give a duration of 2 s, and fDuration is put back
        // to -1, its unset value.
        Assert.Equal(-1f, t.fDuration);
        Assert.Equal(2f, t.duration);
        // Two steps use up the 0.5 s delay at the start point; the next four cover 1 s, or 5
        // units.
        Step(2, 0.25f);
        Near(Vector3.Zero, t.Transform.Position);
        Step(4, 0.25f);
        Near(new Vector3(5, 0, 0), t.Transform.Position);
        int finished = 0;
        t.m_funcOnGameTweenFinish = _ => finished++;
        Step(4, 0.25f);
        Assert.Equal(1, finished);
        Assert.False(t.m_bRuning);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void Without_speed_or_duration_it_logs_and_changes_nothing()
    {
        var t = Flyer(new Vector3(10, 0, 0));
        t.BeginTween();
        Assert.True(Logs.Contains(LogType.Error, "BeginTween failed fMoveSpeed:-1  fDuration:-1"));
        Assert.False(t.m_bRuning);
    }

    [Fact]
    public void The_trigger_fires_once_before_the_finish_and_Lua_handlers_get_the_table()
    {
        var t = Flyer(new Vector3(1, 0, 0));
        t.fDuration = 1f;
        t.fTriggerDis = 0.5f;
        var order = new List<string>();
        t.m_funcOnGameTweenTrigger = _ => order.Add("trigger");
        t.m_funcOnGameTweenFinish = _ => order.Add("finish");
        Env.DoString("t = {}; got = ''; function t.fin(self, obj, p) got = tostring(self == t) .. obj.Name .. p end");
        // An empty name, or one the table has no function for, leaves that handler null instead of
        // failing. The last argument reaches the Lua function as p.
        t.SetOnTweenEvent(Env.Globals.GetTable("t"), "fin", "", "nosuch", "!");
        Assert.Null(t.m_luaOnTweenTrigger);
        Assert.Null(t.m_luaOnTargetLose);
        t.BeginTween();
        // At 0.5 s the object has 0.5 left to go, so a distance equal to fTriggerDis already
        // fires.
        Step(2, 0.25f);
        Assert.Equal(new[] { "trigger" }, order);
        Step(2, 0.25f);
        Assert.Equal(new[] { "trigger", "finish" }, order);
        Assert.Equal("trueflyer!", Eval("got"));
    }

    [Fact]
    public void Binding_the_same_table_handle_again_keeps_its_handlers()
    {
        var t = Flyer(new Vector3(1, 0, 0));
        t.fDuration = 0.5f;
        Env.DoString("t = {}; got = nil; function t.fin(self) got = tostring(self == t) end");
        var table = Env.Globals.GetTable("t")!;
        t.SetOnTweenEvent(table, "fin", null, null, null);
        // The second call replaces a handle with itself; releasing the old one would also kill the
        // new one.
        t.SetOnTweenEvent(table, "fin", null, null, null);
        Assert.True(table.IsAlive);
        t.BeginTween();
        Step(2, 0.25f);
        Assert.Equal("true", Eval("got"));
    }

    [Fact]
    public void An_arc_passes_above_the_straight_line()
    {
        var t = Flyer(new Vector3(2, 0, 0));
        t.slerpCenter = new Vector3(0, 1, 0);
        t.fDuration = 1f;
        t.bLookForward = false;
        t.BeginTween();
        // The arc's centre is the midpoint minus slerpCenter, (1, -1, 0). Both ends lie 1.41421
        // from it, so halfway the path is at height 1.41421 - 1 = 0.41421.
        Near(new Vector3(1, 0.41421f, 0), t.GetPosition(0.5f));
    }

    [Fact]
    public void The_facing_mask_keeps_z_at_zero()
    {
        var t = Flyer(new Vector3(1, 1, 1));
        t.v3ForwardRotaCtr = new Vector3(1, 1, 0);
        t.SetForwardRotation(Vector3.Zero, new Vector3(1, 1, 1));
        // DeltaAngle makes an angle reported as 360 degrees count as 0.
        Assert.Equal(0f, Mathx.DeltaAngle(0, t.Transform.EulerAngles.Z), 3);
        Near(Mathx.Normalize(Vector3.One), t.GetForward());
    }

    [Fact]
    public void A_followed_target_moves_the_end_point_only_beyond_a_hundredth_and_losing_it_ends_the_flight()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var t = Flyer(Vector3.Zero);
        t.goTarget = target;
        t.fMoveSpeed = 5f;
        t.BeginTween();
        target.Transform.Position = new Vector3(10.005f, 0, 0);
        Step(1, 0.25f);
        // The 0.005 shift is under 0.01 and is ignored; the jump to 15 is followed, and the
        // duration becomes 15 / 5 = 3 s for the whole path.
        Assert.Equal(10f, t.m_v3End.X, 4);
        target.Transform.Position = new Vector3(15, 0, 0);
        Step(1, 0.25f);
        Assert.Equal(15f, t.m_v3End.X, 4);
        Assert.Equal(3f, t.duration, 4);
        int lost = 0;
        t.m_funcOnGameTargetLose = _ => lost++;
        target.SetActive(false);
        Step(2, 0.25f);
        Assert.Equal(1, lost);
        Assert.False(t.m_bRuning);
    }

    [Fact]
    public void The_homing_effect_accelerates_to_its_top_speed_in_real_time()
    {
        var go = new SceneObject("homer");
        var e = TweenToTargetEffect.SetOnTweenPosFinish(go, new Vector3(100, 0, 0), null, null, 0f, 100f);
        e.initSpeed = 1f;
        e.addSpeed = 2f;
        e.maxSpeed = 2f;
        e.speed = 1f;
        // With game time stopped, movement proves that unscaled time is used. Speed would reach 1
        // + 2 * 0.75 = 2.5 after three steps, so it is held at maxSpeed.
        Time.TimeScale = 0f;
        Step(1, 0.25f);
        Step(3, 0.25f);
        Assert.Equal(2f, e.speed, 4);
        Step(2, 0.25f);
        Assert.Equal(2f, e.speed, 4);
        Assert.True(go.Transform.Position.X > 0f);
    }

    [Fact]
    public void The_homing_effect_finishes_on_a_moving_target_and_reports_its_param()
    {
        var go = new SceneObject("homer");
        var target = new SceneObject("t").Transform;
        target.Position = new Vector3(0, 4, 0);
        object? got = null;
        int triggers = 0;
        var e = TweenToTargetEffect.SetOnTweenTargetFinish(go, target, new Vector3(1, 0, 0), (o, p) => got = p, "x", 0f, 1f);
        e.triggerDis = 1f;
        e.onTweenTrigger = (o, p) => triggers++;
        Step(3, 0.25f);
        target.Position = new Vector3(0, 8, 0);
        Step(3, 0.25f);
        Assert.Equal("x", got);
        Assert.Equal(1, triggers);
        // The end point is the target's current position plus the offset: (0, 8, 0) + (1, 0, 0).
        Near(new Vector3(1, 8, 0), go.Transform.Position);
        Assert.False(e.Enabled);
        // Gives 1 when the points are farther apart than the limit and 0 when they are exactly at
        // it.
        Assert.Equal(1, e.CompareDistance(Vector3.Zero, new Vector3(2, 0, 0), 1f));
        Assert.Equal(0, e.CompareDistance(Vector3.Zero, new Vector3(1, 0, 0), 1f));
    }
}
