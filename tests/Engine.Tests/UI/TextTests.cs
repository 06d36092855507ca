/*
 * Checks text meshes, preferred sizes and draw entries against fixed font metrics, so positions
 * can be worked out by hand. A helper makes a label centred on a canvas and steps once, after
 * which the mesh is ready to read. A character takes four vertices and six indices, in the order
 * bottom left, top left, top right, bottom right. One test swaps in a font service that spreads
 * its glyphs over two textures, to check how a label is split into draw entries.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UiSystem;

// Fixed metrics: advance 0.6 x size (narrow) or 1.0 x size (CJK), ascent 0.8, line height 1.2.
public class TextTests : UiTestBase
{
    /// <summary>
    /// At the default size of 10, a narrow character advances 6, the ascent is 8 and a line is 12
    /// high. Changing a property after this returns needs another step before the mesh is read.
    /// </summary>
    private Text MakeText(string s, Vector2 size, TextAnchor anchor = TextAnchor.UpperLeft, int fontSize = 10)
    {
        var canvas = MakeCanvas();
        var t = Add<Text>(MakeRect("Label", canvas.Transform, Vector2.Zero, size));
        t.FontSize = fontSize;
        t.Alignment = anchor;
        t.text = s;
        Step();
        return t;
    }

    [Fact]
    public void OneQuadPerCharacterAndNoneForLineFeeds()
    {
        var t = MakeText("ab c\n你好", new Vector2(200, 100));
        // Four characters before the line feed, the space included, and two after it.
        Assert.Equal(6 * 4, t.MeshVertexCount);
        Assert.Equal(6 * 6, t.MeshIndexCount);
        var v = t.MeshVertices;
        // 'a' at the top-left: box from the baseline 8 below the top, 2 below the baseline.
        Assert.Equal(new Vector3(-100, 50 - 8 - 2, 0), v[0].position);
        Assert.Equal(new Vector3(-94, 50, 0), v[2].position);
        // The space is an empty quad; 'c' follows at 3 advances.
        Assert.Equal(v[8].position, v[10].position);
        Assert.Equal(-100 + 18f, v[12].position.X);
        // The second line starts a line height (12) lower; CJK glyphs are a full size wide.
        Assert.Equal(new Vector3(-100, 50 - 12 - 10, 0), v[16].position);
        Assert.Equal(-90f, v[18].position.X);
    }

    /// <summary>
    /// The three cases use each vertical and each horizontal setting once. "ab" is 12 wide and 12
    /// high, so in a 200 x 100 box the lower right case starts at 100 - 12 = 88 with its top at -50
    /// + 12 = -38.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        { TextAnchor.UpperLeft, -100f, 50f },
        { TextAnchor.MiddleCenter, -6f, 6f },
        { TextAnchor.LowerRight, 88f, -38f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void AlignsInNineWays(TextAnchor anchor, float left, float top)
    {
        var t = MakeText("ab", new Vector2(200, 100), anchor);
        var v = t.MeshVertices;
        Assert.Equal(left, v[0].position.X, 3);
        Assert.Equal(top, v[1].position.Y, 3);
    }

    [Fact]
    public void RichTextTagsDrawNothingAndColourTheirRun()
    {
        var t = MakeText("a<color=#ff0000>b</color><b>c</b>", new Vector2(200, 100));
        Assert.Equal(3 * 4, t.MeshVertexCount);
        // Tags take up no vertices, so the second quad is 'b'. The third must be white again,
        // which shows the colour ends at its closing tag.
        Assert.Equal(new Color32(255, 0, 0, 255), t.MeshVertices[4].color);
        Assert.Equal(new Color32(255, 255, 255, 255), t.MeshVertices[8].color);
        Assert.Equal("abc", t.GetParsedText());
        t.SupportRichText = false;
        Step();
        // With rich text off, the tags count as plain characters: 33 of them, hence 132 vertices.
        Assert.Equal(t.text.Length * 4, t.MeshVertexCount);
    }

    [Fact]
    public void PreferredSizesAndWrapping()
    {
        var t = MakeText("hello world", new Vector2(40, 100));
        // Eleven characters at 6 units, measured as one line regardless of the label's width of
        // 40.
        Assert.Equal(66f, t.preferredWidth, 3);
        // "hello " / "world" at 40 units wide: two lines.
        Assert.Equal(24f, t.preferredHeight, 3);
        Assert.Equal(11 * 4, t.MeshVertexCount);
        // The 'w' is the seventh character and opens the second line, so its box ends at 50 - 12 -
        // 10 = 28.
        Assert.Equal(50 - 12 - 10, t.MeshVertices[6 * 4].position.Y, 3);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Without wrapping the text is a single line. The preferred height reflects the change at
        // once, with no step.
        Assert.Equal(12f, t.preferredHeight, 3);
        // Truncation drops lines that do not fit.
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.RectTransform.SizeDelta = new Vector2(40, 15);
        Step();
        // A height of 15 holds one line of 12 but not two, so only the six characters of "hello "
        // remain.
        Assert.Equal(6 * 4, t.MeshVertexCount);
    }

    /// <summary>Fixed metrics, but the letters from 'n' on come from a second atlas page.</summary>
    private sealed class TwoPageFonts : IFontService
    {
        private readonly FixedMetricsFontService _inner = new();
        public readonly Texture2D PageA = new(8, 8), PageB = new(8, 8);

        public bool TryGetGlyph(int codepoint, int pixelSize, out GlyphInfo glyph)
        {
            _inner.TryGetGlyph(codepoint, pixelSize, out glyph);
            // Copies the glyph's metrics and changes only its texture. The space sorts before 'n',
            // so it goes to the first page.
            glyph = glyph with { Texture = codepoint >= 'n' ? PageB : PageA };
            return true;
        }

        public float LineHeight(int pixelSize) => _inner.LineHeight(pixelSize);
        public float Ascent(int pixelSize) => _inner.Ascent(pixelSize);
    }

    [Fact]
    public void GlyphsFromSeveralAtlasPagesDrawWithTheirOwnTexture()
    {
        var fonts = new TwoPageFonts();
        var canvas = MakeCanvas();
        var before = Add<QuadGraphic>(MakeRect("Before", canvas.Transform, Vector2.Zero, new Vector2(10, 10)));
        var t = Add<Text>(MakeRect("Label", canvas.Transform, Vector2.Zero, new Vector2(200, 50)));
        t.Font = new Font("two pages", 0, fonts);
        t.text = "az a";
        Step();
        Assert.Equal(2, t.TextureCount);
        var list = RenderPipeline.List;
        // One entry for the plain quad and one for each page of the label.
        Assert.Equal(3, list.UiCount);
        Assert.Same(Texture2D.WhiteTexture, list.GetUi(0).Texture);
        Assert.Same(fonts.PageA, list.GetUi(1).Texture);
        // Glyphs are grouped by page rather than by reading order: 'z' stands between these three
        // in the text but has an entry of its own.
        Assert.Equal(3 * 6, list.GetUi(1).IndexCount); // a, space, a
        Assert.Same(fonts.PageB, list.GetUi(2).Texture);
        Assert.Equal(6, list.GetUi(2).IndexCount);
        _ = before;
    }
}
