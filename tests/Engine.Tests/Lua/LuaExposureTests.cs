/*
 * Checks what scripts can reach of .NET types and how values, errors and objects cross in both
 * directions. Most tests put a Probe into the Lua globals, run a chunk, and then look at both the
 * managed object and the table the chunk returned. The environment is made without the built-in
 * modules, so a test that needs lpeg calls AddBuiltinModules first. A subclass at the end runs the
 * same cases with the Lua wrappers, so the expected messages have to hold for both ways of raising
 * errors.
 */
using Engine;
using Engine.Lua;
using LuaFixtures;

namespace Engine.Tests.Lua;

public class LuaExposureTests : LuaTestBase
{
    /// <summary>
    /// The test runner creates the class through this public constructor; the protected one below
    /// exists for the subclass, which sets the wrapper flag.
    /// </summary>
    public LuaExposureTests()
        : this(false)
    {
    }

    protected LuaExposureTests(bool luaWrappers)
        : base(false, luaWrappers)
    {
    }

    /// <summary>
    /// The expression is wrapped in a table so that its value comes back through Get as a managed
    /// object. Inside { v = ... } a call is cut to its first result, so tests of several results
    /// need a chunk of their own.
    /// </summary>
    private object? Eval(string expr)
    {
        var r = _lua.DoString("return { v = " + expr + " }")!;
        return r.Get("v");
    }

    [Theory]
    [InlineData("LuaFixtures.Probe.Add(2, 3)", 5L)]
    [InlineData("LuaFixtures.Probe().Name", "probe")]
    [InlineData("LuaFixtures.Probe('named').Name", "named")]
    [InlineData("LuaFixtures.Probe.Greeting", "hi")]
    [InlineData("LuaFixtures.Suit.Spades", 7L)]
    [InlineData("LuaFixtures.Probe().Suit", 7L)]
    [InlineData("LuaFixtures.Probe.Inner().Value", 5L)]
    [InlineData("LuaFixtures.Deep.Er.Spot.Where()", "deep")]
    [InlineData("LuaFixtures.Probe():Describe('ab')", "abab!")]
    [InlineData("LuaFixtures.Probe():Describe('ab', 3)", "ababab!")]
    [InlineData("LuaFixtures.Probe():Describe('ab', 1, '?')", "ab?")]
    [InlineData("LuaFixtures.Probe('loud'):Shout('!!')", "LOUD!!")]
    [InlineData("LuaFixtures.Probe.SumAll(1, 2, 3)", 6L)]
    [InlineData("LuaFixtures.Probe.Pick(3)", "int")]
    [InlineData("LuaFixtures.Probe.Pick(3.5)", "float")]
    [InlineData("LuaFixtures.Probe.Pick('x')", "string")]
    [InlineData("LuaFixtures.Probe.Take(2)", 2.0)]
    [InlineData("tostring(LuaFixtures.NoSuchType)", "nil")]
    [InlineData("LuaFixtures.Probe.NameOf(LuaFixtures.Suit)", "Suit")]
    [InlineData("LuaFixtures.Probe.Add == LuaFixtures.Probe.Add", true)]
    public void Native_members_reachable_from_scripts(string expr, object expected)
    {
        // The values are compared as boxed objects, so their types count: Lua integers arrive as
        // long and floats as double. That is why the enum member is expected as 7L, and Take(2) as
        // 2.0 although the script wrote an integer.
        Assert.Equal(expected, Eval(expr));
    }

    [Fact]
    public void Framework_types_are_exposed_on_request_with_their_operators()
    {
        // ExposeType is static, so its effect is not tied to this test's environment. The
        // allow-list test below therefore asks a separate process, where this call has not been
        // made.
        LuaRuntime.ExposeType(typeof(System.Numerics.Vector3));
        // The operators must give real vectors: (1,2,3) - (1,1,1) equals (0,1,2) by the type's own
        // equality, and the dot product is 1 + 2 + 3 = 6.
        var r = _lua.DoString(@"
            local V3 = System.Numerics.Vector3
            local a, b = V3(1, 2, 3), V3(1, 1, 1)
            local c = a + b
            return { x = c.X, eq = (a - b) == V3(0, 1, 2), len = V3.Dot(a, b) }")!;
        Assert.Equal(2.0, r.GetNumber("x"));
        Assert.True(r.GetBool("eq"));
        Assert.Equal(6.0, r.GetNumber("len"));
    }

    [Fact]
    public void The_allow_list_alone_decides_what_a_fresh_process_reaches()
    {
        // no host exposes anything in the probe: the vectors come from the list, other framework types stay out
        var r = ProbeKit.LuaProbe.Run(@"
            local v = System.Numerics.Vector3(1, 2, 3) + System.Numerics.Vector3(1, 1, 1)
            return v.Y, System.Numerics.Quaternion.Identity.W, System.IO, System.Numerics.BigInteger, Engine.InputLimits");
        Assert.True(r.Sound, r.ToString());
        // The sum 2 + 1 and the identity's W come back as floats, and the three names outside the
        // list read as nil without an error.
        Assert.Equal("3.0\t1.0\tnil\tnil\tnil", r.Result);
    }

    [Fact]
    public void Disposing_from_inside_a_script_call_is_refused()
    {
        using var log = new LogCapture();
        // The script gets the runtime's own Dispose as a function, so the call arrives while
        // DoString is still on the stack. The refusal passes through Lua and comes out as a script
        // error, after which the environment must still answer.
        _lua.Globals.Set("dispose", new Action(_lua.Dispose));
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("dispose()"));
        Assert.Contains("cannot be disposed from inside a call made by a script", ex.Message);
        Assert.True(_lua.IsAlive);
        Assert.Equal(5L, Eval("LuaFixtures.Probe.Add(2, 3)"));
    }

    [Fact]
    public void Fields_and_properties_are_written_from_scripts()
    {
        var p = new Probe();
        _lua.Globals.Set("p", p);
        // The integer 1 is converted to the enum on assignment, and the last write hands a Probe
        // created by the script to the managed object.
        _lua.DoString("p.Count = 4; p.Name = 'set'; p.Suit = 1; LuaFixtures.Probe.StaticCounter = 9; p.Child = LuaFixtures.Probe('c')");
        Assert.Equal(4, p.Count);
        Assert.Equal("set", p.Name);
        Assert.Equal(Suit.Hearts, p.Suit);
        Assert.Equal(9, Probe.StaticCounter);
        Assert.Equal("c", p.Child!.Name);
        // The way back gives the very same object and no copy. The next line checks the Lua side
        // of that: two separate reads of p.Child must compare equal.
        Assert.Same(p, _lua.Globals.Get("p"));
        Assert.Equal(true, Eval("p == p and p.Child == p.Child"));
        Assert.Equal(typeof(Probe), Eval("LuaFixtures.Probe"));
    }

    [Fact]
    public void Lists_arrays_and_dictionaries_index_from_scripts()
    {
        _lua.Globals.Set("list", new List<int> { 4, 5 });
        _lua.Globals.Set("arr", new[] { "a", "b" });
        _lua.Globals.Set("dict", new Dictionary<string, int> { ["k"] = 9 });
        // Native lists and arrays keep their zero base in scripts, so list[0] + list[1] is 4 + 5 =
        // 9 and arr[1] is the second element. An absent dictionary key reads as nil, which a Lua
        // table cannot store, so the field "missing" is not there at all. Setting dict.k2 adds an
        // entry, while dict.Count still reads the property and gives 2.
        var r = _lua.DoString("arr[1] = 'z' dict.k2 = 1 return { a = list[0] + list[1], n = #list, b = arr[1], k = dict['k'], missing = dict['nope'], c = dict.Count }")!;
        Assert.Equal(9L, r.GetLong("a"));
        Assert.Equal(2L, r.GetLong("n"));
        Assert.Equal("z", r.GetString("b"));
        Assert.Equal(9L, r.GetLong("k"));
        Assert.False(r.ContainsKey("missing"));
        Assert.Equal(2L, r.GetLong("c"));
    }

    [Fact]
    public void Lua_tables_fill_lists_arrays_and_dictionaries_and_implicit_conversions_apply()
    {
        var p = new Probe();
        _lua.Globals.Set("p", p);
        // The declared type of the target decides what a table becomes: a list, a dictionary or an
        // array here. Element 1 in Lua lands at index 0, and the empty table is accepted as an
        // empty sequence, with a total of 0.
        var r = _lua.DoString(@"
            p.Children = { LuaFixtures.Probe('a'), LuaFixtures.Probe('b') }
            p.Scores = { x = 1, y = 2 }
            p.Ids = { 4, 5, 6 }
            p.Boxed2 = 'boxed'
            return { total = LuaFixtures.Probe.Total({ 1, 2, 3 }), keys = LuaFixtures.Probe.Keys({ [2] = 'b', [1] = 'a' }),
                     unboxed = LuaFixtures.Probe.Unbox('u'), empty = LuaFixtures.Probe.Total({}) }")!;
        Assert.Equal(new[] { "a", "b" }, p.Children!.Select(c => c.Name));
        Assert.Equal(2, p.Scores!["y"]);
        Assert.Equal(new[] { 4, 5, 6 }, p.Ids);
        Assert.Equal("boxed", p.Boxed2!.Text);
        Assert.Equal(6L, r.GetLong("total"));
        Assert.Equal("1=a,2=b", r.GetString("keys"));
        Assert.Equal("u", r.GetString("unboxed"));
        Assert.Equal(0L, r.GetLong("empty"));
    }

    [Theory]
    [InlineData("p.Children = { LuaFixtures.Probe(), 5 }", "bad element [2] (Probe expected, got integer)")]
    [InlineData("p.Ids = { 1, 'x' }", "bad element [2] (Int32 expected, got string)")]
    [InlineData("p.Scores = { x = 'one' }", "bad entry (String = Int32 expected, got string = string)")]
    [InlineData("p.Boxed2 = 5", "cannot set Probe.Boxed2")]
    public void Table_elements_that_do_not_fit_are_named(string code, string message)
    {
        var p = new Probe();
        _lua.Globals.Set("p", p);
        // The index in the message counts from 1 as the script does, so [2] names the second
        // element of the table.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(code));
        Assert.Contains(message, ex.Message);
        // Conversion ends before the member is written, so one bad element leaves it null and not
        // partly filled.
        Assert.Null(p.Children);
        Assert.Null(p.Ids);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // A script passes no argument for an out parameter: TryHalf(10) returns true and then 5.
        // The extra result comes back also when the method answers false, as 7 gives false and 3.
        // Swap takes both its values as arguments and returns them changed, 2 and 1.
        var r = _lua.DoString(@"
            local p = LuaFixtures.Probe()
            local ok, half = p:TryHalf(10)
            local odd, h2 = p:TryHalf(7)
            local a, b = p:Swap(1, 2)
            return { ok = ok, half = half, odd = odd, h2 = h2, a = a, b = b }")!;
        Assert.True(r.GetBool("ok"));
        Assert.Equal(5L, r.GetLong("half"));
        Assert.False(r.GetBool("odd"));
        Assert.Equal(3L, r.GetLong("h2"));
        Assert.Equal(2L, r.GetLong("a"));
        Assert.Equal(1L, r.GetLong("b"));
    }

    [Fact]
    public void Lua_function_becomes_a_delegate_with_stable_identity()
    {
        var p = new Probe();
        _lua.Globals.Set("p", p);
        // Adding the same function twice and removing it once must leave one listener. That works
        // only if the Lua function turns into an equal delegate each time it crosses, since a
        // delegate made afresh for RemoveListener would match nothing.
        _lua.DoString(@"
            got = {}
            function onFired(n, s) got[#got + 1] = s .. n end
            p:AddListener(onFired)
            p:AddListener(onFired)
            p:RemoveListener(onFired)
            p.Transform = function(v) return v * 3 end");
        Assert.Equal(1, p.ListenerCount);
        p.Fire(7, "x");
        // The listener puts the text before the number, so Fire(7, "x") records "x7".
        Assert.Equal("x7", _lua.Globals.GetTable("got")!.GetString(1));
        Assert.Equal(12, p.ApplyTransform(4));
        // The removal comes from a later chunk, so the delegate's identity has to outlast the
        // chunk that first passed the function.
        _lua.DoString("p:RemoveListener(onFired)");
        Assert.Equal(0, p.ListenerCount);
    }

    [Fact]
    public void Destroyed_engine_objects_read_as_nil()
    {
        var p = new Probe { Child = new Probe("child") };
        _lua.Globals.Set("p", p);
        Assert.Equal(false, Eval("p.Child == nil"));
        // The managed reference stays set; only IsAlive changes. The state is looked at when the
        // value crosses, so the next read of p.Child gives nil, and an object already dead gives
        // nil when it is stored under a new name.
        p.Child.IsAlive = false;
        Assert.Equal(true, Eval("p.Child == nil"));
        p.IsAlive = false;
        _lua.Globals.Set("q", p);
        Assert.Equal(true, Eval("q == nil"));
    }

    [Fact]
    public void Every_byte_value_survives_both_ways()
    {
        var p = new Probe();
        _lua.Globals.Set("p", p);
        // Values above 127 would change if the string went through a text encoding, and a zero
        // byte would cut a string that ends at zero. The length of 256 and the check of each byte
        // rule out both, and '\0\255\0' must still count three bytes.
        var r = _lua.DoString(@"
            local s = LuaFixtures.Probe.AllBytes()
            local ok = #s == 256
            for i = 0, 255 do ok = ok and s:byte(i + 1) == i end
            local t = {}
            for i = 0, 255 do t[#t + 1] = string.char(i) end
            local back = table.concat(t)
            p.Payload = back
            return { ok = ok, native = LuaFixtures.Probe.IsAllBytes(back), len = LuaFixtures.Probe.Length('\0\255\0') }")!;
        Assert.True(r.GetBool("ok"));
        Assert.True(r.GetBool("native"));
        Assert.Equal(3L, r.GetLong("len"));
        Assert.True(Probe.IsAllBytes(p.Payload));
        var t = _lua.NewTable();
        // The cast makes the static type object, so the kind of value has to be found from the
        // array at run time.
        t.Set("raw", (object)Probe.AllBytes());
        Assert.True(Probe.IsAllBytes(t.GetBytes("raw")!));
    }

    [Theory]
    [InlineData("LuaFixtures.Probe.Add('\\1\\2', 3)", "bad argument #1 to 'Probe.Add' (number expected, got string)")]
    [InlineData("LuaFixtures.Probe.Throw()", "native failure")]
    [InlineData("local _ = LuaFixtures.Probe().Missing.x", "attempt to index a nil value")]
    [InlineData("LuaFixtures.Probe.Pick(true)", "no overload of 'Probe.Pick' takes (boolean)")]
    [InlineData("LuaFixtures.Probe().Count = 'x'", "cannot set Probe.Count")]
    public void Bad_calls_into_native_code_are_clear_lua_errors(string code, string message)
    {
        using var log = new LogCapture();
        // DoString only builds the function here; the bad code runs inside Call, which returns a
        // failed result and sends the message to the log. A direct DoString would throw instead.
        var f = _lua.DoString("return { f = function() " + code + " end }")!.GetFunction("f")!;
        Assert.False(f.Call().Ok);
        Assert.True(log.Contains(LogType.Error, message), log.ToString());
        // The same environment must still take a good call after the failed one.
        Assert.Equal(5L, Eval("LuaFixtures.Probe.Add(2, 3)"));
    }

    [Fact]
    public void Errors_keep_their_value_through_native_calls_and_zero_results_stay_zero()
    {
        // The module lpeg is not there until this call, because the constructor passed false for
        // the built-in modules.
        _lua.AddBuiltinModules();
        var r = _lua.DoString(@"
            local lpeg = require 'lpeg'
            local thrown = { code = 7 }
            local okT, errT = pcall(lpeg.match, lpeg.Cmt(lpeg.P(1), function() error(thrown) end), 'x')
            local okS, errS = pcall(function() local m = lpeg.match(lpeg.P(1) / function() error('boom') end, 'x') return m end)
            local okN, errN = pcall(LuaFixtures.Probe.Throw)
            local p = LuaFixtures.Probe()
            return {
              sameTable = not okT and rawequal(errT, thrown), text = errS,
              native = errN, none = select('#', p:AddListener(function() end)),
              one = select('#', LuaFixtures.Probe.Add(1, 2)) }")!;
        Assert.True(r.GetBool("sameTable"));
        // one position only: where the script raised it
        Assert.Matches("^\\[string \"chunk\"\\]:5: boom$", r.GetString("text"));
        Assert.EndsWith("native failure", r.GetString("native"));
        // A method without a result gives no value at all, not a single nil; select('#') tells the
        // two apart where a plain assignment would not.
        Assert.Equal(0L, r.GetLong("none"));
        Assert.Equal(1L, r.GetLong("one"));
    }

    [Fact]
    public void Require_goes_only_through_the_host_loader()
    {
        // The file really exists in the working directory, where Lua's usual search path "./?.lua"
        // would find it. The failure of Require therefore shows that the disk is not searched.
        string evil = Path.Combine(Directory.GetCurrentDirectory(), "evil.lua");
        File.WriteAllText(evil, "return { evil = true }");
        try
        {
            var ex = Assert.Throws<LuaScriptException>(() => _lua.Require("evil"));
            Assert.Contains("module 'evil' not found", ex.Message);
            Assert.Equal(true, Eval("package.loadlib == nil and package.path == '' and package.cpath == '' and #package.searchers == 2"));

            string? asked = null;
            // Returning null means that the module is not found. Writing to name changes only what
            // the chunk is called in messages: the module still gets the name it was asked for, so
            // good returns "good" and not the path.
            _lua.SetLoader((ref string name) =>
            {
                asked = name;
                if (name != "good") return null;
                name = "scripts/good.lua";
                return System.Text.Encoding.UTF8.GetBytes("local n = ... return { name = n }");
            });
            Assert.Equal("good", _lua.Require("good")!.GetString("name"));
            Assert.Throws<LuaScriptException>(() => _lua.Require("evil"));
            // With a loader set, the request reaches it under the plain module name before it
            // fails.
            Assert.Equal("evil", asked);

            // The source stops after an open brace, so it cannot compile, and the error must name
            // the loader's "bad.lua" and not the requested "broken".
            _lua.SetLoader((ref string name) => { name = "bad.lua"; return "return {"u8.ToArray(); });
            var syntax = Assert.Throws<LuaScriptException>(() => _lua.Require("broken"));
            Assert.Contains("bad.lua", syntax.Message);
        }
        finally
        {
            // Deleting in finally keeps a failed assertion from leaving the file behind for other
            // tests in this directory.
            File.Delete(evil);
        }
    }

    [Fact]
    public void Native_calls_work_inside_coroutines_and_collected_objects_free_their_slots()
    {
        _lua.AddBuiltinModules();
        var p = new Probe();
        _lua.Globals.Set("p", p);
        // The native calls are made from a coroutine, which has a Lua stack of its own, and p:Fire
        // calls back into a Lua listener from there. The first resume yields the sum 3. The second
        // returns 'ABC', so the match result kept in a local has lived through the yield.
        var r = _lua.DoString(@"
            local lpeg = require 'lpeg'
            local got
            p:AddListener(function(n, s) got = s .. n end)
            local co = coroutine.create(function()
              local sum = LuaFixtures.Probe.Add(1, 2)
              local word = lpeg.match(lpeg.C(lpeg.R'az'^1) / function(w) return w:upper() end, 'abc')
              p:Fire(5, 'x')
              coroutine.yield(sum)
              return word
            end)
            local _, a = coroutine.resume(co)
            local _, b = coroutine.resume(co)
            for i = 1, 2000 do local tmp = LuaFixtures.Probe('t' .. i) end
            collectgarbage()
            return { a = a, b = b, got = got, same = p == LuaFixtures.Probe and 'no' or 'yes' }")!;
        Assert.Equal(3L, r.GetLong("a"));
        Assert.Equal("ABC", r.GetString("b"));
        Assert.Equal("x5", r.GetString("got"));
        // After 2,000 short-lived objects were made and a collection was run, the global must
        // still lead to the same Probe: a freed slot must not be one that a live object uses.
        Assert.Same(p, _lua.Globals.Get("p"));
    }
}

/// <summary>The same cases with native errors raised by the Lua wrappers (the way without the C entry points).</summary>
public sealed class LuaExposureTestsWithLuaWrappers : LuaExposureTests
{
    /// <summary>
    /// The inherited theories and facts run again through this constructor, so a case added to the
    /// base class is covered both ways without further work.
    /// </summary>
    public LuaExposureTestsWithLuaWrappers()
        : base(true)
    {
    }
}
