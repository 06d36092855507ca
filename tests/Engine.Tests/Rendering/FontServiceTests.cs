/*
 * Tests the fixed-metrics font, whose glyph sizes are plain fractions of the font size, and the
 * text layout built on it. Because the metrics are fixed, quad positions and widths can be worked
 * out by hand.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class FontServiceTests
{
    /// <summary>
    /// Narrow characters advance 0.6 of the size and wide ones the full size: 20 gives 12 or 20. A
    /// space advances as usual but has a glyph of zero width.
    /// </summary>
    [Theory]
    [InlineData('A', 20, 12f)]
    [InlineData(' ', 20, 12f)]
    [InlineData('你', 20, 20f)]
    [InlineData('，', 10, 10f)]   // full-width comma
    [InlineData('ｶ', 10, 6f)]    // half-width katakana stays narrow
    public void FixedMetricsAdvance(char ch, int size, float advance)
    {
        var fonts = new FixedMetricsFontService();
        Assert.True(fonts.TryGetGlyph(ch, size, out var g));
        Assert.Equal(advance, g.Advance, 4);
        Assert.Same(Texture2D.WhiteTexture, g.Texture);
        Assert.Equal((Vector2.Zero, Vector2.One), (g.UvMin, g.UvMax));
        Assert.Equal(ch == ' ' ? 0f : advance, g.Width, 4);
    }

    [Fact]
    public void FixedMetricsLinesAndBox()
    {
        var fonts = new FixedMetricsFontService();
        Assert.Equal(24f, fonts.LineHeight(20), 4);
        Assert.Equal(16f, fonts.Ascent(20), 4);
        fonts.TryGetGlyph('H', 20, out var g);
        Assert.Equal((16f, 20f), (g.BearingY, g.Height));
    }

    [Fact]
    public void TextGivesOneQuadPerCharacterExceptLineFeeds()
    {
        var list = new RenderList();
        float width = TextQuads.Add(list, new FixedMetricsFontService(), "Hi 你\nok", 10, new Vector2(5, 50), Color32.white);
        Assert.Equal(1, list.UiCount);
        var ui = list.GetUi(0);
        // Seven characters less the line feed leave six quads; the space still gets one.
        Assert.Equal((6 * 4, 6 * 6), (ui.VertexCount, ui.IndexCount));
        var v = list.UiVertices(ui);
        // 'H' sits on the baseline at x 5: box y from 48 to 58.
        Assert.Equal(new Vector3(5, 48, 0), v[0].position);
        // The ascent is 8 and the box 10 high, so the top is 50 + 8 and the bottom 58 - 10.
        Assert.Equal(new Vector3(11, 58, 0), v[2].position);
        // 'o' starts the second line, one line height (12) lower.
        Assert.Equal(new Vector3(5, 36, 0), v[16].position);
        // The width is that of the longest line: 28 for the first, against 12 for "ok".
        Assert.Equal(6 + 6 + 6 + 10, width, 4);
    }
}
