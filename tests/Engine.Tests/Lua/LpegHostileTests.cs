/*
 * Checks that hostile Lua chunks using the lpeg module give the expected text and leave their host
 * process sound. Two theories feed one helper: rows from Cases run without a limit and must match
 * the result exactly, while rows from Limited pass one option to the probe and need only contain
 * their text. The helper puts the same prelude of local names in front of the chunk, hands it to
 * LuaProbe.Run twice, without and then with "--wrappers", and checks soundness before the answer.
 * Rows share no Lua state, since a run gets nothing but the chunk's text and its options.
 */
using ProbeKit;

namespace Engine.Tests.Lua;

/// <summary>
/// Scripts that try to break the "lpeg" module: huge capture counts, forged metamethod calls, erroring,
/// mutating and yielding callbacks, patterns that grow without bound. Each runs in a child process, so that a
/// regression fails its row instead of killing the run; the process must live, answer what the row expects,
/// and leave an environment that still runs a known script, has no native call open and closes.
/// </summary>
public sealed class LpegHostileTests
{
    // one line, so that positions in messages are the chunk's own lines
    private const string Prelude =
        "local lpeg = require 'lpeg' " +
        "local P, R, V, C, Cc, Ct, Cg, Cb, Cf, Cmt, Cs = lpeg.P, lpeg.R, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Ct, lpeg.Cg, lpeg.Cb, lpeg.Cf, lpeg.Cmt, lpeg.Cs " +
        "local mt = getmetatable(P'a') " +
        "local function values(n) local t = {} for i = 1, n do t[i] = i end return t end ";

    /// <summary>
    /// A row is a name, a chunk and the text of its results, joined by tabs, so a caught error
    /// reads "false", a tab and the message. Sizes are picked to cross a bound. Six times 200,000
    /// constants are 1,200,000 values, more than the 1,000,000 slots a Lua stack has by default.
    /// Doubling P'a' gives 2^20 = 1048576 literals at step 20, the node limit itself, so the
    /// sequence nodes take it over. In the long choice the -1 after each alternative stops 'x1'
    /// from winning on 'x100000', whose seven characters end at position 8.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // stack discipline: every capture reserves what it pushes
        { "constants after a collection", "local p = Cc(table.unpack(values(100))) collectgarbage() local n = select('#', lpeg.match(p, '')) collectgarbage() return n", "100" },
        { "constants in a table", "local p = Ct(Cc(table.unpack(values(300)))) collectgarbage() return #lpeg.match(p, '')", "300" },
        { "200,000 constants", "local p = Cc(table.unpack(values(200000))) collectgarbage() return select('#', lpeg.match(p, ''))", "200000" },
        { "more values than the stack holds", "local p = Cc(table.unpack(values(200000))) p = p * p * p * p * p * p return pcall(lpeg.match, p, '')", "false\ttoo many captures" },
        { "match-time results", "local t = values(100000) local p = Cmt(P(true), function() return true, table.unpack(t) end) collectgarbage() return select('#', lpeg.match(p * p, ''))", "200000" },
        { "function results in a table", "local t = values(100000) collectgarbage() return #lpeg.match(Ct((P(1) / function() return table.unpack(t) end)^0), 'xyz')", "300000" },
        { "a fold handed many values", "local p = Cf(Cc(0) * Cc(table.unpack(values(50000))), function(a, ...) return a + select('#', ...) end) collectgarbage() return lpeg.match(p, '')", "50000" },
        // callbacks run protected; their errors reach the script unchanged
        { "an erroring function capture", "return pcall(lpeg.match, P(1) / function() error('boom') end, 'x')", "false\tprobe:1: boom" },
        { "an error table from a match-time capture", "local e = {} local ok, got = pcall(lpeg.match, Cmt(P(1), function() error(e) end), 'x') return ok, got == e", "false\ttrue" },
        { "an erroring fold", "return pcall(lpeg.match, Cf(C(1) * C(1), function() error('fold', 0) end), 'xy')", "false\tfold" },
        { "an erroring __index of a lookup table", "local t = setmetatable({}, { __index = function() error('no key', 0) end }) return pcall(lpeg.match, C(1) / t, 'x')", "false\tno key" },
        { "an __index that empties and refills its table", "local t = { a = 1 } setmetatable(t, { __index = function(s, k) for key in pairs(s) do s[key] = nil end for i = 1, 100 do rawset(s, 'k' .. i, i) end return 'v' end }) return lpeg.match((C(1) / t)^0, 'xyz')", "v\tv\tv" },
        { "a replacement with __tostring", "local v = setmetatable({}, { __tostring = function() error('called') end }) return pcall(lpeg.match, Cc(v) / '%1', '')", "false\tinvalid replacement value (a table)" },
        { "a yielding callback", "return coroutine.wrap(function() return pcall(lpeg.match, P(1) / function() coroutine.yield(1) end, 'x') end)()", "false\tattempt to yield across a C-call boundary" },
        { "a callback that collects", "local r = lpeg.match(Ct((C(1) / function(c) collectgarbage() return P(c) and c end)^0), 'abc') return table.concat(r)", "abc" },
        { "matches nested through callbacks without end", "local f f = function(s) return lpeg.match(C(1) / f, s) end local ok, e = pcall(f, 'x') return ok, tostring(e):find('stack overflow') ~= nil", "false\ttrue" },
        { "deep matches nested in deep matches", "local s = string.rep('(', 340) .. 'x' .. string.rep(')', 340) local deep local inner = Cmt(P'x', function(subject, pos) lpeg.match(deep, subject) return pos end) deep = P{ 'B', B = '(' * (V'B' + inner)^0 * ')' } return pcall(lpeg.match, deep, s)", "false\tprobe:1: pattern too complex (too many nested calls)" },
        { "finalisers that change a grammar while it is read", @"
            local g = { 'r1' }
            for i = 1, 2000 do setmetatable({}, { __gc = function() for k = 1, 20 do g['x' .. i .. '_' .. k] = P'x' end end }) end
            for i = 1, 300 do g['r' .. i] = function() return true end end
            local ok = pcall(P, g) return 'done'", "done" },
        // handles cannot be forged; the metatable stays readable and holds nothing unsafe
        { "the metatable offers no collector and no hidden key", "local keys = 0 for k in pairs(mt) do if type(k) ~= 'string' then return 'hidden key' end keys = keys + 1 end return mt.__gc == nil, mt.__index == lpeg, keys", "true\ttrue\t10" },
        { "metamethods refuse a light userdata", "local j = require 'rapidjson' local out = {} for _, m in ipairs { '__add', '__mul', '__sub', '__unm', '__len', '__pow', '__div', '__tostring' } do out[#out + 1] = tostring(pcall(mt[m], j.null, j.null)) end return table.concat(out, ' ')", "false false false false false false false false" },
        { "metamethods refuse a struct's bits", "local c = Engine.Color(0, 0, 0, 0) local out = {} for _, m in ipairs { '__add', '__unm', '__div', '__tostring' } do out[#out + 1] = tostring(pcall(mt[m], c, P'a')) end return table.concat(out, ' '), pcall(lpeg.match, c, 'x')", "false false false false\tfalse\tbad argument #1 (pattern expected, got userdata)" },
        { "metamethods refuse another module's object", "local s = require('sproto.core').newproto(('" + SprotoReference.SchemaHex + "'):gsub('..', function(h) return string.char(tonumber(h, 16)) end)) return select(2, pcall(mt.__add, s, P'a'))", "bad argument #1 (pattern expected, got userdata)" },
        { "a rewritten metatable breaks nobody's safety", "mt.__index = nil mt.__add = function() return 'mine' end mt.__gc = function(p) KEPT = KEPT or {} KEPT[#KEPT + 1] = p end for i = 1, 100 do local q = P'q' end collectgarbage() collectgarbage() local stale = 0 for _, p in ipairs(KEPT or {}) do if not pcall(lpeg.match, p, 'q') then stale = stale + 1 end end return P'a' + P'b', lpeg.match(P'ab', 'ab'), stale", "mine\t3\t100" },
        { "character classes stored into a type table", "local ok = pcall(lpeg.locale, Engine.Log) return ok, rawget(Engine.Log, 'alnum'), lpeg.match(lpeg.locale({}).digit^1, '12a')", "false\tnil\t3" },
        // trees are bounded
        { "a pattern built step by step", "local p = P'a' for i = 1, 100000 do p = p * 'a' end return lpeg.match(p, string.rep('a', 100001))", "100002" },
        { "a long choice", "local p = P'x0' for i = 1, 100000 do p = p + P('x' .. i) * -1 end return lpeg.match(p, 'x100000')", "8" },
        { "a pattern doubled until too big", "local p = P'a' for i = 1, 40 do local ok, e = pcall(function() p = p * p end) if not ok then return i, e end end", "20\tprobe:1: pattern too big (more than 1048576 nodes)" },
        { "a repetition of two billion", "return pcall(function() return P(true)^-2000000000 end)", "false\tprobe:1: pattern too big (more than 1048576 nodes)" },
        { "a grammar that holds itself", "local t = {} t[1] = t return pcall(P, t)", "false\tgrammar nested too deeply" },
        { "a group that refers to itself", "return pcall(lpeg.match, Cg(Cb'x', 'x') * Cb'x', '')", "false\tback reference 'x' not found" },
        { "a chain of 100,000 back references", "local p = Cg(Cc(1), 'x') for i = 1, 100000 do p = p * Cg(Cb'x', 'x') end return pcall(lpeg.match, p * Cb'x', '')", "false\ttoo many nested captures" },
    };

    /// <summary>Rows run under a limit of the probe ("--memory=bytes", "--run=seconds"): the result, or the error
    /// the chunk ended with, holds the row's text.</summary>
    public static TheoryData<string, string, string, string> Limited => new()
    {
        { "a tree past the memory cap", "--memory=8000000", "return pcall(function() local p = P'a' for i = 1, 100000 do p = p * 'a' end return 'built' end)", "false\tnot enough memory" },
        { "constants past the memory cap", "--memory=12000000", "local t = values(200000) return pcall(function() return select('#', lpeg.match(Ct(Cc(table.unpack(t))), '')) end)", "false\tnot enough memory" },
        { "a capture table past the memory cap", "--memory=16000000", "local s = string.rep('x', 1000000) return pcall(function() return #lpeg.match(Ct(C(1)^0), s) end)", "false\tnot enough memory" },
        { "captures past the memory cap", "--memory=64000000", "local s = string.rep('x', 20000000) return pcall(lpeg.match, C(1)^0 * P(false), s)", "false\tnot enough memory" },
        { "a match that backtracks for ever", "--run=1", "local r = P{ 'R', R = 'a' * V'R' * 'x' + 'a' * V'R' * 'y' + P(true) } return lpeg.match(r, string.rep('a', 40))", "script ran longer than 1 s" },
    };

    /// <summary>
    /// The null limit selects the exact comparison in Probe, so a changed message, a lost value or
    /// an extra result fails the row even when the process lives.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Leaves_the_process_and_the_environment_sound(string name, string chunk, string expected) =>
        Probe(name, null, chunk, expected);

    /// <summary>
    /// The limits are small against what the chunks ask for. A subject of 20,000,000 characters
    /// takes 20 MB of its 64 MB cap, which leaves about two bytes for each one-character capture.
    /// The backtracking grammar opens R twice at each 'a', since neither 'x' nor 'y' ever follows,
    /// so 40 letters cost in the order of 2^40 attempts and only the time limit ends it. When
    /// changing a cap, keep it high enough for the prelude and the subject, or the row fails before
    /// it reaches the pattern code it is meant to test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limited))]
    public void Ends_at_the_limits_with_the_process_and_the_environment_sound(string name, string limit, string chunk, string expected) =>
        Probe(name, limit, chunk, expected);

    /// <summary>
    /// The comparison is chosen once from limit and then used for both runs, so the two ways of
    /// raising errors are held to the same text. For a limited row the result is looked at first,
    /// then the error; when both are null the empty string takes their place, and the row fails as
    /// an ordinary assertion instead of throwing on null.
    /// </summary>
    private static void Probe(string name, string? limit, string chunk, string expected)
    {
        // a time limit, once past, may end the whole chunk: a limited row's text may come as its error
        Action<LuaProbeResult> check = limit == null
            ? r => Assert.Equal(expected, r.Result)
            : r => Assert.Contains(expected, r.Result ?? r.Error ?? "", StringComparison.Ordinal);
        // The plain run comes first, so a fault common to both ways shows up without "--wrappers"
        // in play. The first failing assertion ends the row, and the second run is then not made.
        foreach (bool wrappers in new[] { false, true })
        {
            // A new list for each pass keeps the options apart: a Cases row sends nothing and then
            // "--wrappers", a Limited row sends its limit and then its limit with "--wrappers".
            var options = new List<string>();
            if (limit != null) options.Add(limit);
            if (wrappers) options.Add("--wrappers");
            var r = LuaProbe.Run(Prelude + chunk, options.ToArray());
            // Soundness goes first because a right answer from a damaged environment must still
            // fail. The message carries the row's name and the probe's own text, which shows what
            // the run ended with.
            Assert.True(r.Sound, name + ": " + r);
            check(r);
        }
    }
}
