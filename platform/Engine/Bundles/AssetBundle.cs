using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A loaded bundle: a zip archive (see <see cref="BundleFormat"/>) read into memory, whose assets are
/// built on first request and kept. Bytes given to the loaders must already be unscrambled.
/// Bad input (not a zip, no manifest, an unknown kind, an entry name leaving the archive or missing
/// from it) is logged and gives null. Assets are found by their full name or by their file name,
/// letter case ignored. Textures, sprites and materials can refer to assets of other loaded bundles.
/// </summary>
public sealed class AssetBundle
{
    private static readonly object s_lock = new();
    private static readonly List<AssetBundle> s_loaded = new();
    private static readonly Dictionary<string, Func<AssetLoadContext, object?>> s_kindLoaders = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions s_dataOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static readonly JsonSerializerOptions s_finiteDataOptions = FiniteNumbers.Refusing(s_dataOptions);

    private readonly BundleManifestData _manifest;
    // The manifest's assets by full name and by file name (case ignored), each list in manifest order.
    private readonly Dictionary<string, List<BundleAssetEntry>> _byFullName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<BundleAssetEntry>> _byFileName = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, byte[]>? _entries;
    private readonly Dictionary<BundleAssetEntry, object?> _loaded = new(ReferenceEqualityComparer.Instance);
    // Opened by OpenDetached and not yet adopted: not among the loaded bundles, reached by one thread only.
    private bool _detached;

    static AssetBundle() => BundleAssetRefs.Register();

    private AssetBundle(BundleManifestData manifest, Dictionary<string, byte[]> entries)
    {
        _manifest = manifest;
        _entries = entries;
        foreach (var a in manifest.Assets)
        {
            Index(_byFullName, a.Name, a);
            Index(_byFileName, FileName(a.Name), a);
        }
    }

    private static void Index(Dictionary<string, List<BundleAssetEntry>> index, string key, BundleAssetEntry a)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<BundleAssetEntry>(1);
        list.Add(a);
    }

    /// <summary>The bundle's name from its manifest.</summary>
    public string Name => _manifest.Name;

    /// <summary>False once unloaded.</summary>
    public bool IsLoaded => _entries is not null;

    /// <summary>Names of the bundles this one depends on, from its manifest.</summary>
    public IReadOnlyList<string> Dependencies => _manifest.Dependencies;

    /// <summary>
    /// Builds assets of <paramref name="kind"/> (a sound loader, say) instead of the built-in way; the
    /// loader returns null for bytes it cannot read, after logging why.
    /// </summary>
    public static void RegisterKindLoader(string kind, Func<AssetLoadContext, object?> loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(loader);
        lock (s_lock) s_kindLoaders[kind] = loader;
    }

    /// <summary>Every bundle loaded and not yet unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_lock) return s_loaded.ToArray();
    }

    /// <summary>Loads a bundle from (unscrambled) bytes at once; null, logged, for bad input.</summary>
    public static AssetBundle? LoadFromMemory(byte[]? bytes)
    {
        var bundle = Open(bytes);
        if (bundle is not null) Register(bundle);
        return bundle;
    }

    /// <summary>
    /// Opens a bundle from (unscrambled) bytes without loading it: it is not among the loaded bundles, and
    /// nothing else can reach it, until <see cref="Adopt"/>. Any thread; null, logged, for bad input.
    /// With <see cref="Prebuild"/> a worker can ready a bundle the main thread will need.
    /// </summary>
    public static AssetBundle? OpenDetached(byte[]? bytes)
    {
        var bundle = Open(bytes);
        if (bundle is not null) bundle._detached = true;
        return bundle;
    }

    /// <summary>Adds a bundle opened with <see cref="OpenDetached"/> to the loaded bundles (once); from then on it is the main thread's.</summary>
    public static void Adopt(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (!bundle._detached) return;
        bundle._detached = false;
        Register(bundle);
    }

    /// <summary>
    /// Builds ahead, on the calling thread, those of the named assets that stand alone: pictures, data and
    /// templates (assets that refer to other bundles, and kinds with a registered loader, stay to be built on
    /// first request). Only while the bundle is detached; answers how many were built.
    /// </summary>
    public int Prebuild(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (!_detached) return 0;
        int built = 0;
        foreach (var name in names)
        {
            if (FindEntry(name, typeof(object), false) is not { } a || _loaded.ContainsKey(a)) continue;
            if (a.Kind is not (AssetKinds.Texture or AssetKinds.Data or AssetKinds.Template)) continue;
            lock (s_lock)
            {
                if (s_kindLoaders.ContainsKey(a.Kind)) continue;
            }
            Build(a);
            built++;
        }
        return built;
    }

    /// <summary>Loads a bundle from (unscrambled) bytes on a worker; the request completes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[]? bytes)
    {
        var request = new AssetBundleCreateRequest();
        if (bytes is null || bytes.Length == 0)
        {
            Log.Error("AssetBundle.LoadFromMemoryAsync: no bytes.");
            request.Finish(null);
            return request;
        }
        Task.Run(() =>
        {
            AssetBundle? bundle = null;
            try
            {
                bundle = Open(bytes);
                if (bundle is not null) Register(bundle);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            request.Finish(bundle);
        });
        return request;
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>
    /// Finds a loaded asset by full name (ordinal, case ignored) in <paramref name="first"/> and then in
    /// every other loaded bundle; used for references between assets.
    /// </summary>
    public static object? FindLoadedAsset(string fullName, Type type, AssetBundle? first = null)
    {
        if (first is not null && first.FindEntry(fullName, type, fullNameOnly: true) is { } own) return first.Build(own);
        foreach (var b in GetAllLoadedAssetBundles())
        {
            if (ReferenceEquals(b, first)) continue;
            if (b.FindEntry(fullName, type, fullNameOnly: true) is { } e) return b.Build(e);
        }
        return null;
    }

    /// <summary>Full names of the bundle's assets, in manifest order (empty once unloaded).</summary>
    public string[] GetAllAssetNames() => IsLoaded ? _manifest.Assets.Select(a => a.Name).ToArray() : Array.Empty<string>();

    /// <summary>True when the bundle holds an asset of that full or file name.</summary>
    public bool Contains(string name) => IsLoaded && FindEntry(name, typeof(object), false) is not null;

    public object? LoadAsset(string name) => LoadAsset(name, typeof(object));

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset assignable to <paramref name="type"/>, built on first request; null when missing (logged when it fails to build).</summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!IsLoaded)
        {
            Log.Error("AssetBundle " + Name + ": LoadAsset(" + name + ") on an unloaded bundle.");
            return null;
        }
        var entry = FindEntry(name, type, false);
        return entry is null ? null : Build(entry);
    }

    /// <summary>Loads the asset on the next frame (assets are always built on the main thread).</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        MainThread.Post(() => request.Finish(LoadAsset(name, type)));
        return request;
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(object));

    public AssetBundleRequest LoadAssetAsync<T>(string name) => LoadAssetAsync(name, typeof(T));

    /// <summary>Every sprite atlas of the bundle.</summary>
    public SpriteAtlas[] LoadAllSpriteAtlases()
    {
        if (!IsLoaded) return Array.Empty<SpriteAtlas>();
        var list = new List<SpriteAtlas>();
        foreach (var a in _manifest.Assets)
        {
            if (a.Kind == AssetKinds.SpriteAtlas && Build(a) is SpriteAtlas atlas) list.Add(atlas);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Releases the bundle's data. With <paramref name="unloadAllLoadedObjects"/> the textures, sprites,
    /// atlases and materials built from it are destroyed too (shaders are shared and stay); otherwise
    /// they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        _entries = null;
        lock (s_lock) s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _loaded.Values)
            {
                if (obj is RenderResource r and not Shader) r.Destroy();
            }
        }
        _loaded.Clear();
    }

    public override string ToString() => Name + " (AssetBundle)";

    // ---- reading -----------------------------------------------------------------------------

    private static void Register(AssetBundle bundle)
    {
        lock (s_lock) s_loaded.Add(bundle);
    }

    private static AssetBundle? Open(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            Log.Error("AssetBundle: no bytes to load.");
            return null;
        }
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            long total = 0;
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                // The sizes in the archive's directory are claims: they are checked against the limits before
                // anything is reserved, and the inflated bytes are counted again as they arrive.
                long entryLimit = Math.Min(InputLimits.MaxInflatedSize(e.CompressedLength), InputLimits.MaxArchiveBytes - total);
                if (e.Length > entryLimit)
                {
                    RefuseSize(e.FullName, e.Length, e.CompressedLength, total);
                    return null;
                }
                using var s = e.Open();
                var content = LimitedRead.ReadAll(s, e.Length, entryLimit);
                if (content is null)
                {
                    RefuseSize(e.FullName, entryLimit + 1, e.CompressedLength, total);
                    return null;
                }
                total += content.Length;
                entries[e.FullName] = content;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            Log.Error("AssetBundle: the bytes are not a bundle archive (" + ex.Message + ").");
            return null;
        }
        if (!entries.TryGetValue(BundleFormat.ManifestEntry, out var manifestBytes))
        {
            Log.Error("AssetBundle: the archive has no manifest entry \"" + BundleFormat.ManifestEntry + "\".");
            return null;
        }
        BundleManifestData? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<BundleManifestData>(manifestBytes, BundleFormat.JsonOptions);
        }
        catch (JsonException ex)
        {
            Log.Error("AssetBundle: broken manifest: " + ex.Message);
            return null;
        }
        if (manifest is null || manifest.Assets is null)
        {
            Log.Error("AssetBundle: empty manifest.");
            return null;
        }
        manifest.Dependencies ??= new List<string>();
        if (manifest.Format != BundleFormat.Version)
        {
            Log.Error("AssetBundle " + manifest.Name + ": manifest format " + manifest.Format + " is not " + BundleFormat.Version + ".");
            return null;
        }
        foreach (var a in manifest.Assets)
        {
            string problem =
                a is null || string.IsNullOrEmpty(a.Name) ? "an asset without a name" :
                !IsKnownKind(a.Kind) ? "unknown kind \"" + a.Kind + "\" of " + a.Name :
                !BundleFormat.IsSafeEntryName(a.Entry) ? "entry \"" + a.Entry + "\" of " + a.Name + " leaves the archive" :
                !entries.ContainsKey(a.Entry) ? "entry \"" + a.Entry + "\" of " + a.Name + " is missing" :
                string.Empty;
            if (problem.Length > 0)
            {
                Log.Error("AssetBundle " + manifest.Name + ": " + problem + ".");
                return null;
            }
        }
        return new AssetBundle(manifest, entries);
    }

    private static void RefuseSize(string entry, long size, long packed, long before)
    {
        string limit = InputLimits.MaxInflatedSize(packed) >= InputLimits.MaxArchiveBytes - before
            ? "InputLimits.MaxArchiveBytes (" + InputLimits.MaxArchiveBytes + " bytes in all)"
            : "InputLimits.MaxInflateRatio (" + InputLimits.MaxInflateRatio + " times its packed " + packed + " bytes)";
        Log.Error("AssetBundle: entry \"" + entry + "\" refused: " + size + " bytes or more is past " + limit + ".");
    }

    private static bool IsKnownKind(string? kind)
    {
        if (kind is AssetKinds.Template or AssetKinds.Texture or AssetKinds.Sprite or AssetKinds.SpriteAtlas or AssetKinds.Material
            or AssetKinds.Shader or AssetKinds.Text or AssetKinds.Bytes or AssetKinds.Data or AssetKinds.Audio or AssetKinds.Manifest)
        {
            return true;
        }
        lock (s_lock) return kind is not null && s_kindLoaders.ContainsKey(kind);
    }

    private BundleAssetEntry? FindEntry(string name, Type type, bool fullNameOnly)
    {
        if (!IsLoaded || string.IsNullOrEmpty(name)) return null;
        // A full name anywhere in the manifest wins over a file name; within each, the first that fits.
        return FirstFitting(_byFullName, name, type) ?? (fullNameOnly ? null : FirstFitting(_byFileName, name, type));
    }

    private BundleAssetEntry? FirstFitting(Dictionary<string, List<BundleAssetEntry>> index, string name, Type type)
    {
        if (!index.TryGetValue(name, out var list)) return null;
        foreach (var a in list)
        {
            if (Fits(a, type)) return a;
        }
        return null;
    }

    private static string FileName(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }

    private bool Fits(BundleAssetEntry a, Type type)
    {
        if (type == typeof(object)) return true;
        var produced = a.Kind switch
        {
            AssetKinds.Template => typeof(Template),
            AssetKinds.Texture => typeof(Texture2D),
            AssetKinds.Sprite => typeof(Sprite),
            AssetKinds.SpriteAtlas => typeof(SpriteAtlas),
            AssetKinds.Material => typeof(Material),
            AssetKinds.Shader => typeof(Shader),
            AssetKinds.Text or AssetKinds.Bytes => typeof(TextAsset),
            AssetKinds.Manifest => typeof(AssetBundleManifest),
            AssetKinds.Data => a.Type is { } tn ? FindType(tn) : null,
            _ => null,
        };
        if (produced is not null) return type.IsAssignableFrom(produced);
        // Kinds with a registered loader: decided by what the loader builds.
        return type.IsInstanceOfType(Build(a));
    }

    private object? Build(BundleAssetEntry a)
    {
        if (_loaded.TryGetValue(a, out var done)) return done;
        if (_entries is null || !_entries.TryGetValue(a.Entry, out var bytes)) return null;
        object? result;
        try
        {
            result = BuildAsset(a, bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or InvalidOperationException or NotSupportedException or KeyNotFoundException)
        {
            Log.Error("AssetBundle " + Name + ": cannot read " + a.Kind + " " + a.Name + ": " + ex.Message
                + (ex is JsonException j ? FiniteNumbers.Where(j) : string.Empty));
            result = null;
        }
        _loaded[a] = result;
        return result;
    }

    private object? BuildAsset(BundleAssetEntry a, byte[] bytes) => BuildAsset(this, a, bytes);

    /// <summary>Builds one asset from its bytes; references to other assets are looked up in <paramref name="owner"/> first, then in every loaded bundle.</summary>
    internal static object? BuildAsset(AssetBundle? owner, BundleAssetEntry a, byte[] bytes)
    {
        Func<AssetLoadContext, object?>? custom;
        lock (s_lock) s_kindLoaders.TryGetValue(a.Kind, out custom);
        if (custom is not null) return custom(new AssetLoadContext(owner, a.Name, a.Kind, a.Type, bytes));
        string where = owner?.Name ?? "file";
        switch (a.Kind)
        {
            case AssetKinds.Template:
                return Template.FromJson(Utf8(bytes), where + ":" + a.Name);
            case AssetKinds.Texture:
            {
                var tex = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(a.Name) };
                if (!tex.LoadImage(bytes))
                {
                    // A broken EXR is named with its fault by the decoder: one line.
                    if (!Texture2D.IsExr(bytes)) Log.Error("AssetBundle " + where + ": " + a.Name + " is not a picture.");
                    return null;
                }
                return tex;
            }
            case AssetKinds.Sprite:
            {
                using var doc = JsonDocument.Parse(bytes);
                var tex = ReferencedTexture(owner, doc.RootElement, a);
                return tex is null ? null : ReadSprite(doc.RootElement, tex, Path.GetFileNameWithoutExtension(a.Name));
            }
            case AssetKinds.SpriteAtlas:
            {
                using var doc = JsonDocument.Parse(bytes);
                var tex = ReferencedTexture(owner, doc.RootElement, a);
                if (tex is null) return null;
                var sprites = new List<Sprite>();
                if (doc.RootElement.TryGetProperty("sprites", out var list))
                {
                    foreach (var s in list.EnumerateArray())
                    {
                        sprites.Add(ReadSprite(s, tex, s.GetProperty("name").GetString() ?? string.Empty));
                    }
                }
                return new SpriteAtlas(Path.GetFileNameWithoutExtension(a.Name), sprites);
            }
            case AssetKinds.Material:
                return ReadMaterial(owner, bytes, a);
            case AssetKinds.Shader:
            {
                var shaderName = Utf8(bytes).Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0);
                if (shaderName is null) throw new FormatException("no shader name");
                return Shader.Register(shaderName);
            }
            case AssetKinds.Text:
            case AssetKinds.Bytes:
            case AssetKinds.Audio:
                return new TextAsset(Path.GetFileNameWithoutExtension(a.Name), bytes);
            case AssetKinds.Data:
            {
                var type = a.Type is { } tn ? FindType(tn) : null;
                if (type is null) throw new FormatException("unknown data type \"" + a.Type + "\"");
                var options = type.IsDefined(typeof(FiniteNumbersAttribute), false) ? s_finiteDataOptions : s_dataOptions;
                return JsonSerializer.Deserialize(bytes, type, options) ?? throw new FormatException("empty document");
            }
            case AssetKinds.Manifest:
            {
                var table = JsonSerializer.Deserialize<Dictionary<string, List<string>>>(bytes, BundleFormat.JsonOptions)
                    ?? throw new FormatException("empty dependency table");
                return new AssetBundleManifest(table);
            }
            default:
                return null;
        }
    }

    private static Texture2D? ReferencedTexture(AssetBundle? owner, JsonElement e, BundleAssetEntry a)
    {
        var texName = e.GetProperty("texture").GetString() ?? string.Empty;
        if (FindLoadedAsset(texName, typeof(Texture2D), owner) is Texture2D tex) return tex;
        Log.Error("AssetBundle " + (owner?.Name ?? "file") + ": " + a.Name + " names the texture " + texName + ", which no loaded bundle holds.");
        return null;
    }

    private static Sprite ReadSprite(JsonElement e, Texture2D tex, string name)
    {
        var rect = e.TryGetProperty("rect", out var r) ? ReadVector4(r) : new Vector4(0, 0, tex.Width, tex.Height);
        var pivot = e.TryGetProperty("pivot", out var p) ? ReadVector2(p) : new Vector2(0.5f, 0.5f);
        float ppu = e.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        var border = e.TryGetProperty("border", out var b) ? ReadVector4(b) : Vector4.Zero;
        var sprite = Sprite.Create(tex, new PixelRect(rect.X, rect.Y, rect.Z, rect.W), pivot, ppu, border);
        sprite.Name = name;
        return sprite;
    }

    private static Material ReadMaterial(AssetBundle? owner, byte[] bytes, BundleAssetEntry a)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        var shaderName = root.TryGetProperty("shader", out var sh) ? sh.GetString() : null;
        // A bundle's material brings its shader along: a name the platform does not ship is registered.
        var mat = new Material(string.IsNullOrEmpty(shaderName) ? null : Shader.Register(shaderName)) { Name = Path.GetFileNameWithoutExtension(a.Name) };
        if (root.TryGetProperty("renderQueue", out var q)) mat.RenderQueue = q.GetInt32();
        if (root.TryGetProperty("colors", out var colors))
        {
            foreach (var c in colors.EnumerateObject()) mat.SetColor(c.Name, ColorJson.Read(c.Value));
        }
        if (root.TryGetProperty("floats", out var floats))
        {
            foreach (var f in floats.EnumerateObject()) mat.SetFloat(f.Name, f.Value.GetSingle());
        }
        if (root.TryGetProperty("vectors", out var vectors))
        {
            foreach (var v in vectors.EnumerateObject()) mat.SetVector(v.Name, ReadVector4(v.Value));
        }
        if (root.TryGetProperty("textures", out var textures))
        {
            foreach (var t in textures.EnumerateObject())
            {
                var texName = t.Value.GetString() ?? string.Empty;
                if (FindLoadedAsset(texName, typeof(Texture2D), owner) is Texture2D tex) mat.SetTexture(t.Name, tex);
                else Log.Error("AssetBundle " + (owner?.Name ?? "file") + ": material " + a.Name + " names the texture " + texName + ", which no loaded bundle holds.");
            }
        }
        if (root.TryGetProperty("keywords", out var keywords))
        {
            foreach (var k in keywords.EnumerateArray()) mat.EnableKeyword(k.GetString() ?? string.Empty);
        }
        return mat;
    }

    private static Vector2 ReadVector2(JsonElement e)
    {
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Length != 2) throw new FormatException("two numbers expected: " + e.GetRawText());
        return new Vector2(f[0], f[1]);
    }

    private static Vector4 ReadVector4(JsonElement e)
    {
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Length != 4) throw new FormatException("four numbers expected: " + e.GetRawText());
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private static string Utf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// A data asset's class by full name ("A.B" or nested "A.B+C"). The name comes from downloaded data, so
    /// only concrete classes of the engine and of assemblies built on it qualify, never framework types.
    /// </summary>
    internal static Type? FindType(string fullName)
    {
        var engine = typeof(AssetBundle).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type? t;
            try
            {
                if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
                t = asm.GetType(fullName, throwOnError: false);
            }
            catch (Exception ex) when (ex is FileLoadException or BadImageFormatException or TargetInvocationException or NotSupportedException)
            {
                t = null;
            }
            if (t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false }) return t;
        }
        return null;
    }
}

/// <summary>What a registered kind loader gets: the bundle (null for a loose file), the asset's name, kind, type name and bytes.</summary>
public readonly record struct AssetLoadContext(AssetBundle? Bundle, string Name, string Kind, string? TypeName, byte[] Bytes);

/// <summary>Asynchronous creation of a bundle; <see cref="assetBundle"/> is set (or stays null) when done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}

/// <summary>Asynchronous load of one asset; <see cref="asset"/> is set (or stays null) when done.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public object? asset { get; private set; }

    internal void Finish(object? value)
    {
        asset = value;
        Complete();
    }
}
