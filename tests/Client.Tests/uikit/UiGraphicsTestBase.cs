/*
 * Gives graphics tests a canvas, builders for rectangles, textures and sprites, and readers for
 * finished meshes. The constructor makes the canvas first, because MakeRect parents to it by
 * default and MakeGraphic builds on MakeRect. Tests then call Mesh, which runs a frame, and
 * compare the vertices through XY, UV and Near.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UiKit;

/// <summary>An engine loop with a canvas and helpers to build graphics and read their meshes.</summary>
public abstract class UiGraphicsTestBase : ClientTestBase
{
    protected static readonly Vector2 Half = new(0.5f, 0.5f);

    protected UiGraphicsTestBase()
    {
        Canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
    }

    protected Canvas Canvas { get; }

    protected RectTransform MakeRect(string name, Vector2 size, Vector2? pivot = null, Transform? parent = null)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent ?? Canvas.Transform, false);
        // Anchors and pivot default to the centre with no offset, so a 200 x 100 rectangle has
        // local corners at ±100 and ±50.
        rt.SetValues(Half, Half, pivot ?? Half, Vector2.Zero, size);
        return rt;
    }

    protected T MakeGraphic<T>(Vector2 size, Vector2? pivot = null) where T : Component =>
        MakeRect(typeof(T).Name, size, pivot).SceneObject.AddComponent<T>();

    /// <summary>Runs a frame (the UI rebuilds dirty graphics) and returns the built vertices.</summary>
    protected UIVertex[] Mesh(Graphic g)
    {
        // Changes to a graphic reach its mesh only when a frame runs; reading without this step
        // would return the previous vertices.
        Step();
        return g.MeshVertices.ToArray();
    }

    protected static Vector2 XY(UIVertex v) => new(v.position.X, v.position.Y);

    protected static Vector2 UV(UIVertex v) => new(v.uv0.X, v.uv0.Y);

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static Texture2D MakeTexture(int w, int h) => new(w, h);

    protected static Sprite MakeSprite(int w, int h, Vector4 border = default, float ppu = 100f) =>
        Sprite.Create(new Texture2D(w, h), new PixelRect(0, 0, w, h), Half, ppu, border);
}

/// <summary>A graphic that draws the quads it is given (in stream order: corners 0, 1, 2, 3).</summary>
public sealed class QuadsGraphic : MaskableGraphic
{
    /// <summary>
    /// A plain list: editing it does not by itself mark the graphic for a rebuild.
    /// </summary>
    public readonly List<(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax)> Quads = new();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        foreach (var q in Quads) vh.AddRectQuad(Rect.MinMaxRect(q.Min.X, q.Min.Y, q.Max.X, q.Max.Y), Color, q.UvMin, q.UvMax);
    }
}
