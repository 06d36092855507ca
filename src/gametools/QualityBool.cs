using Engine;

namespace E3DChain;

/// <summary>A bit mask of quality levels that reads as true when the current level has a bit in common with it.</summary>
public class QualityBool
{
    public int Mask;

    public QualityBool()
    {
    }

    public QualityBool(int v) => Mask = v;

    /// <summary>True sets every bit but the sign bit; false none.</summary>
    public QualityBool(bool v) => Mask = v ? int.MaxValue : 0;

    public static implicit operator QualityBool(int v) => new(v);

    public static implicit operator QualityBool(bool v) => new(v);

    public static implicit operator bool(QualityBool? q) => q is not null && (QualitySettings.Level & q.Mask) != 0;
}
