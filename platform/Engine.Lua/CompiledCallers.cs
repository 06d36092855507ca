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
    private static readonly ConcurrentDictionary<(MethodBase, bool), TypedCall?> s_calls = new();
    private static readonly ConcurrentDictionary<MethodBase, Func<object?, object?[], object?>?> s_invokers = new();
    private static readonly ConcurrentDictionary<(MemberInfo, Type), TypedGet?> s_gets = new();
    private static readonly ConcurrentDictionary<(MemberInfo, Type), TypedSet?> s_sets = new();

    public static TypedCall? Call(LuaRuntime.Callable c) =>
        s_calls.GetOrAdd((c.Method, c.Extension), static (_, c) => TypedBuilder.Call(c), c);

    public static Func<object?, object?[], object?>? Invoker(MethodBase m) =>
        s_invokers.GetOrAdd(m, static m => Invokers.TryCompile(m));

    public static TypedGet? Getter(DataMember m) =>
        s_gets.GetOrAdd((m.Info, m.Owner), static (_, m) => TypedBuilder.Getter(m), m);

    public static TypedSet? Setter(DataMember m) =>
        s_sets.GetOrAdd((m.Info, m.Owner), static (_, m) => TypedBuilder.Setter(m), m);

    /// <summary>Callers compiled so far, of every kind.</summary>
    public static int Count => s_calls.Count + s_invokers.Count + s_gets.Count + s_sets.Count;

    // One line per caller: kind, then "module-id:token" of the member (and of the owner type for
    // accessors, and 1 for an extension call). Members of generic types or generic methods are not listed.
    private const char CallKind = 'C', InvokerKind = 'I', GetKind = 'G', SetKind = 'S';

    /// <summary>Most lines a list may have; a longer one is read only this far.</summary>
    public const int MaxEntries = 20000;

    public static IEnumerable<string> Lines()
    {
        foreach (var (m, ext) in s_calls.Keys)
            if (Name(m) is { } n) yield return CallKind + " " + n + " " + (ext ? "1" : "0");
        foreach (var m in s_invokers.Keys)
            if (Name(m) is { } n) yield return InvokerKind + " " + n;
        foreach (var (m, owner) in s_gets.Keys)
            if (Name(m) is { } n && Name(owner) is { } o) yield return GetKind + " " + n + " " + o;
        foreach (var (m, owner) in s_sets.Keys)
            if (Name(m) is { } n && Name(owner) is { } o) yield return SetKind + " " + n + " " + o;
    }

    private static string? Name(MemberInfo m)
    {
        if (m is MethodBase { IsGenericMethod: true } || m.DeclaringType is { IsGenericType: true } || m is Type { IsGenericType: true }) return null;
        return m.Module.ModuleVersionId.ToString("N") + ":" + m.MetadataToken.ToString("x", CultureInfo.InvariantCulture);
    }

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
                        done++;
                        break;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or MissingMemberException or InvalidOperationException or NotSupportedException)
            {
                // A line of another build or a broken list: nothing is compiled for it.
            }
        }
        return done;
    }

    private static MemberInfo? Resolve(Dictionary<string, Module> modules, string name)
    {
        int colon = name.IndexOf(':');
        if (colon <= 0 || !modules.TryGetValue(name[..colon], out var module)) return null;
        if (!int.TryParse(name.AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int token)) return null;
        var member = module.ResolveMember(token);
        return member is MethodBase { IsGenericMethod: true } || member?.DeclaringType is { IsGenericType: true } ? null : member;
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

    /// <summary>Compiles the callers the list at <paramref name="path"/> names, on a worker thread; the task answers how many.</summary>
    public static Task<int> WarmUp(string path) => Task.Run(() =>
    {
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
