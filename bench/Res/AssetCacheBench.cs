using BenchmarkDotNet.Attributes;
using Common.Util;

namespace Bench.Res;

/// <summary>A facade cache hit (an asset asked for again, as for every bullet and fish) against a bare dictionary lookup; neither may allocate.</summary>
[MemoryDiagnoser]
public class AssetCacheBench
{
    private const string PathKey = "MainGame/Prefabs/Fish/fish_001";
    private readonly Dictionary<string, object?> _bare = new(StringComparer.Ordinal);
    private readonly object _asset = new();

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 500; i++)
        {
            AssetUtilU5.m_dicAssetCache["MainGame/Prefabs/Fish/fish_" + i.ToString("000")] = new object();
            _bare["MainGame/Prefabs/Fish/fish_" + i.ToString("000")] = new object();
        }
        AssetUtilU5.m_dicAssetCache[PathKey] = _asset;
        _bare[PathKey] = _asset;
    }

    [Benchmark(Baseline = true)]
    public object? BareDictionary() => _bare.TryGetValue(PathKey, out var v) ? v : null;

    [Benchmark]
    public object? FacadeCacheHit() => AssetUtilU5.GetAsset(PathKey, ".prefab", true, true);
}
