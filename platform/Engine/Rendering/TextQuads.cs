using System.Numerics;

namespace Engine;

/// <summary>
/// Plain text to UI draws: one quad per character (none for a line feed), glyphs from a font
/// service, one <see cref="UiDraw"/> per glyph texture. For simple labels and tests; the UI
/// text component lays text out itself. Main thread only (it reuses one scratch buffer).
/// </summary>
public static class TextQuads
{
    private static UIVertex[] s_vertices = new UIVertex[256];
    private static int[] s_indices = new int[384];
    private static Texture?[] s_textures = new Texture?[4];

    /// <summary>
    /// Adds text with its first baseline starting at <paramref name="origin"/> (pixels, origin
    /// bottom left); each line feed moves down one line height. Characters no font has are
    /// skipped. Returns the widest line's advance in pixels.
    /// </summary>
    public static float Add(RenderList list, IFontService fonts, string text, int pixelSize, Vector2 origin,
        Color32 color, PixelRect? clipRect = null, RenderTexture? target = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(fonts);
        if (string.IsNullOrEmpty(text)) return 0f;
        int textureCount = 0;
        float widest = 0f;
        // First pass: which textures the glyphs use, in order of first use.
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n' || !fonts.TryGetGlyph(rune.Value, pixelSize, out var g)) continue;
            if (Array.IndexOf(s_textures, g.Texture, 0, textureCount) < 0)
            {
                if (textureCount == s_textures.Length) Array.Resize(ref s_textures, textureCount * 2);
                s_textures[textureCount++] = g.Texture;
            }
        }
        for (int ti = 0; ti < textureCount; ti++)
        {
            var texture = s_textures[ti];
            int quads = 0;
            var pen = origin;
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    widest = MathF.Max(widest, pen.X - origin.X);
                    pen = new Vector2(origin.X, pen.Y - fonts.LineHeight(pixelSize));
                    continue;
                }
                if (!fonts.TryGetGlyph(rune.Value, pixelSize, out var g)) continue;
                if (ReferenceEquals(g.Texture, texture))
                {
                    EnsureQuads(quads + 1);
                    var min = new Vector2(pen.X + g.BearingX, pen.Y + g.BearingY - g.Height);
                    var max = new Vector2(min.X + g.Width, pen.Y + g.BearingY);
                    RenderList.QuadVertices(s_vertices.AsSpan(quads * 4, 4), min, max, color, g.UvMin, g.UvMax);
                    for (int k = 0; k < 6; k++) s_indices[quads * 6 + k] = quads * 4 + RenderList.QuadIndices[k];
                    quads++;
                }
                pen.X += g.Advance;
            }
            widest = MathF.Max(widest, pen.X - origin.X);
            list.AddUi(s_vertices.AsSpan(0, quads * 4), s_indices.AsSpan(0, quads * 6), texture, null, 1f, clipRect, target);
        }
        Array.Clear(s_textures, 0, textureCount);
        return widest;
    }

    private static void EnsureQuads(int quads)
    {
        if (s_vertices.Length < quads * 4) Array.Resize(ref s_vertices, Math.Max(quads * 4, s_vertices.Length * 2));
        if (s_indices.Length < quads * 6) Array.Resize(ref s_indices, Math.Max(quads * 6, s_indices.Length * 2));
    }
}
