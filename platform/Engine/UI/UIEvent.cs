using System.Buffers;
using System.Reflection;

namespace Engine.UI;

/// <summary>How a template listener is called.</summary>
public enum UIListenerMode
{
    /// <summary>With the event's own argument (none for <see cref="UIEvent"/>).</summary>
    EventDefined = 0,
    Void = 1,
    Object = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Bool = 6,
}

/// <summary>
/// A listener stored in a template: a method by name on a target component (or, without one,
/// on a target scene object), with a fixed argument or the event's own. Resolved by reflection on
/// first call and cached. In templates: {"target": {"ref": "path", "component": "Type"},
/// "method": "Name", "mode": "Void"} or {"targetObject": {"ref": "path"}, "method": "SetActive",
/// "mode": "Bool", "boolArgument": false}.
/// </summary>
[Serializable]
public sealed class UIPersistentCall
{
    public Component? target;
    public SceneObject? targetObject;
    public string method = string.Empty;
    public UIListenerMode mode = UIListenerMode.EventDefined;
    public EngineObject? objectArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = string.Empty;
    public bool boolArgument;

    [NonSerialized] private MethodInfo? _resolved;
    [NonSerialized] private Type? _resolvedFor;
    [NonSerialized] private object?[]? _args;

    /// <summary>What the method is called on: the component, else the scene object.</summary>
    public EngineObject? Receiver => target is not null ? target : targetObject;

    internal void Invoke(object? eventArg, Type? eventArgType)
    {
        var receiver = Receiver;
        if (receiver is null || !receiver.IsAlive || string.IsNullOrEmpty(method)) return;
        var type = receiver.GetType();
        if (_resolved is null || _resolvedFor != type)
        {
            _resolved = Resolve(type, eventArgType);
            _resolvedFor = type;
            if (_resolved is null)
            {
                Log.Warning("UIEvent: " + type.Name + " has no method '" + method + "' for a " + mode + " listener.");
                return;
            }
            _args = new object?[_resolved.GetParameters().Length];
        }
        if (_resolved is null) return;
        var args = _args!;
        if (args.Length == 1)
        {
            args[0] = mode switch
            {
                UIListenerMode.EventDefined => eventArg,
                UIListenerMode.Object => objectArgument,
                UIListenerMode.Int => intArgument,
                UIListenerMode.Float => floatArgument,
                UIListenerMode.String => stringArgument,
                UIListenerMode.Bool => boolArgument,
                _ => null,
            };
        }
        try
        {
            _resolved.Invoke(receiver, args);
        }
        catch (TargetInvocationException ex)
        {
            Log.Exception(ex.InnerException ?? ex);
        }
    }

    private MethodInfo? Resolve(Type type, Type? eventArgType)
    {
        Type? want = mode switch
        {
            UIListenerMode.EventDefined => eventArgType,
            UIListenerMode.Void => null,
            UIListenerMode.Object => objectArgument?.GetType() ?? typeof(EngineObject),
            UIListenerMode.Int => typeof(int),
            UIListenerMode.Float => typeof(float),
            UIListenerMode.String => typeof(string),
            UIListenerMode.Bool => typeof(bool),
            _ => null,
        };
        // Only public instance members: template data (which may come from downloaded bundles) cannot reach private code.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (want is null && ps.Length == 0) return m;
            if (want is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(want)) return m;
        }
        // A property setter by name ("Text" for "set_Text") serves too.
        var setter = type.GetProperty(method, flags)?.SetMethod;
        if (want is not null && setter is not null && setter.GetParameters()[0].ParameterType.IsAssignableFrom(want)) return setter;
        return null;
    }
}

/// <summary>
/// Shared part of the UI events: the template listeners (<see cref="m_Calls"/>, set in
/// templates) and the run-time listeners added in code. Removing all listeners removes the
/// run-time ones only; template listeners stay.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    [SerializeField] private List<UIPersistentCall> m_Calls = new();

    /// <summary>Number of template listeners.</summary>
    public int GetPersistentEventCount() => m_Calls.Count;

    public string GetPersistentMethodName(int index) => m_Calls[index].method;

    public EngineObject? GetPersistentTarget(int index) => m_Calls[index].Receiver;

    /// <summary>Adds a template listener in code (what a template would describe).</summary>
    public void AddPersistentListener(UIPersistentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        m_Calls.Add(call);
    }

    protected void InvokePersistent(object? arg, Type? argType)
    {
        for (int i = 0; i < m_Calls.Count; i++) m_Calls[i].Invoke(arg, argType);
    }

    /// <summary>Calls the template listeners with the event's argument (boxed only when there are any).</summary>
    protected void InvokePersistent<TArg>(TArg arg)
    {
        if (m_Calls.Count == 0) return;
        InvokePersistent(arg, typeof(TArg));
    }

    /// <summary>Calls each run-time listener on a snapshot (listeners may change the list); a failing one is logged and the rest still run.</summary>
    protected static void InvokeRuntime<TDelegate, TArg>(List<TDelegate>? listeners, TArg arg, Action<TDelegate, TArg> call) where TDelegate : Delegate
    {
        if (listeners is not { Count: > 0 }) return;
        int n = listeners.Count;
        var snapshot = ArrayPool<TDelegate>.Shared.Rent(n);
        listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { call(snapshot[i], arg); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<TDelegate>.Shared.Return(snapshot);
        }
    }

    /// <summary>Removes every run-time listener.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>Number of run-time listeners.</summary>
    public abstract int RuntimeListenerCount { get; }
}

/// <summary>A UI event without an argument.</summary>
[Serializable]
public class UIEvent : UIEventBase
{
    [NonSerialized] private List<Action>? _listeners;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= new List<Action>()).Add(call);
    }

    /// <summary>Removes the first run-time listener equal to <paramref name="call"/>.</summary>
    public void RemoveListener(Action call) => _listeners?.Remove(call);

    public override void RemoveAllListeners() => _listeners?.Clear();

    public override int RuntimeListenerCount => _listeners?.Count ?? 0;

    /// <summary>Calls the template listeners, then the run-time ones in the order added. A failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        InvokePersistent(null, null);
        InvokeRuntime(_listeners, 0, static (l, _) => l());
    }
}

/// <summary>A UI event with one argument.</summary>
[Serializable]
public class UIEvent<T> : UIEventBase
{
    [NonSerialized] private List<Action<T>>? _listeners;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= new List<Action<T>>()).Add(call);
    }

    public void RemoveListener(Action<T> call) => _listeners?.Remove(call);

    public override void RemoveAllListeners() => _listeners?.Clear();

    public override int RuntimeListenerCount => _listeners?.Count ?? 0;

    public void Invoke(T arg)
    {
        InvokePersistent(arg);
        InvokeRuntime(_listeners, arg, static (l, a) => l(a));
    }
}

/// <summary>A UI event with two arguments.</summary>
[Serializable]
public class UIEvent<T0, T1> : UIEventBase
{
    [NonSerialized] private List<Action<T0, T1>>? _listeners;

    public void AddListener(Action<T0, T1> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= new List<Action<T0, T1>>()).Add(call);
    }

    public void RemoveListener(Action<T0, T1> call) => _listeners?.Remove(call);

    public override void RemoveAllListeners() => _listeners?.Clear();

    public override int RuntimeListenerCount => _listeners?.Count ?? 0;

    public void Invoke(T0 a, T1 b)
    {
        InvokePersistent(a);
        InvokeRuntime(_listeners, (a, b), static (l, args) => l(args.a, args.b));
    }
}
