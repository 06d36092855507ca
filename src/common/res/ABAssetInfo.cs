using Engine;

namespace Common.Util;

/// <summary>
/// One loaded bundle (its path and the engine bundle), plus the static operations that read,
/// unscramble and load bundle bytes.
/// </summary>
public class ABAssetInfo
{
    public string path;
    public AssetBundle? assetBundle;
    public List<Action<object?>?>? m_listListener;

    /// <summary>Distance between scrambled bytes of stored bundles.</summary>
    public static int g_iEncryBundleGap = BundleScramble.DefaultGap;

    /// <summary>The 56-byte scramble table (from the settings; shared with the packer).</summary>
    public static byte[] g_bEncryBundleKey = BundleScramble.KeyFromSettings();

    public ABAssetInfo(string path, AssetBundle? bundle)
    {
        this.path = path;
        assetBundle = bundle;
    }

    public object? LoadAsset(string name)
    {
        if (assetBundle is null) throw new InvalidOperationException("The assetBundle is null.");
        return LoadAsset(name, typeof(object));
    }

    public object? LoadAsset(string name, Type type)
    {
        Check(name, type);
        return assetBundle!.LoadAsset(name, type);
    }

    /// <summary>The asset converted to <typeparamref name="T"/> (an invalid-cast error when it is of another type).</summary>
    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(object));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        Check(name, type);
        return assetBundle!.LoadAssetAsync(name, type);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) => LoadAssetAsync(name, typeof(T));

    public string[] GetAllAssetNames()
    {
        if (assetBundle is null) throw new InvalidOperationException("The assetBundle is null.");
        return assetBundle.GetAllAssetNames();
    }

    public void AddListener(Action<object?> callback)
    {
        m_listListener ??= new List<Action<object?>?>();
        if (!m_listListener.Contains(callback)) m_listListener.Add(callback);
    }

    /// <summary>Calls every listener once with <paramref name="obj"/>, in order, then drops them.</summary>
    public void OnLoadComplete(object? obj)
    {
        if (obj is null) throw new ArgumentNullException(nameof(obj), "The input obj cannot be null.");
        var list = m_listListener;
        m_listListener = null;
        if (list is null) return;
        foreach (var l in list) l?.Invoke(obj);
    }

    /// <summary>Forgets the path and listeners and unloads the bundle, keeping the objects loaded from it.</summary>
    public void Unload()
    {
        path = string.Empty;
        m_listListener = null;
        if (assetBundle is null) return;
        assetBundle.Unload(false);
        assetBundle = null;
    }

    private void Check(string name, Type type)
    {
        if (name is null) throw new ArgumentNullException(nameof(name), "The input asset name cannot be null.");
        if (name.Length == 0) throw new ArgumentException("The input asset name cannot be empty.", nameof(name));
        if (type is null) throw new ArgumentNullException(nameof(type), "The input type cannot be null.");
        if (assetBundle is null) throw new InvalidOperationException("The assetBundle is null.");
    }

    /// <summary>The file's bytes, unscrambled and loaded as a bundle; null (logged) on failure.</summary>
    public static AssetBundle? LoadFromFile(string fullPath)
    {
        bool packaged = ResPaths.IsPackaged(fullPath);
        var bytes = ResPaths.ReadBytes(fullPath);
        if (packaged && bytes is null)
        {
            Log.Error("ABAssetInfo.LoadFromFile failed1 path = " + fullPath);
            return null;
        }
        var bundle = LoadFromMemory(bytes);
        if (bundle is null)
        {
            Log.Error((packaged ? "ABAssetInfo.LoadFromFile failed2 path = " : "ABAssetInfo.LoadFromFile failed3 path = ") + fullPath);
        }
        return bundle;
    }

    /// <summary>Unscrambles a copy of the bytes (the caller's array stays as it was) and loads it at once.</summary>
    public static AssetBundle? LoadFromMemory(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        var copy = (byte[])bytes.Clone();
        DecodeBundle(copy);
        return AssetBundle.LoadFromMemory(copy);
    }

    /// <summary>Unscrambles the array in place and opens it as a bundle not yet loaded (<see cref="AssetBundle.OpenDetached"/>); any thread.</summary>
    public static AssetBundle? OpenDetached(byte[] bytes)
    {
        DecodeBundle(bytes);
        return AssetBundle.OpenDetached(bytes);
    }

    /// <summary>As <see cref="LoadFromMemory"/>, as a request that completes on a later frame; null for empty input.</summary>
    public static AssetBundleCreateRequest? LoadFromMemoryAsync(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        var copy = (byte[])bytes.Clone();
        DecodeBundle(copy);
        return AssetBundle.LoadFromMemoryAsync(copy);
    }

    /// <summary>Unscrambles (or scrambles) the array in place.</summary>
    public static void DecodeBundle(byte[]? bytes)
    {
        if (bytes is null) return;
        BundleScramble.Apply(bytes, g_bEncryBundleKey, g_iEncryBundleGap);
    }
}
