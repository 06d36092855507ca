using Engine;

namespace Engine.Tests.Desktop;

public partial class ShaderWindowTests
{
    /// <summary>
    /// Draws each list in its own submission (no batch spans two) and counts the draw calls. The picture is
    /// a copy: the window reads the screen back into one texture each time.
    /// </summary>
    private (Texture2D Pic, int Calls) DrawCounted(params RenderList[] lists)
    {
        _window.BeginFrame();
        foreach (var l in lists) _window.Submit(l);
        int calls = _window.DrawCalls;
        var screen = _window.ReadBack(null)!;
        var pic = new Texture2D(screen.Width, screen.Height);
        pic.SetPixels32(screen.GetPixels32());
        _window.Present();
        return (pic, calls);
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(4, 4) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1f, 0.8f, 0.2f, 1f) : new Color(0.2f, 0.4f, 1f, 0.6f));
        t.Apply();
        return t;
    }

    private static void AssertSamePixels(Texture2D want, Texture2D got)
    {
        int differ = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                Color32 a = want.GetPixel32(x, y), b = got.GetPixel32(x, y);
                if (Math.Abs(a.r - b.r) > 1 || Math.Abs(a.g - b.g) > 1 || Math.Abs(a.b - b.b) > 1) differ++;
            }
        Assert.Equal(0, differ);
    }

    // Overlapping fish of one texture, each with its own tint, hit flash, ice and fade: one draw call for
    // all of them, the same picture as drawn one by one (overlaps blend in list order).
    [Theory]
    [InlineData(ShippedShaders.Fish)]
    [InlineData(ShippedShaders.Sprite)]
    public void SpritesOfOneTextureAreOneDrawCallWithTheSamePixels(string shader)
    {
        var tex = Checker();
        var m = Mat(shader);
        m.MainTexture = tex;
        var draws = new List<MeshDraw>();
        for (int i = 0; i < 12; i++)
        {
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", new Color(1f - i * 0.05f, 0.5f + i * 0.04f, 1f, 0.7f + i * 0.02f));
            block.SetFloat("_Hit", i % 3 == 0 ? 1f : 0f);
            block.SetColor("_Hit_Color", new Color(1f, 0.2f * (i % 4), 0.3f, 1f));
            block.SetFloat("_FrezonToggle", i % 4 == 1 ? 0.3f : 0f);
            block.SetFloat("_Alpha", i % 5 == 2 ? 0.4f : 1f);
            draws.Add(Rect(m, -66 + i * 12, -30 + (i % 4) * 16, 24, 20, block));
        }

        var together = Cleared();
        foreach (var d in draws) together.AddMesh(d);
        var alone = new List<RenderList> { Cleared() };
        foreach (var d in draws)
        {
            var one = new RenderList();
            one.AddMesh(d);
            alone.Add(one);
        }

        var (batched, batchedCalls) = DrawCounted(together);
        var (separate, separateCalls) = DrawCounted(alone.ToArray());
        Assert.Equal((1, 12), (batchedCalls, separateCalls));
        AssertSamePixels(separate, batched);
    }

    // A draw with another texture between draws of one ends the batch: three draw calls, in list order.
    [Fact]
    public void ADrawThatDiffersInASharedValueEndsTheBatch()
    {
        var a = Mat(ShippedShaders.Sprite);
        a.MainTexture = Checker();
        var b = Mat(ShippedShaders.Sprite);
        b.MainTexture = Solid(2, 2, Color.green);
        var list = Cleared();
        list.AddMesh(Rect(a, -40, 0, 30, 30));
        list.AddMesh(Rect(a, -30, 0, 30, 30));
        list.AddMesh(Rect(b, -20, 0, 30, 30));
        list.AddMesh(Rect(a, -10, 0, 30, 30));
        list.AddMesh(Rect(a, 0, 0, 30, 30));
        var (pic, calls) = DrawCounted(list);
        Assert.Equal(3, calls);
        // the third draw lies over the first two and under the last two
        Pixels.AssertNear(new Color32(0, 255, 0, 255), At(pic, -32, 0));
        Assert.NotEqual(new Color32(0, 255, 0, 255), At(pic, -12, 0));
    }
}
