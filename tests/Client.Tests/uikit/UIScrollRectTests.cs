/*
 * Checks a scroll view that moves along one axis and reports its position, its normalised position
 * and the reason it came to rest. Most tests build a 200 x 100 view over a taller column, then
 * drive it by properties, simulated touches or wheel input and step frames to let it move. Along
 * the axis the position is the content's anchored coordinate: it grows from 0 for a column and
 * falls below 0 for a row. Stops are gathered in a shared list, which some tests clear so that
 * just the later ones are compared.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;
using Xunit;

namespace Client.Tests.UIKit;

public sealed class UIScrollRectTests : ScrollKitTestBase
{
    /// <summary>
    /// Receives each reported stop reason in order. xUnit makes a new instance for every test case,
    /// so it starts empty each time.
    /// </summary>
    private readonly List<UIScrollRect.MotionlessType> _motionless = new();

    /// <summary>A 200 x 100 view whose top-left corner lands on the screen centre, over a 200 x 400 column.</summary>
    private (UIScrollRect Scroll, RectTransform Content) Column(float contentHeight = 400f, ScrollRect.MovementType type = ScrollRect.MovementType.Elastic)
    {
        var canvas = MakeCanvas();
        MakeEventSystem();
        var view = MakeRect("View", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        Add<KitQuad>(view);
        // Anchors and pivot are at the top left, so an anchored Y of 0 means the column's top
        // meets the view's top, and scrolling down raises Y.
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, contentHeight), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var scroll = Add<UIScrollRect>(view);
        scroll.content = content;
        scroll.movementAxis = UIScrollRect.MovementAxis.Vertical;
        scroll.movementType = type;
        scroll.onMotionless = _motionless.Add;
        // Set up after enabling (as a script does): ask for the layout pass that drives the view.
        scroll.SetDirty();
        Step();
        return (scroll, content);
    }

    /// <summary>
    /// The middle of the view: its top-left corner is at the screen centre (640, 360), and this
    /// point is 100 to the right and 50 below.
    /// </summary>
    private static readonly Vector2 Inside = new(740, 310);

    [Fact]
    public void TheViewPivotIsDrivenToTheTopLeftAndTheScrollPositionIsTheAnchoredCoordinate()
    {
        var (scroll, content) = Column(type: ScrollRect.MovementType.Clamped);
        Assert.Equal(new Vector2(0, 1), ((RectTransform)scroll.Transform).Pivot);
        Assert.Equal(0f, scroll.scrollPosition);
        Assert.Equal(0f, scroll.scrollNormalizedPosition);

        // The scroll range is content minus view, 400 - 100 = 300, so 150 is halfway and a
        // normalised 1 is 300. The setters move the content at once, with no step between.
        scroll.scrollPosition = 150f;
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, scroll.scrollNormalizedPosition, 3);
        Assert.Equal(150f, scroll.scrollPosition, 3);
        scroll.scrollNormalizedPosition = 1f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        Assert.Equal(300f, scroll.ScrollNormalizedPositionToPosition(1f), 3);
    }

    [Fact]
    public void ContentThatFitsReadsAsTheStart()
    {
        // Content as long as the view leaves a range of zero, where a plain division for the
        // normalised position would have no meaning; the view reports the start instead.
        var (scroll, _) = Column(100f);
        var bar = Add<Scrollbar>(MakeRect("Bar", scroll.Transform, Vector2.Zero, new Vector2(10, 100)));
        scroll.verticalScrollbar = bar;
        Step();
        Assert.Equal(1f, bar.size);
        Assert.Equal(0f, scroll.scrollPosition);
        Assert.Equal(0f, scroll.scrollNormalizedPosition);
        // The vertical value runs the other way from scrollNormalizedPosition: the start of a
        // column is 1 here and 0 there.
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition);
    }

    [Fact]
    public void DragMovesOnlyTheMovementAxis()
    {
        var (scroll, content) = Column(type: ScrollRect.MovementType.Clamped);
        // Without this the release could leave a speed on the content and carry it past the 80
        // that is checked.
        scroll.inertia = false;
        int begins = 0, ends = 0;
        scroll.onBeginDrag = _ => begins++;
        scroll.onEndDrag = _ => ends++;
        Drag(Inside, new Vector2(30, 80));
        Assert.Equal(0f, content.AnchoredPosition.X);
        // The content follows the finger from the press, not from where the drag threshold was passed.
        Assert.Equal(80f, content.AnchoredPosition.Y, 3);
        Assert.Equal((1, 1), (begins, ends));
        Assert.Equal(content.AnchoredPosition.Y, scroll.scrollPosition, 3);
    }

    [Fact]
    public void OverDragStretchesAndReturnsWithOneElasticStop()
    {
        var (scroll, content) = Column();
        // Dragging a column down from its start pulls it past the edge. The resistance keeps the
        // content short of the finger: at most 80 for a drag of 100.
        Drag(Inside, new Vector2(0, -100), release: false);
        float stretched = content.AnchoredPosition.Y;
        Assert.InRange(stretched, -80f, -1f);
        Touch(TouchPhase.Ended, Inside + new Vector2(0, -100));
        // Drops whatever was reported up to the release, so the list holds the stop of the spring
        // back and nothing else.
        _motionless.Clear();
        Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(new[] { UIScrollRect.MotionlessType.Elastic }, _motionless);
    }

    [Fact]
    public void APressStopsACoastingListAndReportsPointer()
    {
        var (scroll, content) = Column(1000f);
        scroll.velocity = new Vector2(0, 500);
        Step(2);
        float moving = content.AnchoredPosition.Y;
        Assert.True(moving > 0f);
        // The press alone zeroes the speed, before any frame is stepped. Checking the last entry
        // allows for earlier reports.
        Touch(TouchPhase.Began, Inside);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.Equal(UIScrollRect.MotionlessType.Pointer, _motionless[^1]);
        Step(2);
        Assert.Equal(content.AnchoredPosition.Y, scroll.scrollPosition, 3);
        Touch(TouchPhase.Ended, Inside);

        // Without inertia a velocity left on the axis is dropped next frame and reported as None.
        scroll.inertia = false;
        _motionless.Clear();
        scroll.velocity = new Vector2(0, 300);
        Step();
        Assert.Equal(new[] { UIScrollRect.MotionlessType.None }, _motionless);
    }

    [Fact]
    public void CoastingComesToAnInertiaStop()
    {
        // The range is 4900, long enough for a speed of 400 to die away before the end; reaching
        // the end would bring in the elastic return instead.
        var (scroll, _) = Column(5000f);
        scroll.velocity = new Vector2(0, 400);
        Step(200);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.Equal(new[] { UIScrollRect.MotionlessType.Inertia }, _motionless);
    }

    [Fact]
    public void WheelWithTheLargerHorizontalDeltaScrollsAColumnByIt()
    {
        var (scroll, content) = Column(type: ScrollRect.MovementType.Clamped);
        Input.SetMousePosition(Inside);
        // The horizontal delta is the larger, so 2 units move the column 30, at 15 a unit. Using
        // the vertical delta would have given 15. The second scroll has only a vertical delta of
        // -1 and adds 15 more.
        Input.AddScroll(new Vector2(2, -1));
        Step();
        Assert.Equal(30f, content.AnchoredPosition.Y, 3);
        Input.SetMousePosition(Inside);
        Input.AddScroll(new Vector2(0, -1));
        Step();
        Assert.Equal(45f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void SecondaryButtonDragsDoNothing()
    {
        var (scroll, content) = Column();
        var data = new PointerEventData(null) { button = PointerEventData.InputButton.Right, position = Inside };
        // The handlers are called directly, without the event system, so the view itself has to
        // turn the right button away.
        scroll.OnBeginDrag(data);
        data.position = Inside + new Vector2(0, 50);
        scroll.OnDrag(data);
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void ScrollToRunsOnlyTheLastCompletion()
    {
        var (scroll, content) = Column();
        var done = new List<string>();
        // An immediate scroll moves the content within the call and does not run its callback:
        // "instant" is missing from the list checked below.
        scroll.ScrollToPosition(100f, true, 0f, () => done.Add("instant"));
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);

        scroll.ScrollToPosition(200f, false, 0.5f, () => done.Add("first"));
        Step(2);
        // Replaces the scroll still under way. The first callback is dropped rather than run
        // early, and the content ends at 50, not 200.
        scroll.ScrollToPosition(50f, false, 0.2f, () => done.Add("second"));
        Step(10);
        Assert.Equal(50f, content.AnchoredPosition.Y, 3);
        Assert.Equal(new[] { "second" }, done);

        // During a drag a scroll-to does nothing, and never completes.
        Drag(Inside, new Vector2(0, 30), release: false);
        scroll.ScrollToEnd(false, 0.1f, () => done.Add("during drag"));
        Touch(TouchPhase.Ended, Inside + new Vector2(0, 30));
        Step(10);
        Assert.Equal(new[] { "second" }, done);
    }

    [Fact]
    public void HorizontalRowScrollsToNegativePositions()
    {
        var canvas = MakeCanvas();
        var view = MakeRect("View", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(600, 100), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var scroll = Add<UIScrollRect>(view);
        scroll.content = content;
        // A row moves left to show later content, so its positions are negative. The range is 600
        // - 200 = 400: a normalised 0.5 is -200 and 1 is -400.
        scroll.movementAxis = UIScrollRect.MovementAxis.Horizontal;
        scroll.SetDirty();
        Step();
        scroll.scrollNormalizedPosition = 0.5f;
        Assert.Equal(-200f, content.AnchoredPosition.X, 3);
        Assert.Equal(-200f, scroll.scrollPosition, 3);
        Assert.Equal(-400f, scroll.ScrollNormalizedPositionToPosition(1f), 3);
        Assert.Equal(0.5f, scroll.ScrollPositionToNormalizedPosition(-200f), 3);
    }

    /// <summary>
    /// The first case scrolls (400 against a height of 100), so the view gives up the bar's width
    /// plus the spacing, 10 + 2 = 12. In the second the content just fits, the bar is hidden and
    /// the view keeps the full width.
    /// </summary>
    [Theory]
    [InlineData(400f, -12f)]
    [InlineData(100f, 0f)]
    public void AnExpandingBarTakesItsRoomFromTheViewOnlyWhileTheColumnScrolls(float contentHeight, float expectedWidthDelta)
    {
        var canvas = MakeCanvas();
        var root = MakeRect("Scroll", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        var view = MakeRect("View", root, Vector2.Zero, new Vector2(150, 80));
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, contentHeight), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var bar = Add<Scrollbar>(MakeRect("Bar", root, Vector2.Zero, new Vector2(10, 100)));
        var scroll = Add<UIScrollRect>(root);
        scroll.viewport = view;
        scroll.content = content;
        scroll.movementAxis = UIScrollRect.MovementAxis.Vertical;
        scroll.verticalScrollbar = bar;
        scroll.verticalScrollbarSpacing = 2f;
        scroll.verticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        Step(2);
        // The view was made 150 x 80; its anchors are now driven to stretch over the root, so its
        // size delta is purely the room taken by the bar.
        Assert.Equal(Vector2.Zero, view.AnchorMin);
        Assert.Equal(Vector2.One, view.AnchorMax);
        Assert.Equal(new Vector2(0, 1), view.Pivot);
        Assert.Equal(new Vector2(expectedWidthDelta, 0f), view.SizeDelta);
        Assert.Equal(contentHeight > 100f, bar.SceneObject.ActiveSelf);
    }
}
