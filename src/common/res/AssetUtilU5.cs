using Engine;

namespace Common.Util;

/// <summary>
/// The one door through which code and scripts load assets by path (without file suffix). A path
/// holding a bundle directory key comes from the resource bundles; failing that, a path holding a
/// resource directory key comes from the built-in resources. Results may be cached by path (misses
/// too, when asked), and answer the engine's late requests for sprite atlases.
/// </summary>
public static class AssetUtilU5
{
    /// <summary>Asset source of editor runs; no loader here consults it.</summary>
    public enum EditorLoadAssetMode
    {
        AssetDatabase = 0,
        AssetBundle = 1,
        Resources = 2,
    }

    /// <summary>The asset cache by path as the caller passed it (no suffix); a null value is a remembered miss.</summary>
    public static Dictionary<string, object?> m_dicAssetCache = new(StringComparer.Ordinal);
    public static List<string> m_listBundleDirKey = new();
    public static List<string> m_listResourceDirKey = new();
    public static List<string> m_listAltasPath = new();
    public static EditorLoadAssetMode editorLoadAssetMode = EditorLoadAssetMode.AssetDatabase;

    static AssetUtilU5()
    {
        SpriteAtlasManager.AtlasRequested += OnAtlasRequested;
    }

    // ---- typed loaders --------------------------------------------------------------------

    public static Template? LoadPrefab(string path, bool bCache) => (Template?)GetAsset(path, ".prefab", bCache, true);

    /// <summary>".mp3", and when that gives nothing ".ogg". Sounds come as the bundle layer builds audio assets.</summary>
    public static object? LoadSound(string path, bool bCache) =>
        GetAsset(path, ".mp3", bCache, true) ?? GetAsset(path, ".ogg", bCache, true);

    public static TextAsset? LoadText(string path, bool bCache) => (TextAsset?)GetAsset(path, ".txt", bCache, true);

    public static TextAsset? LoadTextByte(string path, bool bCache) => (TextAsset?)GetAsset(path, ".bytes", bCache, true);

    public static object? LoadAnimationClip(string path, bool bCache) => GetAsset(path, ".anim", bCache, true);

    public static Material? LoadMaterial(string path, bool bCache) => (Material?)GetAsset(path, ".mat", bCache, true);

    public static Texture2D? LoadTexture2D(string path, bool bCache) => (Texture2D?)GetAsset(path, ".png", bCache, true);

    public static Texture2D? LoadLightMap(string path, bool bCache) => (Texture2D?)GetAsset(path, ".exr", bCache, true);

    public static SpriteAtlas? LoadSpriteAtlas(string path, bool bCache, bool bShowLog) =>
        (SpriteAtlas?)GetAsset(path, ".spriteatlas", bCache, bShowLog);

    public static Shader? LoadShader(string path, bool bCache) => (Shader?)GetAsset(path, ".shader", bCache, true);

    // ---- general lookup -------------------------------------------------------------------

    /// <summary>
    /// The asset of <paramref name="path"/>: from the cache when it holds the path (a remembered miss
    /// included); else from the bundles (path + suffix) when a bundle key matches, else from the
    /// built-in resources when a resource key matches. A miss with <paramref name="bShowLog"/> logs
    /// "LoadAsset error:" + the name tried last and is not cached.
    /// </summary>
    public static object? GetAsset(string path, string suffix, bool bCache, bool bShowLog)
    {
        if (path is null)
        {
            if (bShowLog) Log.Error("LoadAsset error:");
            return null;
        }
        if (m_dicAssetCache.TryGetValue(path, out var cached)) return cached;
        string name = string.Empty;
        object? result = null;
        if (CheckBundleDir(ref path))
        {
            name = path + suffix;
            result = ABResources.GetInstance().Load(name, string.Empty, typeof(object), null);
        }
        if (result is null && CheckResourceDir(ref path))
        {
            result = LoadBuiltin(path);
            name = path;
        }
        if (result is null && bShowLog)
        {
            Log.Error("LoadAsset error:" + name);
            return null;
        }
        if (bCache) m_dicAssetCache[path] = result;
        return result;
    }

    /// <summary>A built-in resource at the product folder + "/" + path (no suffix: the first file of that name).</summary>
    private static object? LoadBuiltin(string path)
    {
        var full = BuiltinResources.Resolve(ResPaths.LocalFileDir() + "/" + path);
        return full is null ? null : AssetFiles.Load(full, path);
    }

    /// <summary>Loads and registers the bundle that holds the scene; true when it is loaded.</summary>
    public static bool LoadScene(string path) => ABResources.GetInstance().LoadScene(path + ".vendi");

    /// <summary>A picture from the packaged root; null when the file is missing. Not cached.</summary>
    public static Texture2D? LoadTextureInStream(string path)
    {
        if (path is null || !ResPaths.IsSafe(path.TrimStart('/'), "AssetUtilU5.LoadTextureInStream")) return null;
        var bytes = ResPaths.ReadBytes(ResPaths.GetStreamAssetsPath() + path.TrimStart('/'));
        if (bytes is null) return null;
        var tex = new Texture2D(2, 2);
        tex.LoadImage(bytes);
        return tex;
    }

    /// <summary>
    /// Loads the asset and hands it to <paramref name="funcLoadEnd"/>: asynchronously through the bundle
    /// registry for a bundle path (no cache; no call at all when the name is missing from its module
    /// map), else at once through <see cref="GetAsset"/>.
    /// </summary>
    public static void LoadAssetAsync(string path, string suffix, Action<object?>? funcLoadEnd)
    {
        if (path is not null && CheckBundleDir(ref path))
        {
            var reg = ABResources.GetInstance();
            reg.StartRoutine(reg.LoadAsync(path + suffix, obj => funcLoadEnd?.Invoke(obj)));
            return;
        }
        var result = GetAsset(path!, suffix, true, true);
        funcLoadEnd?.Invoke(result);
    }

    private static void OnAtlasRequested(string tag, Action<SpriteAtlas> callback)
    {
        string tried = string.Empty;
        SpriteAtlas? atlas = null;
        foreach (var dir in m_listAltasPath.ToArray())
        {
            tried = dir + "/" + tag;
            atlas = LoadSpriteAtlas(tried, true, false);
            if (atlas is not null) break;
        }
        if (atlas is null)
        {
            Log.Error("OnAtlasRequested load failed strAtlasPath:" + tried);
            return;
        }
        callback(atlas);
    }

    // ---- directory keys -------------------------------------------------------------------

    public static bool CheckBundleDir(ref string path) => ContainsAny(path, m_listBundleDirKey);

    public static bool CheckResourceDir(ref string path) => ContainsAny(path, m_listResourceDirKey);

    private static bool ContainsAny(string path, List<string> keys)
    {
        if (path is null) return false;
        foreach (var k in keys)
        {
            if (path.Contains(k, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static void AddBundleDirKey(string key)
    {
        if (key is null) return;
        if (!key.EndsWith('/')) key += "/";
        if (!m_listBundleDirKey.Contains(key)) m_listBundleDirKey.Add(key);
    }

    public static void AddResourceDirKey(string key)
    {
        if (key is not null && !m_listResourceDirKey.Contains(key)) m_listResourceDirKey.Add(key);
    }

    public static void AddAtlasDirKey(string key)
    {
        if (key is not null && !m_listAltasPath.Contains(key)) m_listAltasPath.Add(key);
    }

    public static void RemoveAtlasDirKey(string key) => m_listAltasPath.Remove(key);

    public static void CleanBundleDirKey() => m_listBundleDirKey.Clear();

    public static void CleanResourceDirKey() => m_listResourceDirKey.Clear();

    public static void CleanAtlasDirKey() => m_listAltasPath.Clear();

    // ---- clean-up -------------------------------------------------------------------------

    /// <summary>Removes one path from the cache.</summary>
    public static void CleanAssert(string path)
    {
        if (path is not null) m_dicAssetCache.Remove(path);
    }

    /// <summary>Empties the cache, unloads every bundle (keeping loaded objects) and collects garbage.</summary>
    public static void CleanCache()
    {
        m_dicAssetCache.Clear();
        ABResources.GetInstance().UnloadAll();
        GC.Collect();
    }

    /// <summary>Empties the resource and atlas keys (bundle keys stay) and makes the registry forget everything.</summary>
    public static void Clean()
    {
        CleanResourceDirKey();
        CleanAtlasDirKey();
        ABResources.GetInstance().CleanAll();
    }
}
