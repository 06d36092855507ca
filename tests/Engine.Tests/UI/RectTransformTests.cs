/*
 * Pins down the arithmetic that links anchors, pivot, anchored position and size delta to a rect
 * and a local position. Most tests place a child under a 200 x 100 parent pivoted at its centre,
 * so the parent's corners lie at plus or minus 100 and 50. A table covers the basic placements.
 * The other tests cover corners, offsets, size notices, rects read from JSON templates and the
 * mapping of screen points. Apart from the screen mapping, results are read straight after a value
 * is set, without stepping a frame.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UiSystem;

public class RectTransformTests : UiTestBase
{
    /// <summary>
    /// Has no parent rect of its own, so its size delta is its size.
    /// </summary>
    private static RectTransform Parent()
    {
        var p = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).Transform;
        p.SizeDelta = new Vector2(200, 100);
        return p;
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (x, y, w, h) and local position, under a 200 x 100 parent pivoted at its centre.
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        { new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { 50f, 20f }, new[] { -25f, -10f, 50f, 20f }, new[] { 0f, 0f } },
        { new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 10f, 5f }, new[] { 50f, 20f }, new[] { 0f, 0f, 50f, 20f }, new[] { -90f, -45f } },
        { new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { -20f, -10f }, new[] { -90f, -45f, 180f, 90f }, new[] { 0f, 0f } },
        { new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { -5f, -5f }, new[] { 40f, 30f }, new[] { -40f, -30f, 40f, 30f }, new[] { 95f, 45f } },
        { new[] { 0f, .5f }, new[] { 1f, .5f }, new[] { 0f, .5f }, new[] { 10f, 0f }, new[] { -20f, 30f }, new[] { 0f, -15f, 180f, 30f }, new[] { -90f, 0f } },
        { new[] { .25f, 0f }, new[] { .75f, 1f }, new[] { .5f, 0f }, new[] { 0f, 10f }, new[] { 0f, -20f }, new[] { -50f, 0f, 100f, 80f }, new[] { 0f, -40f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ComputesRectAndPlacement(float[] amin, float[] amax, float[] pivot, float[] pos, float[] size, float[] rect, float[] local)
    {
        var parent = Parent();
        var rt = MakeRect("Child", parent, new Vector2(pos[0], pos[1]), new Vector2(size[0], size[1]),
            new Vector2(amin[0], amin[1]), new Vector2(amax[0], amax[1]), new Vector2(pivot[0], pivot[1]));
        // Size is the parent's size times the anchor span plus the size delta, and the rect's
        // minimum is minus pivot times size. In the last case the width is 200 x 0.5 + 0 = 100,
        // the height 100 - 20 = 80, and x = -0.5 x 100 = -50.
        Assert.Equal(new Rect(rect[0], rect[1], rect[2], rect[3]), rt.Rect);
        // The reference point lies between the anchors at the pivot's fraction, and the anchored
        // position is added to it. In the last case that is y = -50 + 10 = -40.
        Assert.Equal(new Vector3(local[0], local[1], 0f), rt.LocalPosition);
        Assert.Equal(new Vector2(pos[0], pos[1]), rt.AnchoredPosition);

        // The same values survive a parent resize relative to the anchors.
        parent.SizeDelta = new Vector2(400, 200);
        Assert.Equal(new Vector2(pos[0], pos[1]), rt.AnchoredPosition);
        // Recomputes the size for the larger parent. Children with equal anchors keep their size
        // delta as size, while stretched ones grow: the last case becomes 200 x 180.
        float w = 400 * (amax[0] - amin[0]) + size[0], h = 200 * (amax[1] - amin[1]) + size[1];
        Assert.Equal(new Vector2(w, h), rt.Rect.Size);
    }

    [Fact]
    public void WorldCornersRunBottomLeftTopLeftTopRightBottomRight()
    {
        var parent = Parent();
        parent.Position = new Vector3(1000, 500, 0);
        // Anchored and pivoted at the bottom left, so its corner in the world is (1000 - 100 + 10,
        // 500 - 50 + 5) = (910, 455).
        var rt = MakeRect("Child", parent, new Vector2(10, 5), new Vector2(50, 20), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new[] { new Vector3(910, 455, 0), new Vector3(910, 475, 0), new Vector3(960, 475, 0), new Vector3(960, 455, 0) }, corners);
        // The same array is filled again. Local corners are relative to the pivot, so the first
        // one is the origin here.
        rt.GetLocalCorners(corners);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 20, 0), new Vector3(50, 20, 0), new Vector3(50, 0, 0) }, corners);
    }

    [Fact]
    public void SizeWithCurrentAnchorsAndOffsets()
    {
        var rt = MakeRect("Child", Parent(), new Vector2(0, 0), new Vector2(-20, -10), Vector2.Zero, Vector2.One, Half);
        // The anchors span the parent's 200 units, so a width of 100 needs a size delta of 100 -
        // 200 = -100.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(-100f, rt.SizeDelta.X);
        Assert.Equal(100f, rt.Rect.Width);

        rt.SizeDelta = new Vector2(-20, -10);
        // With the pivot at the centre and no anchored position, the lower offset is minus half
        // the size delta and the upper one plus half: 10 and -10 in x.
        Assert.Equal(new Vector2(10, 5), rt.OffsetMin);
        Assert.Equal(new Vector2(-10, -5), rt.OffsetMax);
        // Moves only the lower left corner. The upper offset has to stay, so the size delta
        // becomes (-10, -5) and the anchored position shifts with it.
        rt.OffsetMin = Vector2.Zero;
        Assert.Equal(new Vector2(190, 95), rt.Rect.Size);
        Assert.Equal(new Vector2(-10, -5), rt.OffsetMax);
    }

    /// <summary>
    /// Counts the dimension callbacks that reach its own object.
    /// </summary>
    private sealed class SizeNotices : Behaviour
    {
        public int Count;
        protected override void OnRectTransformDimensionsChange() => Count++;
    }

    [Fact]
    public void SizeChangesNotifyTheObjectAndStretchedChildren()
    {
        var parent = Parent();
        var stretched = MakeRect("Stretched", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var fixedSize = MakeRect("Fixed", parent, Vector2.Zero, new Vector2(10, 10));
        var grandChild = MakeRect("Grand", stretched, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // The counters are added once the tree is complete, so changes made while building it are
        // not counted.
        var notices = new[] { parent, stretched, fixedSize, grandChild }.Select(r => r.SceneObject.AddComponent<SizeNotices>()).ToArray();

        parent.SizeDelta = new Vector2(300, 100);
        // Order is parent, stretched, fixed, grandchild. The fixed child keeps its 10 x 10 and
        // hears nothing, while the notice passes through the stretched child to the grandchild,
        // once each.
        Assert.Equal(new[] { 1, 1, 0, 1 }, notices.Select(n => n.Count));
        Assert.Equal(new Vector2(300, 100), grandChild.Rect.Size);

        parent.AnchoredPosition = new Vector2(5, 5); // moves, no size change
        Assert.Equal(new[] { 1, 1, 0, 1 }, notices.Select(n => n.Count));
    }

    [Fact]
    public void LocalPositionSetThroughTheTransformMovesTheAnchoredPosition()
    {
        var rt = MakeRect("Child", Parent(), new Vector2(10, 5), new Vector2(50, 20), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The anchor lies at (-100, -50), so moving the pivot to the parent's centre means an
        // anchored position of (100, 50). The depth of 3 is visible only in the 3D form.
        rt.LocalPosition = new Vector3(0, 0, 3);
        Assert.Equal(new Vector2(100, 50), rt.AnchoredPosition);
        Assert.Equal(new Vector3(100, 50, 3), rt.AnchoredPosition3D);
    }

    [Fact]
    public void TemplatesDescribeRects()
    {
        const string json = """
        {
          "name": "Screen", "rect": { "sizeDelta": [200, 100] },
          "children": [
            { "name": "Bar", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -4], "sizeDelta": [-10, 30] } }
          ]
        }
        """;
        var root = Template.FromJson(json, "screen")!.Instantiate();
        var bar = Assert.IsType<RectTransform>(root.Transform.Find("Bar"));
        Assert.Equal(new Vector2(0, 1), bar.AnchorMin);
        Assert.Equal(new Vector2(0, -4), bar.AnchoredPosition);
        // Stretched across the top edge: 200 - 10 = 190 wide and 30 high. With the pivot at the
        // top centre the rect runs from -95 in x and -30 in y, and the pivot sits at 50 - 4 = 46.
        Assert.Equal(new Rect(-95, -30, 190, 30), bar.Rect);
        Assert.Equal(new Vector3(0, 46, 0), bar.LocalPosition);
    }

    [Fact]
    public void TemplateRectWithoutAnchoredPositionSitsOnItsAnchorsUnderAnOffCentrePivot()
    {
        const string json = """
        {
          "name": "Panel", "rect": { "pivot": [0, 1], "sizeDelta": [300, 60] },
          "children": [ { "name": "Fill", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } } ]
        }
        """;
        var root = Template.FromJson(json, "panel")!.Instantiate();
        var fill = Assert.IsType<RectTransform>(root.Transform.Find("Fill"));
        Assert.Equal(Vector2.Zero, fill.AnchoredPosition);
        // With its pivot at the top left, the panel spans 0..300 in x and -60..0 in y. The fill's
        // centred pivot therefore lands at (150, -30), although its anchored position is zero.
        Assert.Equal(new Vector3(150, -30, 0), fill.LocalPosition);
    }

    [Fact]
    public void ScreenPointsMapIntoRectangles()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Box", canvas.Transform, new Vector2(100, 50), new Vector2(40, 20));
        Step();
        // Overlay canvas: its centre is the screen centre (640, 360).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(745, 412), null, out var local));
        // The box's centre is at (740, 410) on screen, so the point lies 5 right of it and 2
        // above.
        Assert.Equal(new Vector2(5, 2), local);
        // The box is 40 wide, so its left edge is at 740 - 20 = 720; the two points lie one unit
        // to either side of it.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(721, 401)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(719, 401)));
        Assert.Equal(new Vector2(740, 410), RectTransformUtility.WorldToScreenPoint(null, rt.Position));
    }
}
