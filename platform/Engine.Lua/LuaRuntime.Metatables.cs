using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// The metatables of native objects and type tables, and their metamethods.
public sealed unsafe partial class LuaRuntime
{
    private readonly Dictionary<Type, int> _instanceMetas = new();
    private readonly Dictionary<Type, Action<IntPtr>> _customMetas = new();

    /// <summary>Makes (and leaves on the stack) the metatable of the type table of t. The table itself stays
    /// empty: its __index is a hidden table of the method groups and nested types found before, whose own
    /// __index looks the rest up; writes go through __newindex (static fields and properties, else an error).</summary>
    private void PushStaticMetatable(IntPtr L, Type t)
    {
        lua_createtable(L, 0, 6);
        pushstring(L, t.FullName ?? t.Name);
        rawsetfield(L, -2, "__name");
        PushFunction(L, l => { pushstring(l, "type " + (t.FullName ?? t.Name)); return 1; });
        rawsetfield(L, -2, "__tostring");
        PushCacheTable(L, l => StaticIndex(l, t));
        rawsetfield(L, -2, "__index");
        PushNewIndexFunction(L, l => StaticNewIndex(l, t));
        rawsetfield(L, -2, "__newindex");
        PushFixedFunction(L, l => Construct(l, t), 1);
        rawsetfield(L, -2, "__call");
        LockMetatable(L);
    }

    /// <summary>Pushes an empty table whose (locked) metatable's __index is the native lookup: what the lookup
    /// stores in the table it is given is found there next time, before any native call.</summary>
    private void PushCacheTable(IntPtr L, LuaCFunction lookup)
    {
        lua_createtable(L, 0, 8);
        lua_createtable(L, 0, 2);
        PushIndexFunction(L, lookup, false);
        rawsetfield(L, -2, "__index");
        LockMetatable(L);
        lua_setmetatable(L, -2);
    }

    private void PushMetatable(IntPtr L, object o)
    {
        Type t = o.GetType();
        if (!_customMetas.ContainsKey(t) && !typeof(Delegate).IsAssignableFrom(t) && !IsVisibleType(t))
        {
            PushOpaqueMetatable(L);
            return;
        }
        if (_instanceMetas.TryGetValue(t, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        _instanceMetas[t] = CreateMetatable(L, t, null);
    }

    /// <summary>Makes (and leaves on the stack) the metatable of objects of type t, or of structs of t held in
    /// the userdata itself when layout is given; answers its registry ref. Every metamethod that reads the
    /// object checks first that it is a userdata of exactly this metatable.</summary>
    private int CreateMetatable(IntPtr L, Type t, ValueLayout? layout)
    {
        lua_createtable(L, 0, 8);
        var meta = lua_topointer(L, -1);
        pushstring(L, t.FullName ?? t.Name);
        rawsetfield(L, -2, "__name");
        if (layout == null)
        {
            PushRawFunction(L, CollectUserdata);
            rawsetfield(L, -2, "__gc");
        }
        PushFunction(L, l => { pushstring(l, MetaSelf(l, meta, t, layout)?.ToString() ?? "null"); return 1; });
        rawsetfield(L, -2, "__tostring");
        if (_customMetas.TryGetValue(t, out var fill))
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
            var site = new MetaSite(t, layout, meta);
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
                PushFunction(L, l => { lua_pushinteger(l, ((System.Collections.ICollection)MetaSelf(l, site)!).Count); return 1; });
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
        if (!_customMetas.ContainsKey(t)) LockMetatable(L);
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

    /// <summary>The object of the userdata at 1 in a metamethod of the metatable at meta; anything else there
    /// (a light userdata, a table, a struct's bytes, another type's or module's object) is refused unread.</summary>
    private object? MetaSelf(IntPtr L, IntPtr meta, Type t, ValueLayout? layout)
    {
        IntPtr mt;
        IntPtr block = userdata(L, 1, &mt);
        if (block == IntPtr.Zero || mt != meta)
            throw new LuaRaiseException("bad self (" + t.Name + " expected, got " + TypeName(L, 1) + ")");
        if (layout != null) return layout.Box(block);
        int slot = *(int*)block;
        return slot >= 0 && slot < _objects.Count ? _objects[slot] : null;
    }

    private object? MetaSelf(IntPtr L, MetaSite site) => MetaSelf(L, site.Meta, site.Type, site.Layout);

    /// <summary>What the metamethods of one type's objects work with.</summary>
    private sealed class MetaSite
    {
        public MetaSite(Type type, ValueLayout? layout, IntPtr meta)
        {
            Type = type;
            Layout = layout;
            Meta = meta;
        }
        public Type Type { get; }
        public ValueLayout? Layout { get; }
        /// <summary>The address of the metatable: the objects the metamethods take have exactly this one.</summary>
        public IntPtr Meta { get; }
        public TypeMembers? Members;
    }

    private int InstanceIndex(IntPtr L, MetaSite site)
    {
        var t = site.Type;
        var m = site.Members ??= Members(t);
        int kt = lua_type(L, 2);
        if (kt == TSTRING && TryMember(m, true, L, 2, out var member))
        {
            switch (member)
            {
                case DataMember d:
                    if (!d.CanRead) throw new LuaRaiseException("property '" + d.Name + "' of " + t.Name + " cannot be read");
                    ReadMember(L, d, site);
                    // later reads of this name call the member's own reader, found in the getters table
                    CacheAccessor(L, MakeReader(d, site), 3);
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
        var self = MetaSelf(L, site);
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
        var m = site.Members ??= Members(t);
        if (lua_type(L, 2) == TSTRING && TryMember(m, true, L, 2, out var found))
        {
            SetMember(L, found, t, site);
            if (found is DataMember d)
            {
                // later writes of this name call the member's own writer, found in the setters table
                CacheAccessor(L, MakeWriter(d, site), 2);
            }
            return 0;
        }
        var self = MetaSelf(L, site);
        if (lua_type(L, 2) == TSTRING && self is not System.Collections.IDictionary)
        {
            SetMember(L, null, t, site);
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
    private LuaCFunction MakeReader(DataMember d, MetaSite site) => l => ReadMember(l, d, site);

    private LuaCFunction MakeWriter(DataMember d, MetaSite site) => l =>
    {
        SetMember(l, d, site.Type, site);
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

    /// <summary>Pushes the member of the object at 1 (a userdata of site's metatable, else an error: the compiled
    /// reader checks what it reads, an object's slot or a struct's layout, as MetaSelf does).</summary>
    private int ReadMember(IntPtr L, DataMember d, MetaSite site)
    {
        if (d.Getter is { } get) get(this, L);
        else PushObject(L, d.GetValue(MetaSelf(L, site)));
        return 1;
    }

    /// <summary>Stores the value at 3 into the member (of the object at 1, a userdata of site's metatable, when
    /// site is given; a static member else); the key at 2 names it in errors.</summary>
    private void SetMember(IntPtr L, object? member, Type t, MetaSite? site)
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
                object? self = site != null ? MetaSelf(L, site) : null;
                d.SetValue(self, ConvertMatched(L, 3, d.Facts));
                if (site?.Layout is { } layout) layout.Store(lua_touserdata(L, 1), self!);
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

    /// <summary>Method groups and nested types never change: later reads find them in the type's hidden table
    /// (the one the lookup was asked for, at 1).</summary>
    private static int CacheInTypeTable(IntPtr L)
    {
        if (lua_type(L, 1) != TTABLE) return 1;
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    private int StaticNewIndex(IntPtr L, Type t)
    {
        object? member = null;
        if (lua_type(L, 2) == TSTRING) TryMember(Members(t), false, L, 2, out member!);
        SetMember(L, member, t, null);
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
