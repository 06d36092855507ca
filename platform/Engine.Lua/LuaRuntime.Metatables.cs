using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// The metatables of native objects and type tables, and their metamethods.
public sealed unsafe partial class LuaRuntime
{
    private readonly Dictionary<Type, int> _instanceMetas = new();
    private readonly Dictionary<Type, int> _proxyMetas = new();
    private readonly Dictionary<Type, Action<IntPtr>> _customMetas = new();

    private void PushStaticMetatable(IntPtr L, Type t)
    {
        lua_createtable(L, 0, 6);
        pushstring(L, t.FullName ?? t.Name);
        rawsetfield(L, -2, "__name");
        PushFunction(L, l => { pushstring(l, "type " + (t.FullName ?? t.Name)); return 1; });
        rawsetfield(L, -2, "__tostring");
        PushIndexFunction(L, l => StaticIndex(l, t), false);
        rawsetfield(L, -2, "__index");
        PushNewIndexFunction(L, l => StaticNewIndex(l, t));
        rawsetfield(L, -2, "__newindex");
        PushFixedFunction(L, l => Construct(l, t), 1);
        rawsetfield(L, -2, "__call");
        LockMetatable(L);
    }

    private void PushMetatable(IntPtr L, object o)
    {
        bool isType = o is ClrTypeProxy;
        Type t = o is ClrTypeProxy p ? p.Type : o.GetType();
        if (!isType && !_customMetas.ContainsKey(t) && !typeof(Delegate).IsAssignableFrom(t) && !IsVisibleType(t))
        {
            PushOpaqueMetatable(L);
            return;
        }
        var cache = isType ? _proxyMetas : _instanceMetas;
        if (cache.TryGetValue(t, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        cache[t] = CreateMetatable(L, t, null, isType);
    }

    /// <summary>Makes (and leaves on the stack) the metatable of objects of type t, of the type table of t when
    /// isType, or of structs of t held in the userdata itself when layout is given; answers its registry ref.</summary>
    private int CreateMetatable(IntPtr L, Type t, ValueLayout? layout, bool isType = false)
    {
        lua_createtable(L, 0, 8);
        if (layout != null) lua_pushinteger(L, layout.Id); // marks the userdata holding the struct's bytes
        else lua_pushboolean(L, 1);
        lua_rawsetp(L, -2, ClrMarker);
        pushstring(L, t.FullName ?? t.Name);
        rawsetfield(L, -2, "__name");
        if (layout == null)
        {
            PushRawFunction(L, CollectUserdata);
            rawsetfield(L, -2, "__gc");
        }
        PushFunction(L, l => { pushstring(l, ToObject(l, 1)?.ToString() ?? "null"); return 1; });
        rawsetfield(L, -2, "__tostring");
        if (isType)
        {
            // the marker userdata inside a type table: nothing to index
        }
        else if (_customMetas.TryGetValue(t, out var fill))
        {
            fill(L);
        }
        else if (typeof(Delegate).IsAssignableFrom(t))
        {
            // a delegate is called, compared and printed; its target and method stay out of reach
            AddEquality(L);
            var invoke = new MethodGroup(t.Name, true, new List<Callable> { new(t.GetMethod("Invoke")!, false) });
            PushFunction(L, l => InvokeGroup(l, invoke, 1));
            rawsetfield(L, -2, "__call");
        }
        else
        {
            var site = new MetaSite(t, layout);
            lua_createtable(L, 0, 8);
            lua_createtable(L, 0, 8);
            PushIndexFunction(L, l => InstanceIndex(l, site), true);
            rawsetfield(L, -2, "__index");
            lua_createtable(L, 0, 4);
            PushNewIndexFunction(L, l => InstanceNewIndex(l, site), true);
            rawsetfield(L, -2, "__newindex");
            AddEquality(L);
            if (typeof(System.Collections.ICollection).IsAssignableFrom(t))
            {
                PushFunction(L, l => { lua_pushinteger(l, ((System.Collections.ICollection)ToObject(l, 1)!).Count); return 1; });
                rawsetfield(L, -2, "__len");
            }
            AddOperator(L, t, "op_Addition", "__add");
            AddOperator(L, t, "op_Subtraction", "__sub");
            AddOperator(L, t, "op_Multiply", "__mul");
            AddOperator(L, t, "op_Division", "__div");
            AddOperator(L, t, "op_UnaryNegation", "__unm");
            AddOperator(L, t, "op_LessThan", "__lt");
            AddOperator(L, t, "op_LessThanOrEqual", "__le");
        }
        // the built-in modules' objects (patterns, schemas) keep open metatables, as their public modules do
        if (isType || !_customMetas.ContainsKey(t)) LockMetatable(L);
        RememberMetatable(L, layout?.Id ?? -1);
        lua_pushvalue(L, -1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void AddEquality(IntPtr L)
    {
        PushFunction(L, l =>
        {
            lua_pushboolean(l, Equals(ToObject(l, 1), ToObject(l, 2)) ? 1 : 0);
            return 1;
        });
        rawsetfield(L, -2, "__eq");
    }

    private void AddOperator(IntPtr L, Type t, string method, string meta)
    {
        var ops = t.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == method).Select(m => new Callable(m, false)).ToList();
        if (ops.Count == 0) return;
        var g = new MethodGroup(t.Name + "." + method, false, ops);
        PushFixedFunction(L, l => InvokeGroup(l, g, 1), 1);
        rawsetfield(L, -2, meta);
    }

    /// <summary>The object of the userdata at 1 in a metamethod of its own metatable.</summary>
    private object? MetaSelf(IntPtr L, ValueLayout? layout)
    {
        if (layout != null) return layout.Box(lua_touserdata(L, 1));
        int slot = *(int*)lua_touserdata(L, 1);
        return slot >= 0 && slot < _objects.Count ? _objects[slot] : null;
    }

    /// <summary>What the metamethods of one type's objects work with.</summary>
    private sealed class MetaSite
    {
        public MetaSite(Type type, ValueLayout? layout)
        {
            Type = type;
            Layout = layout;
        }
        public Type Type { get; }
        public ValueLayout? Layout { get; }
        public TypeMembers? Members;
    }

    private int InstanceIndex(IntPtr L, MetaSite site)
    {
        var t = site.Type;
        var layout = site.Layout;
        var m = site.Members ??= Members(t);
        int kt = lua_type(L, 2);
        if (kt == TSTRING && TryMember(m, true, L, 2, out var member))
        {
            switch (member)
            {
                case DataMember d:
                    if (!d.CanRead) throw new LuaRaiseException("property '" + d.Name + "' of " + t.Name + " cannot be read");
                    ReadMember(L, d, layout);
                    // later reads of this name call the member's own reader, found in the getters table
                    CacheAccessor(L, MakeReader(d, layout), 3);
                    return 1;
                case MethodGroup g:
                    // later lookups of this name find the group in the methods table, before any native call
                    lua_pushvalue(L, 2);
                    PushMethodGroup(L, g);
                    lua_rawset(L, UpvalueIndex(2));
                    PushMethodGroup(L, g);
                    return 1;
            }
            return 0;
        }
        var self = MetaSelf(L, layout);
        if (kt == TNUMBER && self is System.Collections.IList list)
        {
            long i = lua_tointegerx(L, 2, null);
            if (i < 0 || i >= list.Count) return 0;
            PushObject(L, list[(int)i]);
            return 1;
        }
        if (m.Indexer != null && m.Indexer.GetMethod != null)
        {
            var kp = m.Indexer.GetIndexParameters()[0].ParameterType;
            if (!TryConvert(L, 2, kp, out var key) || key == null) return 0;
            if (self is System.Collections.IDictionary d)
            {
                if (!d.Contains(key)) return 0;
                PushObject(L, d[key]);
                return 1;
            }
            PushObject(L, m.Indexer.GetValue(self, new[] { key }));
            return 1;
        }
        return 0;
    }

    private int InstanceNewIndex(IntPtr L, MetaSite site)
    {
        var t = site.Type;
        var layout = site.Layout;
        var m = site.Members ??= Members(t);
        if (lua_type(L, 2) == TSTRING && TryMember(m, true, L, 2, out var found))
        {
            SetMember(L, found, t, layout, true);
            if (found is DataMember d)
            {
                // later writes of this name call the member's own writer, found in the setters table
                CacheAccessor(L, MakeWriter(d, t, layout), 2);
            }
            return 0;
        }
        var self = MetaSelf(L, layout);
        if (lua_type(L, 2) == TSTRING && self is not System.Collections.IDictionary)
        {
            SetMember(L, null, t, layout, true);
            return 0;
        }
        if (self is System.Collections.IDictionary dict && m.Indexer != null)
        {
            var kp = m.Indexer.GetIndexParameters()[0].ParameterType;
            if (!TryConvert(L, 2, kp, out var key) || key == null || !TryConvert(L, 3, m.Indexer.PropertyType, out var value))
                throw new LuaRaiseException("cannot store a " + TypeName(L, 3) + " under a " + TypeName(L, 2) + " key in " + t.Name);
            dict[key] = value;
            return 0;
        }
        if (lua_type(L, 2) == TNUMBER && self is System.Collections.IList list)
        {
            var et = self.GetType().IsArray ? self.GetType().GetElementType()! : m.Indexer?.PropertyType ?? typeof(object);
            if (!TryConvert(L, 3, et, out var v)) throw new LuaRaiseException("cannot store a " + TypeName(L, 3) + " in " + t.Name);
            list[(int)lua_tointegerx(L, 2, null)] = v;
            return 0;
        }
        throw new LuaRaiseException("cannot index " + t.Name + " with a " + TypeName(L, 2));
    }

    // apart from the metamethods, so that their common paths cost no closure
    private LuaCFunction MakeReader(DataMember d, ValueLayout? layout) => l => ReadMember(l, d, layout);

    private LuaCFunction MakeWriter(DataMember d, Type t, ValueLayout? layout) => l =>
    {
        SetMember(l, d, t, layout, true);
        return 0;
    };

    /// <summary>Stores fn under the key at 2 in the table that is upvalue n of the running metamethod: its
    /// number for the C entry points, which run it straight away, or a function for the Lua wrappers.</summary>
    private void CacheAccessor(IntPtr L, LuaCFunction fn, int upvalue)
    {
        lua_pushvalue(L, 2);
        if (_glue) lua_pushinteger(L, AddFunction(fn));
        else PushRawFunction(L, fn);
        lua_rawset(L, UpvalueIndex(upvalue));
    }

    /// <summary>Pushes the member of the object at 1 (our userdata of the member's type).</summary>
    private int ReadMember(IntPtr L, DataMember d, ValueLayout? layout)
    {
        if (d.Getter is { } get) get(this, L);
        else PushObject(L, d.GetValue(MetaSelf(L, layout)));
        return 1;
    }

    /// <summary>Stores the value at 3 into the member (of the object at 1 when instance); the key at 2 names it in errors.</summary>
    private void SetMember(IntPtr L, object? member, Type t, ValueLayout? layout, bool instance)
    {
        switch (member)
        {
            case DataMember d when d.CanWrite:
                if (Score(L, 3, d.Facts) == 0)
                    throw new LuaRaiseException("cannot set " + t.Name + "." + d.Name + " (" + d.ValueType.Name + " expected, got " + TypeName(L, 3) + ")");
                if (d.Setter is { } set)
                {
                    set(this, L);
                    return;
                }
                object? self = instance ? MetaSelf(L, layout) : null;
                d.SetValue(self, ConvertMatched(L, 3, d.Facts));
                if (layout != null) layout.Store(lua_touserdata(L, 1), self!);
                return;
            case null:
                throw new LuaRaiseException(t.Name + " has no member '" + KeyName(L) + "'");
            default:
                throw new LuaRaiseException(t.Name + "." + KeyName(L) + " cannot be set");
        }
    }

    private static string KeyName(IntPtr L) => lua_type(L, 2) == TSTRING ? tostring(L, 2) : "?";

    private int StaticIndex(IntPtr L, Type t)
    {
        if (lua_type(L, 2) != TSTRING) return 0;
        var m = Members(t);
        if (TryMember(m, false, L, 2, out var member))
        {
            switch (member)
            {
                case DataMember d:
                    if (d.CanRead && d.Getter is { } get) get(this, L);
                    else PushObject(L, d.GetValue(null));
                    return 1;
                case MethodGroup g: PushMethodGroup(L, g); return CacheInTypeTable(L);
                case Type nested: PushObject(L, nested); return CacheInTypeTable(L);
            }
        }
        // Type.Method(obj, ...) reaches instance methods too.
        if (TryMember(m, true, L, 2, out var im) && im is MethodGroup ig)
        {
            PushMethodGroup(L, ig);
            return CacheInTypeTable(L);
        }
        return 0;
    }

    /// <summary>Method groups and nested types never change: later reads find them in the table itself.</summary>
    private static int CacheInTypeTable(IntPtr L)
    {
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    private int StaticNewIndex(IntPtr L, Type t)
    {
        object? member = null;
        if (lua_type(L, 2) == TSTRING) TryMember(Members(t), false, L, 2, out member!);
        SetMember(L, member, t, null, false);
        return 0;
    }

    private int Construct(IntPtr L, Type t)
    {
        var m = Members(t);
        if (t.IsValueType && lua_gettop(L) == 1)
        {
            PushObject(L, Activator.CreateInstance(t));
            return 1;
        }
        if (m.Constructors!.Candidates.Count == 0) throw new LuaRaiseException(t.Name + " has no public constructor");
        return InvokeGroup(L, m.Constructors, 2);
    }
}
