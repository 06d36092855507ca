/*
 * Maps component names in templates to types. FindComponentType asks the aliases, then the cache,
 * and only then runs Scan, which tries full names before an index of simple names built on first
 * need. The static constructor hooks assembly loading to drop the cache and the index, while
 * aliases stay. The index and its list of ambiguous names are set and cleared together under one
 * lock.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component types by full name ("Game.Fish") or simple name ("Fish") among the loaded
/// assemblies that use the engine. Results are cached; loading an assembly refreshes the cache.
/// </summary>
public static class TypeRegistry
{
    /// <summary>
    /// Holds misses as null too, so an unknown name is not scanned again until an assembly loads.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> s_aliases = new(StringComparer.Ordinal);
    private static Dictionary<string, Type>? s_bySimpleName;
    private static Dictionary<string, List<Type>>? s_ambiguous;
    private static readonly object s_lock = new();

    static TypeRegistry()
    {
        AppDomain.CurrentDomain.AssemblyLoad += static (_, _) =>
        {
            lock (s_lock)
            {
                s_cache.Clear();
                s_bySimpleName = null;
                s_ambiguous = null;
            }
        };
    }

    /// <summary>Registers an extra name for a component type.</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type.FullName + " is not a component type.", nameof(type));
        // Aliases are consulted first, so one can override the type a scan would find.
        s_aliases[name] = type;
        s_cache.TryRemove(name, out _);
    }

    /// <summary>The concrete component type of that name, or null.</summary>
    public static Type? FindComponentType(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (s_aliases.TryGetValue(name, out var alias)) return alias;
        return s_cache.GetOrAdd(name, Scan);
    }

    /// <summary>
    /// Runs on a cache miss, so the ambiguity warning is not repeated at each lookup of a name.
    /// </summary>
    private static Type? Scan(string name)
    {
        // Full names; "Outer.Inner" also finds a nested type ("Outer+Inner").
        for (var candidate = name; ;)
        {
            foreach (var asm in EngineAssemblies())
            {
                var t = asm.GetType(candidate, throwOnError: false);
                if (IsComponent(t)) return t;
            }
            int dot = candidate.LastIndexOf('.');
            if (dot < 0) break;
            // Turns dots into "+" from the right, one per round: "Game.Outer.Inner", then
            // "Game.Outer+Inner", then "Game+Outer+Inner".
            candidate = candidate[..dot] + "+" + candidate[(dot + 1)..];
        }
        Dictionary<string, Type> simple;
        Dictionary<string, List<Type>> ambiguous;
        // Both dictionaries are taken as locals under the lock, so a load that clears the fields
        // afterwards does not disturb this lookup.
        lock (s_lock)
        {
            if (s_bySimpleName is null) (s_bySimpleName, s_ambiguous) = BuildSimpleIndex();
            simple = s_bySimpleName;
            ambiguous = s_ambiguous!;
        }
        if (!simple.TryGetValue(name, out var found)) return null;
        if (ambiguous.TryGetValue(name, out var all))
        {
            Log.Warning("TypeRegistry: component name '" + name + "' is ambiguous (" + string.Join(", ", all.Select(t => t.FullName)) + "); using " + found.FullName + ".");
        }
        return found;
    }

    private static (Dictionary<string, Type>, Dictionary<string, List<Type>>) BuildSimpleIndex()
    {
        var index = new Dictionary<string, Type>(StringComparer.Ordinal);
        var ambiguous = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in EngineAssemblies())
        {
            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // Some types could not be loaded; their entries are null and IsComponent drops
                // them, while the rest stay usable.
                types = ex.Types;
            }
            foreach (var t in types)
            {
                if (!IsComponent(t)) continue;
                if (index.TryAdd(t!.Name, t)) continue;
                // The first type found keeps the name, and the list starts with it: with three
                // types called "Fish" the list holds all three and the first is used.
                if (!ambiguous.TryGetValue(t.Name, out var list)) ambiguous[t.Name] = list = new List<Type> { index[t.Name] };
                list.Add(t);
            }
        }
        return (index, ambiguous);
    }

    private static IEnumerable<Assembly> EngineAssemblies()
    {
        var engine = typeof(Component).Assembly;
        // Comes first so that the engine's own type wins over one of the same name elsewhere.
        yield return engine;
        var engineName = engine.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm == engine || asm.IsDynamic) continue;
            bool uses;
            try
            {
                uses = asm.GetReferencedAssemblies().Any(r => r.Name == engineName);
            }
            catch (Exception)
            {
                // An assembly whose references cannot be read is left out rather than failing the
                // whole search.
                uses = false;
            }
            if (uses) yield return asm;
        }
    }

    /// <summary>
    /// Abstract classes and open generics are refused because they cannot be instantiated.
    /// </summary>
    private static bool IsComponent(Type? t) =>
        t is not null && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t);
}
