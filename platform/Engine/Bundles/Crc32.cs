namespace Engine;

/// <summary>
/// CRC-32 as the zip format uses it (IEEE 802.3 polynomial in reflected form, initial value all
/// ones, final inversion). Feed bytes with <see cref="Append"/>, read <see cref="Value"/>.
/// </summary>
public sealed class Crc32
{
    private static readonly uint[] s_table = BuildTable();
    private uint _state = 0xFFFFFFFFu;

    /// <summary>The CRC of everything appended since creation or the last <see cref="Reset"/>.</summary>
    public uint Value => ~_state;

    public void Reset() => _state = 0xFFFFFFFFu;

    public void Append(ReadOnlySpan<byte> data)
    {
        uint c = _state;
        foreach (byte b in data) c = s_table[(c ^ b) & 0xFF] ^ (c >> 8);
        _state = c;
    }

    /// <summary>The CRC of <paramref name="data"/>.</summary>
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = new Crc32();
        crc.Append(data);
        return crc.Value;
    }

    /// <summary>The CRC of a whole stream, read from its current position to its end.</summary>
    public static uint Compute(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var crc = new Crc32();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) crc.Append(buffer.AsSpan(0, n));
        return crc.Value;
    }

    /// <summary>Lower-case hexadecimal without leading zeros ("0" for zero), the form of file lists.</summary>
    public static string ToHex(uint crc) => crc.ToString("x", System.Globalization.CultureInfo.InvariantCulture);

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
