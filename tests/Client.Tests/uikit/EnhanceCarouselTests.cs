/*
 * Checks the carousel: its start position, stepping, clicking, and dragging with a snap at the
 * end. The Carousel helper builds a view with five items and runs one step, after which the tests
 * drive the view or an item directly. Results are read from centerItem, from mCurHorizontalValue
 * and from the selection log in _events.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit;
using Xunit;

namespace Client.Tests.UIKit;

public sealed class EnhanceCarouselTests : ScrollKitTestBase
{
    private readonly List<string> _events = new();

    private (EnhanceScrollView View, EnhanceItem[] Items) Carousel(int startIndex = 2)
    {
        var root = new SceneObject("Carousel");
        // The root stays inactive while it is filled, so the view starts with its start index and
        // its complete item list in place.
        root.SetActive(false);
        var view = root.AddComponent<EnhanceScrollView>();
        view.mStartCenterIndex = startIndex;
        var items = new EnhanceItem[5];
        for (int i = 0; i < 5; i++)
        {
            var so = new SceneObject("Item" + i);
            so.Transform.SetParent(root.Transform, false);
            so.AddComponent<EnhanceDragEvent>();
            items[i] = so.AddComponent<EnhanceItem>();
            // Copied because the lambda would otherwise capture the loop variable itself, and
            // every item would log 5.
            int k = i;
            items[i].onItemSelected = b => _events.Add(k + ":" + b);
            view.mListEnhanceItems.Add(items[i]);
        }
        root.SetActive(true);
        Step();
        return (view, items);
    }

    [Fact]
    public void StartCentresTheStartItem()
    {
        var (view, items) = Carousel();
        // Five items lie 1 / 5 = 0.2 apart, counted from the start item: item 0 is at (0 - 2) x
        // 0.2 = -0.4.
        Assert.Equal(new[] { -0.4f, -0.2f, 0f, 0.2f, 0.4f }, items.Select(i => MathF.Round(i.CenterOffSet, 4)));
        Assert.Equal(0.5f, view.mCurHorizontalValue, 5);
        // The start first deselects the items from last to first, the start item included, and
        // only then selects it, so one True comes at the end.
        Assert.Equal(new[] { "4:False", "3:False", "2:False", "1:False", "0:False", "2:True" }, _events);
        Assert.Same(items[2], view.centerItem);
        Assert.Equal(25f, items[2].Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ABadStartIndexIsLoggedAndTheMiddleIsUsed()
    {
        // Valid indices are 0 to 4; for 9 the view logs an error and takes 5 / 2 = 2.
        var (view, items) = Carousel(9);
        Assert.True(Logs.Contains(LogType.Error, "## startCenterIndex < 0 || startCenterIndex >= listEnhanceItems.Count  out of index ##"));
        Assert.Same(items[2], view.centerItem);
    }

    [Fact]
    public void TweenLeftAndRightWrapAndBadTargetsDoNothing()
    {
        var (view, items) = Carousel(4);
        // With false the move is immediate, so no step is needed before the check. From item 4 the
        // next one wraps to item 0, and TweenRight wraps back.
        view.TweenLeft(false);
        Assert.Same(items[0], view.centerItem);
        view.TweenRight(false);
        Assert.Same(items[4], view.centerItem);
        view.TweenTarget(-7, false);
        Assert.Same(items[4], view.centerItem);
        view.TweenTarget(2, true);
        Step(10);
        Assert.Same(items[2], view.centerItem);
        Assert.Equal(25f, items[2].Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ClickingTheCentreMovesNothingButReportsIt()
    {
        var (view, items) = Carousel();
        // Starts as null so that a callback that never came differs from one that reported False.
        bool? reported = null;
        items[2].onPointerClick = b => reported = b;
        items[2].OnPointerClick(new PointerEventData(null));
        Assert.True(reported);
        Assert.Equal(0.5f, view.mCurHorizontalValue, 5);

        // A click on another item slides it to the centre; the report carries its old centre flag.
        items[3].onPointerClick = b => reported = b;
        items[3].OnPointerClick(new PointerEventData(null));
        Assert.False(reported);
        Step(10);
        Assert.Same(items[3], view.centerItem);
    }

    [Fact]
    public void DraggingMovesTheValueAndReleasingSnaps()
    {
        var (view, items) = Carousel();
        view.OnDragEnhanceViewMove(new Vector2(100, 0));
        // A drag of 100 adds 0.1, so one unit is worth 0.001: 0.5 + 0.1 = 0.6, then 0.6 - 0.13 =
        // 0.47. Releasing there slides back to 0.5, where item 2 is centred.
        Assert.Equal(0.6f, view.mCurHorizontalValue, 4);
        view.OnDragEnhanceViewMove(new Vector2(-130, 0));
        Assert.Equal(0.47f, view.mCurHorizontalValue, 4);
        view.OnDragEnhanceViewEnd();
        Step(10);
        Assert.Equal(0.5f, view.mCurHorizontalValue, 4);
        Assert.Same(items[2], view.centerItem);
    }
}
