/*
 * Checks the picture types: pixel access, PNG encoding and loading, sampling, pooled render
 * textures, sprites and size limits. Sample supplies a small known picture to most of the texture
 * tests. Its Version counter tells whether a change was published, so several tests compare it
 * before and after a call.
 */
using Engine;
using StbImageSharp;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// Red gives the column and green the row, so all six pixels differ and a flip or swap shows
    /// up; pixel (1, 0), for example, is (80, 0, 7, 101).
    /// </summary>
    private static Texture2D Sample()
    {
        var t = new Texture2D(3, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 80), (byte)(y * 200), 7, (byte)(100 + x + y)));
        t.Apply();
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsPixelsAndPutsRowZeroAtTheBottom()
    {
        var t = Sample();
        byte[] png = t.EncodeToPNG();

        // The file's first row is the picture's top row (y = 1).
        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(new byte[] { 0, 200, 7, 101 }, decoded.Data[..4]);
        // A row is 3 pixels of 4 bytes, so byte 12 starts the second row of the file, which is y =
        // 0.
        Assert.Equal(new byte[] { 0, 0, 7, 100 }, decoded.Data[12..16]);

        // Starts at another size to show that loading resizes the picture to 3 x 2.
        var back = new Texture2D(1, 1);
        int version = back.Version;
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        Assert.True(back.Version > version);
    }

    [Fact]
    public void BadImageBytesLeaveThePictureAlone()
    {
        var t = Sample();
        int version = t.Version;
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.False(t.LoadImage(null));
        Assert.Equal((3, 2, version), (t.Width, t.Height, t.Version));
        Assert.Equal(Sample().GetPixels32(), t.GetPixels32());
    }

    [Fact]
    public void WritesReachHostsOnApplyAndSamplingWraps()
    {
        var t = Sample();
        int version = t.Version;
        t.SetPixel(0, 0, Color.red);
        // Writing a pixel leaves the version alone; only Apply raises it, by one.
        Assert.Equal(version, t.Version);
        t.Apply();
        Assert.Equal(version + 1, t.Version);

        t.WrapMode = TextureWrapMode.Repeat;
        // On a 3 x 2 picture, (3, 2) is one full width and height past (0, 0).
        Assert.Equal(t.GetPixel32(0, 0), t.GetPixel32(3, 2));
        t.WrapMode = TextureWrapMode.Clamp;
        Assert.Equal(t.GetPixel32(2, 1), t.GetPixel32(10, 10));
        // 0.99 of 3 columns is 2.97, so column 2; -5 is clamped to row 0.
        Assert.Equal(t.GetPixel32(2, 0), t.SampleNearest(0.99f, -5f));
    }

    [Fact]
    public void TemporaryRenderTexturesAreReusedThenCollected()
    {
        // The pool is static, so textures left by other tests are dropped first.
        RenderTexture.ClearTemporaryPool();
        var a = RenderTexture.GetTemporary(64, 32, 0);
        var b = RenderTexture.GetTemporary(64, 32, 0);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 0));
        // The size matches but the third argument does not, so this cannot share a texture with
        // the others.
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24));

        RenderTexture.ReleaseTemporary(b);
        // A released texture survives exactly TemporaryLifetimeFrames collections and dies in the
        // next one. Texture a was handed out again above, so it is in use and not collected.
        for (int i = 0; i < RenderTexture.TemporaryLifetimeFrames; i++) RenderTexture.CollectTemporaries();
        Assert.True(b.IsAlive);
        RenderTexture.CollectTemporaries();
        Assert.False(b.IsAlive);
        // The reference itself is still set; equality treats a destroyed object as null.
        Assert.True(b == null);
        Assert.True(a.IsAlive);
        RenderTexture.ClearTemporaryPool();
    }

    [Fact]
    public void SpriteUvsPivotAndQuad()
    {
        var tex = new Texture2D(200, 100);
        // UVs are the rectangle over the picture size: 50/200 to 150/200 across and 0 to 50/100
        // up. At 50 pixels per unit the quad is 2 x 1 units, and the pivot at bottom centre puts
        // it at x -1 to 1, y 0 to 1.
        var s = Sprite.Create(tex, new PixelRect(50, 0, 100, 50), new System.Numerics.Vector2(0.5f, 0f), 50f, new System.Numerics.Vector4(4, 4, 4, 4));
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0f), s.UvMin);
        Assert.Equal(new System.Numerics.Vector2(0.75f, 0.5f), s.UvMax);
        Assert.Equal(new System.Numerics.Vector2(-1f, 0f), s.LocalMin);
        Assert.Equal(new System.Numerics.Vector2(1f, 1f), s.LocalMax);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, s.Mesh.Triangles);
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new PixelRect(300, 0, 10, 10), default));
    }

    /// <summary>
    /// The constructors are wrapped in functions so that they run, and throw, inside the test.
    /// </summary>
    public static TheoryData<string, Func<object?>> PastThePictureLimit => new()
    {
        { "a wide picture", () => new Texture2D(InputLimits.MaxPictureWidth + 1, 1) },
        { "a tall picture", () => new Texture2D(1, InputLimits.MaxPictureHeight + 1, TextureFormat.RGBA32, false) },
        { "a render texture", () => new RenderTexture(16, InputLimits.MaxPictureHeight + 1, 0) },
        { "a script's 32768 x 32768", () => new Texture2D(32768, 32768) },
    };

    /// <summary>Pictures are refused past the picture limits before anything is allocated for them.</summary>
    [Theory]
    [MemberData(nameof(PastThePictureLimit))]
    public void A_texture_past_the_picture_limit_is_refused(string name, Func<object?> make)
    {
        // The bound of 1 MiB leaves room for the exception and its message, whereas 32768 x 32768
        // pixels of 4 bytes would take 4 GiB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ArgumentOutOfRangeException>(make);
        Assert.Contains("past InputLimits.MaxPictureWidth x MaxPictureHeight", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, name);
    }

    [Fact]
    public void A_resize_past_the_picture_limit_leaves_the_picture_as_it_was()
    {
        using var log = new LogCapture();
        var t = Sample();
        // Unlike the constructors, Resize reports the limit by returning false and logging an
        // error.
        Assert.False(t.Resize(InputLimits.MaxPictureWidth + 1, 2));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(80, 0, 7, 101), t.GetPixel32(1, 0));
        Assert.True(log.Contains(LogType.Error, "past InputLimits.MaxPictureWidth"));
    }
}
