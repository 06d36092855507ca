/*
 * Holds configuration text as a dictionary of sections, each a dictionary of string values, and
 * turns it back into text. Load strips the byte order mark and hands the decoded text to LoadStr,
 * which empties the state and sends each content line to ParseLine; that either switches the
 * current section or stores a pair in it. The getters convert the stored strings on each read and
 * fall back to the caller's default, while the setters write strings into the same dictionaries.
 * GetSerialString and GetSerialBytes output whatever these hold at that moment.
 */
using System.Globalization;
using System.Text;

namespace Common.Util;

/// <summary>
/// Reader and writer of the INI-like configuration text: "[section]" headers and key=value lines.
/// The first occurrence of a key in a section wins on load; the setters replace. A text past
/// <see cref="Engine.InputLimits.MaxConfFileBytes"/> is refused (logged) and leaves the parser empty.
/// </summary>
public class ConfFileParse
{
    /// <summary>
    /// The trailing sign makes "1.5-" read as -1.5, besides the usual leading sign, decimal point
    /// and exponent.
    /// </summary>
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowTrailingSign;

    /// <summary>
    /// Section name, then key; both are case-sensitive. Pairs that precede the first header are
    /// kept under the empty section name.
    /// </summary>
    public Dictionary<string, Dictionary<string, string>> m_mapLines = new();

    /// <summary>
    /// Parsing state only: the section that receives the next pairs. The getters and setters take
    /// their section as an argument instead.
    /// </summary>
    private string m_strSection = "";

    public void LoadStr(string? strContent)
    {
        // Cleared before the checks, so empty or refused text leaves nothing of an earlier load
        // behind.
        m_mapLines.Clear();
        m_strSection = "";
        if (string.IsNullOrEmpty(strContent) || !TextLines.WithinFileLimit(strContent, "ConfFileParse.LoadStr"))
        {
            return;
        }
        TextLines.ForEachContentLine(strContent, ParseLine);
    }

    public void Load(byte[]? bytes)
    {
        if (bytes == null)
        {
            LoadStr(null);
            return;
        }
        // GetString would keep the byte order mark as a character, which would then become part of
        // the first line.
        int skip = bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        // Tested on the byte count, so that oversized input is refused before it is decoded.
        if (!TextLines.WithinFileLimit(bytes.Length - skip, "ConfFileParse.Load"))
        {
            LoadStr(null);
            return;
        }
        LoadStr(Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip));
    }

    private void ParseLine(string line)
    {
        // Must come before the header test: a line with doubled brackets is a pair even if it
        // looks like a header, so "k=[[a]]" stores "[a]" under "k".
        if (line.Contains("[[", StringComparison.Ordinal))
        {
            ParseKeyValue(Unescape(line));
            return;
        }
        // An equals sign rules out a header, so "a=[1]" stays a pair. "[ main ]" selects "main";
        // an unclosed bracket falls through and is logged as badly formatted.
        if (line.Contains('[') && !line.Contains('='))
        {
            int open = line.IndexOf('[');
            int close = line.IndexOf(']');
            if (close >= 0 && open < close)
            {
                m_strSection = line.Substring(open + 1, close - open - 1).Trim();
                return;
            }
        }
        ParseKeyValue(line);
    }

    /// <summary>Turns every "[[" ... "]]" pair of a line into "[" ... "]".</summary>
    internal static string Unescape(string line)
    {
        // For "k=[[a]]" open is 2 and close is 5. Removing one "[" shifts the closing pair to 4,
        // hence the decrement; removing one "]" there gives "k=[a]". An unpaired "[[" stays as it
        // is.
        var sb = new StringBuilder(line);
        int pos = 0;
        while (true)
        {
            int open = IndexOf(sb, "[[", pos);
            if (open < 0) break;
            int close = IndexOf(sb, "]]", open);
            if (close < 0) break;
            sb.Remove(open, 1);
            close -= 1;
            sb.Remove(close, 1);
            pos = close;
        }
        return sb.ToString();
    }

    private static int IndexOf(StringBuilder sb, string pair, int from)
    {
        for (int i = from; i + 1 < sb.Length; i++)
        {
            if (sb[i] == pair[0] && sb[i + 1] == pair[1]) return i;
        }
        return -1;
    }

    private void ParseKeyValue(string line)
    {
        // Only the first equals sign splits, so "u=a=b" gives the value "a=b".
        int eq = line.IndexOf('=');
        if (eq < 0)
        {
            Engine.Log.Warning("conf in bad format: " + line);
            return;
        }
        string key = line.Substring(0, eq).Trim();
        string value = line.Substring(eq + 1).Trim();
        // The section is created with its first pair, so a header without pairs leaves no entry. A
        // repeated header adds to the existing section.
        var section = GetOrAddSection(m_strSection);
        section.TryAdd(key, value);
    }

    private Dictionary<string, string> GetOrAddSection(string section)
    {
        if (!m_mapLines.TryGetValue(section, out var map))
        {
            map = new Dictionary<string, string>();
            m_mapLines.Add(section, map);
        }
        return map;
    }

    private bool TryGet(string section, string k, out string value)
    {
        if (m_mapLines.TryGetValue(section, out var map) && map.TryGetValue(k, out var v))
        {
            value = v;
            return true;
        }
        value = "";
        return false;
    }

    public string GetString(string section, string k, string dfValue) =>
        TryGet(section, k, out var v) ? v : dfValue;

    /// <summary>
    /// The default covers both a missing key and a value that does not parse.
    /// </summary>
    public int GetInt(string section, string k, int dfValue) =>
        TryGet(section, k, out var v) && TextLines.TryInt(v, out int i) ? i : dfValue;

    public float GetFloat(string section, string k, float dfValue) =>
        TryGet(section, k, out var v) && TryFloat(v, out float f) ? f : dfValue;

    private static bool TryFloat(string s, out float f) =>
        float.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out f);

    public void SetString(string section, string k, string v)
    {
        GetOrAddSection(section)[k] = v;
    }

    public void SetInt(string section, string k, int v) =>
        SetString(section, k, v.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Stored with three decimals, so 0.0004 becomes "0.000" and reads back as 0.
    /// </summary>
    public void SetFloat(string section, string k, float v) =>
        SetString(section, k, v.ToString("F3", CultureInfo.InvariantCulture));

    public bool HasKey(string section, string k) =>
        m_mapLines.TryGetValue(section, out var map) && map.ContainsKey(k);

    public bool Contains(string section, string k) => HasKey(section, k);

    /// <summary>
    /// The section stays even when its last key goes, so its header is still written out.
    /// </summary>
    public void Delete(string section, string k)
    {
        if (m_mapLines.TryGetValue(section, out var map))
        {
            map.Remove(k);
        }
    }

    /// <summary>
    /// A live view, not a copy: adding a key to the section during enumeration makes the enumerator
    /// throw. Null means the section does not exist.
    /// </summary>
    public Dictionary<string, string>.KeyCollection? GetAllKeys(string section) =>
        m_mapLines.TryGetValue(section, out var map) ? map.Keys : null;

    /// <summary>
    /// Pieces that do not parse are dropped, so "1|x|3" split at '|' gives 1 and 3, and positions
    /// can shift. A missing key gives an empty list.
    /// </summary>
    public List<int> GetIntList(string section, string k, char s)
    {
        var list = new List<int>();
        if (TryGet(section, k, out var v))
        {
            foreach (var piece in v.Split(s))
            {
                if (TextLines.TryInt(piece, out int i)) list.Add(i);
            }
        }
        return list;
    }

    public List<float> GetFloatList(string section, string k, char s)
    {
        var list = new List<float>();
        if (TryGet(section, k, out var v))
        {
            foreach (var piece in v.Split(s))
            {
                if (TryFloat(piece, out float f)) list.Add(f);
            }
        }
        return list;
    }

    /// <summary>
    /// Appends the integers of the "|"-separated value to <paramref name="listInfo"/>; empty pieces are
    /// skipped and a piece that is no integer throws <see cref="FormatException"/> (earlier ones stay).
    /// </summary>
    public void ParesSection(ref List<int> listInfo, string szSection, string szKey)
    {
        // Done before the lookup, so the caller gets a list even when the key is missing.
        listInfo ??= new List<int>();
        if (!TryGet(szSection, szKey, out var v) || v.Length == 0)
        {
            return;
        }
        foreach (var piece in v.Split('|'))
        {
            if (piece.Length == 0) continue;
            listInfo.Add(int.Parse(piece, TextLines.IntStyle, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Pairs under the empty section name are written below "[]", which ParseLine reads back as the
    /// empty name.
    /// </summary>
    public string GetSerialString()
    {
        var sb = new StringBuilder();
        foreach (var section in m_mapLines)
        {
            sb.Append('[').Append(section.Key).Append(']').Append('\n');
            foreach (var kv in section.Value)
            {
                sb.Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
            }
        }
        return sb.ToString();
    }

    public byte[] GetSerialBytes() => new UTF8Encoding(false).GetBytes(GetSerialString());
}
