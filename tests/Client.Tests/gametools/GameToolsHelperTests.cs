/*
 * Tests the static helpers for geometry, view checks, rich text and hierarchy searches, along with
 * the frame rate meter and the effect quality switch. Most helpers are pure functions checked with
 * tables of inputs, while the rest work on small scenes built in the test. FpsUtil and Performance
 * keep static state, so their tests clear or restore it. The helper class is written with its full
 * name because its namespace ends in the same word.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameBase.GameTools;
using Xunit;

namespace Client.Tests.GameTools;

public class GameToolsHelperTests : ClientTestBase
{
    /// <summary>
    /// Only X decides: the second vector's Y and Z of 5 have no influence, and a zero X has no sign
    /// to oppose.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, true)]
    [InlineData(-3f, 2f, true)]
    [InlineData(0f, -1f, false)]
    [InlineData(2f, 3f, false)]
    public void IsContrastX_needs_opposite_nonzero_signs(float a, float b, bool expected) =>
        Assert.Equal(expected, GameBase.GameTools.GameTools.IsContrastX(new Vector3(a, 0f, 0f), new Vector3(b, 5f, 5f)));

    [Fact]
    public void Plane_geometry()
    {
        // Angles start at +Y and turn towards +X, so 0 degrees gives (0, 2) and 90 degrees gives
        // (2, 0) for a length of 2.
        Assert.True(Mathx.Approximately(new Vector3(2f, 0f, 0f), GameBase.GameTools.GameTools.GetUAnglePos(90f, 2f)));
        Assert.True(Mathx.Approximately(new Vector3(0f, 2f, 0f), GameBase.GameTools.GameTools.GetUAnglePos(0f, 2f)));
        Assert.Equal(5f, GameBase.GameTools.GameTools.DistanceBetweenTwoPoints(0f, 0f, 3f, 4f), 5);
        // The line lies along the X axis, so the distance from (5, 2) is just its Y.
        Assert.Equal(2f, GameBase.GameTools.GameTools.DistanceFromPointToLine(5f, 2f, 0f, 0f, 10f, 0f), 5);
    }

    /// <summary>
    /// After the circle's x, y and radius come the rectangle's centre, the midpoint of its top side
    /// and the midpoint of its right side. At x = 2.5 the gap to the side is 0.5, between the radii
    /// 0.6 and 0.4. For the last row the corner is 0.4 away on each axis, and 0.16 + 0.16 = 0.32
    /// exceeds 0.25.
    /// </summary>
    [Theory]
    // Rectangle centred at the origin, half-width 2 along x (end (2,0)), half-height 1 along y (end (0,1)).
    [InlineData(0f, 0f, 0.1f, true)]    // inside
    [InlineData(2.5f, 0f, 0.6f, true)]  // crosses the right side
    [InlineData(2.5f, 0f, 0.4f, false)] // short of it
    [InlineData(2.3f, 1.3f, 0.5f, true)]  // corner within reach (0.3² + 0.3² <= 0.25)
    [InlineData(2.4f, 1.4f, 0.5f, false)] // corner out of reach
    public void IsCircleIntersectRectangle_cases(float x, float y, float r, bool expected) =>
        Assert.Equal(expected, GameBase.GameTools.GameTools.IsCircleIntersectRectangle(x, y, r, 0f, 0f, 0f, 1f, 2f, 0f));

    /// <summary>
    /// The angle is measured from +Z and is positive towards +X. Straight behind comes out as -180,
    /// not +180, so callers comparing angles must expect that sign.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 1f, -45f)]
    [InlineData(0f, -1f, -180f)]
    public void GetPositionAngle_is_signed_about_up(float x, float z, float expected)
    {
        var from = new SceneObject("from").Transform;
        var to = new SceneObject("to").Transform;
        to.Position = new Vector3(x, 0f, z);
        Assert.Equal(expected, GameBase.GameTools.GameTools.GetPositionAngle(from, to), 3);
    }

    [Fact]
    public void IsInView_rejects_points_behind_and_honours_the_margin()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        // A size of 5 is half the view height, so y = 4.5 lands at (4.5 + 5) / 10 = 0.95. A margin
        // of 0.1 lowers the upper limit to 0.9, and -0.1 raises it to 1.1.
        cam.OrthographicSize = 5f;
        Step();
        Assert.True(GameBase.GameTools.GameTools.IsInView(new Vector3(0f, 0f, 5f), cam, 0.1f));
        Assert.False(GameBase.GameTools.GameTools.IsInView(new Vector3(0f, 0f, -5f), cam, 0.1f));
        // Near the top edge (viewport y ~0.95): out with a margin of 0.1, in with a negative one.
        Assert.False(GameBase.GameTools.GameTools.IsInView(new Vector3(0f, 4.5f, 5f), cam, 0.1f));
        Assert.True(GameBase.GameTools.GameTools.IsInView(new Vector3(0f, 4.5f, 5f), cam, -0.1f));
    }

    /// <summary>
    /// A span is dropped only when its opening and closing tags are on the same line. A bare italic
    /// tag stays, though one with a value goes, and an unclosed tag is left as it is.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>red</color> and <b>bold</b>", "red and bold")]
    [InlineData("<size=20>big</size>", "big")]
    [InlineData("<i>kept</i>", "<i>kept</i>")]
    [InlineData("<i=1>slant</i>", "slant")]
    [InlineData("<color=#fff>two\nlines</color>", "<color=#fff>two\nlines</color>")]
    [InlineData("<b>open", "<b>open")]
    public void GetNoneRichText_drops_span_tags(string text, string expected) =>
        Assert.Equal(expected, GameBase.GameTools.GameTools.GetNoneRichText(text));

    [Fact]
    public void GetCharacterWidthInText_sums_advances_without_markup()
    {
        var go = new SceneObject("t", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        text.FontSize = 20;
        text.SupportRichText = true;
        float plain = GameBase.GameTools.GameTools.GetCharacterWidthInText(text, "abc", false);
        Assert.True(plain > 0f);
        // The last argument decides whether tags are stripped before measuring. With false their
        // characters add to the width, even though the text component supports rich text.
        Assert.Equal(plain, GameBase.GameTools.GameTools.GetCharacterWidthInText(text, "<b>abc</b>", true));
        Assert.True(GameBase.GameTools.GameTools.GetCharacterWidthInText(text, "<b>abc</b>", false) > plain);
    }

    [Fact]
    public void FindChild_skips_the_parent_and_searches_depth_first()
    {
        var root = new SceneObject("n");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform, false);
        var deep = new SceneObject("n");
        deep.Transform.SetParent(a.Transform, false);
        var second = new SceneObject("n");
        second.Transform.SetParent(root.Transform, false);
        // The nested match wins over the direct child because its branch comes first among the
        // root's children.
        Assert.Same(deep.Transform, GameBase.GameTools.GameTools.FindChild(root.Transform, "n"));
        // The start object bears the wanted name itself but has no children, so the result is
        // null.
        Assert.Null(GameBase.GameTools.GameTools.FindChild(deep.Transform, "n"));
    }

    [Fact]
    public void FindCanvas_takes_the_nearest_enabled_canvas()
    {
        var outer = new SceneObject("outer", typeof(RectTransform), typeof(Canvas));
        var inner = new SceneObject("inner", typeof(RectTransform), typeof(Canvas));
        inner.Transform.SetParent(outer.Transform, false);
        var leaf = new SceneObject("leaf", typeof(RectTransform));
        leaf.Transform.SetParent(inner.Transform, false);
        Assert.Same(inner.GetComponent<Canvas>(), GameBase.GameTools.GameTools.FindCanvas(leaf, false));
        // A disabled canvas is passed over and the search goes on upwards.
        inner.GetComponent<Canvas>()!.Enabled = false;
        Assert.Same(outer.GetComponent<Canvas>(), GameBase.GameTools.GameTools.FindCanvas(leaf, false));
        Assert.Null(GameBase.GameTools.GameTools.FindCanvas(new SceneObject("lone"), true));
    }

    [Fact]
    public void FpsUtil_Begin_makes_one_meter_and_End_forgets_it()
    {
        // Clears a meter that may be left in the static field, so that the first Begin really
        // creates one.
        FpsUtil.End();
        FpsUtil.Begin();
        var first = FpsUtil.goFps;
        FpsUtil.Begin();
        Assert.Same(first, FpsUtil.goFps);
        Assert.Equal("[FPS]", first!.Name);
        Step(20, 0.05f);
        Assert.True(FpsUtil.fps > 0f);
        FpsUtil.End();
        // End drops the reference at once, but the object itself is gone only after the next step.
        // Begin therefore makes a new meter and cannot pick up the dying one.
        Assert.Null(FpsUtil.goFps);
        Step();
        Assert.False(first.IsAlive);
        FpsUtil.Begin();
        Assert.NotSame(first, FpsUtil.goFps);
        FpsUtil.End();
    }

    [Fact]
    public void UIPAppState_writes_the_rate_with_two_decimals()
    {
        var go = new SceneObject("fps", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        var state = go.AddComponent<UIPAppState>();
        state.m_txtFps = text;
        // Frames of 0.05 s run for 0.6 s in total, enough for a first reading of about 20.
        Step(12, 0.05f);
        Assert.Matches(@"^fps:\d+\.\d\d$", text.text);
        Assert.InRange(state.m_fFps, 19f, 23f);
    }

    /// <summary>
    /// HIGH keeps both lists visible, MID hides the high effects, and LOW hides both.
    /// </summary>
    [Theory]
    [InlineData(Performance.QualityLevel.HIGH, true, true)]
    [InlineData(Performance.QualityLevel.MID, false, true)]
    [InlineData(Performance.QualityLevel.LOW, false, false)]
    public void Performance_hides_effects_by_level(Performance.QualityLevel level, bool highStays, bool midStays)
    {
        var high = new SceneObject("high");
        var mid = new SceneObject("mid");
        Performance.level = level;
        try
        {
            var holder = new SceneObject("holder");
            // The level is read on activation, so the holder stays inactive until the lists are
            // filled. The null placed ahead of mid must be skipped without ending the loop.
            holder.SetActive(false);
            var p = holder.AddComponent<Performance>();
            p.highEffects.Add(high);
            p.midEffects.Add(null);
            p.midEffects.Add(mid);
            holder.SetActive(true);
        }
        finally
        {
            // The level is static and is set back before the assertions; the objects already hold
            // their final state.
            Performance.level = Performance.QualityLevel.HIGH;
        }
        Assert.Equal(highStays, high.ActiveSelf);
        Assert.Equal(midStays, mid.ActiveSelf);
    }
}
