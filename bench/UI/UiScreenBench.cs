/*
 * Measures one engine frame over a fixed canvas of images and labels under three loads: all
 * graphics marked dirty, none touched, or five images recoloured. Setup builds the scene once and
 * keeps the graphics in arrays, so the benchmarks only mark or recolour existing objects and then
 * step the shared loop. Each returns the UI vertex count of the render list after the step, which
 * gives the benchmark a result to consume.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// One UI frame (layout, graphic rebuilds and draw recording) of a screen of 500 graphics:
/// 400 images and 100 labels of 20 characters (2,000 glyphs). The baseline rebuilds every graphic
/// every frame; the UI cycle rebuilds only what changed: nothing, or a few graphics.
/// </summary>
[MemoryDiagnoser]
public class UiScreenBench
{
    private EngineLoop? _loop;
    private string? _dataRoot;
    private Graphic[] _graphics = Array.Empty<Graphic>();
    private Image[] _images = Array.Empty<Image>();
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _dataRoot = Path.Combine(Path.GetTempPath(), "bench-ui-" + Guid.NewGuid().ToString("N"));
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _dataRoot });
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        new SceneObject("EventSystem", typeof(EventSystem));
        var graphics = new List<Graphic>();
        var images = new List<Image>();
        for (int i = 0; i < 400; i++)
        {
            // Forty columns by ten rows, 30 apart: image 41 has column 1 and row 1, so it sits at
            // (-570, -270).
            var rt = Rect("Image" + i, canvas.Transform, new Vector2(-600 + (i % 40) * 30, -300 + (i / 40) * 30), new Vector2(28, 28));
            var img = rt.SceneObject.AddComponent<Image>();
            img.Color = new Color(i % 7 / 7f, 0.5f, 0.5f, 1f);
            graphics.Add(img);
            images.Add(img);
        }
        for (int i = 0; i < 100; i++)
        {
            var rt = Rect("Label" + i, canvas.Transform, new Vector2(-500 + (i % 5) * 250, 40 + (i / 5) * 15), new Vector2(240, 14));
            var text = rt.SceneObject.AddComponent<Text>();
            text.FontSize = 12;
            // D3 pads the index to three digits, so label 7 reads 007 and each text stays at 20
            // characters.
            text.text = "Label " + i.ToString("D3") + " 你好世界 abcde";
            graphics.Add(text);
        }
        _graphics = graphics.ToArray();
        _images = images.ToArray();
        // These frames run in the setup so that first-frame work stays out of the measured steps.
        for (int i = 0; i < 3; i++) _loop.Step(1f / 30f);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SetValues(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size);
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        if (_dataRoot is not null && Directory.Exists(_dataRoot)) Directory.Delete(_dataRoot, true);
    }

    [Benchmark(Baseline = true)]
    public int RebuildEveryGraphicEachFrame()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
        _loop!.Step(1f / 30f);
        return RenderPipeline.List.UiVertexCount;
    }

    [Benchmark]
    public int NothingDirty()
    {
        _loop!.Step(1f / 30f);
        return RenderPipeline.List.UiVertexCount;
    }

    [Benchmark]
    public int FiveImagesChange()
    {
        _tick++;
        // The window moves five images per call and wraps at the array's end: tick 1 takes images
        // 5 to 9, tick 80 takes 0 to 4.
        for (int i = 0; i < 5; i++) _images[(_tick * 5 + i) % _images.Length].Color = new Color(_tick % 2, 0.5f, 0.5f, 1f);
        _loop!.Step(1f / 30f);
        return RenderPipeline.List.UiVertexCount;
    }
}
