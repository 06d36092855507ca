/*
 * Checks how the adapters fit panels and widgets to the safe area, and how a template is chosen by
 * aspect ratio. A test class fixes its screen through ScreenSize, which goes into the engine
 * options. Tests set onCalculateSafeArea on the shared UIAdapterManager, which turns the rect into
 * anchors as fractions of the screen; panels take these anchors on their chosen borders, and
 * widgets then make up for the panel's inset. Component settings are made while the object is
 * inactive, so that they are in place when it is switched on.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.uikit;

public abstract class ScreenAdapterTestBase : WidgetTestBase
{
    protected abstract (int Width, int Height) ScreenSize { get; }

    protected override EngineOptions CreateOptions() => new() { DataRoot = DataRoot, ScreenWidth = ScreenSize.Width, ScreenHeight = ScreenSize.Height };

    protected static UIRootAdapter MakeRoot()
    {
        var canvas = MakeCanvas("Root");
        return canvas.SceneObject.AddComponent<UIRootAdapter>();
    }

    protected static UIPanelAdapter MakePanel(UIRootAdapter root, UIPanelAdapter.AdaptBorder border)
    {
        // Anchors from (0, 0) to (1, 1) with no extra size make the panel fill the root until the
        // safe area moves its anchors.
        var rt = MakeRect("Panel", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // Adding the component to an active object would let it start before adaptBorder is set.
        rt.SceneObject.SetActive(false);
        var panel = rt.SceneObject.AddComponent<UIPanelAdapter>();
        panel.adaptBorder = border;
        rt.SceneObject.SetActive(true);
        return panel;
    }
}

public sealed class PortraitAdapterTests : ScreenAdapterTestBase
{
    protected override (int Width, int Height) ScreenSize => (1080, 2400);

    [Theory]
    [InlineData(UIPanelAdapter.AdaptBorder.Top, 0.9625f)]
    [InlineData(UIPanelAdapter.AdaptBorder.Bottom, 1f)]
    public void PanelTakesTheSafeAreaOnItsBorders(UIPanelAdapter.AdaptBorder border, float top)
    {
        var manager = UIAdapterManager.Instance!;
        // The safe area leaves 90 of 2400 pixels free at the top: 2310 / 2400 = 0.9625. The bottom
        // has no inset, so a panel that adapts only that border keeps its full height.
        manager.onCalculateSafeArea = () => new Rect(0, 0, 1080, 2310);
        Assert.Equal(Vector2.Zero, manager.anchorMin);
        Assert.Equal(new Vector2(1, 0.9625f), manager.anchorMax);
        var panel = MakePanel(MakeRoot(), border);
        Step(2);
        Assert.Equal(Vector2.Zero, panel.rectTransform!.AnchorMin);
        Assert.Equal(new Vector2(1, top), panel.rectTransform.AnchorMax);
        Assert.True(Logs.Contains("UIAdapterManager.Calculate"));
    }

    [Fact]
    public void SettingTheSourceRecalculatesAndNotifies()
    {
        var manager = UIAdapterManager.Instance!;
        int changes = 0;
        // Adding the callback does not call it. Only the new safe area source below does, once,
        // and without waiting for a frame.
        manager.onResolutionChanged = () => changes++;
        Assert.Equal(0, changes);
        manager.onCalculateSafeArea = () => new Rect(0, 100, 1080, 2300);
        Assert.Equal(1, changes);
        Assert.Equal(new Vector2(0, 100f / 2400), manager.anchorMin);
    }
}

public sealed class LandscapeAdapterTests : ScreenAdapterTestBase
{
    protected override (int Width, int Height) ScreenSize => (2400, 1080);

    private UIWidgetAdapter MakeWidget(UIPanelAdapter panel, UIWidgetAdapter.AdaptMode mode, Vector2 position)
    {
        // Anchored to the middle of the panel's left edge, so x is measured from an edge that
        // itself moves in by the inset.
        var rt = MakeRect("Widget", panel.Transform, position, new Vector2(100, 100), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        rt.SceneObject.SetActive(false);
        var widget = rt.SceneObject.AddComponent<UIWidgetAdapter>();
        widget.horizontalAdaptMode = mode;
        rt.SceneObject.SetActive(true);
        return widget;
    }

    [Theory]
    [InlineData(UIWidgetAdapter.AdaptMode.AlignMin, -82f, 100f)]
    [InlineData(UIWidgetAdapter.AdaptMode.StretchMin, 50f, 232f)]
    [InlineData(UIWidgetAdapter.AdaptMode.AlignCenter, 0f, 100f)]
    [InlineData(UIWidgetAdapter.AdaptMode.Stretch, 0f, 2400f)]
    public void WidgetKeepsItsRelationToTheScreenEdge(UIWidgetAdapter.AdaptMode mode, float x, float width)
    {
        UIAdapterManager.Instance!.onCalculateSafeArea = () => new Rect(132, 0, 2136, 1080);
        var panel = MakePanel(MakeRoot(), UIPanelAdapter.AdaptBorder.All);
        var widget = MakeWidget(panel, mode, new Vector2(50, 0));
        Step(3);
        // 132 / 2400 = 0.055 on the left and (132 + 2136) / 2400 = 0.945 on the right.
        Assert.Equal(0.055f, panel.rectTransform!.AnchorMin.X, 4);
        Assert.Equal(0.945f, panel.rectTransform.AnchorMax.X, 4);
        Assert.Equal(x, widget.rectTransform!.AnchoredPosition.X, 3);
        Assert.Equal(width, widget.rectTransform.Rect.Width, 3);
        Step(2); // adapting again starts from the designed values, not cumulatively
        // Taking the inset off a second time would move AlignMin on to -214.
        Assert.Equal(x, widget.rectTransform.AnchoredPosition.X, 3);
    }

    [Fact]
    public void HiddenAdapterWaitsUntilShown()
    {
        var manager = UIAdapterManager.Instance!;
        var panel = MakePanel(MakeRoot(), UIPanelAdapter.AdaptBorder.Left);
        Step(2);
        Assert.Equal(Vector2.Zero, panel.rectTransform!.AnchorMin);
        panel.SceneObject.SetActive(false);
        manager.onCalculateSafeArea = () => new Rect(240, 0, 2160, 1080);
        Step(2);
        Assert.Equal(Vector2.Zero, panel.rectTransform.AnchorMin);
        panel.SceneObject.SetActive(true);
        // Showing the panel applies the safe area it missed, 240 / 2400 = 0.1, at once: no frame
        // runs between the switch and this check.
        Assert.Equal(0.1f, panel.rectTransform.AnchorMin.X, 4);
    }

    [Fact]
    public void MultiResolutionPicksTheFirstMatchingTemplate()
    {
        var canvas = MakeCanvas();
        var wide = MakeRect("Wide", canvas.Transform, new Vector2(10, 20), new Vector2(300, 40));
        var wider = MakeRect("Wider", canvas.Transform, new Vector2(-10, -20), new Vector2(500, 60));
        var target = MakeRect("Target", canvas.Transform, Vector2.Zero, new Vector2(1, 1));
        target.SceneObject.SetActive(false);
        var adapter = target.SceneObject.AddComponent<UIMultiResolutionAdapter>();
        // The ranges share the bound 2.0, which both of them include, so the order of the list
        // decides and the first entry wins. A ratio of 3 fits neither and gives AdapterInfo.Empty.
        adapter.adapters = new List<AdapterInfo> { new(1.5f, 2.0f, wide), new(2.0f, 2.5f, wider) };
        target.SceneObject.SetActive(true);
        Assert.Same(wide, adapter.GetAdapterInfo(2.0f).rectTransform);
        Assert.Equal(AdapterInfo.Empty, adapter.GetAdapterInfo(3f));
        Step();
        Assert.Equal(new Vector2(-10, -20), target.AnchoredPosition); // 2400 / 1080 = 2.22
        Assert.Equal(new Vector2(500, 60), target.SizeDelta);
    }
}
