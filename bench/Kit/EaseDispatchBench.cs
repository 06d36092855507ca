using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameKit;

namespace Bench.Kit;

/// <summary>
/// The ease dispatcher against a direct call of the same formula: 1,024 factors eased into an
/// output array, as tweens each write their own value (no running sum that would chain the calls).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EaseDispatchBench
{
    private readonly float[] _t = new float[1024];
    private readonly float[] _out = new float[1024];
    private TweenerEase.EaseType _outBack;
    private TweenerEase.EaseType _outBounce;
    private TweenerEase.EaseType _outElastic;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < _t.Length; i++) _t[i] = i / 1023f;
        // read from fields so the type is not a constant the compiler could fold
        _outBack = TweenerEase.EaseType.OutBack;
        _outBounce = TweenerEase.EaseType.OutBounce;
        _outElastic = TweenerEase.EaseType.OutElastic;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("OutBack")]
    public void DirectOutBack()
    {
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = TweenerEase.EaseManager.OutBack(0f, 1f, t[i]);
    }

    [Benchmark]
    [BenchmarkCategory("OutBack")]
    public void DispatchOutBack() => Dispatch(_outBack);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("OutBounce")]
    public void DirectOutBounce()
    {
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = TweenerEase.EaseManager.OutBounce(0f, 1f, t[i]);
    }

    [Benchmark]
    [BenchmarkCategory("OutBounce")]
    public void DispatchOutBounce() => Dispatch(_outBounce);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("OutElastic")]
    public void DirectOutElastic()
    {
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = TweenerEase.EaseManager.OutElastic(0f, 1f, t[i]);
    }

    [Benchmark]
    [BenchmarkCategory("OutElastic")]
    public void DispatchOutElastic() => Dispatch(_outElastic);

    private void Dispatch(TweenerEase.EaseType type)
    {
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = TweenerEase.EaseManager.EasingFromType(0f, 1f, t[i], type);
    }
}
