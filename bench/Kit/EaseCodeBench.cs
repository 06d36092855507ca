using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine.Tweening;
using GameBase.GameTools;
using GameKit;

namespace Bench.Kit;

/// <summary>
/// The ease a script picks by code, as the tween library calls it once per step: 1,024 factors
/// through the code's function against a delegate bound straight to the named formula (the
/// kit's function of that name, looked up by reflection) and against a closure over the kit's
/// dispatcher (how codes were resolved before they were bound to their formulas).
/// </summary>
[MemoryDiagnoser]
public class EaseCodeBench
{
    private readonly float[] _t = new float[1024];
    private readonly float[] _out = new float[1024];
    private TweenerEase.EaseManager.EaseDelegate _direct = null!;
    private TweenEaseFunction _byCode = null!;
    private TweenEaseFunction _viaDispatcher = null!;

    [ParamsSource(nameof(Codes))]
    public TweenerEase.EaseType Ease { get; set; }

    public static IEnumerable<TweenerEase.EaseType> Codes()
    {
        for (int code = 2; code <= 31; code++) yield return (TweenerEase.EaseType)code;
    }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < _t.Length; i++) _t[i] = i / 1023f;
        var method = typeof(TweenerEase.EaseManager).GetMethod(Ease.ToString(), BindingFlags.Public | BindingFlags.Static)!;
        _direct = method.CreateDelegate<TweenerEase.EaseManager.EaseDelegate>();
        _byCode = TweenEaseCode.Get((int)Ease)!;
        var type = Ease;
        _viaDispatcher = t => TweenerEase.EaseManager.EasingFromType(0f, 1f, t, type);
    }

    [Benchmark(Baseline = true)]
    public void Direct()
    {
        var f = _direct;
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = f(0f, 1f, t[i]);
    }

    [Benchmark]
    public void ByCode() => Run(_byCode);

    [Benchmark]
    public void ClosureOverDispatcher() => Run(_viaDispatcher);

    private void Run(TweenEaseFunction f)
    {
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = f(t[i]);
    }
}
