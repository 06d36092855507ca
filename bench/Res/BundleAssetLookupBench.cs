/*
 * Packs numbered text assets into an in-memory zip bundle whose manifest maps each asset name to
 * its zip entry. Setup keeps the bytes and one lookup name per asset. Both benchmarks then open a
 * bundle from those bytes and unload it inside the timed method, so that shared cost cancels out
 * when they are compared.
 */
using BenchmarkDotNet.Attributes;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine;

namespace Bench.Res;

/// <summary>
/// A bundle of many small text assets, each loaded once (half by full name, half by file name), against
/// opening the same bundle and loading nothing: the difference is what finding the assets costs.
/// </summary>
[MemoryDiagnoser]
public class BundleAssetLookupBench
{
    [Params(100_000)]
    public int Assets;

    private byte[] _bundle = Array.Empty<byte>();
    private string[] _names = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        var manifest = new BundleManifestData { Name = "bench/many.ab" };
        _names = new string[Assets];
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < Assets; i++)
            {
                string entry = "a/" + i;
                string name = "Bench/Texts/t" + i + ".txt";
                manifest.Assets.Add(new BundleAssetEntry { Name = name, Kind = AssetKinds.Text, Entry = entry });
                // Even assets are asked for by full name, odd ones by file name:
                // "Bench/Texts/t2.txt", then "t3.txt".
                _names[i] = i % 2 == 0 ? name : "t" + i + ".txt";
                // Disposed at the end of each pass, because an archive in Create mode allows only
                // one open entry at a time.
                using var s = zip.CreateEntry(entry, CompressionLevel.NoCompression).Open();
                s.Write(Encoding.UTF8.GetBytes("text " + i));
            }
            using var m = zip.CreateEntry(BundleFormat.ManifestEntry).Open();
            m.Write(JsonSerializer.SerializeToUtf8Bytes(manifest, BundleFormat.JsonOptions));
        }
        // Taken after the archive is disposed, since disposal writes the zip's central directory.
        _bundle = ms.ToArray();
    }

    [Benchmark(Baseline = true)]
    public int OpenOnly()
    {
        var bundle = AssetBundle.LoadFromMemory(_bundle)!;
        int n = bundle.GetAllAssetNames().Length;
        bundle.Unload(true);
        return n;
    }

    [Benchmark]
    public int OpenAndLoadEachOnce()
    {
        var bundle = AssetBundle.LoadFromMemory(_bundle)!;
        int found = 0;
        foreach (var name in _names)
        {
            // A failed lookup lowers the returned count instead of throwing.
            if (bundle.LoadAsset<TextAsset>(name) is not null) found++;
        }
        bundle.Unload(true);
        return found;
    }
}
