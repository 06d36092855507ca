/*
 * Checks the curve arithmetic and the sampler that turns track segments into a list of
 * SamplePoint. Sampling walks the curve parameter in fixed steps and keeps a candidate once it
 * lies at least the spacing away from the last kept sample, or from the segment's first point when
 * there is none; the end point is left out. A stay time puts motionless copies in front of the
 * first sample. Segment builds the input, and no engine has to run.
 */
using System.Numerics;
using Engine;
using FishTrack;

namespace Client.Tests.FishGame.FishTrack;

public class BezierUtilTests
{
    [Fact]
    public void Bezier_points_hand_values()
    {
        Assert.Equal(new Vector3(2.5f, 5f, -1f), BezierUtil.Bezier(new Vector3(0, 0, 0), new Vector3(10, 20, -4), 0.25f));
        // Halfway, the inner points are (0.5, 1) and (1.5, 1), whose middle is (1, 1).
        Assert.Equal(new Vector3(1, 1, 0), BezierUtil.Bezier(new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0), 0.5f));
        // (0,0)(1,2)(2,0) at 0.25: (0.25,0.5),(1.25,1.5) -> (0.5, 0.75)
        Assert.Equal(new Vector3(0.5f, 0.75f, 0), BezierUtil.Bezier(new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0), 0.25f));
        var c0 = new Vector3(0, 0, 0); var c1 = new Vector3(0, 1, 0); var c2 = new Vector3(1, 1, 0); var c3 = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(0.5f, 0.75f, 0), BezierUtil.Bezier(c0, c1, c2, c3, 0.5f));
        // The weights at 0.25 are 27/64, 27/64, 9/64 and 1/64, so x = 9/64 + 1/64 = 0.15625 and y
        // = 27/64 + 9/64 = 0.5625.
        Assert.Equal(new Vector3(0.15625f, 0.5625f, 0), BezierUtil.Bezier(c0, c1, c2, c3, 0.25f));
        Assert.Equal(c0, BezierUtil.Bezier(c0, c1, c2, c3, 0f));
        Assert.Equal(c3, BezierUtil.Bezier(c0, c1, c2, c3, 1f));
    }

    private static BezierLineData Segment(float speed, float stay, string show, params Vector3[] points)
    {
        var line = new BezierLineData { m_fSpeed = speed, m_fStayTime = stay, m_show = show };
        foreach (var p in points) line.AddPoint(p);
        return line;
    }

    private static readonly Vector3 O = Vector3.Zero;
    /// <summary>
    /// On the line from O to X1 the parameter, the x value and the distance from the start are the
    /// same number, so expected samples can be read off directly.
    /// </summary>
    private static readonly Vector3 X1 = new(1, 0, 0);

    [Fact]
    public void Samples_are_at_least_one_spacing_apart_and_never_on_the_end_point()
    {
        var samples = new List<SamplePoint>();
        // Parameter steps of 1/8 and a spacing of 1/4 keep every value exact.
        BezierUtil.BezierSampling(samples, Segment(1, 0, "swim", O, X1), 0.25f, 0.125f);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, samples.Select(s => s.pt.X));
        Assert.All(samples, s => Assert.Equal(1f, s.fSpeed));
        Assert.Equal(new[] { "swim", null, null }, samples.Select(s => s.show));
    }

    /// <summary>
    /// Speed 2 doubles the spacing to 0.5, and the next candidate would be the end point, so one
    /// sample remains. At zero or below the spacing stays at its base, but the samples still carry
    /// the given speed.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 0.5f })] // the speed scales the spacing
    [InlineData(0f, new[] { 0.25f, 0.5f, 0.75f })] // no speed: the base spacing
    [InlineData(-1f, new[] { 0.25f, 0.5f, 0.75f })]
    public void Speed_scales_the_spacing(float speed, float[] xs)
    {
        var samples = new List<SamplePoint>();
        BezierUtil.BezierSampling(samples, Segment(speed, 0, "", O, X1), 0.25f, 0.125f);
        Assert.Equal(xs, samples.Select(s => s.pt.X));
        Assert.All(samples, s => Assert.Equal(speed, s.fSpeed));
    }

    /// <summary>
    /// The number of copies is the whole part of stay × 20, and anything under 2 counts as none:
    /// 0.09 × 20 = 1.8 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 20)]
    [InlineData(0.1f, 2)] // 0.1f × 20 in double is just above 2
    [InlineData(0.09f, 0)]
    [InlineData(0.05f, 0)] // one frame is no stay
    public void A_stay_time_becomes_copies_at_speed_zero(float stay, int copies)
    {
        var samples = new List<SamplePoint>();
        BezierUtil.BezierSampling(samples, Segment(1, stay, "turn", O, X1), 0.25f, 0.125f);
        // The 3 are the moving samples at 0.25, 0.5 and 0.75. The copies share the place of the
        // first, and show goes to whichever entry leads the list.
        Assert.Equal(copies + 3, samples.Count);
        for (int i = 0; i < copies; i++)
        {
            Assert.Equal(0.25f, samples[i].pt.X);
            Assert.Equal(0f, samples[i].fSpeed);
            Assert.Equal(i == 0 ? "turn" : null, samples[i].show);
        }
        SamplePoint first = samples[copies];
        Assert.Equal((0.25f, 1f), (first.pt.X, first.fSpeed));
        Assert.Equal(copies == 0 ? "turn" : null, first.show);
    }

    [Fact]
    public void A_later_segment_measures_from_the_last_sample()
    {
        var lines = new List<BezierLineData>
        {
            Segment(1, 0, "", O, X1),
            Segment(1, 0, "", X1, new Vector3(1, 1, 0)),
        };
        // From the last sample (0.75, 0, 0) to (1, 0.125, 0) is about 0.28, already enough, so the
        // second segment begins at 0.125 and not at 0.25.
        List<SamplePoint> samples = BezierUtil.BezierSamplingMulti(lines, 0.25f, 0.125f);
        Assert.Equal(
            new[] { new Vector3(0.25f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0.75f, 0, 0),
                    new Vector3(1, 0.125f, 0), new Vector3(1, 0.375f, 0), new Vector3(1, 0.625f, 0), new Vector3(1, 0.875f, 0) },
            samples.Select(s => s.pt));
    }

    [Fact]
    public void Quadratic_cubic_and_other_point_counts()
    {
        var quad = new List<SamplePoint>();
        // A parameter step of 0.5 leaves a single candidate before the end point, the middle of
        // the curve.
        BezierUtil.BezierSampling(quad, Segment(1, 0, "", O, new Vector3(1, 2, 0), new Vector3(2, 0, 0)), 0.05f, 0.5f);
        Assert.Equal(new[] { new Vector3(1, 1, 0) }, quad.Select(s => s.pt));

        var cubic = new List<SamplePoint>();
        BezierUtil.BezierSampling(cubic, Segment(1, 0, "", O, new Vector3(0, 1, 0), new Vector3(1, 1, 0), X1), 0.05f, 0.25f);
        Assert.Equal(new[] { new Vector3(0.15625f, 0.5625f, 0), new Vector3(0.5f, 0.75f, 0), new Vector3(0.84375f, 0.5625f, 0) }, cubic.Select(s => s.pt));

        // Five control points: every candidate is the first point, which is the reference.
        var five = new List<SamplePoint>();
        BezierUtil.BezierSampling(five, Segment(1, 0, "", O, X1, X1, X1, X1), 0.05f, 0.001f);
        Assert.Empty(five);

        var one = new List<SamplePoint>();
        BezierUtil.BezierSampling(one, Segment(1, 0, "", X1), 0.05f, 0.001f);
        Assert.Empty(one);
    }

    [Fact]
    public void Default_sampling_of_a_unit_line()
    {
        var samples = BezierUtil.BezierSamplingMulti(new List<BezierLineData> { Segment(1, 0, "", O, X1) }, 0.05f, 0.001f);
        // Each gap is 0.05 or up to about one step more, so 19 samples fit; a twentieth would need
        // at least 20 × 0.05 = 1, the end point.
        Assert.Equal(19, samples.Count);
        Assert.InRange(samples[0].pt.X, 0.05f, 0.0515f);
        for (int i = 1; i < samples.Count; i++)
        {
            Assert.InRange(samples[i].pt.X - samples[i - 1].pt.X, 0.05f, 0.0515f);
        }
        Assert.True(samples[^1].pt.X < 1f);
    }

    /// <summary>
    /// Zero and negative steps make no progress towards 1, NaN fails every ordered comparison, and
    /// 1e-12 is lost when added to a float near 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(1e-12f)]
    public void A_parameter_step_that_cannot_advance_is_refused(float degree)
    {
        // The capture has to be open before the call, or the error would not be recorded.
        using var log = new LogCapture();
        var samples = new List<SamplePoint>();
        BezierUtil.BezierSampling(samples, Segment(1, 0, "", O, X1), 0.05f, degree);
        Assert.True(log.Contains(LogType.Error, "BezierUtil.BezierSampling fDegree"));
    }

    [Fact]
    public void SamplePoint_init_and_new()
    {
        // A new SamplePoint has a null show, while Init sets it to the empty string; a new
        // BezierLineData already starts with the empty string and speed 1.
        var s = new SamplePoint { pt = X1, fSpeed = 3 };
        Assert.Null(s.show);
        s.Init();
        Assert.Equal((Vector3.Zero, 0f, ""), (s.pt, s.fSpeed, s.show));
        var line = new BezierLineData();
        Assert.Equal((1f, "", 0f, 0), (line.m_fSpeed, line.m_show, line.m_fStayTime, line.m_listPoints.Count));
    }
}
