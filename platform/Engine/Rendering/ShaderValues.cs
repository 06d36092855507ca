using System.Numerics;

namespace Engine;

/// <summary>
/// The values one draw hands its program: for each property of the shader, in its order, one
/// vector (a colour, a float in x, a vector, or a texture's tiling and offset) and, for texture
/// properties, the texture (which may have been destroyed since: readers check). A property
/// block's value wins over the material's, the material's over the shader's default. The result
/// is kept where it was worked out (by the material, or by the block for the material it was last
/// drawn with) until a value of either changes, so a steady draw only checks versions and
/// allocates nothing.
/// </summary>
public sealed class ShaderValues
{
    private Vector4[] _values = Array.Empty<Vector4>();
    private Texture?[] _textures = Array.Empty<Texture?>();
    private Vector4[] _defaults = new Vector4[8];
    private Texture?[] _noTextures = new Texture?[8];

    public Shader? Shader { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<Vector4> Values => new(_values, 0, Count);

    /// <summary>The texture of each slot (null for non-texture slots and for missing textures).</summary>
    public ReadOnlySpan<Texture?> Textures => new(_textures, 0, Count);

    /// <summary>The value of a property, or <paramref name="fallback"/> when the shader has none of that id.</summary>
    public Vector4 Get(int propertyId, Vector4 fallback)
    {
        int slot = Shader?.SlotOf(propertyId) ?? -1;
        return slot >= 0 && slot < Count ? _values[slot] : fallback;
    }

    /// <summary>Works out the values of a draw of <paramref name="shader"/> with a material (null: the shader's defaults) and block.</summary>
    public void Resolve(Shader shader, Material? material, MaterialPropertyBlock? block)
    {
        if (!ReferenceEquals(Shader, shader)) Shader = shader;
        Count = shader.Properties.Length;
        if (block is not null)
        {
            var r = block.Bag;
            if (r.ResolvedVersion != r.Version || !ReferenceEquals(r.ResolvedShader, shader) || !ReferenceEquals(r.ResolvedMaterial, material)
                || (material is not null && r.ResolvedMaterialVersion != material.ValuesVersion))
            {
                Combine(shader, material, r);
            }
            _values = r.ResolvedValues;
            _textures = r.ResolvedTextures;
            return;
        }
        if (material is not null)
        {
            material.Resolved(shader, out _values, out _textures);
            return;
        }
        Defaults(shader, out _values, out _textures);
    }

    private void Defaults(Shader shader, out Vector4[] values, out Texture?[] textures)
    {
        var props = shader.Properties;
        if (_defaults.Length < props.Length)
        {
            _defaults = new Vector4[props.Length];
            _noTextures = new Texture?[props.Length];
        }
        for (int i = 0; i < props.Length; i++) _defaults[i] = props[i].Default;
        values = _defaults;
        textures = _noTextures;
    }

    private void Combine(Shader shader, Material? material, PropertyBag r)
    {
        var bag = r;
        var props = shader.Properties;
        int n = props.Length;
        Vector4[] baseValues;
        Texture?[] baseTextures;
        if (material is not null) material.Resolved(shader, out baseValues, out baseTextures);
        else Defaults(shader, out baseValues, out baseTextures);
        if (r.ResolvedValues.Length != n)
        {
            r.ResolvedValues = new Vector4[n];
            r.ResolvedTextures = new Texture?[n];
        }
        Array.Copy(baseValues, r.ResolvedValues, n);
        Array.Copy(baseTextures, r.ResolvedTextures, n);
        foreach (var kv in bag.Colors) Set(shader, r, kv.Key, kv.Value, false);
        foreach (var kv in bag.Vectors) Set(shader, r, kv.Key, kv.Value, false);
        foreach (var kv in bag.Floats) Set(shader, r, kv.Key, new Vector4(kv.Value, 0f, 0f, 0f), false);
        foreach (var kv in bag.Ints) Set(shader, r, kv.Key, new Vector4(kv.Value, 0f, 0f, 0f), false);
        foreach (var kv in bag.TextureST) Set(shader, r, kv.Key, kv.Value, true);
        foreach (var kv in bag.Textures)
        {
            int slot = shader.SlotOf(kv.Key);
            if (slot >= 0 && props[slot].Type == ShaderPropertyType.Texture && kv.Value is not null && kv.Value.IsAlive) r.ResolvedTextures[slot] = kv.Value;
        }
        r.ResolvedShader = shader;
        r.ResolvedMaterial = material;
        r.ResolvedMaterialVersion = material?.ValuesVersion ?? 0;
        r.ResolvedVersion = bag.Version;
    }

    private static void Set(Shader shader, PropertyBag r, int id, Vector4 value, bool tiling)
    {
        int slot = shader.SlotOf(id);
        // A texture slot holds tiling and offset: only those set it.
        if (slot < 0 || (shader.Properties[slot].Type == ShaderPropertyType.Texture) != tiling) return;
        r.ResolvedValues[slot] = value;
    }
}
