using System.Buffers.Binary;
using static Engine.Lua.LuaNative;

namespace Engine.Lua.Modules;

/// <summary>The native core of the sproto serialisation ("sproto.core").</summary>
internal static unsafe class SprotoCore
{
    private const int MaxDepth = 64;
    private static readonly SprotoSchema?[] s_slots = new SprotoSchema?[16];

    public static void Open(LuaRuntime rt, IntPtr L)
    {
        rt.SetCustomMetatable(typeof(SprotoSchema), static _ => { });
        rt.SetCustomMetatable(typeof(SprotoType), static _ => { });
        rt.PushFunctionTable(L, new (string, LuaCFunction)[]
        {
            ("newproto", l => NewProto(rt, l)),
            ("deleteproto", static _ => 0),
            ("dumpproto", l => { Log.Info(Schema(rt, l, 1).Dump()); return 0; }),
            ("querytype", l => QueryType(rt, l)),
            ("encode", l => Encode(rt, l)),
            ("decode", l => Decode(rt, l)),
            ("pack", static l => { pushbytes(l, SprotoPacking.Pack(Bytes(l, 1))); return 1; }),
            ("unpack", static l => Unpack(l)),
            ("protocol", l => Protocol(rt, l)),
            ("saveproto", l => SaveProto(rt, l)),
            ("loadproto", l => LoadProto(rt, l)),
            ("default", l => Default(rt, l)),
        });
    }

    private static ReadOnlySpan<byte> Bytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TSTRING) throw new LuaRaiseException("bad argument #" + idx + " (string expected, got " + LuaRuntime.TypeName(L, idx) + ")");
        return tospan(L, idx);
    }

    private static SprotoSchema Schema(LuaRuntime rt, IntPtr L, int idx) =>
        rt.TryGetNative(L, idx, out var o) && o is SprotoSchema s ? s : throw new LuaRaiseException("bad argument #" + idx + " (Need a sproto object)");

    /// <summary>The type at idx; null for nil or a null light userdata (an empty message).</summary>
    private static SprotoType? TypeArg(LuaRuntime rt, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE || (t == TLIGHTUSERDATA && lua_touserdata(L, idx) == IntPtr.Zero)) return null;
        return rt.TryGetNative(L, idx, out var o) && o is SprotoType st ? st : throw new LuaRaiseException("bad argument #" + idx + " (Need a sproto_type object)");
    }

    private static int NewProto(LuaRuntime rt, IntPtr L)
    {
        var schema = SprotoSchema.Load(Bytes(L, 1));
        if (schema == null) return 0;
        rt.PushObject(L, schema);
        return 1;
    }

    private static int QueryType(LuaRuntime rt, IntPtr L)
    {
        var schema = Schema(rt, L, 1);
        if (lua_type(L, 2) != TSTRING) throw new LuaRaiseException("bad argument #2 (string expected, got " + LuaRuntime.TypeName(L, 2) + ")");
        var t = schema.FindType(tostring(L, 2));
        if (t == null) return 0;
        rt.PushObject(L, t);
        return 1;
    }

    private static int Protocol(LuaRuntime rt, IntPtr L)
    {
        var schema = Schema(rt, L, 1);
        SprotoProtocol? p;
        if (lua_type(L, 2) == TNUMBER)
        {
            p = schema.FindProtocol((int)lua_tointegerx(L, 2, null));
            if (p == null) return 0;
            pushstring(L, p.Name);
        }
        else if (lua_type(L, 2) == TSTRING)
        {
            p = schema.FindProtocol(tostring(L, 2));
            if (p == null) return 0;
            lua_pushinteger(L, p.Tag);
        }
        else throw new LuaRaiseException("bad argument #2 (Should be number or string)");
        if (p.Request == null) lua_pushnil(L); else rt.PushObject(L, p.Request);
        if (p.Response != null) rt.PushObject(L, p.Response);
        else if (p.Confirm) lua_pushlightuserdata(L, IntPtr.Zero);
        else lua_pushnil(L);
        return 3;
    }

    private static int SaveProto(LuaRuntime rt, IntPtr L)
    {
        var schema = Schema(rt, L, 1);
        long index = lua_type(L, 2) == TNUMBER ? lua_tointegerx(L, 2, null) : 0;
        if (index < 0 || index >= s_slots.Length) throw new LuaRaiseException("Invalid global slot index " + index);
        lock (s_slots) s_slots[index] = schema;
        return 0;
    }

    private static int LoadProto(LuaRuntime rt, IntPtr L)
    {
        long index = lua_type(L, 1) == TNUMBER ? lua_tointegerx(L, 1, null) : 0;
        if (index < 0 || index >= s_slots.Length) throw new LuaRaiseException("Invalid global slot index " + index);
        SprotoSchema? schema;
        lock (s_slots) schema = s_slots[index];
        if (schema == null) throw new LuaRaiseException("nil sproto at index " + index);
        rt.PushObject(L, schema);
        return 1;
    }

    private static int Default(LuaRuntime rt, IntPtr L)
    {
        var st = TypeArg(rt, L, 1) ?? throw new LuaRaiseException("bad argument #1 (Need a sproto_type object)");
        lua_createtable(L, 0, st.Fields.Length);
        foreach (var f in st.Fields)
        {
            if (f.IsArray)
            {
                // an array field holds the default of one element; for an array of a type, the type's name
                lua_createtable(L, 0, 1);
                if (f.Kind == SprotoKind.Struct) pushstring(L, f.Sub!.Name);
                else PushScalarDefault(L, f);
                rawsetfield(L, -2, "__array");
            }
            else if (f.Kind == SprotoKind.Struct)
            {
                lua_createtable(L, 0, 1);
                pushstring(L, f.Sub!.Name);
                rawsetfield(L, -2, "__type");
            }
            else PushScalarDefault(L, f);
            rawsetfield(L, -2, f.Name);
        }
        return 1;
    }

    private static void PushScalarDefault(IntPtr L, SprotoField f)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                if (f.Extra > 0) lua_pushnumber(L, 0.0); else lua_pushinteger(L, 0);
                break;
            case SprotoKind.Double: lua_pushnumber(L, 0.0); break;
            case SprotoKind.Boolean: lua_pushboolean(L, 0); break;
            default: pushstring(L, string.Empty); break;
        }
    }

    private static int Unpack(IntPtr L)
    {
        var result = SprotoPacking.Unpack(Bytes(L, 1)) ?? throw new LuaRaiseException("Invalid unpack stream");
        pushbytes(L, result);
        return 1;
    }

    // ------------------------------------------------------------ encode

    private static int Encode(LuaRuntime rt, IntPtr L)
    {
        var st = TypeArg(rt, L, 1);
        if (st == null)
        {
            pushstring(L, string.Empty);
            return 1;
        }
        if (lua_type(L, 2) != TTABLE) throw new LuaRaiseException("bad argument #2 (table expected, got " + LuaRuntime.TypeName(L, 2) + ")");
        var w = new Writer();
        EncodeStruct(rt, L, st, 2, w, 0);
        pushbytes(L, w.Span);
        return 1;
    }

    private sealed class Writer
    {
        private byte[] _buf = new byte[256];
        public int Length;

        public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);

        public Span<byte> Reserve(int n)
        {
            if (Length + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
            var s = _buf.AsSpan(Length, n);
            Length += n;
            return s;
        }

        public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
        public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Reserve(b.Length));
        public void SetU32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(at), v);

        public void Insert(int at, ReadOnlySpan<byte> bytes)
        {
            Reserve(bytes.Length);
            _buf.AsSpan(at, Length - bytes.Length - at).CopyTo(_buf.AsSpan(at + bytes.Length));
            bytes.CopyTo(_buf.AsSpan(at));
        }
    }

    /// <summary>Pushes t[name] for the table at idx; plain tables are read raw, others through their metatable.</summary>
    private static void GetField(LuaRuntime rt, IntPtr L, int idx, string name)
    {
        if (lua_getmetatable(L, idx) == 0)
        {
            rawgetfield(L, idx, name);
            return;
        }
        pop(L, 1);
        rt.PushGetHelper(L);
        lua_pushvalue(L, idx);
        pushstring(L, name);
        rt.CallOrThrow(L, 2, 1);
    }

    private static void EncodeStruct(LuaRuntime rt, IntPtr L, SprotoType st, int tbl, Writer w, int depth)
    {
        if (depth >= MaxDepth) throw new LuaRaiseException("The table is too deep");
        lua_checkstack(L, 8);
        tbl = lua_absindex(L, tbl);
        var header = new List<int>(st.Fields.Length + 4);
        int dataStart = w.Length;
        int lastTag = -1;
        foreach (var f in st.Fields)
        {
            GetField(rt, L, tbl, f.Name);
            if (lua_type(L, -1) == TNIL)
            {
                pop(L, 1);
                continue;
            }
            int value = 0;
            if (f.IsArray) EncodeArray(rt, L, f, w, depth);
            else
            {
                switch (f.Kind)
                {
                    case SprotoKind.Integer:
                    {
                        long v = IntegerValue(L, f, -1, 0);
                        if (v >> 31 == 0 || v >> 31 == -1)
                        {
                            uint u = (uint)v;
                            if (u < 0x7fff) value = (int)(u + 1) * 2;
                            else { w.U32(4); w.U32(u); }
                        }
                        else { w.U32(8); w.I64(v); }
                        break;
                    }
                    case SprotoKind.Boolean:
                        if (lua_type(L, -1) != TBOOLEAN) throw NotA(L, f, 0, "boolean");
                        value = lua_toboolean(L, -1) != 0 ? 4 : 2;
                        break;
                    case SprotoKind.Double:
                        if (lua_type(L, -1) != TNUMBER) throw NotA(L, f, 0, "number");
                        w.U32(8);
                        w.I64(BitConverter.DoubleToInt64Bits(lua_tonumberx(L, -1, null)));
                        break;
                    case SprotoKind.String:
                        WriteString(L, f, 0, w);
                        break;
                    case SprotoKind.Struct:
                        WriteStruct(rt, L, f, 0, w, depth);
                        break;
                }
            }
            pop(L, 1);
            int gap = f.Tag - lastTag - 1;
            if (gap > 0)
            {
                int skip = (gap - 1) * 2 + 1;
                if (skip > 0xffff) throw new LuaRaiseException("sproto tag gap too large in " + st.Name);
                header.Add(skip);
            }
            header.Add(value);
            lastTag = f.Tag;
        }
        Span<byte> head = header.Count <= 64 ? stackalloc byte[2 + header.Count * 2] : new byte[2 + header.Count * 2];
        BinaryPrimitives.WriteUInt16LittleEndian(head, (ushort)header.Count);
        for (int i = 0; i < header.Count; i++) BinaryPrimitives.WriteUInt16LittleEndian(head[(2 + i * 2)..], (ushort)header[i]);
        w.Insert(dataStart, head);
    }

    private static LuaRaiseException NotA(IntPtr L, SprotoField f, int index, string what) =>
        new("." + f.Name + "[" + index + "] is not " + (what is "integer" ? "an " : "a ") + what + " (Is a " + ValueType(L, -1) + ")");

    /// <summary>Lua's own name of the value's type: every number is a "number".</summary>
    private static string ValueType(IntPtr L, int idx) => lua_type(L, idx) == TNUMBER ? "number" : LuaRuntime.TypeName(L, idx);

    private static long IntegerValue(IntPtr L, SprotoField f, int idx, int index)
    {
        if (lua_type(L, idx) != TNUMBER) throw NotA(L, f, index, "integer");
        if (f.Extra > 0) return (long)Math.Round(lua_tonumberx(L, idx, null) * f.Extra, MidpointRounding.AwayFromZero);
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum == 0) throw NotA(L, f, index, "integer");
        return v;
    }

    private static void WriteString(IntPtr L, SprotoField f, int index, Writer w)
    {
        if (lua_type(L, -1) != TSTRING) throw NotA(L, f, index, "string");
        var bytes = tospan(L, -1);
        w.U32((uint)bytes.Length);
        w.Bytes(bytes);
    }

    private static void WriteStruct(LuaRuntime rt, IntPtr L, SprotoField f, int index, Writer w, int depth)
    {
        if (lua_type(L, -1) != TTABLE) throw NotA(L, f, index, "table");
        int at = w.Length;
        w.U32(0);
        EncodeStruct(rt, L, f.Sub!, -1, w, depth + 1);
        w.SetU32(at, (uint)(w.Length - at - 4));
    }

    /// <summary>Encodes the array value on top of the stack (left there).</summary>
    private static void EncodeArray(LuaRuntime rt, IntPtr L, SprotoField f, Writer w, int depth)
    {
        if (lua_type(L, -1) != TTABLE)
            throw new LuaRaiseException(".*" + f.Name + "(1) should be a table or an userdata with metamethods (Is a " + ValueType(L, -1) + ")");
        int arr = lua_gettop(L);
        int sizeAt = w.Length;
        w.U32(0);
        int start = w.Length;
        if (f.Key >= 0 && f.Kind == SprotoKind.Struct)
        {
            // keyed arrays are Lua maps: every value is one element
            lua_pushnil(L);
            while (lua_next(L, arr) != 0)
            {
                if (f.Map) PushMapPair(L, f);
                WriteStruct(rt, L, f, 0, w, depth);
                pop(L, 1);
            }
        }
        else
        {
            switch (f.Kind)
            {
                case SprotoKind.Integer:
                {
                    var values = new List<long>();
                    bool wide = false;
                    for (long i = 1; ; i++)
                    {
                        if (lua_rawgeti(L, arr, i) == TNIL) { pop(L, 1); break; }
                        long v = IntegerValue(L, f, -1, (int)i);
                        pop(L, 1);
                        if (!(v >> 31 == 0 || v >> 31 == -1)) wide = true;
                        values.Add(v);
                    }
                    if (values.Count > 0)
                    {
                        w.Reserve(1)[0] = (byte)(wide ? 8 : 4);
                        foreach (var v in values) { if (wide) w.I64(v); else w.U32((uint)v); }
                    }
                    break;
                }
                case SprotoKind.Double:
                {
                    bool any = false;
                    for (long i = 1; ; i++)
                    {
                        if (lua_rawgeti(L, arr, i) == TNIL) { pop(L, 1); break; }
                        if (lua_type(L, -1) != TNUMBER) throw NotA(L, f, (int)i, "number");
                        if (!any) { w.Reserve(1)[0] = 8; any = true; }
                        w.I64(BitConverter.DoubleToInt64Bits(lua_tonumberx(L, -1, null)));
                        pop(L, 1);
                    }
                    break;
                }
                case SprotoKind.Boolean:
                    for (long i = 1; ; i++)
                    {
                        if (lua_rawgeti(L, arr, i) == TNIL) { pop(L, 1); break; }
                        if (lua_type(L, -1) != TBOOLEAN) throw NotA(L, f, (int)i, "boolean");
                        w.Reserve(1)[0] = (byte)(lua_toboolean(L, -1) != 0 ? 1 : 0);
                        pop(L, 1);
                    }
                    break;
                case SprotoKind.String:
                    for (long i = 1; ; i++)
                    {
                        if (lua_rawgeti(L, arr, i) == TNIL) { pop(L, 1); break; }
                        WriteString(L, f, (int)i, w);
                        pop(L, 1);
                    }
                    break;
                case SprotoKind.Struct:
                    for (long i = 1; ; i++)
                    {
                        if (lua_rawgeti(L, arr, i) == TNIL) { pop(L, 1); break; }
                        WriteStruct(rt, L, f, (int)i, w, depth);
                        pop(L, 1);
                    }
                    break;
            }
        }
        w.SetU32(sizeAt, (uint)(w.Length - start));
    }

    /// <summary>For a map field: replaces key, value on top of the stack by key, { key field = key, value field = value }.</summary>
    private static void PushMapPair(IntPtr L, SprotoField f)
    {
        var sub = f.Sub!;
        if (sub.Fields.Length < 2) throw new LuaRaiseException("map type " + sub.Name + " needs two fields");
        lua_createtable(L, 0, 2);
        lua_pushvalue(L, -3);
        rawsetfield(L, -2, sub.Fields[0].Name);
        lua_pushvalue(L, -2);
        rawsetfield(L, -2, sub.Fields[1].Name);
        remove(L, -2);
    }

    // ------------------------------------------------------------ decode

    private static LuaRaiseException DecodeError() => new("decode error") { AtCaller = false };

    private static int Decode(LuaRuntime rt, IntPtr L)
    {
        var st = TypeArg(rt, L, 1);
        if (st == null) return 0;
        var bin = Bytes(L, 2).ToArray();
        if (lua_type(L, 3) == TTABLE) lua_pushvalue(L, 3);
        else lua_createtable(L, 0, st.Fields.Length);
        int r = DecodeStruct(L, st, bin, 0, bin.Length, lua_gettop(L), 0);
        lua_pushinteger(L, r);
        return 2;
    }

    /// <summary>Decodes the struct in bin[off..off+len] into the table at result; returns the bytes read.</summary>
    private static int DecodeStruct(IntPtr L, SprotoType st, byte[] bin, int off, int len, int result, int depth)
    {
        if (depth >= MaxDepth) throw new LuaRaiseException("The table is too deep");
        lua_checkstack(L, 8);
        var fields = new List<SprotoSchema.RawField>();
        var span = new ReadOnlySpan<byte>(bin, off, len);
        int used = SprotoSchema.ReadStruct(span, fields);
        if (used < 0) throw DecodeError();
        foreach (var rf in fields)
        {
            var f = st.FindTag(rf.Tag);
            if (f == null) continue;
            if (rf.Value < 0)
            {
                int at = off + rf.DataOffset;
                int n = rf.DataLength;
                if (f.IsArray)
                {
                    DecodeArray(L, f, bin, at, n, depth);
                }
                else
                {
                    switch (f.Kind)
                    {
                        case SprotoKind.Integer:
                        case SprotoKind.Double:
                        {
                            long v;
                            if (n == 4) v = BinaryPrimitives.ReadInt32LittleEndian(bin.AsSpan(at));
                            else if (n == 8) v = BinaryPrimitives.ReadInt64LittleEndian(bin.AsSpan(at));
                            else throw DecodeError();
                            PushInteger(L, f, v);
                            break;
                        }
                        case SprotoKind.String:
                            pushbytes(L, bin.AsSpan(at, n));
                            break;
                        case SprotoKind.Struct:
                            lua_createtable(L, 0, f.Sub!.Fields.Length);
                            if (DecodeStruct(L, f.Sub, bin, at, n, lua_gettop(L), depth + 1) != n) throw DecodeError();
                            break;
                        default:
                            throw DecodeError();
                    }
                }
            }
            else
            {
                if (f.IsArray || (f.Kind != SprotoKind.Integer && f.Kind != SprotoKind.Boolean)) throw DecodeError();
                if (f.Kind == SprotoKind.Boolean) lua_pushboolean(L, rf.Value != 0 ? 1 : 0);
                else PushInteger(L, f, rf.Value);
            }
            rawsetfield(L, result, f.Name);
        }
        return used;
    }

    private static void PushInteger(IntPtr L, SprotoField f, long v)
    {
        if (f.Kind == SprotoKind.Double) lua_pushnumber(L, BitConverter.Int64BitsToDouble(v));
        else if (f.Extra > 0) lua_pushnumber(L, (double)v / f.Extra);
        else lua_pushinteger(L, v);
    }

    /// <summary>Pushes the decoded array (a sequence, or a map for keyed arrays).</summary>
    private static void DecodeArray(IntPtr L, SprotoField f, byte[] bin, int at, int n, int depth)
    {
        lua_createtable(L, 0, 0);
        int arr = lua_gettop(L);
        if (n == 0) return;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            case SprotoKind.Double:
            {
                int width = bin[at];
                int count = n - 1;
                if ((width != 4 && width != 8) || count % width != 0) throw DecodeError();
                for (int i = 0; i < count / width; i++)
                {
                    int p = at + 1 + i * width;
                    long v = width == 4 ? BinaryPrimitives.ReadInt32LittleEndian(bin.AsSpan(p)) : BinaryPrimitives.ReadInt64LittleEndian(bin.AsSpan(p));
                    PushInteger(L, f, v);
                    lua_rawseti(L, arr, i + 1);
                }
                break;
            }
            case SprotoKind.Boolean:
                for (int i = 0; i < n; i++)
                {
                    lua_pushboolean(L, bin[at + i] != 0 ? 1 : 0);
                    lua_rawseti(L, arr, i + 1);
                }
                break;
            default:
            {
                int p = at, end = at + n, index = 1;
                while (p < end)
                {
                    if (end - p < 4) throw DecodeError();
                    uint sz = BinaryPrimitives.ReadUInt32LittleEndian(bin.AsSpan(p));
                    p += 4;
                    if (sz > (uint)(end - p)) throw DecodeError();
                    if (f.Kind == SprotoKind.String)
                    {
                        pushbytes(L, bin.AsSpan(p, (int)sz));
                        lua_rawseti(L, arr, index);
                    }
                    else
                    {
                        lua_createtable(L, 0, f.Sub!.Fields.Length);
                        int item = lua_gettop(L);
                        if (DecodeStruct(L, f.Sub, bin, p, (int)sz, item, depth + 1) != sz) throw DecodeError();
                        if (f.Key >= 0)
                        {
                            var keyField = f.Sub.FindTag(f.Key);
                            if (keyField == null) throw DecodeError();
                            rawgetfield(L, item, keyField.Name);
                            if (lua_type(L, -1) == TNIL) throw DecodeError();
                            if (f.Map && f.Sub.Fields.Length >= 2)
                            {
                                var valueField = f.Sub.Fields[0] == keyField ? f.Sub.Fields[1] : f.Sub.Fields[0];
                                rawgetfield(L, item, valueField.Name);
                            }
                            else lua_pushvalue(L, item);
                            lua_rawset(L, arr);
                            pop(L, 1);
                        }
                        else lua_rawseti(L, arr, index);
                    }
                    p += (int)sz;
                    index++;
                }
                break;
            }
        }
    }
}
