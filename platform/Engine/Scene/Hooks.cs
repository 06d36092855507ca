using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which life-cycle hooks a component type overrides; the loop skips the others.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnApplicationPause = 1 << 8,
    OnApplicationFocus = 1 << 9,
    OnApplicationQuit = 1 << 10,
    OnBecameVisible = 1 << 11,
    OnBecameInvisible = 1 << 12,
    OnTransformParentChanged = 1 << 13,
    OnTransformChildrenChanged = 1 << 14,
    OnRectTransformDimensionsChange = 1 << 15,
    OnBeforeTransformParentChanged = 1 << 16,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, Hooks> s_cache = new();

    private static readonly (Hooks Hook, string Name, Type[] Args)[] s_methods =
    {
        (Hooks.Awake, "Awake", Type.EmptyTypes),
        (Hooks.OnEnable, "OnEnable", Type.EmptyTypes),
        (Hooks.Start, "Start", Type.EmptyTypes),
        (Hooks.Update, "Update", Type.EmptyTypes),
        (Hooks.LateUpdate, "LateUpdate", Type.EmptyTypes),
        (Hooks.FixedUpdate, "FixedUpdate", Type.EmptyTypes),
        (Hooks.OnDisable, "OnDisable", Type.EmptyTypes),
        (Hooks.OnDestroy, "OnDestroy", Type.EmptyTypes),
        (Hooks.OnApplicationPause, "OnApplicationPause", new[] { typeof(bool) }),
        (Hooks.OnApplicationFocus, "OnApplicationFocus", new[] { typeof(bool) }),
        (Hooks.OnApplicationQuit, "OnApplicationQuit", Type.EmptyTypes),
        (Hooks.OnBecameVisible, "OnBecameVisible", Type.EmptyTypes),
        (Hooks.OnBecameInvisible, "OnBecameInvisible", Type.EmptyTypes),
        (Hooks.OnTransformParentChanged, "OnTransformParentChanged", Type.EmptyTypes),
        (Hooks.OnTransformChildrenChanged, "OnTransformChildrenChanged", Type.EmptyTypes),
        (Hooks.OnRectTransformDimensionsChange, "OnRectTransformDimensionsChange", Type.EmptyTypes),
        (Hooks.OnBeforeTransformParentChanged, "OnBeforeTransformParentChanged", Type.EmptyTypes),
    };

    public static Hooks For(Type type) => s_cache.GetOrAdd(type, Compute);

    private static Hooks Compute(Type type)
    {
        var result = Hooks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (hook, name, args) in s_methods)
        {
            var m = type.GetMethod(name, flags, null, args, null);
            if (m is null) continue;
            var declaring = m.GetBaseDefinition().DeclaringType;
            if ((declaring == typeof(Behaviour) || declaring == typeof(Component)) && m.DeclaringType != declaring)
            {
                result |= hook;
            }
        }
        return result;
    }
}

/// <summary>
/// The behaviours that are enabled on active objects, in the order they were enabled. Removal
/// leaves a hole that is closed before the next pass, so passes never allocate and a behaviour
/// enabled during a pass is not visited by it. Each slot's hooks are kept beside it, so that a pass
/// reads only the behaviours that have its hook.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private Hooks[] _hooks = new Hooks[64];
    private int _count;
    private int _iterating;
    private bool _holes;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (b.ActiveSlot >= 0) return;
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _hooks, _items.Length);
        }
        b.ActiveSlot = _count;
        _hooks[_count] = b.HookMask;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.ActiveSlot;
        if (slot < 0) return;
        _items[slot] = null;
        _hooks[slot] = Hooks.None;
        b.ActiveSlot = -1;
        _holes = true;
    }

    /// <summary>Starts a pass; returns how many slots the pass visits.</summary>
    public int Begin()
    {
        if (_iterating == 0 && _holes) Compact();
        _iterating++;
        return _count;
    }

    public void End() => _iterating--;

    public Behaviour? this[int index] => _items[index];

    /// <summary>Whether the behaviour in slot <paramref name="index"/> (if any) has <paramref name="hook"/>.</summary>
    public bool Has(int index, Hooks hook) => (_hooks[index] & hook) != 0;

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } b) b.ActiveSlot = -1;
            _items[i] = null;
            _hooks[i] = Hooks.None;
        }
        _count = 0;
        _holes = false;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            b.ActiveSlot = w;
            _hooks[w] = _hooks[r];
            _items[w++] = b;
        }
        for (int i = w; i < _count; i++)
        {
            _items[i] = null;
            _hooks[i] = Hooks.None;
        }
        _count = w;
        _holes = false;
    }
}
