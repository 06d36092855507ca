namespace Engine;

/// <summary>
/// A shader is a name. Hosts map the names they know to their own programs and draw every
/// other name unlit (main colour x vertex colour x main texture). <see cref="Find"/> answers
/// for any name with one shared object per name. A shader may declare property names, so that
/// <see cref="Material.HasProperty(string)"/> is true for them before any value is set.
/// </summary>
public sealed class Shader : RenderResource
{
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly object s_lock = new();
    private readonly HashSet<int> _declared = new();

    private Shader(string name) : base(name)
    {
    }

    /// <summary>Render queue of materials that do not set their own (2000: opaque geometry).</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>The shader of that name (made on first request). Null or empty gives null.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock)
        {
            if (!s_byName.TryGetValue(name, out var shader) || !shader.IsAlive)
            {
                shader = new Shader(name);
                s_byName[name] = shader;
            }
            return shader;
        }
    }

    /// <summary>Stable id of a property name, the same for the whole process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (!s_ids.TryGetValue(name, out int id))
            {
                id = s_names.Count;
                s_names.Add(name);
                s_ids[name] = id;
            }
            return id;
        }
    }

    /// <summary>The name behind an id from <see cref="PropertyToID"/>, or null.</summary>
    public static string? PropertyName(int id)
    {
        lock (s_lock)
        {
            return (uint)id < (uint)s_names.Count ? s_names[id] : null;
        }
    }

    /// <summary>Declares properties the shader has; returns the shader for chaining.</summary>
    public Shader Declare(params string[] propertyNames)
    {
        foreach (var n in propertyNames) _declared.Add(PropertyToID(n));
        return this;
    }

    public bool Declares(int propertyId) => _declared.Contains(propertyId);
}
