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
public sealed class Material : RenderResource
{
    public const string InstanceSuffix = " (Instance)";

    /// <summary>Id of "_Color", the main colour.</summary>
    public static readonly int MainColorId = Shader.PropertyToID("_Color");

    /// <summary>Id of "_MainTex", the main texture.</summary>
    public static readonly int MainTextureId = Shader.PropertyToID("_MainTex");

    private readonly PropertyBag _bag = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader? _shader;
    private int _renderQueue = -1;

    public Material(Shader? shader) : base(shader?.Name ?? string.Empty)
    {
        _shader = shader;
    }

    /// <summary>A copy of another material: shader, values, keywords, render queue and name.</summary>
    public Material(Material source) : base(source?.Name ?? string.Empty)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _bag.CopyFrom(source._bag);
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderQueue = source._renderQueue;
    }

    /// <summary>A renderer's own copy of a shared material, named base + " (Instance)".</summary>
    public static Material InstanceOf(Material shared)
    {
        ArgumentNullException.ThrowIfNull(shared);
        return new Material(shared) { Name = shared.Name + InstanceSuffix };
    }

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

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => _bag.Has(id) || (_shader != null && _shader.Declares(id));

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _bag.Colors[id] = value;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _bag.TryGetColor(id, out var c) ? c : Color.white;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value)
    {
        _bag.Floats[id] = value;
        _bag.Ints.Remove(id);
    }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _bag.TryGetFloat(id, out float f) ? f : 0f;

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value)
    {
        _bag.Ints[id] = value;
        _bag.Floats.Remove(id);
    }
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int id) => _bag.TryGetInt(id, out int i) ? i : 0;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _bag.Vectors[id] = value;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _bag.TryGetVector(id, out var v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _bag.Textures[id] = value;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _bag.Textures.TryGetValue(id, out var t) && t is not null && t.IsAlive ? t : null;

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureOffset(int id, Vector2 offset)
    {
        var st = GetTextureST(id);
        _bag.TextureST[id] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id)
    {
        var st = GetTextureST(id);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int id, Vector2 scale)
    {
        var st = GetTextureST(id);
        _bag.TextureST[id] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id)
    {
        var st = GetTextureST(id);
        return new Vector2(st.X, st.Y);
    }

    /// <summary>Tiling and offset of a texture property as (scale x, scale y, offset x, offset y).</summary>
    public Vector4 GetTextureST(int id) => _bag.TextureST.TryGetValue(id, out var st) ? st : new Vector4(1f, 1f, 0f, 0f);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes every value of another material (keeps this one's shader and name).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _bag.CopyFrom(other._bag);
        _keywords.Clear();
        foreach (var k in other._keywords) _keywords.Add(k);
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
