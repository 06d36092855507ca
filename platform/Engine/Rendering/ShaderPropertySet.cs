/*
 * Stores shader values in a PropertyBag, with a separate dictionary for each kind of value, keyed
 * by property id. Overloads that take a name turn it into an id and call the id overload, where
 * the work is done. A setter that changes something writes the bag and then raises its Version.
 * ShaderValues.Resolve compares that number with the one it last combined a block at, and reuses
 * the combined arrays while they match.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Named shader values by name or id (<see cref="Shader.PropertyToID"/>): the common part of
/// <see cref="Material"/> and <see cref="MaterialPropertyBlock"/>. A value never set reads as
/// white (colours), 0 (numbers), zero (vectors), null (textures), scale (1, 1), offset (0, 0).
/// Floats and ints share one slot per property: setting one replaces the other.
/// </summary>
public abstract class ShaderPropertySet : RenderResource
{
    /// <summary>
    /// Internal because ShaderValues reads the dictionaries directly and keeps its combined result
    /// here. Code that writes to a dictionary must also raise Version, or draws with a block go on
    /// using the old values.
    /// </summary>
    internal readonly PropertyBag Bag = new();

    protected ShaderPropertySet(string name) : base(name)
    {
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>
    /// The name overload ends here too, so an override changes the answer for both.
    /// </summary>
    public virtual bool HasProperty(int id) => Bag.Has(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value)
    {
        // Setting what is there already changes nothing (draws keep what they derived from it).
        if (Bag.Colors.TryGetValue(id, out var old) && ((Vector4)old).Equals(value)) return;
        Bag.Colors[id] = value;
        Bag.Version++;
    }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Bag.TryGetColor(id, out var c) ? c : Color.white;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value)
    {
        // Equals rather than ==, so setting NaN over NaN counts as no change and leaves Version
        // alone.
        if (Bag.Floats.TryGetValue(id, out float old) && old.Equals(value)) return;
        Bag.Floats[id] = value;
        // Keeps an id in only one of Floats and Ints. ShaderValues.Combine writes ints after
        // floats, so an int left behind would hide the new float.
        Bag.Ints.Remove(id);
        Bag.Version++;
    }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Bag.TryGetFloat(id, out float f) ? f : 0f;

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value)
    {
        if (Bag.Ints.TryGetValue(id, out int old) && old == value) return;
        Bag.Ints[id] = value;
        // The other half of the float and int rule: after SetFloat(id, 2.5f), SetInt(id, 3) leaves
        // only the 3.
        Bag.Floats.Remove(id);
        Bag.Version++;
    }
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int id) => Bag.TryGetInt(id, out int i) ? i : 0;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value)
    {
        if (Bag.Vectors.TryGetValue(id, out var old) && old.Equals(value)) return;
        Bag.Vectors[id] = value;
        Bag.Version++;
    }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Bag.TryGetVector(id, out var v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value)
    {
        // Compares identity, not content. A first null is still stored and raises Version, but
        // Combine skips null entries, so a block's null lets the material's texture show through.
        if (Bag.Textures.TryGetValue(id, out var old) && ReferenceEquals(old, value)) return;
        Bag.Textures[id] = value;
        Bag.Version++;
    }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// A destroyed texture stays in the bag but reads as null.
    /// </summary>
    public Texture? GetTexture(int id) => Bag.Textures.TryGetValue(id, out var t) && t is not null && t.IsAlive ? t : null;

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureOffset(int id, Vector2 offset) => SetTextureST(id, null, offset);
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id) => new(GetTextureST(id).Z, GetTextureST(id).W);

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int id, Vector2 scale) => SetTextureST(id, scale, null);
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id) => new(GetTextureST(id).X, GetTextureST(id).Y);

    /// <summary>
    /// Scale and offset share one vector, so a null argument means keep that half. With nothing
    /// set, an offset of (0.5, 0) stores (1, 1, 0.5, 0); a later scale of (2, 2) gives (2, 2, 0.5,
    /// 0).
    /// </summary>
    private void SetTextureST(int id, Vector2? scale, Vector2? offset)
    {
        var st = GetTextureST(id);
        var s = scale ?? new Vector2(st.X, st.Y);
        var o = offset ?? new Vector2(st.Z, st.W);
        Bag.TextureST[id] = new Vector4(s.X, s.Y, o.X, o.Y);
        Bag.Version++;
    }

    /// <summary>Tiling and offset of a texture property as (scale x, scale y, offset x, offset y).</summary>
    public Vector4 GetTextureST(int id) => Bag.TextureST.TryGetValue(id, out var st) ? st : new Vector4(1f, 1f, 0f, 0f);
}
