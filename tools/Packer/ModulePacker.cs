using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Packer;

/// <summary>What one <see cref="ModulePacker.Pack"/> run wrote.</summary>
public sealed class PackResult
{
    /// <summary>Lower-cased names of the modules written.</summary>
    public List<string> Modules { get; } = new();

    /// <summary>Problems found; a module with any is not written.</summary>
    public List<string> Errors { get; } = new();

    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Builds resource modules from a content folder: content/&lt;Module&gt;/... files become assets named
/// "&lt;Module&gt;/&lt;relative path&gt;"; every folder becomes one bundle. Per module m (lower-cased) it writes
/// under the output folder: the scrambled bundles m/*.ab, the scrambled manifest bundle m/m.pkg, the asset
/// map m/abmap.txt, the file list m/files.dat and the zipped module m.zip (see README.md).
/// </summary>
public static class ModulePacker
{
    /// <summary>File names of the outputs beside the bundles.</summary>
    public const string AssetMapFile = "abmap.txt";
    public const string FileListFile = "files.dat";
    public const string BundleSuffix = ".ab";
    public const string ManifestSuffix = ".pkg";

    private static readonly DateTimeOffset s_entryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private sealed record Asset(string Name, string Kind, string SourcePath, string Bundle)
    {
        public string? DataType;
        public byte[] Bytes = Array.Empty<byte>();
        public readonly List<string> Refs = new();
    }

    /// <summary>
    /// Packs the named modules (folder names, letter case ignored; all folders of <paramref name="contentDir"/>
    /// when none are named) into <paramref name="outDir"/>, scrambling with <paramref name="key"/> (the
    /// table from the settings when null). With <paramref name="signingKey"/> every module's list is signed
    /// (<see cref="ModuleSigner"/>); without it the modules are unsigned, which only a packaged install or
    /// a client in its development mode accepts.
    /// </summary>
    /// <remarks>
    /// Release numbers of signed modules: <paramref name="release"/> when above 0, else the previous
    /// release (the sidecar found under <paramref name="previousDir"/>, else under <paramref name="outDir"/>)
    /// plus one when the list changed, or the same when it did not (1 for a first release). A number is
    /// never lowered below the previous release: a lower one asked for is raised to it, with a warning. To
    /// roll back, pack the old content under a number above the broken release.
    /// </remarks>
    public static PackResult Pack(string contentDir, string outDir, IEnumerable<string>? modules = null, byte[]? key = null,
        System.Security.Cryptography.RSA? signingKey = null, int release = 0, string? previousDir = null)
    {
        var result = new PackResult();
        key ??= BundleScramble.KeyFromSettings();
        if (!Directory.Exists(contentDir))
        {
            result.Errors.Add("content folder not found: " + contentDir);
            return result;
        }
        var folders = Directory.GetDirectories(contentDir).Select(Path.GetFileName).OfType<string>()
            .Where(n => !n.StartsWith('.')).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var wanted = modules?.Where(m => !string.IsNullOrWhiteSpace(m)).ToList() ?? new List<string>();
        var chosen = new List<string>();
        if (wanted.Count == 0) chosen.AddRange(folders);
        foreach (var w in wanted)
        {
            var match = folders.FirstOrDefault(f => string.Equals(f, w, StringComparison.OrdinalIgnoreCase));
            if (match is null) result.Errors.Add("no module folder named " + w + " in " + contentDir);
            else if (!chosen.Contains(match)) chosen.Add(match);
        }
        foreach (var module in chosen)
        {
            var errors = new List<string>();
            PackModule(Path.Combine(contentDir, module), module, outDir, key, signingKey, release, previousDir ?? outDir, errors);
            if (errors.Count == 0) result.Modules.Add(module.ToLowerInvariant());
            result.Errors.AddRange(errors.Select(e => module + ": " + e));
        }
        return result;
    }

    private static void PackModule(string moduleDir, string module, string outDir, byte[] key,
        System.Security.Cryptography.RSA? signingKey, int release, string previousDir, List<string> errors)
    {
        string m = module.ToLowerInvariant();
        var assets = new List<Asset>();
        foreach (var file in Directory.EnumerateFiles(moduleDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(moduleDir, file).Replace('\\', '/');
            if (rel.Split('/').Any(p => p.StartsWith('.'))) continue;
            var dir = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? string.Empty;
            var name = module + "/" + rel;
            if (name.Contains('\t') || name.Contains('\n'))
            {
                errors.Add("asset name holds a tab or line feed: " + rel);
                continue;
            }
            assets.Add(new Asset(name, KindOf(rel), file, m + "/" + BundleFileName(dir)));
        }
        var byName = assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
        foreach (var a in assets) Prepare(a, module, moduleDir, byName, errors);
        if (errors.Count > 0) return;

        var bundles = assets.GroupBy(a => a.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var direct = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var moduleOut = Path.Combine(outDir, m);
        Directory.CreateDirectory(moduleOut);
        var written = new List<string>();
        foreach (var group in bundles)
        {
            var deps = group.SelectMany(a => a.Refs).Select(r => byName[r].Bundle)
                .Where(b => b != group.Key).Distinct().OrderBy(b => b, StringComparer.Ordinal).ToList();
            direct[group.Key] = deps;
            foreach (var dup in group.GroupBy(a => FileName(a.Name), StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
            {
                Console.Error.WriteLine("Packer: warning: bundle " + group.Key + " holds several assets named " + dup.Key + "; a load by file name finds the first.");
            }
            WriteBundle(moduleOut, group.Key, group.ToList(), deps, key);
            written.Add(group.Key);
        }
        var manifestJson = JsonSerializer.SerializeToUtf8Bytes(direct, BundleFormat.JsonOptions);
        var manifestAsset = new Asset(BundleFormat.DependencyManifestName, AssetKinds.Manifest, string.Empty, m + "/" + m + ManifestSuffix) { Bytes = manifestJson };
        WriteBundle(moduleOut, manifestAsset.Bundle, new List<Asset> { manifestAsset }, new List<string>(), key);
        written.Add(manifestAsset.Bundle);

        var map = new StringBuilder();
        foreach (var a in assets.OrderBy(a => a.Name, StringComparer.Ordinal)) map.Append(a.Name).Append('\t').Append(a.Bundle).Append('\n');
        File.WriteAllText(Path.Combine(moduleOut, AssetMapFile), map.ToString(), new UTF8Encoding(false));

        var list = new StringBuilder();
        var listed = written.Select(b => b[(m.Length + 1)..]).Append(AssetMapFile).OrderBy(f => f, StringComparer.Ordinal);
        foreach (var f in listed) list.Append(FileListLine(Path.Combine(moduleOut, f), f)).Append('\n');
        string previousModule = Path.Combine(previousDir, m);
        int previous = ModuleSigner.ReadRelease(previousModule);
        string previousList = Path.Combine(previousModule, FileListFile);
        bool listChanged = !File.Exists(previousList) || File.ReadAllText(previousList) != list.ToString();
        File.WriteAllText(Path.Combine(moduleOut, FileListFile), list.ToString(), new UTF8Encoding(false));
        // An older signature would vouch for a list it was not made for; the zip never holds the signed list.
        File.Delete(Path.Combine(moduleOut, ModuleSigner.SignatureFile));
        File.Delete(Path.Combine(moduleOut, ModuleSigner.SidecarFile));
        string zip = WriteZip(outDir, m, moduleOut);
        if (signingKey != null)
        {
            int number = release > 0 ? release : Math.Max(1, listChanged ? previous + 1 : previous);
            if (number < previous)
            {
                Console.Error.WriteLine("Packer: warning: release " + number + " of " + m + " is below its previous release " + previous
                    + "; packed as release " + previous + " (a release number is never lowered)");
                number = previous;
            }
            ModuleSigner.SignModule(moduleOut, m, signingKey, number, zip);
        }
    }

    /// <summary>A file list line: relative path, TAB, CRC-32 in lower-case hex without leading zeros, TAB, size.</summary>
    public static string FileListLine(string fullPath, string relativePath)
    {
        var bytes = File.ReadAllBytes(fullPath);
        return relativePath + "\t" + Crc32.ToHex(Crc32.Compute(bytes)) + "\t" + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Kind of a content file, by suffix (letter case ignored).</summary>
    public static string KindOf(string fileName) => AssetKinds.FromFileName(fileName);

    private static string BundleFileName(string dir)
    {
        if (dir.Length == 0) return "root" + BundleSuffix;
        var sb = new StringBuilder();
        foreach (char c in dir.ToLowerInvariant()) sb.Append(c is '/' ? '_' : c is ' ' or '&' or '#' or '\t' ? '-' : c);
        return sb + BundleSuffix;
    }

    private static string FileName(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>Reads the asset's bytes, checks its JSON and turns texture references into full asset names.</summary>
    private static void Prepare(Asset a, string module, string moduleDir, Dictionary<string, Asset> byName, List<string> errors)
    {
        var bytes = File.ReadAllBytes(a.SourcePath);
        try
        {
            switch (a.Kind)
            {
                case AssetKinds.Template:
                    // Only the JSON is checked here: component types live in the game, which the packer does not load.
                    if (JsonNode.Parse(bytes) is not JsonObject) throw new JsonException("a template is a JSON object");
                    break;
                case AssetKinds.Data:
                {
                    var node = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("object expected");
                    a.DataType = node["type"]?.GetValue<string>();
                    var data = node["data"];
                    if (string.IsNullOrEmpty(a.DataType) || data is null) throw new JsonException("data asset needs \"type\" and \"data\"");
                    bytes = Encoding.UTF8.GetBytes(data.ToJsonString());
                    break;
                }
                case AssetKinds.Sprite:
                case AssetKinds.SpriteAtlas:
                {
                    var node = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("object expected");
                    node["texture"] = Resolve(node["texture"]?.GetValue<string>(), a, module, byName, errors);
                    bytes = Encoding.UTF8.GetBytes(node.ToJsonString());
                    break;
                }
                case AssetKinds.Material:
                {
                    var node = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("object expected");
                    if (node["textures"] is JsonObject textures)
                    {
                        foreach (var prop in textures.Select(p => p.Key).ToList())
                        {
                            textures[prop] = Resolve(textures[prop]?.GetValue<string>(), a, module, byName, errors);
                        }
                    }
                    bytes = Encoding.UTF8.GetBytes(node.ToJsonString());
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            errors.Add("cannot read " + a.Name + ": " + ex.Message);
        }
        a.Bytes = bytes;
    }

    /// <summary>A texture reference: a path relative to the asset's folder, or a full asset name.</summary>
    private static string Resolve(string? reference, Asset from, string module, Dictionary<string, Asset> byName, List<string> errors)
    {
        if (string.IsNullOrEmpty(reference))
        {
            errors.Add(from.Name + " names no texture");
            return string.Empty;
        }
        var folder = from.Name[..from.Name.LastIndexOf('/')];
        var relative = NormalisePath(folder + "/" + reference);
        var name = relative is not null && byName.ContainsKey(relative) ? relative : reference;
        if (!byName.TryGetValue(name, out var target) || target.Kind != AssetKinds.Texture)
        {
            errors.Add(from.Name + " names the texture " + reference + ", which module " + module + " does not hold");
            return reference;
        }
        from.Refs.Add(name);
        return name;
    }

    private static string? NormalisePath(string path)
    {
        var parts = new List<string>();
        foreach (var p in path.Split('/'))
        {
            if (p is "" or ".") continue;
            if (p == "..")
            {
                if (parts.Count == 0) return null;
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(p);
        }
        return string.Join('/', parts);
    }

    private static void WriteBundle(string moduleOut, string bundlePath, List<Asset> assets, List<string> deps, byte[] key)
    {
        var manifest = new BundleManifestData { Name = bundlePath, Dependencies = deps };
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < assets.Count; i++)
            {
                var a = assets[i];
                var entry = "a/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                manifest.Assets.Add(new BundleAssetEntry { Name = a.Name, Kind = a.Kind, Entry = entry, Type = a.DataType });
                AddEntry(zip, entry, a.Bytes);
            }
            AddEntry(zip, BundleFormat.ManifestEntry, JsonSerializer.SerializeToUtf8Bytes(manifest, BundleFormat.JsonOptions));
        }
        var bytes = ms.ToArray();
        BundleScramble.Apply(bytes, key);
        var target = Path.Combine(moduleOut, bundlePath[(bundlePath.IndexOf('/') + 1)..]);
        File.WriteAllBytes(target, bytes);
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = s_entryTime;
        using var s = e.Open();
        s.Write(bytes);
    }

    /// <summary>The zipped module: every file of the module folder under "m/", in name order.</summary>
    /// <summary>Zips the module folder (without its signed list, which names the zip) into outDir/m.zip; the zip's path.</summary>
    private static string WriteZip(string outDir, string m, string moduleOut)
    {
        var target = Path.Combine(outDir, m + ".zip");
        if (File.Exists(target)) File.Delete(target);
        using (var fs = File.Create(target))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            foreach (var f in Directory.GetFiles(moduleOut).OrderBy(f => f, StringComparer.Ordinal))
            {
                string name = Path.GetFileName(f);
                if (name is ModuleSigner.SidecarFile or ModuleSigner.SignatureFile) continue;
                AddEntry(zip, m + "/" + name, File.ReadAllBytes(f));
            }
        }
        return target;
    }
}
