/*
 * Checks LuaBehaviour, the component that forwards engine callbacks to functions in a bound Lua
 * table. A typical test adds the component to a scene object, binds a table built by Recorder or
 * by inline Lua, advances frames with Step, then reads Lua globals back through Eval or Calls.
 * Binding itself already runs hooks such as Awake and Start, so some sequences appear without a
 * frame. Further tests cover automatic binding by class name, script sharing, environment resets,
 * and the delayed calls and coroutines a script can schedule.
 */
using Engine;
using Engine.Lua;
using LuvoTool;

namespace Client.Tests.luahost;

public sealed class LuaBehaviourTests : LuaHostTestBase
{
    /// <summary>
    /// Spliced as text into the Lua list in Recorder. It includes the per-frame hooks, so a binding
    /// that ran one of them by accident would show up in the recorded order.
    /// </summary>
    private const string AllHooks = "'Awake','Start','Update','FixedUpdate','LateUpdate','OnEnable','OnDisable','OnApplicationQuit','OnDestroy','destroy','OnBindLuaTableEnd'";

    /// <summary>A table whose functions append "name" (or "tag:name") to the global list calls.</summary>
    private LuaTableRef Recorder(string hooks = AllHooks, string tag = "", string extra = "")
    {
        // The global list is created only if absent, so several recorders write into one sequence,
        // as the two-table case needs. The extra text runs before the return and can add functions
        // to the local t.
        return Env.DoString(
            "calls = calls or {}\n" +
            "local t = { __cname = 'Rec' }\n" +
            "for _, n in ipairs({" + hooks + "}) do t[n] = function(self) calls[#calls + 1] = '" + tag + "' .. n end end\n" +
            extra + "\nreturn t")!;
    }

    private string Calls() => Eval("table.concat(calls or {}, ',')");

    /// <summary>
    /// Swapping in a new table is enough, because the recorded functions look up the global calls
    /// each time they run.
    /// </summary>
    private void ClearCalls() => Env.DoString("calls = {}");

    /// <summary>
    /// Each case holds a label, an action and the expected hook sequence. The property is static,
    /// so the action receives the running test instance to reach its Env and Step.
    /// </summary>
    public static TheoryData<string, Action<LuaBehaviourTests>, string> BindingCases => new()
    {
        {
            "active object, already created",
            t =>
            {
                var b = new SceneObject("go").AddComponent<LuaBehaviour>();
                b.BindLuaTable(t.Recorder());
            },
            "Awake,OnEnable,Start,OnBindLuaTableEnd"
        },
        {
            "never-created child of an inactive parent",
            t =>
            {
                var parent = new SceneObject("parent");
                parent.SetActive(false);
                var child = new SceneObject("child");
                child.Transform.SetParent(parent.Transform, false);
                var b = child.AddComponent<LuaBehaviour>();
                // Binding runs the creation hooks although the child is inactive in the hierarchy.
                // The sequence closes with OnDisable, matching the parent, which must still be
                // inactive afterwards.
                b.BindLuaTable(t.Recorder());
                Assert.False(parent.ActiveSelf);
                Assert.True(child.ActiveSelf);
                Assert.False(child.ActiveInHierarchy);
            },
            "Awake,OnEnable,Start,OnBindLuaTableEnd,OnEnable,OnDisable"
        },
        {
            "inactive object itself, never created",
            t =>
            {
                var go = new SceneObject("go");
                go.SetActive(false);
                var b = go.AddComponent<LuaBehaviour>();
                b.BindLuaTable(t.Recorder());
                Assert.False(go.ActiveSelf);
            },
            "Awake,OnEnable,Start,OnBindLuaTableEnd,OnEnable,OnDisable"
        },
        {
            "a second table on the same behaviour",
            t =>
            {
                var b = new SceneObject("go").AddComponent<LuaBehaviour>();
                b.BindLuaTable(t.Recorder(tag: "1:"));
                // The component was already enabled and started, so the second table gets only
                // Awake and OnBindLuaTableEnd, and the first table hears nothing more.
                b.BindLuaTable(t.Recorder(tag: "2:"));
            },
            "1:Awake,1:OnEnable,1:Start,1:OnBindLuaTableEnd,2:Awake,2:OnBindLuaTableEnd"
        },
        {
            "disable and enable later",
            t =>
            {
                var go = new SceneObject("go");
                go.AddComponent<LuaBehaviour>().BindLuaTable(t.Recorder("'OnEnable','OnDisable'"));
                go.SetActive(false);
                go.SetActive(true);
            },
            "OnEnable,OnDisable,OnEnable"
        },
        {
            "destroy",
            t =>
            {
                var go = new SceneObject("go");
                var b = go.AddComponent<LuaBehaviour>();
                b.BindLuaTable(t.Recorder("'OnDisable','OnDestroy','destroy'"));
                EngineObject.Destroy(go);
                t.Step();
                Assert.Null(b.GetLuaTable());
            },
            "OnDisable,OnDestroy,destroy"
        },
        {
            "only some functions present",
            t =>
            {
                var b = new SceneObject("go").AddComponent<LuaBehaviour>();
                b.BindLuaTable(t.Recorder("'Start','LateUpdate'"));
                // Start came from the binding; this frame adds LateUpdate, and the absent Update
                // and FixedUpdate must be skipped without an error.
                t.Step();
            },
            "Start,LateUpdate"
        },
    };

    [Theory]
    [MemberData(nameof(BindingCases))]
    public void Binding_calls_the_scripts_hooks_in_the_engines_order(string situation, Action<LuaBehaviourTests> act, string expected)
    {
        act(this);
        Assert.Equal(expected, Calls());
        // A failing hook is logged instead of thrown, so a correct sequence alone could hide an
        // error.
        Assert.DoesNotContain(Logs.Lines, l => l.Type >= LogType.Error);
        Assert.NotEmpty(situation);
    }

    [Fact]
    public void Each_frame_forwards_fixed_update_update_and_late_update_and_the_flags_switch_them_off()
    {
        var b = new SceneObject("go").AddComponent<LuaBehaviour>();
        b.BindLuaTable(Recorder("'FixedUpdate','Update','LateUpdate'"));
        Step(1, 0.02f);
        Assert.Equal("FixedUpdate,Update,LateUpdate", Calls());

        ClearCalls();
        // The flags change after the binding and must be obeyed from the next frame, so reading
        // them once when the table is bound would not do.
        b.usingFixedUpdate = false;
        b.usingUpdate = false;
        Step(1, 0.02f);
        Assert.Equal("LateUpdate", Calls());
        b.usingLateUpdate = false;
        ClearCalls();
        Step(1, 0.02f);
        Assert.Equal(string.Empty, Calls());
    }

    [Fact]
    public void The_table_gets_the_native_handles_and_the_class_name()
    {
        var go = new SceneObject("Hero");
        var b = go.AddComponent<LuaBehaviour>();
        // An empty hook list leaves a table with only __cname, the field GetLuaClassName answers
        // from.
        var t = Recorder("");
        b.BindLuaTable(t);
        Assert.Equal("Rec", b.GetLuaClassName());
        Assert.Same(b, t.Get("this"));
        Assert.Same(go.Transform, t.Get("transform"));
        Assert.Same(go, t.Get("gameObject"));
        Assert.Null(t.Get("rectTransform"));

        var plain = go.AddComponent<LuaBehaviour>();
        plain.BindLuaTable(Env.NewTable());
        Assert.Null(plain.GetLuaClassName());
    }

    [Fact]
    public void An_error_in_a_lua_callback_is_logged_with_its_traceback_and_the_frame_goes_on()
    {
        var bad = new SceneObject("bad").AddComponent<LuaBehaviour>();
        // Update raises on each frame, yet the same table's LateUpdate and the other object's
        // Update must still run; two frames therefore give two errors.
        bad.BindLuaTable(Recorder("'LateUpdate'", extra: "function t:Update() error('update failed') end"));
        var good = new SceneObject("good").AddComponent<LuaBehaviour>();
        good.BindLuaTable(Recorder("'Update'", tag: "good:"));
        Step(2);
        Assert.Equal("good:Update,LateUpdate,good:Update,LateUpdate", Calls());
        var errors = Logs.Messages(LogType.Error).Where(m => m.Contains("update failed")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("stack traceback", errors[0]);
    }

    [Fact]
    public void SendCommeEvent_answers_the_scripts_text_or_the_empty_text()
    {
        var b = new SceneObject("go").AddComponent<LuaBehaviour>();
        Assert.Equal(string.Empty, b.SendCommeEvent(1, "x"));
        b.BindLuaTable(Recorder("", extra: "function t:OnCommeEvent(id, info) return self.__cname .. ':' .. id .. ':' .. info end"));
        Assert.Equal("Rec:10001:by_enter", b.SendCommeEvent(10001, "by_enter"));
        // A bound table that lacks OnCommeEvent answers like no table at all: with the empty text,
        // not null.
        b.BindLuaTable(Env.NewTable());
        Assert.Equal(string.Empty, b.SendCommeEvent(1, "x"));
    }

    [Fact]
    public void Automatic_binding_waits_for_the_start_of_lua_and_makes_an_instance_with_new()
    {
        // The instance carries another __cname than the class, so the test can tell which of the
        // two was bound; made counts the calls to new.
        Env.DoString("Hero = { __cname = 'Hero' }; function Hero.new() made = (made or 0) + 1; return { __cname = 'HeroInstance', Update = function() ticks = (ticks or 0) + 1 end } end");
        var b = new SceneObject("go").AddComponent<LuaBehaviour>();
        b.strAutoBindLuaClass = "Hero";
        Step(2);
        Assert.Null(b.GetLuaTable());

        LuaBehaviour.g_bStartLua = true;
        Step(1); // binds after this frame's Lua Update
        Assert.Equal("HeroInstance", b.GetLuaClassName());
        // The binding frame had already passed its Update, so only these two frames count: ticks
        // is 2, while made stays at 1.
        Step(2);
        Assert.Equal("1", Eval("made"));
        Assert.Equal("2", Eval("ticks"));
    }

    [Fact]
    public void Automatic_binding_of_a_missing_class_is_reported_once()
    {
        var b = new SceneObject("go").AddComponent<LuaBehaviour>();
        b.strAutoBindLuaClass = "Nobody";
        b.bAutoBindAfterStartLua = false;
        Step(3);
        Assert.Single(Logs.Messages(LogType.Error), "AutoBindLuaClass error luaClass == null  strAutoBindLuaClass:Nobody");
        // The name is cleared after the failure, so later frames have nothing left to look up, and
        // three frames give one error.
        Assert.Null(b.strAutoBindLuaClass);

        // A class without "new" is bound itself.
        Env.DoString("Plain = { __cname = 'Plain' }");
        var c = new SceneObject("go2").AddComponent<LuaBehaviour>();
        c.strAutoBindLuaClass = "Plain";
        c.bAutoBindAfterStartLua = false;
        Step(1);
        Assert.Equal("Plain", c.GetLuaClassName());
    }

    [Fact]
    public void Two_behaviours_binding_one_script_share_its_cached_table()
    {
        WriteDevScript("Shared.lua", "runs = (runs or 0) + 1; return { __cname = 'Shared' }");
        var first = new SceneObject("first").AddComponent<LuaBehaviour>();
        var second = new SceneObject("second").AddComponent<LuaBehaviour>();
        first.BindLuaScript("Shared.lua");
        // The name with and without the extension must lead to one cache entry, so the script body
        // runs once.
        second.BindLuaScript("Shared");
        Assert.Equal("1", Eval("runs"));
        Assert.Equal(first.GetLuaTable(), second.GetLuaTable());
        // The table is shared, so the later binding overwrites its this field: a script reached
        // through first now sees second.
        Assert.Same(second, first.GetLuaTable()!.Get("this"));
        Assert.True(Logs.Contains(LogType.Info, "LuaBehaviour.BindLuaScript:Shared.lua"));

        // Destroying one releases its own handle only: the cache and the other keep working.
        EngineObject.Destroy(first.SceneObject);
        Step();
        Assert.True(second.GetLuaTable()!.IsAlive);
        Assert.Equal("Shared", LuaEnvHelper.DoLuaFile("Shared")!.GetString("__cname"));
    }

    [Fact]
    public void Destruction_calls_OnDestroy_and_destroy_once_and_releases_the_bound_table()
    {
        var go = new SceneObject("go");
        var b = go.AddComponent<LuaBehaviour>();
        var t = Recorder("'OnDestroy','destroy'");
        b.BindLuaTable(t);
        EngineObject.Destroy(go);
        Step(2);
        Assert.Equal("OnDestroy,destroy", Calls());
        // Binding hands the handle over to the behaviour: the caller's t is dead once the object
        // is destroyed.
        Assert.False(t.IsAlive);
        Assert.Null(b.GetLuaTable());
    }

    [Fact]
    public void Callbacks_after_a_reset_do_not_reach_the_old_environment()
    {
        var b = new SceneObject("go").AddComponent<LuaBehaviour>();
        b.BindLuaTable(Recorder("'Update'"));
        LuaEnvHelper.ResetLuaEvn();
        Step(3);
        // One report per dead handle, and the frames go on.
        Assert.Single(Logs.Messages(LogType.Error), m => m.Contains("reset"));
    }

    [Fact]
    public void Per_frame_forwarding_allocates_nothing()
    {
        Env.DoString("n = 0");
        var code = "return { Update = function(self) n = n + 1 end, LateUpdate = function(self) end, FixedUpdate = function(self) end }";
        for (int i = 0; i < 50; i++) new SceneObject("go" + i).AddComponent<LuaBehaviour>().BindLuaTable(Env.DoString(code)!);
        // Warm-up frames, so that one-time allocations fall outside the measurement.
        Step(5, 0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(100, 0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 50 behaviours times 105 frames, warm-up included, is 5250; it proves the measured frames
        // really called into Lua.
        Assert.Equal("5250", Eval("n"));
    }

    [Fact]
    public void The_missing_creation_check_reports_and_forgets_behaviours_that_are_gone()
    {
        LuaBehaviour.g_bDebugBindBugNoAwake = true;
        var live = new SceneObject("live").AddComponent<LuaBehaviour>();
        var gone = new SceneObject("gone").AddComponent<LuaBehaviour>();
        EngineObject.DestroyImmediate(gone.SceneObject);
        // Entries are put in by hand to stand for bindings whose creation callback has not come;
        // the sweep must report and drop the destroyed one and keep the live one.
        LuaBehaviour.g_mapBindBugNoAwake["1_Live"] = live;
        LuaBehaviour.g_mapBindBugNoAwake["2_"] = gone;
        live.UpdateDebugCheckNoAwake();
        Assert.True(Logs.Contains(LogType.Warning, "error BindBugNoAwake: 2_"));
        Assert.Equal(new[] { "1_Live" }, LuaBehaviour.g_mapBindBugNoAwake.Keys);

        // A bound behaviour that gets its creation callback is never recorded.
        live.BindLuaTable(Env.NewTable());
        Assert.Equal(new[] { "1_Live" }, LuaBehaviour.g_mapBindBugNoAwake.Keys);
    }

    // ------------------------------------------------------------------ delayed calls

    private sealed class Probe : LuaBehaviour
    {
        /// <summary>
        /// Opens the inherited record of pending routines, keyed by function name, to the tests.
        /// </summary>
        public Dictionary<string, List<Routine>> Invokes => invokeDict;
    }

    [Fact]
    public void Delayed_calls_by_name_fire_once_and_leave_the_record()
    {
        var b = new SceneObject("go").AddComponent<Probe>();
        var t = Env.DoString("return { Ping = function(a, b) calls = calls or {}; calls[#calls + 1] = 'ping ' .. tostring(a) .. ' ' .. tostring(b) end }")!;
        b.BindLuaTable(t);
        b.LuaInvoke(0.1f, "Ping", new object?[] { 7L, "x" });
        Assert.Single(b.Invokes["Ping"]);
        // Only 0.05 s of the 0.1 s delay has passed; the next two frames take it to 0.15 s and
        // fire the call.
        Step(1, 0.05f);
        Assert.Equal(string.Empty, Calls());
        Step(2, 0.05f);
        Assert.Equal("ping 7 x", Calls());
        Assert.Empty(b.Invokes);

        // The name is looked up when the call is scheduled, so the error comes at once and nothing
        // is recorded.
        b.LuaInvoke(0.1f, "Missing");
        Assert.True(Logs.Contains(LogType.Error, "LuaBehaviour LuaInvoke() 未获得到调用方法：Missing"));
        Assert.Empty(b.Invokes);
    }

    [Fact]
    public void Scripts_schedule_calls_through_their_behaviour()
    {
        var b = new SceneObject("go").AddComponent<LuaBehaviour>();
        // Awake runs inside BindLuaTable, so the table's this field must be set before that hook.
        // LuaInvoke takes a name or a function here, and the Lua list becomes the argument values.
        b.BindLuaTable(Env.DoString(
            "return { Ping = function(a) pinged = tostring(a) end, Pong = function() ponged = true end," +
            " Awake = function(self)" +
            "   self.this:LuaInvoke(0.1, 'Ping', {5}); self.this:LuaInvoke(0.1, 'Pong')" +
            "   self.this:LuaInvoke(0.1, function(x) fn = x end, {'q'})" +
            "   answer = self.this:SendCommeEvent(1, 'a')" +
            " end }")!);
        Step(5);
        Assert.Equal("5 q true", Eval("pinged .. ' ' .. fn .. ' ' .. tostring(ponged)"));
        Assert.Equal(string.Empty, Eval("answer"));
    }

    [Fact]
    public void One_cancel_stops_every_call_under_the_name()
    {
        var b = new SceneObject("go").AddComponent<Probe>();
        b.BindLuaTable(Env.DoString("return { Tick = function() ticks = (ticks or 0) + 1 end }")!);
        // A one-shot and a repeating call share the list under one name, and a single cancel must
        // stop both.
        b.LuaInvoke(0.1f, "Tick");
        b.LuaInvokeRepeating(0.1f, 0.1f, "Tick");
        Assert.Equal(2, b.Invokes["Tick"].Count);
        b.CancelLuaInvoke("Tick");
        b.CancelLuaInvoke("Unknown");
        Step(10);
        Assert.Equal("nil", Eval("ticks"));
        Assert.Empty(b.Invokes);
    }

    [Fact]
    public void A_real_time_repeating_call_keeps_its_pace_while_game_time_stands_still()
    {
        var b = new SceneObject("go").AddComponent<Probe>();
        b.BindLuaTable(Env.DoString("return { Tick = function() ticks = (ticks or 0) + 1 end }")!);
        b.LuaInvokeRepeatingRealtime(0.1f, 0.2f, "Tick");
        b.LuaInvokeRepeating(0.1f, 0.2f, "Tick");
        // Holds back the scaled call, so the real-time one alone counts; were both running, the
        // result would be 6.
        Time.TimeScale = 0f;
        Step(11, 0.05f); // 0.55 s: real-time calls at 0.1, 0.3 and 0.5
        Assert.Equal("3", Eval("ticks"));
        b.CancleLuaInvokeAll();
        Assert.Empty(b.Invokes);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void RunCoroutine_waits_once_and_CancelCoroutine_stops_it_by_the_same_values()
    {
        var b = new SceneObject("go").AddComponent<LuaBehaviour>();
        Env.DoString("function Fire(x) fired = (fired or 0) + x end");
        var fn = Env.Globals.GetFunction("Fire")!;
        var wait = new WaitForSeconds(0.1f);
        b.RunCoroutine(wait, fn, new object?[] { 1L });
        // Differs from the first routine only in its argument, so the cancel below must compare
        // the values too.
        b.RunCoroutine(wait, fn, new object?[] { 10L });
        // Another handle of the same Lua function names the same routine.
        var sameFn = Env.Globals.GetFunction("Fire")!;
        Assert.NotSame(fn, sameFn);
        // The argument array is new as well, so it must match by content. Cancelling the wrong
        // routine would leave 10, and cancelling none would leave 11.
        b.CancelCoroutine(wait, sameFn, new object?[] { 10L });
        Step(4);
        Assert.Equal("1", Eval("fired"));

        // A function handle is accepted in place of a name; 100 on top of the earlier 1 gives 101.
        b.LuaInvoke(0.1f, fn, new object?[] { 100L });
        Step(4);
        Assert.Equal("101", Eval("fired"));
    }
}
