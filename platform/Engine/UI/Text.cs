/*
 * Turns a string into textured quads and reports the size it would like for layout. Setters only
 * mark vertices, layout or both as dirty; OnPopulateMesh runs the shared TextLayout against the
 * rectangle, then aligns its lines and emits four vertices and two triangles per glyph. The
 * preferred sizes run the same layout just to measure, with no height limit. Each mesh build also
 * refills the list of texture pages, and the page number in a vertex's uv0.z is an index into that
 * list.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>
    /// The numbers are used in arithmetic: value % 3 is the column and value / 3 the row, so
    /// MiddleRight, 5, gives column 2 and row 1. Keep this order.
    /// </summary>
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>
/// A text label: one quad per character (a line feed makes none; spaces make empty quads),
/// glyphs from the font's service, 9-way alignment, line spacing, wrapping and vertical
/// truncation. With rich text, the tags b, i, color=... and size=... are read and not drawn.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField] private string m_Text = string.Empty;
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>
    /// White until a build finds a texture, so MainTexture has something to return before any glyph
    /// exists.
    /// </summary>
    private Texture _texture = Texture2D.WhiteTexture;
    private readonly List<Texture> _pages = new(1);
    /// <summary>
    /// Shared by all labels, so a later Build replaces the results: read them before another label
    /// measures or draws.
    /// </summary>
    private static readonly TextLayout s_layout = new();

    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= string.Empty;
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font Font
    {
        // An unset font falls back to the default one, so assigning null returns the label to it.
        get => m_Font ?? Font.Default;
        set
        {
            if (ReferenceEquals(m_Font, value)) return;
            m_Font = value;
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => m_FontSize;
        set
        {
            if (m_FontSize == value) return;
            m_FontSize = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public FontStyle FontStyle
    {
        get => m_FontStyle;
        set
        {
            if (m_FontStyle == value) return;
            m_FontStyle = value;
            SetVerticesDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        set
        {
            if (m_Alignment == value) return;
            m_Alignment = value;
            // Only the mesh is marked: alignment moves lines within the rectangle, and the
            // preferred sizes don't depend on it.
            SetVerticesDirty();
        }
    }

    public float LineSpacing
    {
        get => m_LineSpacing;
        set
        {
            if (m_LineSpacing == value) return;
            m_LineSpacing = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public bool SupportRichText
    {
        get => m_RichText;
        set
        {
            if (m_RichText == value) return;
            m_RichText = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_HorizontalOverflow;
        set
        {
            if (m_HorizontalOverflow == value) return;
            m_HorizontalOverflow = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_VerticalOverflow;
        set
        {
            if (m_VerticalOverflow == value) return;
            m_VerticalOverflow = value;
            // preferredHeight measures with no height limit, so this mode can't alter the layout
            // sizes.
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => _texture;

    /// <summary>Glyphs can come from several atlas pages; uv0.z of each quad names its page.</summary>
    public override int TextureCount => Math.Max(1, _pages.Count);

    /// <summary>
    /// Index 0 and indices past the list give the main texture, which also covers the time before
    /// the first build.
    /// </summary>
    public override Texture GetTexture(int index) => index > 0 && index < _pages.Count ? _pages[index] : _texture;

    /// <summary>Number of characters the last build drew (one quad each).</summary>
    public int VisibleCharacterCount { get; private set; }

    // ---- layout element ---------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    /// <summary>Width of the widest line without wrapping.</summary>
    public virtual float preferredWidth
    {
        get
        {
            var l = s_layout;
            l.Build(this, float.PositiveInfinity, float.PositiveInfinity, false);
            return l.Width;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public virtual float preferredHeight
    {
        get
        {
            var l = s_layout;
            // The answer depends on the width at the time of reading, so the width has to be
            // settled before the height is asked for.
            float w = m_HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            l.Build(this, w, float.PositiveInfinity, false);
            return l.Height;
        }
    }

    /// <summary>Height of one line at the text's size and spacing.</summary>
    public float LineHeight => Font.Fonts.LineHeight(m_FontSize) * m_LineSpacing;

    /// <summary>The text as drawn: rich-text tags removed.</summary>
    public string GetParsedText() => m_RichText ? RichText.Strip(m_Text) : m_Text;

    // ---- mesh ----------------------------------------------------------------------------------

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Clearing first means the early return for no glyphs leaves an empty mesh, not the old
        // one.
        vh.Clear();
        var rect = GetPixelAdjustedRect();
        var l = s_layout;
        float width = m_HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        float height = m_VerticalOverflow == VerticalWrapMode.Truncate ? rect.Height : float.PositiveInfinity;
        l.Build(this, width, height, true);
        _texture = l.Texture ?? Texture2D.WhiteTexture;
        _pages.Clear();
        // The main texture must be entry 0, since quads that use it keep page 0.
        _pages.Add(_texture);
        VisibleCharacterCount = l.Glyphs.Count;
        if (l.Glyphs.Count == 0) return;

        int h = (int)m_Alignment % 3, v = (int)m_Alignment / 3;
        // Y goes up. For a rectangle from 0 to 100 and a text 40 high, the top is at 100, 70 or
        // 40.
        float blockTop = v switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + l.Height * 0.5f,
            _ => rect.YMin + l.Height,
        };
        bool italic = m_FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var baseColor = Color;
        int vi = 0;
        foreach (var g in l.Glyphs)
        {
            var line = l.Lines[g.Line];
            // Each line is placed by its own width: one 60 wide in a rectangle from 0 to 200
            // starts at 0, 70 or 140.
            float x0 = h switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            // Line tops count down from the top of the block: block top 70, line top 20 and ascent
            // 15 put the baseline at 35.
            float baseline = blockTop - line.Top - line.Ascent;
            // BearingY is the height of the glyph's top above the baseline, so a glyph 12 high
            // with bearing 10 reaches 2 below it.
            var min = new Vector2(x0 + g.X + g.Glyph.BearingX, baseline + g.Glyph.BearingY - g.Glyph.Height);
            var max = new Vector2(min.X + g.Glyph.Width, baseline + g.Glyph.BearingY);
            // Only the top corners get this shift: 4 for a glyph 20 high.
            float skew = italic ? g.Glyph.Height * 0.2f : 0f;
            // A tag's colour replaces the label's red, green and blue, but its alpha is multiplied
            // by the label's, so fading the label fades tagged text too.
            var c = g.HasColor ? (Color32)(g.Color * new Color(1f, 1f, 1f, baseColor.a)) : (Color32)baseColor;
            var uvMin = g.Glyph.UvMin;
            var uvMax = g.Glyph.UvMax;
            float page = 0f;
            // Quads with no width, such as spaces, skip this, so they keep page 0 and never add a
            // page.
            if (g.Glyph.Width > 0f && g.Glyph.Texture is { } gt && !ReferenceEquals(gt, _texture))
            {
                int p = _pages.IndexOf(gt);
                if (p < 0)
                {
                    p = _pages.Count;
                    _pages.Add(gt);
                }
                page = p;
            }
            AddGlyphVertex(vh, new Vector3(min.X, min.Y, 0f), c, new Vector4(uvMin.X, uvMin.Y, page, 0f));
            AddGlyphVertex(vh, new Vector3(min.X + skew, max.Y, 0f), c, new Vector4(uvMin.X, uvMax.Y, page, 0f));
            AddGlyphVertex(vh, new Vector3(max.X + skew, max.Y, 0f), c, new Vector4(uvMax.X, uvMax.Y, page, 0f));
            AddGlyphVertex(vh, new Vector3(max.X, min.Y, 0f), c, new Vector4(uvMax.X, uvMin.Y, page, 0f));
            // Corners were added bottom left, top left, top right, bottom right; the second glyph
            // uses 4, 5, 6 and 6, 7, 4. vi has to grow by the number of vertices added per glyph.
            vh.AddTriangle(vi, vi + 1, vi + 2);
            vh.AddTriangle(vi + 2, vi + 3, vi);
            vi += 4;
        }
    }

    private static void AddGlyphVertex(VertexHelper vh, Vector3 position, Color32 color, Vector4 uv)
    {
        var v = new UIVertex(position, color, Vector2.Zero) { uv0 = uv };
        vh.AddVert(v);
    }

    internal string RawText => m_Text;
}

