using System.Globalization;
using System.Text;
using Engine;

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

    /// <summary>
    /// True when <paramref name="text"/> is at most <see cref="InputLimits.MaxConfFileBytes"/> in UTF-8;
    /// otherwise the refusal is logged for <paramref name="who"/>.
    /// </summary>
    public static bool WithinFileLimit(string text, string who)
    {
        long limit = InputLimits.MaxConfFileBytes;
        // UTF-8 takes one to three bytes per UTF-16 unit, so only a text near the limit is counted
        if (text.Length <= limit && ((long)text.Length * 3 <= limit || Encoding.UTF8.GetByteCount(text) <= limit)) return true;
        return Refuse(who, Math.Max(text.Length, limit + 1));
    }

    /// <summary>As <see cref="WithinFileLimit(string, string)"/> for a UTF-8 text of <paramref name="bytes"/> bytes.</summary>
    public static bool WithinFileLimit(long bytes, string who) =>
        bytes <= InputLimits.MaxConfFileBytes || Refuse(who, bytes);

    private static bool Refuse(string who, long bytes)
    {
        Log.Error(who + " refused: " + bytes.ToString(CultureInfo.InvariantCulture) + " bytes or more is past InputLimits.MaxConfFileBytes ("
            + InputLimits.MaxConfFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes)");
        return false;
    }

    public static bool TryInt(string? s, out int value) =>
        int.TryParse(s, IntStyle, CultureInfo.InvariantCulture, out value);
}
