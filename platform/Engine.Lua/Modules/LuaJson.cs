/*
 * Converts between JSON text and Lua values, working directly on the Lua stack. Open builds the
 * module's table and stores two marker metatables in the registry; decoding and the two marking
 * functions attach them, and encoding reads their type field back to choose between brackets and
 * braces. Decode runs a recursive-descent Decoder whose methods share one byte cursor, and turns
 * its FormatException into nil and a message. Encode recurses from Write to WriteTable and back,
 * appending to one byte list that reaches Lua only when the whole text is done; its failures leave
 * as LuaRaiseException instead.
 */
using System.Globalization;
using System.Text;
using static Engine.Lua.LuaNative;
using static Engine.Lua.Modules.ModuleCalls;

namespace Engine.Lua.Modules;

/// <summary>
/// The "rapidjson" module: <c>decode(text)</c> answers the value, or nil and a message;
/// <c>encode(value [, { pretty, sort_keys, empty_table_as_array }])</c> answers the text.
/// Decoded objects and arrays carry a metatable whose <c>__jsontype</c> is "object" or "array";
/// <c>object(t)</c>/<c>array(t)</c> mark tables the same way; <c>null</c> stands for JSON null.
/// An unmarked table encodes as an array when its keys are exactly 1..n (n &gt; 0), else as an object;
/// an empty unmarked table is an object unless <c>empty_table_as_array</c> is set.
/// Tables are read raw (their metatables are not run) and nothing raises inside a managed frame: depth is
/// bounded, every push has its room reserved, and errors are raised once the native call has returned.
/// </summary>
internal static unsafe class LuaJson
{
    /// <summary>
    /// The outermost value has depth 0, so a value at depth 1000 still passes and one at 1001 is
    /// refused. Decoding and encoding share the limit, which also ends the encoding of a table that
    /// contains itself.
    /// </summary>
    private const int MaxDepth = 1000;
    private const string Deep = "stack overflow (json nested too deep)";

    public static void Open(LuaRuntime rt, IntPtr L)
    {
        // The closures below capture these variables, not their present values, so they see the
        // registry references assigned further down. Both must be set before Lua can call any of
        // the functions.
        int objectMeta = 0, arrayMeta = 0;
        rt.PushFunctionTable(L, new (string, LuaCFunction)[]
        {
            ("decode", Guarded(l => Decode(rt, l, objectMeta, arrayMeta))),
            ("encode", Guarded(l => Encode(rt, l))),
            ("object", Guarded(l => Mark(l, objectMeta))),
            ("array", Guarded(l => Mark(l, arrayMeta))),
            ("isobject", l => { lua_pushboolean(l, JsonType(l, 1) == "object" ? 1 : 0); return 1; }),
            ("isarray", l => { lua_pushboolean(l, JsonType(l, 1) == "array" ? 1 : 0); return 1; }),
        });
        // A light userdata holding a zero address is the null marker: the decoder pushes the same
        // value and Write recognises it. Unlike nil it can be stored in a table, so a null member
        // or element is kept.
        lua_pushlightuserdata(L, IntPtr.Zero);
        rawsetfield(L, -2, "null");
        objectMeta = MakeMeta(L, "object");
        arrayMeta = MakeMeta(L, "array");
    }

    /// <summary>
    /// Builds a one-field metatable and answers its registry reference. luaL_ref pops the table, so
    /// the stack is left as it was and the module's table is on top again; the reference keeps the
    /// metatable from being collected.
    /// </summary>
    private static int MakeMeta(IntPtr L, string kind)
    {
        lua_createtable(L, 0, 1);
        pushstring(L, kind);
        rawsetfield(L, -2, "__jsontype");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Marks the table given and answers that same table, not a copy; an unprotected metatable it
    /// already had is replaced. Any other argument, or none, is swapped for a new empty table.
    /// </summary>
    private static int Mark(IntPtr L, int meta)
    {
        if (lua_type(L, 1) != TTABLE)
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        // Extra arguments go, so that once lua_setmetatable has popped the metatable the table is
        // on top as the single result.
        lua_settop(L, 1);
        // as setmetatable: a protected metatable stays
        if (HasProtectedMetatable(L, 1)) throw new LuaRaiseException("cannot change a protected metatable");
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, 1);
        return 1;
    }

    /// <summary>
    /// Answers the string in the metatable's __jsontype field, or null for a non-table, a table
    /// without a metatable, or a field that is not a string. The field decides, not the metatable's
    /// identity, so a script's own metatable carrying it counts as a mark too.
    /// </summary>
    private static string? JsonType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TTABLE || lua_getmetatable(L, idx) == 0) return null;
        rawgetfield(L, -1, "__jsontype");
        string? t = lua_type(L, -1) == TSTRING ? tostring(L, -1) : null;
        // Removes the field and the metatable. The early return above needs no pop, because
        // lua_getmetatable pushes nothing when it answers 0.
        pop(L, 2);
        return t;
    }

    // ------------------------------------------------------------ decode

    private static int Decode(LuaRuntime rt, IntPtr L, int objectMeta, int arrayMeta)
    {
        // The type is tested strictly, so a number is not converted to text; the mistake is
        // answered as nil and a message, as a parse error is.
        if (lua_type(L, 1) != TSTRING)
        {
            lua_pushnil(L);
            pushstring(L, "bad argument #1 to 'decode' (string expected, got " + LuaRuntime.TypeName(L, 1) + ")");
            return 2;
        }
        var s = tobytes(L, 1);
        var d = new Decoder(L, s, objectMeta, arrayMeta, new CallBudget(rt, L));
        // A parse can stop with half-built tables and member names on the stack; the catch block
        // returns to this height before pushing its two results.
        int top = lua_gettop(L);
        try
        {
            d.SkipSpace();
            d.Value(0);
            d.SkipSpace();
            // Value stops right after the first complete value. For the text "1 2" the cursor then
            // stands at 2 while the length is 3, so the text is refused.
            if (d.Pos != s.Length) throw d.Error("The document root must not be followed by other values.");
            return 1;
        }
        catch (FormatException ex)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            pushstring(L, ex.Message);
            return 2;
        }
    }

    /// <summary>
    /// Each successful call of Value, Object or Array leaves exactly one new value on the Lua stack
    /// and the cursor just past its text. When one throws, what it pushed stays there for Decode to
    /// clear.
    /// </summary>
    private sealed class Decoder
    {
        private readonly IntPtr _L;
        private readonly byte[] _s;
        private readonly int _objectMeta, _arrayMeta;
        private readonly CallBudget _budget;
        /// <summary>
        /// Zero-based offset of the next unread byte, counted in bytes and not in characters.
        /// </summary>
        public int Pos;

        public Decoder(IntPtr L, byte[] s, int objectMeta, int arrayMeta, CallBudget budget)
        {
            _budget = budget;
            _L = L;
            _s = s;
            _objectMeta = objectMeta;
            _arrayMeta = arrayMeta;
        }

        /// <summary>
        /// Only builds the exception, with the cursor as it stands at that moment. Where a byte was
        /// consumed before being judged, the offset is one past it: a string starting at offset 0
        /// with a backslash and q reports 3.
        /// </summary>
        public FormatException Error(string what) => new("parse error at offset " + Pos + ": " + what);

        public void SkipSpace()
        {
            while (Pos < _s.Length && _s[Pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') Pos++;
        }

        /// <summary>
        /// Moves the cursor only when the whole word matches, so a failure is reported at the
        /// word's first byte. What follows is not looked at: "truex" passes here and its x is
        /// refused by the caller.
        /// </summary>
        private bool Literal(string word)
        {
            if (_s.Length - Pos < word.Length) return false;
            for (int i = 0; i < word.Length; i++) if (_s[Pos + i] != word[i]) return false;
            Pos += word.Length;
            return true;
        }

        /// <summary>
        /// Expects white space to be skipped already, and picks the kind of value from its first
        /// byte. A word that starts like a literal but does not match falls out of the switch to
        /// the error at the end.
        /// </summary>
        public void Value(int depth)
        {
            if (depth > MaxDepth) throw Error("nested too deep");
            _budget.Step();
            // the value, and for an object the member's name below it
            LuaSafe.Reserve(_L, 2, Deep);
            if (Pos >= _s.Length) throw Error("unexpected end of text");
            byte c = _s[Pos];
            switch (c)
            {
                case (byte)'{': Object(depth); return;
                case (byte)'[': Array(depth); return;
                case (byte)'"': pushbytes(_L, String()); return;
                case (byte)'t': if (Literal("true")) { lua_pushboolean(_L, 1); return; } break;
                case (byte)'f': if (Literal("false")) { lua_pushboolean(_L, 0); return; } break;
                case (byte)'n': if (Literal("null")) { lua_pushlightuserdata(_L, IntPtr.Zero); return; } break;
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) { Number(); return; }
                    break;
            }
            throw Error("invalid value");
        }

        private void Object(int depth)
        {
            Pos++;
            lua_createtable(_L, 0, 4);
            // An absolute index, since names and nested values are pushed above the table while it
            // is filled.
            int t = lua_gettop(_L);
            // The metatable briefly takes the second of the two slots Value reserved;
            // lua_setmetatable pops it before the first name needs that slot.
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _objectMeta);
            lua_setmetatable(_L, t);
            SkipSpace();
            // The empty object is handled before the loop, because inside it a name must come
            // next. That is why a trailing comma, as in {"a":1,}, is refused.
            if (Pos < _s.Length && _s[Pos] == '}')
            {
                Pos++;
                return;
            }
            while (true)
            {
                SkipSpace();
                if (Pos >= _s.Length || _s[Pos] != '"') throw Error("missing a name for object member");
                pushbytes(_L, String());
                SkipSpace();
                if (Pos >= _s.Length || _s[Pos] != ':') throw Error("missing a colon after a name of object member");
                Pos++;
                SkipSpace();
                Value(depth + 1);
                // Takes the name and the value off the stack, leaving the table on top. When a
                // name occurs twice, the later value replaces the earlier one.
                lua_rawset(_L, t);
                SkipSpace();
                if (Pos < _s.Length && _s[Pos] == ',') { Pos++; continue; }
                if (Pos < _s.Length && _s[Pos] == '}') { Pos++; return; }
                throw Error("missing a comma or '}' after an object member");
            }
        }

        private void Array(int depth)
        {
            Pos++;
            lua_createtable(_L, 4, 0);
            int t = lua_gettop(_L);
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _arrayMeta);
            lua_setmetatable(_L, t);
            SkipSpace();
            // As with objects, only here may the bracket close at once; after a comma Value meets
            // the ']' and reports an invalid value.
            if (Pos < _s.Length && _s[Pos] == ']')
            {
                Pos++;
                return;
            }
            long i = 1;
            while (true)
            {
                SkipSpace();
                Value(depth + 1);
                // Pops the element, so the stack does not grow with the array's length. Indices
                // start at 1, as Lua sequences do.
                lua_rawseti(_L, t, i++);
                SkipSpace();
                if (Pos < _s.Length && _s[Pos] == ',') { Pos++; continue; }
                if (Pos < _s.Length && _s[Pos] == ']') { Pos++; return; }
                throw Error("missing a comma or ']' after an array element");
            }
        }

        /// <summary>
        /// Walks the JSON number grammar by hand first, since the .NET parsers accept forms that
        /// JSON does not. The checked slice is then pushed as a Lua integer or float.
        /// </summary>
        private void Number()
        {
            int start = Pos;
            // Cleared by a fraction or an exponent, even when the value is whole: 100 becomes an
            // integer, while 1e2 and 100.0 become floats.
            bool integral = true;
            if (_s[Pos] == '-') Pos++;
            if (Pos >= _s.Length || _s[Pos] < '0' || _s[Pos] > '9') throw Error("invalid value");
            // Nothing may follow a leading zero but a fraction or exponent, so "012" ends after
            // its 0 and the caller refuses the rest.
            if (_s[Pos] == '0') Pos++;
            else while (Pos < _s.Length && _s[Pos] >= '0' && _s[Pos] <= '9') Pos++;
            if (Pos < _s.Length && _s[Pos] == '.')
            {
                integral = false;
                Pos++;
                if (Pos >= _s.Length || _s[Pos] < '0' || _s[Pos] > '9') throw Error("missing fraction part in number");
                while (Pos < _s.Length && _s[Pos] >= '0' && _s[Pos] <= '9') Pos++;
            }
            if (Pos < _s.Length && (_s[Pos] == 'e' || _s[Pos] == 'E'))
            {
                integral = false;
                Pos++;
                if (Pos < _s.Length && (_s[Pos] == '+' || _s[Pos] == '-')) Pos++;
                if (Pos >= _s.Length || _s[Pos] < '0' || _s[Pos] > '9') throw Error("missing exponent in number");
                while (Pos < _s.Length && _s[Pos] >= '0' && _s[Pos] <= '9') Pos++;
            }
            var text = Encoding.ASCII.GetString(_s, start, Pos - start);
            // TryParse also fails for whole numbers outside the 64-bit range, which then become
            // floats: 9223372036854775807 stays an integer, 9223372036854775808 does not.
            if (integral && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) lua_pushinteger(_L, l);
            else
            {
                // As the public binding: a number past the double range is a parse error (never an infinity,
                // which could not be encoded back); one too small to be stored becomes 0.
                double d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                if (!double.IsFinite(d))
                {
                    // Moved back so that the message gives the offset of the number's first byte,
                    // not of its end.
                    Pos = start;
                    throw Error("Number too big to be stored in double.");
                }
                lua_pushnumber(_L, d);
            }
        }

        /// <summary>
        /// Starts on the opening quote and ends past the closing one, answering the unescaped
        /// bytes. Bytes from 0x80 up are copied as they are, with no check that they form valid
        /// UTF-8.
        /// </summary>
        private byte[] String()
        {
            Pos++;
            var sb = new List<byte>();
            while (true)
            {
                if (Pos >= _s.Length) throw Error("missing a closing quotation mark in string");
                byte c = _s[Pos++];
                if (c == '"') return sb.ToArray();
                if (c < 0x20) throw Error("invalid character in string");
                if (c != '\\')
                {
                    sb.Add(c);
                    continue;
                }
                if (Pos >= _s.Length) throw Error("invalid escape character in string");
                byte e = _s[Pos++];
                switch (e)
                {
                    case (byte)'"': sb.Add((byte)'"'); break;
                    case (byte)'\\': sb.Add((byte)'\\'); break;
                    case (byte)'/': sb.Add((byte)'/'); break;
                    case (byte)'b': sb.Add(8); break;
                    case (byte)'f': sb.Add(12); break;
                    case (byte)'n': sb.Add(10); break;
                    case (byte)'r': sb.Add(13); break;
                    case (byte)'t': sb.Add(9); break;
                    case (byte)'u':
                    {
                        // Yields one UTF-16 unit. A high surrogate must be followed at once by an
                        // escaped low one, and a low one alone is refused, so cp is a valid code
                        // point when Rune receives it; Rune's constructor would throw an exception
                        // that Decode does not catch.
                        int cp = Hex4();
                        if (cp >= 0xD800 && cp <= 0xDBFF)
                        {
                            if (_s.Length - Pos < 6 || _s[Pos] != '\\' || _s[Pos + 1] != 'u') throw Error("the surrogate pair in string is invalid");
                            Pos += 2;
                            int lo = Hex4();
                            if (lo < 0xDC00 || lo > 0xDFFF) throw Error("the surrogate pair in string is invalid");
                            // Each half carries ten bits. For D83D and DE00 this is 0x10000 +
                            // (0x3D << 10) + 0x200 = 0x1F600, which becomes four UTF-8 bytes.
                            cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                        }
                        else if (cp >= 0xDC00 && cp <= 0xDFFF) throw Error("the surrogate pair in string is invalid");
                        Span<byte> buf = stackalloc byte[4];
                        int n = new Rune(cp).EncodeToUtf8(buf);
                        for (int i = 0; i < n; i++) sb.Add(buf[i]);
                        break;
                    }
                    default: throw Error("invalid escape character in string");
                }
            }
        }

        /// <summary>
        /// Reads exactly four digits, the highest first: 00e9 gives 14 * 16 + 9 = 233. The cursor
        /// ends after them, or just past the first byte that is no digit.
        /// </summary>
        private int Hex4()
        {
            if (_s.Length - Pos < 4) throw Error("incorrect hex digit after \\u escape in string");
            int v = 0;
            for (int i = 0; i < 4; i++)
            {
                int d = HexDigit(_s[Pos++]);
                if (d < 0) throw Error("incorrect hex digit after \\u escape in string");
                v = v * 16 + d;
            }
            return v;
        }

        private static int HexDigit(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };
    }

    // ------------------------------------------------------------ encode

    /// <summary>One encode call: its options and its bounds.</summary>
    private sealed class Options(CallBudget budget)
    {
        /// <summary>
        /// EmptyAsArray matters only for tables without a mark; a marked empty table follows its
        /// mark.
        /// </summary>
        public bool Pretty, SortKeys, EmptyAsArray;
        public readonly CallBudget Budget = budget;
    }

    private static int Encode(LuaRuntime rt, IntPtr L)
    {
        var o = new Options(new CallBudget(rt, L));
        // A second argument that is not a table is ignored, leaving all options off. Each field is
        // popped once read, so the stack is level again for the next.
        if (lua_type(L, 2) == TTABLE)
        {
            rawgetfield(L, 2, "pretty"); o.Pretty = LuaRuntime.IsTruthy(L, -1); pop(L, 1);
            rawgetfield(L, 2, "sort_keys"); o.SortKeys = LuaRuntime.IsTruthy(L, -1); pop(L, 1);
            rawgetfield(L, 2, "empty_table_as_array"); o.EmptyAsArray = LuaRuntime.IsTruthy(L, -1); pop(L, 1);
        }
        // Drops the options, or pads with nil when no argument was given, so that encoding nothing
        // yields null.
        lua_settop(L, 1);
        var sb = new List<byte>(64);
        Write(L, 1, sb, o, 0);
        pushbytes(L, sb.ToArray());
        return 1;
    }

    /// <summary>
    /// Narrows each char to one byte, so it suits only ASCII text: the fixed words, escapes and
    /// invariant-culture numbers passed here. String contents go through WriteString.
    /// </summary>
    private static void Ascii(List<byte> sb, string s)
    {
        foreach (char c in s) sb.Add((byte)c);
    }

    private static void Indent(List<byte> sb, Options o, int depth)
    {
        if (!o.Pretty) return;
        sb.Add((byte)'\n');
        for (int i = 0; i < depth; i++) Ascii(sb, "    ");
    }

    /// <summary>
    /// Appends the text of the value at idx and, on a normal return, leaves the stack as it found
    /// it.
    /// </summary>
    private static void Write(IntPtr L, int idx, List<byte> sb, Options o, int depth)
    {
        if (depth > MaxDepth) throw new LuaRaiseException("nested too deep");
        // a table met on many paths is written once for each: the text counts toward the cap as it grows
        o.Budget.Step(sb.Count);
        // lua_next's key and value, then one member's value
        LuaSafe.Reserve(L, 3, Deep);
        // Callers pass -1 for a value just pushed; a relative index would point elsewhere once
        // WriteTable pushes keys and values.
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case TNIL:
            case TNONE:
                Ascii(sb, "null");
                return;
            case TLIGHTUSERDATA when lua_touserdata(L, idx) == IntPtr.Zero:
                Ascii(sb, "null");
                return;
            case TBOOLEAN:
                Ascii(sb, lua_toboolean(L, idx) != 0 ? "true" : "false");
                return;
            case TNUMBER:
                if (lua_isinteger(L, idx) != 0) Ascii(sb, lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
                else
                {
                    double d = lua_tonumberx(L, idx, null);
                    // JSON has no notation for NaN or the infinities, so the whole encode fails
                    // rather than write text a decoder would refuse.
                    if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaRaiseException("error while encoding: " + d.ToString(CultureInfo.InvariantCulture) + " is not a JSON number");
                    string text = d.ToString("R", CultureInfo.InvariantCulture);
                    // Keeps a whole float a float when it is decoded again: 1.0 formats as "1" and
                    // is written as 1.0. Text with an exponent, such as 1E+20, already decodes as
                    // a float.
                    if (!text.Contains('.') && !text.Contains('E') && !text.Contains('e')) text += ".0";
                    Ascii(sb, text);
                }
                return;
            case TSTRING:
                WriteString(sb, tospan(L, idx));
                return;
            case TTABLE:
                WriteTable(L, idx, sb, o, depth);
                return;
        }
        throw new LuaRaiseException("value of type " + LuaRuntime.TypeName(L, idx) + " cannot be encoded to json");
    }

    /// <summary>
    /// Escapes only the quote, the backslash and bytes below 0x20. All others are copied, so UTF-8
    /// text passes through unchanged and a slash stays bare.
    /// </summary>
    private static void WriteString(List<byte> sb, ReadOnlySpan<byte> s)
    {
        sb.Add((byte)'"');
        foreach (byte b in s)
        {
            switch (b)
            {
                case (byte)'"': Ascii(sb, "\\\""); break;
                case (byte)'\\': Ascii(sb, "\\\\"); break;
                case 8: Ascii(sb, "\\b"); break;
                case 12: Ascii(sb, "\\f"); break;
                case 10: Ascii(sb, "\\n"); break;
                case 13: Ascii(sb, "\\r"); break;
                case 9: Ascii(sb, "\\t"); break;
                default:
                    if (b < 0x20) Ascii(sb, "\\u00" + b.ToString("X2", CultureInfo.InvariantCulture));
                    else sb.Add(b);
                    break;
            }
        }
        sb.Add((byte)'"');
    }

    /// <summary>
    /// Walks the table once to choose its form and then writes it. idx must be absolute, because
    /// the walk and the nested writes push above it.
    /// </summary>
    private static void WriteTable(IntPtr L, int idx, List<byte> sb, Options o, int depth)
    {
        string? kind = JsonType(L, idx);
        long n = (long)lua_rawlen(L, idx);
        bool onlySequence = true;
        long count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Only the value is popped: lua_next needs the key left on top to find the next pair,
            // and removes it itself at the end.
            pop(L, 1);
            count++;
            if (!(lua_type(L, -1) == TNUMBER && lua_isinteger(L, -1) != 0 && lua_tointegerx(L, -1, null) is var k && k >= 1 && k <= n))
                onlySequence = false;
        }
        // A mark wins over the keys. Without one, a table holding keys 1, 2 and 4 is an object
        // whichever length Lua reports: with 4 the count of 3 differs, with 2 the key 4 is out of
        // range.
        bool asArray = kind switch
        {
            "array" => true,
            "object" => false,
            _ => count == 0 ? o.EmptyAsArray : onlySequence && count == n,
        };
        if (asArray)
        {
            sb.Add((byte)'[');
            // Goes by raw length, so in a table marked as an array a hole inside that length is
            // written as null and keys outside it are left out.
            for (long i = 1; i <= n; i++)
            {
                if (i > 1) sb.Add((byte)',');
                Indent(sb, o, depth + 1);
                lua_rawgeti(L, idx, i);
                Write(L, -1, sb, o, depth + 1);
                pop(L, 1);
            }
            // Puts the closing bracket on its own line; an empty array stays [] even when pretty.
            if (n > 0) Indent(sb, o, depth);
            sb.Add((byte)']');
            return;
        }
        // Members are gathered before any is written so that they can be sorted. Their values wait
        // in the registry, which keeps the stack use the same however many members there are.
        var members = new List<(byte[] Key, int Ref)>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Number keys are formatted here rather than by Lua, whose own string conversion would
            // change the key in place and confuse lua_next. Members with any other kind of key,
            // such as a boolean, are skipped.
            byte[]? key = lua_type(L, -2) switch
            {
                TSTRING => tobytes(L, -2),
                TNUMBER => Encoding.ASCII.GetBytes(lua_isinteger(L, -2) != 0
                    ? lua_tointegerx(L, -2, null).ToString(CultureInfo.InvariantCulture)
                    : lua_tonumberx(L, -2, null).ToString("R", CultureInfo.InvariantCulture)),
                _ => null,
            };
            // luaL_ref pops the value, as the pop on the other branch does, so in both cases the
            // key is left on top for lua_next.
            if (key != null) members.Add((key, luaL_ref(L, LUA_REGISTRYINDEX)));
            else pop(L, 1);
        }
        // Orders by byte value, not by language or number: "B" comes before "a", and "10" before
        // "9". Without the option the order is that of lua_next.
        if (o.SortKeys) members.Sort((a, b) => a.Key.AsSpan().SequenceCompareTo(b.Key));
        sb.Add((byte)'{');
        bool first = true;
        try
        {
            foreach (var (key, r) in members)
            {
                if (!first) sb.Add((byte)',');
                first = false;
                Indent(sb, o, depth + 1);
                WriteString(sb, key);
                sb.Add((byte)':');
                if (o.Pretty) sb.Add((byte)' ');
                lua_rawgeti(L, LUA_REGISTRYINDEX, r);
                Write(L, -1, sb, o, depth + 1);
                pop(L, 1);
            }
        }
        finally
        {
            // Runs also when a nested Write throws, for instance on a function value; otherwise
            // the registry would go on holding these values after the failed call.
            foreach (var (_, r) in members) luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
        if (members.Count > 0) Indent(sb, o, depth);
        sb.Add((byte)'}');
    }
}
