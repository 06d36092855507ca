/*
 * Checks text effects that rewrite a glyph mesh (bold copies and letter spacing) and a component
 * that writes a number into a text. Mesh tests build a text, take its vertices through Mesh, add
 * or change the effect, and compare positions, counts or colours with the mesh before. Plain and
 * spaced text has four vertices per glyph, while the bold effect yields six, as separate
 * triangles, so indices differ between the tests. Number tests set the options first and the fill
 * amount last, then read the text directly.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class TextEffectTests : UiGraphicsTestBase
{
    private Text MakeText(string s, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var t = MakeGraphic<Text>(new Vector2(600, 200));
        // Overflow keeps a line from wrapping when spacing widens it, so glyphs stay on the lines
        // the test expects.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Alignment = alignment;
        t.text = s;
        return t;
    }

    /// <summary>
    /// Takes the first vertex of every group of four as the quad's left edge. It does not suit the
    /// six-vertex mesh of the bold effect.
    /// </summary>
    private static float[] QuadLefts(UIVertex[] v) => Enumerable.Range(0, v.Length / 4).Select(q => v[q * 4].position.X).ToArray();

    [Fact]
    public void Marked_runs_are_drawn_twice_and_the_marks_leave_the_text()
    {
        var t = MakeText("xyz");
        var bold = t.SceneObject.AddComponent<UITextBold>();
        // 3 glyphs x 6 vertices x 2 copies.
        Assert.Equal(36, Mesh(t).Length); // before SetText every glyph is doubled
        bold.SetText("a<b>bc</b>d<b>e</b>");
        Assert.Equal("abcde", t.text);
        var v = Mesh(t);
        // Five glyphs give 30 vertices, then the copies follow: 12 for "bc" and 6 for "e".
        Assert.Equal(30 + 12 + 6, v.Length);
        // "b" starts at vertex 6 and "e" at 24, after one and four glyphs. Their copies sit at 30
        // and 42, in the order of the marks.
        for (int i = 0; i < 12; i++) Assert.Equal(v[6 + i].position, v[30 + i].position);
        for (int i = 0; i < 6; i++) Assert.Equal(v[24 + i].position, v[42 + i].position);
    }

    [Fact]
    public void Without_marks_each_pass_doubles_the_glyphs_and_the_copy_under_takes_the_alpha()
    {
        var t = MakeText("abc");
        t.Color = new Color(1f, 1f, 1f, 0.5f);
        var bold = t.SceneObject.AddComponent<UITextBold>();
        bold.strength = 2;
        bold.alpha = 0.5f;
        var v = Mesh(t);
        // Strength 2 means two passes, and each doubles what it is given: 18, 36, then 72
        // vertices.
        Assert.Equal(3 * 6 * 4, v.Length);
        // The first entry was recoloured by both passes: 128 -> 0.5 * (128 * 128 / 255) = 32 -> 0.5 * (32 * 128 / 255) = 8.
        Assert.Equal(8, v[0].color.a);
        // The untouched glyphs come last, so they are drawn on top with their own alpha, 0.5
        // stored as 128.
        Assert.Equal(128, v[^1].color.a);
    }

    /// <summary>
    /// Four centred letters gain 3 x 10 = 30 in width, so the first moves left by half of it, 15,
    /// and the rest follow in steps of 10. Right alignment takes the full gain, left alignment
    /// none.
    /// </summary>
    [Theory]
    [InlineData("abcd", TextAnchor.UpperCenter, new[] { -15f, -5f, 5f, 15f })]
    [InlineData("abc", TextAnchor.MiddleCenter, new[] { -10f, 0f, 10f })]
    [InlineData("abc", TextAnchor.LowerRight, new[] { -20f, -10f, 0f })]
    [InlineData("abc", TextAnchor.UpperLeft, new[] { 0f, 10f, 20f })]
    public void Letter_spacing_keeps_the_aligned_end_of_each_line(string s, TextAnchor alignment, float[] shifts)
    {
        var t = MakeText(s, alignment);
        var before = QuadLefts(Mesh(t));
        var spacing = t.SceneObject.AddComponent<UITextSpacing>();
        spacing.spacing = 10;
        var after = QuadLefts(Mesh(t));
        // The effect moves existing vertices and adds none.
        Assert.Equal(4 * s.Length, t.MeshVertexCount);
        for (int i = 0; i < s.Length; i++) Assert.Equal(shifts[i], after[i] - before[i], 3);
    }

    [Fact]
    public void Lines_are_spaced_on_their_own_and_an_adaptive_text_widens_its_layout_element()
    {
        var t = MakeText("ab\n\nabc");
        var before = QuadLefts(Mesh(t));
        var spacing = t.SceneObject.AddComponent<UITextSpacing>();
        spacing.spacing = 10;
        spacing.adaptive = true;
        var after = QuadLefts(Mesh(t));
        // Five quads remain because line breaks draw nothing, and the shift starts from 0 again on
        // the last line.
        Assert.Equal(new[] { 0f, 10f, 0f, 10f, 20f }, after.Zip(before, (a, b) => MathF.Round(a - b, 3)).ToArray());
        // The longest line has three letters and so two gaps.
        Assert.Equal(MathF.Abs(t.preferredWidth + 2 * 10), t.GetComponent<LayoutElement>()!.preferredWidth, 3);
    }

    [Fact]
    public void Spacing_without_a_text_logs_an_error()
    {
        var quads = MakeGraphic<QuadsGraphic>(new Vector2(100, 100));
        quads.Quads.Add((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One));
        quads.SceneObject.AddComponent<UITextSpacing>();
        Mesh(quads);
        Assert.True(Logs.Contains(LogType.Error, "Missing Text component"));
    }

    /// <summary>
    /// A fill of 0.555 on a range up to 100 gives 55.5, which floor and ceil split into 55 and 56.
    /// 12.5 rounds to the even 12. A fill of 2 is clamped to 1 before it is shown.
    /// </summary>
    [Theory]
    [InlineData(UITextNumberValue.NumberType.Int, UITextNumberValue.GetIntType.Floor, 0u, false, "", 0.555f, "55")]
    [InlineData(UITextNumberValue.NumberType.Int, UITextNumberValue.GetIntType.Ceil, 0u, false, "", 0.555f, "56")]
    [InlineData(UITextNumberValue.NumberType.Int, UITextNumberValue.GetIntType.Round, 0u, false, "{0}%", 0.125f, "12%")]
    [InlineData(UITextNumberValue.NumberType.Float, UITextNumberValue.GetIntType.Floor, 2u, true, "", 0.5f, "0.50")]
    [InlineData(UITextNumberValue.NumberType.Float, UITextNumberValue.GetIntType.Floor, 2u, false, "", 0.5f, "0.5")]
    [InlineData(UITextNumberValue.NumberType.Float, UITextNumberValue.GetIntType.Floor, 1u, false, "x{0}", 2f, "x1")]
    public void A_number_value_shows_the_number_picked_by_the_fill(UITextNumberValue.NumberType type, UITextNumberValue.GetIntType round, uint decimals, bool zeros, string format, float fill, string expected)
    {
        var t = MakeText("");
        var n = t.SceneObject.AddComponent<UITextNumberValue>();
        n.numberType = type;
        n.getIntType = round;
        n.decimas = decimals;
        n.useZero = zeros;
        n.format = format;
        n.toInt = 100;
        n.toFloat = 1f;
        n.fillAmount = fill;
        Assert.Equal(expected, t.text);
        Assert.Equal(Math.Clamp(fill, 0f, 1f), n.fillAmount);
    }

    [Fact]
    public void A_bad_format_is_logged_and_the_amount_still_stored()
    {
        var t = MakeText("old");
        var n = t.SceneObject.AddComponent<UITextNumberValue>();
        // string.Format throws for index 1 when it gets a single argument. The old text must
        // survive that, and the fill amount must not be lost.
        n.format = "{1}";
        n.fillAmount = 0.5f;
        Assert.Equal("old", t.text);
        Assert.Equal(0.5f, n.fillAmount);
        Assert.Single(Logs.Messages(LogType.Error));

        var sharpen = t.SceneObject.AddComponent<UITextSharpen>();
        Assert.Same(t, sharpen.text);
        Assert.Null(sharpen.contentSizeFitter);
    }
}
