/*
 * Checks the layout components by building small rect trees under a canvas, letting a frame step
 * run the layout, and comparing the resulting rects with sums worked out by hand. The two column
 * tests share one builder, which differs only in whether the group controls child heights. The
 * other tests build their own trees for a size fitter inside a group and for a grid. Expected Y
 * values are negative because children are anchored to the group's top-left corner and measured
 * downwards to their centred pivots.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UiSystem;

public class LayoutTests : UiTestBase
{
    /// <summary>
    /// Returns the column after a step, so callers read finished positions. The unequal paddings
    /// (left 10, right 20, top 30, bottom 40) make a swapped side show up in the results.
    /// </summary>
    private (VerticalLayoutGroup Group, RectTransform[] Children) Column(bool controlHeight)
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Column", canvas.Transform, Vector2.Zero, new Vector2(200, 300));
        var group = Add<VerticalLayoutGroup>(rt);
        group.padding = new RectOffset(10, 20, 30, 40);
        group.spacing = 5;
        group.childAlignment = TextAnchor.MiddleRight;
        group.childControlWidth = false;
        group.childControlHeight = controlHeight;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var sizes = new[] { new Vector2(50, 20), new Vector2(80, 30), new Vector2(60, 40) };
        var children = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            children[i] = MakeRect("Item" + i, rt, Vector2.Zero, sizes[i]);
            if (controlHeight)
            {
                var le = Add<LayoutElement>(children[i]);
                le.preferredHeight = sizes[i].Y;
                // Only the middle child is flexible, so it alone can take up spare height.
                if (i == 1) le.flexibleHeight = 1;
            }
        }
        Step();
        return (group, children);
    }

    [Fact]
    public void VerticalGroupPlacesChildrenWithPaddingSpacingAndAlignment()
    {
        var (group, c) = Column(controlHeight: false);
        // Block of 20 + 30 + 40 + 2 x 5 = 100 centred in 300 - 70 of free height: first top at 95.
        Assert.Equal(new Vector2(155, -105), c[0].AnchoredPosition);
        // Tops follow from 95: the second is 95 + 20 + 5 = 120, and half its height of 30 puts the
        // centre at 135. X is 200 - 20 - 80 / 2 = 140.
        Assert.Equal(new Vector2(140, -135), c[1].AnchoredPosition);
        Assert.Equal(new Vector2(150, -175), c[2].AnchoredPosition);
        Assert.All(c, r => Assert.Equal(new Vector2(0, 1), r.AnchorMin));
        Assert.Equal(new Vector2(50, 20), c[0].SizeDelta);
        // Content of 100 plus 70 of vertical padding. The width below is the widest child, 80,
        // plus 30 of side padding.
        Assert.Equal(170f, group.preferredHeight);
        Assert.Equal(110f, group.preferredWidth);
        // Right-aligned: every right edge 20 units in from the group's right edge.
        Assert.All(c, r => Assert.Equal(80f, r.LocalPosition.X + r.Rect.XMax, 3));
    }

    [Fact]
    public void VerticalGroupGivesTheSurplusToFlexibleChildren()
    {
        var (_, c) = Column(controlHeight: true);
        // Preferred heights and spacing need 100 of the 230 units inside the padding. The surplus
        // of 130 goes to the middle child: 30 + 130 = 160.
        Assert.Equal(new[] { 20f, 160f, 40f }, c.Select(r => r.SizeDelta.Y));
        // With no slack left, alignment has no effect vertically and the tops are 30, 55 and 220.
        Assert.Equal(new[] { -40f, -135f, -240f }, c.Select(r => r.AnchoredPosition.Y));
    }

    [Fact]
    public void ContentSizeFitterSizesToTheGroupAndMarksReachTheOutermostGroup()
    {
        var canvas = MakeCanvas();
        var outer = MakeRect("Outer", canvas.Transform, Vector2.Zero, new Vector2(300, 100));
        var outerGroup = Add<VerticalLayoutGroup>(outer);
        outerGroup.childControlHeight = true;
        outerGroup.childForceExpandHeight = false;
        var fitter = Add<ContentSizeFitter>(outer);
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var item = MakeRect("Item", outer, Vector2.Zero, new Vector2(10, 10));
        var le = Add<LayoutElement>(item);
        le.preferredHeight = 40;
        Step();
        Assert.Equal(40f, outer.Rect.Height);
        Assert.Equal(new Vector2(300, 40), item.Rect.Size);

        // Changing an element on the child has to resize the parent at the next step, without any
        // explicit rebuild call.
        le.preferredHeight = 70;
        Step();
        Assert.Equal(70f, outer.Rect.Height);

        var extra = MakeRect("Extra", outer, Vector2.Zero, new Vector2(10, 10));
        Add<LayoutElement>(extra).preferredHeight = 30;
        // Rebuilds at once, with no step in between: 70 + 30 = 100 high, and the new child's
        // centre lies at 70 + 15 = 85.
        LayoutRebuilder.ForceRebuildLayoutImmediate(outer);
        Assert.Equal(100f, outer.Rect.Height);
        Assert.Equal(-85f, extra.AnchoredPosition.Y);
    }

    [Fact]
    public void GridFillsRowsOfFixedColumns()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Grid", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var grid = Add<GridLayoutGroup>(rt);
        grid.cellSize = new Vector2(50, 40);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => MakeRect("Cell" + i, rt, Vector2.Zero, Vector2.One)).ToArray();
        Step();
        Assert.Equal(new Vector2(25, -20), cells[0].AnchoredPosition);
        Assert.Equal(new Vector2(145, -20), cells[2].AnchoredPosition);
        // Index 4 falls in the second row, second column: x = 50 + 10 + 25 = 85, y = 40 + 5 + 20 =
        // 65.
        Assert.Equal(new Vector2(85, -65), cells[4].AnchoredPosition);
        Assert.All(cells, c => Assert.Equal(new Vector2(50, 40), c.SizeDelta));
        // Five cells in three columns make two rows: 2 x 40 + 5 = 85.
        Assert.Equal(85f, grid.preferredHeight);
    }
}
