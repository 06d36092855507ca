using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameKit;

namespace Bench.Kit;

/// <summary>The ease dispatcher against a direct call of the same formula, over 1,024 factors.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EaseDispatchBench
{
    private readonly float[] _t = new float[1024];
    private TweenerEase.EaseType _outBack = TweenerEase.EaseType.OutBack;
    private TweenerEase.EaseType _outBounce = TweenerEase.EaseType.OutBounce;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < _t.Length; i++) _t[i] = i / 1023f;
        // read from fields so the type is not a constant the compiler could fold
        _outBack = TweenerEase.EaseType.OutBack;
        _outBounce = TweenerEase.EaseType.OutBounce;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("OutBack")]
    public float DirectOutBack()
    {
        float sum = 0f;
        foreach (float t in _t) sum += TweenerEase.EaseManager.OutBack(0f, 1f, t);
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("OutBack")]
    public float DispatchOutBack()
    {
        float sum = 0f;
        var type = _outBack;
        foreach (float t in _t) sum += TweenerEase.EaseManager.EasingFromType(0f, 1f, t, type);
        return sum;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("OutBounce")]
    public float DirectOutBounce()
    {
        float sum = 0f;
        foreach (float t in _t) sum += TweenerEase.EaseManager.OutBounce(0f, 1f, t);
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("OutBounce")]
    public float DispatchOutBounce()
    {
        float sum = 0f;
        var type = _outBounce;
        foreach (float t in _t) sum += TweenerEase.EaseManager.EasingFromType(0f, 1f, t, type);
        return sum;
    }
}
