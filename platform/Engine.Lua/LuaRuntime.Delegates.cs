/*
 * Turns Lua functions into native delegates and brings their results back as native values.
 * GetDelegate first searches a per-runtime cache; on a miss it wraps a reference to the function
 * in a LuaDelegateBridge and has DelegateFactory bind that to the wanted type. Calling the
 * delegate packs its arguments into an object array, runs the bridge, and casts the answer to the
 * declared return type. The factories are static, so all runtimes share them.
 */
using System.Linq.Expressions;

namespace Engine.Lua;

// Lua functions handed to native code as delegates.
public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// The type is part of the key because one function may serve several delegate types. Weak
    /// values keep the cache from holding delegates alive.
    /// </summary>
    private readonly Dictionary<(long, Type), WeakReference<Delegate>> _delegates = new();

    /// <summary>The delegate of type t for the Lua function at idx; the same function gives the same delegate
    /// while that delegate is alive, so adding and removing it as a handler work.</summary>
    internal Delegate GetDelegate(IntPtr L, int idx, Type t)
    {
        long id = ValueId(L, idx);
        if (_delegates.TryGetValue((id, t), out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var fn = (LuaFunctionRef)MakeRef(L, idx);
        var d = DelegateFactory.Create(t, new LuaDelegateBridge(fn));
        // Also overwrites an entry whose delegate was collected.
        _delegates[(id, t)] = new WeakReference<Delegate>(d);
        return d;
    }

    /// <summary>
    /// Entries outlive their delegates, so dead keys stay until this runs or the same pair is
    /// requested again.
    /// </summary>
    private void PruneDelegates()
    {
        List<(long, Type)>? dead = null;
        foreach (var (k, w) in _delegates)
            if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) _delegates.Remove(k);
    }
}

/// <summary>Target of delegates made from Lua functions.</summary>
internal sealed class LuaDelegateBridge
{
    private readonly LuaFunctionRef _fn;

    public LuaDelegateBridge(LuaFunctionRef fn) => _fn = fn;

    public object? Invoke(object?[] args, Type returnType)
    {
        var results = _fn.Invoke(args);
        if (returnType == typeof(void)) return null;
        object? first = results is { Length: > 0 } ? results[0] : null;
        if (first != null && returnType.IsInstanceOfType(first)) return first;
        if (first != null)
        {
            try
            {
                // ChangeType cannot target a Nullable, so the underlying type is used: for int?, a
                // double 2.5 becomes a boxed int 2 (midpoints round to even), which unboxes to
                // int?.
                var target = Nullable.GetUnderlyingType(returnType) ?? returnType;
                if (target.IsEnum) return Enum.ToObject(target, Convert.ToInt64(first, System.Globalization.CultureInfo.InvariantCulture));
                if (first is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                    return Convert.ChangeType(first, target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
            {
                Log.Error("[Lua] a Lua callback returned a value that is not a " + returnType.Name);
            }
        }
        // The compiled delegate unboxes this result, and null would throw for a non-nullable
        // struct, so a missing or unconvertible value becomes the default, such as 0 for int.
        return returnType.IsValueType ? Activator.CreateInstance(returnType) : null;
    }
}

internal static class DelegateFactory
{
    private static readonly Dictionary<Type, Func<LuaDelegateBridge, Delegate>> s_factories = new();

    public static Delegate Create(Type t, LuaDelegateBridge bridge)
    {
        Func<LuaDelegateBridge, Delegate>? f;
        lock (s_factories)
        {
            // Building under the lock compiles each type once; if Build throws, nothing is stored.
            if (!s_factories.TryGetValue(t, out f)) s_factories[t] = f = Build(t);
        }
        return f(bridge);
    }

    private static Func<LuaDelegateBridge, Delegate> Build(Type t)
    {
        var invoke = t.GetMethod("Invoke") ?? throw new LuaRaiseException(t.Name + " is not a delegate type");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var bridge = Expression.Parameter(typeof(LuaDelegateBridge), "bridge");
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(bridge, typeof(LuaDelegateBridge).GetMethod(nameof(LuaDelegateBridge.Invoke))!,
            args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(call, invoke.ReturnType);
        // The inner lambda captures bridge, so one compilation per type serves every function:
        // each call of the outer one yields a delegate tied to its own bridge.
        var inner = Expression.Lambda(t, body, ps);
        return Expression.Lambda<Func<LuaDelegateBridge, Delegate>>(inner, bridge).Compile();
    }
}
