/*
 * Feeds rows of Lua cases to a probe and compares the text each returns. A row holds a name for
 * failure messages, a chunk, and the expected text. Three theories take their rows from
 * SprotoCases, JsonCases and MemoryCases and pass them to Probe, which joins the schema, the
 * Prelude and the chunk into one script and runs it through LuaProbe twice, without and with the
 * wrappers option. The Prelude's globals and helpers serve all three tables, so a change there can
 * alter many expected texts. Chunks mostly turn errors into text with try, so an expected error is
 * compared like a normal result.
 */
using ProbeKit;

namespace Engine.Tests.Lua;

/// <summary>
/// Hostile scripts against "sproto.core" and "rapidjson", each run in a child process (a crash fails the row
/// instead of the run) both ways of raising errors. After each one the environment must run a known script,
/// have no native call open and close; the row's own result shows what the script saw.
/// </summary>
public sealed class ModuleHostileTests
{
    /// <summary>
    /// Runs ahead of the chunk and needs the global SCHEMA, which gsub turns from pairs of hex
    /// digits into bytes; the parentheses round gsub drop its second result, the count. keys sorts
    /// because pairs gives no fixed order. atlimit passes 999950 values as arguments to an outer
    /// function, close to Lua's usual limit of 1,000,000 stack slots, and calls try from above
    /// them. That function stores g's result in r before returning it: written as return g(), it
    /// would be a tail call, and the frame holding the values would be gone before the module ran.
    /// </summary>
    private const string Prelude = @"
core = require 'sproto.core'
json = require 'rapidjson'
lpeg = require 'lpeg'
BIN = (SCHEMA:gsub('..', function(x) return string.char(tonumber(x, 16)) end))
sp = core.newproto(BIN)
bag, item, node = core.querytype(sp, 'Bag'), core.querytype(sp, 'Item'), core.querytype(sp, 'Node')
-- 'ok' or 'error: ' and the message without its position
function try(f, ...)
  local ok, e = pcall(f, ...)
  if ok then return 'ok' end
  return 'error: ' .. (tostring(e):gsub('^[^:]*:%d+: ', ''))
end
function keys(t) local k = {} for x in pairs(t) do k[#k + 1] = tostring(x) end table.sort(k) return table.concat(k, ' ') end
function big(n) local t = {} for i = 1, n do t[i] = i end return t end
-- try(f, ...) with the stack all but full: a million values held below the call
function atlimit(f, ...)
  local args = table.pack(...)
  return (function(g, ...) local r = g() return r end)(function() return try(f, table.unpack(args, 1, args.n)) end, table.unpack(big(999950)))
end
";

    /// <summary>
    /// Some results turn on when the encoder reads a table. In the second row, encoding list[1]
    /// asks for a field the element lacks, and __index then fills list[1] to list[3] with ids 101
    /// to 103; element 1 is already in hand, so the ids come out as 1 102 103. The row that fills
    /// the stack nests 62 levels while the rows on the depth bound nest 100, so the former fails on
    /// the stack and the latter on depth. The first __gc row decodes 500 entries in 20 rounds,
    /// hence 10000.
    /// </summary>
    public static TheoryData<string, string, string> SprotoCases => new()
    {
        { "an __index that empties and refills a keyed array while it is encoded", @"
            local items = {}
            local mt = { __index = function(t, k)
              for key in pairs(items) do items[key] = nil end
              for i = 100, 120 do items[i] = { id = i } end
            end }
            items[1] = setmetatable({ id = 1 }, mt)
            items[2] = setmetatable({ id = 2 }, mt)
            return keys(core.decode(bag, core.encode(bag, { items = items })).items)", "1 2" },
        { "an __index that refills an array of a type while it is encoded", @"
            local list = {}
            list[1] = setmetatable({ id = 1 }, { __index = function(t, k) for i = 1, 3 do list[i] = { id = 100 + i } end end })
            list[2] = { id = 2 }
            local out = {}
            for i, v in ipairs(core.decode(bag, core.encode(bag, { list = list })).list) do out[i] = v.id end
            return table.concat(out, ' ')", "1 102 103" },
        { "an __index that raises a table", @"
            local err = {}
            local ok, e = pcall(core.encode, bag, setmetatable({}, { __index = function() error(err) end }))
            return tostring(not ok and e == err)", "true" },
        { "an __index that raises a message", @"
            return try(core.encode, item, setmetatable({}, { __index = function() error('boom') end }))", "error: boom" },
        { "an __index loop", @"
            local a, b = {}, {}
            setmetatable(a, { __index = b })
            setmetatable(b, { __index = a })
            return try(core.encode, item, a)", "error: '__index' chain too long; possible loop" },
        { "an __index that re-enters encode without end", @"
            local t = setmetatable({}, {})
            getmetatable(t).__index = function() return core.encode(item, t) end
            local r = try(core.encode, item, t)
            return r:match('stack overflow') or r", "stack overflow" },
        { "an __index that yields", @"
            return coroutine.wrap(function()
              return try(core.encode, item, setmetatable({}, { __index = function() coroutine.yield() end }))
            end)()", "error: attempt to yield across a C-call boundary" },
        { "a __newindex that errors on the table decode fills", @"
            local t = setmetatable({}, { __newindex = function() error('no') end })
            core.decode(item, core.encode(item, { id = 5, name = 'n' }), t)
            return rawget(t, 'id') .. rawget(t, 'name')", "5n" },
        { "decode into a shared table (the globals, one whose metatable is protected)", @"
            local bin = core.encode(item, { id = 1, name = 'x' })
            return try(core.decode, item, bin, _G) .. ' | ' .. try(core.decode, item, bin, setmetatable({}, { __metatable = false }))
              .. ' | ' .. tostring(rawget(_G, 'name'))",
            "error: bad argument #3 (table with a protected metatable) | error: bad argument #3 (table with a protected metatable) | nil" },
        { "__len, __pairs, __tostring, __eq and __call that error, on a message and its arrays", @"
            local bad = {}
            for _, m in ipairs({ '__len', '__pairs', '__tostring', '__eq', '__call', '__lt', '__concat' }) do
              bad[m] = function() error(m) end
            end
            local m = setmetatable({ list = setmetatable({ { id = 1 } }, bad), items = setmetatable({ [4] = { id = 4 } }, bad),
              one = setmetatable({ id = 9 }, bad) }, bad)
            local plain = { list = { { id = 1 } }, items = { [4] = { id = 4 } }, one = { id = 9 } }
            return tostring(core.encode(bag, m) == core.encode(bag, plain))", "true" },
        { "a NaN key in a keyed array", @"
            return try(core.decode, bag, core.encode(bag, { byw = { { id = 1, w = 0/0 } } }))", "error: table index is NaN" },
        { "a nil key in a keyed array", @"
            return try(core.decode, bag, core.encode(bag, { items = { { name = 'x' } } }))", "error: decode error" },
        { "a __gc that allocates and errors while messages are encoded", @"
            for i = 1, 200 do
              setmetatable({}, { __gc = function() local t = {} for j = 1, 100 do t[j] = { j } end error('gc ' .. i) end })
            end
            local m = { list = {} }
            for i = 1, 500 do m.list[i] = { id = i, name = string.rep('x', i) } end
            local n = 0
            for r = 1, 20 do n = n + #core.decode(bag, core.encode(bag, m)).list end
            return tostring(n)", "10000" },
        { "a __gc that re-enters the module", @"
            local got
            for i = 1, 50 do setmetatable({}, { __gc = function() got = core.decode(item, core.encode(item, { id = i })).id end }) end
            collectgarbage() collectgarbage()
            return math.type(got)", "integer" },
        { "a stack filled to its limit before decode", @"
            local t = { v = 1 }
            local c = t
            for i = 1, 62 do c.kids = { { v = i } } c = c.kids[1] end
            local bin = core.encode(node, t)
            return atlimit(core.decode, node, bin)", "error: stack overflow (sproto message nested too deep)" },
        { "a message nested past the bound, encoded", @"
            local t = { v = 1 }
            local c = t
            for i = 1, 100 do c.next = { v = i } c = c.next end
            return try(core.encode, node, t)", "error: The table is too deep" },
        { "a message nested past the bound, decoded", @"
            local m = '\0\0'
            for i = 1, 100 do m = string.pack('<I2I2I2s4', 2, 1, 0, m) end
            return try(core.decode, node, m)", "error: The table is too deep" },
        { "a sproto object's metatable holds nothing to call", @"
            local mt = getmetatable(sp)
            local n = 0
            for k in pairs(mt) do n = n + 1 end
            return type(mt) .. ' ' .. n .. ' ' .. tostring(getmetatable(item) == mt) .. ' ' .. tostring(core.querytype(sp, 'Bag') == bag)", "table 0 true true" },
        { "a __gc called by hand on a live object, on another module's object and on a light userdata", @"
            local gc = getmetatable(sp).__gc
            if gc then pcall(gc, sp) pcall(gc, lpeg.P(1)) pcall(gc, json.null) end
            return try(core.querytype, sp, 'Bag')", "ok" },
        { "a finaliser put in the open metatable brings a collected object back", @"
            local saved
            rawset(getmetatable(sp), '__gc', function(o) saved = o end)
            do local other = core.newproto(BIN) end
            collectgarbage() collectgarbage()
            rawset(getmetatable(sp), '__gc', nil)
            return type(saved) .. ' ' .. try(core.querytype, saved, 'Bag') .. ' ' .. try(core.querytype, sp, 'Bag')",
            "userdata error: bad argument #1 (Need a sproto object) ok" },
        { "forged objects: a light userdata, another module's object, a table, the wrong sproto object", @"
            return table.concat({ try(core.querytype, json.null, 'Bag'), try(core.encode, lpeg.P(1), {}), try(core.querytype, {}, 'Bag'),
              try(core.decode, sp, ''), try(core.querytype, item, 'Bag'), try(core.default, json.null) }, ' | ')",
            "error: bad argument #1 (Need a sproto object) | error: bad argument #1 (Need a sproto_type object, got userdata) | "
            + "error: bad argument #1 (Need a sproto object) | error: bad argument #1 (Need a sproto_type object, got userdata) | "
            + "error: bad argument #1 (Need a sproto object) | error: bad argument #1 (Need a sproto_type object, got userdata)" },
        { "deleteproto leaves a live object working", @"
            core.deleteproto(sp)
            collectgarbage()
            return tostring(core.querytype(sp, 'Bag') == bag)", "true" },
    };

    /// <summary>
    /// A kind in __jsontype wins over the keys: { x = 1 } marked as array has no elements and gives
    /// [], while { 1, 2 } marked as object gets the keys "1" and "2". In the row on decoded keys
    /// the empty key sorts first, so the expected text begins with a space. The stack rows nest 900
    /// levels and the bound row 1100, so the former fail on the stack and the latter on depth. The
    /// first __gc row decodes 2000 entries in 10 rounds, hence 20000. A doubled quote inside a
    /// chunk is one quote, as the chunks are verbatim strings.
    /// </summary>
    public static TheoryData<string, string, string> JsonCases => new()
    {
        { "tables whose metamethods error are read raw", @"
            local bad = {}
            for _, m in ipairs({ '__index', '__newindex', '__len', '__pairs', '__tostring', '__eq', '__call' }) do
              bad[m] = function() error(m) end
            end
            return json.encode(setmetatable({ a = setmetatable({ 1, 2 }, bad) }, bad))", "{\"a\":[1,2]}" },
        { "__jsontype that is not a kind, and kinds that disagree with the keys", @"
            return json.encode(setmetatable({ 1 }, { __jsontype = {} })) .. json.encode(setmetatable({}, { __jsontype = 'array' }))
              .. json.encode(setmetatable({ x = 1 }, { __jsontype = 'array' })) .. json.encode(setmetatable({ 1, 2 }, { __jsontype = 'object' }))",
            "[1][][]{\"1\":1,\"2\":2}" },
        { "tables that hold themselves", @"
            local a, o = {}, {}
            a[1] = a
            o.o = o
            return try(json.encode, a) .. ' | ' .. try(json.encode, o)", "error: nested too deep | error: nested too deep" },
        { "a stack filled to its limit before decode", @"
            return atlimit(json.decode, string.rep('[', 900) .. string.rep(']', 900))", "error: stack overflow (json nested too deep)" },
        { "a stack filled to its limit before encode", @"
            local t = {}
            local c = t
            for i = 1, 900 do c.x = {} c = c.x end
            return atlimit(json.encode, t)", "error: stack overflow (json nested too deep)" },
        { "a text nested past the bound", @"
            local v, e = json.decode(string.rep('[', 1100) .. string.rep(']', 1100))
            return tostring(v) .. ' ' .. e:match('nested too deep')", "nil nested too deep" },
        { "decoded keys are only texts, metamethod names included", @"
            local v = json.decode('{""nan"":1,"""":2,""__index"":3,""__jsontype"":4}')
            return keys(v) .. ' ' .. v.__index .. ' ' .. tostring(getmetatable(v).__index) .. ' ' .. getmetatable(v).__jsontype",
            " __index __jsontype nan 3 nil object" },
        { "marking a table whose metatable is protected", @"
            local locked = setmetatable({}, { __metatable = 'mine' })
            return try(json.object, locked) .. ' | ' .. try(json.array, _G) .. ' | ' .. tostring(getmetatable(_G)) .. ' ' .. getmetatable(locked)",
            "error: cannot change a protected metatable | error: cannot change a protected metatable | locked mine" },
        { "a __gc that allocates and errors while texts are encoded and decoded", @"
            for i = 1, 200 do
              setmetatable({}, { __gc = function() local t = {} for j = 1, 100 do t[j] = { j } end error('gc') end })
            end
            local doc = {}
            for i = 1, 2000 do doc[i] = { k = string.rep('v', i % 50), n = i } end
            local n = 0
            for r = 1, 10 do n = n + #json.decode(json.encode(doc)) end
            return tostring(n)", "20000" },
        { "a __gc that re-enters the module", @"
            local got
            for i = 1, 50 do setmetatable({}, { __gc = function() got = json.decode(json.encode({ i }))[1] end }) end
            collectgarbage() collectgarbage()
            return math.type(got)", "integer" },
        { "values that have no JSON form", @"
            return table.concat({ try(json.encode, { f = print }), try(json.encode, { 0/0 }), try(json.encode, math.huge),
              try(json.encode, coroutine.create(print)), try(json.encode, lpeg.P(1)) }, ' | ')",
            "error: value of type function cannot be encoded to json | error: error while encoding: NaN is not a JSON number | "
            + "error: error while encoding: Infinity is not a JSON number | error: value of type thread cannot be encoded to json | "
            + "error: value of type userdata cannot be encoded to json" },
    };

    /// <summary>Run under a cap of 16 MiB: what fails is the native call whose results pass the cap, as Lua's
    /// "not enough memory", which the script catches; what the script let go is collected.</summary>
    public static TheoryData<string, string, string> MemoryCases => new()
    {
        { "sproto decodes kept until the cap", @"
            local m = { list = {} }
            for i = 1, 1000 do m.list[i] = { id = i, name = 'item ' .. i } end
            local bin = core.encode(bag, m)
            local keep = {}
            local r = try(function() for i = 1, 1e6 do keep[i] = core.decode(bag, bin) end end)
            keep = nil
            collectgarbage()
            return r .. ' ' .. #core.decode(bag, bin).list", "error: not enough memory 1000" },
        { "sproto encodes of a large text kept until the cap", @"
            local s = string.rep('x', 3 << 20)
            local keep = {}
            local r = try(function() for i = 1, 100 do keep[i] = core.encode(item, { name = s }) end end)
            keep = nil
            collectgarbage()
            return r", "error: not enough memory" },
        { "sproto objects kept until the cap", @"
            local keep = {}
            local r = try(function() for i = 1, 1e6 do keep[i] = core.querytype(core.newproto(BIN), 'Bag') end end)
            keep = nil
            collectgarbage()
            collectgarbage()
            return r .. ' ' .. try(core.encode, bag, { one = { id = 1 } })", "error: not enough memory ok" },
        { "a sproto message whose decoded form passes the cap (4 MiB of booleans)", @"
            local m = string.pack('<I2I2I2s4', 2, 7, 0, string.rep('\1', 4 << 20))
            return try(core.decode, bag, m) .. ' ' .. #core.decode(bag, string.pack('<I2I2I2s4', 2, 7, 0, '\1\0')).flags", "error: not enough memory 2" },
        { "a packed stream that unpacks past the cap", @"
            return try(core.unpack, string.rep('\0', 4 << 20)) .. ' ' .. #core.unpack('\0')", "error: not enough memory 8" },
        { "a sproto message that holds one table on every path", @"
            local n = { v = 1 }
            for i = 1, 60 do n = { kids = { n, n } } end
            return try(core.encode, node, n)", "error: not enough memory" },
        { "a JSON value that holds one table on every path", @"
            local t = { 1 }
            for i = 1, 60 do t = { t, t } end
            return try(json.encode, t) .. ' ' .. json.encode({ { 1 }, { 1 } })", "error: not enough memory [[1],[1]]" },
        { "JSON decodes kept until the cap", @"
            local doc = {}
            for i = 1, 1000 do doc[i] = { k = 'v' .. i, n = i } end
            local text = json.encode(doc)
            local keep = {}
            local r = try(function() for i = 1, 1e6 do keep[i] = json.decode(text) end end)
            keep = nil
            collectgarbage()
            return r .. ' ' .. #json.decode(text)", "error: not enough memory 1000" },
        { "JSON encodes of a large text kept until the cap", @"
            local s = string.rep('x', 3 << 20)
            local keep = {}
            local r = try(function() for i = 1, 100 do keep[i] = json.encode({ s }) end end)
            keep = nil
            collectgarbage()
            return r", "error: not enough memory" },
    };

    /// <summary>
    /// Among these rows are metamethods that run in the middle of an encode or decode, finalisers
    /// that run during a collection, messages nested too deep, and objects of the wrong kind passed
    /// where a sproto or a type is wanted. The chunks are verbatim strings, so an escape such as \0
    /// is read by Lua and not by C#.
    /// </summary>
    [Theory]
    [MemberData(nameof(SprotoCases))]
    public void Sproto_survives_hostile_scripts(string name, string chunk, string expected) => Probe(name, chunk, expected);

    /// <summary>
    /// json.decode answers a text nested past its bound with nil and a message, so that row reads
    /// both results. json.encode raises instead, as decode does on a full stack, and those rows go
    /// through try or atlimit to get the error as text.
    /// </summary>
    [Theory]
    [MemberData(nameof(JsonCases))]
    public void Json_survives_hostile_scripts(string name, string chunk, string expected) => Probe(name, chunk, expected);

    /// <summary>
    /// 16 &lt;&lt; 20 is 16777216 bytes, and the sizes in the rows measure against it. A 3 MiB text
    /// and five encoded copies need 18 MiB; 4 MiB of packed zeros unpack to 32 MiB, since one zero
    /// byte becomes 8; a table held twice by its parent over 60 levels stands for 2^60 leaves. Rows
    /// that keep results set keep to nil before collectgarbage, because otherwise those values
    /// would still fill the memory. Where a row makes one more call after the error, it shows that
    /// the module works again.
    /// </summary>
    [Theory]
    [MemberData(nameof(MemoryCases))]
    public void Modules_under_a_memory_cap(string name, string chunk, string expected) => Probe(name, chunk, expected, "--memory=" + (16 << 20));

    /// <summary>
    /// limits holds extra options for LuaProbe and is empty for the rows without a cap. Both runs
    /// of a row start from a new environment, which the rows rely on: some change things others
    /// use, such as the one that puts a __gc into the sproto metatable or the one that calls
    /// deleteproto on sp.
    /// </summary>
    private static void Probe(string name, string chunk, string expected, params string[] limits)
    {
        // SCHEMA is assigned first because the Prelude reads it at once. The chunk becomes the
        // body of a function that is called on the spot, so its locals stay its own and its return
        // value becomes the result of the script. The newline before end keeps a Lua comment on
        // the chunk's last line from swallowing it.
        string code = "SCHEMA = '" + SprotoReference.HostileSchemaHex + "'\n" + Prelude + "\nreturn (function()\n" + chunk + "\nend)()";
        // The second pass adds --wrappers to the same limits, so a memory row runs under the cap
        // both times. The spread builds a new array and leaves limits as it was.
        foreach (var options in new[] { limits, [.. limits, "--wrappers"] })
        {
            var r = LuaProbe.Run(code, options);
            // Soundness is checked before the result, since the text from an environment that did
            // not survive says little. The message carries the options because both passes belong
            // to one test case and could not be told apart otherwise.
            Assert.True(r.Sound, name + " " + string.Join(" ", options) + ": " + r);
            // Assert.True with a built message, where Assert.Equal would show the two texts
            // without the row's name and options. When Result is null, the error is shown in its
            // place.
            Assert.True(expected == r.Result, name + " " + string.Join(" ", options) + ": expected " + expected + ", got " + (r.Result ?? r.Error));
        }
    }
}
