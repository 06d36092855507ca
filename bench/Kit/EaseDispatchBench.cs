using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Tweening;
using static GameKit.TweenerEase;

namespace Bench.Kit;

/// <summary>
/// Every ease of the table against a direct call of the named formula, two ways, 1,024 values an
/// operation. "Step": one value per call of a step method, as a tween reaches its ease once a
/// frame from its own step, with the ease choice, the factor and the value in the tween's object.
/// "Written": the ease inlined into one loop that stores each value in an output array and waits
/// on none, so the loop runs at the formula's throughput and any work beside the formula shows in
/// full, including the loop's own values kept in memory around a call a formula does not make.
/// The direct forms are compiled once per formula (generic methods over a struct that names it),
/// so the formula is inlined into them as in any caller that names it.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class EaseDispatchBench
{
    private readonly float[] _t = new float[1024];
    private readonly float[] _out = new float[1024];
    private Action<float[], float[]> _direct = null!;
    private Action<Step[]> _directSteps = null!;
    private Step[] _steps = Array.Empty<Step>();
    private EaseType _type;
    private ResolvedEase _resolved;

    [ParamsSource(nameof(Types))]
    public EaseType Ease { get; set; }

    /// <summary>Linear, every named ease and Spring (the other values run as Linear).</summary>
    public static IEnumerable<EaseType> Types()
    {
        for (int type = (int)EaseType.Linear; type <= (int)EaseType.InOutBounce; type++) yield return (EaseType)type;
        yield return EaseType.Spring;
    }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < _t.Length; i++) _t[i] = i / 1023f;
        // read from a field so the type is not a constant the compiler could fold
        _type = Ease;
        Action bind = Ease switch
        {
            EaseType.Linear => Bind<LinearF>,
            EaseType.InSine => Bind<InSineF>,
            EaseType.OutSine => Bind<OutSineF>,
            EaseType.InOutSine => Bind<InOutSineF>,
            EaseType.InQuad => Bind<InQuadF>,
            EaseType.OutQuad => Bind<OutQuadF>,
            EaseType.InOutQuad => Bind<InOutQuadF>,
            EaseType.InCubic => Bind<InCubicF>,
            EaseType.OutCubic => Bind<OutCubicF>,
            EaseType.InOutCubic => Bind<InOutCubicF>,
            EaseType.InQuart => Bind<InQuartF>,
            EaseType.OutQuart => Bind<OutQuartF>,
            EaseType.InOutQuart => Bind<InOutQuartF>,
            EaseType.InQuint => Bind<InQuintF>,
            EaseType.OutQuint => Bind<OutQuintF>,
            EaseType.InOutQuint => Bind<InOutQuintF>,
            EaseType.InExpo => Bind<InExpoF>,
            EaseType.OutExpo => Bind<OutExpoF>,
            EaseType.InOutExpo => Bind<InOutExpoF>,
            EaseType.InCirc => Bind<InCircF>,
            EaseType.OutCirc => Bind<OutCircF>,
            EaseType.InOutCirc => Bind<InOutCircF>,
            EaseType.InElastic => Bind<InElasticF>,
            EaseType.OutElastic => Bind<OutElasticF>,
            EaseType.InOutElastic => Bind<InOutElasticF>,
            EaseType.InBack => Bind<InBackF>,
            EaseType.OutBack => Bind<OutBackF>,
            EaseType.InOutBack => Bind<InOutBackF>,
            EaseType.InBounce => Bind<InBounceF>,
            EaseType.OutBounce => Bind<OutBounceF>,
            EaseType.InOutBounce => Bind<InOutBounceF>,
            EaseType.Spring => Bind<SpringF>,
            _ => throw new ArgumentOutOfRangeException(nameof(Ease)),
        };
        bind();
        _steps = new Step[_t.Length];
        for (int i = 0; i < _steps.Length; i++)
        {
            _steps[i] = new Step { easeType = Ease, function = EaseManager.Resolve(Ease), factor = _t[i] };
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Step")]
    public void StepDirect() => _directSteps(_steps);

    /// <summary>The dispatcher per step, as the tweens called it before they held their ease.</summary>
    [Benchmark, BenchmarkCategory("Step")]
    public void StepDispatcher()
    {
        foreach (var s in _steps) DispatcherStep(s);
    }

    /// <summary>The kit's tween step: the ease held in the tween, checked against its choice, then called.</summary>
    [Benchmark, BenchmarkCategory("Step")]
    public void StepHeld()
    {
        foreach (var s in _steps) HeldStep(s);
    }

    /// <summary>The tween library's step: the ease function kept by the tween (a script's ease code).</summary>
    [Benchmark, BenchmarkCategory("Step")]
    public void StepResolved()
    {
        foreach (var s in _steps) ResolvedStep(s);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DispatcherStep(Step s) => s.value = EaseManager.EasingFromType(0f, 1f, s.factor, s.easeType);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HeldStep(Step s) => s.value = s.ease.Evaluate(s.easeType, s.factor);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ResolvedStep(Step s) => s.value = s.function(s.factor);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DirectStep<F>(Step s) where F : struct, IFormula => s.value = default(F).Ease(0f, 1f, s.factor);

    private static void RunSteps<F>(Step[] steps) where F : struct, IFormula
    {
        foreach (var s in steps) DirectStep<F>(s);
    }

    /// <summary>What a tween keeps of its ease: the choice, the bound ease or function, the factor and the value.</summary>
    private sealed class Step
    {
        public EaseType easeType;
        public ResolvedEase ease;
        public TweenEaseFunction function = null!;
        public float factor;
        public float value;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Written")]
    public void Direct() => _direct(_t, _out);

    /// <summary>The dispatcher per value, as the tweens called it before they held their ease.</summary>
    [Benchmark, BenchmarkCategory("Written")]
    public void Dispatcher()
    {
        var type = _type;
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = EaseManager.EasingFromType(0f, 1f, t[i], type);
    }

    /// <summary>
    /// A tween's own step: the ease held in a field of the component, checked against the current
    /// choice, then called.
    /// </summary>
    [Benchmark, BenchmarkCategory("Written")]
    public void Held()
    {
        var type = _type;
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = _resolved.Evaluate(type, t[i]);
    }

    /// <summary>The ease resolved once to its function, which is then called per value.</summary>
    [Benchmark, BenchmarkCategory("Written")]
    public void Resolved()
    {
        var f = EaseManager.Resolve(_type);
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = f(t[i]);
    }

    private static void Run<F>(float[] t, float[] o) where F : struct, IFormula
    {
        F f = default;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = f.Ease(0f, 1f, t[i]);
    }

    private void Bind<F>() where F : struct, IFormula
    {
        _direct = Run<F>;
        _directSteps = RunSteps<F>;
    }

    private interface IFormula
    {
        float Ease(float start, float end, float value);
    }

    private readonly struct LinearF : IFormula { public float Ease(float start, float end, float value) => EaseManager.Linear(start, end, value); }
    private readonly struct InSineF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InSine(start, end, value); }
    private readonly struct OutSineF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutSine(start, end, value); }
    private readonly struct InOutSineF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutSine(start, end, value); }
    private readonly struct InQuadF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InQuad(start, end, value); }
    private readonly struct OutQuadF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutQuad(start, end, value); }
    private readonly struct InOutQuadF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutQuad(start, end, value); }
    private readonly struct InCubicF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InCubic(start, end, value); }
    private readonly struct OutCubicF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutCubic(start, end, value); }
    private readonly struct InOutCubicF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutCubic(start, end, value); }
    private readonly struct InQuartF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InQuart(start, end, value); }
    private readonly struct OutQuartF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutQuart(start, end, value); }
    private readonly struct InOutQuartF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutQuart(start, end, value); }
    private readonly struct InQuintF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InQuint(start, end, value); }
    private readonly struct OutQuintF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutQuint(start, end, value); }
    private readonly struct InOutQuintF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutQuint(start, end, value); }
    private readonly struct InExpoF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InExpo(start, end, value); }
    private readonly struct OutExpoF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutExpo(start, end, value); }
    private readonly struct InOutExpoF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutExpo(start, end, value); }
    private readonly struct InCircF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InCirc(start, end, value); }
    private readonly struct OutCircF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutCirc(start, end, value); }
    private readonly struct InOutCircF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutCirc(start, end, value); }
    private readonly struct InElasticF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InElastic(start, end, value); }
    private readonly struct OutElasticF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutElastic(start, end, value); }
    private readonly struct InOutElasticF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutElastic(start, end, value); }
    private readonly struct InBackF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InBack(start, end, value); }
    private readonly struct OutBackF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutBack(start, end, value); }
    private readonly struct InOutBackF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutBack(start, end, value); }
    private readonly struct InBounceF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InBounce(start, end, value); }
    private readonly struct OutBounceF : IFormula { public float Ease(float start, float end, float value) => EaseManager.OutBounce(start, end, value); }
    private readonly struct InOutBounceF : IFormula { public float Ease(float start, float end, float value) => EaseManager.InOutBounce(start, end, value); }
    private readonly struct SpringF : IFormula { public float Ease(float start, float end, float value) => EaseManager.Spring(start, end, value); }
}
