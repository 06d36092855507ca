/*
 * Turns a text's raw string into positioned glyphs and line boxes. Build decodes the string into
 * _all, cuts _all into index ranges through AddLine, drops the lines that do not fit the height,
 * and last copies the remaining characters into Glyphs with their X and line number. The results
 * live in the fields of the instance, so a caller must read them before the next Build clears
 * them.
 */
using System.Numerics;

namespace Engine.UI;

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
        /// <summary>
        /// An index into _all, where line feeds keep an entry, and not into Glyphs, where they are
        /// left out: in "a\nb" the second line has FirstGlyph 2 while b is Glyphs[1].
        /// </summary>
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
                        // A value that is neither an HTML colour nor a known name still pushes
                        // text.Color, so that its closing tag removes this entry and not that of
                        // an enclosing tag. A closing tag with nothing open is ignored.
                        if (closing) { if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); }
                        else if (ColorUtility.TryParseHtmlString(value, out var c) || TryNamed(value, out c)) _colorStack.Add(c);
                        else _colorStack.Add(text.Color);
                    }
                    else if (name == "size")
                    {
                        if (closing) { if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); }
                        else _sizeStack.Add(int.TryParse(value, out int sz) && sz > 0 ? sz : size);
                    }
                    // A tag that is neither color nor size is dropped from the output as well.
                    // When ReadTag returns 0 or less, the '<' is laid out as an ordinary
                    // character.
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
        // The <= lets an empty text through once, which gives it one line of zero width and the
        // height of the base size.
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
                // Blanks may run past the edge, so they stay on the line they end. The test end >
                // lineStart accepts a line's first character at any width; without it a very small
                // maxWidth would make empty lines forever.
                if (!blank && x + adv > maxWidth + 0.01f && end > lineStart)
                {
                    // Goes back to just after the last blank or wide character. With advances of
                    // 10 and maxWidth 40, "ab cd" overflows at d, lastBreak is 3, and the lines
                    // are "ab " and "cd". Without such a point the word is cut where it overflows.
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
                // A line feed at the very end opens one more, empty line.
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
                // The first glyph with a width decides the texture; blanks are passed over, and a
                // build only for measuring leaves it null.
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

    /// <summary>
    /// The largest character size in the range sets ascent and height, and an empty range uses the
    /// base size. Width includes trailing blanks. Top stays 0 until the truncation step sets it.
    /// </summary>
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

    /// <summary>
    /// The return value tells an unknown name or null apart from a real colour, since c is default
    /// in that case. Names are matched in lower case only.
    /// </summary>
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
