/*
 * Drives behaviour-tree tasks whose logic sits in Lua scripts and checks which script hooks run,
 * in what order and with what results. The constructor writes small Lua classes to dev script
 * files; a test names one in luapath, hands the task to a tree through Owner, then calls
 * EnableBehavior, which binds the script, and Tick or Step, which run it. The scripts append to a
 * Lua global, TRACE, and the Trace helper reads and empties it, so each read covers what ran since
 * the previous one. Other tests cover binding, failed binding, timed calls, destruction and an
 * environment reset.
 */
using Engine;
using Engine.BehaviourTrees;
using Engine.Lua;
using LuvoTool;

namespace Client.Tests.luahost;

public sealed class LuaTaskTests : LuaHostTestBase
{
    /// <summary>
    /// Prefix for the recording scripts. "TRACE or {}" keeps the entries already recorded when a
    /// second script loads. The blank last line makes the text end in a newline; without it the
    /// closing "end" would run into the first word of the script appended to it.
    /// </summary>
    private const string Common = """
        TRACE = TRACE or {}
        local function rec(self, s) TRACE[#TRACE + 1] = tostring(self.tag) .. "." .. s end

        """;

    /// <summary>
    /// In Leaf, self.n is the position in "answers" and is clamped to its length: with "32" the
    /// first update returns 3 (still running), the second returns 2 (success), and so do later
    /// ones. OnStart does not reset n, so a restarted leaf goes on from where it was.
    /// </summary>
    public LuaTaskTests()
    {
        // A leaf: records its hooks; "answers" holds its update results tick by tick (the last repeats).
        WriteDevScript("bt/Leaf.lua", Common + """
            local C = { __cname = "Leaf" }
            C.__index = C
            function C.new() return setmetatable({ n = 0 }, C) end
            function C:OnAwake() rec(self, "OnAwake") end
            function C:OnStart() rec(self, "OnStart") end
            function C:OnUpdate()
              self.n = math.min(self.n + 1, #self.answers)
              rec(self, "OnUpdate")
              return tonumber(self.answers:sub(self.n, self.n))
            end
            function C:OnEnd() rec(self, "OnEnd") end
            function C:OnBehaviorComplete() rec(self, "OnBehaviorComplete") end
            function C:OnPause(p) rec(self, "OnPause=" .. tostring(p)) end
            function C:OnDestroy() rec(self, "OnDestroy") end
            function C:destroy() rec(self, "destroy") end
            return C
            """);
        // A sequence written in Lua: runs children in order until one fails.
        WriteDevScript("bt/Seq.lua", Common + """
            local S = { __cname = "Seq" }
            S.__index = S
            function S.new() return setmetatable({}, S) end
            function S:OnAwake() rec(self, "OnAwake") end
            function S:OnStart() rec(self, "OnStart"); self.i = 0; self.last = 0 end
            function S:CurrentChildIndex() return self.i end
            function S:CanExecute() return self.i < tonumber(self.count) and self.last ~= 1 end
            function S:OnChildStarted() rec(self, "OnChildStarted") end
            function S:OnChildExecuted(status) rec(self, "OnChildExecuted=" .. status); self.i = self.i + 1; self.last = status end
            function S:OverrideStatusByTaskStatus(status) rec(self, "OverrideStatusByTaskStatus=" .. status); return status end
            function S:OnEnd() rec(self, "OnEnd") end
            function S:OnBehaviorComplete() rec(self, "OnBehaviorComplete") end
            return S
            """);
        // Has no "new", so there is nothing to make instances with; its update answers 1, which
        // the tree reads as failure.
        WriteDevScript("bt/NoNew.lua", "return { __cname = 'NoNew', OnUpdate = function(self) return 1 end }");
        // Has a "new" that yields nothing, so a task ends up with no instance even though the
        // script loads.
        WriteDevScript("bt/NilNew.lua", "return { __cname = 'NilNew', new = function() return nil end }");
        // Makes proper instances but defines no hooks, which shows what a task does when each one
        // is missing.
        WriteDevScript("bt/Empty.lua", "local C = { __cname = 'Empty' } C.__index = C function C.new() return setmetatable({}, C) end return C");
    }

    /// <summary>
    /// Keeps the pairs as a list, so their order and repeated keys reach the task unchanged; the
    /// binding test depends on both.
    /// </summary>
    private static List<DictionaryWrapper<string>> Params(params (string Key, string Value)[] pairs) =>
        pairs.Select(p => new DictionaryWrapper<string> { Key = p.Key, Value = p.Value }).ToList();

    /// <summary>
    /// Puts the root task under a tree on a new scene object. With manual ticking the test decides
    /// when an update happens and can read the trace in between; the timer test passes false so
    /// that the frame loop starts the tree.
    /// </summary>
    private static BehaviourTree Owner(TreeTask root, bool manual = true)
    {
        var tree = new SceneObject("tree").AddComponent<BehaviourTree>();
        tree.ManualTick = manual;
        tree.RootTask = root;
        return tree;
    }

    /// <summary>
    /// Swapping in a new table works because rec looks up the global TRACE at each call. The text
    /// is returned inside a table so that it can be read by key.
    /// </summary>
    private string Trace() => Env.DoString("local s = table.concat(TRACE or {}, \" \"); TRACE = {}; return { s = s }")!.GetString("s")!;

    /// <summary>
    /// Each row holds the condition's answer, the tree's final status and the traces after
    /// enabling, after the first tick and after the second. With "1" the sequence is over within
    /// the first tick, so the last trace is empty.
    /// </summary>
    public static TheoryData<string, TreeStatus, string[]> Runs => new()
    {
        {
            "2", TreeStatus.Success, new[]
            {
                "seq.OnAwake cond.OnAwake act.OnAwake",
                "seq.OnStart seq.OnChildStarted cond.OnStart cond.OnUpdate cond.OnEnd seq.OnChildExecuted=2 seq.OnChildStarted act.OnStart act.OnUpdate",
                "act.OnUpdate act.OnEnd seq.OnChildExecuted=2 seq.OverrideStatusByTaskStatus=2 seq.OnEnd seq.OnBehaviorComplete cond.OnBehaviorComplete act.OnBehaviorComplete",
            }
        },
        {
            "1", TreeStatus.Failure, new[]
            {
                "seq.OnAwake cond.OnAwake act.OnAwake",
                "seq.OnStart seq.OnChildStarted cond.OnStart cond.OnUpdate cond.OnEnd seq.OnChildExecuted=1 seq.OverrideStatusByTaskStatus=1 seq.OnEnd seq.OnBehaviorComplete cond.OnBehaviorComplete act.OnBehaviorComplete",
                "",
            }
        },
    };

    /// <summary>
    /// Seq advances in OnChildExecuted and stops in CanExecute once the index reaches count or the
    /// last status was 1. For condition "1" the index becomes 1 and the last status 1, so the
    /// action is woken but not started, and OverrideStatusByTaskStatus passes on the 1 as the
    /// result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void A_Lua_sequence_over_a_Lua_condition_and_action_runs_with_the_hooks_in_order(string condition, TreeStatus result, string[] traces)
    {
        var cond = new LuaCondition { luapath = "bt/Leaf", startStringParams = Params(("tag", "cond"), ("answers", condition)) };
        // The backslash path has to load the same script as "bt/Leaf", while the log keeps the
        // path as it was given. The answers "32" keep the action running past the first tick, so
        // that the second one has work to do.
        var act = new LuaAction { luapath = "bt\\Leaf", startStringParams = Params(("tag", "act"), ("answers", "32")) };
        // Start parameters are strings, so the script converts count with tonumber. It must equal
        // the number of children added below, because Seq relies on it to know when to stop.
        var seq = new LuaComposite { luapath = "bt/Seq", startStringParams = Params(("tag", "seq"), ("count", "2")) };
        seq.AddChild(cond);
        seq.AddChild(act);
        var tree = Owner(seq);

        // Enabling wakes the tasks, parent before children, but starts none of them.
        tree.EnableBehavior();
        Assert.Equal(traces[0], Trace());
        tree.Tick();
        Assert.Equal(traces[1], Trace());
        tree.Tick();
        Assert.Equal(traces[2], Trace());
        Assert.Equal(result, tree.ExecutionStatus);
        Assert.Equal(("Leaf", "Seq"), (act.strLuaClassName, seq.strLuaClassName));
        Assert.True(Logs.Contains("LuaComposite.OnAwake => bt/Seq"));
        Assert.True(Logs.Contains("LuaAction.BindLuaScript => bt\\Leaf"));
        Assert.True(Logs.Contains("LuaCondition.OnStart => bt/Leaf"));
    }

    /// <summary>
    /// A Lua array assigned to startStringParams arrives as a list, and an empty table as an empty
    /// list rather than null. A plain table assigned to sharedConfTable arrives wrapped, with the
    /// table in Value.
    /// </summary>
    [Fact]
    public void Scripts_create_a_task_and_fill_its_start_parameters_and_shared_tables()
    {
        Env.DoString("""
            local w = DictionaryWrapper()
            w.Key = "tag"
            w.Value = "scripted"
            task = LuaAction()
            task.startStringParams = { w }
            task.sharedConfTable = { speed = 3 }
            empty = LuaCondition()
            empty.startStringParams = {}
            """);
        var act = (LuaAction)Env.Globals.Get("task")!;
        Assert.Equal("scripted", Assert.Single(act.startStringParams!).Value);
        Assert.Equal(3L, act.sharedConfTable!.Value!.GetLong("speed"));
        Assert.Empty(((LuaCondition)Env.Globals.Get("empty")!).startStringParams!);
        // The path must be set before the tree is enabled, since that is when the script is bound
        // and the parameters become fields of the instance.
        act.luapath = "bt/Leaf";
        Owner(act).EnableBehavior();
        Assert.Equal("scripted", act.luaTable!.GetString("tag"));
    }

    [Fact]
    public void Binding_gives_the_instance_its_context_and_the_start_parameters()
    {
        var data = new SharedLuaTable { Value = Env.DoString("return { hp = 5 }") };
        // The list mixes an empty key, an empty value and a repeated key. The pair with the empty
        // value leaves no field behind, and "tag" is written twice, first as "a" and then as "b".
        var act = new LuaAction
        {
            luapath = "bt/Leaf",
            sharedDataTable = data,
            startStringParams = Params(("tag", "a"), ("", "skipped"), ("blank", ""), ("tag", "b"), ("answers", "2")),
        };
        var tree = Owner(act);
        tree.EnableBehavior();
        var inst = act.luaTable!;
        Assert.Same(act, inst.Get("this"));
        Assert.Same(tree.SceneObject, inst.Get("gameObject"));
        Assert.Same(tree.Transform, inst.Get("transform"));
        // The instance gets the shared wrapper itself, so a script reaches the data through its
        // Value field, as the hp check below does.
        Assert.Same(data, inst.Get("sharedDataTable"));
        Assert.Null(inst.Get("sharedConfTable"));
        Assert.Equal("b", inst.GetString("tag")); // later parameters win
        Assert.False(inst.ContainsKey("blank"));
        Env.Globals.Set("inst", inst);
        Assert.Equal("5", Eval("inst.sharedDataTable.Value.hp"));

        // A parameter named "this" replaces the task handle; every wake makes a fresh instance.
        act.startStringParams.Add(new DictionaryWrapper<string> { Key = "this", Value = "x" });
        act.BindLuaScript("bt/Leaf");
        Assert.Equal("x", act.luaTable!.GetString("this"));
        Assert.NotEqual(inst, act.luaTable);
    }

    /// <summary>
    /// One tick runs the whole sequence: empty and nil count as successes, then the first NoNew
    /// task answers 1 and the sequence fails before it gets to the second.
    /// </summary>
    [Fact]
    public void Classes_without_new_or_with_a_nil_new_and_missing_hooks_fall_back()
    {
        var a = new LuaAction { luapath = "bt/NoNew" };
        var b = new LuaAction { luapath = "bt/NoNew" };
        var nil = new LuaAction { luapath = "bt/NilNew" };
        var empty = new LuaAction { luapath = "bt/Empty" };
        var seq = new Sequence();
        seq.AddChild(empty);
        seq.AddChild(nil);
        seq.AddChild(a);
        seq.AddChild(b);
        var tree = Owner(seq);
        tree.EnableBehavior();

        Assert.True(Logs.Contains(LogType.Error, "LuaAction.BindLuaTable error. luaNew is null. luaClassName: NoNew"));
        Assert.Equal(a.luaTable, b.luaTable); // both bound the shared class table
        Assert.Null(nil.luaTable);
        // empty and nil answer the runtime's default (success); the class table answers failure.
        Assert.Equal(TreeStatus.Failure, tree.Tick());
        Assert.Equal(TreeStatus.Success, empty.Status);
        Assert.Equal(TreeStatus.Success, nil.Status);
    }

    /// <summary>
    /// Binds directly, without a tree. An empty path and a path that yields no table give different
    /// messages, and the second one names the path.
    /// </summary>
    [Theory]
    [InlineData("", "LuaDecorator.BindLuaScript error. luaPath is null.")]
    [InlineData("bt/Missing", "LuaDecorator.BindLuaScript error. table is null. luaPath: bt/Missing")]
    public void A_failed_binding_logs_and_leaves_the_task_unbound(string path, string error)
    {
        var d = new LuaDecorator();
        d.BindLuaScript(path);
        Assert.True(Logs.Contains(LogType.Error, error));
        Assert.Null(d.luaTable);
    }

    [Fact]
    public void Without_MaxChildren_a_decorator_takes_one_child_and_a_composite_many()
    {
        var d = new LuaDecorator { luapath = "bt/Empty" };
        var c = new LuaComposite { luapath = "bt/Empty" };
        d.BindLuaScript("bt/Empty");
        c.BindLuaScript("bt/Empty");
        Assert.Equal((1, int.MaxValue), (d.MaxChildren(), c.MaxChildren()));
        // AddChild enforces the limit and reports it through its result: the second child would
        // exceed 1 and is turned away.
        Assert.True(d.AddChild(new LuaAction()));
        Assert.False(d.AddChild(new LuaAction()));
        d.OnChildExecuted(TreeStatus.Success); // missing: nothing happens
        d.OnChildStarted();
    }

    /// <summary>
    /// The second "ping" takes over the record under that name without stopping the first call, so
    /// cancelling "ping" reaches only the second. The unnamed call gets no record and cannot be
    /// cancelled by name.
    /// </summary>
    [Fact]
    public void Timed_calls_run_on_the_tree_owner_and_cancel_by_name()
    {
        // The tag is a field of the class and is found through __index, so rec can label entries
        // without start parameters. The argument list { 7, "x" } is spread over n and w, which
        // gives "first7x".
        WriteDevScript("bt/Timer.lua", Common + """
            local C = { __cname = "Timer", tag = "t" }
            C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:OnStart()
              self.this:LuaInvoke(0.1, "ping", function(n, w) rec(self, "first" .. n .. w) end, { 7, "x" })
              self.this:LuaInvoke(0.1, "ping", function() rec(self, "second") end, nil)
              self.this:LuaInvoke(0.1, "", function() rec(self, "unnamed") end, nil)
              self.this:LuaInvokeRepeatingRealtime(0.1, 0.1, "beat", function() rec(self, "beat") end, nil)
            end
            function C:OnUpdate() return 3 end
            return C
            """);
        var task = new LuaAction { luapath = "bt/Timer" };
        Owner(task, manual: false);
        Step(1); // starts the tree; the calls are scheduled
        Assert.Equal(new[] { "ping", "beat" }, task.coroutines.Keys.ToArray());
        task.CancelInvoke("ping");
        Step(3);
        Assert.Equal("t.first7x t.unnamed t.beat", Trace()); // only the second "ping" was cancellable

        Time.TimeScale = 0f; // real-time repeats keep their pace
        // The time scale is global, so it is restored even when an assertion fails; otherwise
        // later tests would run with time stopped.
        try
        {
            Step(4);
            Assert.Equal("t.beat t.beat", Trace());
            task.CancelAllInvoke();
            Step(4);
            Assert.Equal(string.Empty, Trace());
            Assert.Empty(task.coroutines);
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        // A null function is refused with a null result and a logged error. The real-time variant
        // reports under the name of its inner method, DoLuaInvokeRealtime.
        Assert.Null(task.LuaInvoke(1f, "x", null!, null));
        Assert.True(Logs.Contains(LogType.Error, "LuaAction.LuaInvoke error. func is null."));
        Assert.Null(task.LuaInvokeRealtime(1f, "x", null!, null));
        Assert.True(Logs.Contains(LogType.Error, "LuaAction.DoLuaInvokeRealtime error. func is null."));
    }

    [Fact]
    public void OnDestroy_lets_the_instance_clean_up_and_the_owner_releases_the_instance()
    {
        var act = new LuaAction { luapath = "bt/Leaf", startStringParams = Params(("tag", "a"), ("answers", "3")) };
        var tree = Owner(act);
        tree.EnableBehavior();
        // Throws away the entries from waking, so that the check below sees only the two destroy
        // calls.
        Trace();
        act.OnDestroy();
        act.OnDestroy();
        Assert.Equal("a.OnDestroy a.destroy a.OnDestroy", Trace()); // "destroy" is forgotten after its call
        // Taken before the object goes, because the task drops its own reference on destruction
        // and the handle could not be checked afterwards.
        var inst = act.luaTable!;
        SceneObject.DestroyImmediate(tree.SceneObject);
        Assert.Null(act.luaTable);
        Assert.False(inst.IsAlive || act.LuaCore.Hook(LuaTaskHook.OnUpdate) != null);
    }

    [Fact]
    public void After_an_environment_reset_the_old_instance_is_not_called()
    {
        var act = new LuaAction { luapath = "bt/Leaf", startStringParams = Params(("tag", "a"), ("answers", "3")) };
        var tree = Owner(act);
        tree.EnableBehavior();
        LuaEnvHelper.ResetLuaEvn();
        // Counted after the reset, so that only messages caused by the later tick and disabling
        // are examined. The script would answer 3, so a success cannot have come from it.
        int before = Logs.Lines.Count;
        Assert.Equal(TreeStatus.Success, tree.Tick()); // the dead update answers the runtime's default
        tree.DisableBehavior();
        Assert.DoesNotContain(Logs.Lines.Skip(before), l => l.Message.Contains("[Lua]", StringComparison.Ordinal));
    }
}
