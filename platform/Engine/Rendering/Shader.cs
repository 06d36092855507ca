using System.Numerics;

namespace Engine;

/// <summary>How a shader's output meets what is already in the target.</summary>
public enum ShaderBlend : byte
{
    /// <summary>Replaces the target's pixels.</summary>
    Opaque = 0,
    /// <summary>Source alpha over destination.</summary>
    Alpha = 1,
    /// <summary>Adds the colour, weighted by its alpha, to what is there.</summary>
    Additive = 2,
    /// <summary>Multiplies what is there by the colour.</summary>
    Multiply = 3,
}

/// <summary>Kind of value a shader property takes.</summary>
public enum ShaderPropertyType : byte
{
    Color = 0,
    Float = 1,
    Vector = 2,
    Texture = 3,
}

/// <summary>
/// One property a shader declares: its name (also the uniform the host's program reads), kind and
/// default. A texture property's default is its tiling and offset (1, 1, 0, 0); without a texture
/// it samples white when <see cref="WhiteWhenMissing"/> is set, else clear black.
/// </summary>
public readonly struct ShaderProperty
{
    public ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue, bool whiteWhenMissing = true, bool renderState = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Id = Shader.PropertyToID(name);
        Type = type;
        Default = type == ShaderPropertyType.Texture ? new Vector4(1f, 1f, 0f, 0f) : defaultValue;
        WhiteWhenMissing = whiteWhenMissing;
        IsRenderState = renderState;
    }

    public string Name { get; }
    public int Id { get; }
    public ShaderPropertyType Type { get; }
    public Vector4 Default { get; }
    public bool WhiteWhenMissing { get; }

    /// <summary>Read by the host to set up the draw (stencil reference and test), not by the program.</summary>
    public bool IsRenderState { get; }

    public static ShaderProperty Colour(string name, Color value) => new(name, ShaderPropertyType.Color, value);
    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyType.Float, new Vector4(value, 0f, 0f, 0f));
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyType.Vector, value);
    public static ShaderProperty Texture(string name, bool whiteWhenMissing = true) => new(name, ShaderPropertyType.Texture, default, whiteWhenMissing);
    public static ShaderProperty State(string name, float value) => new(name, ShaderPropertyType.Float, new Vector4(value, 0f, 0f, 0f), renderState: true);
}

/// <summary>
/// What a shipped shader is: name, properties with defaults, blend, render queue, the program the
/// window host runs it with (<see cref="Program"/>, a key of the host's program table), whether a
/// scroll-view clip variant exists (named after it with <see cref="Shader.ClipSuffix"/>), and
/// whether it writes the stencil instead of colour.
/// </summary>
public sealed record ShaderDefinition(string Name, string Program, ShaderBlend Blend, int RenderQueue, ShaderProperty[] Properties)
{
    public bool Clippable { get; init; }
    public bool WritesStencil { get; init; }
    /// <summary>UI draws of this shader carry each vertex's position in its root canvas's own units (uv3 x, y).</summary>
    public bool CanvasPositions { get; init; }
}

/// <summary>
/// A shader: a name the registry knows. It exists when the platform ships it (<see cref="Define"/>;
/// the engine's own list is in <see cref="ShippedShaders"/>) or when a bundle brings it
/// (<see cref="Register"/>); <see cref="Find"/> of any other name gives null. A shipped shader
/// carries its properties with their defaults, its blend, render queue and program; one a bundle
/// brought has none of these, so hosts draw it with the default program. "X" + "ScrollViewClip" is
/// found for every clippable shipped shader "X": the same program, clipped to the world rectangle
/// "_Area" (min x, min y, max x, max y). A shader may also declare property names
/// (<see cref="Declare"/>), so that <see cref="Material.HasProperty(string)"/> is true for them
/// before any value is set.
/// </summary>
public sealed class Shader : RenderResource
{
    /// <summary>Appended to a shader's name to get its scroll-view clip variant.</summary>
    public const string ClipSuffix = "ScrollViewClip";

    /// <summary>Program key of shaders without one of their own: main colour x vertex colour x main texture.</summary>
    public const string DefaultProgram = "unlit";

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ShaderDefinition> s_defined = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly object s_lock = new();
    private static readonly ShaderProperty[] s_areaOnly = { ShaderProperty.Vector("_Area", new Vector4(-1e9f, -1e9f, 1e9f, 1e9f)) };
    private readonly HashSet<int> _declared = new();
    // Slot of each property id (ids are small and process-wide); -1 where the shader has none.
    private int[] _slots = Array.Empty<int>();
    private int[] _textureSlots = Array.Empty<int>();
    private ShaderProperty[] _properties = Array.Empty<ShaderProperty>();

    private Shader(string name) : base(name)
    {
    }

    static Shader()
    {
        ShippedShaders.DefineAll();
    }

    /// <summary>Render queue of materials that do not set their own (2000: opaque geometry).</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>The host program key; empty for a shader a bundle brought (drawn with the default program).</summary>
    public string Program { get; private set; } = string.Empty;

    public ShaderBlend Blend { get; private set; } = ShaderBlend.Alpha;

    /// <summary>True for a shader the platform ships (it has a program and property defaults).</summary>
    public bool IsShipped { get; private set; }

    /// <summary>True for a scroll-view clip variant: pixels outside "_Area" (world x/y) are not drawn.</summary>
    public bool ClipsToArea { get; private set; }

    /// <summary>True for a stencil mask: it writes "_ID" into the stencil where it draws and no colour.</summary>
    public bool WritesStencil { get; private set; }

    /// <summary>UI draws of this shader carry each vertex's root-canvas position in uv3 (x, y).</summary>
    public bool CanvasPositions { get; private set; }

    /// <summary>The declared properties with defaults, in program order.</summary>
    public ReadOnlySpan<ShaderProperty> Properties => _properties;

    /// <summary>The slots of the texture properties, in order.</summary>
    public ReadOnlySpan<int> TextureSlots => _textureSlots;

    /// <summary>Index of a property among <see cref="Properties"/>, or -1.</summary>
    public int SlotOf(int propertyId) => (uint)propertyId < (uint)_slots.Length ? _slots[propertyId] : -1;

    /// <summary>
    /// The shader of that name: a shipped one, one a bundle brought, or the clip variant of a
    /// clippable shipped one. Null for null, empty and every other name.
    /// </summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock)
        {
            if (s_byName.TryGetValue(name, out var shader) && shader.IsAlive) return shader;
            s_byName.Remove(name);
            if (s_defined.TryGetValue(name, out var def)) return Make(def, clip: false);
            if (name.Length > ClipSuffix.Length && name.EndsWith(ClipSuffix, StringComparison.Ordinal)
                && s_defined.TryGetValue(name[..^ClipSuffix.Length], out var baseDef) && baseDef.Clippable)
            {
                return Make(baseDef, clip: true);
            }
            return null;
        }
    }

    /// <summary>
    /// A shader a bundle (or a test) brings: the known one of that name, else a new one without a
    /// program of this platform's, which hosts draw with the default program.
    /// </summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            var found = Find(name);
            if (found is not null) return found;
            var shader = new Shader(name);
            s_byName[name] = shader;
            return shader;
        }
    }

    /// <summary>Ships a shader: <see cref="Find"/> makes it from the definition from now on.</summary>
    public static void Define(ShaderDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentException.ThrowIfNullOrEmpty(definition.Name);
        lock (s_lock)
        {
            s_defined[definition.Name] = definition;
            s_byName.Remove(definition.Name);
            s_byName.Remove(definition.Name + ClipSuffix);
        }
    }

    /// <summary>
    /// Withdraws a shipped shader (as on a platform that lacks it): <see cref="Find"/> gives null
    /// for it from now on. Returns its definition, to put back with <see cref="Define"/>, or null.
    /// </summary>
    public static ShaderDefinition? Undefine(string name)
    {
        lock (s_lock)
        {
            if (!s_defined.Remove(name, out var def)) return null;
            s_byName.Remove(name);
            s_byName.Remove(name + ClipSuffix);
            return def;
        }
    }

    private static Shader Make(ShaderDefinition def, bool clip)
    {
        string name = clip ? def.Name + ClipSuffix : def.Name;
        var shader = new Shader(name)
        {
            Program = def.Program,
            Blend = def.Blend,
            RenderQueue = def.RenderQueue,
            IsShipped = true,
            ClipsToArea = clip,
            WritesStencil = def.WritesStencil,
            CanvasPositions = def.CanvasPositions,
        };
        shader.SetProperties(clip ? [.. def.Properties, .. s_areaOnly] : def.Properties);
        s_byName[name] = shader;
        return shader;
    }

    private void SetProperties(ShaderProperty[] properties)
    {
        _properties = properties;
        int maxId = -1;
        foreach (var p in properties) maxId = Math.Max(maxId, p.Id);
        _slots = new int[maxId + 1];
        Array.Fill(_slots, -1);
        for (int i = properties.Length - 1; i >= 0; i--)
        {
            _slots[properties[i].Id] = i;
            _declared.Add(properties[i].Id);
        }
        _textureSlots = Enumerable.Range(0, properties.Length).Where(i => properties[i].Type == ShaderPropertyType.Texture).ToArray();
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
