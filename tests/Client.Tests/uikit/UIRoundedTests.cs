/*
 * Checks two ways of placing children on a curve: a layout group that spreads them round an
 * ellipse during layout, and a wheel that is turned by its angle, by scrolling or by dragging. The
 * layout tests set properties, step a frame and compare anchored positions. The wheel tests share
 * a helper that builds a 200 x 200 view, so children sit on a circle of radius 100 about its
 * centre. Angles are in degrees and grow anticlockwise, while children follow one another
 * clockwise by default.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;
using Xunit;

namespace Client.Tests.UIKit;

public sealed class UIRoundedTests : ScrollKitTestBase
{
    /// <summary>
    /// Compares by distance rather than per component, because the expected points come from sines
    /// and cosines that are rarely exact in float.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void RoundedLayoutSpreadsChildrenFromTheAlignmentAngle()
    {
        var canvas = MakeCanvas();
        var ring = MakeRect("Ring", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var group = Add<UIRoundedLayoutGroup>(ring);
        // The axis holds full widths, so the radii are 100 and 50. UpperCenter starts at 90
        // degrees and four children are 90 degrees apart, going clockwise: top, right, bottom,
        // left.
        group.axis = new Vector2(200, 100);
        group.childAlignment = TextAnchor.UpperCenter;
        var kids = Enumerable.Range(0, 4).Select(i => MakeRect("C" + i, ring, Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Vector2.Zero, Vector2.Zero)).ToArray();
        Step();
        Near(new Vector2(0, 50), kids[0].AnchoredPosition);
        Near(new Vector2(100, 0), kids[1].AnchoredPosition);
        Near(new Vector2(0, -50), kids[2].AnchoredPosition);
        Near(new Vector2(-100, 0), kids[3].AnchoredPosition);
        // The children were made with a zero pivot; the layout drives it to the centre and leaves
        // their size alone.
        Assert.Equal(new Vector2(0.5f, 0.5f), kids[0].Pivot);
        Assert.Equal(new Vector2(10, 10), kids[0].Rect.Size);
        // Preferred width adds one child's width to the axis, 200 + 10, since half a child sticks
        // out at either end; the minimum is the bare axis.
        Assert.Equal(210f, group.preferredWidth, 3);
        Assert.Equal(200f, group.minWidth);
    }

    [Fact]
    public void RoundedLayoutStartAngleAndEmptySize()
    {
        var canvas = MakeCanvas();
        var ring = MakeRect("Ring", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var group = Add<UIRoundedLayoutGroup>(ring);
        group.childAlignment = TextAnchor.MiddleCenter;
        // The angle is clamped to 360, not wrapped to 40.
        group.startAngleOffset = 400f;
        Assert.Equal(360f, group.startAngleOffset);
        group.startAngleOffset = 30f;
        Assert.Equal(30f, group.startAngleOffset);
        // Picking a corner alignment overwrites the custom angle: 30 becomes 315, the direction of
        // the lower right.
        group.childAlignment = TextAnchor.LowerRight;
        Assert.Equal(315f, group.startAngleOffset);
        Step();
        // With no children and the axis left as created, the preferred size is infinite rather
        // than zero.
        Assert.Equal(float.PositiveInfinity, group.preferredWidth);
        Assert.Equal(float.PositiveInfinity, group.preferredHeight);
    }

    /// <summary>
    /// The children start under the canvas and join the ring only through AddChild; the closing
    /// step lets the wheel place them before a test reads positions.
    /// </summary>
    private UIRoundedScrollView Wheel(int children, out RectTransform[] kids)
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var view = MakeRect("Wheel", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        Add<KitQuad>(view);
        var wheel = Add<UIRoundedScrollView>(view);
        kids = new RectTransform[children];
        for (int i = 0; i < children; i++)
        {
            kids[i] = MakeRect("K" + i, canvas.Transform, Vector2.Zero, new Vector2(10, 10));
            wheel.AddChild(kids[i]);
        }
        Step();
        return wheel;
    }

    [Fact]
    public void WheelSpacesItsChildrenClockwise()
    {
        var wheel = Wheel(3, out var kids);
        Near(new Vector2(100, 0), kids[0].AnchoredPosition);
        // Three children are 360 / 3 = 120 degrees apart, or 2.0943951 radians; the minus sign
        // makes the order clockwise.
        Near(new Vector2(100 * MathF.Cos(-2.0943951f), 100 * MathF.Sin(-2.0943951f)), kids[1].AnchoredPosition);
        Near(new Vector2(100 * MathF.Cos(-4.1887902f), 100 * MathF.Sin(-4.1887902f)), kids[2].AnchoredPosition);
        // Equal scales keep the list order for drawing.
        Assert.Equal(new[] { 0, 1, 2 }, kids.Select(k => k.GetSiblingIndex()));

        // Adding a child already there only brings it to the front.
        wheel.AddChild(kids[0]);
        Assert.Equal(3, wheel.childs.Count);
        Assert.Equal(2, kids[0].GetSiblingIndex());

        // A direction change waits for the next placement.
        wheel.diversion = UIRoundedLayoutGroup.StartDiversion.Anticlockwise;
        Step();
        Near(new Vector2(100 * MathF.Cos(-2.0943951f), 100 * MathF.Sin(-2.0943951f)), kids[1].AnchoredPosition);
        // Setting the angle places the children at once, so the new direction shows without
        // another step.
        wheel.angle = 0f;
        Near(new Vector2(100 * MathF.Cos(2.0943951f), 100 * MathF.Sin(2.0943951f)), kids[1].AnchoredPosition);
    }

    [Fact]
    public void AWheelTurnClearsTheCoastAndDoesNotCoastInItsFrame()
    {
        var wheel = Wheel(4, out _);
        wheel.velocity = 5f;
        float before = wheel.angle;
        // About 57 degrees: the wheel's 5.7-degree turn about the view's origin, times 10.
        wheel.OnScroll(new PointerEventData(null) { position = new Vector2(740, 360), scrollDelta = new Vector2(0, 10) });
        Assert.Equal(0f, wheel.velocity);
        float turned = wheel.angle;
        // Seen from the view's centre at (640, 360), the pointer goes from (100, 0) to (100, 10),
        // which is atan(0.1), about 5.7 degrees.
        Assert.InRange(turned - before, 50f, 60f);
        Step();
        // An unchanged angle after a frame shows that the turn left no speed behind to be applied
        // a second time.
        Assert.Equal(turned, wheel.angle, 3);
    }

    [Fact]
    public void DraggingAnticlockwiseTurnsTheWheelAndItCoastsToAStop()
    {
        var wheel = Wheel(4, out var kids);
        var centre = new Vector2(640, 360);
        Touch(TouchPhase.Began, centre + new Vector2(80, 0));
        Touch(TouchPhase.Moved, centre + new Vector2(80, 20));
        Touch(TouchPhase.Moved, centre + new Vector2(60, 60));
        Touch(TouchPhase.Moved, centre + new Vector2(0, 80));
        // The finger sweeps from 0 to 90 degrees round the centre; the range accepts a turn up to
        // 30 degrees short of that.
        Assert.InRange(wheel.angle, 60f, 90f);
        Touch(TouchPhase.Ended, centre + new Vector2(0, 80));
        float released = wheel.angle;
        // Enough frames for the speed to reach exactly zero, not merely a small value.
        Step(200);
        Assert.Equal(0f, wheel.velocity);
        Assert.True(wheel.angle >= released);

        // Removing the last child leaves nothing placed and nothing failing.
        foreach (var k in kids) wheel.RemoveChild(k, false);
        Assert.Empty(wheel.childs);
        Assert.False(kids[0].SceneObject.ActiveSelf);
        Step();
    }
}
