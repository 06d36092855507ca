namespace Engine;

/// <summary>A set of layers as a 32-bit mask (bit n for layer n); converts to and from an integer.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames) => Layers.GetMask(layerNames);

    /// <summary>Number of the named layer, or −1.</summary>
    public static int NameToLayer(string layerName) => Layers.NameToLayer(layerName);

    /// <summary>Name of the layer, or an empty text.</summary>
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    /// <summary>Whether the mask has the bit of <paramref name="layer"/> (0..31).</summary>
    public readonly bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says (true by default).</summary>
    UseGlobal = 0,

    /// <summary>Triggers are skipped.</summary>
    Ignore = 1,

    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide = 2,
}
