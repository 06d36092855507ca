using System.Numerics;

namespace Engine;

/// <summary>
/// Per-renderer value overrides applied over the material at draw time, without copying
/// the material. A value in the block wins over the material's value of the same property.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertyBag Bag = new();

    public bool IsEmpty => Bag.IsEmpty;

    public void Clear() => Bag.Clear();

    /// <summary>Makes this block hold exactly the values of another.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!ReferenceEquals(other, this)) Bag.CopyFrom(other.Bag);
    }

    public bool HasProperty(string name) => Bag.Has(Shader.PropertyToID(name));
    public bool HasProperty(int id) => Bag.Has(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Bag.Colors[id] = value;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Bag.TryGetColor(id, out var c) ? c : Color.white;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value)
    {
        Bag.Floats[id] = value;
        Bag.Ints.Remove(id);
    }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Bag.TryGetFloat(id, out float f) ? f : 0f;

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value)
    {
        Bag.Ints[id] = value;
        Bag.Floats.Remove(id);
    }
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int id) => Bag.TryGetInt(id, out int i) ? i : 0;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Bag.Vectors[id] = value;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Bag.TryGetVector(id, out var v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Bag.Textures[id] = value;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Bag.Textures.TryGetValue(id, out var t) && t is not null && t.IsAlive ? t : null;

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureOffset(int id, Vector2 offset)
    {
        var st = Bag.TextureST.TryGetValue(id, out var s) ? s : new Vector4(1f, 1f, 0f, 0f);
        Bag.TextureST[id] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int id, Vector2 scale)
    {
        var st = Bag.TextureST.TryGetValue(id, out var s) ? s : new Vector4(1f, 1f, 0f, 0f);
        Bag.TextureST[id] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }
}
