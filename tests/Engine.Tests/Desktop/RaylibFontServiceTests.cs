/*
 * Checks glyph lookup against two installed fonts, and the handling of bad font files against
 * small files written to a temporary folder. The first test asks for a Latin and a Chinese
 * character, compares their metrics and then reads the shared atlas page at the returned
 * coordinates. The second needs no installed fonts, because it hands the service its own list.
 */
using Engine;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

// Uses the fonts Debian's fonts-dejavu-core and fonts-droid-fallback install; no window needed.
public class RaylibFontServiceTests
{
    /// <summary>
    /// Both files have to exist; otherwise the glyph test returns early and passes without checking
    /// anything.
    /// </summary>
    private static bool SystemFontsPresent =>
        File.Exists(RaylibFontService.DefaultLatinFont) && File.Exists(RaylibFontService.DefaultCjkFont);

    [Fact]
    public void TakesEachCharacterFromTheFirstFontThatHasIt()
    {
        if (!SystemFontsPresent) return;
        using var fonts = new RaylibFontService();
        Assert.Equal(new[] { RaylibFontService.DefaultLatinFont, RaylibFontService.DefaultCjkFont }, fonts.FontFiles);

        Assert.True(fonts.TryGetGlyph('H', 32, out var h));
        Assert.True(fonts.TryGetGlyph('你', 32, out var ni));
        Assert.True(h.Width > 5 && h.Height > 15 && h.Advance > 15);
        Assert.True(ni.Width > 15 && ni.Advance >= 20);
        // 'H' stands on the baseline: its top is about the cap height above it.
        Assert.InRange(h.BearingY, 18f, 26f);
        // Equal to one decimal place: a glyph whose top is as far above the baseline as it is tall
        // ends on the baseline.
        Assert.Equal(h.BearingY, h.Height, 1);
        Assert.Same(h.Texture, ni.Texture);
        Assert.True(ni.UvMax.X > ni.UvMin.X && ni.UvMax.Y > ni.UvMin.Y);

        // The atlas holds the glyph's coverage at the coordinates handed out.
        var page = (Texture2D)ni.Texture;
        int covered = 0;
        // One texel a step in each direction, counting texels that are more than half covered.
        for (float u = ni.UvMin.X; u < ni.UvMax.X; u += 1f / page.Width)
            for (float v = ni.UvMin.Y; v < ni.UvMax.Y; v += 1f / page.Height)
                if (page.SampleNearest(u, v).a > 128) covered++;
        Assert.True(covered > 50, "covered " + covered);

        // The same request is answered from the cache with the same coordinates.
        Assert.True(fonts.TryGetGlyph('你', 32, out var again));
        Assert.Equal(ni, again);
        // U+E000 is a private-use code point, so the lookup is expected to find it in neither
        // font.
        Assert.False(fonts.TryGetGlyph(0xE000, 32, out _));
        Assert.True(fonts.LineHeight(32) > fonts.Ascent(32));
    }

    [Fact]
    public void UnusableFontFilesAreReportedAndSkipped()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string ttc = Path.Combine(dir, "set.ttc");
            File.WriteAllBytes(ttc, new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 0 });
            string junk = Path.Combine(dir, "junk.ttf");
            File.WriteAllBytes(junk, new byte[] { 1, 2, 3 });
            // The capture has to start before the service is built, since the warnings are checked
            // straight after construction.
            using var log = new LogCapture();
            // With system fonts off, no installed font can stand in for the three bad files, which
            // forces the built-in one.
            using var fonts = new RaylibFontService(new[] { ttc, junk, Path.Combine(dir, "missing.ttf") }, useSystemFonts: false);
            Assert.True(log.Contains(LogType.Warning, "set.ttc is not used: it is a font collection (.ttc)"));
            Assert.True(log.Contains(LogType.Warning, "junk.ttf is not used"));
            Assert.True(log.Contains(LogType.Warning, "Font file not found: "));
            Assert.True(log.Contains(LogType.Warning, "text uses the built-in font"));
            Assert.True(fonts.UsesBuiltInFont);
            // Without a window the built-in font is not available yet.
            Assert.False(fonts.TryGetGlyph('A', 16, out _));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
