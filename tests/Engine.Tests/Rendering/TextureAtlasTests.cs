/*
 * Checks how pictures are packed into one atlas texture: pixels copied intact, borders filled by
 * wrap mode, and unsuitable pictures refused. Pictures are added first, each getting an index, and
 * Build then lays them out so that Rect can be asked for that index.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class TextureAtlasTests
{
    /// <summary>A w x h picture whose pixel (x, y) is (x, y, id, 255).</summary>
    private static Texture2D Picture(int w, int h, byte id, TextureWrapMode wrap)
    {
        // The colour encodes the pixel's own position and picture, so a misplaced or foreign pixel
        // in the atlas can be told from its value.
        var t = new Texture2D(w, h) { WrapMode = wrap };
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel32(x, y, new Color32((byte)x, (byte)y, id, 255));
        t.Apply();
        return t;
    }

    // Each picture keeps its pixels, and its border holds what its own wrap mode reads past its edge.
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 4, 3)]
    [InlineData(TextureWrapMode.Clamp, 0, 0)]
    [InlineData(TextureWrapMode.Mirror, 0, 0)]
    public void PicturesKeepTheirPixelsAndTheirBorderFollowsTheirWrapMode(TextureWrapMode wrap, byte leftOfFirst, byte belowFirst)
    {
        var atlas = new TextureAtlas("test");
        var pictures = new[] { Picture(5, 4, 1, wrap), Picture(3, 6, 2, wrap), Picture(7, 2, 3, wrap) };
        foreach (var p in pictures) atlas.Add(p);
        // Adding a picture again returns its existing index instead of a new one.
        Assert.Equal(0, atlas.Add(pictures[0]));
        Assert.True(atlas.Build(padding: 2));
        var tex = atlas.Texture!;
        for (int i = 0; i < pictures.Length; i++)
        {
            var r = atlas.Rect(i);
            Assert.Equal((pictures[i].Width, pictures[i].Height), ((int)r.Width, (int)r.Height));
            for (int y = 0; y < r.Height; y++)
                for (int x = 0; x < r.Width; x++)
                    Assert.Equal(pictures[i].GetPixel32(x, y), tex.GetPixel32((int)r.X + x, (int)r.Y + y));
        }
        // In the 5 x 4 first picture, x = -1 reads column 4 and y = -1 reads row 3 under Repeat,
        // while Clamp and Mirror both read 0. The padding of 2 guarantees these neighbours exist.
        var first = atlas.Rect(0);
        var left = tex.GetPixel32((int)first.X - 1, (int)first.Y);
        var below = tex.GetPixel32((int)first.X, (int)first.Y - 1);
        Assert.Equal((leftOfFirst, (byte)0, (byte)1), (left.r, left.g, left.b));
        Assert.Equal(((byte)0, belowFirst, (byte)1), (below.r, below.g, below.b));
    }

    [Fact]
    public void PicturesThatDoNotFitOrDifferInFilterAreRefused()
    {
        var atlas = new TextureAtlas("small");
        Assert.Equal(0, atlas.Add(Picture(40, 40, 1, TextureWrapMode.Clamp)));
        var point = Picture(4, 4, 2, TextureWrapMode.Clamp);
        point.FilterMode = FilterMode.Point;
        Assert.Equal(-1, atlas.Add(point));
        Assert.Equal(-1, atlas.Add(null));
        // Gets index 1, so the two refused pictures took up no index.
        Assert.Equal(1, atlas.Add(Picture(40, 40, 3, TextureWrapMode.Clamp)));
        // Two 40-pixel pictures need 80 along one axis even without borders, which is over 64;
        // with 2 on each side they need 88, which fits in 128. The failed build keeps the
        // pictures, so the second call can succeed.
        Assert.False(atlas.Build(padding: 2, maxSize: 64));
        Assert.Null(atlas.Texture);
        Assert.True(atlas.Build(padding: 2, maxSize: 128));
        Assert.Equal(FilterMode.Bilinear, atlas.Texture!.FilterMode);
    }
}
