/*
 * Makes Lua code fail, change tables or run out of memory at the points where host and script call
 * each other, then checks that the environment still works. The abstract class holds the cases,
 * and its two sealed subclasses only choose the wrapper flag given to the base. The constructor
 * registers a "host" module of delegates for scripts to call. Each theory picks its case by name
 * in a switch and ends in AssertSoundAndDispose, which closes the environment, so nothing may use
 * _lua after it.
 */
using Engine;
using Engine.Lua;
using ProbeKit;

namespace Engine.Tests.Lua;

/// <summary>A value a table converts to by its implicit operator, which reads the table back through its
/// metatable: Lua code runs in the middle of a conversion.</summary>
public sealed class ReadBack
{
    public object? Value;

    /// <summary>
    /// For a plain { x = 1 } this is an ordinary read. For an entry of the mutating table x is
    /// absent, so the read runs its __index, which rewrites the outer table while the dictionary is
    /// still being filled from it.
    /// </summary>
    public static implicit operator ReadBack(LuaTableRef t) => new() { Value = t.Get("x") };
}

/// <summary>
/// No Lua error unwinds a managed frame: after each hostile case the environment runs a known script, has no
/// native call open and closes; through the C glue and through the Lua wrappers.
/// </summary>
public abstract class LuaBoundaryTests : LuaTestBase
{
    protected LuaBoundaryTests(bool luaWrappers)
        : base(true, luaWrappers)
    {
        // The value type of count sends every table entry through the implicit operator of
        // ReadBack, and text lets a script choose the size of a native result.
        _lua.AddBuiltinModule("host", rt =>
        {
            var m = rt.NewTable();
            m.Set("count", (Func<Dictionary<string, ReadBack>, int>)(d => d.Count));
            m.Set("pairs", (Func<Dictionary<object, object>, int>)(d => d.Count));
            m.Set("text", (Func<int, string>)(n => new string('t', n)));
            return m;
        });
    }

    /// <summary>
    /// The depth is read on both sides of the script, so a native call left open by the case is
    /// told apart from one left open by the script itself. Dispose comes last, with whatever
    /// garbage and finalisers the case has left behind.
    /// </summary>
    private void AssertSoundAndDispose()
    {
        Assert.Equal(0, _lua.NativeDepth);
        Assert.Equal("6", Run("local s = 0 for i = 1, 3 do s = s + i end return tostring(s)"));
        Assert.Equal(0, _lua.NativeDepth);
        _lua.Dispose();
    }

    /// <summary>
    /// Level 0 keeps the position out of the error, so the message is exactly "hostile", as the
    /// tests compare it. The second erring table shares the metatable but is another object,
    /// because Lua asks __eq only for operands that are not the same table. The 200 objects with
    /// failing finalisers are garbage at once, so they may run at any later collection in any of
    /// the cases.
    /// </summary>
    private const string Hostile = @"
        local function boom() error('hostile', 0) end
        erring = setmetatable({}, { __index = boom, __newindex = boom, __len = boom, __tostring = boom, __eq = boom })
        erring2 = setmetatable({}, getmetatable(erring))
        -- a table whose first read through a metatable empties it and makes it grow: its walk cannot go on
        mutating = {}
        for i = 1, 64 do mutating['k' .. i] = setmetatable({}, { __index = function(t, k)
          for j = 1, 64 do mutating['k' .. j] = nil end
          for j = 1, 200 do mutating['n' .. j] = {} end
          return 1
        end }) end
        -- finalisers that allocate and fail
        for i = 1, 200 do setmetatable({}, { __gc = function() local s = string.rep('g', 1000) .. i error('gc ' .. s) end }) end
    ";

    /// <summary>
    /// Each name must equal a case label in the switch to the letter: there is no default branch,
    /// so a misspelt name would run only the soundness check.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "host get through a failing __index",
        "host set through a failing __newindex",
        "protected length, text and equality through failing metamethods",
        "a dictionary parameter whose conversion changes the table",
        "host pairs while finalisers run",
        "nil and NaN keys in a raw write",
        "failing finalisers that allocate",
        "failing finalisers at a collection from the host",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_case_leaves_the_environment_sound(string name)
    {
        using var log = new LogCapture();
        _lua.DoString(Hostile, "=hostile");
        var g = _lua.Globals;
        IntPtr L = _lua.State;
        switch (name)
        {
            case "host get through a failing __index":
                // A failing metamethod does not throw out of Get or Set: Get gives null, and the
                // Lua message goes to the log.
                Assert.Null(g.GetTable("erring")!.Get("missing"));
                Assert.True(log.Contains(LogType.Error, "hostile"));
                break;
            case "host set through a failing __newindex":
                g.GetTable("erring")!.Set("k", 1);
                Assert.True(log.Contains(LogType.Error, "hostile"));
                break;
            case "protected length, text and equality through failing metamethods":
            {
                // The two tables sit at top + 1 and top + 2. After three failures the height must
                // still be top + 2, which shows that no error value or half-made result was left
                // on the stack.
                int top = LuaNative.lua_gettop(L);
                g.GetTable("erring")!.PushSelf(L);
                g.GetTable("erring2")!.PushSelf(L);
                Assert.Equal("hostile", Assert.Throws<LuaScriptException>(() => LuaSafe.Length(_lua, L, top + 1)).LuaMessage);
                Assert.Equal("hostile", Assert.Throws<LuaScriptException>(() => LuaSafe.ToText(_lua, L, top + 1)).LuaMessage);
                Assert.Equal("hostile", Assert.Throws<LuaScriptException>(() => LuaSafe.Equal(_lua, L, top + 1, top + 2)).LuaMessage);
                Assert.Equal(top + 2, LuaNative.lua_gettop(L));
                LuaNative.lua_settop(L, top);
                break;
            }
            case "a dictionary parameter whose conversion changes the table":
                // the walk is over a copy of the pairs made before any entry is converted
                Assert.Equal("64", Run("return tostring(require('host').count(mutating))"));
                // The control case: ten tables without metatables convert to ten entries.
                Assert.Equal("ok", Run("local t = {} for i = 1, 10 do t['a' .. i] = {x = i} end return require('host').count(t) == 10 and 'ok' or 'no'"));
                break;
            case "host pairs while finalisers run":
            {
                // The 500 finalisers remove every third p key and add new ones whenever a
                // collection runs, which may be during the walk. Which pairs are seen depends on
                // that timing, so the test asks only that there are some.
                var t = _lua.DoString("local t = {} for i = 1, 2000 do t['p' .. i] = {} end " +
                    "for i = 1, 500 do setmetatable({}, { __gc = function() for j = 1, 2000, 3 do t['p' .. j] = nil end for j = 1, 50 do t['q' .. j .. i] = {} end end }) end return t")!;
                var pairs = t.Pairs();
                Assert.NotEmpty(pairs);
                break;
            }
            case "nil and NaN keys in a raw write":
            {
                // Lua allows neither nil nor NaN as a key, and RawSet answers false for them
                // instead of raising. It takes the key and value off the stack on failure too:
                // after two refused writes and one good one, only the table is left, at top + 1.
                int top = LuaNative.lua_gettop(L);
                LuaNative.lua_createtable(L, 0, 0);
                LuaNative.lua_pushnil(L);
                LuaNative.lua_pushinteger(L, 1);
                Assert.False(LuaSafe.RawSet(L, top + 1));
                LuaNative.lua_pushnumber(L, double.NaN);
                LuaNative.lua_pushinteger(L, 1);
                Assert.False(LuaSafe.RawSet(L, top + 1));
                LuaNative.lua_pushnumber(L, 2.5);
                LuaNative.lua_pushinteger(L, 1);
                Assert.True(LuaSafe.RawSet(L, top + 1));
                Assert.Equal(top + 1, LuaNative.lua_gettop(L));
                LuaNative.lua_settop(L, top);
                break;
            }
            case "failing finalisers that allocate":
                // A hundred thousand tables push the collector into running finalisers during the
                // loop, and the full collection after it takes the rest. Their errors come out as
                // warnings in the log and do not fail the chunk that was running.
                Run("local t = {} for i = 1, 1e5 do t[i] = {} end return 'x'");
                _lua.DoString("collectgarbage()");
                Assert.True(log.Contains(LogType.Warning, "gc ggg"), log.ToString());
                break;
            case "failing finalisers at a collection from the host":
                for (int i = 0; i < 50; i++) _lua.Tick();
                _lua.NewTable().Set("x", new string('n', 100_000));
                _lua.DoString("collectgarbage()");
                break;
        }
        AssertSoundAndDispose();
    }

    public static TheoryData<string> AllocationSites => new()
    {
        "new table", "text", "bytes", "object", "handle", "native results", "native table",
    };

    /// <summary>Out of memory at each allocation site: the cap sits a little above what the state holds and each
    /// site allocates past it. Allocations by managed code succeed; what runs in Lua fails as "not enough memory".</summary>
    [Theory]
    [MemberData(nameof(AllocationSites))]
    public void Out_of_memory_at_an_allocation_site_leaves_the_environment_sound(string site)
    {
        // Everything the sites need is made before the cap is set, since making it later could
        // fail for the wrong reason.
        var keep = _lua.NewTable();
        var f = _lua.DoString("return { f = function(...) return select('#', ...) end }")!.GetFunction("f")!;
        _lua.DoString("host = require('host') json = require('rapidjson') collectgarbage()");
        _lua.Globals.Set("array", "[" + string.Join(",", Enumerable.Range(0, 100_000)) + "]");
        // This leaves 65,536 bytes of room. The text site alone stores 1,999 strings of over 200
        // characters, and the bytes site needs 1 MB in one piece.
        _lua.MemoryLimit = _lua.MemoryUsed + (64 << 10);
        switch (site)
        {
            case "new table": for (int i = 1; i < 2000; i++) keep.Set(i, _lua.NewTable()); break;
            case "text": for (int i = 1; i < 2000; i++) keep.Set(i, "text " + i + new string('x', 200)); break;
            case "bytes": keep.Set(1, new byte[1 << 20]); break;
            case "object": for (int i = 1; i < 2000; i++) keep.Set(i, new ReadBack()); break;
            case "handle": for (int i = 1; i < 2000; i++) keep.Get(1); break;
            case "native results":
                Assert.Equal("false not enough memory", Run("local ok, e = pcall(host.text, 1 << 20) return tostring(ok) .. ' ' .. e"));
                break;
            case "native table":
                Assert.Equal("false not enough memory", Run("local ok, e = pcall(json.decode, array) return tostring(ok) .. ' ' .. e"));
                break;
        }
        // a host call into Lua while past the cap fails as a Lua error, never as a crash
        var r = f.Call(1.0, "a");
        // Both outcomes are allowed, because a site may or may not leave room for the call; if it
        // succeeds, it must have counted its two arguments.
        Assert.True(!r.Ok || r.AsInteger == 2);
        // The cap is lifted before the soundness check, whose script allocates and must not fail
        // for lack of memory.
        keep.Release();
        _lua.MemoryLimit = LuaLimits.DefaultMemoryBytes;
        AssertSoundAndDispose();
    }
}

/// <summary>
/// The flag false runs the inherited cases through the C glue; the class below passes true for the
/// Lua wrappers.
/// </summary>
public sealed class LuaBoundaryGlueTests() : LuaBoundaryTests(false);

public sealed class LuaBoundaryWrapperTests() : LuaBoundaryTests(true);
