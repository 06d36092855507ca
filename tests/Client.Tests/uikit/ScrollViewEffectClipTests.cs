using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.uikit;

public class ScrollViewEffectClipTests : WidgetTestBase
{
    [Fact]
    public void ModelsGetTheClipShaderAndTheWorldArea()
    {
        var canvasObject = new SceneObject("World", typeof(RectTransform), typeof(Canvas));
        canvasObject.GetComponent<Canvas>()!.RenderMode = RenderMode.WorldSpace;
        canvasObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var area = MakeRect("Area", canvasObject.Transform, Vector2.Zero, new Vector2(200, 100));
        var model = new SceneObject("Model");
        model.Transform.SetParent(area, false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
        area.SceneObject.AddComponent<ScrollViewEffectClip>();
        Step();
        var material = renderer.Material!;
        Assert.Equal("Unlit/TextureScrollViewClip", material.ShaderName);
        var v = material.GetVector("_Area");
        Assert.True(Vector4.Distance(new Vector4(-1, -0.5f, 1, 0.5f), v) < 1e-5f, v.ToString());
    }
}
