/*
 * Exercises the static TwemlTools calls that run tweens for Lua, both from C# and from scripts,
 * with time moved on by Step. Much of it checks who owns the Lua handles: an object tween hands
 * them to a LuaTableDestroy component on its object, which frees them on destruction, while a
 * sequence frees its own shortly after completion. In the forms ending in L the given table is
 * passed to Lua as self. The rest covers ids, killing, easing, loops and curves.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using Engine.Lua;
using Engine.Tweening;
using GameBase.GameTools;
using LuvoTool;

namespace Client.Tests.gametools;

public sealed class TwemlToolsTests : LuaHostTestBase
{
    /// <summary>
    /// Counts the short-lived helper objects that a value tween leaves at its end, inactive ones
    /// included.
    /// </summary>
    private static int ReleaseObjects() => EngineObject.FindObjectsOfType<Transform>(true).Count(t => t.SceneObject.Name == "TweenerLuaTableDestroy");

    [Fact]
    public void A_value_tween_reports_each_step_then_the_end_once_and_lets_go_of_its_handles()
    {
        Env.DoString(@"
            calls = {}
            function f(...) calls[#calls + 1] = table.concat({ tostring(select(1, ...)), tostring(select(2, ...)), tostring(select(3, ...)) }, ',') end
            tw = GameBase.GameTools.TwemlTools.Tof(0, 10, 1, f, 1)");
        var f = Env.Globals.GetFunction("f")!;
        Step(3, 0.25f);
        Assert.Equal("2.5,0,false", Eval("calls[1]"));
        Step(1, 0.25f);
        Assert.Equal("10.0,1,true", Eval("calls[#calls]"));
        // The step that reaches 10 makes two calls, an ordinary one and then the closing one, so
        // four steps give five entries.
        Assert.Equal("10.0,0,false", Eval("calls[#calls - 1]"));
        Assert.Equal(1, ReleaseObjects());
        Step(1, 0.25f);
        Assert.Equal(0, ReleaseObjects());
        Assert.Equal("5", Eval("#calls"));
    }

    [Fact]
    public void The_L_form_passes_the_table_first_and_an_update_function_is_optional()
    {
        Env.DoString(@"
            t = { name = 'me' }
            seen = {}
            function f(self, v, k, last) seen[#seen + 1] = self.name .. ':' .. tostring(k) end
            GameBase.GameTools.TwemlTools.ToiL(t, 0, 3, 0.5, f)
            GameBase.GameTools.TwemlTools.Tov2(System.Numerics.Vector2(0, 0), System.Numerics.Vector2(1, 1), 0.5)");
        Step(2, 0.25f);
        Assert.Equal("me:0", Eval("seen[1]"));
        Assert.Equal("me:1", Eval("seen[#seen]"));
        // Both tweens have ended, and the one without a function leaves a helper object too.
        Assert.Equal(2, ReleaseObjects());
    }

    [Fact]
    public void Object_tweens_register_their_handles_on_the_object_and_call_back_with_the_object()
    {
        var go = new SceneObject("mover");
        Env.DoString("got = nil; t = {}; function done(self, obj, p) got = tostring(self == t) .. ' ' .. obj.Name .. ' ' .. tostring(p) end");
        var t = Env.Globals.GetTable("t")!;
        var done = Env.Globals.GetFunction("done")!;
        TwemlTools.DOMoveL(t, go, new Vector3(4, 0, 0), 1f, done, 7, easeType: 1);
        var owner = go.GetComponent<LuaTableDestroy>()!;
        // The handles are stored on the object, not freed with the tween: done outlives the
        // completion and goes when the destroyed object is cleaned up in the next step.
        Assert.Equal(new[] { t }, owner.m_listLuaTales);
        Assert.Equal(new[] { done }, owner.m_listLuaFunc);
        Step(2, 0.25f);
        Assert.Equal(2f, go.Transform.Position.X, 4);
        Step(2, 0.25f);
        Assert.Equal("true mover 7", Eval("got"));
        Assert.True(done.IsAlive);
        EngineObject.Destroy(go);
        Step();
        Assert.False(done.IsAlive);
    }

    [Fact]
    public void Tweens_meant_for_a_sequence_have_no_completion_and_sequences_report_and_release()
    {
        var go = new SceneObject("g");
        Env.DoString(@"log = {}
            function mine(...) log[#log + 1] = 'tween' end
            function cb(self, p) log[#log + 1] = 'cb ' .. tostring(p) end
            function fin(self, obj, p) log[#log + 1] = 'fin ' .. tostring(obj) .. ' ' .. tostring(p) end
            t = {}");
        var t = Env.Globals.GetTable("t")!;
        var fin = Env.Globals.GetFunction("fin")!;
        var mine = Env.Globals.GetFunction("mine")!;
        // With asSequence the tween gets no completion of its own, so mine never runs; its handle
        // is still registered on go and lives until go is destroyed.
        var tw = TwemlTools.DOMove(go, new Vector3(1, 0, 0), 0.5f, mine, null, 1, 0, 0, asSequence: true);
        // The parameter is given before the object here, yet the Lua function receives the object
        // first, hence "fin o p".
        var se = TwemlTools.CreateSequenceL(t, fin, "p", "o");
        TwemlTools.SeAppendTw(se, tw);
        TwemlTools.SeAppendInterval(se, 0.25f);
        TwemlTools.SeAppendCallback(se, t, Env.Globals.GetFunction("cb"), 3);
        TwemlTools.SeAppendCallback(se, t, null);
        // 0.5 s of tween and 0.25 s of interval end on the third step, where the callback runs
        // before the sequence's completion. The null callback adds no entry.
        Step(3, 0.25f);
        Assert.Equal("cb 3", Eval("log[1]"));
        Assert.Equal("fin o p", Eval("log[2]"));
        Assert.Equal("2", Eval("#log"));
        // The sequence's handles are released within one further step, the table included,
        // although the callbacks used it too.
        Step(1, 0.25f);
        Assert.False(fin.IsAlive);
        Assert.True(t.IsAlive is false);
        Assert.True(mine.IsAlive);
        EngineObject.Destroy(go);
        Step();
        Assert.False(mine.IsAlive);
    }

    [Fact]
    public void Colour_tweens_for_a_sequence_never_call_and_release_nothing()
    {
        var mat = new Material((Shader?)null);
        Env.DoString("called = false; function f() called = true end");
        var f = Env.Globals.GetFunction("f")!;
        // With asSequence f is neither called nor released, so the handle stays with the caller.
        TwemlTools.DOColorL(null, mat, Color.red, 0.5f, f, null, asSequence: true);
        Step(4, 0.25f);
        Assert.Equal(Color.red, mat.Color);
        Assert.Equal("false", Eval("called"));
        Assert.Equal(0, ReleaseObjects());
        Assert.True(f.IsAlive);
    }

    [Fact]
    public void DOKill_stops_the_objects_tweens_with_or_without_their_completion()
    {
        var go = new SceneObject("g");
        Env.DoString("n = 0; function f() n = n + 1 end");
        var f = Env.Globals.GetFunction("f")!;
        TwemlTools.DOMove(go, new Vector3(1, 0, 0), 1f, f);
        // An unrelated tween, there to show that DOKill counts just those of go.
        Tweens.Value(() => 0f, _ => { }, 1f, 1f);
        Step();
        Assert.Equal(1, TwemlTools.DOKill(go));
        Assert.Equal("0", Eval("n"));
        // f is still usable after the first kill because its handle hangs on go. Killing with
        // completion jumps to the end value and runs f.
        TwemlTools.DOScale(go, Vector3.Zero, 1f, f);
        Assert.Equal(1, TwemlTools.DOKill(go, true));
        Assert.Equal("1", Eval("n"));
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        Assert.Equal(0, TwemlTools.DOKill(null));
    }

    [Fact]
    public void Ids_and_control_members()
    {
        var go = new SceneObject("g");
        var tw = TwemlTools.DOLocalMove(go, new Vector3(1, 0, 0), 1f, easeType: 1, delay: 0.5f);
        Assert.Equal(0, TwemlTools.Kill("none"));
        Assert.Same(tw, TwemlTools.TweenerSetId(tw, 5L));
        Step(3, 0.25f);
        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 4);
        // Stopping also rewinds: the position returns to 0 at once and stays there through 1 s of
        // steps.
        TwemlTools.StopTweener(tw);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Step(4, 0.25f);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        TwemlTools.PlayTweener(tw, restart: false);
        Step(1, 0.25f);
        Assert.Equal(0f, go.Transform.LocalPosition.X); // the delay runs again
        Step(2, 0.25f);
        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 4);
        // Ids are matched by numeric value, not by type: the tween was tagged with the long 5 and
        // is found by the double 5.0.
        Assert.Equal(1, TwemlTools.Kill(5.0));
        // The control calls ignore null, whereas starting a move needs an object and throws
        // without one.
        TwemlTools.PlayTweener(null);
        TwemlTools.StopTweener(null);
        TwemlTools.KillTweener(null);
        TwemlTools.KillSequence(null);
        Assert.Throws<ArgumentNullException>(() => TwemlTools.DOMove(null!, Vector3.One, 1f));
    }

    [Theory]
    [InlineData(0, 0.25f)]
    [InlineData(6, 0.25f)]
    [InlineData(1, 0.25f)]
    [InlineData(5, 0.25f)]
    [InlineData(99, 0.25f)]
    public void Ease_codes_follow_the_easing_table(int code, float at)
    {
        var go = new SceneObject("g");
        TwemlTools.DOLocalMove(go, new Vector3(1, 0, 0), 1f, easeType: code);
        // The tween lasts 1 s, so the argument is both the time stepped and the fraction done.
        // Code 1 and the unlisted 99 are linear and give 0.25; the quadratic eases give 0.4375 out
        // and 0.0625 in.
        Step(1, at);
        float expected = code switch
        {
            0 or 6 => global::GameKit.TweenerEase.EaseManager.OutQuad(0f, 1f, at),
            5 => global::GameKit.TweenerEase.EaseManager.InQuad(0f, 1f, at),
            _ => at,
        };
        Assert.Equal(expected, go.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Loop_counts_play_that_many_times(int loop, int plays)
    {
        var go = new SceneObject("g");
        int done = 0;
        var tw = TwemlTools.DOLocalMove(go, new Vector3(1, 0, 0), 0.5f, easeType: 1, loop: loop);
        tw.OnDone(() => done++);
        // One play takes two steps of 0.25 s. With loop 3, five steps leave it unfinished and the
        // sixth completes it; loop 0 counts as one play.
        Step(2 * plays - 1, 0.25f);
        Assert.Equal(0, done);
        Step(1, 0.25f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Endless_loops_play_until_killed()
    {
        var go = new SceneObject("g");
        var tw = TwemlTools.DOScale(go, Vector3.Zero, 0.5f, loop: -1, loopType: 1);
        Step(40, 0.25f);
        Assert.True(tw.IsAlive);
        TwemlTools.KillTweener(tw);
        Assert.False(tw.IsAlive);
    }

    [Fact]
    public void Animation_curves_are_built_from_matching_arrays_only()
    {
        // An array whose length differs from the key count makes the result null: three values for
        // two keys fail, and so does a third array of two for one key.
        Assert.Null(TwemlTools.CreateAnimationCurve(2, new[] { 0f, 1f }, new[] { 0f, 1f, 2f }));
        Assert.True(Logs.Contains(LogType.Error, "TwemlTools.CreateAnimationCurve 关键帧数量与传入参数数量不匹配，请检查参数"));
        Assert.Null(TwemlTools.CreateAnimationCurve(1, new[] { 0f }, new[] { 0f }, new[] { 1f, 2f }));
        // Zero keys is a valid request and gives an empty curve, not null.
        Assert.Equal(0, TwemlTools.CreateAnimationCurve(0, Array.Empty<float>(), Array.Empty<float>())!.Length);
        var c = TwemlTools.CreateAnimationCurve(2, new[] { 0f, 1f }, new[] { 0f, 2f }, new[] { 0f, 0f }, new[] { 0f, 0f })!;
        Assert.Equal(2f, c.Evaluate(1f), 4);
    }

    [Fact]
    public void A_curve_move_binds_the_component_and_starts_at_once_unless_asked_not_to()
    {
        var go = new SceneObject("g");
        var c = TwemlTools.DOCurve(go, Vector3.Zero, new Vector3(5, 10, 0), Vector3.Zero, new Vector3(10, 0, 0), 1f, 2, 1, easeType: 1);
        Assert.Same(c, go.GetComponent<CustomTweenCurve>());
        Step(2, 0.25f);
        // Matches a quadratic Bezier at its half: 0.5 * (5, 10) + 0.25 * (10, 0) = (5, 5).
        Assert.Equal(new Vector3(5, 5, 0), go.Transform.Position);
        var go2 = new SceneObject("h");
        var c2 = TwemlTools.DOCurve(go2, Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(10, 0, 0), 1f, 1, 1, isNotImmediate: true);
        Step(2, 0.25f);
        // The component is there but holds no tween yet, so the move waits to be started.
        Assert.Null(c2.m_pTweener);
    }

    [Fact]
    public void Scripts_build_object_tweens_sequences_curves_and_kills_with_trailing_defaults()
    {
        var go = new SceneObject("mover");
        var other = new SceneObject("other");
        Env.Globals.Set("go", (object)go);
        Env.Globals.Set("other", (object)other);
        // Calls from Lua may leave out trailing arguments, and pass nil or plain tables where C#
        // takes functions or float arrays. The killed tween's function must leave no trace in log.
        // pcall turns the exception for a missing object into false instead of ending the script.
        Env.DoString(@"
            local T = GameBase.GameTools.TwemlTools
            local V3 = System.Numerics.Vector3
            log = {}
            t = { name = 't' }
            function t.done(self, obj, p) log[#log + 1] = 'done ' .. self.name .. ' ' .. obj.Name .. ' ' .. tostring(p) end
            T.DOMoveL(t, go, V3(2, 0, 0), 0.5, t.done, 'x', 1)
            T.DOLocalMove(other, V3(1, 0, 0), 5, function() log[#log + 1] = 'killed' end)
            killed = T.DOKill(other)
            bad = T.CreateAnimationCurve(2, { 0, 1 }, { 0, 1, 2 })
            empty = T.CreateAnimationCurve(0, {}, {})
            curve = T.CreateAnimationCurve(2, { 0, 1 }, { 0, 3 })
            se = T.CreateSequenceL(t, function(self, obj, p) log[#log + 1] = 'seq ' .. self.name .. ' ' .. tostring(obj) .. ' ' .. tostring(p) end, 'sp', 'so')
            T.SeAppendTw(se, T.DOScale(other, V3(2, 2, 2), 0.25, nil, nil, 1, 0, 0, true))
            T.SeAppendInterval(se, 0.25)
            T.SeAppendCallback(se, t, function(self, p) log[#log + 1] = 'cb ' .. self.name .. ' ' .. tostring(p) end, 9)
            T.TweenerSetId(T.Tof(0, 1, 5), 'slow')
            slowKilled = T.Kill('slow')
            noneKilled = T.Kill('none')
            missingOk = pcall(T.DOMove, nil, V3(1, 0, 0), 1)
            curveOk = pcall(T.DOCurve, nil, V3(0, 0, 0), V3(0, 0, 0), V3(0, 0, 0), V3(1, 0, 0), 1, 1, 1)");
        Assert.Equal("false false", Eval("tostring(missingOk) .. ' ' .. tostring(curveOk)"));
        Assert.Equal("1 0 nil true", Eval("killed .. ' ' .. noneKilled .. ' ' .. tostring(bad) .. ' ' .. tostring(empty ~= nil)"));
        Assert.Equal("1", Eval("slowKilled"));
        Assert.Equal(3f, Env.Globals.Get<AnimationCurve>("curve")!.Evaluate(1f), 4);
        Step(2, 0.25f);
        Assert.Equal(new Vector3(2, 2, 2), other.Transform.LocalScale);
        Assert.Equal("done t mover x", Eval("log[1]"));
        // The sequence needs 0.25 s of tween and 0.25 s of interval; after this extra step its
        // callback and completion are both in the log, in that order.
        Step(1, 0.25f);
        Assert.Equal("cb t 9|seq t so sp", Eval("table.concat(log, '|', 2)"));
        Assert.Equal("3", Eval("#log"));
    }

    [Fact]
    public void Scripts_reach_the_extension_methods_as_methods_of_the_engine_types()
    {
        var go = new SceneObject("g");
        Env.Globals.Set("tr", (object)go.Transform);
        // The start value 0 is applied by the call itself, so the scale is zero before a step is
        // taken.
        Env.DoString("done = false; tr:DOScale(0, 2, 0.5, 0, function() done = true end); gone = tr:IsNull()");
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        Step(2, 0.25f);
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
        Assert.Equal("true false", Eval("tostring(done) .. ' ' .. tostring(gone)"));
    }
}
