using BenchmarkDotNet.Attributes;
using static GameKit.TweenerEase;

namespace Bench.Kit;

/// <summary>
/// An ease applied to 1,024 factors, written into an output array as tweens each write their own
/// value (no running sum that would chain the calls), for every ease of the table, against a
/// direct call of the named formula. The direct loop is compiled once per formula (a generic
/// method over a struct that names it), so the formula is inlined into it as in any caller that
/// names it.
/// </summary>
[MemoryDiagnoser]
public class EaseDispatchBench
{
    private readonly float[] _t = new float[1024];
    private readonly float[] _out = new float[1024];
    private Action<float[], float[]> _direct = null!;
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
        _direct = Ease switch
        {
            EaseType.Linear => Run<LinearF>,
            EaseType.InSine => Run<InSineF>,
            EaseType.OutSine => Run<OutSineF>,
            EaseType.InOutSine => Run<InOutSineF>,
            EaseType.InQuad => Run<InQuadF>,
            EaseType.OutQuad => Run<OutQuadF>,
            EaseType.InOutQuad => Run<InOutQuadF>,
            EaseType.InCubic => Run<InCubicF>,
            EaseType.OutCubic => Run<OutCubicF>,
            EaseType.InOutCubic => Run<InOutCubicF>,
            EaseType.InQuart => Run<InQuartF>,
            EaseType.OutQuart => Run<OutQuartF>,
            EaseType.InOutQuart => Run<InOutQuartF>,
            EaseType.InQuint => Run<InQuintF>,
            EaseType.OutQuint => Run<OutQuintF>,
            EaseType.InOutQuint => Run<InOutQuintF>,
            EaseType.InExpo => Run<InExpoF>,
            EaseType.OutExpo => Run<OutExpoF>,
            EaseType.InOutExpo => Run<InOutExpoF>,
            EaseType.InCirc => Run<InCircF>,
            EaseType.OutCirc => Run<OutCircF>,
            EaseType.InOutCirc => Run<InOutCircF>,
            EaseType.InElastic => Run<InElasticF>,
            EaseType.OutElastic => Run<OutElasticF>,
            EaseType.InOutElastic => Run<InOutElasticF>,
            EaseType.InBack => Run<InBackF>,
            EaseType.OutBack => Run<OutBackF>,
            EaseType.InOutBack => Run<InOutBackF>,
            EaseType.InBounce => Run<InBounceF>,
            EaseType.OutBounce => Run<OutBounceF>,
            EaseType.InOutBounce => Run<InOutBounceF>,
            EaseType.Spring => Run<SpringF>,
            _ => throw new ArgumentOutOfRangeException(nameof(Ease)),
        };
    }

    [Benchmark(Baseline = true)]
    public void Direct() => _direct(_t, _out);

    /// <summary>The dispatcher per value, as the tweens called it before they held their ease.</summary>
    [Benchmark]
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
    [Benchmark]
    public void Held()
    {
        var type = _type;
        var t = _t;
        var o = _out;
        for (int i = 0; i < t.Length && i < o.Length; i++) o[i] = _resolved.Evaluate(type, t[i]);
    }

    /// <summary>The ease resolved once to its function, which is then called per value.</summary>
    [Benchmark]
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
