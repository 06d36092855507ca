/*
 * Checks the Lua module sproto.core against pinned bytes, values and error texts. The constructor
 * runs Prelude in the runtime it gets from LuaTestBase, which leaves the globals core, hex, unhex
 * and sp for later snippets to use. Tests then build Lua source by joining strings, run it, and
 * either compare the string that comes back or let asserts inside the Lua code raise. Where an
 * error should reach the host, the test calls a Lua function from C# and reads the captured log.
 * SprotoReference holds the schema bytes, which the schema compiler tests also compare against.
 */
using Engine;
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class SprotoCoreTests : LuaTestBase
{
    /// <summary>
    /// The Lua functions and variables here are globals on purpose, since each later snippet is a
    /// separate chunk and could not see locals. The brackets around gsub drop its second result,
    /// the match count, which would otherwise travel on as an extra argument, for example from
    /// unhex into newproto.
    /// </summary>
    private const string Prelude = @"
            core = require 'sproto.core'
            function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            function unhex(h) return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            sp = core.newproto(unhex('" + SprotoReference.SchemaHex + "'))";

    /// <summary>
    /// Runs before each test case, because xunit builds a new instance per case, so st, msg and sp
    /// set by one case do not leak into another through Lua globals.
    /// </summary>
    public SprotoCoreTests()
        : base(true)
    {
        _lua.DoString(Prelude);
    }

    /// <summary>
    /// Rows are type name, Lua table, encoded hex and packed hex. A small integer n is stored
    /// inline as (n + 1) * 2 in 16 bits, so id 7 becomes 16. The second row uses 0x7fff because
    /// (32767 + 1) * 2 = 65536 no longer fits, which forces the number into the data part. It also
    /// covers an empty string, an empty array and false, all of which must be written rather than
    /// left out. The third nests types inside an array, with absent fields in between.
    /// </summary>
    public static TheoryData<string, string, string, string> Messages => new()
    {
        { "Fish", "{ id = 7, name = 'golden', alive = true }",
            "030010000000040006000000676f6c64656e", "45031004f106676f6c6403656e" },
        { "Fish", "{ id = 0x7fff, name = '', alive = false, path = {} }",
            "05000000000002000100000004000000ff7f00000000000000000000", "41050211010403ff7f00" },
        { "Room", "{ roomid = 12, fish = { {id = 1, name = 'a'}, {id = 2, alive = true} }, tags = {'x', 'yz'}, flags = {true, false, true} }",
            "04001a000000000000001b0000000b00000002000400000001000000610800000003000600010004000b000000010000007802000000797a03000000010001",
            "05041a441b0b14020431016108aa03060104220b01c67802797a51030101" },
    };

    /// <summary>
    /// Takes each row through the whole chain, table to encoded to packed to unpacked to table, and
    /// pins the bytes at both middle stages. A fault shared by an encoder and its decoder would
    /// survive a plain round trip, but not the comparison with fixed hex.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Messages_encode_pack_unpack_and_decode_byte_exact(string type, string table, string enc, string pack)
    {
        // Sets st and msg as globals, which every Run call below reads, so this must come first.
        _lua.DoString("st = core.querytype(sp, '" + type + "') msg = " + table);
        Assert.Equal(enc, Run("return hex(core.encode(st, msg))"));
        Assert.Equal(pack, Run("return hex(core.pack(core.encode(st, msg)))"));
        // unpacking gives the message back (with zero padding to 8 bytes), which decodes to the same table
        Assert.StartsWith(enc, Run("return hex(core.unpack(unhex('" + pack + "')))"));
        // The helper walks the keys of both tables, as one pass alone would miss a key present
        // only in the other. decode also returns the number of bytes it read, which must be the
        // encoded length without the padding: the first row has 18 bytes, unpacked to 24, and n
        // must be 18.
        Assert.Equal("same", Run(@"
            local back, n = core.decode(st, core.unpack(unhex('" + pack + @"')))
            local function same(a, b)
              if type(a) ~= 'table' or type(b) ~= 'table' then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k, v in pairs(b) do if not same(v, a[k]) then return false end end
              return true
            end
            assert(n == #unhex('" + enc + @"'), 'bytes read ' .. n)
            return same(back, msg) and 'same' or 'different'"));
    }

    /// <summary>
    /// Packing works on groups of eight bytes. Thirty bytes of 0x8a are padded with two zeros to
    /// 32, giving four full groups: a ff marker, then the group count less one (3), then the bytes
    /// as they are. Sixteen zero bytes are two groups with nothing set, so only their two zero tag
    /// bytes remain.
    /// </summary>
    [Theory]
    [InlineData("string.rep('\\138', 30)", "ff038a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a0000")]
    [InlineData("string.rep('\\0', 16)", "0000")]
    public void Packing_vectors(string input, string packed)
    {
        Assert.Equal(packed, Run("return hex(core.pack(" + input + "))"));
        // Unpacking returns whole groups, so the result is cut to the input's hex length before
        // comparing: 60 digits for the 30 byte input, where unpack yields 64.
        Assert.Equal(Run("return hex(" + input + ")"), Run("return hex(core.unpack(core.pack(" + input + ")))").Substring(0, Run("return hex(" + input + ")").Length));
    }

    [Fact]
    public void Fixed_point_binary_big_integers_and_doubles_round_trip()
    {
        // score is declared integer(2) in the schema, so it travels as hundredths: 12.345 becomes
        // 1235 and reads back as 12.35. The blob holds a zero byte and 255 to show that it is
        // neither cut at a zero nor treated as text. The big values need more than 32 bits, and
        // path mixes one of them with a small and a negative element. math.type makes sure the
        // large number stays an integer and is not turned into a float.
        Assert.Equal("ok", Run(@"
            local st = core.querytype(sp, 'Room')
            local bin = core.encode(st, { score = 12.345, blob = '\0\1\255', big = 0x123456789, roomid = -5 })
            local t = core.decode(st, bin)
            assert(t.score == 12.35, tostring(t.score))
            assert(t.blob == '\0\1\255')
            assert(t.big == 0x123456789 and math.type(t.big) == 'integer')
            assert(t.roomid == -5)
            local f = core.decode(core.querytype(sp, 'Fish'), core.encode(core.querytype(sp, 'Fish'), { speed = 1.5, path = { 1, -2, 0x100000000 } }))
            assert(f.speed == 1.5 and f.path[1] == 1 and f.path[2] == -2 and f.path[3] == 0x100000000)
            return 'ok'"));
    }

    [Fact]
    public void Protocols_types_and_defaults()
    {
        // Looking up a protocol by name gives its tag and both types, while looking it up by tag
        // gives the name first. The type handles are compared with ==, so two lookups of one type
        // must give equal values. The null from rapidjson stands for a missing type here and
        // encodes to an empty string, whatever the table holds. Slot 3 must be saved before it is
        // loaded.
        Assert.Equal("ok", Run(@"
            local tag, req, resp = core.protocol(sp, 'spawn')
            assert(tag == 1 and req == core.querytype(sp, 'spawn.request') and resp == core.querytype(sp, 'spawn.response'))
            local name = core.protocol(sp, 1)
            assert(name == 'spawn')
            assert(core.protocol(sp, 99) == nil and core.querytype(sp, 'Nope') == nil)
            assert(core.encode(require('rapidjson').null, { id = 1 }) == '') -- the empty message of an empty response
            local d = core.default(core.querytype(sp, 'Room'))
            assert(d.roomid == 0 and d.score == 0.0 and math.type(d.score) == 'float' and d.blob == '' and type(d.fish) == 'table')
            core.saveproto(sp, 3)
            assert(core.loadproto(3) == sp)
            assert(core.newproto('\1\2\3') == nil)
            return 'ok'"));
    }

    [Fact]
    public void Nothing_is_zero_results_and_defaults_show_array_elements()
    {
        // A comparison with nil cannot tell a nil result from no result at all, since Lua fills
        // the gap with nil. select('#', ...) counts what was really returned, so these lookups
        // must push nothing. The __array checks show that a default array carries a sample of its
        // element: a type name, an empty string, false or 0.
        Assert.Equal("ok", Run(@"
            assert(select('#', core.querytype(sp, 'NoSuch')) == 0)
            assert(select('#', core.protocol(sp, 'nope')) == 0 and select('#', core.protocol(sp, 99)) == 0)
            assert(select('#', core.newproto('\1\2\3')) == 0)
            local room = core.default(core.querytype(sp, 'Room'))
            assert(room.fish.__array == 'Fish' and room.tags.__array == '' and room.flags.__array == false)
            assert(core.default(core.querytype(sp, 'Fish')).path.__array == 0)
            return 'ok'"));
    }

    /// <summary>The rows of the reference's table of behaviours measured against the public binding, each with
    /// what ours must answer: an error text (with the calling line's position, as the public errors carry)
    /// or the call's result.</summary>
    [Theory]
    [InlineData("encode error texts", "core.encode(fish, { name = 5 })", "error: chunk:1: Fish.name[0] is not a string (Is a number)")]
    [InlineData("encode error texts", "core.encode(fish, { path = 5 })", "error: chunk:1: Fish.path(1) should be a table or an userdata with metamethods (Is a number)")]
    [InlineData("encode error texts", "core.encode(room, { flags = { 1 } })", "error: chunk:1: Room.flags[1] is not a boolean (Is a number)")]
    [InlineData("encode error texts", "core.encode(room, { fish = { { id = 1 }, { name = 5 } } })", "error: chunk:1: Fish.name[0] is not a string (Is a number)")]
    [InlineData("encode error texts", "core.encode(fish, { id = 1.5 })", "error: chunk:1: Fish.id[0] is not an integer (Is a number)")]
    [InlineData("a wrong value inside an array of a type", "core.encode(room, { fish = { 1 } })", "error: chunk:1: Room.fish[1] is not a table (Is a number)")]
    [InlineData("decode of bad input", "core.decode(room, '\\1')", "error: chunk:1: decode error")]
    [InlineData("decode of truncated input", "core.decode(room, core.encode(room, { roomid = 100000, tags = { 'x' } }):sub(1, -2))", "error: chunk:1: decode error")]
    [InlineData("decode of empty input", "core.decode(room, '')", "error: chunk:1: decode error")]
    [InlineData("a numeric string for a number field", "core.encode(fish, { id = '12', speed = '1.5' }) == core.encode(fish, { id = 12, speed = 1.5 })", "true")]
    [InlineData("a numeric string for a number field", "core.decode(room, core.encode(room, { score = '12.5', roomid = '0x10', big = '1e2' })).score", "12.5")]
    [InlineData("a numeric string for a number field", "core.encode(fish, { path = { '1', 2, '3' } }) == core.encode(fish, { path = { 1, 2, 3 } })", "true")]
    [InlineData("a string that is not a number", "core.encode(fish, { speed = 'abc' })", "error: chunk:1: Fish.speed[0] is not a number (Is a string)")]
    [InlineData("a string that is not a number", "core.encode(room, { score = 'x' })", "error: chunk:1: Room.score[0] is not a number (Is a string)")]
    [InlineData("a string that is not a number", "core.encode(fish, { id = 'seven' })", "error: chunk:1: Fish.id[0] is not an integer (Is a string)")]
    [InlineData("a string that is not a number", "core.encode(fish, { path = { 1, 'two' } })", "error: chunk:1: Fish.path[2] is not an integer (Is a string)")]
    [InlineData("querytype with a number", "select('#', core.querytype(sp, 5))", "0")]
    [InlineData("encode(nil, t)", "core.encode(nil, { id = 1 })", "error: chunk:1: bad argument #1 (Need a sproto_type object, got nil)")]
    [InlineData("encode(st, 5)", "core.encode(fish, 5)", "error: chunk:1: bad argument #2 (table expected, got number)")]
    public void Lua_api_agrees_with_the_public_binding_reference_rows(string row, string call, string expected)
    {
        // both ways of raising a native function's error: the C entry points and the Lua wrappers
        LuaRuntime.PreferLuaWrappers = true;
        // The static switch is on only while this runtime is constructed and is put back before
        // anything else happens, so runtimes made later do not pick it up.
        using var wrapped = new LuaRuntime();
        LuaRuntime.PreferLuaWrappers = false;
        // This runtime does not go through the fixture's constructor, so the modules and the
        // prelude have to be loaded here, in that order, because the prelude requires sproto.core.
        wrapped.AddBuiltinModules();
        wrapped.DoString(Prelude);
        foreach (var lua in new[] { _lua, wrapped })
        {
            // fish and room are looked up separately in each runtime, from that runtime's own sp.
            // The call below runs under the chunk name =chunk, and the leading equals sign makes
            // Lua print the rest as it is, which gives the chunk:1: prefix the rows expect.
            // Results and errors are both turned into strings, so one comparison serves all rows.
            lua.DoString("fish = core.querytype(sp, 'Fish') room = core.querytype(sp, 'Room')");
            // not a tail call: a Lua wrapper called in one takes its caller's place, and with it the position
            string got = lua.DoString("return { v = (function() local ok, v = pcall(function() local r = " + call
                + " return r end) if ok then return tostring(v) end return 'error: ' .. tostring(v) end)() }", "=chunk")!.GetString("v")!;
            // Uses True instead of Equal so that the failure text can name the row and say which
            // of the two runtimes disagreed.
            Assert.True(expected == got, row + (lua == wrapped ? " (wrappers)" : "") + ": expected " + expected + ", got " + got);
        }
    }

    /// <summary>
    /// Slot 16 is refused as out of range, while 9 is a valid index with nothing saved in it. The
    /// second row therefore needs slot 9 to stay empty; the protocol test above uses slot 3.
    /// </summary>
    [Theory]
    [InlineData("core.saveproto(sp, 16)", "Invalid global slot index 16")]
    [InlineData("core.loadproto(9)", "nil sproto at index 9")]
    public void Slot_errors_get_the_public_texts(string call, string message)
    {
        Assert.EndsWith(":1: " + message, Run("local ok, e = pcall(function() return " + call + " end) assert(not ok) return e"));
    }

    /// <summary>
    /// The rows cut the input inside the field header, cut its last byte, give less than the two
    /// byte field count, announce five fields with room for one, and claim data far longer than the
    /// buffer. In the fifth row the header takes 8 bytes (a count and three fields), so bytes 9 and
    /// 10 are the low half of the first data length, which becomes 65535. The last row claims
    /// 0x7fffffff bytes, where adding to the length in 32 bits would overflow.
    /// </summary>
    [Theory]
    [InlineData("bin:sub(1, 5)")]
    [InlineData("bin:sub(1, #bin - 1)")]
    [InlineData("'\\1'")]
    [InlineData("'\\5\\0\\0\\0'")]
    [InlineData("bin:sub(1, 8) .. '\\255\\255' .. bin:sub(11)")]
    [InlineData("'\\1\\0\\0\\0\\255\\255\\255\\127'")]
    public void Truncated_or_corrupted_input_raises_decode_error(string corrupt)
    {
        using var log = new LogCapture();
        var f = _lua.DoString(@"
            local st = core.querytype(sp, 'Room')
            local bin = core.encode(st, { roomid = 100000, fish = { { id = 1, name = 'a' } }, tags = { 'x' } })
            return { f = function() return core.decode(st, " + corrupt + ") end }")!.GetFunction("f")!;
        // Called from C# without pcall, so the error has to come back as a failed result and also
        // show up in the log, not as an exception.
        Assert.False(f.Call().Ok);
        Assert.True(log.Contains(LogType.Error, "decode error"), log.ToString());
    }

    [Fact]
    public void Unpack_of_a_truncated_stream_is_an_error_and_wrong_field_types_are_named()
    {
        using var log = new LogCapture();
        // The first stream opens with 255 and 3, which promises (3 + 1) * 8 = 32 plain bytes, but
        // only two follow.
        var t = _lua.DoString(@"return {
            a = function() return core.unpack('\255\3\1\2') end,
            b = function() return core.encode(core.querytype(sp, 'Fish'), { id = 'seven' }) end }")!;
        Assert.False(t.GetFunction("a")!.Call().Ok);
        Assert.False(t.GetFunction("b")!.Call().Ok);
        Assert.True(log.Contains(LogType.Error, "Invalid unpack stream"));
        Assert.True(log.Contains(LogType.Error, ".id[0] is not an integer"));
    }
}

/// <summary>The compiled binary of the reference schema (see the compiler test for its text).</summary>
internal static class SprotoReference
{
    /// <summary>
    /// Two sides depend on this value: the core tests load it with newproto, and the compiler test
    /// requires its own output to equal it. A change to the schema text there needs new hex here,
    /// in lower case, as the tests format bytes with %02x.
    /// </summary>
    public const string SchemaHex =
        "020000000000c20100008200000002000000000004000000466973687000000010000000040000000200010002000200000069641200000004000000060001000400040000006e616d65130000000400000004000100060005000000616c69766513000000040000000800010008000500000073706565641400000005000000020001000a0004000400000070617468b500000002000000000004000000526f6f6da3000000140000000400000002000100020006000000726f6f6d69641400000005000000010002000400040004000000666973681400000005000000060001000600040004000000746167731500000005000000040001000800040005000000666c6167731300000004000000020006000c000500000073636f72651200000004000000060004000e0004000000626c6f621100000004000000020001001000030000006269674b0000000200000000000d000000737061776e2e7265717565737430000000140000000400000002000100020006000000726f6f6d6964140000000400000002000100040006000000666973686964300000000200000000000e000000737061776e2e726573706f6e7365140000001000000004000000040001000200020000006f6b17000000130000000400000004000600080005000000737061776e";

    /// <summary>The schema of <see cref="HostileSchemaHex"/>: keyed arrays (by an integer and by a double), an
    /// array of a type, a type that holds itself and an array of booleans.</summary>
    public const string HostileSchema = @"
.Item {
  id 0 : integer
  name 1 : string
  w 2 : double
}
.Node {
  v 0 : integer
  next 1 : Node
  kids 2 : *Node
}
.Bag {
  items 0 : *Item(id)
  byw 1 : *Item(w)
  list 2 : *Item
  one 3 : Item
  flags 4 : *boolean
}
";

    /// <summary>
    /// Has to change together with HostileSchema, since a compiler test compiles that text and
    /// compares. Types are numbered by sorted name from 0 (Bag 0, Item 1, Node 2), so adding or
    /// renaming a type can shift the references inside other types.
    /// </summary>
    public const string HostileSchemaHex =
        "01000000390100008b000000020000000000030000004261677a000000170000000600000001000400020004000200050000006974656d731500000006000000010004000400040006000300000062797714000000050000000100040006000400040000006c6973741100000004000000010004000800030000006f6e651500000005000000040001000a00040005000000666c6167734f000000020000000000040000004974656d3d00000010000000040000000200010002000200000069641200000004000000060001000400040000006e616d650f00000004000000080001000600010000007753000000020000000000040000004e6f6465410000000f0000000400000002000100020001000000761200000004000000010006000400040000006e65787414000000050000000100060006000400040000006b696473";
}
