namespace Engine;

/// <summary>
/// The dependency table of a module: every bundle and, for each, all the bundles it depends on
/// (direct and indirect), in a stable order. Held by the module's manifest bundle under
/// <see cref="BundleFormat.DependencyManifestName"/>.
/// </summary>
public sealed class AssetBundleManifest
{
    private readonly Dictionary<string, string[]> _all;

    public AssetBundleManifest(IReadOnlyDictionary<string, List<string>> direct)
    {
        ArgumentNullException.ThrowIfNull(direct);
        Direct = direct.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
        _all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in Direct.Keys) _all[name] = Collect(name);
    }

    /// <summary>Direct dependencies by bundle.</summary>
    public IReadOnlyDictionary<string, string[]> Direct { get; }

    public string[] GetAllAssetBundles() => Direct.Keys.ToArray();

    public string[] GetDirectDependencies(string bundle) =>
        Direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Direct and indirect dependencies, depth first in declared order, each once, never the bundle itself.</summary>
    public string[] GetAllDependencies(string bundle) =>
        _all.TryGetValue(bundle, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    private string[] Collect(string root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { root };
        var result = new List<string>();
        void Walk(string b)
        {
            if (!Direct.TryGetValue(b, out var deps)) return;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                Walk(d);
            }
        }
        Walk(root);
        return result.ToArray();
    }
}
