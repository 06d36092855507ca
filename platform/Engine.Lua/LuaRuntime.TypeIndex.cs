using System.Reflection;
using System.Runtime.CompilerServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Marks the table that stands for a native type (stored in it under a light userdata key).</summary>
internal sealed class ClrTypeProxy
{
    public ClrTypeProxy(Type type) => Type = type;
    public Type Type { get; }
    public override string ToString() => "type " + Type.FullName;
}

// Which native types and namespaces scripts reach by name, and the tables that stand for them.
public sealed unsafe partial class LuaRuntime
{
    private readonly Dictionary<Type, ClrTypeProxy> _proxies = new();

    private static readonly object s_indexLock = new();
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_namespaces = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, List<MethodInfo>> s_extensions = new();
    private static readonly HashSet<Assembly> s_extraAssemblies = new();
    private static volatile bool s_indexStale = true;

    static LuaRuntime()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_indexStale = true;
    }

    private void InitBinder()
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_createtable(_L, 0, 1);
        PushFunction(L => GlobalIndex(L, null));
        rawsetfield(_L, -2, "__index");
        LockMetatable(_L);
        lua_setmetatable(_L, -2);
        pop(_L, 1);
    }

    /// <summary>Makes the public types of an assembly reachable from scripts (framework assemblies are not scanned by default).</summary>
    public static void ExposeAssembly(Assembly assembly)
    {
        lock (s_indexLock)
        {
            s_extraAssemblies.Add(assembly);
            s_indexStale = true;
        }
        s_visible.Clear();
    }

    /// <summary>Makes one type reachable from scripts by its full name (for types of framework assemblies).</summary>
    public static void ExposeType(Type type)
    {
        lock (s_indexLock)
        {
            s_exposedTypes.Add(type);
            IndexType(type);
        }
        s_visible.Clear();
    }

    /// <summary>Offers the extension methods of a static class as methods of the types they extend.</summary>
    public static void AddExtensionClass(Type staticClass)
    {
        lock (s_indexLock) IndexExtensions(staticClass);
    }

    internal void SetCustomMetatable(Type type, Action<IntPtr> fill) => _customMetas[type] = fill;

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
        if (type != null) PushObject(L, type);
        else if (isNamespace)
        {
            lua_createtable(L, 0, 4);
            lua_createtable(L, 0, 1);
            PushFunction(L, l => GlobalIndex(l, full));
            rawsetfield(L, -2, "__index");
            LockMetatable(L);
            lua_setmetatable(L, -2);
        }
        else return 0;
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    private readonly Dictionary<Type, int> _typeTables = new();

    /// <summary>Pushes the table that stands for type t: indexing reaches static members and nested types
    /// (method groups and nested types are cached in it), calling it constructs.</summary>
    private void PushType(IntPtr L, Type t)
    {
        if (_typeTables.TryGetValue(t, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        if (!_proxies.TryGetValue(t, out var proxy)) _proxies[t] = proxy = new ClrTypeProxy(t);
        lua_createtable(L, 0, 4);
        PushUserdata(L, proxy);
        lua_rawsetp(L, -2, ClrMarker);
        PushStaticMetatable(L, t);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        _typeTables[t] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The type a type table at idx stands for.</summary>
    internal bool TryGetTypeTable(IntPtr L, int idx, out Type? type)
    {
        type = null;
        if (lua_rawgetp(L, idx, ClrMarker) != TUSERDATA)
        {
            pop(L, 1);
            return false;
        }
        bool ok = TryGetNative(L, -1, out var o) && o is ClrTypeProxy;
        pop(L, 1);
        if (ok) type = ((ClrTypeProxy)o!).Type;
        return ok;
    }
}
