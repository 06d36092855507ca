using System.Numerics;

namespace Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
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
/// A font by name. The pictures and metrics come from a font service (the process-wide
/// <see cref="FontService.Current"/> unless the font names its own); <see cref="FontSize"/> is the
/// font's own size, the size its metrics are designed at.
/// </summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font> s_byName = new(StringComparer.Ordinal);

    public Font(string name, int fontSize = 0, IFontService? service = null)
    {
        Name = name ?? string.Empty;
        FontSize = fontSize;
        Service = service;
    }

    public string Name { get; }

    /// <summary>The font's own size; 0 for a dynamic font drawn at any size.</summary>
    public int FontSize { get; }

    /// <summary>The service drawing this font; null uses <see cref="FontService.Current"/>.</summary>
    public IFontService? Service { get; }

    public IFontService Fonts => Service ?? FontService.Current;

    /// <summary>The shared font of a name, made on first use.</summary>
    public static Font Get(string name)
    {
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out var f)) s_byName[name] = f = new Font(name);
            return f;
        }
    }

    /// <summary>The font used when a text names none.</summary>
    public static Font Default { get; } = new("Default");

    public override string ToString() => Name;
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

    private Texture _texture = Texture2D.WhiteTexture;
    private readonly List<Texture> _pages = new(1);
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
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => _texture;

    /// <summary>Glyphs can come from several atlas pages; uv0.z of each quad names its page.</summary>
    public override int TextureCount => Math.Max(1, _pages.Count);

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
        vh.Clear();
        var rect = GetPixelAdjustedRect();
        var l = s_layout;
        float width = m_HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        float height = m_VerticalOverflow == VerticalWrapMode.Truncate ? rect.Height : float.PositiveInfinity;
        l.Build(this, width, height, true);
        _texture = l.Texture ?? Texture2D.WhiteTexture;
        _pages.Clear();
        _pages.Add(_texture);
        VisibleCharacterCount = l.Glyphs.Count;
        if (l.Glyphs.Count == 0) return;

        int h = (int)m_Alignment % 3, v = (int)m_Alignment / 3;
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
            float x0 = h switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            float baseline = blockTop - line.Top - line.Ascent;
            var min = new Vector2(x0 + g.X + g.Glyph.BearingX, baseline + g.Glyph.BearingY - g.Glyph.Height);
            var max = new Vector2(min.X + g.Glyph.Width, baseline + g.Glyph.BearingY);
            float skew = italic ? g.Glyph.Height * 0.2f : 0f;
            var c = g.HasColor ? (Color32)(g.Color * new Color(1f, 1f, 1f, baseColor.a)) : (Color32)baseColor;
            var uvMin = g.Glyph.UvMin;
            var uvMax = g.Glyph.UvMax;
            float page = 0f;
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

/// <summary>Reading of the rich-text tags a text understands.</summary>
internal static class RichText
{
    /// <summary>Length of a tag starting at <paramref name="i"/> (0 when there is none), with what it does.</summary>
    public static int ReadTag(string s, int i, out string name, out string? value, out bool closing)
    {
        name = string.Empty;
        value = null;
        closing = false;
        if (s[i] != '<') return 0;
        int end = s.IndexOf('>', i + 1);
        if (end < 0) return 0;
        var body = s.AsSpan(i + 1, end - i - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        var n = eq >= 0 ? body[..eq] : body;
        if (!IsKnown(n)) return 0;
        name = n.ToString();
        if (eq >= 0)
        {
            if (closing) return 0;
            value = body[(eq + 1)..].ToString().Trim('"', '\'');
        }
        else if (!closing && (n.SequenceEqual("color") || n.SequenceEqual("size"))) return 0;
        return end - i + 1;
    }

    private static bool IsKnown(ReadOnlySpan<char> n) => n.SequenceEqual("b") || n.SequenceEqual("i") || n.SequenceEqual("color") || n.SequenceEqual("size");

    public static string Strip(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length;)
        {
            int n = ReadTag(s, i, out _, out _, out _);
            if (n > 0)
            {
                i += n;
                continue;
            }
            sb.Append(s[i++]);
        }
        return sb.ToString();
    }
}

/// <summary>Places the characters of a text into lines. Reused by every text (main thread only).</summary>
internal sealed class TextLayout
{
    public struct PlacedGlyph
    {
        public GlyphInfo Glyph;
        public float X;
        public int Line;
        public bool HasColor;
        public Color Color;
        public int Codepoint;
        public int Size;
    }

    public struct LineInfo
    {
        public float Width;
        public float Top;
        public float Ascent;
        public float Height;
        public int FirstGlyph;
        public int GlyphCount;
    }

    public readonly List<PlacedGlyph> Glyphs = new(256);
    public readonly List<LineInfo> Lines = new(16);
    private readonly List<PlacedGlyph> _all = new(256);
    private readonly List<Color> _colorStack = new(4);
    private readonly List<int> _sizeStack = new(4);
    public float Width, Height;
    public Texture? Texture;

    public void Build(Text text, float maxWidth, float maxHeight, bool forDrawing)
    {
        Glyphs.Clear();
        Lines.Clear();
        _all.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        Width = Height = 0f;
        Texture = null;
        var fonts = text.Font.Fonts;
        var s = text.RawText;
        bool rich = text.SupportRichText;
        int size = text.FontSize;
        float spacing = text.LineSpacing;

        // 1. characters with their glyphs, colours and sizes; line feeds kept as markers.
        for (int i = 0; i < s.Length;)
        {
            if (rich && s[i] == '<')
            {
                int n = RichText.ReadTag(s, i, out var name, out var value, out bool closing);
                if (n > 0)
                {
                    if (name == "color")
                    {
                        if (closing) { if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); }
                        else if (ColorUtility.TryParseHtmlString(value, out var c) || TryNamed(value, out c)) _colorStack.Add(c);
                        else _colorStack.Add(text.Color);
                    }
                    else if (name == "size")
                    {
                        if (closing) { if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); }
                        else _sizeStack.Add(int.TryParse(value, out int sz) && sz > 0 ? sz : size);
                    }
                    i += n;
                    continue;
                }
            }
            int cp;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i += 2;
            }
            else cp = s[i++];
            int gs = _sizeStack.Count > 0 ? _sizeStack[^1] : size;
            var pg = new PlacedGlyph { Codepoint = cp, Size = gs };
            if (_colorStack.Count > 0)
            {
                pg.HasColor = true;
                pg.Color = _colorStack[^1];
            }
            if (cp != '\n' && !fonts.TryGetGlyph(cp, gs, out pg.Glyph)) pg.Glyph = new GlyphInfo { Codepoint = cp, Texture = Texture2D.WhiteTexture };
            _all.Add(pg);
        }

        // 2. lines: at line feeds, and with a finite width at the last break before the overflow.
        int lineStart = 0;
        while (lineStart <= _all.Count)
        {
            int end = lineStart;
            float x = 0f;
            int lastBreak = -1;
            bool feed = false;
            while (end < _all.Count)
            {
                var g = _all[end];
                if (g.Codepoint == '\n')
                {
                    feed = true;
                    break;
                }
                float adv = g.Glyph.Advance;
                bool blank = g.Codepoint == ' ' || g.Codepoint == '\t';
                if (!blank && x + adv > maxWidth + 0.01f && end > lineStart)
                {
                    if (!IsBreakAnywhere(g.Codepoint) && lastBreak > lineStart) end = lastBreak;
                    break;
                }
                x += adv;
                end++;
                if (blank || IsBreakAnywhere(g.Codepoint)) lastBreak = end;
            }
            AddLine(lineStart, end, fonts, size, spacing);
            if (end >= _all.Count) break;
            lineStart = feed ? end + 1 : end;
            if (!feed)
            {
                // Wrapped lines do not start with the spaces they broke at.
                while (lineStart < _all.Count && _all[lineStart].Codepoint == ' ' && lineStart > 0) { AppendToPrevious(lineStart); lineStart++; }
            }
            else if (lineStart == _all.Count)
            {
                AddLine(lineStart, lineStart, fonts, size, spacing);
                break;
            }
        }

        // 3. vertical truncation.
        float top = 0f;
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            if (top + line.Height > maxHeight + 0.5f && li > 0 || line.Height > maxHeight + 0.5f)
            {
                Lines.RemoveRange(li, Lines.Count - li);
                break;
            }
            line.Top = top;
            Lines[li] = line;
            top += line.Height;
            Width = MathF.Max(Width, line.Width);
        }
        Height = top;
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            float x = 0f;
            for (int k = 0; k < line.GlyphCount; k++)
            {
                var g = _all[line.FirstGlyph + k];
                if (g.Codepoint == '\n') continue;
                g.X = x;
                g.Line = li;
                x += g.Glyph.Advance;
                if (forDrawing && Texture is null && g.Glyph.Width > 0f) Texture = g.Glyph.Texture;
                Glyphs.Add(g);
            }
        }
    }

    private void AppendToPrevious(int index)
    {
        var line = Lines[^1];
        line.GlyphCount = index - line.FirstGlyph + 1;
        Lines[^1] = line;
    }

    private void AddLine(int start, int end, IFontService fonts, int size, float spacing)
    {
        float w = 0f;
        int maxSize = 0;
        for (int i = start; i < end; i++)
        {
            w += _all[i].Glyph.Advance;
            maxSize = Math.Max(maxSize, _all[i].Size);
        }
        if (maxSize == 0) maxSize = size;
        Lines.Add(new LineInfo
        {
            Width = w,
            Ascent = fonts.Ascent(maxSize),
            Height = fonts.LineHeight(maxSize) * spacing,
            FirstGlyph = start,
            GlyphCount = end - start,
        });
    }

    private static bool IsBreakAnywhere(int cp) => FixedMetricsFontService.IsWide(cp);

    private static bool TryNamed(string? name, out Color c)
    {
        c = name switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            "cyan" => Color.cyan,
            "magenta" => Color.magenta,
            "grey" or "gray" => Color.gray,
            _ => default,
        };
        return name is "red" or "green" or "blue" or "white" or "black" or "yellow" or "cyan" or "magenta" or "grey" or "gray";
    }
}
