/*
 * Checks the CustomTweenCurve component by playing it on a fresh scene object and advancing time
 * in fixed steps of 0.25 s. Each test sets the public fields, calls play() and compares the
 * resulting position, scale, time or callback log. The Lua host inherited from LuaHostTestBase
 * supplies the tables and functions that are bound as callbacks, and Lua globals carry what those
 * callbacks saw back to the assertions.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using GameBase.GameTools;

namespace Client.Tests.gametools;

public sealed class CustomTweenCurveTests : LuaHostTestBase
{
    /// <summary>
    /// Compares by distance, so float rounding below 1e-4 passes while an error on any axis counts.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// Rows hold curve type, time and expected position. Type 2 is a quadratic Bezier: at 0.5 it
    /// gives 0.5 * (5, 10) + 0.25 * (10, 0) = (5, 5). Type 3 is cubic: 0.375 * (5, 10) + 0.375 *
    /// (5, 5) + 0.125 * (10, 0) = (5, 5.625). The type 4 sums come to (26.25, 22.5), and type 9
    /// stays at the origin.
    /// </summary>
    public static IEnumerable<object[]> Points() => new[]
    {
        new object[] { 1, 0.5f, new Vector3(5, 0, 0) },
        new object[] { 2, 0.5f, new Vector3(5, 5, 0) },
        new object[] { 3, 0.5f, new Vector3(5, 5.625f, 0) },
        new object[] { 4, 1f, new Vector3(0 + 1.5f * 10 + 2.25f * 5, 2.25f * 10, 0) },
        new object[] { 9, 0.5f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Each_curve_type_places_the_object_on_its_formula(int type, float t, Vector3 expected)
    {
        var go = new SceneObject("c");
        var c = go.AddComponent<CustomTweenCurve>();
        c.iType = type;
        c.pBegin = Vector3.Zero;
        c.pC1 = new Vector3(5, 10, 1);
        c.pC2 = new Vector3(5, 5, 1);
        c.pEnd = new Vector3(10, 0, 3);
        // Z is flattened only on the points that types 1 to 3 use. Type 1 and 2 keep Z = 1 on pC2,
        // so reading that point by mistake would break their expected Z of 0.
        if (type == 3) c.pEnd = new Vector3(10, 0, 0);
        if (type is 1 or 2 or 3) c.pC1 = c.pC1 with { Z = 0 };
        if (type is 3) c.pC2 = c.pC2 with { Z = 0 };
        if (type is 1 or 2) c.pEnd = c.pEnd with { Z = 0 };
        c.fDuration = 1f;
        c.play();
        // With a duration of 1 s, t is also the elapsed time: 0.5 takes two steps and 1 takes
        // four.
        Step((int)MathF.Round(t / 0.25f), 0.25f);
        Near(expected, go.Transform.Position);
    }

    [Fact]
    public void Scales_resolve_from_the_current_scale_and_interpolate()
    {
        var go = new SceneObject("c");
        var c = go.AddComponent<CustomTweenCurve>();
        c.fEndScale = 2f;
        c.fDuration = 1f;
        c.play();
        Step(2, 0.25f);
        Near(new Vector3(1.5f), go.Transform.LocalScale);

        // No end scale is set here, and the uneven scale (3, 1, 1) turns into a uniform 3, taken
        // from X.
        var go2 = new SceneObject("d");
        go2.Transform.LocalScale = new Vector3(3, 1, 1);
        var c2 = go2.AddComponent<CustomTweenCurve>();
        c2.fDuration = 1f;
        c2.play();
        Step(1, 0.25f);
        Near(new Vector3(3), go2.Transform.LocalScale);
    }

    [Fact]
    public void Playing_again_completes_the_running_move_first_and_callbacks_take_their_shapes()
    {
        var go = new SceneObject("c");
        var c = go.AddComponent<CustomTweenCurve>();
        c.pEnd = new Vector3(10, 0, 0);
        c.fDuration = 1f;
        Env.DoString(@"log = {}; t = {}
            function step(...) log[#log + 1] = 'step ' .. select('#', ...) end
            function done(...) local a = ... ; log[#log + 1] = 'done ' .. select('#', ...) .. ' ' .. tostring(a == t) end");
        c.SetUpdateCallback(Env.Globals.GetTable("t"), Env.Globals.GetFunction("step"));
        c.SetComplateCallBack(Env.Globals.GetTable("t"), Env.Globals.GetFunction("done"), "p");
        c.play();
        Step(1, 0.25f);
        Assert.Equal("step 2", Eval("log[1]"));
        // Replaying at 0.25 s fires the completion callback inside play() itself, before any
        // further step, and then puts the object back at pBegin.
        c.play();
        Assert.Equal("done 3 true", Eval("log[#log]"));
        Near(Vector3.Zero, go.Transform.Position);
        Step(4, 0.25f);
        Assert.Equal("done 3 true", Eval("log[#log]"));
        Assert.Null(c.m_pTweener);
        Assert.Equal(0f, c.getTime());
        Near(new Vector3(10, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void Binding_the_same_table_handle_again_keeps_it_usable()
    {
        var go = new SceneObject("c");
        var c = go.AddComponent<CustomTweenCurve>();
        c.fDuration = 0.25f;
        Env.DoString("t = {}; got = nil; function done(self, obj) got = tostring(self == t) end");
        var t = Env.Globals.GetTable("t")!;
        // Both setters receive the same handle, so the second must not dispose the table that the
        // first one stored.
        c.SetUpdateCallback(t, null);
        c.SetComplateCallBack(t, Env.Globals.GetFunction("done"));
        Assert.True(t.IsAlive);
        c.play();
        Step(2, 0.25f);
        Assert.Equal("true", Eval("got"));
    }

    [Fact]
    public void Pause_and_stop_need_a_driver()
    {
        var go = new SceneObject("c");
        var c = go.AddComponent<CustomTweenCurve>();
        // Before play() there is nothing to pause or stop: the toggle leaves getPause() false and
        // stop(true) passes quietly.
        c.togglePause();
        Assert.False(c.getPause());
        c.stop(true);
        c.pEnd = new Vector3(4, 0, 0);
        c.fDuration = 1f;
        c.play();
        // Speed is 4 units per second, so each running step adds 1 and the two paused steps add
        // nothing.
        Step(1, 0.25f);
        c.togglePause();
        Step(2, 0.25f);
        Assert.Equal(1f, go.Transform.Position.X, 4);
        c.togglePause();
        Step(1, 0.25f);
        Assert.Equal(2f, go.Transform.Position.X, 4);
        c.stop(false);
        Step(2, 0.25f);
        Assert.Equal(2f, go.Transform.Position.X, 4);
        // Stopping without completion keeps the tweener, whereas a move that runs to its end
        // leaves it null.
        Assert.NotNull(c.m_pTweener);
    }
}
