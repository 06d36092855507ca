using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A picture held in memory as RGBA32 pixels, row 0 at the bottom (PNG files store the top
/// row first; <see cref="LoadImage"/> and <see cref="EncodeToPNG"/> flip). Pixel writes take
/// effect for hosts on <see cref="Apply()"/>, which bumps <see cref="Texture.Version"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_white;
    private Color32[] _pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : base(string.Empty, width, height)
    {
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
    }

    public TextureFormat Format { get; }
    public bool MipChain { get; }

    /// <summary>A shared 4x4 opaque white picture, for draws without a texture.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_white is null || !s_white.IsAlive)
            {
                var t = new Texture2D(4, 4) { Name = "White", FilterMode = FilterMode.Point };
                Array.Fill(t._pixels, Color32.white);
                t.Apply();
                s_white = t;
            }
            return s_white;
        }
    }

    /// <summary>The pixel array itself (row 0 at the bottom), for hosts and the rasteriser.</summary>
    internal Color32[] RawPixels => _pixels;

    internal ReadOnlySpan<Color32> PixelSpan => _pixels;

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];

    /// <summary>Nearest pixel at texture coordinates (u, v), honouring <see cref="Texture.WrapMode"/>.</summary>
    public Color32 SampleNearest(float u, float v)
    {
        int x = (int)MathF.Floor(u * Width);
        int y = (int)MathF.Floor(v * Height);
        return _pixels[Index(x, y)];
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _pixels[y * Width + x] = color;
        }
    }

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _pixels[y * Width + x] = color;
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _pixels[i];
        return result;
    }

    /// <summary>The pixels of a block, row by row from its bottom row.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                result[row * blockWidth + col] = _pixels[(y + row) * Width + x + col];
            }
        }
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length, _pixels.Length);
        for (int i = 0; i < _pixels.Length; i++) _pixels[i] = colors[i];
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(colors.Length, blockWidth * blockHeight);
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                _pixels[(y + row) * Width + x + col] = colors[row * blockWidth + col];
            }
        }
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length, _pixels.Length);
        colors.CopyTo(_pixels, 0);
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        CheckLength(colors.Length, _pixels.Length);
        colors.CopyTo(_pixels);
    }

    /// <summary>Fills every pixel with one colour (hosts see it after <see cref="Apply()"/>).</summary>
    public void Fill(Color32 color) => Array.Fill(_pixels, color);

    /// <summary>Publishes pixel changes to hosts.</summary>
    public void Apply() => BumpVersion();

    public void Apply(bool updateMipmaps) => BumpVersion();

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (!WithinPictureLimit(width, height))
        {
            Log.Error("Texture2D.Resize " + Name + ": " + width + "x" + height + " is past InputLimits.MaxPictureWidth x MaxPictureHeight ("
                + InputLimits.MaxPictureWidth + "x" + InputLimits.MaxPictureHeight + ")");
            return false;
        }
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        BumpVersion();
        return true;
    }

    /// <summary>
    /// Copies a block of the active render texture (<see cref="RenderTexture.Active"/>, or the
    /// screen when none is active) into this picture at (destX, destY). Coordinates have their
    /// origin at the bottom left of both pictures. The current <see cref="RenderHost"/> brings
    /// the source's pixels back first; without a host nothing is copied and false is returned.
    /// Parts of the block outside either picture are skipped.
    /// </summary>
    public bool ReadPixels(int x, int y, int blockWidth, int blockHeight, int destX, int destY)
    {
        var source = RenderTexture.Active;
        Texture2D? pixels = RenderHost.Current?.ReadBack(source);
        if (pixels is null) return false;
        for (int row = 0; row < blockHeight; row++)
        {
            int sy = y + row, dy = destY + row;
            if ((uint)sy >= (uint)pixels.Height || (uint)dy >= (uint)Height) continue;
            for (int col = 0; col < blockWidth; col++)
            {
                int sx = x + col, dx = destX + col;
                if ((uint)sx >= (uint)pixels.Width || (uint)dx >= (uint)Width) continue;
                _pixels[dy * Width + dx] = pixels._pixels[sy * pixels.Width + sx];
            }
        }
        return true;
    }

    /// <summary>
    /// Decodes a PNG (or JPEG, BMP, TGA, or the EXR of baked lightmaps) file's bytes into this picture, resizing it.
    /// Returns false and leaves the picture unchanged when the bytes are not a picture, or (logged) when its
    /// header declares a size past <see cref="InputLimits.MaxPictureWidth"/> x <see cref="InputLimits.MaxPictureHeight"/>.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (data is null || data.Length == 0) return false;
        if (ExrImage.IsExr(data)) return LoadExr(data);
        ImageResult image;
        try
        {
            if (!PngChunksFit(data))
            {
                Log.Error("Texture2D.LoadImage " + Name + ": refused a PNG whose chunk declares more bytes than the file holds");
                return false;
            }
            // The size comes from the header, before a pixel is decoded: a small file may declare a huge picture.
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is null) return false;
            if (info.Value.Width > InputLimits.MaxPictureWidth || info.Value.Height > InputLimits.MaxPictureHeight)
            {
                Log.Error("Texture2D.LoadImage " + Name + ": refused a picture of " + info.Value.Width + "x" + info.Value.Height
                    + ", past InputLimits.MaxPictureWidth x MaxPictureHeight (" + InputLimits.MaxPictureWidth + "x" + InputLimits.MaxPictureHeight + ")");
                return false;
            }
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (image?.Data is null || image.Width <= 0 || image.Height <= 0) return false;
        int w = image.Width, h = image.Height;
        var pixels = new Color32[w * h];
        var src = image.Data;
        for (int row = 0; row < h; row++)
        {
            int srcRow = (h - 1 - row) * w * 4;
            for (int col = 0; col < w; col++)
            {
                int s = srcRow + col * 4;
                pixels[row * w + col] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
            }
        }
        Width = w;
        Height = h;
        _pixels = pixels;
        BumpVersion();
        return true;
    }

    /// <summary>
    /// An EXR picture (the subset <see cref="ExrImage"/> reads), its linear values halved into 8 bits as
    /// lightmaps keep them; a file it cannot read is logged with the reason and leaves the picture unchanged.
    /// </summary>
    private bool LoadExr(byte[] data)
    {
        var pixels = ExrImage.Decode(data, out int w, out int h, out string problem);
        if (pixels is null)
        {
            Log.Error("Texture2D.LoadImage " + Name + ": not a readable EXR picture: " + problem);
            return false;
        }
        Width = w;
        Height = h;
        _pixels = pixels;
        BumpVersion();
        return true;
    }

    /// <summary>True when <paramref name="data"/> starts as an EXR file (whose faults <see cref="LoadImage"/> logs itself).</summary>
    internal static bool IsExr(ReadOnlySpan<byte> data) => ExrImage.IsExr(data);

    /// <summary>
    /// False for a PNG whose chunk declares a length past the end of the file: the decoder reserves a chunk's
    /// declared length before reading it, so a few bytes could make it allocate up to a gigabyte. Other formats pass.
    /// </summary>
    private static bool PngChunksFit(byte[] data)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) return true;
        long pos = 8;
        while (pos + 8 <= data.Length)
        {
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)pos, 4));
            // length, type, data, checksum
            if (pos + 12 + length > data.Length) return false;
            if (data.AsSpan((int)pos + 4, 4).SequenceEqual("IEND"u8)) return true;
            pos += 12 + length;
        }
        return true;
    }

    /// <summary>The picture as PNG file bytes (8-bit RGBA, top row first as the format wants).</summary>
    public byte[] EncodeToPNG()
    {
        var data = new byte[Width * Height * 4];
        for (int row = 0; row < Height; row++)
        {
            int dstRow = (Height - 1 - row) * Width * 4;
            for (int col = 0; col < Width; col++)
            {
                var p = _pixels[row * Width + col];
                int d = dstRow + col * 4;
                data[d] = p.r;
                data[d + 1] = p.g;
                data[d + 2] = p.b;
                data[d + 3] = p.a;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private int Index(int x, int y)
    {
        x = Wrap(x, Width);
        y = Wrap(y, Height);
        return y * Width + x;
    }

    private int Wrap(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
        switch (WrapMode)
        {
            case TextureWrapMode.Clamp:
                return Math.Clamp(i, 0, size - 1);
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                int m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }
            default:
                return ((i % size) + size) % size;
        }
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
        {
            throw new ArgumentException($"block ({x}, {y}, {w}x{h}) is outside the {Width}x{Height} picture");
        }
    }

    private static void CheckLength(int got, int want)
    {
        if (got != want)
        {
            throw new ArgumentException("expected " + want + " colours, got " + got);
        }
    }
}
