/*
 * Checks that a clip component placed on a scroll area limits what is drawn below it: 3D models,
 * UI graphics and stencil masks. The tests build a small scene under a canvas, add the component
 * last, and call Step so that its start code runs against a finished layout. The outcome is then
 * read where the clip takes effect, which is the model's material, the vertex list of the render
 * pipeline or the shader of the mask's renderer.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.uikit;

public class ScrollViewEffectClipTests : WidgetTestBase
{
    [Fact]
    public void ModelsGetTheClipShaderAndTheWorldArea()
    {
        var canvasObject = new SceneObject("World", typeof(RectTransform), typeof(Canvas));
        canvasObject.GetComponent<Canvas>()!.RenderMode = RenderMode.WorldSpace;
        // At a scale of 0.01 the centred 200 x 100 area spans 2 x 1 world units, hence the
        // expected corners (-1, -0.5) and (1, 0.5).
        canvasObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var area = MakeRect("Area", canvasObject.Transform, Vector2.Zero, new Vector2(200, 100));
        var model = new SceneObject("Model");
        model.Transform.SetParent(area, false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
        area.SceneObject.AddComponent<ScrollViewEffectClip>();
        Step();
        var material = renderer.Material!;
        // The shader assigned above must be swapped for its clipping variant, found by the name
        // suffix. The area is packed as min x, min y, max x, max y.
        Assert.Equal("Unlit/TextureScrollViewClip", material.ShaderName);
        var v = material.GetVector("_Area");
        Assert.True(Vector4.Distance(new Vector4(-1, -0.5f, 1, 0.5f), v) < 1e-5f, v.ToString());
    }

    [Fact]
    public void EveryGraphicBelowIsClippedToTheAreaOnScreen()
    {
        // An overlay canvas: world units are pixels, so the area is the view's screen rectangle.
        var canvas = MakeCanvas();
        var area = MakeRect("Area", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        // The red channel, 1 to 6 in this test, serves as an id that links vertices in the render
        // list back to their graphic.
        area.SceneObject.AddComponent<Image>().Color = new Color32(1, 1, 1, 255);
        var label = MakeRect("Label", area, new Vector2(-90, 0), new Vector2(80, 30)).SceneObject.AddComponent<Text>();
        label.text = "0";
        label.Color = new Color32(2, 2, 2, 255);
        MakeRect("Image", area, new Vector2(100, 0), new Vector2(60, 60)).SceneObject.AddComponent<Image>().Color = new Color32(3, 3, 3, 255);
        MakeRect("Raw", area, new Vector2(-100, 40), new Vector2(60, 60)).SceneObject.AddComponent<RawImage>().Color = new Color32(4, 4, 4, 255);
        MakeRect("Plain", area, new Vector2(0, -50), new Vector2(60, 60)).SceneObject.AddComponent<UIGraphic>().Color = new Color32(5, 5, 5, 255);
        var masked = MakeRect("Mask", area, new Vector2(90, 0), new Vector2(100, 100));
        masked.SceneObject.AddComponent<RectMask2D>();
        MakeRect("InMask", masked, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Image>().Color = new Color32(6, 6, 6, 255);
        var far = MakeRect("Far", area, new Vector2(400, 0), new Vector2(20, 20)).SceneObject.AddComponent<Image>();
        Step(); // the canvas is placed first: the clip reads the area once, at its start
        area.SceneObject.AddComponent<ScrollViewEffectClip>();
        Step();

        var clips = new Dictionary<byte, PixelRect?>();
        var list = RenderPipeline.List;
        for (int i = 0; i < list.UiCount; i++)
        {
            ref readonly var d = ref list.GetUi(i);
            // Null records a draw without a clip, which keeps it distinct from a draw clipped to
            // some rectangle.
            foreach (var v in list.UiVertices(d)) clips[v.color.r] = d.Clipped ? d.ClipRect : null;
        }
        var view = new PixelRect(540, 310, 200, 100);
        Assert.Null(clips[1]); // the view's own graphic is not below it
        foreach (byte below in new byte[] { 2, 3, 4, 5 }) Assert.Equal(view, clips[below]);
        // The mask spans x 40 to 140 from the centre and the area ends at 100, so 60 pixels
        // remain, starting at 640 + 40 = 680.
        Assert.Equal(new PixelRect(680, 310, 60, 100), clips[6]); // a mask below narrows the clip
        // Its left edge at 390 lies beyond the area's right edge at 100, so it is culled, seen
        // here as depth -1.
        Assert.Equal(-1, far.Depth);
    }

    [Fact]
    public void AStencilMaskBelowKeepsWritingTheStencilInsideTheArea()
    {
        var canvas = MakeCanvas();
        var area = MakeRect("Area", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        var rect = MakeRect("Masked", area, Vector2.Zero, new Vector2(100, 50));
        // The object is off while the mask is added, so that the material is in place before the
        // mask is enabled.
        rect.SceneObject.SetActive(false);
        rect.SceneObject.AddComponent<RectMask3D>().material = new Material(Shader.Find(ShippedShaders.Mask3D));
        rect.SceneObject.SetActive(true);
        area.SceneObject.AddComponent<ScrollViewEffectClip>();
        Step();
        var shader = rect.SceneObject.GetComponent<RectMask3D>()!.mask3D!.GetComponent<MeshRenderer>()!.Material!.Shader;
        Assert.NotNull(shader);
        Assert.True(shader!.WritesStencil && shader.ClipsToArea, shader.Name);
    }
}
