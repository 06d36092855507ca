namespace Common.Util;

/// <summary>Cache of parsed configuration text assets by file name, loaded through the asset facade.</summary>
public static class GCConf
{
    public static Dictionary<string, ConfFileParse> m_ConfPareCache = new(StringComparer.Ordinal);

    /// <summary>The parser of the text asset; a missing asset parses as the text "null" (no sections). Never null.</summary>
    public static ConfFileParse GetConfPare(string filename, bool bCache)
    {
        if (m_ConfPareCache.TryGetValue(filename, out var cached)) return cached;
        var text = AssetUtilU5.LoadText(filename, false)?.text ?? "null";
        var parser = new ConfFileParse();
        parser.LoadStr(text);
        if (bCache) m_ConfPareCache[filename] = parser;
        return parser;
    }

    public static int GetValueInt(string key, string filename, string section, int defval) =>
        GetConfPare(filename, true).GetInt(section, key, defval);

    public static float GetValueFloat(string key, string filename, string section, float defval) =>
        GetConfPare(filename, true).GetFloat(section, key, defval);

    public static string GetValueStr(string key, string filename, string section, string defval) =>
        GetConfPare(filename, true).GetString(section, key, defval);

    /// <summary>The asset's text (kept in the facade's cache), or the empty text.</summary>
    public static string GetConfStr(string filename) => AssetUtilU5.LoadText(filename, true)?.text ?? string.Empty;

    public static void CleanCache(string filename) => m_ConfPareCache.Remove(filename);

    public static void CleanCacheAll() => m_ConfPareCache.Clear();
}
