namespace Engine;

/// <summary>
/// Pictures packed into one texture, so that sprites of them share a texture (and the host draws them
/// in one batch). Pictures are added, then <see cref="Build"/> packs them in rows, tallest first. Each
/// picture gets a border of <c>padding</c> pixels read past its edge the way its own wrap mode reads
/// there (repeat: from the opposite edge; clamp: its edge pixels; mirror: mirrored), so that filtering
/// up to its rim samples what it sampled in its own texture. All pictures share the first one's filter.
/// </summary>
public sealed class TextureAtlas
{
    private readonly string _name;
    private readonly List<Texture2D> _pictures = new();
    private PixelRect[] _rects = [];

    public TextureAtlas(string name)
    {
        _name = name ?? string.Empty;
    }

    /// <summary>The packed texture; null until <see cref="Build"/> succeeded.</summary>
    public Texture2D? Texture { get; private set; }

    public int Count => _pictures.Count;

    /// <summary>Adds a picture (before <see cref="Build"/>); its index, or -1 for a missing one or one of another filter.</summary>
    public int Add(Texture2D? picture)
    {
        if (picture is null || !picture.IsAlive || Texture is not null) return -1;
        if (_pictures.Count > 0 && picture.FilterMode != _pictures[0].FilterMode) return -1;
        int known = _pictures.IndexOf(picture);
        if (known >= 0) return known;
        _pictures.Add(picture);
        return _pictures.Count - 1;
    }

    /// <summary>Where picture <paramref name="index"/> lies in <see cref="Texture"/>, in pixels (origin bottom left).</summary>
    public PixelRect Rect(int index) => (uint)index < (uint)_rects.Length ? _rects[index] : default;

    /// <summary>
    /// Packs the pictures into a square-ish texture of at most <paramref name="maxSize"/> pixels a side;
    /// false (no texture) when there is nothing to pack or they do not fit.
    /// </summary>
    public bool Build(int padding = 2, int maxSize = 2048)
    {
        if (Texture is not null) return true;
        if (_pictures.Count == 0 || padding < 0 || maxSize < 1) return false;
        var order = Enumerable.Range(0, _pictures.Count).OrderByDescending(i => _pictures[i].Height).ThenBy(i => i).ToArray();
        var rects = new PixelRect[_pictures.Count];
        for (int width = 64; width <= maxSize; width *= 2)
        {
            if (TryPlace(order, padding, width, maxSize, rects, out int height))
            {
                Texture = Compose(rects, padding, width, height);
                _rects = rects;
                return true;
            }
        }
        return false;
    }

    private bool TryPlace(int[] order, int padding, int width, int maxHeight, PixelRect[] rects, out int height)
    {
        int x = 0, y = 0, row = 0;
        height = 0;
        foreach (int i in order)
        {
            var p = _pictures[i];
            int w = p.Width + 2 * padding, h = p.Height + 2 * padding;
            if (w > width) return false;
            if (x + w > width)
            {
                y += row;
                x = row = 0;
            }
            if (y + h > maxHeight) return false;
            rects[i] = new PixelRect(x + padding, y + padding, p.Width, p.Height);
            x += w;
            row = Math.Max(row, h);
        }
        height = y + row;
        return true;
    }

    private Texture2D Compose(PixelRect[] rects, int padding, int width, int height)
    {
        var atlas = new Texture2D(width, height) { Name = _name, WrapMode = TextureWrapMode.Clamp, FilterMode = _pictures[0].FilterMode };
        var into = atlas.RawPixels;
        for (int i = 0; i < _pictures.Count; i++)
        {
            var p = _pictures[i];
            var from = p.PixelSpan;
            int x0 = (int)rects[i].X, y0 = (int)rects[i].Y;
            for (int y = -padding; y < p.Height + padding; y++)
            {
                int sy = Wrap(y, p.Height, p.WrapMode);
                for (int x = -padding; x < p.Width + padding; x++)
                    into[(y0 + y) * width + x0 + x] = from[sy * p.Width + Wrap(x, p.Width, p.WrapMode)];
            }
        }
        atlas.Apply();
        return atlas;
    }

    /// <summary>The pixel a texture of <paramref name="size"/> pixels reads at <paramref name="at"/> under <paramref name="mode"/>.</summary>
    private static int Wrap(int at, int size, TextureWrapMode mode)
    {
        if ((uint)at < (uint)size) return at;
        switch (mode)
        {
            case TextureWrapMode.Repeat:
                return ((at % size) + size) % size;
            case TextureWrapMode.Mirror:
            {
                int period = 2 * size, m = ((at % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }
            default:
                return Math.Clamp(at, 0, size - 1);
        }
    }
}
