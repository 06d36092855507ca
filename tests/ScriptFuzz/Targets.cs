/*
 * Lists by reflection what the fuzzer may call. Find walks the assemblies and Add records the
 * members of each visible type under the index its path takes in TypePaths. That index, counted
 * from 0, is also the key of the type in the Lua tables T and O, so the order of TypePaths must
 * not change once members are recorded. After the first environment has shown which paths resolve,
 * KeepTypes drops the members of the others.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;

namespace ScriptFuzz;

/// <summary>What a fuzzed call reaches: a member of a type scripts see, by its Lua name.</summary>
internal enum MemberKind { Constructor, StaticMethod, StaticRead, StaticWrite, InstanceMethod, InstanceRead, InstanceWrite }

internal sealed record FuzzMember(int Type, MemberKind Kind, string Name, int Arity);

/// <summary>
/// The types and members of the assemblies the game's scripts see, found by reflection the way the
/// binding finds them. Members that leave this machine, block the thread or end the process are left
/// out: a fuzzed call must not reach the network, sleep on a random number of seconds or quit.
/// </summary>
internal sealed class Targets
{
    /// <summary>
    /// Matches anywhere in the full name and is case-sensitive, so a namespace or an enclosing type
    /// containing one of these words excludes the type too.
    /// </summary>
    private static readonly Regex s_skipType = new(
        @"Socket|Http|Web|Download|Dns|Tcp|Udp|Proxy|Lobby|Thread|Process|Net(Res|Work|Mgr|Manager|Msg|Tool)|Update|Restart|Server",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// The first group must match the whole name, while Async counts only at the end and Test only
    /// at the start: Send, LoadAsync and TestMode are left out.
    /// </summary>
    private static readonly Regex s_skipMember = new(
        @"^(Quit|Exit|Sleep|Wait|Join|Restart|Reboot|Connect|Send|Post|Get[A-Z]?[a-z]*Url|StartDown|Download|OpenURL|Run)$|Async$|^Test",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// Keeps unreachable paths even after KeepTypes, because removing one would shift the indices
    /// that members hold.
    /// </summary>
    public List<string> TypePaths { get; } = new();
    public List<FuzzMember> Members { get; } = new();

    public static Targets Find(IEnumerable<Assembly> assemblies)
    {
        var t = new Targets();
        foreach (var asm in assemblies)
        {
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // Types that failed to load are null in this array; the rest can still be fuzzed.
                types = ex.Types.Where(x => x != null).ToArray()!;
            }
            // Sorting fixes the indices and the member order between types, which a seed needs to
            // lead to the same calls again.
            foreach (var type in types.OrderBy(x => x.FullName, StringComparer.Ordinal)) t.Add(type);
        }
        return t;
    }

    private static bool Visible(Type type)
    {
        // Walks outwards, since a public type nested in a non-public or host-only one is hidden as
        // well.
        for (var x = type; x != null; x = x.DeclaringType)
        {
            if (!x.IsPublic && !x.IsNestedPublic) return false;
            if (x.IsDefined(typeof(HostOnlyAttribute), false)) return false;
        }
        return !type.IsGenericTypeDefinition && !type.Name.Contains('<') && !typeof(Delegate).IsAssignableFrom(type);
    }

    private static string LuaPath(Type type)
    {
        var names = new List<string>();
        // Joins nested names with dots where reflection writes a plus sign, because the Lua side
        // splits paths at dots: Outer+Inner in namespace N becomes N.Outer.Inner.
        for (var x = type; x != null; x = x.DeclaringType) names.Insert(0, x.Name);
        string ns = type.Namespace ?? "";
        return ns.Length == 0 ? string.Join(".", names) : ns + "." + string.Join(".", names);
    }

    private void Add(Type type)
    {
        if (!Visible(type) || s_skipType.IsMatch(type.FullName ?? type.Name)) return;
        // Provisional until the path is added at the end; a type that adds nothing leaves the
        // index to the next one.
        int index = TypePaths.Count;
        int before = Members.Count;
        const BindingFlags Pub = BindingFlags.Public | BindingFlags.DeclaredOnly;
        // Reflection shows a static class as both abstract and sealed, and it has nothing to
        // construct.
        if (!type.IsAbstract || !type.IsSealed)
        {
            foreach (var c in type.GetConstructors()) Members.Add(new(index, MemberKind.Constructor, "", c.GetParameters().Length));
            // Reflection does not list the implicit parameterless constructor of a struct.
            if (type.IsValueType) Members.Add(new(index, MemberKind.Constructor, "", 0));
        }
        foreach (var m in type.GetMethods(Pub | BindingFlags.Static | BindingFlags.Instance))
        {
            // Special names include property accessors and operators. Overloads are recorded one
            // by one, each with its own arity.
            if (m.IsSpecialName || m.IsGenericMethodDefinition || s_skipMember.IsMatch(m.Name)) continue;
            Members.Add(new(index, m.IsStatic ? MemberKind.StaticMethod : MemberKind.InstanceMethod, m.Name, m.GetParameters().Length));
        }
        foreach (var p in type.GetProperties(Pub | BindingFlags.Static | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || s_skipMember.IsMatch(p.Name)) continue;
            // Either accessor may be missing, but not both. A public getter with a private setter
            // yields only a read entry below.
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            if (p.GetMethod?.IsPublic == true) Members.Add(new(index, isStatic ? MemberKind.StaticRead : MemberKind.InstanceRead, p.Name, 0));
            if (p.SetMethod?.IsPublic == true) Members.Add(new(index, isStatic ? MemberKind.StaticWrite : MemberKind.InstanceWrite, p.Name, 1));
        }
        foreach (var f in type.GetFields(Pub | BindingFlags.Static | BindingFlags.Instance))
        {
            if (f.IsSpecialName || s_skipMember.IsMatch(f.Name)) continue;
            Members.Add(new(index, f.IsStatic ? MemberKind.StaticRead : MemberKind.InstanceRead, f.Name, 0));
            // Constants, enum values among them, and readonly fields get a read entry only.
            if (!f.IsInitOnly && !f.IsLiteral) Members.Add(new(index, f.IsStatic ? MemberKind.StaticWrite : MemberKind.InstanceWrite, f.Name, 1));
        }
        if (Members.Count > before || type.IsEnum) TypePaths.Add(LuaPath(type));
    }

    /// <summary>Drops the members of types that turned out unreachable from scripts.</summary>
    public void KeepTypes(ISet<int> reachable) => Members.RemoveAll(m => !reachable.Contains(m.Type));
}
