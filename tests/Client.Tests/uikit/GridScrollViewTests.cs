/*
 * Checks how a ScrollView with a recycled item pool behaves when it is laid out, scrolled, looped,
 * dragged and fitted with a scrollbar. Most tests build a list through MakeList, change the
 * content position, the item count or a touch, then call Step so that the frame update applies the
 * change before anything is asserted. Results are read in two ways: Shown gives the data indices
 * on screen, and _rendered collects the indices passed to onItemRender. Expected positions follow
 * from items of 100 units in a view 350 high, unless a test changes the spacing or the height.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.uikit;

public class GridScrollViewTests : WidgetTestBase
{
    /// <summary>
    /// Filled by the listener of each list that MakeList builds, so a test clears it before the
    /// step whose renders it wants to see alone.
    /// </summary>
    private readonly List<int> _rendered = new();

    /// <summary>A vertical list in a 200 x 350 view, items 100 x 100, built by the frames that follow.</summary>
    private ScrollView MakeList(uint count, bool loop = false, Vector2? space = null, float viewHeight = 350, MotionType motion = MotionType.Vertical)
    {
        var canvas = MakeCanvas();
        var view = MakeRect("View", canvas.Transform, Vector2.Zero, new Vector2(200, viewHeight), pivot: new Vector2(0, 1));
        view.SceneObject.AddComponent<Image>();
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var template = MakeRect("Item", view, Vector2.Zero, new Vector2(100, 100));
        // The view stays inactive while ScrollView is added and configured, so the component first
        // becomes active with its content, prefab and count already set.
        view.SceneObject.SetActive(false);
        var list = view.SceneObject.AddComponent<ScrollView>();
        list.motionType = (ScrollView.MotionType)motion;
        list.content = content;
        list.prefab = template;
        list.space = space ?? Vector2.Zero;
        list.loop = loop;
        list.numItems = count;
        // Added after numItems is set and still told about the first items, because the rendering
        // happens in the frames that follow and not in the setter.
        list.onItemRender.AddListener((i, t) => _rendered.Add(i));
        view.SceneObject.SetActive(true);
        Step(3);
        return list;
    }

    /// <summary>
    /// Cast by number to ScrollView.MotionType in MakeList, so the values here must agree with that
    /// enum.
    /// </summary>
    private enum MotionType { Horizontal = 0, Vertical = 1 }

    /// <summary>
    /// Sorted by virtualIndex because the pool's own order need not follow the screen once items
    /// are recycled; actualIndex can repeat when a short list loops.
    /// </summary>
    private static int[] Shown(ScrollView list) =>
        list.virtualItems.Where(i => i.transform.SceneObject.ActiveSelf).OrderBy(i => i.virtualIndex).Select(i => i.actualIndex).ToArray();

    [Fact]
    public void ShowsThePoolAndReportsOnlyNewIndicesWhenScrolled()
    {
        var list = MakeList(10);
        // Four lines of 100 are needed to cover 350, and one more lets a partly scrolled view stay
        // filled: 5 pooled items for 10 entries.
        Assert.Equal(5, list.virtualItems.Count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Shown(list));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, _rendered);
        Assert.Equal(new Vector2(200, 1000), list.content!.SizeDelta);
        Assert.Contains(list.virtualItems, i => i.transform.SceneObject.Name == "3");

        _rendered.Clear();
        list.content.AnchoredPosition = new Vector2(0, 150);
        Step();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Shown(list));
        Assert.Equal(new[] { 5 }, _rendered);
        var five = list.virtualItems.Single(i => i.actualIndex == 5);
        Assert.Equal(new Vector2(50, -550), five.transform.AnchoredPosition);

        _rendered.Clear();
        // A refresh renders the whole pool again, including indices that have not changed.
        list.RefreshList();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, _rendered.OrderBy(i => i));
    }

    [Fact]
    public void LoopingListWrapsBothWays()
    {
        var list = MakeList(3, loop: true);
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, Shown(list));
        list.content!.AnchoredPosition = new Vector2(0, -100);
        Step();
        // One line above the start the virtual indices run from -1 to 3, and wrapped by 3 they
        // become 2, 0, 1, 2, 0.
        Assert.Equal(new[] { 2, 0, 1, 2, 0 }, Shown(list));
        Assert.Equal(2, list.virtualItems.Single(i => i.virtualIndex == -1).actualIndex);
    }

    /// <summary>
    /// A looping list with no entries still shows and renders its five pooled items, each with
    /// index 0, so a render listener must cope with index 0 when there is no data.
    /// </summary>
    [Fact]
    public void EmptyListsShowTheirPoolOnlyWhenLooping()
    {
        var looping = MakeList(0, loop: true);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, Shown(looping));
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, _rendered);

        _rendered.Clear();
        var plain = MakeList(0);
        Assert.Empty(Shown(plain));
        Assert.Empty(_rendered);
        Assert.Equal(0f, plain.content!.SizeDelta.Y);
    }

    [Fact]
    public void ScrollToEasesToTheLineAndLandsExactly()
    {
        var list = MakeList(10, space: new Vector2(0, 10));
        list.ScrollTo(5, 0.3f);
        Step(10);
        Assert.False(list.autoScrollState.Enable);
        Assert.Equal(new Vector2(0, 540), list.content!.AnchoredPosition);
        // 540 / 110 is 4.9, so the first line in view is still 4 although the scroll went to 5.
        Assert.Equal(4, list.GetLoopIndex(0));

        list.BackTop();
        Step();
        Assert.Equal(-10f, list.content.AnchoredPosition.Y); // the gap above line 0
    }

    [Fact]
    public void LoopingScrollTakesTheShorterWayRound()
    {
        var list = MakeList(10, loop: true);
        list.movementType = ScrollView.MovementType.Unrestricted;
        list.content!.AnchoredPosition = new Vector2(0, 800);
        Step();
        Assert.Equal(8, list.GetLoopIndex(0));
        list.ScrollTo(1, 0.2f);
        Assert.Equal(new Vector2(0, 1100), list.autoScrollState.EndScrollPosition);
    }

    [Fact]
    public void ElasticReturnAfterScrollingPastTheStart()
    {
        var list = MakeList(10);
        list.content!.AnchoredPosition = new Vector2(0, -60);
        Step(40);
        Assert.InRange(list.content.AnchoredPosition.Y, -1f, 0f);
        Assert.Equal(Vector2.Zero, list.velocity);
    }

    [Fact]
    public void AutoAttachSnapsToTheNearestLineInsteadOfTheElasticReturn()
    {
        var list = MakeList(10);
        list.autoAttach = true;
        list.content!.AnchoredPosition = new Vector2(0, 130);
        list.velocity = new Vector2(0, 0.1f);
        Step(20);
        Assert.Equal(new Vector2(0, 100), list.content.AnchoredPosition);
    }

    [Fact]
    public void DraggingMovesTheContentAndRubberBandsPastTheStart()
    {
        MakeEventSystem();
        var list = MakeList(10);
        var start = new Vector2(700, 200);
        Touch(TouchPhase.Began, start);
        for (int i = 1; i <= 5; i++) Touch(TouchPhase.Moved, start + new Vector2(0, 30 * i));
        Assert.Equal(150f, list.content!.AnchoredPosition.Y, 2);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Shown(list));
        // Starts from the 150 already travelled and goes down 300 in all, which without resistance
        // would leave the content at -150.
        for (int i = 1; i <= 5; i++) Touch(TouchPhase.Moved, start + new Vector2(0, 150 - 60 * i));
        float y = list.content.AnchoredPosition.Y;
        Assert.InRange(y, -150f, -1f); // 150 past the start, pulled back by the rubber band
        Assert.True(y > -149f);
        // Released at the last dragged position, so letting go adds no travel and the way back to
        // the start is the elastic return alone.
        Touch(TouchPhase.Ended, start + new Vector2(0, -150));
        Step(40);
        Assert.InRange(list.content.AnchoredPosition.Y, -1f, 0f);
    }

    [Fact]
    public void AutoHidingBarShowsOnlyWhenTheListScrolls()
    {
        var list = MakeList(2);
        var bar = new SceneObject("Bar", typeof(RectTransform)).AddComponent<Scrollbar>();
        bar.Transform.SetParent(list.Transform, false);
        list.verticalScrollbar = bar;
        list.verticalScrollbarVisibility = ScrollView.ScrollbarVisibility.AutoHide;
        Step(2);
        Assert.False(bar.SceneObject.ActiveSelf);
        list.numItems = 10;
        Step(2);
        Assert.True(bar.SceneObject.ActiveSelf);
        // The handle shows the visible share of the content: 350 / 1000.
        Assert.Equal(0.35f, bar.size, 3);
    }

    [Fact]
    public void WrapRuleAndMovementInterfaceCalls()
    {
        // A plain remainder would give -1 here; the wrap has to stay within 0 to count - 1 for
        // negative indices too.
        Assert.Equal(2, ScrollView.GetLoopPosition(-1, 3));
        Assert.Equal(0, ScrollView.GetLoopPosition(-3, 3));
        Assert.Equal(1, ScrollView.GetLoopPosition(7, 3));
        var list = MakeList(1);
        Assert.Throws<NotImplementedException>(() => list.ScrollToStart(true, 0f, null));
    }

    /// <summary>
    /// Three items of 100 fill a view of 300 exactly, so there is no hidden length to divide by,
    /// and the position has to come out as zero.
    /// </summary>
    [Fact]
    public void AnExactlyFittingListReadsZeroOnBothAxes()
    {
        var list = MakeList(3, viewHeight: 300);
        Assert.Equal(Vector2.Zero, list.normalizedPosition);
    }

    /// <summary>
    /// Ten items need 1000 and scroll in the 350 high root, so the view gives up the bar's 10 plus
    /// the spacing of 2; two items need 200 and the view keeps its full width.
    /// </summary>
    [Theory]
    [InlineData(10u, -12f)]
    [InlineData(2u, 0f)]
    public void AnExpandingBarTakesItsRoomFromTheViewOnlyWhileTheListScrolls(uint count, float expectedWidthDelta)
    {
        var canvas = MakeCanvas();
        var root = MakeRect("Scroll", canvas.Transform, Vector2.Zero, new Vector2(200, 350), pivot: new Vector2(0, 1));
        var view = MakeRect("View", root, Vector2.Zero, new Vector2(150, 300), pivot: new Vector2(0, 1));
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var template = MakeRect("Item", view, Vector2.Zero, new Vector2(100, 100));
        var bar = MakeRect("Bar", root, Vector2.Zero, new Vector2(10, 350)).SceneObject.AddComponent<Scrollbar>();
        root.SceneObject.SetActive(false);
        var list = root.SceneObject.AddComponent<ScrollView>();
        list.viewport = view;
        list.content = content;
        list.prefab = template;
        list.numItems = count;
        list.verticalScrollbar = bar;
        list.verticalScrollbarSpacing = 2f;
        list.verticalScrollbarVisibility = ScrollView.ScrollbarVisibility.AutoHideAndExpandViewport;
        root.SceneObject.SetActive(true);
        Step(3);
        // The list sized its content after the layout pass: lay the view out again.
        list.SetDirty();
        Step();
        // The view began as a fixed 150 x 300 rectangle. The list takes over its anchors and
        // stretches it over the root, which is why its size is read as a difference from the
        // parent.
        Assert.Equal(Vector2.Zero, view.AnchorMin);
        Assert.Equal(Vector2.One, view.AnchorMax);
        Assert.Equal(new Vector2(expectedWidthDelta, 0f), view.SizeDelta);
        Assert.Equal(count > 3, bar.SceneObject.ActiveSelf);
    }
}
