/*
 * Answers glyph requests by character and pixel size, remembering both hits and misses. The
 * constructor alone fills the font list, and whether that list is empty decides which path
 * TryGetGlyph takes after its two lookups: TryFonts, which rasterises into the atlas, or
 * TryBuiltIn, which scales one fixed bitmap. A character that no loaded file has is therefore
 * reported missing and does not fall through to the built-in font. Both paths return coordinates
 * into textures owned here, which Dispose destroys.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Glyphs from font files on this machine, rasterised by the window library. Each character
/// comes from the first font that has it: the fonts named in settings, then the system's Latin
/// font (DejaVu Sans) and CJK font (Droid Sans Fallback). Only single .ttf/.otf files can be
/// read, not .ttc collections. Glyphs are rasterised on first request, per pixel size, into a
/// shared atlas whose pages only grow, so coordinates handed out stay valid. With no usable
/// font a warning is logged and the library's built-in font is used (once a window is open).
/// Metrics (ascent, line height) come from the first font. Main thread only.
/// </summary>
public sealed class RaylibFontService : IFontService, IDisposable
{
    public const string DefaultLatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DefaultCjkFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>
    /// In order of preference: TryFonts searches from the front, and the first entry alone supplies
    /// LineHeight and Ascent.
    /// </summary>
    private readonly List<(string Path, TrueTypeInfo Info)> _fonts = new();
    private readonly Dictionary<long, GlyphInfo> _glyphs = new();
    /// <summary>
    /// Keys whose failure is final, so that a repeated request does not search the fonts again.
    /// </summary>
    private readonly HashSet<long> _missing = new();
    private readonly GlyphAtlas _atlas = new();
    private BuiltInFont? _builtIn;
    /// <summary>
    /// Set once a load was attempted with the window ready; until then a miss is only provisional
    /// and must not enter _missing.
    /// </summary>
    private bool _builtInTried;

    /// <param name="preferredPaths">Font files to try first (from settings).</param>
    /// <param name="useSystemFonts">Also try <see cref="DefaultLatinFont"/> and <see cref="DefaultCjkFont"/>.</param>
    public RaylibFontService(IEnumerable<string>? preferredPaths = null, bool useSystemFonts = true)
    {
        var paths = new List<string>();
        if (preferredPaths != null) paths.AddRange(preferredPaths.Where(p => !string.IsNullOrWhiteSpace(p)));
        if (useSystemFonts)
        {
            paths.Add(DefaultLatinFont);
            paths.Add(DefaultCjkFont);
        }
        // Distinct keeps the first occurrence, so a system font also named in settings stays at
        // its earlier, preferred place and is loaded once.
        foreach (var path in paths.Distinct(StringComparer.Ordinal))
        {
            if (!File.Exists(path))
            {
                // Only a path named in settings warns when absent; a system font that is not
                // installed is passed over quietly.
                if (preferredPaths?.Contains(path) == true) Log.Warning("Font file not found: " + path);
                continue;
            }
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Font file " + path + " cannot be read: " + ex.Message);
                continue;
            }
            var info = TrueTypeInfo.Load(data, out var problem);
            if (info is null)
            {
                Log.Warning("Font file " + path + " is not used: " + problem);
                continue;
            }
            _fonts.Add((path, info));
        }
        if (_fonts.Count == 0)
        {
            Log.Warning("No font file found (tried: " + string.Join(", ", paths) + "); text uses the built-in font");
        }
    }

    /// <summary>The font files in use, in order of preference.</summary>
    public IReadOnlyList<string> FontFiles => _fonts.Select(f => f.Path).ToArray();

    public bool UsesBuiltInFont => _fonts.Count == 0;

    /// <summary>The atlas pages made so far.</summary>
    public IReadOnlyList<Texture2D> AtlasPages => _atlas.Pages;

    public bool TryGetGlyph(int codepoint, int pixelSize, out GlyphInfo glyph)
    {
        // Sizes outside 1 to 512 share the glyph of the nearest limit: 0 is served as 1, and 900
        // as 512. Clamping before the key is built keeps them to one cache entry.
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        // The size fills the upper 32 bits and the character the lower: size 16 with code 65 gives
        // 16 * 2^32 + 65. The cast to uint keeps a negative code from sign-extending over the
        // size.
        long key = (long)pixelSize << 32 | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out glyph)) return true;
        if (_missing.Contains(key)) return false;
        if (_fonts.Count == 0 ? TryBuiltIn(codepoint, pixelSize, out glyph) : TryFonts(codepoint, pixelSize, out glyph))
        {
            _glyphs[key] = glyph;
            return true;
        }
        // With font files a miss is final. Without them it is final only after the built-in font
        // was tried; a request made before the window opens is left unrecorded, so the same one
        // can succeed later.
        if (_fonts.Count > 0 || _builtInTried) _missing.Add(key);
        return false;
    }

    public float LineHeight(int pixelSize)
    {
        // Fixed proportions stand in for font metrics here and in Ascent: size 20 gives a line of
        // 24 and an ascent of 16.
        if (_fonts.Count == 0) return pixelSize * 1.2f;
        var f = _fonts[0].Info;
        // Descender is subtracted because it is negative below the baseline: 1900 and -500 with no
        // gap make 2400 font units, then scaled to pixels.
        return (f.Ascender - f.Descender + f.LineGap) * f.Scale(pixelSize);
    }

    public float Ascent(int pixelSize)
    {
        if (_fonts.Count == 0) return pixelSize * 0.8f;
        var f = _fonts[0].Info;
        return f.Ascender * f.Scale(pixelSize);
    }

    private unsafe bool TryFonts(int codepoint, int pixelSize, out GlyphInfo glyph)
    {
        glyph = default;
        foreach (var (_, info) in _fonts)
        {
            if (!info.Has(codepoint)) continue;
            // The array must stay pinned while the native rasteriser reads it through the pointer.
            fixed (byte* data = info.Data)
            {
                int cp = codepoint;
                Raylib_cs.GlyphInfo* raw = Raylib.LoadFontData(data, info.Data.Length, pixelSize, &cp, 1, FontType.Default);
                if (raw == null) continue;
                try
                {
                    var image = raw[0].Image;
                    // A character without a bitmap, such as a space, gets size 0 and skips the
                    // atlas, yet still succeeds with its advance and the white texture as its
                    // page.
                    int w = image.Data == null ? 0 : image.Width, h = image.Data == null ? 0 : image.Height;
                    Texture2D page = Texture2D.WhiteTexture;
                    Vector2 uvMin = Vector2.Zero, uvMax = Vector2.Zero;
                    // The bitmap has one byte per pixel, hence w * h. If the atlas refuses it, the
                    // next font is tried.
                    if (w > 0 && h > 0 && !_atlas.Add(new ReadOnlySpan<byte>(image.Data, w * h), w, h, out page, out uvMin, out uvMax))
                    {
                        continue;
                    }
                    // Cut to whole pixels before the offset is taken off. OffsetY counts
                    // downwards, so an ascent of 14.8 and an offset of 3 put the glyph's top 14 -
                    // 3 = 11 above the baseline.
                    float ascent = (int)(info.Ascender * info.Scale(pixelSize));
                    glyph = new GlyphInfo
                    {
                        Codepoint = codepoint,
                        Advance = raw[0].AdvanceX,
                        BearingX = raw[0].OffsetX,
                        BearingY = ascent - raw[0].OffsetY,
                        Width = w,
                        Height = h,
                        Texture = page,
                        UvMin = uvMin,
                        UvMax = uvMax,
                    };
                    return true;
                }
                finally
                {
                    // Runs on the return and on the continue alike; the image's pixels are gone
                    // after it.
                    Raylib.UnloadFontData(raw, 1);
                }
            }
        }
        return false;
    }

    private bool TryBuiltIn(int codepoint, int pixelSize, out GlyphInfo glyph)
    {
        glyph = default;
        if (_builtIn is null)
        {
            // Leaves before the flag is set, so that requests made without a window can be
            // repeated.
            if (!Raylib.IsWindowReady()) return false;
            _builtInTried = true;
            _builtIn = BuiltInFont.Load();
            if (_builtIn is null) return false;
        }
        return _builtIn.TryGet(codepoint, pixelSize, out glyph);
    }

    /// <summary>
    /// Glyphs handed out earlier refer to these textures and must not be drawn afterwards.
    /// </summary>
    public void Dispose()
    {
        _atlas.Destroy();
        _builtIn?.Texture.Destroy();
        _glyphs.Clear();
        _missing.Clear();
    }

    /// <summary>The window library's own small bitmap font, copied into an engine texture.</summary>
    private sealed class BuiltInFont
    {
        private readonly Dictionary<int, (Rectangle Rec, int OffsetX, int OffsetY, int Advance)> _glyphs = new();
        /// <summary>
        /// At least 1, since TryGet divides by it.
        /// </summary>
        private int _baseSize;

        public Texture2D Texture { get; private set; } = null!;

        public static unsafe BuiltInFont? Load()
        {
            var font = Raylib.GetFontDefault();
            if (font.Texture.Id == 0 || font.GlyphCount <= 0) return null;
            var image = Raylib.LoadImageFromTexture(font.Texture);
            if (image.Data == null) return null;
            try
            {
                // Guarantees four bytes per pixel with alpha last, which the copy loop's indexing
                // depends on.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var result = new BuiltInFont { _baseSize = Math.Max(1, font.BaseSize) };
                int w = image.Width, h = image.Height;
                var tex = new Texture2D(w, h) { Name = "Built-in font", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
                var src = (byte*)image.Data;
                var px = tex.RawPixels;
                for (int row = 0; row < h; row++)
                {
                    for (int col = 0; col < w; col++)
                    {
                        int s = (row * w + col) * 4;
                        // Rows are flipped, as the image starts at the top and the engine texture
                        // at the bottom: with h = 128, row 0 lands in row 127. Colour becomes
                        // white and only alpha is kept, so text can be tinted.
                        px[(h - 1 - row) * w + col] = new Color32(255, 255, 255, src[s + 3]);
                    }
                }
                tex.Apply();
                result.Texture = tex;
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    var g = font.Glyphs[i];
                    // Should a character occur twice, the later entry wins.
                    result._glyphs[g.Value] = (font.Recs[i], g.OffsetX, g.OffsetY, g.AdvanceX);
                }
                return result;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public bool TryGet(int codepoint, int pixelSize, out GlyphInfo glyph)
        {
            glyph = default;
            if (!_glyphs.TryGetValue(codepoint, out var g)) return false;
            float scale = pixelSize / (float)_baseSize;
            float tw = Texture.Width, th = Texture.Height;
            // An advance of 0 falls back to the rectangle's width, and one unscaled pixel is added
            // as spacing: width 5 at scale 2 gives (5 + 1) * 2 = 12. V is turned over to match the
            // flipped rows: a rectangle at Y 0, 10 high in a 128-pixel texture, spans 1 - 10/128
            // to 1.
            glyph = new GlyphInfo
            {
                Codepoint = codepoint,
                Advance = ((g.Advance > 0 ? g.Advance : g.Rec.Width) + 1f) * scale,
                BearingX = g.OffsetX * scale,
                BearingY = (_baseSize - g.OffsetY) * scale,
                Width = g.Rec.Width * scale,
                Height = g.Rec.Height * scale,
                Texture = Texture,
                UvMin = new Vector2(g.Rec.X / tw, 1f - (g.Rec.Y + g.Rec.Height) / th),
                UvMax = new Vector2((g.Rec.X + g.Rec.Width) / tw, 1f - g.Rec.Y / th),
            };
            return true;
        }
    }
}
