namespace Engine;

/// <summary>
/// Per-renderer value overrides applied over the material at draw time, without copying
/// the material. A value in the block wins over the material's value of the same property.
/// </summary>
public sealed class MaterialPropertyBlock : ShaderPropertySet
{
    public MaterialPropertyBlock() : base("MaterialPropertyBlock")
    {
    }

    public bool IsEmpty => Bag.IsEmpty;

    public void Clear() => Bag.Clear();

    /// <summary>Makes this block hold exactly the values of another.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!ReferenceEquals(other, this)) Bag.CopyFrom(other.Bag);
    }
}
