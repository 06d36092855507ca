using System.Globalization;
using System.Text;
using Engine;

namespace Common.Util;

/// <summary>
/// Preferences kept in the engine's store and mirrored in a configuration file on external storage
/// (section "info"). Reads prefer the mirror; sets and deletes go to both; <see cref="Save"/> writes
/// the file. Without external storage (a root shorter than 4 characters) the engine's store is used alone.
/// </summary>
public static class MyPlayerPrefs
{
    public const string SEC = "info";

    public static ConfFileParse? g_pReader;
    public static string g_strPath = "";

    private static bool s_bSetUp;

    private static void SetUp()
    {
        if (s_bSetUp) return;
        s_bSetUp = true;
        g_pReader = null;
        g_strPath = "";
        Log.Info("MyPlayerPrefs GetSDCardRootPath persistentDataPath = " + Application.PersistentDataPath);
        string? root = PlatformAPI.GetSDCard();
        if (root == null || root.Length < 4)
        {
            Log.Info("MyPlayerPrefs GetSDCardRootPath error");
            return;
        }
        string folder = root + "/" + PlatformAPI.g_strLocalFileDir;
        if (StorageRoots.Confine(folder, "MyPlayerPrefs") is null)
        {
            // The folder's name can be set from scripts: the mirror stays off rather than leave the app's storage.
            return;
        }
        string failedAt = folder;
        try
        {
            var reader = new ConfFileParse();
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            string path = folder + "/" + PlatformAPI.g_strPlayerPrefsFile;
            failedAt = path;
            g_strPath = path;
            Log.Info("MyPlayerPrefs KeySaver Path = " + path);
            using (var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read))
            using (var sr = new StreamReader(fs, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true))
            {
                // A mirror too large to read stays off, so that no write replaces it with a part of it.
                if (!TextLines.WithinFileLimit(fs.Length, "MyPlayerPrefs " + path)) return;
                reader.LoadStr(sr.ReadToEnd());
            }
            g_pReader = reader;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            g_pReader = null;
            Log.Error("KeySaver create dir failed: " + failedAt);
            Log.Error("KeySaver create dir failed: " + ex.Message);
        }
    }

    /// <summary>Forgets the mirror so that the next use sets it up again (a new run, or tests).</summary>
    internal static void Reset()
    {
        s_bSetUp = false;
        g_pReader = null;
        g_strPath = "";
    }

    private static bool MirrorHas(string key)
    {
        SetUp();
        return g_pReader != null && g_pReader.HasKey(SEC, key);
    }

    public static int GetInt(string key, int defaultValue)
    {
        if (MirrorHas(key)) return g_pReader!.GetInt(SEC, key, defaultValue);
        return Preferences.HasKey(key) ? Preferences.GetInt(key, defaultValue) : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        if (MirrorHas(key)) return g_pReader!.GetFloat(SEC, key, defaultValue);
        if (!Preferences.HasKey(key)) return defaultValue;
        // SetFloat keeps the text form in the engine store; a float stored by others is read too.
        string text = Preferences.GetString(key, "");
        if (text.Length > 0)
        {
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;
        }
        return Preferences.GetFloat(key, defaultValue);
    }

    public static string GetString(string key, string defaultValue)
    {
        if (MirrorHas(key)) return g_pReader!.GetString(SEC, key, defaultValue);
        return Preferences.HasKey(key) ? Preferences.GetString(key, defaultValue) : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        SetUp();
        g_pReader?.SetInt(SEC, key, value);
        Preferences.SetInt(key, value);
    }

    public static void SetFloat(string key, float value)
    {
        SetUp();
        string text = value.ToString("0.#####", CultureInfo.InvariantCulture);
        g_pReader?.SetString(SEC, key, text);
        Preferences.SetString(key, text);
    }

    public static void SetString(string key, string value)
    {
        SetUp();
        value ??= "";
        g_pReader?.SetString(SEC, key, value);
        Preferences.SetString(key, value);
    }

    public static void DeleteKey(string key)
    {
        SetUp();
        g_pReader?.Delete(SEC, key);
        Preferences.DeleteKey(key);
    }

    public static void DeleteAll(string? strIncludeKey, string? strExcludeKey)
    {
        SetUp();
        var keys = g_pReader?.GetAllKeys(SEC);
        if (keys == null) return;
        var list = new List<string>(keys);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            string key = list[i];
            if (!string.IsNullOrEmpty(strIncludeKey) && !key.Contains(strIncludeKey, StringComparison.Ordinal)) continue;
            if (!string.IsNullOrEmpty(strExcludeKey) && key.Contains(strExcludeKey, StringComparison.Ordinal)) continue;
            g_pReader!.Delete(SEC, key);
            Preferences.DeleteKey(key);
        }
    }

    public static void Save()
    {
        SetUp();
        Preferences.Save();
        if (g_pReader == null || StorageRoots.Confine(g_strPath, "MyPlayerPrefs") is null) return;
        // The new content goes to a temporary file that then replaces the mirror, so a run killed mid-write
        // leaves the old mirror whole (never a cut one read back as values); the temporary file is never read.
        string tmp = g_strPath + ".tmp";
        try
        {
            // As when writing in place, a mirror removed meanwhile is a failed save, not a new file.
            if (!File.Exists(g_strPath)) throw new FileNotFoundException("Could not find file '" + g_strPath + "'.", g_strPath);
            var bytes = g_pReader.GetSerialBytes();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, g_strPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("KeySaver save failed: " + g_strPath);
            Log.Error("KeySaver save failed: " + ex.Message);
            TryDelete(tmp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Left behind: it is never read, and the next save replaces it.
        }
    }
}
