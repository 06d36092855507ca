using System.Globalization;

namespace Common.Util;

/// <summary>Line splitting and number reading shared by the configuration and table readers.</summary>
internal static class TextLines
{
    /// <summary>Integer text: white space at both ends and a leading sign.</summary>
    public const NumberStyles IntStyle = NumberStyles.Integer;

    /// <summary>
    /// Calls <paramref name="onLine"/> for every line that is neither empty nor a "#" comment.
    /// Lines end at a line feed, a carriage return or both; empty lines (so the gap of a CR LF pair) are skipped.
    /// </summary>
    public static void ForEachContentLine(string text, Action<string> onLine)
    {
        int start = 0;
        int n = text.Length;
        while (start <= n)
        {
            int end = text.IndexOfAny(s_breaks, start);
            if (end < 0)
            {
                end = n;
            }
            if (end > start && text[start] != '#')
            {
                onLine(text.Substring(start, end - start));
            }
            start = end + 1;
        }
    }

    private static readonly char[] s_breaks = { '\r', '\n' };

    public static bool TryInt(string? s, out int value) =>
        int.TryParse(s, IntStyle, CultureInfo.InvariantCulture, out value);
}
