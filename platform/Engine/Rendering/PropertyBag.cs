using System.Numerics;

namespace Engine;

/// <summary>
/// Named values of a material or a property block, keyed by property id. A texture's tiling
/// and offset are kept as (scale x, scale y, offset x, offset y).
/// </summary>
internal sealed class PropertyBag
{
    internal readonly Dictionary<int, Color> Colors = new();
    internal readonly Dictionary<int, float> Floats = new();
    internal readonly Dictionary<int, int> Ints = new();
    internal readonly Dictionary<int, Vector4> Vectors = new();
    internal readonly Dictionary<int, Texture?> Textures = new();
    internal readonly Dictionary<int, Vector4> TextureST = new();

    /// <summary>Goes up on every change, so readers can keep what they derived from the values.</summary>
    internal int Version;

    // A block's last resolved draw values (see ShaderValues), and for which shader, material
    // and versions they hold.
    internal Vector4[] ResolvedValues = Array.Empty<Vector4>();
    internal Texture?[] ResolvedTextures = Array.Empty<Texture?>();
    internal Shader? ResolvedShader;
    internal Material? ResolvedMaterial;
    internal int ResolvedMaterialVersion;
    internal int ResolvedVersion = -1;

    // Whether the bag was empty at version _emptyAt: every change goes through a setter, Clear or
    // CopyFrom, each of which moves Version on, so draws asking each frame look at six dictionaries only after a change.
    private int _emptyAt = -1;
    private bool _empty;

    internal bool IsEmpty
    {
        get
        {
            if (_emptyAt != Version)
            {
                _empty = Colors.Count == 0 && Floats.Count == 0 && Ints.Count == 0
                    && Vectors.Count == 0 && Textures.Count == 0 && TextureST.Count == 0;
                _emptyAt = Version;
            }
            return _empty;
        }
    }

    internal bool Has(int id) => Colors.ContainsKey(id) || Floats.ContainsKey(id) || Ints.ContainsKey(id)
        || Vectors.ContainsKey(id) || Textures.ContainsKey(id);

    internal void Clear()
    {
        if (IsEmpty) return;
        Version++;
        Colors.Clear();
        Floats.Clear();
        Ints.Clear();
        Vectors.Clear();
        Textures.Clear();
        TextureST.Clear();
    }

    internal void CopyFrom(PropertyBag other)
    {
        Clear();
        Version++;
        foreach (var kv in other.Colors) Colors[kv.Key] = kv.Value;
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Ints) Ints[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
        foreach (var kv in other.TextureST) TextureST[kv.Key] = kv.Value;
    }

    internal bool TryGetFloat(int id, out float value)
    {
        if (Floats.TryGetValue(id, out value)) return true;
        if (Ints.TryGetValue(id, out int i))
        {
            value = i;
            return true;
        }
        return false;
    }

    internal bool TryGetInt(int id, out int value)
    {
        if (Ints.TryGetValue(id, out value)) return true;
        if (Floats.TryGetValue(id, out float f))
        {
            value = (int)f;
            return true;
        }
        return false;
    }

    internal bool TryGetVector(int id, out Vector4 value)
    {
        if (Vectors.TryGetValue(id, out value)) return true;
        if (Colors.TryGetValue(id, out var c))
        {
            value = c;
            return true;
        }
        return false;
    }

    internal bool TryGetColor(int id, out Color value)
    {
        if (Colors.TryGetValue(id, out value)) return true;
        if (Vectors.TryGetValue(id, out var v))
        {
            value = v;
            return true;
        }
        return false;
    }
}
