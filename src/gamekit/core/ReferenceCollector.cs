using Engine;

namespace GameKit;

/// <summary>One named reference of a <see cref="ReferenceCollector"/>: any engine object (scene object, component or asset).</summary>
[Serializable]
public class ReferenceCollectorData
{
    public string key = string.Empty;
    public EngineObject? gameObject;
}

/// <summary>Orders entries by key, code unit by code unit.</summary>
public class ReferenceCollectorDataComparer : IComparer<ReferenceCollectorData>
{
    public int Compare(ReferenceCollectorData? x, ReferenceCollectorData? y)
    {
        return string.CompareOrdinal(x?.key, y?.key);
    }
}

/// <summary>
/// A designer-filled list of named object references, so that scripts find the parts of a screen
/// or template by key instead of by path. The first entry with a given key wins.
/// </summary>
public class ReferenceCollector : GKBehaviour
{
    public List<ReferenceCollectorData> m_listReference = new();

    private readonly Dictionary<string, EngineObject?> m_dictObject = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        base.Awake();
        OnAfterDeserialize();
    }

    /// <summary>Before the component's fields are saved: nothing to do.</summary>
    public void OnBeforeSerialize()
    {
    }

    /// <summary>Rebuilds the lookup table from the list (templates fill the list before the component wakes).</summary>
    public void OnAfterDeserialize()
    {
        m_dictObject.Clear();
        if (m_listReference is null) return;
        foreach (var entry in m_listReference)
        {
            if (entry?.key is null) continue;
            m_dictObject.TryAdd(entry.key, entry.gameObject);
        }
    }

    /// <summary>The live object stored under <paramref name="key"/>, or null (the type is not used).</summary>
    public EngineObject? Get(string key, Type type)
    {
        return GetObject(key);
    }

    public EngineObject? GetObject(string key)
    {
        if (key is null || !m_dictObject.TryGetValue(key, out var obj) || obj == null) return null;
        return obj;
    }

    /// <summary>The object under <paramref name="key"/> as a <typeparamref name="T"/>; an object of another type is an <see cref="InvalidCastException"/>.</summary>
    public T? Get<T>(string key) where T : class
    {
        var obj = Get(key, typeof(T));
        if (obj is null) return null;
        return (T)(object)obj;
    }

    /// <summary>When the object under <paramref name="key"/> is a scene object, its component of <paramref name="type"/>; otherwise null.</summary>
    public Component? GetComponent(string key, Type type)
    {
        return GetObject(key) is SceneObject so ? so.GetComponent(type) : null;
    }

    public T? GetComponent<T>(string key) where T : class
    {
        return GetObject(key) is SceneObject so ? so.GetComponent<T>() : null;
    }

    public bool HasReference(string key)
    {
        return key is not null && m_dictObject.ContainsKey(key);
    }

    public bool HasObject(string key)
    {
        return GetObject(key) is not null;
    }

    /// <summary>Sorts the list by key (an editing aid; the table is unchanged).</summary>
    public void SortReference()
    {
        m_listReference?.Sort(new ReferenceCollectorDataComparer());
    }

    /// <summary>Depth first below <paramref name="parent"/>: each child is compared by name before its own children are searched.</summary>
    public static Transform? FindChild(Transform parent, string findName)
    {
        if (parent == null || findName is null) return null;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child == null) continue;
            if (string.Equals(child.Name, findName, StringComparison.Ordinal)) return child;
            var found = FindChild(child, findName);
            if (found is not null) return found;
        }
        return null;
    }
}
