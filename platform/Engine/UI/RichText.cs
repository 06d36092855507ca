/*
 * Recognises the tags b, i, color and size by exact, case-sensitive name. Strip walks the string
 * and asks ReadTag at each position: a positive length skips the tag, and 0 means the character is
 * ordinary text to keep.
 */
namespace Engine.UI;

/// <summary>Reading of the rich-text tags a text understands.</summary>
internal static class RichText
{
    /// <summary>Length of a tag starting at <paramref name="i"/> (0 when there is none), with what it does.</summary>
    public static int ReadTag(string s, int i, out string name, out string? value, out bool closing)
    {
        // Callers must go by the returned length: on 0, name and closing may already be filled in,
        // as for a closing b tag that carries a value.
        name = string.Empty;
        value = null;
        closing = false;
        if (s[i] != '<') return 0;
        int end = s.IndexOf('>', i + 1);
        if (end < 0) return 0;
        var body = s.AsSpan(i + 1, end - i - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        var n = eq >= 0 ? body[..eq] : body;
        if (!IsKnown(n)) return 0;
        name = n.ToString();
        if (eq >= 0)
        {
            if (closing) return 0;
            value = body[(eq + 1)..].ToString().Trim('"', '\'');
        }
        else if (!closing && (n.SequenceEqual("color") || n.SequenceEqual("size"))) return 0;
        // Both brackets count: for color=#fff in angle brackets at 0, end is 11 and the length 12.
        return end - i + 1;
    }

    private static bool IsKnown(ReadOnlySpan<char> n) => n.SequenceEqual("b") || n.SequenceEqual("i") || n.SequenceEqual("color") || n.SequenceEqual("size");

    public static string Strip(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length;)
        {
            int n = ReadTag(s, i, out _, out _, out _);
            if (n > 0)
            {
                i += n;
                continue;
            }
            sb.Append(s[i++]);
        }
        return sb.ToString();
    }
}
