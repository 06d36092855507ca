using System.Reflection;
using Engine;

namespace GameKit;

/// <summary>
/// Stands for a behaviour type of the engine's core module and reaches its members by name (for
/// scripts): its instance and static members, public and non-public, its own and those of its base
/// types in the core module, but none of the engine's base classes (their life-cycle machinery stays
/// the engine's). Values handed to scripts go through the binding like any other, so what scripts may
/// not see reaches them as opaque handles. The caches are keyed by type and name and shared by every
/// proxy. The proxied instance lives on its own inactive object, so it gets no engine callbacks.
/// </summary>
public abstract class GKPellBehaviour : Behaviour
{
    private const BindingFlags MemberFlags =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly Dictionary<(Type, string), FieldInfo> s_dicFieldInfo = new();
    private static readonly Dictionary<(Type, string), PropertyInfo> s_dicPropertyInfo = new();
    private static readonly Dictionary<(Type, string), MethodInfo> s_dicMethodInfo = new();

    private readonly Type? m_baseType;
    private Behaviour? m_instance;

    /// <summary>Stands for the public behaviour type of the engine's core module whose simple name is <paramref name="baseTypeName"/>.</summary>
    protected GKPellBehaviour(string baseTypeName) : this(baseTypeName, RuntimeAssembly.VendiEngine)
    {
    }

    /// <summary>Stands for the public behaviour type of <paramref name="module"/> whose simple name is <paramref name="baseTypeName"/>.</summary>
    protected GKPellBehaviour(string baseTypeName, Assembly module)
    {
        m_baseType = FindType(baseTypeName, module);
    }

    /// <summary>The proxied type; null when the name matched no public behaviour type.</summary>
    public Type? baseType => m_baseType;

    /// <summary>The proxied instance, made on first use; null when it cannot be made.</summary>
    public Behaviour? instance
    {
        get
        {
            if (m_instance == null)
            {
                m_instance = CreateInstance();
                if (m_instance == null)
                {
                    Log.Error("Could not create editor !");
                }
            }
            return m_instance == null ? null : m_instance;
        }
    }

    public FieldInfo? GetFieldInfo(string fieldName)
    {
        return Lookup(s_dicFieldInfo, fieldName, static (t, n) =>
        {
            // the most derived first, so a field hidden by a newer one of the same name is not taken
            foreach (var f in t.GetFields(MemberFlags))
            {
                if (f.Name == n && IsOwnMember(f)) return f;
            }
            return null;
        });
    }

    public PropertyInfo? GetPropertyInfo(string propertyName)
    {
        return Lookup(s_dicPropertyInfo, propertyName, static (t, n) =>
        {
            foreach (var p in t.GetProperties(MemberFlags))
            {
                if (p.Name == n && p.GetIndexParameters().Length == 0 && IsOwnMember(p)) return p;
            }
            return null;
        });
    }

    public MethodInfo? GetMethodInfo(string methodName)
    {
        return Lookup(s_dicMethodInfo, methodName, static (t, n) =>
        {
            foreach (var m in t.GetMethods(MemberFlags))
            {
                if (m.Name == n && !m.IsSpecialName && !m.IsGenericMethodDefinition && IsOwnMember(m)) return m;
            }
            return null;
        });
    }

    public object? GetFieldValue(string fieldName)
    {
        var f = GetFieldInfo(fieldName);
        var target = f is null ? null : instance;
        if (f is null || target is null) return null;
        return Guard(() => f.GetValue(target));
    }

    public T? GetFieldValue<T>(string fieldName)
    {
        return GetFieldValue(fieldName) is T t ? t : default;
    }

    public object? GetPropertyValue(string propertyName)
    {
        var p = GetPropertyInfo(propertyName);
        var target = p is null || !p.CanRead ? null : instance;
        if (p is null || target is null) return null;
        return Guard(() => p.GetValue(target));
    }

    public T? GetPropertyValue<T>(string propertyName)
    {
        return GetPropertyValue(propertyName) is T t ? t : default;
    }

    public void InvokeMethod(string methodName)
    {
        InvokeMethod(methodName, Array.Empty<object?>());
    }

    public void InvokeMethod(string methodName, object?[]? parameters)
    {
        var m = GetMethodInfo(methodName);
        var target = m is null ? null : instance;
        if (m is null || target is null) return;
        Guard(() => m.Invoke(target, parameters ?? Array.Empty<object?>()));
    }

    protected override void OnEnable()
    {
    }

    /// <summary>Clears every proxy's caches and destroys the proxied instance at once.</summary>
    protected override void OnDisable()
    {
        s_dicFieldInfo.Clear();
        s_dicPropertyInfo.Clear();
        s_dicMethodInfo.Clear();
        if (m_instance != null)
        {
            var holder = m_instance.SceneObject;
            DestroyImmediate(m_instance);
            DestroyImmediate(holder);
        }
        m_instance = null;
    }

    private TInfo? Lookup<TInfo>(Dictionary<(Type, string), TInfo> cache, string name, Func<Type, string, TInfo?> find) where TInfo : MemberInfo
    {
        if (m_baseType is not null && name is not null)
        {
            if (cache.TryGetValue((m_baseType, name), out var cached)) return cached;
            var found = find(m_baseType, name);
            if (found is not null)
            {
                cache[(m_baseType, name)] = found;
                return found;
            }
        }
        Log.Error("Could not find method " + name);
        return null;
    }

    // Members of the engine's own base classes (messages, routines, destruction) stay out of reach.
    private static bool IsOwnMember(MemberInfo member)
    {
        var t = member.DeclaringType;
        return t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour);
    }

    private static Type? FindType(string baseTypeName, Assembly module)
    {
        if (string.IsNullOrEmpty(baseTypeName)) return null;
        Type[] types;
        try
        {
            types = module.GetExportedTypes();
        }
        catch (Exception ex) when (ex is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException)
        {
            Log.Exception(ex);
            return null;
        }
        foreach (var t in types)
        {
            if (!string.Equals(t.Name, baseTypeName, StringComparison.Ordinal)) continue;
            if (typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters) return t;
            Log.Error("GKPellBehaviour: " + t.FullName + " is not a behaviour type that can be made.");
            return null;
        }
        return null;
    }

    private Behaviour? CreateInstance()
    {
        if (m_baseType is null) return null;
        var holder = new SceneObject(m_baseType.Name);
        holder.SetActive(false);
        if (holder.AddComponent(m_baseType) is Behaviour created) return created;
        DestroyImmediate(holder);
        return null;
    }

    private static object? Guard(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException);
        }
        catch (Exception ex) when (ex is ArgumentException or TargetParameterCountException or MemberAccessException or InvalidOperationException)
        {
            Log.Exception(ex);
        }
        return null;
    }
}
