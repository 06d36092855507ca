using Engine;
using Engine.Lua;

namespace LuvoTool;

/// <summary>
/// Owner of the one Lua environment: made on first use with its built-in modules, its tick and its one
/// script loader; loads script modules by name and caches the tables they return; torn down for a restart.
/// Script bytes come from signed files in the persistent storage (when that folder exists), or else from
/// the resource bundles (scrambled; only bundles of the packaged install or of a verified module list,
/// see <see cref="ScriptTrust"/>) or the development folders next to the program.
/// </summary>
public static class LuaEnvHelper
{
    /// <summary>The one environment; null while none exists.</summary>
    public static LuaRuntime? g_luaEnv;

    /// <summary>Id of the timer event that ticks the environment.</summary>
    public static int g_iLuaTickEventID;

    /// <summary>Module tables by module name (without ".lua").</summary>
    public static readonly Dictionary<string, LuaTableRef> m_dictLuaTable = new(StringComparer.Ordinal);

    /// <summary>Public key (Base64 public-key blob) that signed script files must verify against.</summary>
    public static string signature_public_key = LuaScriptSettings.PublicKey();

    /// <summary>Script assets in the bundles are scrambled.</summary>
    public static bool m_bScripEncry = true;

    /// <summary>The development loader takes scripts from the bundles (true) or the development folders (false).</summary>
    public static bool m_bUseBundleLua;

    /// <summary>The table with which script assets are scrambled (byte i with entry i mod 56).</summary>
    public static byte[] g_bEncrySriptKey = LuaScriptSettings.ScrambleTable();

    /// <summary>Roots inside the bundles under which scripts are looked for, in search order.</summary>
    public static readonly List<string> m_listLuaScriptRoot = new();

    private const string TableIdKey = "m_iLuaTableGID";

    // Helpers captured when the environment is made, so scripts that replace globals do not change them.
    private static LuaFunctionRef? s_fnSame;
    private static LuaFunctionRef? s_fnRawGet;
    private static LuaFunctionRef? s_fnRawSet;

    /// <summary>Folder the development script folders lie next to; the program's data folder unless a test sets it.</summary>
    internal static string? DevelopmentDataPath;

    /// <summary>The environment, made on the first read.</summary>
    public static LuaRuntime LuvoEnv => g_luaEnv ?? CreateEnv();

    /// <summary>
    /// The table that the script module returns: from the cache, or by running <c>require</c> with the name
    /// (cut at its first ".lua"). Null when the module returns no table; a Lua or loader error is thrown as
    /// <see cref="LuaScriptException"/> and nothing is cached. Each call answers a handle of its own, which
    /// the caller may keep or release; the cache keeps its own.
    /// </summary>
    public static LuaTableRef? DoLuaFile(string strLuaFile)
    {
        ArgumentNullException.ThrowIfNull(strLuaFile);
        string name = strLuaFile;
        int cut = name.IndexOf(".lua", StringComparison.Ordinal);
        if (cut >= 0) name = name[..cut];
        if (m_dictLuaTable.TryGetValue(name, out var cached) && cached.IsAlive) return SameTable(cached);
        // The name is passed to require as a value; it never becomes part of Lua source.
        var table = LuvoEnv.Require(name);
        if (table == null) return null;
        m_dictLuaTable[name] = table;
        return SameTable(table);
    }

    /// <summary>Releases the cached module tables, cancels the tick and disposes the environment. Nothing without an environment.</summary>
    public static void ResetLuaEvn()
    {
        var env = g_luaEnv;
        if (env == null) return;
        foreach (var t in m_dictLuaTable.Values) t.Release();
        m_dictLuaTable.Clear();
        LuaHostSeams.CancelEvent(g_iLuaTickEventID);
        g_iLuaTickEventID = 0;
        s_fnSame = s_fnRawGet = s_fnRawSet = null;
        g_luaEnv = null;
        env.Dispose();
    }

    public static void SetUseBundleLua(bool bUseBundleLua) => m_bUseBundleLua = bUseBundleLua;

    /// <summary>Appends a bundle script root; an equal root already listed is moved to the end.</summary>
    public static void AddLuaScriptRootDir(string strDir)
    {
        m_listLuaScriptRoot.Remove(strDir);
        m_listLuaScriptRoot.Add(strDir);
    }

    public static void RemoveLuaScriptRootDir(string strDir) => m_listLuaScriptRoot.Remove(strDir);

    /// <summary>The signed script folder: persistent data path + "/LuaScript/", with forward slashes.</summary>
    internal static string SignedFolder => (Application.PersistentDataPath + "/LuaScript/").Replace('\\', '/');

    // ------------------------------------------------------------------ creation

    private static LuaRuntime CreateEnv()
    {
        var env = new LuaRuntime();
        g_luaEnv = env;
        g_iLuaTickEventID = LuaHostSeams.AddEvent(TickEnv, 1.0f, -1, false);
        env.AddBuiltinModules();
        var helpers = env.DoString("return { function(t) return t end, rawget, rawset }", "=[luahost]")!;
        s_fnSame = helpers.GetFunction(1);
        s_fnRawGet = helpers.GetFunction(2);
        s_fnRawSet = helpers.GetFunction(3);
        helpers.Release();
        env.SetLoader(CheckNeedSignature() ? MakeSignedLoader() : MyLuaLoader);
        return env;
    }

    private static void TickEnv() => g_luaEnv?.Tick();

    private static LuaScriptLoader MakeSignedLoader()
    {
        try
        {
            return LuaSignedLoader.Create(signature_public_key, SignedFolderLoader);
        }
        catch (FormatException)
        {
            Log.Error("LuaEnvHelper: the signature public key is not a valid RSA public-key blob; no script can be loaded");
            return static (ref string name) => throw new LuaRaiseException("signed script cannot be checked (invalid public key): " + name);
        }
    }

    /// <summary>True when the signed script folder exists.</summary>
    private static bool CheckNeedSignature() => Directory.Exists(SignedFolder);

    /// <summary>Signed folder + module name with "." turned into "/" + ".lua"; the path replaces the name.</summary>
    private static byte[]? SignedFolderLoader(ref string filepath)
    {
        filepath = SignedFolder + filepath.Replace('.', '/') + ".lua";
        try
        {
            return File.ReadAllBytes(filepath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LuaRaiseException("signed script could not be read: " + filepath + " (" + ex.Message + ")");
        }
    }

    // ------------------------------------------------------------------ development loader

    private static byte[]? MyLuaLoader(ref string filepath) =>
        m_bUseBundleLua ? MyLuaLoaderAsset(ref filepath) : MyLuaLoaderOut(ref filepath);

    private static byte[]? MyLuaLoaderAsset(ref string filepath)
    {
        if (m_listLuaScriptRoot.Count == 0)
        {
            AddLuaScriptRootDir("MainGame/LuaScript/");
            AddLuaScriptRootDir("BossGame/LuaScriptBossGame/");
        }
        byte[]? bytes = null;
        for (int i = 0; i < m_listLuaScriptRoot.Count; i++)
        {
            string root = m_listLuaScriptRoot[i];
            if (!LuaHostSeams.IsExistAssetMap(root + filepath + ".bytes")) continue;
            string? why = LuaHostSeams.WhyUntrustedScript(root + filepath + ".bytes");
            if (why != null)
            {
                Log.Error("LuaLoader refused " + root + filepath + ": " + why);
                throw new LuaRaiseException("script refused: " + root + filepath + " (" + why + ")");
            }
            bytes = LuaHostSeams.LoadTextByte(root + filepath, true);
            break;
        }
        if (bytes == null || bytes.Length == 0)
        {
            Log.Warning("LuaLoader error :" + filepath);
            return null;
        }
        if (!m_bScripEncry) return bytes;
        // The facade keeps the asset cached: descramble a copy.
        var key = g_bEncrySriptKey;
        var copy = new byte[bytes.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = (byte)(bytes[i] ^ key[i % key.Length]);
        return copy;
    }

    private static byte[]? MyLuaLoaderOut(ref string filepath)
    {
        if (!filepath.EndsWith(".lua", StringComparison.Ordinal)) filepath += ".lua";
        if (LeavesFolder(filepath))
        {
            Log.Error("LuaLoader error: the module name leaves the script folder: " + filepath);
            return null;
        }
        string dataPath = DevelopmentDataPath ?? Application.DataPath;
        foreach (var folder in DevelopmentFolders)
        {
            string path = dataPath + "/" + folder + filepath;
            try
            {
                if (File.Exists(path)) return File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("LuaLoader error: " + path + " could not be read: " + ex.Message);
                return null;
            }
        }
        Log.Warning("LuaLoader error Warning:" + filepath);
        return null;
    }

    private static readonly string[] DevelopmentFolders = { "../LuaScript/", "../LuaScriptBossGame/" };

    /// <summary>A rooted name, a drive, a ".." step or a NUL would reach outside the development folders.</summary>
    private static bool LeavesFolder(string name)
    {
        if (name.Length == 0 || name[0] is '/' or '\\' || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\0')) return true;
        foreach (var part in name.Split('/', '\\'))
        {
            if (part == "..") return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ table helpers

    /// <summary>A new handle of the same table (so owners can release theirs independently).</summary>
    internal static LuaTableRef? SameTable(LuaTableRef? table)
    {
        if (table == null || !table.IsAlive || s_fnSame == null) return null;
        return s_fnSame.Call(table).AsTable;
    }

    /// <summary>The table's own id field (not one inherited through its metatable), or null.</summary>
    internal static long? RawTableId(LuaTableRef table)
    {
        if (s_fnRawGet == null) return null;
        var v = s_fnRawGet.Call(table, TableIdKey);
        return v.Kind is LuaValueKind.Integer or LuaValueKind.Number ? v.AsInteger : null;
    }

    internal static void SetRawTableId(LuaTableRef table, long id) => s_fnRawSet?.Call(table, TableIdKey, id);
}
