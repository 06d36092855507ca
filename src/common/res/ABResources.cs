using System.Collections;
using Engine;

namespace Common.Util;

/// <summary>
/// The module and bundle registry: per module an asset map (asset name -> bundle path) and a
/// dependency table, and the loaded bundles by path. Bundles load with their missing dependencies,
/// synchronously on the main thread or through the asynchronous road (the file work on the decode
/// thread). Lives on the persistent object "[ABResources]", made on first use.
/// </summary>
public class ABResources : Behaviour
{
    public static ABResources? g_abResources;

    public Dictionary<string, Dictionary<string, string>> m_dicAssetMap = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, List<string>>> m_dicManifest = new(StringComparer.Ordinal);

    /// <summary>Loaded bundles by path; a null entry remembers an asynchronous load that failed.</summary>
    public Dictionary<string, ABAssetInfo?> m_dicAbAsset = new(StringComparer.Ordinal);

    /// <summary>Bundles claimed by running asynchronous loads.</summary>
    public HashSet<string> asyncLoadedAbQueue = new(StringComparer.Ordinal);

    /// <summary>Asynchronous loads read and unscramble bundle files on the decode thread.</summary>
    public static bool UseAsyncDecodeAssetBundle = true;

    /// <summary>
    /// A bundle readied ahead for (bundle path, full file path), adopted and handed over instead of reading the
    /// file again; null when none is ready for that file. Set by the start-up; main thread.
    /// </summary>
    internal static Func<string, string, AssetBundle?>? TakeReadied;

    /// <summary>Told of every bundle the synchronous road loads (asset null) and every asset it hands out: (bundle path, asset name).</summary>
    internal static Action<string, string?>? Opened;

    public static ABResources GetInstance()
    {
        var inst = g_abResources;
        if (inst is not null && inst.IsAlive) return inst;
        var so = new SceneObject("[ABResources]");
        DontDestroyOnLoad(so);
        g_abResources = so.AddComponent<ABResources>();
        return g_abResources;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(g_abResources, this)) g_abResources = null;
    }

    // ---- modules ------------------------------------------------------------------------------

    /// <summary>Reads the module's asset map and dependency table; true when both were read.</summary>
    public bool LoadModule(string name)
    {
        var m = (name ?? string.Empty).ToLowerInvariant();
        if (!LoadAssetMap(m, m + "/abmap.txt")) return false;
        return LoadAssetBundleManifest(m + "/" + m + ".pkg") is not null;
    }

    /// <summary>
    /// Reads an asset map (local root first, else packaged root) and stores it under the lower-cased
    /// module. Lines naming an unsafe bundle path are refused and logged; for a name listed twice the
    /// first line wins (logged); the rest of the map still loads.
    /// </summary>
    public bool LoadAssetMap(string module, string relativePath)
    {
        var key = (module ?? string.Empty).ToLowerInvariant();
        var full = ResPaths.Resolve(relativePath, "ABResources LoadAssetMap");
        if (full is null) return false;
        var lines = ReadLines(full);
        if (lines is null || lines.Count == 0)
        {
            Log.Warning("ABResources LoadAssetMap Fail! The path has no file. path: " + full);
            return false;
        }
        m_dicAssetMap.Remove(key);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var fields = line.Split('\t');
            if (fields.Length < 2) continue;
            if (fields[1].Length > 0 && !ResPaths.IsSafe(fields[1], "ABResources LoadAssetMap " + relativePath)) continue;
            if (!map.TryAdd(fields[0], fields[1]))
            {
                Log.Error("ABResources LoadAssetMap duplicate name, the first line is kept: " + fields[0] + " path: " + relativePath);
            }
        }
        m_dicAssetMap[key] = map;
        return true;
    }

    private static List<string>? ReadLines(string fullPath)
    {
        try
        {
            if (!File.Exists(fullPath)) return null;
            return File.ReadAllLines(fullPath, System.Text.Encoding.UTF8).Where(l => l.Length > 1).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ABResources cannot read " + fullPath + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Reads a module's dependency table from its manifest bundle and stores it under the manifest path.</summary>
    internal AssetBundleManifest? LoadAssetBundleManifest(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("ABResources LoadAssetBundleManifest Fail! The path cannot be null.");
            return null;
        }
        m_dicAbAsset.Remove(path);
        var full = ResPaths.Resolve(path, "ABResources LoadAssetBundleManifest");
        var bundle = full is null ? null : ABAssetInfo.LoadFromFile(full);
        if (bundle is null)
        {
            Log.Error("ABResources LoadAssetBundleManifest Fail! Load assetBundle fail. path: " + path);
            return null;
        }
        var manifest = bundle.LoadAsset<AssetBundleManifest>(BundleFormat.DependencyManifestName);
        if (manifest is null)
        {
            Log.Error("ABResources LoadAssetBundleManifest Fail! The manifest is null. path: " + path);
            bundle.Unload(true);
            return null;
        }
        var table = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var b in manifest.GetAllAssetBundles()) table[b] = manifest.GetAllDependencies(b).ToList();
        m_dicManifest[path] = table;
        bundle.Unload(true);
        return manifest;
    }

    /// <summary>Forgets the module's map and dependency table; loaded bundles stay loaded.</summary>
    public void CleanModule(string name)
    {
        var m = (name ?? string.Empty).ToLowerInvariant();
        m_dicAssetMap.Remove(m);
        m_dicManifest.Remove(m + "/" + m + ".pkg");
    }

    // ---- synchronous loads ----------------------------------------------------------------

    public object? Load(string name, string? path, Action<object?>? callback) => Load(name, path, typeof(object), callback);

    public T? Load<T>(string name, string? path, Action<object?>? callback) where T : class => (T?)Load(name, path, typeof(T), callback);

    /// <summary>
    /// The asset, loading its bundle and missing dependencies first. An empty path is taken from the
    /// asset map. Null when the bundle or one of the dependencies it needed could not be loaded.
    /// The callback is accepted and never called.
    /// </summary>
    public object? Load(string name, string? path, Type type, Action<object?>? callback)
    {
        var assetName = GetAssetName(name);
        if (string.IsNullOrEmpty(assetName))
        {
            Log.Error("ABResources Load Fail! The name cannot be null.");
            return null;
        }
        if (string.IsNullOrEmpty(path))
        {
            if (!IsExistAssetMap(name)) return null;
            path = m_dicAssetMap[GetModuleName(name)][name];
            if (string.IsNullOrEmpty(path))
            {
                Log.Error("ABResources Load Fail! The path that in map cannot be null.");
                return null;
            }
        }
        if (!m_dicAbAsset.TryGetValue(path, out var info) || info?.assetBundle is null)
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            GetAbUnLoadDependencies(path, set);
            set.Add(path);
            LoadAssetBundles(set);
            if (!m_dicAbAsset.TryGetValue(path, out info) || info?.assetBundle is null) return null;
            if (MissingDependency(set, path) is { } missing)
            {
                Log.Error("ABResources Load Fail! The dependent assetBundle is missing: " + missing + " of " + path);
                return null;
            }
        }
        var asset = info.LoadAsset(assetName, type);
        if (asset is not null) Opened?.Invoke(path, assetName);
        return asset;
    }

    private string? MissingDependency(HashSet<string> set, string path)
    {
        foreach (var p in set)
        {
            if (p != path && (!m_dicAbAsset.TryGetValue(p, out var dep) || dep?.assetBundle is null)) return p;
        }
        return null;
    }

    /// <summary>Loads the bundles of a set of bundle paths, skipping those already loaded.</summary>
    public void LoadAssetBundles(HashSet<string> set)
    {
        foreach (var path in set)
        {
            if (m_dicAbAsset.TryGetValue(path, out var have) && have?.assetBundle is not null) continue;
            var full = ResPaths.Resolve(path, "ABResources LoadAssetBundles");
            if (full is null) continue;
            if (path.Contains(' ') || path.Contains('&') || path.Contains('#'))
            {
                Log.Error("ABResources LoadAssetBundles 资源包含非法字符:" + path);
            }
            var bundle = TakeReadied?.Invoke(path, full) ?? ABAssetInfo.LoadFromFile(full);
            if (bundle is null)
            {
                Log.Error("ABResources LoadAssetBundles Fail! LoadFromFile dependent assetBundle fail. path: " + path);
                continue;
            }
            bundle.LoadAllSpriteAtlases();
            m_dicAbAsset[path] = new ABAssetInfo(path, bundle);
            Opened?.Invoke(path, null);
        }
    }

    /// <summary>Adds every dependency of the bundle that is neither registered nor in the set, depth first.</summary>
    public void GetAbUnLoadDependencies(string path, HashSet<string> set)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("ABResources GetAbDependencies Fail! The path cannot be null.");
            return;
        }
        if (!m_dicManifest.TryGetValue(ManifestPathOf(path), out var table))
        {
            Log.Error("ABResources GetAbDependencies Fail! manifest == null");
            return;
        }
        if (!table.TryGetValue(path, out var deps) || deps.Count == 0) return;
        foreach (var d in deps)
        {
            if (set.Contains(d) || m_dicAbAsset.ContainsKey(d)) continue;
            set.Add(d);
            GetAbUnLoadDependencies(d, set);
        }
    }

    /// <summary>True when the bundle holding the named scene is loaded or already was (dependencies are not loaded).</summary>
    public bool LoadScene(string name)
    {
        if (!IsExistAssetMap(name))
        {
            Log.Error("ABResources LoadScene Fail1! The map is null. " + name);
            return false;
        }
        if (string.IsNullOrEmpty(GetAssetName(name)))
        {
            Log.Error("ABResources LoadScene Fail2! The path cannot be null.");
            return false;
        }
        var path = m_dicAssetMap[GetModuleName(name)][name];
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("ABResources LoadScene Fail3! The path cannot be null.");
            return false;
        }
        if (m_dicAbAsset.TryGetValue(path, out var have) && have?.assetBundle is not null) return true;
        var full = ResPaths.Resolve(path, "ABResources LoadScene");
        var bundle = full is null ? null : ABAssetInfo.LoadFromFile(full);
        if (bundle is null)
        {
            Log.Error("ABResources LoadScene failed: " + full);
            return false;
        }
        m_dicAbAsset[path] = new ABAssetInfo(path, bundle);
        return true;
    }

    // ---- asynchronous loads ---------------------------------------------------------------

    /// <summary>Starts <see cref="LoadAsync"/> on the registry's behaviour.</summary>
    public void StartLoadAsync(string name, Action<object?>? callback) => StartRoutine(LoadAsync(name, callback));

    /// <summary>
    /// Loads the asset over several frames and hands it (or null) to the callback. A name missing from
    /// its module map ends silently without calling back.
    /// </summary>
    public IEnumerator LoadAsync(string name, Action<object?>? callback)
    {
        var assetName = GetAssetName(name);
        if (string.IsNullOrEmpty(assetName))
        {
            Log.Error("ABResources Load Fail! The name cannot be null.");
            yield break;
        }
        if (!IsExistAssetMap(name)) yield break;
        var path = m_dicAssetMap[GetModuleName(name)][name];
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("ABResources Load Fail! The path that in map cannot be null.");
            yield break;
        }
        if (!m_dicAbAsset.ContainsKey(path))
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            GetAbUnLoadDependencies(path, set);
            set.Add(path);
            yield return LoadAssetBundlesAsync(set);
            if (!m_dicAbAsset.ContainsKey(path) || MissingDependency(set, path) is not null)
            {
                Log.Error("ABResources.LoadAsync load ab failed abname = " + name);
                callback?.Invoke(null);
                yield break;
            }
        }
        var info = m_dicAbAsset[path];
        if (info?.assetBundle is null)
        {
            Log.Error("ABResources.LoadAsync load ab failed abname = " + name);
            callback?.Invoke(null);
            yield break;
        }
        var request = info.LoadAssetAsync(assetName, typeof(object));
        yield return request;
        callback?.Invoke(request.asset);
    }

    /// <summary>
    /// Loads a set of bundle paths: paths claimed by another running load are only waited for, the rest
    /// are read and unscrambled on the decode thread and created here. A bundle that cannot be loaded
    /// gets a null entry (logged). A path nobody loads any more and that has no entry (unloaded
    /// meanwhile) is given up rather than waited for.
    /// </summary>
    public IEnumerator LoadAssetBundlesAsync(HashSet<string> set)
    {
        var waiting = set.ToList();
        var toLoad = new List<string>();
        foreach (var p in waiting)
        {
            if (asyncLoadedAbQueue.Add(p)) toLoad.Add(p);
        }
        foreach (var path in toLoad)
        {
            AssetBundle? bundle = null;
            if (ResPaths.IsSafe(path, "ABResources LoadAssetBundlesAsync"))
            {
                var full = ResPaths.LocalOrPackaged(path);
                byte[]? bytes = null;
                if (UseAsyncDecodeAssetBundle)
                {
                    var decode = new AsyncDecodeRequest(full);
                    yield return decode;
                    bytes = decode.isFailed ? null : decode.buffer;
                    if (bytes is not null && !m_dicAbAsset.ContainsKey(path))
                    {
                        var create = AssetBundle.LoadFromMemoryAsync(bytes);
                        yield return create;
                        bundle = create.assetBundle;
                    }
                }
                else
                {
                    bytes = ResPaths.ReadBytes(full);
                    if (bytes is not null && !m_dicAbAsset.ContainsKey(path) && ABAssetInfo.LoadFromMemoryAsync(bytes) is { } create)
                    {
                        yield return create;
                        bundle = create.assetBundle;
                    }
                }
            }
            if (!m_dicAbAsset.ContainsKey(path))
            {
                if (bundle is not null)
                {
                    m_dicAbAsset[path] = new ABAssetInfo(path, bundle);
                }
                else
                {
                    m_dicAbAsset[path] = null;
                    Log.Error("ABResources LoadAssetBundles Fail! LoadFromFile dependent assetBundle fail. path: " + path);
                }
            }
            else
            {
                // Registered meanwhile by a synchronous load: keep that one.
                bundle?.Unload(true);
            }
            asyncLoadedAbQueue.Remove(path);
        }
        while (waiting.Count > 0)
        {
            var p = waiting[0];
            if (!m_dicAbAsset.ContainsKey(p) && asyncLoadedAbQueue.Contains(p))
            {
                yield return new WaitForFixedUpdate();
                continue;
            }
            asyncLoadedAbQueue.Remove(p);
            waiting.RemoveAt(0);
        }
    }

    // ---- names and lookups ----------------------------------------------------------------

    /// <summary>The text after the last "/" of the name (the whole name when there is none).</summary>
    public string GetAssetName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return string.Empty;
        int i = name.LastIndexOf('/');
        return i < 0 ? name : name[(i + 1)..];
    }

    /// <summary>Module key of an asset name: the text before the first "/", lower-cased; empty without "/".</summary>
    internal static string GetModuleName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return string.Empty;
        int i = name.IndexOf('/');
        return i < 0 ? string.Empty : name[..i].ToLowerInvariant();
    }

    /// <summary>Manifest path of the module of a bundle path: m + "/" + m + ".pkg".</summary>
    internal static string ManifestPathOf(string bundlePath)
    {
        int i = bundlePath.IndexOf('/');
        var m = (i < 0 ? bundlePath : bundlePath[..i]).ToLowerInvariant();
        return m + "/" + m + ".pkg";
    }

    /// <summary>Whether the map of the name's module holds the name (exact, case-sensitive).</summary>
    public bool IsExistAssetMap(string? name) =>
        name is not null && m_dicAssetMap.TryGetValue(GetModuleName(name), out var map) && map.ContainsKey(name);

    public bool IsExistManifest(string path) => path is not null && m_dicManifest.ContainsKey(path);

    /// <summary>Whether the bundle table has an entry (even an empty one) for the path.</summary>
    public bool IsExistAssetBundle(string path) => path is not null && m_dicAbAsset.ContainsKey(path);

    // ---- unloading ------------------------------------------------------------------------

    /// <summary>Unloads one bundle (keeping loaded objects) and removes its entry.</summary>
    public void Unload(string path)
    {
        if (path is null || !m_dicAbAsset.TryGetValue(path, out var info)) return;
        info?.Unload();
        m_dicAbAsset.Remove(path);
    }

    /// <summary>Unloads every registered bundle and then every bundle the engine still holds, keeping loaded objects.</summary>
    public void UnloadAll()
    {
        foreach (var info in m_dicAbAsset.Values) info?.Unload();
        m_dicAbAsset.Clear();
        AssetBundle.UnloadAllAssetBundles(false);
    }

    /// <summary><see cref="UnloadAll"/>, then forgets every asset map and dependency table.</summary>
    public void CleanAll()
    {
        UnloadAll();
        m_dicAssetMap.Clear();
        m_dicManifest.Clear();
    }
}
