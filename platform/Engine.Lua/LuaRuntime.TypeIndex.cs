using System.Reflection;
using System.Runtime.CompilerServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// Which native types and namespaces scripts reach by name, and the tables that stand for them.
public sealed unsafe partial class LuaRuntime
{
    private int _refSealed = LUA_NOREF;

    private static readonly object s_indexLock = new();
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_namespaces = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, List<MethodInfo>> s_extensions = new();
    private static volatile bool s_indexStale = true;

    static LuaRuntime()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_indexStale = true;
    }

    private void InitBinder()
    {
        // the tables scripts must not change (type and namespace tables), weak so that it holds nothing alive
        newweaktable(_L, "k");
        _refSealed = luaL_ref(_L, LUA_REGISTRYINDEX);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_createtable(_L, 0, 1);
        PushFunction(L => GlobalIndex(L, null));
        rawsetfield(_L, -2, "__index");
        LockMetatable(_L);
        lua_setmetatable(_L, -2);
        pop(_L, 1);
    }

    internal void SetCustomMetatable(Type type, Action<IntPtr> fill) => _customMetas[type] = fill;

    /// <summary>Builds the index of the types scripts reach by name (of the assemblies loaded so far) ahead of an environment's first look. Any thread.</summary>
    internal static void WarmTypeIndex() => EnsureTypeIndex();

    private static void EnsureTypeIndex()
    {
        if (!s_indexStale) return;
        lock (s_indexLock)
        {
            s_indexStale = false;
            var all = AppDomain.CurrentDomain.GetAssemblies();
            foreach (var a in all.Where(IsScriptAssembly).Concat(s_extraAssemblies))
            {
                if (!s_scanned.Add(a)) continue;
                Type[] types;
                try { types = a.GetExportedTypes(); }
                catch (Exception) { continue; }
                foreach (var t in types) IndexType(t);
            }
            foreach (var t in s_exposedTypes) IndexType(t);
        }
    }

    private static void IndexType(Type t)
    {
        if (t.IsNested || t.IsGenericTypeDefinition) return;
        s_types[t.FullName!] = t;
        if (t.Namespace != null)
        {
            string ns = t.Namespace;
            while (true)
            {
                s_namespaces.Add(ns);
                int dot = ns.LastIndexOf('.');
                if (dot < 0) break;
                ns = ns[..dot];
            }
        }
        if (t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false)) IndexExtensions(t);
    }

    private static void IndexExtensions(Type staticClass)
    {
        foreach (var m in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsDefined(typeof(ExtensionAttribute), false) || m.IsGenericMethodDefinition || !IsScriptMember(m)) continue;
            var self = m.GetParameters()[0].ParameterType;
            if (!s_extensions.TryGetValue(self, out var list)) s_extensions[self] = list = new List<MethodInfo>();
            if (!list.Contains(m)) list.Add(m);
        }
    }

    private int GlobalIndex(IntPtr L, string? ns)
    {
        if (lua_type(L, 2) != TSTRING) return 0;
        string key = tostring(L, 2);
        string full = ns == null ? key : ns + "." + key;
        EnsureTypeIndex();
        Type? type;
        bool isNamespace;
        lock (s_indexLock)
        {
            s_types.TryGetValue(full, out type);
            isNamespace = s_namespaces.Contains(full);
        }
        if (type != null && IsVisibleType(type)) PushType(L, type);
        else if (isNamespace) PushNamespace(L, full);
        else return 0;
        // found once, answered from the table asked (the globals, or a namespace's hidden table) from now on
        return CacheInTypeTable(L);
    }

    /// <summary>Pushes a new table that stands for namespace ns: empty, its types and inner namespaces found
    /// through its locked metatable, writes refused.</summary>
    private void PushNamespace(IntPtr L, string ns)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 4);
        PushFunction(L, l => { pushstring(l, "namespace " + ns); return 1; });
        rawsetfield(L, -2, "__tostring");
        PushCacheTable(L, l => GlobalIndex(l, ns));
        rawsetfield(L, -2, "__index");
        PushNewIndexFunction(L, l => throw new LuaRaiseException("namespace " + ns + " cannot be changed"));
        rawsetfield(L, -2, "__newindex");
        LockMetatable(L);
        lua_setmetatable(L, -2);
        Seal(L);
    }

    private readonly Dictionary<Type, int> _typeTables = new();
    /// <summary>The types of the type tables, by the address of their metatables (one per type, kept as long as
    /// the environment, so addresses are not reused).</summary>
    private readonly Dictionary<IntPtr, Type> _typeMetas = new();

    /// <summary>Pushes the table that stands for type t (the same table each time): empty, its static members
    /// and nested types found through its locked metatable, which also constructs when the table is called.</summary>
    private void PushType(IntPtr L, Type t)
    {
        if (_typeTables.TryGetValue(t, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        lua_createtable(L, 0, 0);
        PushStaticMetatable(L, t);
        _typeMetas[lua_topointer(L, -1)] = t;
        lua_setmetatable(L, -2);
        Seal(L);
        lua_pushvalue(L, -1);
        _typeTables[t] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Marks the table on top as one that the sandbox's rawset refuses to change.</summary>
    private void Seal(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refSealed);
        lua_pushvalue(L, -2);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        pop(L, 1);
    }

    /// <summary>The type a type table at idx stands for.</summary>
    internal bool TryGetTypeTable(IntPtr L, int idx, out Type? type)
    {
        type = null;
        if (lua_getmetatable(L, idx) == 0) return false;
        IntPtr mt = lua_topointer(L, -1);
        pop(L, 1);
        return _typeMetas.TryGetValue(mt, out type);
    }
}
