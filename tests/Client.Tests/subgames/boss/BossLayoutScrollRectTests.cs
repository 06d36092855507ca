/*
 * Drives the recycling scroll list and the panel sorting in a test scene whose frames advance
 * through Step. The list tests get a list from List(), request item changes, Step so the list can
 * apply them, then compare counts, sizes and visible rows. Rows run a Lua script that sets their
 * height and appends their index to the Lua global shown, which Shown() reads back as text. The
 * canvas test relies on a static order counter in BossCanvas, so it clears that counter before and
 * after use.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using Engine.UI;
using Kelto;

namespace Client.Tests.subgames.boss;

public class BossLayoutScrollRectTests : LuaHostTestBase
{
    // Rows say their height through the script: index 0 is 50 high, every other row 30.
    private const string RowModule =
        "local M = {}\n" +
        "function M:ScrollCellIndex(i)\n" +
        "  shown = shown or {}; shown[#shown + 1] = i\n" +
        "  self.gameObject:GetComponent('LayoutElement').preferredHeight = (i == 0) and 50 or 30\n" +
        "end\n" +
        "return M\n";

    /// <summary>
    /// The path minus its extension is the script name the row template uses in List(), so the two
    /// must change together.
    /// </summary>
    public BossLayoutScrollRectTests() => WriteDevScript("UI/Row.lua", RowModule);

    /// <summary>
    /// Builds a 200-wide viewport with a content child and a row template. The list is returned in
    /// the frame it was created, so a caller has to Step before its items exist.
    /// </summary>
    private static BossLayoutScrollRect List(float viewportHeight = 100f)
    {
        var root = new SceneObject("list", typeof(RectTransform));
        ((RectTransform)root.Transform).SizeDelta = new Vector2(200, viewportHeight);
        var content = new SceneObject("content", typeof(RectTransform));
        content.Transform.SetParent(root.Transform);
        var template = new SceneObject("row", typeof(RectTransform));
        template.Transform.SetParent(root.Transform);
        // Deactivated before its components go on, so the template serves as a source for rows and
        // is not itself a row.
        template.SetActive(false);
        template.AddComponent<LayoutElement>().preferredHeight = 10;
        template.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        template.AddComponent<LuvoBehaviour>().script = "UI/Row";
        var list = root.AddComponent<BossLayoutScrollRect>();
        list.Parameters.Content = (RectTransform)content.Transform;
        list.Parameters.ItemPrefab = (RectTransform)template.Transform;
        // Differs from the scripted heights 50 and 30 and from the template's own 10, so a size
        // the tests read back shows whether the row was really measured.
        list.Parameters.DefaultItemSize = 40f;
        list.Parameters.Spacing = 5f;
        return list;
    }

    /// <summary>
    /// Before a row has been bound, shown is nil; the empty table then gives an empty string
    /// instead of a Lua error.
    /// </summary>
    private string Shown() => Eval("table.concat(shown or {}, ',')");

    [Fact]
    public void Items_set_in_the_creation_frame_appear_a_frame_later_measured_from_content()
    {
        var list = List();
        list.SetItems(10, false);
        // The request is held back while the list is still in its creation frame, so the count
        // stays 0 until the next Step.
        Assert.Equal(0, list.GetItemsCount());
        Step();
        Assert.Equal(10, list.GetItemsCount());
        Assert.Equal(50f, list.GetItemSize(0));
        Assert.Equal(30f, list.GetItemSize(1));
        Assert.False(list.Data[0].HasPendingVisualSizeChange);
        // 0..50, 55..85, 90..120: three rows reach into the 100-unit viewport.
        Assert.Equal(new[] { 0, 1, 2 }, list.VisibleItems.Select(v => v.ItemIndex));
        Assert.Equal("0,1,2", Shown());
        var fitter = list.VisibleItems[0].SizeFitter!;
        // The fitter has done its work once the height is measured, and it is expected to be off
        // afterwards.
        Assert.False(fitter.Enabled);
        // Row 1 starts below row 0 and one gap: 50 + 5 = 55, negative because Y grows upwards.
        Assert.Equal(-55f, list.VisibleItems[1].Root.AnchoredPosition.Y);
    }

    [Fact]
    public void Scrolling_recycles_views_and_hands_each_new_index_to_its_table()
    {
        var list = List();
        list.SetItems(20, false);
        Step();
        // Taken before the jump as the measure of reuse: rows 0 to 10 pass by, yet at most one
        // further view may be created.
        int views = list.Parameters.Content!.ChildCount;
        // With a duration of 0 the list jumps instead of animating.
        list.SetIndex(10, 0f, 0f, 0f);
        Step();
        // Rows measured on the way keep the end edge still, so the position may settle a little off the row's start.
        Assert.Contains(list.VisibleItems, v => v.ItemIndex == 10);
        Assert.True(list.Parameters.Content.ChildCount <= views + 1);
        Assert.Contains("10", Shown().Split(','));
    }

    [Fact]
    public void Smooth_scroll_takes_its_time_and_does_not_override_a_running_one()
    {
        var list = List();
        list.SetItems(20, false);
        Step();
        list.SetIndex(8, 1f, 0f, 0f);
        // A quarter of the 1 s scroll has run, so the position must lie strictly between the start
        // and row 8.
        Step(1, 0.25f);
        float partway = list.ScrollPosition;
        list.SetIndex(2, 1f, 0f, 0f); // ignored while the first runs
        // Total time is now 1.75 s. That is past the first scroll's 1 s, and also past the 1.25 s
        // at which the second would have ended, so row 2 would be visible here had the second call
        // been accepted.
        Step(6, 0.25f);
        Assert.True(partway > 0f && partway < list.GetItemStart(8));
        Assert.False(list.IsSmoothScrolling);
        Assert.Contains(list.VisibleItems, v => v.ItemIndex == 8);
        Assert.DoesNotContain(list.VisibleItems, v => v.ItemIndex == 2);
    }

    [Fact]
    public void End_forms_take_their_index_when_called()
    {
        var list = List();
        list.SetItems(10, false);
        Step();
        Env.DoString("shown = {}");
        list.RemoveItemsAtEnd(3, false);
        Step();
        Assert.Equal(7, list.GetItemsCount());
        // Three edits follow one another with no frame between them, starting from 7 items: 7 + 2
        // + 1 - 1 = 9. The total is checked, not which rows remain.
        list.AddItemsAtEnd(2, false);
        list.AddItemAtStart(false);
        list.RemoveItemAtEnd(false);
        Step();
        Assert.Equal(9, list.GetItemsCount());
    }

    [Fact]
    public void Freeze_keeps_the_end_edge_still_when_items_go_in_at_the_start()
    {
        var list = List();
        list.SetItems(20, false);
        Step();
        list.SetIndex(19, 0f, 1f, 1f); // scrolled to the end
        Step();
        // Rows added in front lengthen the content. The gap to the end stays equal only if the
        // scroll position moves by the same amount.
        float endGap = list.ContentSize - list.ScrollPosition;
        list.AddItemsAtStart(2, true);
        Step();
        Assert.Equal(endGap, list.ContentSize - list.ScrollPosition, 2);
    }

    [Fact]
    public void Bad_index_is_logged_and_changes_nothing()
    {
        var list = List();
        list.SetItems(3, false);
        Step();
        // The range reaches beyond the 3 items. The request is refused whole, not trimmed to the
        // rows that exist.
        list.RemoveItems(2, 5, false);
        Step();
        Assert.Equal(3, list.GetItemsCount());
        Assert.True(Logs.Contains(LogType.Error, "BossLayoutScrollRect: item index out of range"));
    }
}

/// <summary>
/// Checks how BossCanvas shifts the sorting of the canvases and sprites below it, using a counter
/// shared by all panels.
/// </summary>
public class BossCanvasTests : ClientTestBase
{
    /// <summary>
    /// BossCanvas goes on last, when the child canvas and sprite are in place. isTop is set after
    /// AddComponent returns, so the result depends on it being read later, during the caller's
    /// Step.
    /// </summary>
    private static (Canvas Inner, SpriteRenderer Sprite) Panel(bool top)
    {
        var root = new SceneObject("panel", typeof(RectTransform));
        var inner = new SceneObject("inner", typeof(RectTransform));
        inner.Transform.SetParent(root.Transform);
        var canvas = inner.AddComponent<Canvas>();
        canvas.SortingOrder = 3;
        // Left inactive so the test also proves that hidden children get their order.
        inner.SetActive(false);
        var fx = new SceneObject("fx");
        fx.Transform.SetParent(root.Transform);
        var sprite = fx.AddComponent<SpriteRenderer>();
        root.AddComponent<BossCanvas>().isTop = top;
        return (canvas, sprite);
    }

    [Fact]
    public void Each_panel_opened_goes_ten_higher_and_a_top_one_ten_thousand_more()
    {
        BossCanvas.Clear();
        var panels = new[] { Panel(false), Panel(false), Panel(false), Panel(true) };
        Step();
        // The counter rises by 10 per panel, giving 10, 20 and 30; the fourth is 40 plus 10000 for
        // being on top.
        Assert.Equal(new[] { 10, 20, 30, 10040 }, panels.Select(p => p.Sprite.SortingOrder));
        // The canvas keeps its own order as an offset within the panel: 10 + 3 = 13.
        Assert.Equal(13, panels[0].Inner.SortingOrder);
        Assert.True(panels[0].Inner.OverrideSorting);
        Assert.Equal("UI", panels[0].Inner.SortingLayerName);
        // Panel() adds no raycaster, so it has to come from BossCanvas.
        Assert.NotNull(panels[0].Inner.GetComponent<GraphicRaycaster>());
        Assert.Equal("UI", panels[3].Sprite.SortingLayerName);
        BossCanvas.Clear();
        Assert.Equal(0, BossCanvas.orderIndex);
    }
}
