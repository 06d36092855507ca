using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Bench;

/// <summary>
/// One scroll frame of the virtualised list (a new scroll position, then the frame that shows the rows
/// there) for a list of 100 rows and one of 10,000: the rows' offsets are looked up, not summed, so the
/// long list costs about what the short one does.
/// </summary>
[MemoryDiagnoser]
public class UIScrollViewBench
{
    [Params(100, 10_000)]
    public int Rows { get; set; }

    private EngineLoop? _loop;
    private string? _dataRoot;
    private UIScrollView? _list;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _dataRoot = Path.Combine(Path.GetTempPath(), "bench-scrollview-" + Guid.NewGuid().ToString("N"));
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _dataRoot });
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        new SceneObject("EventSystem", typeof(EventSystem));
        var view = Rect("List", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 300));
        view.SceneObject.AddComponent<Image>();
        var content = Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(200, 0));
        var group = content.SceneObject.AddComponent<UIVerticalLayoutGroup>();
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        group.spacing = 2f;
        var list = view.SceneObject.AddComponent<UIScrollView>();
        list.content = content;
        list.movementAxis = UIScrollRect.MovementAxis.Vertical;
        int rows = Rows;
        list.onGetItemInfos = () => Enumerable.Range(0, rows).Select(i => new UIScrollViewItemInfo("row") { preferredWidth = 200, preferredHeight = 30 }).ToList();
        list.onGetItem = _ =>
        {
            var rt = Rect("Row", content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 30));
            var item = rt.SceneObject.AddComponent<UIScrollViewItem>();
            item.instantiateId = "row";
            return item;
        };
        list.SetDirty();
        list.RefreshAllItemInfos();
        _list = list;
        for (int i = 0; i < 3; i++) _loop.Step(1f / 30f);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SetValues(min, max, pivot, Vector2.Zero, size);
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        if (_dataRoot is not null && Directory.Exists(_dataRoot)) Directory.Delete(_dataRoot, true);
    }

    /// <summary>Scrolls a little further each frame over the first 100 rows, so both lists show new rows every frame (rows as tall as their widgets).</summary>
    [Benchmark]
    public float ScrollFrame()
    {
        _tick++;
        _list!.scrollPosition = _tick % 60 * 37f;
        _loop!.Step(1f / 30f);
        return _list.scrollPosition;
    }
}
