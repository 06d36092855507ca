using System.Numerics;

namespace Engine;

/// <summary>
/// A font service with fixed, made-up metrics, for headless runs and tests: every character
/// exists; the advance is 0.6 x size for narrow characters and 1.0 x size for CJK and full-width
/// ones; ascent 0.8 x size, line height 1.2 x size; a glyph's box is its advance wide and the
/// size tall, from 0.2 x size below the baseline, except white space, whose box is empty.
/// The picture is the whole of <see cref="Texture2D.WhiteTexture"/>.
/// </summary>
public sealed class FixedMetricsFontService : IFontService
{
    public const float NarrowAdvance = 0.6f;
    public const float WideAdvance = 1.0f;
    public const float AscentRatio = 0.8f;
    public const float LineHeightRatio = 1.2f;

    public bool TryGetGlyph(int codepoint, int pixelSize, out GlyphInfo glyph)
    {
        float size = Math.Max(1, pixelSize);
        float advance = size * (IsWide(codepoint) ? WideAdvance : NarrowAdvance);
        bool blank = codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint);
        glyph = new GlyphInfo
        {
            Codepoint = codepoint,
            Advance = advance,
            BearingX = 0f,
            BearingY = blank ? 0f : size * AscentRatio,
            Width = blank ? 0f : advance,
            Height = blank ? 0f : size,
            Texture = Texture2D.WhiteTexture,
            UvMin = Vector2.Zero,
            UvMax = Vector2.One,
        };
        return true;
    }

    public float LineHeight(int pixelSize) => Math.Max(1, pixelSize) * LineHeightRatio;

    public float Ascent(int pixelSize) => Math.Max(1, pixelSize) * AscentRatio;

    /// <summary>
    /// True for characters shown twice as wide as Latin letters: CJK ideographs, kana, hangul,
    /// CJK punctuation and the full-width forms.
    /// </summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F)
        || (cp >= 0x2E80 && cp <= 0x303E)
        || (cp >= 0x3041 && cp <= 0x33FF)
        || (cp >= 0x3400 && cp <= 0x4DBF)
        || (cp >= 0x4E00 && cp <= 0x9FFF)
        || (cp >= 0xA000 && cp <= 0xA4CF)
        || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F)
        || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6)
        || (cp >= 0x20000 && cp <= 0x3FFFD);
}
