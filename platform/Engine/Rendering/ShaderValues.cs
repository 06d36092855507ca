using System.Numerics;

namespace Engine;

/// <summary>
/// The values one draw hands its program: for each property of the shader, in its order, one
/// vector (a colour, a float in x, a vector, or a texture's tiling and offset) and, for texture
/// properties, the texture. A property block's value wins over the material's, the material's
/// over the shader's default. The arrays only grow; resolving allocates nothing once they fit, and
/// a material's own values are kept between draws until one of them changes.
/// </summary>
public sealed class ShaderValues
{
    private Vector4[] _values = new Vector4[8];
    private Texture?[] _textures = new Texture?[8];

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

    /// <summary>Fills the values of a draw of <paramref name="shader"/> with a material (null: the shader's defaults) and block.</summary>
    public void Resolve(Shader shader, Material? material, MaterialPropertyBlock? block)
    {
        ArgumentNullException.ThrowIfNull(shader);
        var props = shader.Properties;
        int n = props.Length;
        if (_values.Length < n)
        {
            Array.Resize(ref _values, Math.Max(n, _values.Length * 2));
            Array.Resize(ref _textures, _values.Length);
        }
        Shader = shader;
        Count = n;
        if (material is null)
        {
            for (int i = 0; i < n; i++)
            {
                _values[i] = props[i].Default;
                _textures[i] = null;
            }
        }
        else
        {
            material.ResolveInto(shader, _values.AsSpan(0, n), _textures.AsSpan(0, n));
        }
        if (block is not null && !block.Bag.IsEmpty) Apply(shader, block.Bag);
    }

    private void Apply(Shader shader, PropertyBag bag)
    {
        foreach (var kv in bag.Colors) Set(shader, kv.Key, kv.Value);
        foreach (var kv in bag.Vectors) Set(shader, kv.Key, kv.Value);
        foreach (var kv in bag.Floats) Set(shader, kv.Key, new Vector4(kv.Value, 0f, 0f, 0f));
        foreach (var kv in bag.Ints) Set(shader, kv.Key, new Vector4(kv.Value, 0f, 0f, 0f));
        foreach (var kv in bag.TextureST)
        {
            int slot = shader.SlotOf(kv.Key);
            if (slot >= 0 && shader.Properties[slot].Type == ShaderPropertyType.Texture) _values[slot] = kv.Value;
        }
        foreach (var kv in bag.Textures)
        {
            int slot = shader.SlotOf(kv.Key);
            if (slot >= 0 && kv.Value is not null && kv.Value.IsAlive) _textures[slot] = kv.Value;
        }
    }

    private void Set(Shader shader, int id, Vector4 value)
    {
        int slot = shader.SlotOf(id);
        if (slot < 0) return;
        // A texture slot holds tiling and offset: only those set them.
        if (shader.Properties[slot].Type == ShaderPropertyType.Texture) return;
        _values[slot] = value;
    }
}
