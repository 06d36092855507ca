/*
 * Checks a list view that makes widgets just for the records in sight and reuses them as it
 * scrolls. A helper builds a 100-high column of 30-high records, supplies the delegates that
 * create records and widgets, and logs what is made, shown and recycled. Records hold the sizes
 * from which the content length, row starts and visible range follow; widgets are bound to records
 * by index. Editing a record's size directly therefore needs a content refresh before the length
 * changes. The last test covers the simpler view, which builds its items from a template.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;
using Xunit;

namespace Client.Tests.UIKit;

public sealed class UIScrollViewTests : ScrollKitTestBase
{
    /// <summary>
    /// Indices in the order the item-active callback was raised; tests clear it to see just what a
    /// later step raises.
    /// </summary>
    private readonly List<int> _shown = new();
    private readonly List<string> _recycled = new();
    /// <summary>
    /// Counts widgets created, not shown. It staying at 4 is how the tests prove that widgets came
    /// from the pool.
    /// </summary>
    private int _made;
    private RectTransform _content = null!;

    /// <summary>A 200 x 100 column view over <paramref name="count"/> rows of 30, each made on demand.</summary>
    private UIScrollView Column(int count = 20, bool group = false, bool groupFromTemplate = false)
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var view = MakeRect("List", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        Add<KitQuad>(view);
        // The height starts at 0 because the view sets it from the records, 20 x 30 = 600.
        _content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1));
        if (group)
        {
            var g = Add<UIVerticalLayoutGroup>(_content);
            g.childControlHeight = false;
            g.childForceExpandHeight = false;
        }
        var list = Add<UIScrollView>(view);
        if (groupFromTemplate)
        {
            // As a scene template does: the view names the group; the group does not name the view.
            typeof(UIScrollView).GetField("m_LayoutGroup", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(list, _content.SceneObject.GetComponent<UIVerticalLayoutGroup>());
        }
        // The delegates below must be set before RefreshAllItemInfos, which asks for the records
        // through them.
        list.content = _content;
        list.movementAxis = UIScrollRect.MovementAxis.Vertical;
        list.onGetItemInfos = () => Enumerable.Range(0, count).Select(_ => Row()).ToList();
        list.onGetItem = i =>
        {
            _made++;
            var rt = MakeRect("Row", _content, Vector2.Zero, new Vector2(200, 30));
            var item = Add<UIScrollViewItem>(rt);
            // Has to match the id given to the records in Row(), since the pool looks for a widget
            // by it; with another id, leaving widgets would not be reused.
            item.instantiateId = "row";
            return item;
        };
        list.onItemActive = (item, i) => _shown.Add(i);
        list.onItemRecycle = item => _recycled.Add(item.Name);
        list.SetDirty();
        list.RefreshAllItemInfos();
        Step();
        return list;
    }

    /// <summary>The shown range as a walk over every record finds it (the rule the view's offsets table must keep).</summary>
    private static (int, int) WalkedRange(IReadOnlyList<UIScrollViewItemInfo> rows, float spacing, float top, float pos, float height)
    {
        int start = int.MaxValue, end = int.MinValue;
        // Holds the far edge of row i, as a negative distance from the content's top, including
        // the gap after it. With rows of 30, no gap and a position of 45, row 0 ends at -30 and is
        // skipped; row 4 ends at -150, the first past -145, so it is counted and ends the walk:
        // (1, 4). If no row qualifies, the two extreme start values come back.
        float d = -top;
        for (int i = 0; i < rows.Count; i++)
        {
            d -= rows[i].preferredHeight;
            if (i < rows.Count - 1) d -= spacing;
            if (d <= -pos) { start = Math.Min(start, i); end = Math.Max(end, i); }
            if (d < -pos - height) break;
        }
        return (start, end);
    }

    [Fact]
    public void The_shown_range_and_positions_follow_row_sizes_as_they_change()
    {
        var list = Column(200, group: true);
        const float spacing = 4f;
        _content.SceneObject.GetComponent<UIVerticalLayoutGroup>()!.spacing = spacing;
        var rows = list.listItemInfo!;
        // The fixed seed gives the same sizes on every run, so a failure can be repeated.
        var rnd = new Random(3);
        for (int round = 0; round < 3; round++)
        {
            // Sizes set on the records themselves, as a script does, then the content told.
            foreach (var r in rows) r.preferredHeight = rnd.Next(0, 60);
            // The view keeps a table of row offsets, and writing to a record does not tell it;
            // without this call the checks below would meet the former sizes.
            list.SetContentDirty();
            float[] starts = list.CalculateAnchoredPositionAxis(0, rows.Count);
            float run = 0f;
            for (int i = 0; i < rows.Count; i++)
            {
                // Exact equality holds because sizes and spacing are whole numbers, whose sums
                // here stay exact in float.
                Assert.Equal(-run, starts[i]);
                Assert.Equal(-run, list.CalculateAnchoredPositionAxis(i));
                // The last row has no gap after it, so the run ends at the content's true length.
                run += rows[i].preferredHeight + (i < rows.Count - 1 ? spacing : 0f);
            }
            for (float pos = 0f; pos < run; pos += 37f)
            {
                list.scrollPosition = pos;
                list.CalculateStartAndEndIndex(out int start, out int end);
                // The position is read back from the list, so both calculations use the value the
                // view holds.
                Assert.Equal(WalkedRange(rows, spacing, 0f, list.scrollPosition, 100f), (start, end));
            }
        }
    }

    private static UIScrollViewItemInfo Row() => new("row") { preferredWidth = 200, preferredHeight = 30 };

    /// <summary>
    /// Sorted because a reused widget keeps its place among the children while its index changes;
    /// the active filter leaves out pooled widgets.
    /// </summary>
    private static int[] ShownIndices(UIScrollView list) =>
        list.content!.GetComponentsInChildren<UIScrollViewItem>().Where(i => i.active).Select(i => i.actualIndex).OrderBy(i => i).ToArray();

    [Fact]
    public void OnlyTheVisibleRangeIsMadeAndPlacedFromTheTop()
    {
        var list = Column();
        Assert.Equal(20 * 30f, list.contentSize);
        // The scroll range is the content less the view: 600 - 100.
        Assert.Equal(500f, list.scrollSize);
        Assert.Equal(600f, _content.Rect.Height);
        // The row that crosses the bottom edge (90..120) is in.
        Assert.Equal(new[] { 0, 1, 2, 3 }, ShownIndices(list));
        Assert.Equal(new[] { 0, 1, 2, 3 }, _shown);
        Assert.Equal(4, _made);
        var third = list.content!.GetComponentsInChildren<UIScrollViewItem>().Single(i => i.actualIndex == 2);
        // The axis position is the row's top, 2 x 30 = 60 down. The anchored position is that of
        // its centred pivot, 15 lower.
        Assert.Equal(-60f, third.anchoredPositionAxis);
        Assert.Equal(-75f, third.anchoredPosition.Y, 3);
        Assert.Equal(new Vector2(0, 1), third.cacheRectTransform!.AnchorMin);
    }

    [Fact]
    public void ScrollingRecyclesTheLeavingWidgetForTheEnteringRecord()
    {
        var list = Column();
        var first = list.content!.GetComponentsInChildren<UIScrollViewItem>().Single(i => i.actualIndex == 0);
        _shown.Clear();
        // Row 0 leaves and row 4 enters, so one widget changes hands. Rows 1 to 3 stay bound and
        // raise no callback, which is why the log holds just 4.
        list.scrollPosition = 30f;
        Step();
        Assert.Equal(new[] { 1, 2, 3, 4 }, ShownIndices(list));
        Assert.Equal(new[] { 4 }, _shown);
        Assert.Single(_recycled);
        Assert.Equal(4, first.actualIndex);
        Assert.Equal(4, _made);

        // A refresh raises item-active again for every shown item.
        _shown.Clear();
        list.RefreshView();
        Assert.Equal(new[] { 1, 2, 3, 4 }, _shown.OrderBy(i => i));
    }

    [Fact]
    public void FarOverscrollEmptiesTheRangeAndScrollingBackShowsItAgain()
    {
        var list = Column();
        // Unrestricted movement lets the position stay at 5000, far past the range of 500, instead
        // of being brought back to the end.
        list.movementType = ScrollRect.MovementType.Unrestricted;
        list.scrollPosition = 5000f;
        Step();
        Assert.Empty(ShownIndices(list));
        list.scrollPosition = 0f;
        Step();
        Assert.Equal(new[] { 0, 1, 2, 3 }, ShownIndices(list));
        // The four widgets went to the pool when the range emptied and came back from it, so no
        // new one was made.
        Assert.Equal(4, _made);
    }

    [Fact]
    public void ScrollToIndexAlignsAndRejectsBadIndices()
    {
        var list = Column();
        // Max puts the row's end at the view's end: 30 - 100 = -70, which is not clamped to the
        // start. Min puts the row's top at the view's top, 10 x 30 = 300, and Middle matches the
        // centres, 300 + 15 - 50 = 265.
        list.ScrollToIndex(0, UIScrollView.SnapAlignment.Max, true, 0f, null);
        Assert.Equal(-70f, _content.AnchoredPosition.Y, 3);
        list.ScrollToIndex(10, UIScrollView.SnapAlignment.Min, true, 0f, null);
        Assert.Equal(300f, list.scrollPosition, 3);
        list.ScrollToIndex(10, UIScrollView.SnapAlignment.Middle, true, 0f, null);
        Assert.Equal(265f, list.scrollPosition, 3);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => list.ScrollToIndex(20, UIScrollView.SnapAlignment.Min, true, 0f, null));
        // The whole text arrives as the parameter name, so it is checked there and not in Message.
        // "List" is the scene object's name.
        Assert.Equal("List.ScrollToIndex => actualIndex: 20", ex.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ScrollToIndex(-1, UIScrollView.SnapAlignment.Min, true, 0f, null));
    }

    [Fact]
    public void RecordEditsRelayTheContentAndMissingPartsThrow()
    {
        var list = Column(3);
        Assert.Equal(90f, list.contentSize);
        list.AddItemInfo(Row());
        Assert.Equal(120f, list.contentSize);
        Assert.Equal(3, list.listItemInfo![3].actualIndex);
        // Removal renumbers the records that follow, so the former row 1 now has index 0.
        list.RemoveItemInfo(0);
        Assert.Equal(0, list.listItemInfo![0].actualIndex);
        Assert.Equal(90f, list.contentSize);
        // A bad index here is logged and changes nothing, unlike ScrollToIndex, which throws.
        list.RemoveItemInfo(7);
        Assert.True(Logs.Contains(LogType.Error, "List.RemoveItemInfo: actualIndex 7 is outside 0..2."));
        Assert.Equal(3, list.listItemInfo!.Count);

        list.onGetItemInfos = () => null;
        Assert.Equal("m_ListItemInfo is null.", Assert.Throws<InvalidOperationException>(list.RefreshAllItemInfos).Message);

        // With no records every item goes to the pool; a record of another template then finds none there.
        list.onGetItemInfos = () => new List<UIScrollViewItemInfo>();
        list.RefreshAllItemInfos();
        Assert.Empty(ShownIndices(list));
        list.onGetItemInfos = () => new List<UIScrollViewItemInfo> { new("other") { preferredHeight = 30 } };
        // The pool holds widgets of "row" alone, so the view has to ask this delegate, and its
        // null becomes the exception.
        list.onGetItem = _ => null;
        Assert.Equal("item is null.", Assert.Throws<InvalidOperationException>(list.RefreshAllItemInfos).Message);
    }

    /// <summary>
    /// Both ways of connecting the two must end the same: the group finds the view by itself, or
    /// the view's field already names the group.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALinkedLayoutGroupTakesTheContentLengthFromTheView(bool groupFromTemplate)
    {
        var list = Column(group: true, groupFromTemplate: groupFromTemplate);
        var group = _content.SceneObject.GetComponent<UIVerticalLayoutGroup>()!;
        Assert.Same(list, group.uiScrollView);
        Step();
        // The length is that of all 20 records. Summing the four live widgets would give just 120.
        Assert.Equal(600f, group.preferredHeight);
        Assert.Equal(600f, group.minHeight);
        var rows = list.content!.GetComponentsInChildren<UIScrollViewItem>().Where(i => i.active).OrderBy(i => i.actualIndex).ToArray();
        Assert.Equal(new[] { -15f, -45f, -75f, -105f }, rows.Select(r => r.anchoredPosition.Y));
        list.scrollPosition = 45f;
        Step(2);
        rows = list.content!.GetComponentsInChildren<UIScrollViewItem>().Where(i => i.active).OrderBy(i => i.actualIndex).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4 }, rows.Select(r => r.actualIndex));
        // The group keeps each row at its place in the full list: row 1 starts at 30, so its
        // centre is at -45, although it is the first widget in sight.
        Assert.Equal(new[] { -45f, -75f, -105f, -135f }, rows.Select(r => r.anchoredPosition.Y));
    }

    [Fact]
    public void TransitionsReportValuesFromTheItemsPlaceInTheView()
    {
        var list = Column();
        var seen = new Dictionary<int, (float Position, float Angle, float Scale)>();
        list.onItemTransition = (item, index, position, angle, scale) => seen[index] = (position, angle, scale);
        // The curve and maximum come first because switching the transition on reports values at
        // once, with no step in between.
        list.animationCurvePosition = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        list.maxPosition = 100f;
        list.positionTransition = true;
        // Row 0's centre is 15 below the top of the 100-high view: t = 0.15.
        Assert.Equal(15f, seen[0].Position, 2);
        Assert.Equal(45f, seen[1].Position, 2);
        // Only the position transition is on, so angle and scale keep their neutral values, 0 and
        // 1.
        Assert.Equal((0f, 1f), (seen[0].Angle, seen[0].Scale));
    }

    [Fact]
    public void BindingTakesTheWidgetsSizeButOnlyAContentRelayoutUsesIt()
    {
        var list = Column();
        var row = list.content!.GetComponentsInChildren<UIScrollViewItem>().Single(i => i.actualIndex == 0);
        row.cacheRectTransform!.SizeDelta = new Vector2(200, 50);
        // Binding copies the widget's 50 into the record but leaves the length at 600. The content
        // refresh then adds it up again: 50 + 19 x 30 = 620.
        list.RefreshView();
        Assert.Equal(50f, list.listItemInfo![0].preferredHeight);
        Assert.Equal(600f, list.contentSize);
        list.SetContentDirty();
        Assert.Equal(620f, list.contentSize);

        // A fresh record from the delegate takes the old one's place and index; the length stays. The
        // range is measured with its own size (50 + 80 fill the view), then binding gives it the widget's.
        list.onGetItemInfo = _ => new UIScrollViewItemInfo("row") { preferredHeight = 80 };
        _shown.Clear();
        list.RefreshItemInfo(1);
        Assert.Equal(1, list.listItemInfo![1].actualIndex);
        Assert.Equal(620f, list.contentSize);
        Assert.Equal(new[] { 0, 1 }, ShownIndices(list));
        Assert.Equal(new[] { 0, 1 }, _shown.OrderBy(i => i));
        // The reused widget is still 30 high, and binding writes that over the 80 the delegate
        // supplied.
        Assert.Equal(30f, list.listItemInfo[1].preferredHeight);
        Assert.Equal(4, _made);
    }

    [Fact]
    public void SimpleViewBuildsFromItsTemplate()
    {
        var canvas = MakeCanvas();
        var viewSo = new SceneObject("Simple", typeof(RectTransform));
        // Held inactive while the content, axis and template item are set, so the view does not
        // start up half configured.
        viewSo.SetActive(false);
        var view = (RectTransform)viewSo.Transform;
        view.SetParent(canvas.Transform, false);
        view.SetValues(Half, Half, Half, Vector2.Zero, new Vector2(300, 100));
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(0, 100), new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1));
        var template = MakeRect("Cell", content, Vector2.Zero, new Vector2(80, 100));
        var cell = Add<UIScrollViewItem>(template);
        cell.instantiateId = "cell";
        var list = Add<UISimpleScrollView>(view);
        list.content = content;
        list.movementAxis = UIScrollRect.MovementAxis.Horizontal;
        list.item = cell;
        viewSo.SetActive(true);
        Step();
        // The template is switched off and serves only as a model, so the search for live items
        // finds none while the count is unset.
        Assert.False(template.SceneObject.ActiveSelf);
        Assert.Empty(content.GetComponentsInChildren<UIScrollViewItem>());

        list.itemCount = 10;
        Step();
        // Ten cells of the template's width, 80. In a view 300 wide, cell 3 spans 240 to 320 and
        // crosses the right edge, so it is the last one shown.
        Assert.Equal(800f, list.contentSize);
        var shown = content.GetComponentsInChildren<UIScrollViewItem>().Select(i => i.actualIndex).OrderBy(i => i).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3 }, shown);
    }
}
