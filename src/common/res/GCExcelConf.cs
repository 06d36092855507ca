namespace Common.Util;

/// <summary>Cache of parsed tab-separated table assets by file name, loaded through the asset facade.</summary>
public static class GCExcelConf
{
    public static Dictionary<string, ExcelFileParse> m_ConfPareCache = new(StringComparer.Ordinal);

    /// <summary>
    /// The table of the text asset; a missing asset parses as the text "null" (a title row "null", no rows).
    /// A table that fails to parse (a duplicate title) is logged, returned as far as it was read, and not cached.
    /// </summary>
    public static ExcelFileParse GetConfPare(string filename, bool bCache)
    {
        if (m_ConfPareCache.TryGetValue(filename, out var cached)) return cached;
        var text = AssetUtilU5.LoadText(filename, false)?.text ?? "null";
        var parser = new ExcelFileParse();
        try
        {
            parser.LoadStr(text);
        }
        catch (InvalidDataException ex)
        {
            Engine.Log.Error("GCExcelConf.GetConfPare " + filename + " failed: " + ex.Message);
            return parser;
        }
        if (bCache) m_ConfPareCache[filename] = parser;
        return parser;
    }

    public static string GetConfStr(string filename) => AssetUtilU5.LoadText(filename, true)?.text ?? string.Empty;

    public static void CleanCache(string filename) => m_ConfPareCache.Remove(filename);

    public static void CleanCacheAll() => m_ConfPareCache.Clear();
}
