using System.Globalization;

namespace Engine;

/// <summary>Colours to and from HTML-style hexadecimal texts.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Reads "#RRGGBB" or "#RRGGBBAA" (also the short forms "#RGB" and "#RGBA", where each digit
    /// is doubled). Alpha defaults to 1. Anything else gives false and <see cref="Color.clear"/>.
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = Color.clear;
        if (string.IsNullOrEmpty(text) || text[0] != '#')
        {
            return false;
        }
        var hex = text.AsSpan(1);
        Span<byte> c = stackalloc byte[4];
        c[3] = 255;
        switch (hex.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    if (d < 0) return false;
                    c[i] = (byte)(d * 17);
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < hex.Length / 2; i++)
                {
                    int hi = HexDigit(hex[2 * i]), lo = HexDigit(hex[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    c[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        color = new Color32(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>"RRGGBB" in upper case, without '#'.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>"RRGGBBAA" in upper case, without '#'.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }

    private static int HexDigit(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
