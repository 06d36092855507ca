using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;
using static Engine.Lua.Modules.ModuleCalls;

namespace Engine.Lua.Modules;

/// <summary>The native core of the sproto serialisation ("sproto.core").</summary>
/// <remarks>
/// Nothing here lets a Lua error jump over a managed frame: a script's table is read raw, or through a
/// protected call where its metatable must be honoured (field reads through <c>__index</c>) or where Lua code
/// may run between two steps (the walk over a keyed array); keys are checked before they are stored; every
/// push has its room reserved. Errors are answered to the binding, which raises them once the call returned.
/// </remarks>
internal static unsafe class SprotoCore
{
    private const int MaxDepth = 64;
    private const string Deep = "stack overflow (sproto message nested too deep)";
    private static readonly SprotoSchema?[] s_slots = new SprotoSchema?[16];
    private static readonly ConditionalWeakTable<LuaRuntime, SprotoObjects> s_objects = new();

    public static void Open(LuaRuntime rt, IntPtr L)
    {
        var objects = s_objects.GetValue(rt, r => new SprotoObjects(r, L));
        rt.PushFunctionTable(L, new (string, LuaCFunction)[]
        {
            ("newproto", Guarded(l => NewProto(objects, l))),
            ("deleteproto", static _ => 0),
            ("dumpproto", Guarded(l => { Log.Info(Schema(objects, l, 1).Dump()); return 0; })),
            ("querytype", Guarded(l => QueryType(objects, l))),
            ("encode", Guarded(l => Encode(rt, objects, l))),
            ("decode", Guarded(l => Decode(rt, objects, l))),
            ("pack", Guarded(static l => { pushbytes(l, SprotoPacking.Pack(Bytes(l, 1))); return 1; })),
            ("unpack", Guarded(l => Unpack(rt, l))),
            ("protocol", Guarded(l => Protocol(objects, l))),
            ("saveproto", Guarded(l => SaveProto(objects, l))),
            ("loadproto", Guarded(l => LoadProto(objects, l))),
            ("default", Guarded(l => Default(objects, l))),
        });
    }

    /// <summary>Lua's own name of the value's type: every number is a "number", never an "integer".</summary>
    private static string ValueType(IntPtr L, int idx) => lua_type(L, idx) == TNUMBER ? "number" : LuaRuntime.TypeName(L, idx);

    private static LuaRaiseException BadArgument(IntPtr L, int idx, string expected) =>
        new("bad argument #" + idx + " (" + expected + " expected, got " + ValueType(L, idx) + ")");

    private static ReadOnlySpan<byte> Bytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TSTRING) throw BadArgument(L, idx, "string");
        return tospan(L, idx);
    }

    private static SprotoSchema Schema(SprotoObjects objects, IntPtr L, int idx) =>
        objects.Get(L, idx) as SprotoSchema ?? throw new LuaRaiseException("bad argument #" + idx + " (Need a sproto object)");

    /// <summary>The type at idx; null for a null light userdata (the empty message of a protocol that
    /// declares an empty response), and for nil when nilIsEmpty.</summary>
    private static SprotoType? TypeArg(SprotoObjects objects, IntPtr L, int idx, bool nilIsEmpty)
    {
        int t = lua_type(L, idx);
        if ((t is TNIL or TNONE && nilIsEmpty) || (t == TLIGHTUSERDATA && lua_touserdata(L, idx) == IntPtr.Zero)) return null;
        return objects.Get(L, idx) as SprotoType ?? throw new LuaRaiseException("bad argument #" + idx + " (Need a sproto_type object, got " + ValueType(L, idx) + ")");
    }

    private static int NewProto(SprotoObjects objects, IntPtr L)
    {
        var schema = SprotoSchema.Load(Bytes(L, 1));
        if (schema == null) return 0;
        objects.Push(L, schema);
        return 1;
    }

    private static int QueryType(SprotoObjects objects, IntPtr L)
    {
        var schema = Schema(objects, L, 1);
        string name;
        switch (lua_type(L, 2))
        {
            case TSTRING:
                name = tostring(L, 2);
                break;
            case TNUMBER:
                // a number is taken as Lua takes it for a text: its printed form
                LuaSafe.Reserve(L, 1);
                lua_pushvalue(L, 2);
                name = tostring(L, -1);
                pop(L, 1);
                break;
            default:
                throw BadArgument(L, 2, "string");
        }
        var t = schema.FindType(name);
        if (t == null) return 0;
        objects.Push(L, t);
        return 1;
    }

    private static int Protocol(SprotoObjects objects, IntPtr L)
    {
        var schema = Schema(objects, L, 1);
        LuaSafe.Reserve(L, 3);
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
        if (p.Request == null) lua_pushnil(L); else objects.Push(L, p.Request);
        if (p.Response != null) objects.Push(L, p.Response);
        else if (p.Confirm) lua_pushlightuserdata(L, IntPtr.Zero);
        else lua_pushnil(L);
        return 3;
    }

    private static long SlotIndex(IntPtr L, int idx)
    {
        long index = lua_type(L, idx) == TNUMBER ? lua_tointegerx(L, idx, null) : 0;
        if (index < 0 || index >= s_slots.Length) throw new LuaRaiseException("Invalid global slot index " + index);
        return index;
    }

    private static int SaveProto(SprotoObjects objects, IntPtr L)
    {
        var schema = Schema(objects, L, 1);
        long index = SlotIndex(L, 2);
        lock (s_slots) s_slots[index] = schema;
        return 0;
    }

    private static int LoadProto(SprotoObjects objects, IntPtr L)
    {
        long index = SlotIndex(L, 1);
        SprotoSchema? schema;
        lock (s_slots) schema = s_slots[index];
        if (schema == null) throw new LuaRaiseException("nil sproto at index " + index);
        objects.Push(L, schema);
        return 1;
    }

    private static int Default(SprotoObjects objects, IntPtr L)
    {
        var st = TypeArg(objects, L, 1, false) ?? throw new LuaRaiseException("bad argument #1 (Need a sproto_type object, got userdata)");
        LuaSafe.Reserve(L, 4);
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

    private static int Unpack(LuaRuntime rt, IntPtr L)
    {
        var packed = Bytes(L, 1);
        int size = SprotoPacking.UnpackedLength(packed);
        if (size < 0) throw new LuaRaiseException("Invalid unpack stream");
        // up to eight times the packed text: counted against the cap before it is made
        new CallBudget(rt, L).Check(size);
        pushbytes(L, SprotoPacking.Unpack(packed, size));
        return 1;
    }

    // ------------------------------------------------------------ encode

    private static int Encode(LuaRuntime rt, SprotoObjects objects, IntPtr L)
    {
        var st = TypeArg(objects, L, 1, false);
        if (st == null)
        {
            pushstring(L, string.Empty);
            return 1;
        }
        if (lua_type(L, 2) != TTABLE) throw BadArgument(L, 2, "table");
        var w = new Writer();
        new Encoder(rt, objects, L, new CallBudget(rt, L)).Struct(st, 2, w, 0);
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

    /// <summary>One encode call: reads the script's tables and writes the message.</summary>
    private readonly struct Encoder(LuaRuntime rt, SprotoObjects objects, IntPtr L, CallBudget budget)
    {
        /// <summary>Pushes t[name] for the table at idx; a plain table is read raw, others through their
        /// metatable inside a protected call (a failing <c>__index</c> is the script's error, unchanged).</summary>
        private void GetField(int idx, string name)
        {
            if (lua_getmetatable(L, idx) == 0)
            {
                rawgetfield(L, idx, name);
                return;
            }
            pop(L, 1);
            pushstring(L, name);
            LuaSafe.Get(rt, L, idx);
        }

        public void Struct(SprotoType st, int tbl, Writer w, int depth)
        {
            if (depth >= MaxDepth) throw new LuaRaiseException("The table is too deep");
            // the field read (helper, table, key and the traceback of the protected call) and what an array
            // of a type holds while its elements are written
            LuaSafe.Reserve(L, 8, Deep);
            tbl = lua_absindex(L, tbl);
            var header = new List<int>(st.Fields.Length + 4);
            int dataStart = w.Length;
            int lastTag = -1;
            foreach (var f in st.Fields)
            {
                budget.Step(w.Length);
                GetField(tbl, f.Name);
                if (lua_type(L, -1) == TNIL)
                {
                    pop(L, 1);
                    continue;
                }
                int value = 0;
                if (f.IsArray) WriteArray(st, f, w, depth);
                else
                {
                    switch (f.Kind)
                    {
                        case SprotoKind.Integer:
                        {
                            long v = Integer(st, f, -1, 0);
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
                            if (lua_type(L, -1) != TBOOLEAN) throw NotA(st, f, 0, "boolean");
                            value = lua_toboolean(L, -1) != 0 ? 4 : 2;
                            break;
                        case SprotoKind.Double:
                            w.U32(8);
                            w.I64(BitConverter.DoubleToInt64Bits(Number(st, f, 0)));
                            break;
                        case SprotoKind.String:
                            WriteString(st, f, 0, w);
                            break;
                        case SprotoKind.Struct:
                            WriteNested(st, f, 0, w, depth);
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

        /// <summary>The error of a wrong value on top of the stack: the type and field it was given for, and its
        /// index (0 for a plain field, from 1 in an array).</summary>
        private LuaRaiseException NotA(SprotoType st, SprotoField f, int index, string what) =>
            new(st.Name + "." + f.Name + "[" + index + "] is not " + (what is "integer" ? "an " : "a ") + what + " (Is a " + ValueType(L, -1) + ")");

        /// <summary>The value on top of the stack for an integer field; numeric texts are converted as Lua converts them.</summary>
        private long Integer(SprotoType st, SprotoField f, int idx, int index)
        {
            int isnum;
            if (f.Extra > 0)
            {
                double d = lua_tonumberx(L, idx, &isnum);
                if (isnum == 0) throw NotA(st, f, index, "number");
                return (long)Math.Round(d * f.Extra, MidpointRounding.AwayFromZero);
            }
            long v = lua_tointegerx(L, idx, &isnum);
            if (isnum == 0) throw NotA(st, f, index, "integer");
            return v;
        }

        private double Number(SprotoType st, SprotoField f, int index)
        {
            int isnum;
            double d = lua_tonumberx(L, -1, &isnum);
            if (isnum == 0) throw NotA(st, f, index, "number");
            return d;
        }

        private void WriteString(SprotoType st, SprotoField f, int index, Writer w)
        {
            if (lua_type(L, -1) != TSTRING) throw NotA(st, f, index, "string");
            var bytes = tospan(L, -1);
            w.U32((uint)bytes.Length);
            w.Bytes(bytes);
        }

        private void WriteNested(SprotoType st, SprotoField f, int index, Writer w, int depth)
        {
            if (lua_type(L, -1) != TTABLE) throw NotA(st, f, index, "table");
            int at = w.Length;
            w.U32(0);
            Struct(f.Sub!, -1, w, depth + 1);
            w.SetU32(at, (uint)(w.Length - at - 4));
        }

        /// <summary>Encodes the array value on top of the stack (left there).</summary>
        private void WriteArray(SprotoType st, SprotoField f, Writer w, int depth)
        {
            if (lua_type(L, -1) != TTABLE)
                throw new LuaRaiseException(st.Name + "." + f.Name + "(1) should be a table or an userdata with metamethods (Is a " + ValueType(L, -1) + ")");
            int arr = lua_gettop(L);
            int sizeAt = w.Length;
            w.U32(0);
            int start = w.Length;
            if (f.Key >= 0 && f.Kind == SprotoKind.Struct) WriteKeyed(st, f, arr, w, depth);
            else
            {
                switch (f.Kind)
                {
                    case SprotoKind.Integer:
                    {
                        var values = new List<long>();
                        bool wide = false;
                        for (long i = 1; lua_rawgeti(L, arr, i) != TNIL; i++)
                        {
                            budget.Step(w.Length + values.Count * 8L);
                            long v = Integer(st, f, -1, (int)i);
                            pop(L, 1);
                            if (!(v >> 31 == 0 || v >> 31 == -1)) wide = true;
                            values.Add(v);
                        }
                        pop(L, 1);
                        if (values.Count > 0)
                        {
                            w.Reserve(1)[0] = (byte)(wide ? 8 : 4);
                            foreach (var v in values) { if (wide) w.I64(v); else w.U32((uint)v); }
                        }
                        break;
                    }
                    case SprotoKind.Double:
                        for (long i = 1; lua_rawgeti(L, arr, i) != TNIL; i++)
                        {
                            budget.Step(w.Length);
                            double d = Number(st, f, (int)i);
                            if (i == 1) w.Reserve(1)[0] = 8;
                            w.I64(BitConverter.DoubleToInt64Bits(d));
                            pop(L, 1);
                        }
                        pop(L, 1);
                        break;
                    case SprotoKind.Boolean:
                        for (long i = 1; lua_rawgeti(L, arr, i) != TNIL; i++)
                        {
                            budget.Step(w.Length);
                            if (lua_type(L, -1) != TBOOLEAN) throw NotA(st, f, (int)i, "boolean");
                            w.Reserve(1)[0] = (byte)(lua_toboolean(L, -1) != 0 ? 1 : 0);
                            pop(L, 1);
                        }
                        pop(L, 1);
                        break;
                    case SprotoKind.String:
                        for (long i = 1; lua_rawgeti(L, arr, i) != TNIL; i++)
                        {
                            budget.Step(w.Length);
                            WriteString(st, f, (int)i, w);
                            pop(L, 1);
                        }
                        pop(L, 1);
                        break;
                    case SprotoKind.Struct:
                        // raw reads by index: an element's __index may change the array, never the walk
                        for (long i = 1; lua_rawgeti(L, arr, i) != TNIL; i++)
                        {
                            budget.Step(w.Length);
                            WriteNested(st, f, (int)i, w, depth);
                            pop(L, 1);
                        }
                        pop(L, 1);
                        break;
                }
            }
            w.SetU32(sizeAt, (uint)(w.Length - start));
        }

        /// <summary>A keyed array is a Lua map: every value is one element (for a map field, every pair). Its
        /// pairs are taken first, in a protected call, since an element's __index may change the table.</summary>
        private void WriteKeyed(SprotoType st, SprotoField f, int arr, Writer w, int depth)
        {
            objects.PushPairs(rt, L, arr);                      // pairs, count
            int n = (int)lua_tointegerx(L, -1, null);
            pop(L, 1);
            int pairs = lua_gettop(L);
            for (int i = 1; i < n; i += 2)
            {
                budget.Step(w.Length);
                if (f.Map)
                {
                    lua_rawgeti(L, pairs, i);
                    lua_rawgeti(L, pairs, i + 1);
                    PushMapPair(f);
                }
                else lua_rawgeti(L, pairs, i + 1);
                WriteNested(st, f, 0, w, depth);
                pop(L, 1);
            }
            pop(L, 1);
        }

        /// <summary>For a map field: replaces key, value on top of the stack by { key field = key, value field = value }.</summary>
        private void PushMapPair(SprotoField f)
        {
            var sub = f.Sub!;
            if (sub.Fields.Length < 2) throw new LuaRaiseException("map type " + sub.Name + " needs two fields");
            lua_createtable(L, 0, 2);
            lua_pushvalue(L, -3);
            rawsetfield(L, -2, sub.Fields[0].Name);
            lua_pushvalue(L, -2);
            rawsetfield(L, -2, sub.Fields[1].Name);
            insert(L, -3);
            pop(L, 2);
        }
    }

    // ------------------------------------------------------------ decode

    private static LuaRaiseException DecodeError() => new("decode error");

    private static int Decode(LuaRuntime rt, SprotoObjects objects, IntPtr L)
    {
        var st = TypeArg(objects, L, 1, true);
        if (st == null) return 0;
        var bin = Bytes(L, 2).ToArray();
        LuaSafe.Reserve(L, 2, Deep);
        if (lua_type(L, 3) == TTABLE)
        {
            // the table is filled raw: a shared table (the globals, a type's) is not the script's to fill
            if (HasProtectedMetatable(L, 3)) throw new LuaRaiseException("bad argument #3 (table with a protected metatable)");
            lua_pushvalue(L, 3);
        }
        else lua_createtable(L, 0, st.Fields.Length);
        int r = DecodeStruct(L, st, bin, 0, bin.Length, lua_gettop(L), 0, new CallBudget(rt, L));
        lua_pushinteger(L, r);
        return 2;
    }

    /// <summary>Decodes the struct in bin[off..off+len] into the table at result; returns the bytes read.</summary>
    private static int DecodeStruct(IntPtr L, SprotoType st, byte[] bin, int off, int len, int result, int depth, CallBudget budget)
    {
        if (depth >= MaxDepth) throw new LuaRaiseException("The table is too deep");
        // a field's value, and for an array of a type the array, one element and its key and value
        LuaSafe.Reserve(L, 6, Deep);
        var fields = new List<SprotoSchema.RawField>();
        var span = new ReadOnlySpan<byte>(bin, off, len);
        int used = SprotoSchema.ReadStruct(span, fields);
        if (used < 0) throw DecodeError();
        foreach (var rf in fields)
        {
            budget.Step();
            var f = st.FindTag(rf.Tag);
            if (f == null) continue;
            if (rf.Value < 0)
            {
                int at = off + rf.DataOffset;
                int n = rf.DataLength;
                if (f.IsArray)
                {
                    DecodeArray(L, f, bin, at, n, depth, budget);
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
                            if (DecodeStruct(L, f.Sub, bin, at, n, lua_gettop(L), depth + 1, budget) != n) throw DecodeError();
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
    private static void DecodeArray(IntPtr L, SprotoField f, byte[] bin, int at, int n, int depth, CallBudget budget)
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
                    budget.Step();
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
                    budget.Step();
                    lua_pushboolean(L, bin[at + i] != 0 ? 1 : 0);
                    lua_rawseti(L, arr, i + 1);
                }
                break;
            default:
            {
                int p = at, end = at + n, index = 1;
                while (p < end)
                {
                    budget.Step();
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
                        if (DecodeStruct(L, f.Sub, bin, p, (int)sz, item, depth + 1, budget) != sz) throw DecodeError();
                        if (f.Key >= 0)
                        {
                            var keyField = f.Sub.FindTag(f.Key);
                            if (keyField == null) throw DecodeError();
                            rawgetfield(L, item, keyField.Name);
                            // Lua refuses nil and NaN as keys (raising inside rawset): refused here instead
                            if (lua_type(L, -1) == TNIL) throw DecodeError();
                            if (!LuaSafe.IsKey(L, -1)) throw new LuaRaiseException("table index is NaN");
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

/// <summary>
/// The sproto objects (schemas and types) of one environment. Each reaches scripts as a userdata whose
/// metatable is open and empty, so nothing in it can be called on a forged argument. The object is let go
/// through a hidden companion: a second userdata, held in the first one's user value (out of scripts' reach),
/// whose own metatable has the <c>__gc</c>. The managed object is found by its slot and a number that is never used again,
/// so a userdata brought back by a script's finaliser after its companion went finds nothing.
/// </summary>
internal sealed unsafe class SprotoObjects
{
    private const string PairsCode = @"
local next = next
return function(t)
  local s, n = {}, 0
  for k, v in next, t do s[n + 1] = k s[n + 2] = v n = n + 2 end
  return s, n
end";

    [DllImport("lua54")] private static extern int lua_setiuservalue(IntPtr L, int idx, int n);

    private readonly int _refMeta, _refCompanionMeta, _refCache, _refPairs;
    private readonly IntPtr _meta, _companionMeta;
    /// <summary>The block of both userdata: the object's slot and its number (never used again).</summary>
    private struct Handle
    {
        public int Slot;
        public long Id;
    }

    private object?[] _slots = new object?[16];
    private long[] _slotIds = new long[16];
    private readonly Stack<int> _freeSlots = new();
    private int _usedSlots;
    private readonly Dictionary<object, long> _ids = new(ReferenceEqualityComparer.Instance);
    private long _nextId;

    public SprotoObjects(LuaRuntime rt, IntPtr L)
    {
        LuaSafe.Reserve(L, 4);
        lua_createtable(L, 0, 0);
        _meta = lua_topointer(L, -1);
        _refMeta = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, 0, 2);
        _companionMeta = lua_topointer(L, -1);
        rt.PushRawFunction(L, Collect);
        rawsetfield(L, -2, "__gc");
        pushstring(L, "locked");
        rawsetfield(L, -2, "__metatable");
        _refCompanionMeta = luaL_ref(L, LUA_REGISTRYINDEX);

        // userdata by number while they live, so that the same object is the same userdata
        newweaktable(L, "v");
        _refCache = luaL_ref(L, LUA_REGISTRYINDEX);

        var code = System.Text.Encoding.UTF8.GetBytes(PairsCode);
        if (loadbuffer(L, code, "=[sproto]", "t") != LUA_OK) throw new InvalidOperationException(tostring(L, -1));
        rt.CallOrThrow(L, 0, 1);
        _refPairs = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the userdata of o (the same one while it lives).</summary>
    public void Push(IntPtr L, object o)
    {
        LuaSafe.Reserve(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refCache);
        if (_ids.TryGetValue(o, out long id))
        {
            if (lua_rawgeti(L, -1, id) == TUSERDATA)
            {
                remove(L, -2);
                return;
            }
            pop(L, 1);
        }
        id = ++_nextId;
        int slot = TakeSlot();
        _slots[slot] = o;
        _slotIds[slot] = id;
        _ids[o] = id;
        var handle = new Handle { Slot = slot, Id = id };
        *(Handle*)lua_newuserdatauv(L, (nuint)sizeof(Handle), 1) = handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refMeta);
        lua_setmetatable(L, -2);
        *(Handle*)lua_newuserdatauv(L, (nuint)sizeof(Handle), 0) = handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refCompanionMeta);
        lua_setmetatable(L, -2);
        lua_setiuservalue(L, -2, 1);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, id);
        remove(L, -2);
    }

    private int TakeSlot()
    {
        if (_freeSlots.Count > 0) return _freeSlots.Pop();
        if (_usedSlots == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _slotIds, _slotIds.Length * 2);
        }
        return _usedSlots++;
    }

    /// <summary>The live object of the userdata at idx, or null when the value is none of ours.</summary>
    public object? Get(IntPtr L, int idx)
    {
        Handle* h = Block(L, idx, _meta);
        return h != null && (uint)h->Slot < (uint)_usedSlots && _slotIds[h->Slot] == h->Id ? _slots[h->Slot] : null;
    }

    /// <summary>The block of the userdata at idx when its metatable is exactly meta.</summary>
    private static Handle* Block(IntPtr L, int idx, IntPtr meta) => (Handle*)userdataof(L, idx, meta);

    /// <summary>__gc of a companion: lets its object go.</summary>
    private int Collect(IntPtr L)
    {
        Handle* h = Block(L, 1, _companionMeta);
        if (h == null || h->Id == 0) return 0;
        long id = h->Id;
        int slot = h->Slot;
        h->Id = 0;
        if ((uint)slot >= (uint)_usedSlots || _slotIds[slot] != id) return 0;
        var o = _slots[slot]!;
        _slots[slot] = null;
        _slotIds[slot] = 0;
        _freeSlots.Push(slot);
        if (_ids.TryGetValue(o, out long current) && current == id) _ids.Remove(o);
        return 0;
    }

    /// <summary>Pushes a sequence of the keys and values of the table at idx (k1, v1, k2, v2, ...) and their count,
    /// taken by a protected call: nothing that runs meanwhile can make the walk raise in a managed frame.</summary>
    public void PushPairs(LuaRuntime rt, IntPtr L, int idx)
    {
        LuaSafe.Reserve(L, 4, "stack overflow (sproto keyed array)");
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refPairs);
        lua_pushvalue(L, idx);
        rt.CallOrThrow(L, 1, 2);
    }
}
