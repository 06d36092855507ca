using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// The compiled callers of members (typed calls, field and property accessors, general invokers), kept
/// for the whole process: they depend on the member only, never on a Lua environment, so a new
/// environment (a restart) reuses them. What was compiled can be written to a list, and a later process
/// can compile that list ahead on a worker thread (<see cref="LuaCallerList.WarmUp"/>) while it does
/// other work, so that its first script calls find their callers ready. A list names members by module
/// and metadata token; an entry whose module is not this build's is skipped. Compiling runs no member:
/// a caller is only used once the binding resolved that member for a script by its own rules.
/// </summary>
internal static class CompiledCallers
{
    // Keyed by what the member is, not by the reflection object that found it: a member looked up through
    // a derived type (another ReflectedType) is the same member, with the same caller.
    private readonly record struct Key(Type? Declaring, int Token, MemberInfo? Generic, Type? Owner, bool Extension)
    {
        public static Key Of(MemberInfo m, Type? owner, bool extension) =>
            new(m.DeclaringType, m.MetadataToken, m is MethodBase { IsGenericMethod: true } ? m : null, owner, extension);
    }

    // Each caller keeps the order in which it was first needed: a list is written in that order, so that
    // a warm-up compiles first what a start needs first.
    private static readonly ConcurrentDictionary<Key, (MethodBase Member, TypedCall? Caller, long Order)> s_calls = new();
    private static readonly ConcurrentDictionary<Key, (MethodBase Member, Func<object?, object?[], object?>? Caller, long Order)> s_invokers = new();
    private static readonly ConcurrentDictionary<Key, (MemberInfo Member, TypedGet? Caller, long Order)> s_gets = new();
    private static readonly ConcurrentDictionary<Key, (MemberInfo Member, TypedSet? Caller, long Order)> s_sets = new();
    private static long s_order;

    private static long Next() => Interlocked.Increment(ref s_order);

    public static TypedCall? Call(LuaRuntime.Callable c) =>
        s_calls.GetOrAdd(Key.Of(c.Method, null, c.Extension), static (_, c) => (c.Method, TypedBuilder.Call(c), Next()), c).Caller;

    public static Func<object?, object?[], object?>? Invoker(MethodBase m) =>
        s_invokers.GetOrAdd(Key.Of(m, null, false), static (_, m) => (m, Invokers.TryCompile(m), Next()), m).Caller;

    public static TypedGet? Getter(DataMember m) =>
        s_gets.GetOrAdd(Key.Of(m.Info, m.Owner, false), static (_, m) => (m.Info, TypedBuilder.Getter(m), Next()), m).Caller;

    public static TypedSet? Setter(DataMember m) =>
        s_sets.GetOrAdd(Key.Of(m.Info, m.Owner, false), static (_, m) => (m.Info, TypedBuilder.Setter(m), Next()), m).Caller;

    /// <summary>Callers compiled so far, of every kind.</summary>
    public static int Count => s_calls.Count + s_invokers.Count + s_gets.Count + s_sets.Count;

    // One line per caller: kind, then "module-id:token" of the member (and of the owner type for
    // accessors, and 1 for an extension call). Members of generic types or generic methods are not listed.
    private const char CallKind = 'C', InvokerKind = 'I', GetKind = 'G', SetKind = 'S';

    /// <summary>Most lines a list may have; a longer one is read only this far.</summary>
    public const int MaxEntries = 20000;

    public static IEnumerable<string> Lines()
    {
        var lines = new List<(long Order, string Line)>();
        foreach (var (key, (m, _, order)) in s_calls)
            if (Name(m) is { } n) lines.Add((order, CallKind + " " + n + " " + (key.Extension ? "1" : "0")));
        foreach (var (_, (m, _, order)) in s_invokers)
            if (Name(m) is { } n) lines.Add((order, InvokerKind + " " + n));
        foreach (var (key, (m, _, order)) in s_gets)
            if (Name(m) is { } n && key.Owner != null && Name(key.Owner) is { } o) lines.Add((order, GetKind + " " + n + " " + o));
        foreach (var (key, (m, _, order)) in s_sets)
            if (Name(m) is { } n && key.Owner != null && Name(key.Owner) is { } o) lines.Add((order, SetKind + " " + n + " " + o));
        return lines.OrderBy(l => l.Order).Select(l => l.Line);
    }

    // A property is named by its first accessor ("p" before the accessor's token): module lookups find
    // methods, fields and types by token, not properties.
    private static string? Name(MemberInfo m)
    {
        if (m is MethodBase { IsGenericMethod: true } || m.DeclaringType is { IsGenericType: true } || m is Type { IsGenericType: true }) return null;
        if (m is PropertyInfo p)
        {
            var accessor = p.GetMethod ?? p.SetMethod;
            return accessor == null ? null : m.Module.ModuleVersionId.ToString("N") + ":p" + accessor.MetadataToken.ToString("x", CultureInfo.InvariantCulture);
        }
        return m.Module.ModuleVersionId.ToString("N") + ":" + m.MetadataToken.ToString("x", CultureInfo.InvariantCulture);
    }

    /// <summary>The types whose members the last <see cref="Compile"/> read (empty before one ended).</summary>
    internal static volatile Type[] WarmedTypes = Array.Empty<Type>();

    /// <summary>Compiles the callers <paramref name="lines"/> name; answers how many it compiled. Any thread.</summary>
    public static int Compile(IEnumerable<string> lines)
    {
        var modules = new Dictionary<string, Module>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            foreach (var module in a.GetModules()) modules.TryAdd(module.ModuleVersionId.ToString("N"), module);
        }
        int done = 0, read = 0;
        var types = new HashSet<Type>();
        foreach (var line in lines)
        {
            if (++read > MaxEntries) break;
            var f = line.Split(' ');
            if (f.Length < 2 || f[0].Length != 1) continue;
            try
            {
                switch (f[0][0])
                {
                    case CallKind when f.Length == 3 && Resolve(modules, f[1]) is MethodBase m:
                        Call(new LuaRuntime.Callable(m, f[2] == "1"));
                        if (m.DeclaringType != null) types.Add(m.DeclaringType);
                        done++;
                        break;
                    case InvokerKind when Resolve(modules, f[1]) is MethodBase m:
                        Invoker(m);
                        done++;
                        break;
                    case GetKind or SetKind when f.Length == 3 && Resolve(modules, f[1]) is MemberInfo m and (FieldInfo or PropertyInfo)
                                                 && Resolve(modules, f[2]) is Type owner:
                        var member = new DataMember(m, owner);
                        if (f[0][0] == GetKind) Getter(member);
                        else Setter(member);
                        types.Add(owner);
                        done++;
                        break;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or MissingMemberException or InvalidOperationException
                                           or NotSupportedException or TypeLoadException or IOException or MemberAccessException)
            {
                // A line of another build or a broken list: nothing is compiled for it.
            }
        }
        // The types those members belong to are read whole by an environment's first look at them.
        foreach (var t in types)
        {
            try
            {
                LuaRuntime.WarmMembers(t);
            }
            catch (Exception ex) when (ex is TypeLoadException or NotSupportedException or InvalidOperationException or IOException)
            {
                // Only a warm-up: the environment reads the type itself and reports its own trouble.
            }
        }
        WarmedTypes = types.ToArray();
        return done;
    }

    private static MemberInfo? Resolve(Dictionary<string, Module> modules, string name)
    {
        int colon = name.IndexOf(':');
        if (colon <= 0 || !modules.TryGetValue(name[..colon], out var module)) return null;
        bool property = name.Length > colon + 1 && name[colon + 1] == 'p';
        if (!int.TryParse(name.AsSpan(colon + (property ? 2 : 1)), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int token)) return null;
        var member = module.ResolveMember(token);
        if (member is MethodBase { IsGenericMethod: true } || member?.DeclaringType is { IsGenericType: true }) return null;
        // Only what scripts could ever be given: public members of public types (a list is a file on disk).
        if (member?.DeclaringType is { IsVisible: false } || member is Type { IsVisible: false }) return null;
        if (!property) return member is MethodBase { IsPublic: false } or FieldInfo { IsPublic: false } ? null : member;
        if (member is not MethodInfo { IsPublic: true } accessor || accessor.DeclaringType == null) return null;
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        return accessor.DeclaringType.GetProperties(all).FirstOrDefault(p => (p.GetMethod ?? p.SetMethod)?.MetadataToken == accessor.MetadataToken);
    }
}

/// <summary>
/// The host's handle on the list of compiled callers (see <see cref="CompiledCallers"/>): write it when
/// a run ends, compile it ahead at the next start. A missing or unreadable list changes nothing but
/// the time the first script calls take.
/// </summary>
[HostOnly]
public static class LuaCallerList
{
    /// <summary>Writes the callers compiled so far to <paramref name="path"/>; false (logged) when it cannot.</summary>
    public static bool Save(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            File.WriteAllLines(tmp, CompiledCallers.Lines().Take(CompiledCallers.MaxEntries));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("[Lua] the list of compiled callers could not be written to " + path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Reads into <paramref name="env"/>'s own tables the members of the types the warm-up read (those whose
    /// members the last run's scripts called), so that the scripts' first look at each finds it done. Runs no
    /// script and changes nothing a script sees; only types scripts can reach are read. Main thread, between
    /// calls into the environment; answers how many types were read (none while the warm-up still runs).
    /// </summary>
    public static int Prepare(LuaRuntime env)
    {
        ArgumentNullException.ThrowIfNull(env);
        int read = 0;
        foreach (var t in CompiledCallers.WarmedTypes)
        {
            if (!LuaRuntime.IsVisibleType(t)) continue;
            try
            {
                env.PrepareMembers(t);
                read++;
            }
            catch (Exception ex) when (ex is TypeLoadException or NotSupportedException or InvalidOperationException or IOException)
            {
                // Only a head start: the environment reads the type itself when a script needs it.
            }
        }
        return read;
    }

    /// <summary>
    /// Compiles the callers the list at <paramref name="path"/> names, on a worker thread, after the index of
    /// the types scripts reach by name; the task answers how many callers.
    /// </summary>
    public static Task<int> WarmUp(string path) => Task.Run(() =>
    {
        LuaRuntime.WarmTypeIndex();
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > CompiledCallers.MaxEntries * 128L) return 0;
            return CompiledCallers.Compile(File.ReadLines(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Lua] the list of compiled callers could not be read from " + path + ": " + ex.Message);
            return 0;
        }
    });
}
