using System.Collections.Concurrent;
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// What scripts may reach. Scripts come from the resource server, so the environment holds no way to the
// file system, to other processes or to the runtime's reflection: the standard libraries are cut down to
// what games use, and native objects whose type is not one of ours reach scripts as handles with no members.
public sealed unsafe partial class LuaRuntime
{
    private const string SandboxCode = @"
local G = ...
local rawload, rawgc, error, tostring, pairs, select = load, collectgarbage, error, tostring, pairs, select
local loaded = package.loaded

local function keep(lib, names)
  local drop = {}
  for k in pairs(lib) do if not names[k] then drop[#drop + 1] = k end end
  for _, k in pairs(drop) do lib[k] = nil end
end

G.io = nil
loaded.io = nil
keep(os, { time = true, clock = true, date = true, difftime = true })
keep(debug, { traceback = true })
string.dump = nil
package.searchpath = nil

-- text chunks only, whatever mode is asked for
function G.load(chunk, name, mode, ...)
  if select('#', ...) > 0 then return rawload(chunk, name, 't', (...)) end
  return rawload(chunk, name, 't')
end

-- the collector stays on and keeps its mode: only collecting, stepping and asking are offered
local gcOptions = { collect = true, count = true, step = true, isrunning = true }
function G.collectgarbage(opt, ...)
  if opt == nil then opt = 'collect' end
  if not gcOptions[opt] then error(""collectgarbage option '"" .. tostring(opt) .. ""' is not available"", 2) end
  return rawgc(opt, ...)
end
";

    private void InitSandbox()
    {
        var code = System.Text.Encoding.UTF8.GetBytes(SandboxCode);
        if (loadbuffer(_L, code, "=[sandbox]", "t") != LUA_OK) throw new InvalidOperationException(tostring(_L, -1));
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (pcall(_L, 1, 0, 0) != LUA_OK) throw new InvalidOperationException(tostring(_L, -1));
    }

    /// <summary>Set in every metatable this layer makes: <c>getmetatable</c> answers it instead of the table.</summary>
    private const string ProtectedMetatable = "locked";

    private static void LockMetatable(IntPtr L)
    {
        pushstring(L, ProtectedMetatable);
        rawsetfield(L, -2, "__metatable");
    }

    // ------------------------------------------------------------ which native types scripts see

    private static readonly Assembly s_engineAssembly = typeof(IEngineObject).Assembly;
    private static readonly Assembly s_bindingAssembly = typeof(LuaRuntime).Assembly;
    private static readonly HashSet<Type> s_exposedTypes = new();
    private static readonly ConcurrentDictionary<Type, bool> s_visible = new();
    private static readonly ConcurrentDictionary<Type, bool> s_reflective = new();

    /// <summary>Framework collections that scripts index and build; their elements are checked one by one.</summary>
    private static readonly HashSet<Type> s_collections = new()
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(LinkedList<>), typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(KeyValuePair<,>),
    };

    /// <summary>Assemblies whose public types scripts reach by name: the engine and every assembly built on this binding.</summary>
    private static bool IsScriptAssembly(Assembly a)
    {
        if (a == s_engineAssembly) return true;
        if (a == s_bindingAssembly || a.IsDynamic) return false;
        string binding = s_bindingAssembly.GetName().Name!;
        try
        {
            return a.GetReferencedAssemblies().Any(n => n.Name == binding);
        }
        catch (Exception ex) when (ex is NotSupportedException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>True when objects of type t show their members to scripts.</summary>
    internal static bool IsVisibleType(Type t) => s_visible.GetOrAdd(t, ComputeVisible);

    private static bool ComputeVisible(Type t)
    {
        if (IsReflective(t)) return false;
        if (t.IsDefined(typeof(Engine.HostOnlyAttribute), false)) return false;
        if (t.IsArray) return true;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            var def = t.GetGenericTypeDefinition();
            if (s_collections.Contains(def) || def == typeof(Nullable<>)) return true;
            t = def;
        }
        lock (s_indexLock)
        {
            if (s_exposedTypes.Contains(t) || s_extraAssemblies.Contains(t.Assembly)) return true;
        }
        return IsScriptAssembly(t.Assembly);
    }

    /// <summary>Types that lead into the runtime itself: reflection, assemblies, loading, handles of members.</summary>
    internal static bool IsReflective(Type t) => s_reflective.GetOrAdd(t, static t =>
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)
            || typeof(ParameterInfo).IsAssignableFrom(t) || typeof(AppDomain).IsAssignableFrom(t)
            || typeof(System.Runtime.Loader.AssemblyLoadContext).IsAssignableFrom(t)
            || t == typeof(RuntimeTypeHandle) || t == typeof(RuntimeMethodHandle) || t == typeof(RuntimeFieldHandle))
            return true;
        string ns = t.Namespace ?? string.Empty;
        return ns.StartsWith("System.Reflection", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime.Loader", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime.InteropServices", StringComparison.Ordinal);
    });

    /// <summary>A member scripts may use: it neither gives nor takes reflection objects, and it is not one of
    /// the delegate's own members (its target and method). A <see cref="Type"/> parameter stays: it takes type tables only.</summary>
    private static bool IsScriptMember(MemberInfo m)
    {
        var declaring = m.DeclaringType;
        if (declaring == typeof(Delegate) || declaring == typeof(MulticastDelegate)) return false;
        if (m.IsDefined(typeof(Engine.HostOnlyAttribute), false) || (declaring?.IsDefined(typeof(Engine.HostOnlyAttribute), false) ?? false)) return false;
        switch (m)
        {
            case FieldInfo f: return !IsReflective(f.FieldType);
            case PropertyInfo p:
                return !IsReflective(p.PropertyType) && p.GetIndexParameters().All(x => !IsReflective(x.ParameterType));
            case MethodBase mb:
                if (mb is MethodInfo mi && IsReflective(mi.ReturnType)) return false;
                foreach (var p in mb.GetParameters())
                {
                    var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                    if (pt == typeof(Type) && !p.ParameterType.IsByRef) continue;
                    if (IsReflective(pt)) return false;
                }
                return true;
            default:
                return true;
        }
    }

    // ------------------------------------------------------------ opaque handles

    private int _refOpaqueMeta = LUA_NOREF;
    /// <summary>The address of the handles' metatable, shared by objects of every type scripts do not see.</summary>
    private IntPtr _opaqueMeta;

    /// <summary>The metatable of objects scripts may hold and hand back, but not look into.</summary>
    private void PushOpaqueMetatable(IntPtr L)
    {
        if (_refOpaqueMeta != LUA_NOREF)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _refOpaqueMeta);
            return;
        }
        lua_createtable(L, 0, 6);
        lua_pushboolean(L, 1);
        lua_rawsetp(L, -2, ClrMarker);
        pushstring(L, "native handle");
        rawsetfield(L, -2, "__name");
        PushRawFunction(L, CollectUserdata);
        rawsetfield(L, -2, "__gc");
        PushFunction(L, l => { pushstring(l, "native handle: 0x" + lua_topointer(l, 1).ToString("x")); return 1; });
        rawsetfield(L, -2, "__tostring");
        PushFunction(L, l =>
        {
            lua_pushboolean(l, TryGetNative(l, 1, out var a) && TryGetNative(l, 2, out var b) && Equals(a, b) ? 1 : 0);
            return 1;
        });
        rawsetfield(L, -2, "__eq");
        LockMetatable(L);
        RememberMetatable(L, -1);
        _opaqueMeta = lua_topointer(L, -1);
        lua_pushvalue(L, -1);
        _refOpaqueMeta = luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
