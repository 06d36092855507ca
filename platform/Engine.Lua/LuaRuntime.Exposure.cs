using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.Lua;

// What scripts may reach, in one place. Scripts come from the resource server: a type, namespace or member
// that this file does not let through stays out of their reach. The README's Security section shows this list.
//
// Reached by name (namespaces are global table paths, types their entries):
//   1. the public types of the engine assembly;
//   2. the public types of every assembly that references this binding (the client, its tests, benchmarks);
//   3. the framework types of s_frameworkTypes, and whatever the host adds with ExposeType / ExposeAssembly.
// Shown with their members when a member hands them out, without a name of their own:
//   4. arrays, and the framework collections of s_collections (their elements are checked one by one).
// Dropped, wherever they come from:
//   - types and members marked [Engine.HostOnly] (the settings that guard the app against what it downloads);
//   - whatever leads into the runtime itself (IsReflective: reflection, assemblies, loading, interop, handles
//     of members), and every member that gives or takes such a thing;
//   - a delegate's own members (its target, method and invocation list): a delegate is called, compared, printed.
// Any other object a member answers reaches scripts as an opaque handle: no members, handed back as it is.
public sealed unsafe partial class LuaRuntime
{
    /// <summary>The framework types scripts reach by their full names: what the client's scripts build and take.</summary>
    private static readonly Type[] s_frameworkTypes =
    {
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
    };

    /// <summary>Framework collections that scripts index and build; their elements are checked one by one.</summary>
    private static readonly HashSet<Type> s_collections = new()
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(LinkedList<>), typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(KeyValuePair<,>),
    };

    /// <summary>Namespaces whose types lead into the runtime itself; none of their types is ever shown.</summary>
    private static readonly string[] s_reflectiveNamespaces =
    {
        "System.Reflection", "System.Runtime.Loader", "System.Runtime.InteropServices",
    };

    /// <summary>Types (with everything derived from them) that lead into the runtime itself.</summary>
    private static readonly Type[] s_reflectiveTypes =
    {
        typeof(MemberInfo), typeof(Assembly), typeof(Module), typeof(ParameterInfo), typeof(AppDomain),
        typeof(System.Runtime.Loader.AssemblyLoadContext),
        typeof(RuntimeTypeHandle), typeof(RuntimeMethodHandle), typeof(RuntimeFieldHandle),
    };

    private static readonly Assembly s_engineAssembly = typeof(IEngineObject).Assembly;
    private static readonly Assembly s_bindingAssembly = typeof(LuaRuntime).Assembly;
    private static readonly HashSet<Type> s_exposedTypes = new(s_frameworkTypes);
    private static readonly HashSet<Assembly> s_extraAssemblies = new();
    private static readonly ConcurrentDictionary<Type, bool> s_visible = new();
    private static readonly ConcurrentDictionary<Type, bool> s_reflective = new();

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
        foreach (var r in s_reflectiveTypes)
            if (r.IsAssignableFrom(t)) return true;
        string ns = t.Namespace ?? string.Empty;
        foreach (var n in s_reflectiveNamespaces)
            if (ns.StartsWith(n, StringComparison.Ordinal)) return true;
        return false;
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
}
