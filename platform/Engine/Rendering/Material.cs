using System.Numerics;

namespace Engine;

/// <summary>
/// A shader name plus a bag of named values. Values are read back as set; a value never set
/// reads as white (colours), 0 (numbers), zero (vectors), null (textures), scale (1, 1) and
/// offset (0, 0). <see cref="HasProperty(int)"/> is true for a property that was set on the
/// material or that its shader declares.
/// Renderers that change their own material work on a copy made by <see cref="InstanceOf"/>,
/// named after the original with " (Instance)" appended; the original stays shared.
/// </summary>
public sealed class Material : ShaderPropertySet
{
    public const string InstanceSuffix = " (Instance)";

    /// <summary>Id of "_Color", the main colour.</summary>
    public static readonly int MainColorId = Shader.PropertyToID("_Color");

    /// <summary>Id of "_MainTex", the main texture.</summary>
    public static readonly int MainTextureId = Shader.PropertyToID("_MainTex");

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader? _shader;
    private int _renderQueue = -1;
    private Shader? _resolvedFor;
    private int _resolvedVersion = -1;
    private Vector4[] _resolvedValues = Array.Empty<Vector4>();
    private Texture?[] _resolvedTextures = Array.Empty<Texture?>();

    public Material(Shader? shader) : base(shader?.Name ?? string.Empty)
    {
        _shader = shader;
    }

    /// <summary>A copy of another material: shader, values, keywords, render queue and name.</summary>
    public Material(Material source) : base(source?.Name ?? string.Empty)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Bag.CopyFrom(source.Bag);
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderQueue = source._renderQueue;
    }

    /// <summary>A renderer's own copy of a shared material, named base + " (Instance)".</summary>
    public static Material InstanceOf(Material shared)
    {
        ArgumentNullException.ThrowIfNull(shared);
        return new Material(shared) { Name = shared.Name + InstanceSuffix };
    }

    protected override EngineObject? CloneObject() => new Material(this) { Name = Name + "(Clone)" };

    public Shader? Shader
    {
        get => _shader;
        set => _shader = value;
    }

    /// <summary>Shader name, or empty when the material has no shader.</summary>
    public string ShaderName => _shader?.Name ?? string.Empty;

    /// <summary>The material's own queue, or its shader's (2000) when not set; set -1 to go back to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader?.RenderQueue ?? 2000;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(MainColorId);
        set => SetColor(MainColorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureId);
        set => SetTexture(MainTextureId, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureId);
        set => SetTextureOffset(MainTextureId, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureId);
        set => SetTextureScale(MainTextureId, value);
    }

    /// <summary>The enabled keywords, in no particular order.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            if (value != null) foreach (var k in value) _keywords.Add(k);
        }
    }

    public override bool HasProperty(int id) => Bag.Has(id) || (_shader != null && _shader.Declares(id));

    /// <summary>True when one of the material's texture properties holds <paramref name="texture"/>.</summary>
    public bool UsesTexture(Texture texture)
    {
        foreach (var kv in Bag.Textures) if (ReferenceEquals(kv.Value, texture)) return true;
        return false;
    }

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes every value of another material (keeps this one's shader and name).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Bag.CopyFrom(other.Bag);
        _keywords.Clear();
        foreach (var k in other._keywords) _keywords.Add(k);
    }

    /// <summary>Goes up with every change of the material's values.</summary>
    internal int ValuesVersion => Bag.Version;

    /// <summary>
    /// This material's value of every property of <paramref name="shader"/> (its default where the
    /// material sets none), kept until a value changes. The arrays are the material's own: read only.
    /// </summary>
    internal void Resolved(Shader shader, out Vector4[] values, out Texture?[] textures)
    {
        if (!ReferenceEquals(_resolvedFor, shader) || _resolvedVersion != Bag.Version)
        {
            var props = shader.Properties;
            if (_resolvedValues.Length != props.Length)
            {
                _resolvedValues = new Vector4[props.Length];
                _resolvedTextures = new Texture?[props.Length];
            }
            for (int i = 0; i < props.Length; i++)
            {
                ref readonly var p = ref props[i];
                _resolvedTextures[i] = null;
                _resolvedValues[i] = p.Type switch
                {
                    ShaderPropertyType.Color => Bag.TryGetColor(p.Id, out var c) ? c : p.Default,
                    ShaderPropertyType.Float => Bag.TryGetFloat(p.Id, out float f) ? new Vector4(f, 0f, 0f, 0f) : p.Default,
                    ShaderPropertyType.Vector => Bag.TryGetVector(p.Id, out var v) ? v : p.Default,
                    _ => Bag.TextureST.TryGetValue(p.Id, out var st) ? st : p.Default,
                };
                if (p.Type == ShaderPropertyType.Texture) _resolvedTextures[i] = Bag.Textures.TryGetValue(p.Id, out var t) ? t : null;
            }
            _resolvedFor = shader;
            _resolvedVersion = Bag.Version;
        }
        values = _resolvedValues;
        textures = _resolvedTextures;
    }

    // Values as a draw sees them: a property block's value wins over the material's.

    public Color ResolveColor(int id, MaterialPropertyBlock? block) =>
        block != null && block.Bag.TryGetColor(id, out var c) ? c : GetColor(id);

    public float ResolveFloat(int id, MaterialPropertyBlock? block) =>
        block != null && block.Bag.TryGetFloat(id, out float f) ? f : GetFloat(id);

    public Vector4 ResolveVector(int id, MaterialPropertyBlock? block) =>
        block != null && block.Bag.TryGetVector(id, out var v) ? v : GetVector(id);

    public Texture? ResolveTexture(int id, MaterialPropertyBlock? block)
    {
        if (block != null && block.Bag.Textures.TryGetValue(id, out var t) && t is not null && t.IsAlive) return t;
        return GetTexture(id);
    }

    public Vector4 ResolveTextureST(int id, MaterialPropertyBlock? block) =>
        block != null && block.Bag.TextureST.TryGetValue(id, out var st) ? st : GetTextureST(id);
}
