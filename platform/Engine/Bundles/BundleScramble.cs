using System.Globalization;

namespace Engine;

/// <summary>
/// The scramble of stored bundle files: every <c>gap</c>-th byte (offsets 0, gap, 2 x gap, ...) is
/// XORed with the next byte of a repeating table whose position starts at 0 for each buffer.
/// Applying it twice gives back the input. The table is a setting shared by the packer and the
/// loader: the built-in default, or 56 bytes in hex from the environment variable
/// <see cref="KeyVariable"/>.
/// </summary>
public static class BundleScramble
{
    /// <summary>Environment variable that replaces the table: 112 hexadecimal digits.</summary>
    public const string KeyVariable = "FISH_BUNDLE_SCRAMBLE_KEY";

    /// <summary>Distance between scrambled bytes.</summary>
    public const int DefaultGap = 20;

    /// <summary>Length of the table.</summary>
    public const int KeyLength = 56;

    private static readonly byte[] s_defaultKey =
    {
        0x67, 0x90, 0x68, 0xBA, 0x01, 0x69, 0x16, 0xAD, 0x58, 0x70, 0x06, 0xBC, 0x56, 0xB8,
        0x7F, 0x0C, 0x50, 0x26, 0x23, 0xB7, 0x4A, 0x5C, 0xCD, 0xD7, 0x93, 0xEF, 0xF3, 0xE9,
        0xC4, 0x3D, 0x90, 0x2D, 0x63, 0xED, 0x65, 0x48, 0x5F, 0xC4, 0x94, 0x27, 0x3D, 0x09,
        0x14, 0x82, 0xAB, 0x45, 0xCF, 0x63, 0x97, 0x39, 0x3B, 0xC4, 0x08, 0x82, 0x42, 0xD0,
    };

    /// <summary>A copy of the built-in table.</summary>
    public static byte[] DefaultKey() => (byte[])s_defaultKey.Clone();

    /// <summary>
    /// The table from <see cref="KeyVariable"/> when it holds exactly 56 bytes in hex, else the
    /// built-in one (a malformed value is logged, never echoed).
    /// </summary>
    public static byte[] KeyFromSettings(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var text = read(KeyVariable);
        if (string.IsNullOrWhiteSpace(text)) return DefaultKey();
        var key = ParseKey(text.Trim());
        if (key is null)
        {
            Log.Error("BundleScramble: " + KeyVariable + " must hold " + KeyLength + " bytes as hexadecimal digits; using the built-in table.");
            return DefaultKey();
        }
        return key;
    }

    /// <summary>56 bytes from 112 hexadecimal digits, or null.</summary>
    public static byte[]? ParseKey(string hex)
    {
        if (hex.Length != KeyLength * 2) return null;
        var key = new byte[KeyLength];
        for (int i = 0; i < KeyLength; i++)
        {
            if (!byte.TryParse(hex.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out key[i])) return null;
        }
        return key;
    }

    /// <summary>Scrambles or unscrambles <paramref name="data"/> in place. An empty table or a gap below 1 changes nothing.</summary>
    public static void Apply(Span<byte> data, ReadOnlySpan<byte> key, int gap = DefaultGap)
    {
        if (key.Length == 0 || gap < 1) return;
        int k = 0;
        for (int i = 0; i < data.Length; i += gap)
        {
            data[i] ^= key[k];
            if (++k == key.Length) k = 0;
        }
    }
}
