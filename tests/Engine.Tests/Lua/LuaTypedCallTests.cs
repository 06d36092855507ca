/*
 * Drives a native Sink and the struct Tally from Lua scripts and compares what arrives on each
 * side. The constructor sets _sink as the global sink in the runtime the base class made, so a
 * test can act in Lua and then look at the same object in C#. Script results come back in a
 * returned table and are read with typed getters. One test also makes a second runtime with
 * NewRuntime, which keeps the wrapper setting. The derived class passes true to run the inherited
 * cases with the wrappers.
 */
using Engine.Lua;
using LuaFixtures;

namespace Engine.Tests.Lua;

/// <summary>Calls from scripts on the compiled path: struct values, number and text conversions, cached texts, no allocation.</summary>
public class LuaTypedCallTests : LuaTestBase
{
    private readonly Sink _sink = new();

    public LuaTypedCallTests()
        : this(false)
    {
    }

    protected LuaTypedCallTests(bool luaWrappers)
        : base(false, luaWrappers)
    {
        _lua.Globals.Set("sink", _sink);
    }

    [Fact]
    public void Structs_keep_value_semantics_and_their_own_methods_change_them()
    {
        // Plain assignment in Lua shares one value, so same follows a: Hits goes from 2 to 5, then
        // to 8 after Bump(3), and the sum with T(1, 0.5) is 9 and 2.0. Reading a struct member
        // gives a copy: setting held.Hits to 99 leaves sink.Held.Hits at 1.
        var r = _lua.DoString(@"
            local T = LuaFixtures.Tally
            local a = T(2, 1.5)
            local same = a
            a.Hits = 5
            local bumped = a:Bump(3)
            local sum = a + T(1, 0.5)
            sink:Keep(a)
            local held = sink.Held
            held.Hits = 99
            local label = sink.Label
            label:Bump()
            return { hits = same.Hits, bumped = bumped, sum = sum.Hits, weight = sum.Weight, held = sink.Held.Hits,
                     text = tostring(a), eq = T(1, 2) == T(1, 2), zero = T().Hits, t = a, twice = sink:Twice(a).Hits,
                     label = label.Value, kept = sink.Label.Value,
                     equal = a:Equals(T(8, 1.5)), differs = a:Equals(T(1, 1)), hash = a:GetHashCode() == T(8, 1.5):GetHashCode() }")!;
        Assert.Equal((8L, 8L, 9L, 2.0, 1L), (r.GetLong("hits"), r.GetLong("bumped"), r.GetLong("sum"), r.GetNumber("weight"), r.GetLong("held")));
        Assert.Equal(("tally 8", true, 0L, 16L), (r.GetString("text"), r.GetBool("eq"), r.GetLong("zero"), r.GetLong("twice")));
        Assert.Equal((8, 1.5f), (_sink.Last.Hits, _sink.Last.Weight));
        Assert.Equal(8, r.Get<Tally>("t").Hits);
        // methods a struct inherits see the struct itself
        Assert.Equal((true, false, true), (r.GetBool("equal"), r.GetBool("differs"), r.GetBool("hash")));
        // a struct holding a reference stays a boxed copy: its method changes the copy only
        Assert.Equal((2L, 1L), (r.GetLong("label"), r.GetLong("kept")));
    }

    /// <summary>
    /// In the wrapping row 70000 becomes 70000 - 65536 = 4464 and 256 becomes 0, so the sum is 1 +
    /// 4464 + 0 + 1 = 4466. 2^40 is a float in Lua and passes as an integer because it has no
    /// fraction. The accented letter is two bytes in Lua, yet the text counts as 5 characters.
    /// </summary>
    [Theory]
    [InlineData("sink:Mix(3, 0.25)", 1.75)]
    [InlineData("sink:Wide(2^40, -3, 255, LuaFixtures.Suit.Spades)", 1099511627776.0 - 3 + 255 + 7)]
    [InlineData("sink:Wide(1, 70000, 256, 1)", 4466.0)] // as the general path: integers wrap into the narrow types
    [InlineData("sink:Store('h\u00e9llo')", 5.0)]
    [InlineData("sink:Twice(LuaFixtures.Tally(2, 1)).Weight", 2.0)]
    [InlineData("sink:Same(nil) == nil and 1 or 0", 1.0)]
    public void Compiled_calls_convert_as_the_general_path(string expr, double expected)
    {
        Assert.Equal(expected, _lua.DoString("return { v = " + expr + " }")!.GetNumber("v"));
    }

    [Theory]
    [InlineData("sink:Mix(1)")]
    [InlineData("sink:Mix(1, 2, 3)")]
    [InlineData("sink:Mix(1, nil)")]
    [InlineData("sink:Mix('a', 2)")]
    [InlineData("sink.Mix(1, 2)")]
    [InlineData("sink:Store(1)")]
    [InlineData("sink:Wide(1.5, 1, 1, 1)")]
    [InlineData("sink.Total = 'x'")]
    [InlineData("sink.Held = 3")]
    [InlineData("sink.Total = -1 return sink.Checked")]
    [InlineData("local h = sink.Held h.Hits = 'x'")]
    public void Members_used_before_fail_as_on_first_use(string failing)
    {
        static string Failure(LuaRuntime lua, string code) =>
            Assert.Throws<LuaScriptException>(() => lua.DoString(code, "case")).Message;

        // cold is the message when the member is used for the first time; the second runtime uses
        // the members in a loop before it meets the same code. Both run under the chunk name
        // "case", so the messages can match to the letter, position included.
        string cold = Failure(_lua, failing);
        using var warm = NewRuntime();
        warm.Globals.Set("sink", new Sink());
        warm.DoString(@"for i = 1, 3 do
            sink:Mix(i, 0.5) sink:Store('x') sink:Wide(1, 2, 3, 1) sink.Held = sink.Held
            sink.Total = sink.Checked local h = sink.Held h.Hits = h.Hits + 1 end");
        Assert.Equal(cold, Failure(warm, failing));
        Assert.Contains(":1: ", cold); // at the calling line
    }

    [Fact]
    public void Texts_from_scripts_are_made_once_per_lua_string_and_stay_right_past_the_cache()
    {
        _lua.DoString("sink:Store('_Color')");
        string first = _sink.Text!;
        _lua.DoString("sink:Store('_Color')");
        // Same compares references: the second call must get the very string object made for the
        // first, not an equal copy.
        Assert.Same(first, _sink.Text);

        // more texts than the cache holds, with collections between them: every one arrives as sent
        _lua.DoString(@"
            for i = 1, 3000 do
              local s = 'k' .. i
              assert(sink:Same(s) == s, s)
              if i % 500 == 0 then collectgarbage() end
            end
            local long = string.rep('x', 100) .. '!'
            assert(sink:Same(long) == long)
            -- names of no member are not kept
            for i = 1, 2000 do assert(sink['m' .. i] == nil) end
            assert(sink:Store('k7') == 2)");
        Assert.Equal("k7", _sink.Text);
    }

    [Fact]
    public void Warm_calls_with_numbers_texts_structs_and_members_allocate_nothing()
    {
        var f = _lua.DoString(@"
            local s, T = sink, LuaFixtures.Tally
            return { f = function()
              local x = 0
              for i = 1, 200 do
                x = s:Mix(x, 0.5)
                s.Total = x
                x = s.Total
                s:Keep(T(i, 0.5))
                s:Store('_Color')
                local v = s.Held
                s.Held = v + v
              end
              return x
            end }")!.GetFunction("f")!;
        // Two calls come first so that one-time work, such as JIT compiling and binding members,
        // is done before the count starts. The counter covers this thread alone. Call is used
        // because Invoke hands back an array, which would count as an allocation.
        f.Call();
        f.Call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Call();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200, _sink.Last.Hits);
    }
}

/// <summary>The same cases with native errors raised by the Lua wrappers (the way without the C entry points).</summary>
public sealed class LuaTypedCallTestsWithLuaWrappers : LuaTypedCallTests
{
    public LuaTypedCallTestsWithLuaWrappers()
        : base(true)
    {
    }
}
