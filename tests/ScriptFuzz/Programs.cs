/*
 * Turns draws from one random generator into Lua source text; nothing is run here. Batch picks a
 * kind of program for each line, and the builders nest Lua expressions from Value, Args, Pattern,
 * Text and Bytes as strings. The text relies on globals that the Prelude chunks leave in the
 * environment, such as pc, V, T, O, LP, SC, SP, JS and BIG. Adding, removing or reordering a draw
 * changes the programs that follow for the same seed.
 */
using System.Globalization;
using System.Text;

namespace ScriptFuzz;

/// <summary>
/// Writes random Lua programs: calls of the members scripts see with values from the pool, metamethods
/// called by hand, and random lpeg, sproto and JSON programs. Every call runs inside <c>pc</c> (a pcall),
/// so a program as a whole finishes unless the binding itself fails.
/// </summary>
internal sealed class Programs
{
    /// <summary>
    /// Program.Run hands the same instance to the Programs of each new environment, so the sequence
    /// goes on there instead of starting over.
    /// </summary>
    private readonly Random _r;
    private readonly IReadOnlyList<FuzzMember> _members;
    /// <summary>
    /// Counts the types found by reflection, including those scripts turned out not to reach, so T
    /// and O can be nil at an index below it.
    /// </summary>
    private readonly int _typeCount;

    public Programs(Random random, IReadOnlyList<FuzzMember> members, int typeCount)
    {
        _r = random;
        _members = members;
        _typeCount = typeCount;
    }

    /// <summary>A chunk of <paramref name="calls"/> calls.</summary>
    public string Batch(int calls)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < calls; i++)
        {
            int pick = _r.Next(100);
            // Shares out of 100 are 62 member calls, 8 metamethods, 12 lpeg, 10 sproto and 8 JSON.
            // With no members the guard fails and picks 0 to 61 fall to the next arm, which makes
            // metamethods 70 of 100.
            string call = pick switch
            {
                < 62 when _members.Count > 0 => MemberCall(),
                < 70 => HandMetamethod(),
                < 82 => LpegProgram(),
                < 92 => SprotoProgram(),
                _ => JsonProgram(),
            };
            // One call in 20 runs in a coroutine, which gives pool functions that yield something
            // to yield from. The inner pc stays in the text, so F counts such a call twice.
            if (_r.Next(20) == 0) call = "pc(coroutine.wrap(function() " + call + " end))";
            // Each line starts with the name pc, so Lua does not read it as a continuation of the
            // call before it.
            sb.Append(call).Append('\n');
        }
        return sb.ToString();
    }

    private string Int(int max) => _r.Next(max).ToString(CultureInfo.InvariantCulture);

    /// <summary>A value of the pool (nil included), an object made earlier, or a fresh table.</summary>
    private string Value()
    {
        // Picks 0 to 4 have one chance in 20 each; the other 15 read the pool.
        int pick = _r.Next(20);
        if (pick == 0) return "nil";
        // O has no entry for a type that scripts cannot reach, hence the empty table; the result
        // is then nil, as it is before a first object has been stored.
        if (pick == 1 && _typeCount > 0) return "(O[" + Int(_typeCount) + "] or {})[1]";
        // The nesting has no depth limit but dies out: a value has a 1 in 20 chance of becoming a
        // table with two more values, so it brings 0.1 further values on average.
        if (pick == 2) return "{ " + Value() + ", x = " + Value() + " }";
        if (pick == 3) return Number();
        if (pick == 4) return "T[" + Int(Math.Max(1, _typeCount)) + "]";
        // The index runs from 1 to 51, and V[51] lies past the 50 entries and reads nil.
        return "V[" + (1 + _r.Next(Prelude.ValueCount + 1)) + "]";
    }

    /// <summary>
    /// Mixes integers near both ends of the 64-bit range with floats. Powers go up to 2^1099, and
    /// from 2^1024 on Lua yields infinity; the negative ones pass -(2^63), the lowest 64-bit
    /// integer.
    /// </summary>
    private string Number() => _r.Next(6) switch
    {
        0 => _r.Next(-3, 300).ToString(CultureInfo.InvariantCulture),
        1 => "math.maxinteger - " + Int(3),
        2 => "math.mininteger + " + Int(3),
        3 => (_r.NextDouble() * 2e6 - 1e6).ToString("R", CultureInfo.InvariantCulture),
        4 => "2^" + _r.Next(0, 1100),
        _ => "-(2^" + _r.Next(0, 70) + ")",
    };

    private string Args(int arity)
    {
        // Three calls in four pass the declared number of arguments; the rest pass 0 to 5 whatever
        // the arity, to reach the binding's handling of missing and extra ones.
        int n = _r.Next(4) == 0 ? _r.Next(0, 6) : arity;
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ", ").Append(Value());
        return sb.ToString();
    }

    private string MemberCall()
    {
        var m = _members[_r.Next(_members.Count)];
        string t = "T[" + m.Type + "]";
        string pool = "O[" + m.Type + "]";
        // Lua applies % before +, so the index stays within the stored objects: with a draw of 5
        // and 3 objects it is 1 + 5 % 3 = 3. With none stored it is 1, o is nil and the call ends
        // early.
        string obj = "local os = " + pool + " local o = os[1 + " + Int(8) + " % math.max(1, #os)] if o == nil then return end ";
        // Only the constructor arm stores objects, up to 6 for a type, so instance members do
        // nothing in a new environment until a constructor of their type has succeeded.
        return m.Kind switch
        {
            MemberKind.Constructor =>
                "pc(function() local o = " + t + "(" + Args(m.Arity) + ") local os = " + pool + " if o ~= nil and #os < 6 then os[#os + 1] = o end end)",
            MemberKind.StaticMethod => "pc(function() return " + t + "." + m.Name + "(" + Args(m.Arity) + ") end)",
            MemberKind.StaticRead => "pc(function() return " + t + "." + m.Name + " end)",
            MemberKind.StaticWrite => "pc(function() " + t + "." + m.Name + " = " + Value() + " end)",
            MemberKind.InstanceMethod => _r.Next(5) == 0
                // the method taken from one object and called with another value as its object
                ? "pc(function() " + obj + "local f = o." + m.Name + " return f(" + Value() + (m.Arity > 0 ? ", " + Args(m.Arity) : "") + ") end)"
                : "pc(function() " + obj + "return o:" + m.Name + "(" + Args(m.Arity) + ") end)",
            MemberKind.InstanceRead => "pc(function() " + obj + "return o." + m.Name + " end)",
            _ => "pc(function() " + obj + "o." + m.Name + " = " + Value() + " end)",
        };
    }

    /// <summary>Every function of a value's metatable, called with other values (a forged __gc among them).</summary>
    private string HandMetamethod() =>
        "pc(function() local mt = getmetatable(" + Value() + ") if type(mt) ~= 'table' then return end "
        + "for _, f in pairs(mt) do if type(f) == 'function' then pcall(f, " + Value() + ", " + Value() + ") end end end)";

    // ------------------------------------------------------------------ lpeg

    private string Pattern(int depth)
    {
        // The grammar arm below passes depth - 2, which can be -1, so the test must be <= 0 and
        // not == 0.
        if (depth <= 0 || _r.Next(4) == 0)
        {
            // Some leaves depend on other parts: Carg draws 0 to 3 while LpegProgram passes two
            // extra arguments, and Cb looks for the group 'g' that the Cg arm names. BIG holds
            // 2000 numbers, so unpacking up to 1499 stays inside it.
            return _r.Next(12) switch
            {
                0 => "LP.P(" + Text() + ")",
                1 => "LP.P(" + _r.Next(-3, 5) + ")",
                2 => "LP.P(" + (_r.Next(2) == 0 ? "true" : "false") + ")",
                3 => "LP.R('az', '09')",
                4 => "LP.S('abc')",
                5 => "LP.Cp()",
                6 => "LP.Carg(" + _r.Next(0, 4) + ")",
                7 => "LP.Cc(table.unpack(BIG, 1, " + (_r.Next(3) == 0 ? _r.Next(0, 1500) : _r.Next(0, 12)) + "))",
                8 => "LP.Cc(" + Value() + ")",
                9 => "LP.P(" + Value() + ")",
                10 => "LP.Cb('g')",
                _ => "LP.P(1)",
            };
        }
        string p = Pattern(depth - 1);
        // Draws 17 to 19 all give a sequence, the most likely combination. Each operand is built
        // with a smaller depth, which bounds the size of the pattern.
        return _r.Next(20) switch
        {
            0 => "LP.C(" + p + ")",
            1 => "LP.Ct(" + p + ")",
            2 => "LP.Cs(" + p + ")",
            3 => "LP.Cg(" + p + ", 'g')",
            4 => "(" + p + ")^" + _r.Next(-2, 4),
            5 => "#(" + p + ")",
            6 => "-(" + p + ")",
            7 => "(" + p + " / " + Value() + ")",
            8 => "(" + p + " / '%0%1')",
            9 => "(" + p + " / " + _r.Next(0, 4) + ")",
            10 => "LP.Cf(" + p + ", " + Value() + ")",
            11 => "LP.Cmt(" + p + ", " + Value() + ")",
            12 => "LP.P{ 'S', S = " + p + " * LP.V'S' + " + Pattern(depth - 2) + " }",
            13 => "(" + p + " + " + Pattern(depth - 1) + ")",
            14 => "(" + p + " - " + Pattern(depth - 1) + ")",
            15 => "LP.Cmt(" + p + ", function(s, i, ...) return i, table.unpack(BIG, 1, " + _r.Next(0, 1200) + ") end)",
            16 => "(" + p + " / function(...) return table.unpack(BIG, 1, " + _r.Next(0, 1200) + ") end)",
            _ => "(" + p + " * " + Pattern(depth - 1) + ")",
        };
    }

    /// <summary>
    /// Returns a Lua expression, quotes included, not the bare text. The doubled backslash leaves
    /// \0 for Lua to read, which puts a zero byte inside the string.
    /// </summary>
    private string Text() => _r.Next(5) switch
    {
        0 => "''",
        1 => "'abc'",
        2 => "string.rep('a', " + _r.Next(0, 3000) + ")",
        3 => "'a1b2\\0'",
        _ => "'" + (char)('a' + _r.Next(26)) + "'",
    };

    /// <summary>
    /// Start positions run from -4 to 5, so with the subject 'abc' they fall before, inside and
    /// past the text.
    /// </summary>
    private string LpegProgram() =>
        "pc(function() local p = " + Pattern(_r.Next(1, 5)) + " return LP.match(p, " + Text() + ", " + _r.Next(-4, 6) + ", "
        + Value() + ", " + Value() + ") end)";

    // ------------------------------------------------------------------ sproto

    private string SprotoValue() => _r.Next(4) switch
    {
        0 => "{ id = " + Value() + ", name = " + Value() + ", alive = " + Value() + ", speed = " + Value() + ", path = " + Value() + " }",
        1 => "{ roomid = " + Value() + ", fish = { " + SprotoValue() + ", " + Value() + " }, tags = " + Value() + ", flags = " + Value() + ", score = " + Value() + " }",
        _ => Value(),
    };

    /// <summary>
    /// Mixes a well-formed Fish record with 1 to 23 random bytes, plain text and pool values, so
    /// decoding meets both good and broken input.
    /// </summary>
    private string Bytes() => _r.Next(4) switch
    {
        0 => Text(),
        1 => "SC.encode(SC.querytype(SP, 'Fish'), { id = " + _r.Next(100) + ", name = 'n' })",
        2 => "string.char(" + string.Join(", ", Enumerable.Range(0, _r.Next(1, 24)).Select(_ => _r.Next(256))) + ")",
        _ => Value(),
    };

    private string SprotoProgram()
    {
        // The lookup is only text here and runs inside the pc of the program, so an error from an
        // odd type name is caught there.
        string type = "SC.querytype(SP, " + (_r.Next(4) == 0 ? Value() : _r.Next(2) == 0 ? "'Fish'" : "'Room'") + ")";
        // Arm 4 packs and unpacks first, so bytes that survive both steps reach decode. The last
        // arm may draw SP itself, so later calls in the environment can meet a schema that
        // deleteproto was given.
        return _r.Next(8) switch
        {
            0 => "pc(function() return SC.encode(" + type + ", " + SprotoValue() + ") end)",
            1 => "pc(function() return SC.decode(" + type + ", " + Bytes() + ") end)",
            2 => "pc(function() return SC.pack(" + Bytes() + ") end)",
            3 => "pc(function() return SC.unpack(" + Bytes() + ") end)",
            4 => "pc(function() return SC.decode(" + type + ", SC.unpack(SC.pack(" + Bytes() + "))) end)",
            5 => "pc(function() return SC.protocol(SP, " + Value() + ") end)",
            6 => "pc(function() return SC.default(" + type + ") end)",
            _ => "pc(function() return SC." + Pick("newproto", "dumpproto", "querytype", "saveproto", "loadproto", "deleteproto") + "(" + Value() + ", " + Value() + ") end)",
        };
    }

    private string Pick(params string[] names) => names[_r.Next(names.Length)];

    // ------------------------------------------------------------------ JSON

    private string JsonText()
    {
        // Covers escapes, deep nesting, numbers beyond double and integer range, a lone surrogate,
        // a repeated key, cut-off input and a zero character in a key.
        string[] seeds =
        [
            "{\"a\":[1,2.5,-3e2,true,false,null],\"o\":{\"k\":\"\\u4e2d\\n\"}}",
            "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]",
            "{\"x\":1e400,\"y\":-0,\"z\":123456789012345678901234567890}",
            "\"\\ud800\"", "{\"a\":1,\"a\":2}", "[1,", "{\"\\u0000\":0}",
        ];
        string s = seeds[_r.Next(seeds.Length)];
        var sb = new StringBuilder(s);
        // Makes up to 3 edits. Three removals can empty "[1,", and a further edit would have no
        // character to act on, hence the length test. Removing at 1 gives "[,"; inserting a colon
        // there instead gives "[:1,".
        for (int i = _r.Next(4); i > 0 && sb.Length > 0; i--)
        {
            int at = _r.Next(sb.Length);
            if (_r.Next(2) == 0) sb.Remove(at, 1);
            else sb.Insert(at, JsonBits[_r.Next(JsonBits.Length)]);
        }
        // One text in eight is replaced by 100 to 99,999 opening brackets; Lua builds the string,
        // so the chunk stays short.
        return _r.Next(8) == 0 ? "string.rep('[', " + _r.Next(100, 100000) + ")" : LuaString(sb.ToString());
    }

    private const string JsonBits = "[{\":,]}e-1\\";

    private static string LuaString(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < 32 || c > 126) sb.Append("\\u{").Append(((int)c).ToString("x", CultureInfo.InvariantCulture)).Append('}');
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// The second arm encodes whatever decode produced, so it also tries values that only a parse
    /// creates.
    /// </summary>
    private string JsonProgram() => _r.Next(3) switch
    {
        0 => "pc(function() return JS.decode(" + JsonText() + ") end)",
        1 => "pc(function() return JS.encode(JS.decode(" + JsonText() + ")) end)",
        _ => "pc(function() return JS.encode(" + Value() + ", { pretty = " + Value() + ", sort_keys = " + Value() + ", empty_table_as_array = " + Value() + " }) end)",
    };
}
