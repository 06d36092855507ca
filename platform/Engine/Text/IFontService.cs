namespace Engine;

/// <summary>
/// Glyph metrics and pictures for text drawing. Text is drawn as one quad per character
/// (none for a line feed), each from the first font that has the character.
/// </summary>
public interface IFontService
{
    /// <summary>The glyph of a Unicode code point at a pixel size; false when no font has it.</summary>
    bool TryGetGlyph(int codepoint, int pixelSize, out GlyphInfo glyph);

    /// <summary>Distance between the baselines of two lines, in pixels.</summary>
    float LineHeight(int pixelSize);

    /// <summary>Height of the tallest glyphs above the baseline, in pixels.</summary>
    float Ascent(int pixelSize);
}

/// <summary>The font service in use. Headless by default; the desktop host installs its own.</summary>
public static class FontService
{
    private static IFontService s_current = new FixedMetricsFontService();

    public static IFontService Current
    {
        get => s_current;
        set => s_current = value ?? new FixedMetricsFontService();
    }
}
