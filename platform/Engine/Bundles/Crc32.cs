using HashingCrc32 = System.IO.Hashing.Crc32;

namespace Engine;

/// <summary>
/// CRC-32 as the zip format uses it (IEEE 802.3 polynomial in reflected form, initial value all
/// ones, final inversion). Feed bytes with <see cref="Append"/>, read <see cref="Value"/>.
/// The work is done by the hashing library's CRC-32, which runs on the processor's carry-less
/// multiply where it has one (tens of times faster than a byte table on module-sized files).
/// </summary>
public sealed class Crc32
{
    private readonly HashingCrc32 _hash = new();

    /// <summary>The CRC of everything appended since creation or the last <see cref="Reset"/>.</summary>
    public uint Value => _hash.GetCurrentHashAsUInt32();

    public void Reset() => _hash.Reset();

    public void Append(ReadOnlySpan<byte> data) => _hash.Append(data);

    /// <summary>The CRC of <paramref name="data"/>.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => HashingCrc32.HashToUInt32(data);

    /// <summary>The CRC of a whole stream, read from its current position to its end.</summary>
    public static uint Compute(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var crc = new HashingCrc32();
        crc.Append(stream);
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>Lower-case hexadecimal without leading zeros ("0" for zero), the form of file lists.</summary>
    public static string ToHex(uint crc) => crc.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
}
