/*
 * Drives scripts into the time and memory limits of a Lua state and checks that each ends as an
 * error while the state stays usable. The tests sit in an abstract class, and two sealed
 * subclasses run them all, once per binding mode. The constructor sets short time limits, which a
 * test may raise for its own state, and most tests finish with AssertSound to show that later
 * scripts still run.
 */
using Engine;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Time and memory limits of a state, through the C glue and through the Lua wrappers.</summary>
public abstract class LuaLimitsTests : LuaTestBase
{
    protected LuaLimitsTests(bool luaWrappers)
        : base(true, luaWrappers)
    {
        // The two limits differ so that the seconds quoted in an error tell which one stopped the
        // script: 0.2 for a function called from the host, 0.3 for DoString.
        _lua.CallTimeLimit = TimeSpan.FromSeconds(0.2);
        _lua.RunTimeLimit = TimeSpan.FromSeconds(0.3);
    }

    /// <summary>The state came through: it runs a known script, no native call is left open.</summary>
    protected void AssertSound()
    {
        // The depth is checked before the script as well as after it, so a native call left open
        // by the test is not blamed on this run.
        Assert.Equal(0, _lua.NativeDepth);
        Assert.Equal("6", Run("local s = 0 for i = 1, 3 do s = s + i end return tostring(s)"));
        Assert.Equal(0, _lua.NativeDepth);
    }

    /// <summary>
    /// The loops sit in different places: the main chunk, a pcall, a coroutine, and a function
    /// called from inside an lpeg match. In the fourth, the coroutine is dead after its first
    /// failure and resume just returns false, so the outer loop has to be stopped too.
    /// </summary>
    public static TheoryData<string> EndlessChunks => new()
    {
        "while true do end",
        // a script's own pcall cannot keep the call going
        "while true do pcall(function() while true do end end) end",
        "local co = coroutine.wrap(function() while true do end end) co()",
        "local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end",
        "local lpeg = require 'lpeg' lpeg.match(lpeg.P(true) / function() while true do end end, '')",
    };

    [Theory]
    [MemberData(nameof(EndlessChunks))]
    public void An_endless_chunk_ends_with_an_error_at_its_limit(string chunk)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(chunk, "=loop"));
        // Only the end is compared, because the position in front of it depends on the chunk; the
        // plain loop pins the whole message.
        Assert.EndsWith(": script ran longer than 0.3 s", ex.LuaMessage);
        if (chunk == "while true do end") Assert.Equal("loop:1: script ran longer than 0.3 s", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        AssertSound();
    }

    [Fact]
    public void An_endless_host_call_is_logged_with_its_traceback_and_the_next_call_runs()
    {
        // The global n outlives the failed call: it is raised to 1 before the endless loop, so the
        // second call must return 2.
        var t = _lua.DoString("n = 0 return { f = function(stop) n = n + 1 if not stop then while true do end end return n end }", "=cb")!;
        var f = t.GetFunction("f")!;
        using var log = new LogCapture();
        var first = f.Call(false);
        Assert.False(first.Ok);
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains("script ran longer than 0.2 s") && m.Contains("stack traceback:"));
        Assert.Equal(2L, f.Call(true).AsInteger);
        AssertSound();
    }

    [Fact]
    public void A_long_native_loop_that_checks_the_time_ends_with_the_limits_error()
    {
        _lua.AddBuiltinModule("spin", rt =>
        {
            var m = rt.NewTable();
            // This loop executes no Lua instructions, so it ends only because CheckTime raises
            // once the limit has passed.
            m.Set("spin", (Func<bool>)(() => { while (true) LuaSafe.CheckTime(rt.State); }));
            return m;
        });
        // the script's pcall catches it, and the limit goes on raising until the host's call has returned
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("local ok = pcall(require('spin').spin) while true do end", "=spin"));
        Assert.Equal("spin:1: script ran longer than 0.3 s", ex.LuaMessage);
        AssertSound();
    }

    [Fact]
    public void The_limit_counts_from_the_host_call_not_from_each_nested_call()
    {
        // many short host calls: none of them is stopped
        var f = _lua.DoString("return { f = function() local s = 0 for i = 1, 1000 do s = s + i end return s end }")!.GetFunction("f")!;
        // If time added up over calls, a later one would fail once the total passed 0.2 s. The sum
        // of 1 to 1000 is 500500.
        for (int i = 0; i < 2000; i++) Assert.Equal(500500L, f.Call().AsInteger);
    }

    /// <summary>
    /// Growth comes from one big table, a doubling string, live coroutines and many separate
    /// strings; the doubling string alone reaches 32 MiB after 25 rounds.
    /// </summary>
    public static TheoryData<string> Hungry => new()
    {
        "local t = {} for i = 1, 1e9 do t[i] = i end",
        "local s = 'x' while true do s = s .. s end",
        "local t = {} for i = 1, 1e6 do local co = coroutine.create(function() coroutine.yield() end) coroutine.resume(co) t[i] = co end",
        "local t = {} for i = 1, 1e6 do t[i] = string.rep('y', 1e5) .. i end",
    };

    [Theory]
    [MemberData(nameof(Hungry))]
    public void A_state_past_its_cap_fails_as_not_enough_memory_which_the_script_can_catch(string chunk)
    {
        _lua.MemoryLimit = 32 << 20;
        _lua.RunTimeLimit = TimeSpan.FromSeconds(20); // the Lua hook of the wrappers makes coroutines slow
        // The gsub drops a leading position such as "name:1: " if there is one, so errors with and
        // without it compare equal.
        Assert.Equal("false not enough memory",
            Run("local ok, e = pcall(function() " + chunk + " end) return tostring(ok) .. ' ' .. tostring(e):gsub('^.-: ', '')"));
        // Use may overshoot the 32 MiB cap, but by less than 8 MiB.
        Assert.True(_lua.MemoryUsed < 40 << 20, "used " + _lua.MemoryUsed);
        AssertSound();
    }

    [Fact]
    public void Memory_a_native_call_takes_past_the_cap_fails_the_call_once_it_has_returned()
    {
        _lua.MemoryLimit = 16 << 20;
        _lua.AddBuiltinModule("probe", rt =>
        {
            var m = rt.NewTable();
            m.Set("big", (Func<int, string>)(n => new string('z', n)));
            // Unlike big, hold reports a refused reservation as false instead of failing the call.
            m.Set("hold", (Func<long, bool>)(n => rt.TryReserveMemory(n)));
            return m;
        });
        Assert.Equal("false not enough memory", Run("local ok, e = pcall(require('probe').big, 32 << 20) return tostring(ok) .. ' ' .. e"));
        Assert.Equal("true", Run("return tostring(require('probe').big(10) == ('z'):rep(10))"));
        Assert.Equal("false", Run("return tostring(require('probe').hold(32 << 20))"));
        long before = _lua.MemoryUsed;
        Assert.Equal("true", Run("return tostring(require('probe').hold(1 << 20))"));
        // The reservation counts as used memory; the extra 64 KiB leaves room for what running the
        // script allocates itself.
        Assert.InRange(_lua.MemoryUsed - before, 1 << 20, (1 << 20) + (64 << 10));
        // An accepted reservation has to be given back by hand with the same size; the refused one
        // took nothing to return.
        _lua.ReleaseMemory(1 << 20);
        AssertSound();
    }

    [Fact]
    public void Host_allocations_past_the_cap_succeed_and_the_next_protected_allocation_fails()
    {
        var keep = _lua.NewTable();
        // The cap is set 4 MiB above current use, and 200 strings of about 50,000 characters come
        // to roughly 10 MB, so the loop is sure to pass it.
        _lua.MemoryLimit = _lua.MemoryUsed + (4 << 20);
        for (int i = 1; i <= 200; i++) keep.Set(i, new string('h', 50_000) + i);
        Assert.True(_lua.MemoryUsed > _lua.MemoryLimit);
        _lua.Globals.Set("keep", keep);
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("local t = {} for i = 1, 1e5 do t[i] = {} end"));
        Assert.Contains("not enough memory", ex.Message);
        // The global and the host's own handle both refer to the table, so both are dropped before
        // the collection that must bring use back under the cap.
        _lua.Globals.Set("keep", (object?)null);
        keep.Release();
        _lua.Tick();
        _lua.DoString("collectgarbage()");
        Assert.True(_lua.MemoryUsed < _lua.MemoryLimit);
        AssertSound();
    }
}

/// <summary>
/// Runs every inherited test with the wrappers off.
/// </summary>
public sealed class LuaLimitsGlueTests() : LuaLimitsTests(false);

/// <summary>
/// Runs the same tests with the Lua wrappers on, where coroutines are slower.
/// </summary>
public sealed class LuaLimitsWrapperTests() : LuaLimitsTests(true);
