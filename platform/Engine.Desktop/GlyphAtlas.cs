using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Pages of glyph pictures filled shelf by shelf. Glyphs are only added, never moved, so
/// texture coordinates handed out stay valid; each page is an engine texture that the host
/// uploads again (at most once a frame, when it draws) after glyphs were added.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly int _pageSize;
    private readonly List<Texture2D> _pages = new();
    private int _shelfX, _shelfY, _shelfHeight;

    public GlyphAtlas(int pageSize = 1024)
    {
        _pageSize = pageSize;
    }

    public IReadOnlyList<Texture2D> Pages => _pages;

    /// <summary>
    /// Copies a coverage bitmap (rows top first, one byte per pixel) into the atlas as white
    /// with that alpha; returns the page and the texture coordinates of its box.
    /// </summary>
    public bool Add(ReadOnlySpan<byte> coverage, int width, int height, out Texture2D page, out Vector2 uvMin, out Vector2 uvMax)
    {
        page = null!;
        uvMin = uvMax = Vector2.Zero;
        if (width + Padding > _pageSize || height + Padding > _pageSize) return false;
        if (_pages.Count == 0 || _shelfX + width + Padding > _pageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_pages.Count == 0 || _shelfY + height + Padding > _pageSize)
        {
            var t = new Texture2D(_pageSize, _pageSize) { Name = "Glyphs " + (_pages.Count + 1), WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
            t.Fill(new Color32(255, 255, 255, 0));
            _pages.Add(t);
            _shelfX = _shelfY = _shelfHeight = 0;
        }
        page = _pages[^1];
        int x0 = _shelfX + Padding, y0 = _shelfY + Padding;
        var pixels = page.RawPixels;
        for (int row = 0; row < height; row++)
        {
            int y = y0 + (height - 1 - row);
            for (int col = 0; col < width; col++)
            {
                pixels[y * _pageSize + x0 + col] = new Color32(255, 255, 255, coverage[row * width + col]);
            }
        }
        page.Apply();
        _shelfX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height + Padding);
        uvMin = new Vector2(x0 / (float)_pageSize, y0 / (float)_pageSize);
        uvMax = new Vector2((x0 + width) / (float)_pageSize, (y0 + height) / (float)_pageSize);
        return true;
    }

    public void Destroy()
    {
        foreach (var p in _pages) p.Destroy();
        _pages.Clear();
    }
}
