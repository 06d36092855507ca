using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>A member call compiled for its signature: reads the arguments from index first on (the object
/// first when it has one), calls, pushes the result; answers the number of results.</summary>
internal delegate int TypedCall(LuaRuntime rt, IntPtr L, int first);

/// <summary>Pushes a field or property of the object at index 1 (of nothing for a static member).</summary>
internal delegate void TypedGet(LuaRuntime rt, IntPtr L);

/// <summary>Stores the value at index 3 (already known to fit) into a field or property of the object at index 1.</summary>
internal delegate void TypedSet(LuaRuntime rt, IntPtr L);

/// <summary>A field or property as scripts see it, with its typed accessors compiled on first use.</summary>
internal sealed class DataMember
{
    private TypedGet? _get;
    private TypedSet? _set;
    private bool _getBuilt, _setBuilt;

    public DataMember(MemberInfo info, Type owner)
    {
        Info = info;
        Owner = owner;
        ValueType = info is FieldInfo f ? f.FieldType : ((PropertyInfo)info).PropertyType;
        Facts = TypeFacts.Of(ValueType);
        if (info is FieldInfo fi)
        {
            IsStatic = fi.IsStatic;
            CanRead = true;
            CanWrite = !fi.IsInitOnly && !fi.IsLiteral;
        }
        else
        {
            var p = (PropertyInfo)info;
            IsStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            CanRead = p.GetMethod is { IsPublic: true };
            CanWrite = p.SetMethod is { IsPublic: true };
        }
    }

    public MemberInfo Info { get; }
    /// <summary>The type whose members list holds this one (the type of the objects it is read from).</summary>
    public Type Owner { get; }
    public Type ValueType { get; }
    public TypeFacts Facts { get; }
    public string Name => Info.Name;

    public bool IsStatic { get; }
    public bool CanRead { get; }
    public bool CanWrite { get; }

    public object? GetValue(object? self) => Info switch
    {
        FieldInfo { IsLiteral: true } f => f.GetRawConstantValue(),
        FieldInfo f => f.GetValue(self),
        _ => ((PropertyInfo)Info).GetValue(self),
    };

    public void SetValue(object? self, object? value)
    {
        if (Info is FieldInfo f) f.SetValue(self, value);
        else ((PropertyInfo)Info).SetValue(self, value);
    }

    public TypedGet? Getter
    {
        get
        {
            if (!_getBuilt)
            {
                _getBuilt = true;
                _get = CompiledCallers.Getter(this);
            }
            return _get;
        }
    }

    public TypedSet? Setter
    {
        get
        {
            if (!_setBuilt)
            {
                _setBuilt = true;
                _set = CompiledCallers.Setter(this);
            }
            return _set;
        }
    }
}

/// <summary>
/// How a struct lives inside Lua: its bytes in the userdata itself, so that pushing one allocates nothing
/// on the native side. Only structs without references qualify (the collector never looks into userdata).
/// </summary>
internal abstract class ValueLayout
{
    private static readonly ConcurrentDictionary<Type, ValueLayout?> s_byType = new();
    private static readonly object s_lock = new();
    // replaced whole on each addition, so that readers need no lock
    private static volatile ValueLayout[] s_byId = { null! };

    public int Id { get; private set; }
    public abstract Type Type { get; }

    /// <summary>The layout of t, or null when t is kept as a boxed object.</summary>
    public static ValueLayout? For(Type t) => s_byType.GetOrAdd(t, static t =>
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsByRefLike || t.ContainsGenericParameters
            || Nullable.GetUnderlyingType(t) != null || t == typeof(decimal) || t == typeof(IntPtr) || t == typeof(UIntPtr)
            || LuaRuntime.IsReflective(t))
            return null;
        var layout = (ValueLayout)Activator.CreateInstance(typeof(ValueLayout<>).MakeGenericType(t))!;
        if (layout.HasReferences) return null;
        lock (s_lock)
        {
            var ids = s_byId;
            layout.Id = ids.Length;
            var grown = new ValueLayout[ids.Length + 1];
            ids.CopyTo(grown, 0);
            grown[^1] = layout;
            s_byId = grown;
        }
        return layout;
    });

    public static ValueLayout ById(int id) => s_byId[id];

    protected abstract bool HasReferences { get; }

    public abstract unsafe object Box(IntPtr data);

    public abstract unsafe void Store(IntPtr data, object boxed);

    /// <summary>Pushes a boxed value of the type as a new userdata.</summary>
    public abstract void Push(LuaRuntime rt, IntPtr L, object boxed);
}

internal sealed class ValueLayout<T> : ValueLayout where T : struct
{
    public override Type Type => typeof(T);
    protected override bool HasReferences => RuntimeHelpers.IsReferenceOrContainsReferences<T>();
    public override unsafe object Box(IntPtr data) => Unsafe.ReadUnaligned<T>((void*)data);
    public override unsafe void Store(IntPtr data, object boxed) => Unsafe.WriteUnaligned((void*)data, (T)boxed);
    public override void Push(LuaRuntime rt, IntPtr L, object boxed) => rt.PushStruct(L, (T)boxed, Id);
}

// Typed reads and pushes used by the compiled callers.
public sealed unsafe partial class LuaRuntime
{
    private const int MaxCachedString = 40;
    private const int MaxCachedStrings = 1024;
    private readonly Dictionary<IntPtr, string> _strings = new();
    private int _refStrings = LUA_NOREF;
    private readonly Dictionary<IntPtr, object> _names = new();
    private int _refNames = LUA_NOREF;
    private int[] _layoutMetas = Array.Empty<int>();

    /// <summary>The layout id of our struct userdata at idx, 0 for anything else.</summary>
    internal int LayoutIdAt(IntPtr L, int idx)
    {
        int kind = NativeAt(L, idx, out _);
        return kind > 0 ? kind : 0;
    }

    internal void PushStruct<T>(IntPtr L, T value, int id) where T : struct
    {
        void* p = (void*)lua_newuserdatauv(L, (nuint)Unsafe.SizeOf<T>(), 0);
        Unsafe.WriteUnaligned(p, value);
        PushLayoutMetatable(L, id);
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes a struct of a layout type: in the userdata when scripts see its members, else as an object.</summary>
    internal void PushStructOrObject<T>(IntPtr L, T value, int id) where T : struct
    {
        if (VisibleStruct<T>.Seen || IsVisibleType(typeof(T)))
        {
            VisibleStruct<T>.Seen = true; // types only ever become visible, never the other way
            PushStruct(L, value, id);
        }
        else PushObject(L, value);
    }

    private static class VisibleStruct<T>
    {
        public static bool Seen;
    }

    /// <summary>A struct argument: read straight from our userdata, or converted as any other value.</summary>
    internal T ArgStruct<T>(IntPtr L, int idx, int id, TypeFacts f) where T : struct
    {
        if (LayoutIdAt(L, idx) == id) return Unsafe.ReadUnaligned<T>((void*)lua_touserdata(L, idx));
        return ConvertMatched(L, idx, f) is T v ? v : default;
    }

    /// <summary>The struct of our userdata at idx that holds a T's bytes, as a member's reader or writer takes
    /// its object; anything else is refused unread.</summary>
    internal T SelfStruct<T>(IntPtr L, int idx, int id) where T : struct
    {
        if (LayoutIdAt(L, idx) != id)
            throw new LuaRaiseException("bad self (" + typeof(T).Name + " expected, got " + TypeName(L, idx) + ")");
        return Unsafe.ReadUnaligned<T>((void*)lua_touserdata(L, idx));
    }

    /// <summary>Writes a struct back into our userdata at idx (after a call or a member set on it); only a
    /// userdata that holds a T's bytes takes them (anything else there would be overrun).</summary>
    internal void StoreStruct<T>(IntPtr L, int idx, T value) where T : struct
    {
        int id = LayoutId<T>.Value;
        if (id == 0 || LayoutIdAt(L, idx) != id)
            throw new LuaRaiseException("cannot store a " + typeof(T).Name + " into a " + TypeName(L, idx));
        Unsafe.WriteUnaligned((void*)lua_touserdata(L, idx), value);
    }

    private static class LayoutId<T> where T : struct
    {
        public static readonly int Value = ValueLayout.For(typeof(T))?.Id ?? 0;
    }

    /// <summary>The object of our (object) userdata at idx, already known to be ours.</summary>
    internal object? ObjectAt(IntPtr L, int idx)
    {
        int slot = *(int*)lua_touserdata(L, idx);
        return slot >= 0 && slot < _objects.Count ? _objects[slot] : null;
    }

    /// <summary>The object of the userdata at idx for the reader or writer of a member, which casts it to the
    /// member's type. Only __index and __newindex of the object's own (locked) metatable run them, so the value
    /// there is a userdata of that metatable; what is checked here is what a slip could cost: the value is a
    /// full userdata (not nil, a table or a light userdata's address) with room for a slot number.</summary>
    internal object? CheckedObjectAt(IntPtr L, int idx)
    {
        IntPtr block = lua_touserdata(L, idx);
        if (block == IntPtr.Zero || lua_rawlen(L, idx) != sizeof(int))
            throw new LuaRaiseException("bad self (object expected, got " + TypeName(L, idx) + ")");
        int slot = *(int*)block;
        return slot >= 0 && slot < _objects.Count ? _objects[slot] : null;
    }

    /// <summary>The native value of our userdata at idx, an object or a struct held in the userdata (boxed).</summary>
    internal object? SelfAt(IntPtr L, int idx) => TryGetNative(L, idx, out var o) ? o : null;

    internal object? ArgObject(IntPtr L, int idx, TypeFacts f) => ConvertMatched(L, idx, f);

    /// <summary>An integer argument: Lua integers as they are, floats cut towards zero (a float with an integral
    /// value converts exactly either way, so one call answers both in the common case).</summary>
    internal static long ArgLong(IntPtr L, int idx)
    {
        int exact;
        long v = lua_tointegerx(L, idx, &exact);
        return exact != 0 ? v : (long)lua_tonumberx(L, idx, null);
    }

    internal static double ArgDouble(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    /// <summary>A float argument: a Lua integer rounds to the nearest float from its own value (through a double
    /// only where that is exact), a float is narrowed.</summary>
    internal static float ArgFloat(IntPtr L, int idx)
    {
        double d = lua_tonumberx(L, idx, null);
        if (Math.Abs(d) < 9007199254740992.0) return (float)d;
        return lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : (float)d;
    }

    internal static bool ArgBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>A text argument; short texts (the literals of scripts) are made once per Lua string.</summary>
    internal string? ArgString(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TSTRING) return null;
        nuint len;
        byte* p = lua_tostringvalue(L, idx, &len);
        if (len > MaxCachedString) return System.Text.Encoding.UTF8.GetString(p, (int)len);
        if (_strings.TryGetValue((IntPtr)p, out var s)) return s;
        s = System.Text.Encoding.UTF8.GetString(p, (int)len);
        if (_strings.Count >= MaxCachedStrings || _refStrings == LUA_NOREF)
        {
            // the anchor table keeps the cached Lua strings alive, so that their addresses are not reused
            _strings.Clear();
            if (_refStrings != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, _refStrings);
            lua_createtable(L, 0, 0);
            _refStrings = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        Anchor(L, idx, _refStrings);
        _strings[(IntPtr)p] = s;
        return s;
    }

    private static void Anchor(IntPtr L, int idx, int table)
    {
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        lua_pushvalue(L, idx);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        pop(L, 1);
    }

    /// <summary>Looks a member up by the Lua string at idx: a name seen before is found by the string's address.</summary>
    private bool TryMember(TypeMembers m, bool instance, IntPtr L, int idx, out object member)
    {
        nuint len;
        byte* p = lua_tostringvalue(L, idx, &len);
        var cache = instance ? m.InstanceByName : m.StaticByName;
        if (cache.TryGetValue((IntPtr)p, out member!)) return true;
        if (!TryMember(instance ? m.Instance : m.Static, L, idx, out member)) return false;
        if (len <= MaxCachedString)
        {
            if (_refNames == LUA_NOREF)
            {
                lua_createtable(L, 0, 0);
                _refNames = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            Anchor(L, idx, _refNames);
            cache[(IntPtr)p] = member;
        }
        return true;
    }

    internal static void PushNumber(IntPtr L, double v) => lua_pushnumber(L, v);
    internal static void PushInteger(IntPtr L, long v) => lua_pushinteger(L, v);
    internal static void PushBool(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    internal static void PushText(IntPtr L, string? s)
    {
        if (s == null) lua_pushnil(L);
        else pushstring(L, s);
    }

    private void PushLayoutMetatable(IntPtr L, int id)
    {
        if (id < _layoutMetas.Length && _layoutMetas[id] != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _layoutMetas[id]);
            return;
        }
        if (id >= _layoutMetas.Length) Array.Resize(ref _layoutMetas, Math.Max(id + 1, _layoutMetas.Length * 2));
        LuaSafe.Reserve(L, MetatableRoom);
        _layoutMetas[id] = CreateMetatable(L, ValueLayout.ById(id).Type, ValueLayout.ById(id));
    }
}

/// <summary>Compiles the typed callers of members (expression trees, once per member).</summary>
internal static class TypedBuilder
{
    private static readonly ParameterExpression Rt = Expression.Parameter(typeof(LuaRuntime), "rt");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");

    private static MethodInfo M(string name) =>
        typeof(LuaRuntime).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance)!;

    /// <summary>The compiled caller of c, or null when only the general path can call it (by-ref, params, struct self kept boxed).</summary>
    public static TypedCall? Call(LuaRuntime.Callable c)
    {
        try
        {
            var method = c.Method;
            if (c.HasByRef || c.ParamArray) return null;
            var ps = c.Parameters;
            if (ps.Any(p => p.ParameterType.IsByRefLike)) return null;
            if (method is MethodInfo { ReturnType.IsByRefLike: true } or MethodInfo { ReturnType.IsByRef: true }) return null;
            var decl = method.DeclaringType!;
            var locals = new List<ParameterExpression>();
            var body = new List<Expression>();
            int arg = 0;
            Expression? self = null;
            ValueLayout? selfLayout = null;
            if (c.NeedsTarget)
            {
                if (decl.IsValueType)
                {
                    selfLayout = ValueLayout.For(decl);
                    if (selfLayout == null) return null; // calls on a boxed struct stay on the box
                    var s = Expression.Variable(decl, "self");
                    locals.Add(s);
                    body.Add(Expression.Assign(s, ReadArg(decl, Index(0), TypeFacts.Of(decl))));
                    self = s;
                }
                else if (decl == typeof(object) || decl == typeof(ValueType) || decl.IsInterface)
                {
                    // a method a struct may inherit: the object may be a struct held in the userdata
                    self = Expression.Convert(Expression.Call(Rt, M(nameof(LuaRuntime.SelfAt)), L, First), decl);
                }
                else self = Expression.Convert(Expression.Call(Rt, M(nameof(LuaRuntime.ObjectAt)), L, First), decl);
                arg = 1;
            }
            var args = new Expression[ps.Length];
            for (int i = 0; i < ps.Length; i++) args[i] = ReadArg(ps[i].ParameterType, Index(arg + i), c.Facts[i]);
            Expression call = method switch
            {
                ConstructorInfo ci => Expression.New(ci, args),
                MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
                MethodInfo mi => Expression.Call(self!, mi, args),
                _ => throw new NotSupportedException(),
            };
            int results = call.Type == typeof(void) ? 0 : 1;
            if (selfLayout != null)
            {
                // the struct's own methods may change it: the userdata gets the changed value back
                var r = results == 1 ? Expression.Variable(call.Type, "r") : null;
                if (r != null) locals.Add(r);
                body.Add(r != null ? Expression.Assign(r, call) : call);
                body.Add(Expression.Call(Rt, M(nameof(LuaRuntime.StoreStruct)).MakeGenericMethod(decl), L, First, self!));
                if (r != null) body.Add(Push(r));
            }
            else body.Add(results == 1 ? Push(call) : call);
            body.Add(Expression.Constant(results));
            return Expression.Lambda<TypedCall>(Expression.Block(typeof(int), locals, body), Rt, L, First).Compile();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    public static TypedGet? Getter(DataMember m)
    {
        try
        {
            if (!m.CanRead || m.ValueType.IsByRefLike) return null;
            Expression value;
            if (m.Info is FieldInfo { IsLiteral: true } lit) value = Expression.Constant(lit.GetRawConstantValue(), m.ValueType);
            else
            {
                Expression? self = m.IsStatic ? null : Self(m, out _);
                if (!m.IsStatic && self == null) return null;
                value = m.Info is FieldInfo f ? Expression.Field(self, f) : Expression.Property(self, (PropertyInfo)m.Info);
            }
            var body = Expression.Block(typeof(void), Push(value));
            return Expression.Lambda<TypedGet>(body, Rt, L).Compile();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    public static TypedSet? Setter(DataMember m)
    {
        try
        {
            if (!m.CanWrite || m.ValueType.IsByRefLike) return null;
            var value = ReadArg(m.ValueType, Expression.Constant(3), m.Facts);
            if (m.IsStatic)
            {
                Expression target = m.Info is FieldInfo sf ? Expression.Field(null, sf) : Expression.Property(null, (PropertyInfo)m.Info);
                return Expression.Lambda<TypedSet>(Expression.Block(typeof(void), Expression.Assign(target, value)), Rt, L).Compile();
            }
            var self = Self(m, out var layout);
            if (self == null) return null;
            if (layout == null)
            {
                Expression target = m.Info is FieldInfo f ? Expression.Field(self, f) : Expression.Property(self, (PropertyInfo)m.Info);
                return Expression.Lambda<TypedSet>(Expression.Block(typeof(void), Expression.Assign(target, value)), Rt, L).Compile();
            }
            // a struct in our userdata: change a copy, write it back
            var copy = Expression.Variable(m.Owner, "copy");
            Expression member = m.Info is FieldInfo cf ? Expression.Field(copy, cf) : Expression.Property(copy, (PropertyInfo)m.Info);
            var body = Expression.Block(typeof(void), new[] { copy },
                Expression.Assign(copy, self),
                Expression.Assign(member, value),
                Expression.Call(Rt, M(nameof(LuaRuntime.StoreStruct)).MakeGenericMethod(m.Owner), L, Expression.Constant(1), copy));
            return Expression.Lambda<TypedSet>(body, Rt, L).Compile();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The object at index 1 as the member's declaring type; null for a struct kept boxed.</summary>
    private static Expression? Self(DataMember m, out ValueLayout? layout)
    {
        layout = null;
        var decl = m.Info.DeclaringType!;
        if (m.Owner.IsValueType)
        {
            layout = ValueLayout.For(m.Owner);
            if (layout == null) return null;
            return Expression.Call(Rt, M(nameof(LuaRuntime.SelfStruct)).MakeGenericMethod(m.Owner), L, Expression.Constant(1), Expression.Constant(layout.Id));
        }
        return Expression.Convert(Expression.Call(Rt, M(nameof(LuaRuntime.CheckedObjectAt)), L, Expression.Constant(1)), decl);
    }

    private static Expression Index(int offset) => offset == 0 ? First : Expression.Add(First, Expression.Constant(offset));

    /// <summary>Reads the Lua value at idx (already matched) as type t without boxing numbers, texts and our structs.</summary>
    private static Expression ReadArg(Type t, Expression idx, TypeFacts f)
    {
        if (!f.Nullable && t.IsValueType && ValueLayout.For(t) is { } structLayout)
            return Expression.Call(Rt, M(nameof(LuaRuntime.ArgStruct)).MakeGenericMethod(t), L, idx, Expression.Constant(structLayout.Id), Expression.Constant(f));
        if (f.Nullable || f.Implicits != null || f.IsObject) return Expression.Convert(Expression.Call(Rt, M(nameof(LuaRuntime.ArgObject)), L, idx, Expression.Constant(f)), t);
        if (t.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(M(nameof(LuaRuntime.ArgLong)), L, idx), Enum.GetUnderlyingType(t)), t);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: return Expression.Call(M(nameof(LuaRuntime.ArgDouble)), L, idx);
            case TypeCode.Single: return Expression.Call(M(nameof(LuaRuntime.ArgFloat)), L, idx);
            case TypeCode.Boolean: return Expression.Call(M(nameof(LuaRuntime.ArgBool)), L, idx);
            case TypeCode.String: return Expression.Call(Rt, M(nameof(LuaRuntime.ArgString)), L, idx);
            case TypeCode.Int64: return Expression.Call(M(nameof(LuaRuntime.ArgLong)), L, idx);
            case TypeCode.Int32: case TypeCode.Int16: case TypeCode.SByte: case TypeCode.Byte:
            case TypeCode.UInt16: case TypeCode.UInt32: case TypeCode.UInt64:
                return Expression.Convert(Expression.Call(M(nameof(LuaRuntime.ArgLong)), L, idx), t);
        }
        var obj = Expression.Call(Rt, M(nameof(LuaRuntime.ArgObject)), L, idx, Expression.Constant(f));
        if (!t.IsValueType) return Expression.Convert(obj, t);
        // a struct kept boxed: nil (or a mismatch) reads as its default value
        var o = Expression.Variable(typeof(object), "o");
        return Expression.Block(t, new[] { o }, Expression.Assign(o, obj),
            Expression.Condition(Expression.TypeIs(o, t), Expression.Unbox(o, t), Expression.Default(t)));
    }

    /// <summary>Pushes a value of its static type: numbers, texts and bools directly, our structs as userdata, the rest as objects.</summary>
    private static Expression Push(Expression v)
    {
        var t = v.Type;
        if (t.IsEnum)
        {
            var under = Enum.GetUnderlyingType(t);
            return Expression.Call(M(nameof(LuaRuntime.PushInteger)), L, Expression.Convert(Expression.Convert(v, under), typeof(long)));
        }
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: return Expression.Call(M(nameof(LuaRuntime.PushNumber)), L, v);
            case TypeCode.Single: return Expression.Call(M(nameof(LuaRuntime.PushNumber)), L, Expression.Convert(v, typeof(double)));
            case TypeCode.Boolean: return Expression.Call(M(nameof(LuaRuntime.PushBool)), L, v);
            case TypeCode.String: return Expression.Call(M(nameof(LuaRuntime.PushText)), L, v);
            case TypeCode.Int64: return Expression.Call(M(nameof(LuaRuntime.PushInteger)), L, v);
            case TypeCode.Int32: case TypeCode.Int16: case TypeCode.SByte: case TypeCode.Byte:
            case TypeCode.UInt16: case TypeCode.UInt32: case TypeCode.UInt64:
                return Expression.Call(M(nameof(LuaRuntime.PushInteger)), L, Expression.Convert(v, typeof(long)));
        }
        if (t.IsValueType && Nullable.GetUnderlyingType(t) == null && ValueLayout.For(t) is { } layout)
            return Expression.Call(Rt, M(nameof(LuaRuntime.PushStructOrObject)).MakeGenericMethod(t), L, v, Expression.Constant(layout.Id));
        return Expression.Call(Rt, M(nameof(LuaRuntime.PushObject)), L, Expression.Convert(v, typeof(object)));
    }
}
