using System.Runtime.CompilerServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// Conversions between Lua values and native values.
public sealed unsafe partial class LuaRuntime
{
    private readonly List<object?> _objects = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<object, int> _objectSlots = new(ReferenceEqualityComparer.Instance);
    /// <summary>Set while the state closes: every finaliser then runs with its userdata still in the weak table.</summary>
    private bool _closing;

    internal void PushGetHelper(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _refGet);
    internal void PushSetHelper(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _refSet);

    internal void PushHelper(IntPtr L, LuaHelper helper) => lua_rawgeti(L, LUA_REGISTRYINDEX, helper switch
    {
        LuaHelper.Next => _refNext,
        LuaHelper.ToString => _refToString,
        LuaHelper.Length => _refLen,
        _ => _refEq,
    });

    /// <summary>Pushes a value without boxing the common primitive types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string))
        {
            string? s = Unsafe.As<T, string?>(ref value);
            if (s == null) lua_pushnil(L); else pushstring(L, s);
        }
        else if (typeof(T).IsValueType) PushObject(L, value);
        else if (value is LuaRef r) PushRef(L, r);
        else PushObject(L, value);
    }

    /// <summary>Pushes any native value: numbers, texts, booleans, enums (as integers), byte arrays (as binary
    /// strings), handles, types (as type tables) and objects (as userdata). A destroyed engine object is nil.</summary>
    internal void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: pushstring(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case byte[] bytes: pushbytes(L, bytes); return;
            case LuaRef r: PushRef(L, r); return;
            case Enum e: lua_pushinteger(L, EnumToLong(e)); return;
            case short or byte or sbyte or ushort or uint: lua_pushinteger(L, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: pushstring(L, c.ToString()); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            case IEngineObject { IsAlive: false }: lua_pushnil(L); return;
            case Type t when IsVisibleType(t): PushType(L, t); return;
            default: PushUserdata(L, o); return;
        }
    }

    private static long EnumToLong(Enum e) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture))
            : Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);

    private void PushUserdata(IntPtr L, object o)
    {
        bool shared = !o.GetType().IsValueType;
        if (!shared && ValueLayout.For(o.GetType()) is { } layout && IsVisibleType(o.GetType()))
        {
            layout.Push(this, L, o);
            return;
        }
        int slot;
        if (shared && _objectSlots.TryGetValue(o, out slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _refObjects);
            if (lua_rawgeti(L, -1, slot) == TUSERDATA)
            {
                remove(L, -2);
                return;
            }
            pop(L, 2);
        }
        LuaSafe.Reserve(L, MetatableRoom);
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
            _objects[slot] = o;
        }
        else
        {
            slot = _objects.Count;
            _objects.Add(o);
        }
        *(int*)lua_newuserdatauv(L, sizeof(int), 0) = slot;
        PushMetatable(L, o);
        lua_setmetatable(L, -2);
        if (shared) _objectSlots[o] = slot;
        // every slot's userdata is in the weak table while it lives: the collector takes it out before it
        // runs the finaliser, so a finaliser that still finds it there was called by a script
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refObjects);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        pop(L, 1);
    }

    /// <summary>Stack room a push of a new object may use, with its type's metatable made on the way.</summary>
    internal const int MetatableRoom = 24;

    /// <summary>__gc of our userdata: frees the object's slot. Only a userdata of one of the binding's object
    /// metatables that the collector is finalising has its slot freed: anything else (a light userdata, a
    /// struct's bytes, a table, an object still alive, as a script calling this function by hand gives) is
    /// left as it is.</summary>
    private int CollectUserdata(IntPtr L)
    {
        if (NativeAt(L, 1, out int slot) != -1 || slot < 0 || slot >= _objects.Count) return 0;
        IntPtr p = lua_touserdata(L, 1);
        if (!_closing)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _refObjects);
            bool alive = lua_rawgeti(L, -1, slot) == TUSERDATA && lua_rawequal(L, -1, 1) != 0;
            pop(L, 2);
            if (alive) return 0;
        }
        object? o = _objects[slot];
        _objects[slot] = null;
        _freeSlots.Push(slot);
        *(int*)p = -1; // a finaliser may bring the userdata back: it must not see the slot's next object
        if (o != null && _objectSlots.TryGetValue(o, out int s) && s == slot) _objectSlots.Remove(o);
        return 0;
    }

    /// <summary>True when the userdata at idx is ours and holds an object of the runtime's reflection.</summary>
    private bool HoldsReflective(IntPtr L, int idx) => NativeTypeAt(L, idx) is { } t && IsReflective(t);

    /// <summary>The native object of our userdata at idx (a struct held in the userdata comes boxed).</summary>
    internal bool TryGetNative(IntPtr L, int idx, out object? obj)
    {
        obj = null;
        int kind = NativeAt(L, idx, out int slot);
        if (kind == 0) return false;
        if (kind < 0) obj = slot >= 0 && slot < _objects.Count ? _objects[slot] : null;
        else obj = ValueLayout.ById(kind).Box(lua_touserdata(L, idx));
        return true;
    }

    /// <summary>What our userdata at idx holds: 0 not ours, -1 an object (its slot in slot), else the layout id of a struct.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int NativeAt(IntPtr L, int idx, out int slot)
    {
        slot = -1;
        IntPtr mt;
        IntPtr block = userdata(L, idx, &mt);
        if (block == IntPtr.Zero) return 0;
        int kind = mt == _lastMeta ? _lastMetaKind : KindOfMetatable(mt);
        if (kind == -1) slot = *(int*)block;
        return kind;
    }

    private int KindOfMetatable(IntPtr mt)
    {
        if (!_metaKinds.TryGetValue(mt, out int kind)) return 0;
        // only our own metatables are remembered: their addresses are never reused
        _lastMeta = mt;
        _lastMetaKind = kind;
        return kind;
    }

    /// <summary>Our metatables by address (they live in the registry as long as the environment, so addresses
    /// are not reused): -1 for objects held in a slot, else the layout id of structs held in the userdata.</summary>
    private readonly Dictionary<IntPtr, int> _metaKinds = new();
    private IntPtr _lastMeta;
    private int _lastMetaKind;

    private void RememberMetatable(IntPtr L, int kind) => _metaKinds[lua_topointer(L, -1)] = kind;

    /// <summary>The type of the native value of our userdata at idx without boxing it; null when not ours or empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Type? NativeTypeAt(IntPtr L, int idx)
    {
        int kind = NativeAt(L, idx, out int slot);
        if (kind == 0) return null;
        if (kind > 0) return ValueLayout.ById(kind).Type;
        return slot >= 0 && slot < _objects.Count ? _objects[slot]?.GetType() : null;
    }

    /// <summary>The natural native form of the Lua value at idx.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNIL:
            case TNONE: return null;
            case TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case TNUMBER:
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case TSTRING: return tostring(L, idx);
            case TTABLE: return TryGetTypeTable(L, idx, out var type) ? type : MakeRef(L, idx);
            case TFUNCTION:
            case TTHREAD: return MakeRef(L, idx);
            case TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default:
                return TryGetNative(L, idx, out var o) ? o : MakeRef(L, idx);
        }
    }

    // ------------------------------------------------------------ Lua to native for a given type

    /// <summary>How well the Lua value at idx fits a parameter of type t: 0 not at all, higher is better.</summary>
    internal int Score(IntPtr L, int idx, Type t) => Score(L, idx, TypeFacts.Of(t));

    internal int Score(IntPtr L, int idx, TypeFacts f)
    {
        int s = DirectScore(L, idx, f);
        return s == 0 && f.Implicits != null ? ImplicitScore(L, idx, f) : s;
    }

    /// <summary>1 when one of the type's implicit conversion operators takes the Lua value.</summary>
    private int ImplicitScore(IntPtr L, int idx, TypeFacts f) => FindImplicit(L, idx, f) != null ? 1 : 0;

    private System.Reflection.MethodInfo? FindImplicit(IntPtr L, int idx, TypeFacts f)
    {
        foreach (var op in f.Implicits!)
            if (DirectScore(L, idx, TypeFacts.Of(op.GetParameters()[0].ParameterType)) > 0) return op;
        return null;
    }

    private int DirectScore(IntPtr L, int idx, TypeFacts f)
    {
        int lt = lua_type(L, idx);
        if (f.Nullable && lt is TNIL or TNONE) return 3;
        if (f.IsObject) return lt == TUSERDATA && HoldsReflective(L, idx) ? 0 : 1;
        Type t = f.Type;
        switch (lt)
        {
            case TNIL:
            case TNONE:
                return f.IsValueType ? 0 : 2;
            case TBOOLEAN:
                return f.Code == TypeCode.Boolean ? 4 : 0;
            case TNUMBER:
            {
                bool isInt = lua_isinteger(L, idx) != 0;
                if (f.IsEnum) return isInt ? 3 : 0;
                switch (f.Code)
                {
                    case TypeCode.Int32: return isInt ? 5 : IntegralFloat(L, idx) ? 1 : 0;
                    case TypeCode.Int64: return isInt ? 4 : IntegralFloat(L, idx) ? 1 : 0;
                    case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
                    case TypeCode.UInt32: case TypeCode.UInt64:
                        return isInt ? 3 : IntegralFloat(L, idx) ? 1 : 0;
                    case TypeCode.Double: return isInt ? 2 : 5;
                    case TypeCode.Single: return isInt ? 2 : 4;
                    case TypeCode.Decimal: return 2;
                    default: return 0;
                }
            }
            case TSTRING:
                if (f.Code == TypeCode.String || t == typeof(byte[])) return 4;
                if (f.Code == TypeCode.Char) return lua_rawlen(L, idx) == 1 ? 2 : 0;
                return 0;
            case TTABLE:
                if (t == typeof(Type)) return TryGetTypeTable(L, idx, out _) ? 4 : 0;
                if (t == typeof(LuaTableRef)) return 4;
                if (t == typeof(LuaRef)) return 2;
                if (f.IsArray || f.ListElement != null || f.DictionaryKey != null) return 1;
                return 0;
            case TFUNCTION:
                if (t == typeof(LuaFunctionRef)) return 4;
                if (f.IsDelegate) return 3;
                if (t == typeof(LuaRef)) return 2;
                return 0;
            case TLIGHTUSERDATA:
                return t == typeof(IntPtr) ? 4 : 0;
            case TUSERDATA:
            {
                int kind = NativeAt(L, idx, out int slot);
                if (kind == 0) return t == typeof(LuaRef) || t == typeof(LuaValueRef) ? 3 : 0;
                if (kind > 0)
                {
                    var st = ValueLayout.ById(kind).Type;
                    return st == t ? 5 : t.IsAssignableFrom(st) ? 4 : 0;
                }
                object? o = slot >= 0 && slot < _objects.Count ? _objects[slot] : null;
                if (o == null) return f.IsValueType ? 0 : 2;
                if (o.GetType() == t) return 5;
                if (IsReflective(o.GetType())) return 0;
                return t.IsInstanceOfType(o) ? 4 : 0;
            }
            case TTHREAD:
                return t == typeof(LuaRef) || t == typeof(LuaValueRef) ? 3 : 0;
        }
        return 0;
    }

    private static bool IntegralFloat(IntPtr L, int idx)
    {
        double d = lua_tonumberx(L, idx, null);
        return Math.Floor(d) == d && !double.IsInfinity(d);
    }

    /// <summary>Converts the Lua value at idx to type t; false when it does not fit.</summary>
    internal bool TryConvert(IntPtr L, int idx, Type t, out object? value)
    {
        var f = TypeFacts.Of(t);
        if (Score(L, idx, f) == 0)
        {
            value = null;
            return false;
        }
        value = ConvertMatched(L, idx, f);
        return true;
    }

    /// <summary>Converts a value already known to fit (its score is not 0).</summary>
    internal object? ConvertMatched(IntPtr L, int idx, TypeFacts f)
    {
        if (f.Implicits != null && DirectScore(L, idx, f) == 0)
        {
            var op = FindImplicit(L, idx, f)!;
            var arg = ConvertMatched(L, idx, TypeFacts.Of(op.GetParameters()[0].ParameterType));
            return op.Invoke(null, new[] { arg });
        }
        int lt = lua_type(L, idx);
        if (f.IsObject) return ToObject(L, idx);
        Type t = f.Type;
        switch (lt)
        {
            case TNIL:
            case TNONE:
                return f.IsValueType && !f.Nullable ? f.DefaultValue : null;
            case TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case TNUMBER:
                return ConvertNumber(L, idx, f);
            case TSTRING:
                return t == typeof(byte[]) ? tobytes(L, idx) : f.Code == TypeCode.Char ? tostring(L, idx)[0] : tostring(L, idx);
            case TTABLE:
                if (t == typeof(Type)) return TryGetTypeTable(L, idx, out var type) ? type : null;
                if (f.IsArray) return ConvertArray(L, idx, t.GetElementType()!);
                if (f.ListElement != null) return ConvertList(L, idx, f);
                if (f.DictionaryKey != null) return ConvertDictionary(L, idx, f);
                return MakeRef(L, idx);
            case TFUNCTION:
                return t == typeof(LuaFunctionRef) || t == typeof(LuaRef) ? MakeRef(L, idx) : GetDelegate(L, idx, t);
            case TLIGHTUSERDATA:
                return lua_touserdata(L, idx);
            default:
                return ToObject(L, idx);
        }
    }

    private static object ConvertNumber(IntPtr L, int idx, TypeFacts f)
    {
        bool isInt = lua_isinteger(L, idx) != 0;
        long i = isInt ? lua_tointegerx(L, idx, null) : (long)lua_tonumberx(L, idx, null);
        if (f.IsEnum) return Enum.ToObject(f.Type, i);
        return f.Code switch
        {
            TypeCode.Int32 => unchecked((int)i),
            TypeCode.Int64 => i,
            TypeCode.SByte => unchecked((sbyte)i),
            TypeCode.Byte => unchecked((byte)i),
            TypeCode.Int16 => unchecked((short)i),
            TypeCode.UInt16 => unchecked((ushort)i),
            TypeCode.UInt32 => unchecked((uint)i),
            TypeCode.UInt64 => unchecked((ulong)i),
            TypeCode.Single => (float)(isInt ? i : lua_tonumberx(L, idx, null)),
            TypeCode.Decimal => (decimal)(isInt ? i : lua_tonumberx(L, idx, null)),
            _ => isInt ? (double)i : lua_tonumberx(L, idx, null),
        };
    }

    /// <summary>The elements 1..n of the Lua array at idx as a native array; an element that does not fit is an error.</summary>
    private Array ConvertArray(IntPtr L, int idx, Type element)
    {
        idx = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, idx);
        var array = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++) array.SetValue(ConvertElement(L, idx, i + 1, element), i);
        return array;
    }

    /// <summary>The Lua array at idx as a new list of the wanted kind.</summary>
    private System.Collections.IList ConvertList(IntPtr L, int idx, TypeFacts f)
    {
        idx = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, idx);
        var list = (System.Collections.IList)Activator.CreateInstance(f.ListType!, n)!;
        for (int i = 0; i < n; i++) list.Add(ConvertElement(L, idx, i + 1, f.ListElement!));
        return list;
    }

    private object? ConvertElement(IntPtr L, int table, int i, Type element)
    {
        lua_rawgeti(L, table, i);
        try
        {
            if (!TryConvert(L, -1, element, out var v))
                throw new LuaRaiseException("bad element [" + i + "] (" + element.Name + " expected, got " + TypeName(L, -1) + ")");
            return v;
        }
        finally
        {
            pop(L, 1);
        }
    }

    /// <summary>Every pair of the Lua table at idx as a new dictionary of the wanted kind.</summary>
    private System.Collections.IDictionary ConvertDictionary(IntPtr L, int idx, TypeFacts f)
    {
        var dict = (System.Collections.IDictionary)Activator.CreateInstance(f.DictionaryType!)!;
        // converting an entry may run Lua code (a finaliser) that changes the table: walk a copy of its pairs
        int n = PushPairs(L, idx);
        int pairs = lua_gettop(L);
        try
        {
            for (int i = 1; i < n; i += 2)
            {
                lua_rawgeti(L, pairs, i);
                lua_rawgeti(L, pairs, i + 1);
                bool ok = TryConvert(L, -2, f.DictionaryKey!, out var key) && key != null;
                if (!ok || !TryConvert(L, -1, f.DictionaryValue!, out var value))
                    throw new LuaRaiseException("bad entry (" + f.DictionaryKey!.Name + " = " + f.DictionaryValue!.Name + " expected, got " + TypeName(L, -2) + " = " + TypeName(L, -1) + ")");
                dict[key!] = value;
                pop(L, 2);
            }
        }
        finally
        {
            lua_settop(L, pairs - 1);
        }
        return dict;
    }
}

/// <summary>What conversions need to know of a parameter type, computed once per type.</summary>
internal sealed class TypeFacts
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeFacts> s_cache = new();

    private TypeFacts(Type declared)
    {
        Type t = declared.IsByRef ? declared.GetElementType()! : declared;
        Type? under = System.Nullable.GetUnderlyingType(t);
        Nullable = under != null;
        Type = under ?? t;
        IsObject = Type == typeof(object);
        Code = Type.GetTypeCode(Type);
        IsEnum = Type.IsEnum;
        IsValueType = Type.IsValueType;
        IsArray = Type.IsArray && Type.GetArrayRank() == 1;
        IsDelegate = typeof(Delegate).IsAssignableFrom(Type) && Type != typeof(Delegate) && Type != typeof(MulticastDelegate);
        if (Type.IsGenericType && !Type.ContainsGenericParameters)
        {
            var def = Type.GetGenericTypeDefinition();
            var args = Type.GetGenericArguments();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
                || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            {
                ListElement = args[0];
                ListType = typeof(List<>).MakeGenericType(args);
            }
            else if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
                DictionaryKey = args[0];
                DictionaryValue = args[1];
                DictionaryType = typeof(Dictionary<,>).MakeGenericType(args);
            }
        }
        var implicits = Type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => m.Name == "op_Implicit" && m.ReturnType == Type && m.GetParameters().Length == 1
                && m.GetParameters()[0].ParameterType != Type && !LuaRuntime.IsReflective(m.GetParameters()[0].ParameterType))
            .ToArray();
        if (implicits.Length > 0) Implicits = implicits;
        if (IsValueType && !Type.IsByRefLike && !Type.ContainsGenericParameters) DefaultValue = Activator.CreateInstance(Type);
    }

    public static TypeFacts Of(Type t) => s_cache.GetOrAdd(t, static x => new TypeFacts(x));

    /// <summary>The type without by-reference and nullable wrappers.</summary>
    public Type Type { get; }
    public bool Nullable { get; }
    public bool IsObject { get; }
    public TypeCode Code { get; }
    public bool IsEnum { get; }
    public bool IsValueType { get; }
    public bool IsArray { get; }
    public bool IsDelegate { get; }
    public object? DefaultValue { get; }
    /// <summary>For List&lt;T&gt; and the list interfaces a Lua array can fill: T and the list made for it.</summary>
    public Type? ListElement { get; }
    public Type? ListType { get; }
    /// <summary>For Dictionary&lt;K,V&gt; and its interfaces: K, V and the dictionary made for a Lua table.</summary>
    public Type? DictionaryKey { get; }
    public Type? DictionaryValue { get; }
    public Type? DictionaryType { get; }
    /// <summary>The type's implicit conversions from other types, or null.</summary>
    public System.Reflection.MethodInfo[]? Implicits { get; }
}
