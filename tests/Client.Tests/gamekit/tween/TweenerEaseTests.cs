/*
 * Checks the easing functions, the dispatcher that picks one by type, and the two ways of
 * resolving a type to a function beforehand. EasingFromType takes a start, an end and a progress
 * t; Resolve returns a function of t alone for the range 0 to 1, and ResolvedEase does the same
 * for a choice that may change between calls. The dispatcher is checked against worked values and
 * against the named functions, and then serves as the reference for the resolved forms. Types
 * without a curve of their own fall back to clamped linear.
 */
using System.Reflection;
using GameKit;
using static GameKit.TweenerEase;

namespace Client.Tests.GameKit.Tween;

public class TweenerEaseTests
{
    /// <summary>
    /// A start other than 0 and a change of 4 other than the end value expose a function that drops
    /// the start or takes the end for the change.
    /// </summary>
    private const float Start = 2f;
    private const float End = 6f;

    /// <summary>
    /// Runs past the named types at both ends, so numbers without a curve go through the same
    /// checks.
    /// </summary>
    public static TheoryData<int> AllTypes()
    {
        var data = new TheoryData<int>();
        for (int i = -1; i <= 40; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_type_starts_at_start_and_ends_at_end(int type)
    {
        // InExpo follows 2^(10(t - 1)), which is 1/1024 at t = 0 and not 0. With a change of 4 it
        // starts at 2.00390625, and OutExpo mirrors this by stopping at 5.99609375. The in-out
        // form halves the gap at both ends.
        var ease = (EaseType)type;
        float c = End - Start;
        // The exponential forms have no special case at their ends.
        float at0 = ease switch
        {
            EaseType.InExpo => Start + c / 1024f,
            EaseType.InOutExpo => Start + c / 2048f,
            _ => Start,
        };
        float at1 = ease switch
        {
            EaseType.OutExpo => End - c / 1024f,
            EaseType.InOutExpo => End - c / 2048f,
            _ => End,
        };
        Assert.Equal(at0, EaseManager.EasingFromType(Start, End, 0f, ease), 5);
        Assert.Equal(at1, EaseManager.EasingFromType(Start, End, 1f, ease), 5);
    }

    [Theory]
    [InlineData(EaseType.InElastic)]
    [InlineData(EaseType.OutElastic)]
    [InlineData(EaseType.InOutElastic)]
    [InlineData(EaseType.Spring)]
    public void Elastic_and_spring_ends_are_exact(EaseType ease)
    {
        // Compared without a precision, so the ends must be Start and End themselves, not a
        // formula's near result.
        Assert.Equal(Start, EaseManager.EasingFromType(Start, End, 0f, ease));
        Assert.Equal(End, EaseManager.EasingFromType(Start, End, 1f, ease));
    }

    public static TheoryData<string> NamedTypes()
    {
        var data = new TheoryData<string>();
        // Relies on the enum numbers from InSine to InOutBounce having no gaps and on each name
        // being a public static method of EaseManager. Spring lies outside that run and is added
        // by itself.
        for (int i = (int)EaseType.InSine; i <= (int)EaseType.InOutBounce; i++) data.Add(((EaseType)i).ToString());
        data.Add(nameof(EaseType.Spring));
        return data;
    }

    [Theory]
    [MemberData(nameof(NamedTypes))]
    public void The_dispatcher_calls_the_function_of_the_same_name(string name)
    {
        var ease = Enum.Parse<EaseType>(name);
        // The lookup goes by name, so a renamed function gives null and fails here, as does one
        // whose signature no longer fits the delegate.
        var fn = typeof(EaseManager).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!
            .CreateDelegate<EaseManager.EaseDelegate>();
        // Samples lie on both sides of 0.5 and on it, so both halves of the in-out curves are
        // compared.
        foreach (float t in new[] { 0.1f, 0.3f, 0.5f, 0.62f, 0.9f })
        {
            Assert.Equal(fn(Start, End, t), EaseManager.EasingFromType(Start, End, t, ease));
        }
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void The_resolved_function_gives_the_dispatchers_value(int type)
    {
        var ease = (EaseType)type;
        var fn = EaseManager.Resolve(ease);
        // The second call must return the same delegate instance, so resolving again does not
        // build a new one.
        Assert.Same(fn, EaseManager.Resolve(ease));
        // A step of 1/64 is exact in binary, so t gathers no rounding error and lands on 0, 0.5
        // and 1. The range goes past both ends to compare clamping and extrapolation as well.
        for (float t = -0.25f; t <= 1.25f; t += 1f / 64f)
        {
            Assert.Equal(EaseManager.EasingFromType(0f, 1f, t, ease), fn(t));
        }
    }

    [Fact]
    public void A_resolved_ease_follows_a_changed_choice()
    {
        // One instance serves the whole sequence, so a function kept from an earlier choice would
        // show up as a wrong value. The sequence has a repeat, a later return to InQuad and
        // numbers out of range, with -1 as the very first choice.
        var resolved = new ResolvedEase();
        foreach (var ease in new[] { (EaseType)(-1), EaseType.InQuad, EaseType.InQuad, EaseType.OutQuad, EaseType.None, EaseType.OutBounce, (EaseType)99, EaseType.InQuad })
        {
            Assert.Equal(EaseManager.EasingFromType(0f, 1f, 0.3f, ease), resolved.Evaluate(ease, 0.3f));
        }
    }

    [Theory]
    [InlineData(EaseType.None)]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.Flash)]
    [InlineData(EaseType.InFlash)]
    [InlineData(EaseType.OutFlash)]
    [InlineData(EaseType.InOutFlash)]
    [InlineData(EaseType.INTERNAL_Zero)]
    [InlineData(EaseType.INTERNAL_Custom)]
    [InlineData(EaseType.Punch)]
    [InlineData((EaseType)40)]
    [InlineData((EaseType)(-3))]
    public void Other_types_are_linear_and_clamped(EaseType ease)
    {
        // Halfway gives exactly half, and progress of 1.5 or -0.5 is held at the ends.
        Assert.Equal(0.5f, EaseManager.EasingFromType(0f, 1f, 0.5f, ease));
        Assert.Equal(1f, EaseManager.EasingFromType(0f, 1f, 1.5f, ease));
        Assert.Equal(0f, EaseManager.EasingFromType(0f, 1f, -0.5f, ease));
    }

    /// <summary>
    /// The values follow from the formulas. OutBounce at 0.2 is in its first arc: 7.5625 × 0.04 =
    /// 0.3025. InBounce at 0.5 is 1 - 0.765625 = 0.234375, and InOutBounce at 0.25 is half of that.
    /// InCirc at 0.6 is 1 - √(1 - 0.36) = 0.2. The falling range has a change of -10, so InQuad
    /// gives 10 - 10 × 0.25 = 7.5.
    /// </summary>
    [Theory]
    [InlineData(EaseType.InQuad, 0, 10, 0.5f, 2.5f)]
    [InlineData(EaseType.OutQuad, 0, 10, 0.5f, 7.5f)]
    [InlineData(EaseType.InOutQuad, 0, 1, 0.25f, 0.125f)]
    [InlineData(EaseType.InOutQuad, 0, 1, 0.75f, 0.875f)]
    [InlineData(EaseType.InCubic, 0, 8, 0.5f, 1f)]
    [InlineData(EaseType.OutCubic, 0, 8, 0.5f, 7f)]
    [InlineData(EaseType.InOutCubic, 0, 1, 0.25f, 0.0625f)]
    [InlineData(EaseType.InQuart, 0, 16, 0.5f, 1f)]
    [InlineData(EaseType.OutQuart, 0, 1, 0.5f, 0.9375f)]
    [InlineData(EaseType.InOutQuart, 0, 1, 0.75f, 0.96875f)]
    [InlineData(EaseType.InQuint, 0, 32, 0.5f, 1f)]
    [InlineData(EaseType.OutQuint, 0, 1, 0.5f, 0.96875f)]
    [InlineData(EaseType.InOutQuint, 0, 1, 0.25f, 0.015625f)]
    [InlineData(EaseType.InSine, 0, 1, 0.5f, 0.2928932f)]
    [InlineData(EaseType.OutSine, 0, 1, 0.5f, 0.7071068f)]
    [InlineData(EaseType.InOutSine, 0, 1, 0.5f, 0.5f)]
    [InlineData(EaseType.InExpo, 0, 1, 0.5f, 0.03125f)]
    [InlineData(EaseType.OutExpo, 0, 1, 0.5f, 0.96875f)]
    [InlineData(EaseType.InOutExpo, 0, 1, 0.25f, 0.015625f)]
    [InlineData(EaseType.InCirc, 0, 1, 0.6f, 0.2f)]
    [InlineData(EaseType.OutCirc, 0, 1, 0.4f, 0.8f)]
    [InlineData(EaseType.InOutCirc, 0, 1, 0.25f, 0.0669873f)]
    // sin(π/6) = 0.5 at these points of the elastic wave
    [InlineData(EaseType.InElastic, 0, 1, 0.5f, -0.015625f)]
    [InlineData(EaseType.OutElastic, 0, 1, 0.5f, 1.015625f)]
    [InlineData(EaseType.InOutElastic, 0, 1, 0.25f, -0.0078125f)]
    [InlineData(EaseType.InBack, 0, 1, 0.5f, -0.0876975f)]
    [InlineData(EaseType.OutBack, 0, 1, 0.5f, 1.0876975f)]
    [InlineData(EaseType.InOutBack, 0, 1, 0.25f, -0.0996818f)]
    [InlineData(EaseType.OutBounce, 0, 1, 0.2f, 0.3025f)]
    [InlineData(EaseType.OutBounce, 0, 1, 0.5f, 0.765625f)]
    [InlineData(EaseType.InBounce, 0, 1, 0.5f, 0.234375f)]
    [InlineData(EaseType.InOutBounce, 0, 1, 0.25f, 0.1171875f)]
    [InlineData(EaseType.InOutBounce, 0, 1, 0.75f, 0.8828125f)]
    [InlineData(EaseType.Spring, 0, 1, 0.58f, 1.0842135f)]
    [InlineData(EaseType.Spring, 0, 1, -1f, 0f)]
    [InlineData(EaseType.Spring, 0, 1, 2f, 1f)]
    [InlineData(EaseType.InQuad, 10, 0, 0.5f, 7.5f)] // falling range
    public void Mid_values(EaseType ease, float start, float end, float t, float expected)
    {
        Assert.Equal(expected, EaseManager.EasingFromType(start, end, t, ease), 4);
    }

    // Only Linear and Spring clamp t; the others extrapolate their formula.
    [Theory]
    [InlineData(EaseType.InQuad, 1.5f, 2.25f)]
    [InlineData(EaseType.OutQuad, 1.5f, 0.75f)]
    [InlineData(EaseType.InCubic, -0.5f, -0.125f)]
    [InlineData(EaseType.InOutQuad, 1.25f, 0.875f)]
    [InlineData(EaseType.OutExpo, 2f, 0.99999905f)]
    [InlineData(EaseType.InBack, 1.5f, 5.2892775f)]
    [InlineData(EaseType.OutBounce, 1.2f, 1.44f)]
    [InlineData(EaseType.Linear, 1.5f, 1f)]
    [InlineData(EaseType.Spring, -0.5f, 0f)]
    public void Values_outside_0_to_1(EaseType ease, float t, float expected)
    {
        // Extrapolation need not run on past the end: OutQuad is t(2 - t), so at 1.5 it has come
        // back to 0.75, while InQuad at 1.5 has grown to 2.25.
        Assert.Equal(expected, EaseManager.EasingFromType(0f, 1f, t, ease), 4);
    }

    [Fact]
    public void Back_overshoots_and_dips()
    {
        // The curve goes about 10 percent past its end near t = 0.58, and InBack dips as far below
        // its start near t = 0.42. Sampling in steps of 0.01 comes close enough for the ranges
        // below.
        float peak = Enumerable.Range(0, 101).Max(i => EaseManager.OutBack(0, 1, i / 100f));
        float dip = Enumerable.Range(0, 101).Min(i => EaseManager.InBack(0, 1, i / 100f));
        Assert.InRange(peak, 1.09f, 1.11f);
        Assert.InRange(dip, -0.11f, -0.09f);
    }

    [Theory]
    [InlineData(350, 10, 0.5f, 360)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(10, 100, 0.5f, 55)]
    [InlineData(-170, 170, 0.25f, -175)]
    public void Clerp_takes_the_shorter_arc(float start, float end, float t, float expected)
    {
        // A difference beyond 180 degrees goes the other way round: 350 to 10 is +20, so halfway
        // is 360, and 10 to 350 is -20, so halfway is 0. The result is not wrapped, which is why
        // 360 and -175 are expected as they stand.
        Assert.Equal(expected, EaseManager.Clerp(start, end, t), 4);
    }

    [Fact]
    public void Punch_is_zero_at_both_ends()
    {
        Assert.Equal(0f, EaseManager.Punch(2f, 0f));
        // The decaying wave is not zero here by itself: 2 × 2^-10 × sin(20π/3) is about 0.0017, so
        // an exact 0 needs the end to be treated separately.
        Assert.Equal(0f, EaseManager.Punch(2f, 1f));
        // 2 × 2^-5 × sin(10π/3) = 0.0625 × (−√3/2)
        Assert.Equal(-0.0541266f, EaseManager.Punch(2f, 0.5f), 5);
    }
}
