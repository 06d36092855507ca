/*
 * Checks matching, captures, errors and memory accounting of the lpeg module inside the test
 * process. The constructor loads the module and stores its functions, with the helpers show and
 * all, as Lua globals, which later chunks of the same test use by bare name. Most tests then pass
 * a chunk to Run and compare the text it returns. The last two read Lpeg.Held, the number and
 * bytes of live pattern trees: one forces collections to get back to its starting figures, the
 * other leaves the work to the collector.
 */
using Engine;
using Engine.Lua;
using Engine.Lua.Modules;

namespace Engine.Tests.Lua;

public sealed class LpegTests : LuaTestBase
{
    public LpegTests()
        : base(true)
    {
        // None of these names is local, so they outlive this chunk. The helper show sorts keys by
        // their text because pairs promises no order, and prints number keys as bare values: {
        // 'a', 'b', type = 'field' } becomes {a,b,type=field}. By that order 10 comes before 2, so
        // lists of ten or more elements would print out of sequence. The helper all counts with
        // table.pack, so a nil result is printed as "nil" and not dropped.
        _lua.DoString(@"
            lpeg = require 'lpeg'
            P, R, S, V, C, Cc, Cg, Ct, Cs, Cmt, Carg, Cp, Cb, Cf = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Cg, lpeg.Ct, lpeg.Cs, lpeg.Cmt, lpeg.Carg, lpeg.Cp, lpeg.Cb, lpeg.Cf
            function show(v)
              if type(v) ~= 'table' then return tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              local out = {}
              for _, k in ipairs(keys) do out[#out + 1] = (type(k) == 'number' and '' or k .. '=') .. show(v[k]) end
              return '{' .. table.concat(out, ',') .. '}'
            end
            function all(...) local t = table.pack(...) local o = {} for i = 1, t.n do o[i] = show(t[i]) end return table.concat(o, ' ') end");
    }

    [Theory]
    [InlineData("lpeg.match(P'ab', 'abc')", "3")]
    [InlineData("lpeg.match(P'ab', 'xab')", "nil")]
    [InlineData("lpeg.match(P(2), 'x')", "nil")]
    [InlineData("lpeg.match(P(-1), '')", "1")]
    [InlineData("lpeg.match(R'09'^1, '123x')", "4")]
    [InlineData("lpeg.match(S'+-'^-1 * R'09'^1 / tonumber, '-42')", "-42")]
    [InlineData("lpeg.match((1 - P',')^0, 'ab,c')", "3")]
    [InlineData("lpeg.match(C(R'az'^1) * ' ' * C(R'az'^1), 'hi there')", "hi there")]
    [InlineData("lpeg.match(Ct(C(R'az')^0), 'abc')", "{a,b,c}")]
    [InlineData("lpeg.match(Ct(Cg(C(R'az'^1), 'k') * '=' * Cg(R'09'^1 / tonumber, 'v')), 'x=5')", "{k=x,v=5}")]
    [InlineData("lpeg.match(Ct(Cg(Cc'field', 'type') * Cg(C'a' * C'b')), 'ab')", "{a,b,type=field}")]
    [InlineData("lpeg.match(Cs((P'a' / 'A' + 1)^0), 'banana')", "bAnAnA")]
    [InlineData("lpeg.match(Cp() * 'a' * Cp(), 'a')", "1 2")]
    [InlineData("lpeg.match(C'a' * C'b' / '%2%1', 'ab')", "ba")]
    [InlineData("lpeg.match(C'a' / { a = 'found' }, 'a')", "found")]
    [InlineData("lpeg.match((C'a' * C'b') / 2, 'ab')", "b")]
    [InlineData("lpeg.match(#P'a' * C(1), 'a')", "a")]
    [InlineData("lpeg.match(-P'a' * 1, 'a')", "nil")]
    [InlineData("lpeg.match(Cf(C(R'09') * (',' * C(R'09'))^0, function(a, b) return a + b end), '1,2,3')", "6")]
    [InlineData("lpeg.match(Cg(C(1), 'x') * Cb'x', 'q')", "q")]
    [InlineData("lpeg.match(C(P'a'^0), 'aab', 3)", "")]
    [InlineData("lpeg.match(P'b', 'ab', -1)", "3")]
    [InlineData("(P'x' + 'y'):match('y')", "2")]
    [InlineData("lpeg.type(P'a') .. tostring(lpeg.type('a'))", "patternnil")]
    [InlineData("lpeg.match(lpeg.locale().digit^1, '77a')", "3")]
    [InlineData("lpeg.match(C'a' * C'b' + C'a' * C'c' + C'a' * C'd', 'ad')", "a d")]
    [InlineData("lpeg.match(P'a' * (P'b' * (C'c' * C(1))), 'abcd')", "c d")]
    [InlineData("lpeg.match((C'x' + C'y') * (C'x' + C'y') * -1, 'yx')", "y x")]
    public void Patterns_match_like_the_peg_library(string expr, string expected)
    {
        // The expression becomes the argument list of all, so several captures come back joined by
        // spaces. A match without captures gives the position after it: 'ab' in 'abc' gives 3.
        Assert.Equal(expected, Run("return all(" + expr + ")"));
    }

    [Fact]
    public void Small_grammar_numbers_balanced_parentheses_and_line_counting()
    {
        Assert.Equal("{1,2.5,-3}", Run(@"
            local number = C(S'-'^-1 * R'09'^1 * (P'.' * R'09'^1)^-1) / tonumber
            local list = Ct(number * (P',' * number)^0)
            return show(lpeg.match(list, '1,2.5,-3'))"));
        Assert.Equal("true false true", Run(@"
            local balanced = P{ 'B', B = '(' * ((1 - S'()') + V'B')^0 * ')' }
            local whole = balanced * -1
            return all(lpeg.match(whole, '(a(b)((c)))') ~= nil, lpeg.match(whole, '(()') ~= nil, lpeg.match(whole, '()') ~= nil)"));
        // The subject has six characters, three of them newlines, so the line goes from 1 to 4 and
        // the match ends at 7. The state table follows the start position 1 as the first extra
        // argument, which is what Carg(1) hands to the callback; returning pos lets the match go
        // on from there.
        Assert.Equal("4 7", Run(@"
            local state = { line = 1 }
            local newline = Cmt(P'\n' * Carg(1), function(_, pos, st) st.line = st.line + 1 return pos end)
            local text = (newline + 1)^0
            local r = lpeg.match(text, 'a\nb\n\nc', 1, state)
            return all(state.line, r)"));
    }

    [Theory]
    [InlineData(100, "ok")]
    [InlineData(20000, "too complex")]
    public void Deep_nesting_is_matched_or_refused_without_exhausting_the_stack(int depth, string expected)
    {
        // Each '(' enters rule B once more, so depth is the number of nested rule calls. A message
        // other than "too complex" is returned whole and shows up in the failed comparison.
        Assert.Equal(expected, Run(@"
            local balanced = P{ 'B', B = '(' * V'B'^0 * ')' }
            local s = string.rep('(', " + depth + @") .. string.rep(')', " + depth + @")
            local ok, r = pcall(lpeg.match, balanced, s)
            if ok then return r == #s + 1 and 'ok' or tostring(r) end
            return r:find('too complex') and 'too complex' or r"));
    }

    [Fact]
    public void Errors_inside_match_callbacks_reach_the_caller()
    {
        using var log = new LogCapture();
        // P'x' fails on 'y', so the choice reaches boom, which raises its error in the middle of
        // the match.
        var f = _lua.DoString(@"return { f = function()
            local boom = Cmt(Carg(1), function(_, pos, st) error(string.format('syntax error at [%s] line (%d)', st.file, st.line)) end)
            return lpeg.match(P'x' + boom, 'y', 1, { file = 'a.sproto', line = 3 }) end }")!.GetFunction("f")!;
        Assert.False(f.Call().Ok);
        Assert.True(log.Contains(LogType.Error, "syntax error at [a.sproto] line (3)"), log.ToString());
        // The missing rule is reported when the grammar is built, before any match, and DoString
        // throws where Call only returned a result that is not Ok.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("local g = P{ 'A', A = V'Missing' }"));
        Assert.Equal("2", Run("return all(lpeg.match(P'a', 'a'))"));
    }

    [Fact]
    public void Pattern_trees_count_once_while_held_and_stop_counting_when_collected()
    {
        var (patterns, bytes) = Lpeg.Held(_lua);
        // Long is a global, so the tree is still held at the next reading. The loop adds 100,000
        // letters to the first one, and a match of 100,001 letters ends at 100002.
        Assert.Equal("100002", Run("Long = P'a' for i = 1, 100000 do Long = Long * 'a' end return tostring(lpeg.match(Long, string.rep('a', 100001)))"));
        var (_, grown) = Lpeg.Held(_lua);
        // each step adds a literal and a share of a sequence node, whatever the length so far
        Assert.InRange(grown - bytes, 100000 * 120, 100000 * 200);
        Run("Long = nil collectgarbage() collectgarbage() return ''");
        // Both the count and the bytes must equal the first reading, so even one intermediate
        // pattern left behind fails the test.
        Assert.Equal((patterns, bytes), Lpeg.Held(_lua));
    }

    [Fact]
    public void Dropped_patterns_are_collected_as_their_trees_grow()
    {
        // Nothing here asks for a collection. A pattern holds two literals of 20,000 bytes, so the
        // 2 MB allowed below is room for about fifty of the 5,000.
        Run("local s = string.rep('a', 20000) for i = 1, 5000 do local q = P(s) * s end return ''");
        // 200 MB of trees were built; the collector, told of them, kept few alive at a time
        Assert.InRange(Lpeg.Held(_lua).Bytes, 0, 2 << 20);
    }
}
