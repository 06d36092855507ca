using System.Numerics;
using App.Samples;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Bench;

/// <summary>
/// 600 frames of scrolling the sample scene's 10,000-row list (rows made on demand, recycled, each a bar and
/// a label), after a first second of frames in the setup, beside the engine's plain scroll rect over 100 of
/// the same rows, all of them real. The memory column is the point: a scroll frame of the list allocates
/// nothing once its rows are made (0 B for the 600 frames).
/// </summary>
[MemoryDiagnoser]
public class SampleListScrollBench
{
    private const int Frames = 600, FirstSecond = 30, PlainRows = 100;
    private const float Dt = 1f / 30f;

    private EngineLoop? _loop;
    private string? _dataRoot;
    private UIScrollView? _list;
    private ScrollRect? _plain;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _dataRoot = Path.Combine(Path.GetTempPath(), "bench-samplelist-" + Guid.NewGuid().ToString("N"));
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _dataRoot });
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        new SceneObject("EventSystem", typeof(EventSystem));
        _list = Shot156Scene.BuildRowList(Rect("List", canvas.Transform, new Vector2(-300, 0), Shot156Scene.ListSize), Shot156Scene.RowCount);
        _plain = PlainList(Rect("Plain", canvas.Transform, new Vector2(300, 0), Shot156Scene.ListSize));
        for (int i = 0; i < FirstSecond; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        if (_dataRoot is not null && Directory.Exists(_dataRoot)) Directory.Delete(_dataRoot, true);
    }

    [Benchmark(Baseline = true)]
    public float PlainScrollRect100Rows()
    {
        for (int i = 0; i < Frames; i++)
        {
            _tick++;
            _plain!.verticalNormalizedPosition = 1f - _tick % 120 / 120f;
            _loop!.Step(Dt);
        }
        return _plain!.verticalNormalizedPosition;
    }

    [Benchmark]
    public float VirtualList10000Rows()
    {
        for (int i = 0; i < Frames; i++)
        {
            _tick++;
            // 23 pixels a frame: new rows come into view every other frame, over the whole list in time.
            _list!.scrollPosition = _tick * 23f % (Shot156Scene.RowCount * Shot156Scene.RowHeight - Shot156Scene.ListSize.Y);
            _loop!.Step(Dt);
        }
        return _list!.scrollPosition;
    }

    private void Frame()
    {
        _tick++;
        _list!.scrollPosition = _tick * 23f;
        _plain!.verticalNormalizedPosition = 1f - _tick % 120 / 120f;
        _loop!.Step(Dt);
    }

    private static ScrollRect PlainList(RectTransform view)
    {
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = (RectTransform)new SceneObject("Content", typeof(RectTransform)).Transform;
        content.SetParent(view, false);
        content.SetValues(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, PlainRows * Shot156Scene.RowHeight));
        for (int i = 0; i < PlainRows; i++)
        {
            var row = Rect("Row", content, Vector2.Zero, new Vector2(Shot156Scene.ListSize.X, Shot156Scene.RowHeight));
            row.SetValues(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -i * Shot156Scene.RowHeight), row.SizeDelta);
            row.SceneObject.AddComponent<Image>().Color = Shot156Scene.RowColours[i % Shot156Scene.RowColours.Length];
            Rect("Label", row, Vector2.Zero, row.SizeDelta).SceneObject.AddComponent<Text>().text = "Row " + i;
        }
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        scroll.inertia = false;
        return scroll;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SetValues(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, size);
        return rt;
    }
}
