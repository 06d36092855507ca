using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

// The work the window leaves out where it cannot change a pixel: the same pictures as drawn in full.
public partial class ShaderWindowTests
{
    /// <summary>A 32 x 16 picture: a soft-edged oval in the middle, clear all round it.</summary>
    private static Texture2D Oval()
    {
        var t = new Texture2D(32, 16) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
            {
                float dx = (x + 0.5f - 17f) / 11f, dy = (y + 0.5f - 8f) / 5f;
                float a = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) * 30f, 0f, 1f);
                t.SetPixel(x, y, new Color(0.9f, 0.3f + x / 64f, 0.2f + y / 32f, a));
            }
        t.Apply();
        return t;
    }

    // Sprites of a picture with clear borders, turned, scaled and between pixels, batched (their
    // outlines drawn) and one by one (their whole quads): the same pixels.
    [Theory]
    [InlineData(ShippedShaders.Fish)]
    [InlineData(ShippedShaders.Sprite)]
    public void APictureDrawnAsItsOutlineLooksTheSameAsItsQuad(string shader)
    {
        var tex = Oval();
        var m = Mat(shader);
        m.MainTexture = tex;
        Assert.True(new QuadOutlines().For(s_quad, 0, tex, new Vector4(1f, 1f, 0f, 0f)) is { Count: > 4 }, "the oval has an outline");
        var together = Cleared();
        var alone = new List<RenderList> { Cleared() };
        for (int i = 0; i < 10; i++)
        {
            var d = Rect(m, 0f, 0f, 1f, 1f);
            d.Model = Matrix4x4.CreateScale(40f + i * 3.3f, 20f + i * 1.7f, 1f) * Matrix4x4.CreateRotationZ(i * 0.61f)
                * Matrix4x4.CreateTranslation(-60f + i * 13.37f, -35f + (i % 4) * 21.3f, 0f);
            together.AddMesh(d);
            var one = new RenderList();
            one.AddMesh(d);
            alone.Add(one);
        }
        var (batched, calls) = DrawCounted(together);
        var (separate, _) = DrawCounted(alone.ToArray());
        Assert.Equal(1, calls);
        AssertSamePixels(separate, batched);
    }

    // Meshes of the transparent queue write no depth, so into a just-cleared screen they skip the depth
    // test; an opaque mesh writes depth and hides what is drawn behind it later.
    [Fact]
    public void DepthStillHidesWhatLiesBehindAnOpaqueMesh()
    {
        var transparent = Mat(ShippedShaders.Sprite, Color.red);
        var opaque = Mat(ShippedShaders.Sprite, Color.green);
        opaque.RenderQueue = 2000;
        var list = Cleared();
        list.AddMesh(Rect(transparent, -40, 0, 30, 30));
        var near = Rect(opaque, 0, 0, 30, 30);
        near.Model *= Matrix4x4.CreateTranslation(0, 0, -2f);
        list.AddMesh(near);
        list.AddMesh(Rect(transparent, 10, 0, 30, 30));
        var pic = Draw(list);
        Pixels.AssertNear(new Color32(255, 0, 0, 255), At(pic, -40, 0));
        Pixels.AssertNear(new Color32(0, 255, 0, 255), At(pic, 5, 0));
        Pixels.AssertNear(new Color32(255, 0, 0, 255), At(pic, 20, 0));
    }

    // A picture drawn one texel a pixel shows its texels as they are; half a pixel off, or scaled, it is
    // filtered; a see-through tint over an opaque picture still blends.
    [Fact]
    public void APictureOneTexelAPixelShowsItsTexelsAndOthersAreFiltered()
    {
        var tex = new Texture2D(20, 20) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 20; y++) for (int x = 0; x < 20; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : Color.black);
        tex.Apply();
        var m = Mat(ShippedShaders.Sprite);
        m.MainTexture = tex;
        var faded = Mat(ShippedShaders.Sprite, new Color(1f, 1f, 1f, 0.5f));
        faded.MainTexture = tex;
        var list = Cleared();
        list.AddMesh(Rect(m, -50, 0, 20, 20));
        list.AddMesh(Rect(m, -20.5f, 0, 20, 20));
        list.AddMesh(Rect(faded, 10, 0, 20, 20));
        list.AddMesh(Rect(m, 50, 0, 40, 40));
        var pic = Draw(list);
        for (int i = -5; i <= 5; i++)
        {
            var texel = At(pic, -50 + i + 0.5f, 0.5f);
            Assert.True(texel.r is 0 or 255 && texel.g == texel.r, "texel " + texel);
            Assert.Equal((i + 1) % 2 != 0 ? 255 : 0, texel.r);
        }
        // Half a pixel off: each pixel is half white, half black.
        Assert.InRange(At(pic, -20.5f + 0.5f, 0.5f).r, 100, 155);
        // Half seen-through: over the grey background, neither white nor black.
        Assert.InRange(At(pic, 10.5f, 0.5f).r, 160, 215);
        Assert.InRange(At(pic, 11.5f, 0.5f).r, 40, 80);
        // Twice the size: a pixel between texels takes some of each.
        Assert.InRange(At(pic, 50.5f, 0.5f).r, 120, 200);
    }
}
