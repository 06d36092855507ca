/*
 * Exercises LuaRuntime from the native side: running chunks, holding tables and functions as
 * handles, calling in both directions, and reporting errors. The base class gives each test its
 * own _lua and disposes it afterwards. Many tests build a table in a chunk, take it back as a
 * handle and read its fields with typed getters. Tests that expect log entries open a LogCapture
 * before the step that logs. A handle belongs to the runtime that made it and goes dead when that
 * is disposed.
 */
using Engine;
using Engine.Lua;
using LuaFixtures;

namespace Engine.Tests.Lua;

public sealed class LuaRuntimeTests : LuaTestBase
{
    public LuaRuntimeTests()
        : base(false)
    {
    }

    [Fact]
    public void The_C_entry_points_are_built_beside_the_binding_and_raise_native_errors_at_the_script()
    {
        // Checked first, because without the C entry points the error below would be raised
        // another way and would prove nothing about them.
        Assert.True(LuaGlue.Available, LuaGlue.Missing);
        _lua.Globals.Set("list", new List<int>());
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("local l = list\n\nl:Insert(-1, 5)", "glue"));
        Assert.StartsWith("[string \"glue\"]:3: ", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
    }

    [Fact]
    public void Chunk_returns_its_table_and_errors_carry_the_traceback()
    {
        var t = _lua.DoString("return { a = 1, b = 'x' }", "chunk");
        Assert.NotNull(t);
        Assert.Equal(1L, t!.GetLong("a"));
        // A chunk that returns something other than a table, here the number 5, gives null and not
        // an error.
        Assert.Null(_lua.DoString("return 5"));

        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("local function f() error('boom') end f()", "chunk"));
        Assert.Contains("boom", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        Assert.Contains("chunk", ex.Message);
    }

    [Fact]
    public void Syntax_error_is_logged_and_the_environment_stays_usable()
    {
        using var log = new LogCapture();
        Assert.False(_lua.TryDoString("return {", "broken", out _));
        Assert.True(log.Contains(LogType.Error, "broken"));
        Assert.Equal(3L, _lua.DoString("return { v = 1 + 2 }")!.GetLong("v"));
    }

    [Fact]
    public void Reset_leaves_old_handles_dead_and_harmless()
    {
        // The global x tells the two environments apart: 41 in the old one, 1 in the fresh one. If
        // a dead handle reached into the fresh environment and ran f there, x would become 2 and
        // the check on it below would fail.
        var old = new LuaRuntime();
        var table = old.DoString("x = 41 return { v = 1, f = function() x = x + 1 end }")!;
        var fn = table.GetFunction("f")!;
        old.Dispose();

        using var fresh = new LuaRuntime();
        fresh.DoString("x = 1");
        using var log = new LogCapture();
        Assert.False(table.IsAlive);
        Assert.Null(table.Get("v"));
        Assert.False(table.ContainsKey("v"));
        table.Set("v", 5L);
        Assert.False(fn.Call().Ok);
        Assert.Null(fn.Invoke());
        fn.Release();
        fn.Release();
        Assert.Equal(1L, fresh.Globals.GetLong("x"));
        Assert.True(log.Contains(LogType.Error, "reset"));
    }

    [Fact]
    public void Two_handles_of_one_table_are_equal_and_hash_alike()
    {
        // The global T keeps the table alive, so a and b are two handles to one table. Equality
        // follows the table, but release is per handle.
        var a = _lua.DoString("T = {} return T")!;
        var b = _lua.Globals.GetTable("T")!;
        var other = _lua.NewTable();
        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, other);
        a.Release();
        Assert.True(b.IsAlive);
        Assert.Equal(b, _lua.Globals.GetTable("T"));
    }

    [Fact]
    public void Unreleased_handles_are_released_at_the_next_tick()
    {
        // The handle is made in a local function so that no variable in this frame keeps it
        // reachable during GC.Collect. Finalizers run on another thread, where Lua may not be
        // used, so the release waits for Tick.
        WeakHandle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.Tick();
        // the table had no other reference: after release and a full collection it is gone
        _lua.DoString("collectgarbage()");
        Assert.Equal(0L, _lua.DoString("local n = 0 for k in pairs(W) do n = n + 1 end return { n = n }")!.GetLong("n"));

        void WeakHandle()
        {
            // W holds its values weakly, so W[1] stays just as long as something else, here the
            // native handle, refers to it.
            _lua.DoString("W = setmetatable({}, {__mode = 'v'}) W[1] = {}");
            _ = _lua.Globals.GetTable("W")!.GetTable(1);
            _lua.DoString("W2 = W[1]; W2 = nil");
        }
    }

    [Fact]
    public void Table_access_by_text_and_integer_keys()
    {
        var t = _lua.NewTable();
        var native = new Probe("n");
        t.Set("s", "text");
        t.Set("i", 7L);
        t.Set("d", 2.5);
        t.Set("b", true);
        t.Set(1, "one");
        t.Set("o", native);
        var go = new Mesh();
        t.Set("go", go); // an engine object, not its truth value
        t.Set("t", _lua.NewTable());
        _lua.Globals.Set("T", t);
        _lua.DoString("T.f = function(a) return a * 2 end");

        Assert.Equal("text", t.GetString("s"));
        Assert.Equal(7L, t.GetLong("i"));
        Assert.Equal(2.5, t.GetNumber("d"));
        Assert.True(t.GetBool("b"));
        Assert.Equal("one", t.GetString(1));
        Assert.Same(native, t.Get("o"));
        Assert.Same(go, t.Get("go"));
        Assert.NotNull(t.GetTable("t"));
        Assert.Equal(14L, t.GetFunction("f")!.Call(7L).AsInteger);
        Assert.True(t.ContainsKey("s"));
        Assert.False(t.ContainsKey("missing"));
        Assert.Null(t.Get("missing"));
        Assert.Equal(1, t.Length);
        // 7L must have stayed an integer inside Lua; as a float it would make m false.
        Assert.Equal("math", _lua.DoString("return { m = math.type(T.i) == 'integer' and 'math' }")!.GetString("m"));
    }

    [Fact]
    public void Native_calls_into_lua_with_typed_arguments_and_results()
    {
        var t = _lua.DoString(@"
            local M = { n = 0 }
            function M.onTick(self) self.n = self.n + 1 return self.n end
            function M.onNum(self, x) return x * 2 end
            function M.onText(self, s) return s .. '!' end
            function M.mixed(self, a, b, c, d, e) return tostring(a) .. tostring(b) .. tostring(c) .. tostring(d) .. tostring(e) end
            function M.all(...) return ... end
            return M")!;
        Assert.Equal(1L, t.GetFunction("onTick")!.Call(t).AsInteger);
        Assert.Equal(5.0, t.GetFunction("onNum")!.Call(t, 2.5).AsNumber);
        Assert.Equal("go!", t.GetFunction("onText")!.Call(t, "go").AsString);
        Assert.Equal("1.5truexnil3", t.GetFunction("mixed")!.Call(t, 1.5, true, "x", (string?)null, 3).AsString);
        // Results keep their order and come back in Lua's own kinds: int 1 as a long, 2.5f as a
        // double. The null in the middle does not cut the list short.
        Assert.Equal(new object?[] { 1L, "a", true, null, 2.5 }, t.GetFunction("all")!.Invoke(1, "a", true, null, 2.5f));
    }

    [Fact]
    public void Runtime_error_inside_a_callback_is_logged_with_traceback_and_the_frame_goes_on()
    {
        var f = _lua.DoString("return { f = function(self) local x = nil; return x.y end }")!.GetFunction("f")!;
        using var log = new LogCapture();
        // The cast picks the overload for a table argument. The failure comes from indexing the
        // nil local x, and Call reports it through Ok instead of throwing.
        var r = f.Call((LuaTableRef?)null);
        Assert.False(r.Ok);
        Assert.True(log.Contains(LogType.Error, "attempt to index"));
        Assert.True(log.Contains(LogType.Error, "stack traceback:"));
        Assert.Equal(2L, _lua.DoString("return { v = 2 }")!.GetLong("v"));
    }

    [Fact]
    public void Print_goes_to_the_engine_log_and_process_functions_are_absent()
    {
        using var log = new LogCapture();
        _lua.DoString("print('a', 1, 2.5, nil, true)");
        Assert.True(log.Contains(LogType.Info, "a\t1\t2.5\tnil\ttrue"));
        // The or chain passes on the first value that is not nil or false, so one function left in
        // place would make v non-null.
        Assert.Null(_lua.DoString("return { v = os.execute or io or os.exit or dofile or loadfile }")!.Get("v"));
        Assert.NotNull(_lua.DoString("return { v = os.time() }")!.GetLong("v"));
    }

    [Fact]
    public void Host_module_is_opened_on_first_require_and_its_delegates_are_callable()
    {
        int opened = 0;
        // The opener runs at the first require; the second gets the kept result, so the count
        // stays 1. twice(21) gives 42.
        _lua.AddBuiltinModule("host", rt =>
        {
            opened++;
            var t = rt.NewTable();
            t.Set("twice", (object)new Func<int, int>(x => x * 2));
            return t;
        });
        Assert.Equal(0, opened);
        Assert.Equal(42L, _lua.DoString("local h = require 'host' local h2 = require 'host' return { v = h.twice(21), same = h == h2 }")!.GetLong("v"));
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Off_thread_use_is_refused()
    {
        var t = _lua.NewTable();
        Exception? seen = null;
        var th = new Thread(() =>
        {
            // Caught inside the thread, since an unhandled exception there would end the test
            // process. Join comes before seen is read, so the write is finished by then.
            try { t.Get("x"); }
            catch (Exception ex) { seen = ex; }
        });
        th.Start();
        th.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }
}
