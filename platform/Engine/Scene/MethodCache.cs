using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Methods looked up by name for messages and delayed calls, resolved once per type and name.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly record struct Entry(MethodInfo? NoArg, MethodInfo? OneArg, Type? OneArgType);

    private static readonly ConcurrentDictionary<(Type, string), Entry> s_cache = new();

    private static Entry Resolve(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        MethodInfo? noArg = null, oneArg = null;
        for (var t = key.Item1; t is not null && (noArg is null || oneArg is null); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) oneArg ??= m;
            }
        }
        return new Entry(noArg, oneArg, oneArg?.GetParameters()[0].ParameterType);
    });

    /// <summary>The parameterless instance method <paramref name="name"/> of <paramref name="type"/>, or null.</summary>
    public static MethodInfo? Parameterless(Type type, string name) => Resolve(type, name).NoArg;

    /// <summary>Calls <paramref name="name"/> on <paramref name="target"/> when it has such a method; true when called.</summary>
    public static bool TrySend(object target, string name, object? arg)
    {
        var e = Resolve(target.GetType(), name);
        MethodInfo? m;
        object?[]? args = null;
        if (arg is not null && e.OneArg is { } one && e.OneArgType!.IsInstanceOfType(arg))
        {
            m = one;
            args = new[] { arg };
        }
        else if (e.NoArg is { } none)
        {
            m = none;
        }
        else if (arg is null && e.OneArg is { } nullable && !e.OneArgType!.IsValueType)
        {
            m = nullable;
            args = new object?[] { null };
        }
        else
        {
            return false;
        }
        Call(m, target, args);
        return true;
    }

    /// <summary>Invokes <paramref name="m"/>, logging (not throwing) what the method throws.</summary>
    public static void Call(MethodInfo m, object target, object?[]? args)
    {
        try
        {
            m.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
