/*
 * Exercises a virtualised list, which keeps views only for the items in its viewport, through a
 * minimal adapter over integers. The shared builder makes a 100 x 100 root holding the content
 * rect and an inactive item template, then sets the sizes from which the expected numbers derive.
 * Tests feed data through a helper bound to the list, then scroll and look at the visible holders,
 * the scroll position and the content size. With these settings item i starts at 5 + 40 x i.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.ListView;

namespace Engine.Tests.UiSystem;

public sealed class NumberList : ListViewAdapter<ListViewParamsWithPrefab, ItemViewsHolder>
{
    /// <summary>
    /// Counts views built from the template. A recycled view does not pass through the creation
    /// method, so the number stays low when reuse works.
    /// </summary>
    public int Created;
    public readonly List<int> Filled = new();

    protected override ItemViewsHolder CreateViewsHolder(int itemIndex)
    {
        Created++;
        var vh = new ItemViewsHolder();
        vh.Init(Parameters.ItemPrefab!, Parameters.Content!, itemIndex);
        return vh;
    }

    /// <summary>
    /// Runs for new and recycled holders alike, so the index must be read from the holder at this
    /// moment.
    /// </summary>
    protected override void UpdateViewsHolder(ItemViewsHolder newOrRecycled) => Filled.Add(newOrRecycled.ItemIndex);
}

public class ListViewAdapterTests : EngineTestBase
{
    private static NumberList List(ListOrientation orientation = ListOrientation.Vertical)
    {
        var root = new SceneObject("list", typeof(RectTransform));
        ((RectTransform)root.Transform).SizeDelta = new Vector2(100, 100);
        var content = new SceneObject("content", typeof(RectTransform));
        content.Transform.SetParent(root.Transform);
        var template = new SceneObject("item", typeof(RectTransform));
        template.Transform.SetParent(root.Transform);
        // The template stays inactive under the root and serves only as the source for item views.
        template.SetActive(false);
        var list = root.AddComponent<NumberList>();
        list.Parameters.Content = (RectTransform)content.Transform;
        list.Parameters.ItemPrefab = (RectTransform)template.Transform;
        list.Parameters.Orientation = orientation;
        list.Parameters.DefaultItemSize = 30f;
        list.Parameters.Spacing = 10f;
        list.Parameters.PaddingStart = 5f;
        list.Parameters.PaddingEnd = 5f;
        return list;
    }

    [Fact]
    public void Only_items_in_sight_get_views_and_views_are_reused()
    {
        var list = List();
        Step();
        var data = new SimpleDataHelper<int>(list);
        data.ResetItems(Enumerable.Range(0, 100));
        // 5..35, 45..75, 85..115: three items in the 100-unit viewport.
        Assert.Equal(new[] { 0, 1, 2 }, list.VisibleItems.Select(v => v.ItemIndex));
        Assert.Equal(5f + 100 * 30 + 99 * 10 + 5f, list.ContentSize);
        Assert.Equal(list.ContentSize, list.Parameters.Content!.SizeDelta.Y);

        // Puts the window at 2005..2105. Item 49 ends at 1995 and item 53 starts at 2125, so just
        // 50, 51 and 52 are in sight.
        list.ScrollTo(50);
        Assert.Equal(5f + 50 * 40, list.ScrollPosition);
        Assert.Equal(new[] { 50, 51, 52 }, list.VisibleItems.Select(v => v.ItemIndex));
        // Three views were needed before the jump and three after it. Building new ones for the
        // second set would have brought the count to 6.
        Assert.True(list.Created <= 4);
        Assert.Equal(-list.GetItemStart(51), list.VisibleItems[1].Root.AnchoredPosition.Y);
    }

    [Fact]
    public void A_frame_without_scrolling_allocates_nothing()
    {
        var list = List();
        Step();
        new SimpleDataHelper<int>(list).ResetItems(Enumerable.Range(0, 100));
        list.ScrollTo(50);
        // These steps let any work left over from the reset and the scroll finish before the
        // counter is read.
        Step();
        Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Step();
        // The difference is computed before the assertion runs, so the assertion's own allocations
        // stay out of it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { 50, 51, 52 }, list.VisibleItems.Select(v => v.ItemIndex));
    }

    [Fact]
    public void Scroll_position_is_read_back_from_the_content_and_clamped()
    {
        var list = List(ListOrientation.Horizontal);
        Step();
        new SimpleDataHelper<int>(list).ResetItems(Enumerable.Range(0, 10));
        // Moving the content directly stands for a scroll made outside the adapter, which picks it
        // up at the next step. Horizontal content moves left as the position grows, hence -200 for
        // 200.
        list.Parameters.Content!.AnchoredPosition = new Vector2(-200, 0);
        Step();
        Assert.Equal(200f, list.ScrollPosition);
        // Item 5 spans 205..235, inside the window 200..300.
        Assert.Contains(list.VisibleItems, v => v.ItemIndex == 5);
        list.ScrollPosition = 1e6f;
        // The content is 5 + 10 x 30 + 9 x 10 + 5 = 400 long, so the largest position is 300.
        Assert.Equal(list.ContentSize - 100f, list.ScrollPosition);
        list.ScrollPosition = -5f;
        Assert.Equal(0f, list.ScrollPosition);
    }

    [Fact]
    public void Smooth_scroll_reports_progress_and_ends()
    {
        var list = List();
        Step();
        new SimpleDataHelper<int>(list).ResetItems(Enumerable.Range(0, 50));
        var progress = new List<float>();
        bool done = false;
        Assert.True(list.SmoothScrollTo(20, 1f, 0f, 0f, p => { progress.Add(p); return true; }, () => done = true));
        // Refused because the first scroll is still running; otherwise the list would end at item
        // 3 instead of 20.
        Assert.False(list.SmoothScrollTo(3, 1f));
        // Five steps of 0.25 s make 1.25 s, enough to pass the 1 s duration.
        Step(5, 0.25f);
        Assert.True(done);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(list.GetItemStart(20), list.ScrollPosition, 3);
        // The earlier scroll has ended, so this refusal comes from the index: there are only 50
        // items.
        Assert.False(list.SmoothScrollTo(99, 1f));
    }

    [Fact]
    public void Data_helper_refuses_bad_ranges()
    {
        var list = List();
        var data = new SimpleDataHelper<int>(list);
        data.ResetItems(new[] { 1, 2, 3 });
        // Two items from index 2 would reach past the end of three. The count checked below shows
        // that a refused call leaves the data unchanged.
        Assert.Throws<ArgumentOutOfRangeException>(() => data.RemoveItems(2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.InsertOne(5, 0));
        Assert.Equal(3, list.GetItemsCount());
        data.RemoveOne(0);
        // After the removal two items remain, so index 2 equals the count and the insertion
        // appends.
        data.InsertItems(2, new[] { 7, 8 });
        Assert.Equal(new[] { 2, 3, 7, 8 }, data.List);
        Assert.Equal(4, list.GetItemsCount());
    }
}
