/*
 * Checks a layout group that spreads its children over a fan, the drag view that turns it, and a
 * scroll view that recycles items along an arc. Arc builds a scroll view whose render event is
 * recorded in _rendered, so tests can tell which indices were filled and when. They clear that
 * list, change the angle, velocity or wheel input, and compare the record with the active
 * children. Items carry their list index as object name, which is how ActiveIndices reads them
 * back.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;
using Xunit;

namespace Client.Tests.UIKit;

public sealed class UIFanShapedTests : ScrollKitTestBase
{
    [Fact]
    public void FanLayoutSpreadsAndTurnsItsChildren()
    {
        var canvas = MakeCanvas();
        var fan = MakeRect("Fan", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var group = Add<UIFanShapedLayoutGroup>(fan);
        group.FanAxisVector = new Vector2(800, 400);
        group.m_ChildRectAlignment = UIFanShapedLayoutGroup.ChildRectAlignment.RotateAliasFanCenter;
        group.SetAngleArea(60f);
        var kids = Enumerable.Range(0, 3).Select(i => MakeRect("C" + i, fan, Vector2.Zero, new Vector2(20, 40))).ToArray();
        Step();
        // Euler angles read back as 0 to 360, so 330 is turned into -30 before comparing.
        var angles = kids.Select(k => Mathx.ToEuler(k.Rotation).Z).Select(z => z > 180f ? z - 360f : z).ToArray();
        Assert.Equal(30f, angles[0], 2);
        Assert.Equal(0f, angles[1], 2);
        Assert.Equal(-30f, angles[2], 2);
        // The axis vector holds full lengths, so the half axes are 400 and 200. At 30 degrees x is
        // about 346.4 - 400 = -53.6 and y is 100; subtracting 400 puts the middle child at zero.
        Assert.Equal(400f * MathF.Cos(MathF.PI / 6f) - 400f, kids[0].AnchoredPosition.X, 2);
        Assert.Equal(200f * MathF.Sin(MathF.PI / 6f), kids[0].AnchoredPosition.Y, 2);
        Assert.Equal(new Vector2(0, 0), kids[1].AnchoredPosition);

        // The drag view turns the fan about 7.85 degrees per event: down for a sideways move.
        var drag = Add<FanDragView>(fan);
        drag.uIFanShapedLayoutGroup = group;
        drag.OnDrag(new PointerEventData(null) { delta = new Vector2(6, 0) });
        Assert.Equal(-7.854f, group.StartAngle, 2);
        group.StartAngle = 100f;
        // The start angle is capped at 30, half of the 60 degree area.
        Assert.Equal(30f, group.StartAngle);
    }

    [Fact]
    public void SettersClampAndTheItemCountFollowsTheSpacing()
    {
        var canvas = MakeCanvas();
        var view = Add<UIFanShapedScrollView>(MakeRect("V", canvas.Transform, Vector2.Zero, new Vector2(100, 100)));
        view.beginAngleOffset = 30f;
        Assert.Equal(30f, view.beginAngleOffset);
        view.beginAngleOffset = 200f;
        Assert.Equal(180f, view.beginAngleOffset);
        view.spacingAngle = -5f;
        Assert.Equal(0f, view.spacingAngle);
        // A spacing of zero would divide by zero in the count, so it has to yield no items
        // instead.
        Assert.Equal(0, view.maxNumItems);
        view.clamp = 2f;
        Assert.Equal(1f, view.clamp);
        view.numItems = 20;
        view.spacingAngle = 30f;
        Assert.Equal(12, view.maxNumItems);
        // The % operator alone would give -1 here, as it keeps the sign in C#. A count of zero has
        // to be handled apart too, since % 0 throws.
        Assert.Equal(19, UIFanShapedScrollView.Wrap(-1, 20));
        Assert.Equal(1, UIFanShapedScrollView.Wrap(21, 20));
        Assert.Equal(0, UIFanShapedScrollView.Wrap(5, 0));
    }

    private readonly List<(string Name, int Relative, int Actual)> _rendered = new();

    /// <summary>
    /// Builds an arc that shows 180 / 30 = 6 items. The listener is added before the prefab so that
    /// the first fills are recorded as well.
    /// </summary>
    private UIFanShapedScrollView Arc(uint count, ScrollRect.MovementType type)
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("Arc", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var template = MakeRect("Card", canvas.Transform, Vector2.Zero, new Vector2(20, 20));
        var view = Add<UIFanShapedScrollView>(rt);
        view.axis = new Vector2(300, 300);
        view.fanShapedAngle = 180f;
        view.movementType = type;
        view.onItemRender.AddListener((go, rel, act) => _rendered.Add((go.Name, rel, act)));
        view.spacingAngle = 30f;
        view.numItems = count;
        view.prefab = template;
        Step();
        return view;
    }

    [Fact]
    public void ShownItemsAreFilledOnceAndAForcedUpdateFillsThemAgain()
    {
        var view = Arc(20, ScrollRect.MovementType.Unrestricted);
        Assert.False(view.prefab!.SceneObject.ActiveSelf);
        Assert.Equal(12, view.Transform.ChildCount);
        // Distinct and the sort leave repeats and fill order during setup out of the comparison.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, _rendered.Select(r => r.Actual).Distinct().OrderBy(i => i));
        Assert.All(_rendered, r => Assert.Equal(r.Actual.ToString(), r.Name));

        // A placement that does not change the step count fills nothing; a forced one fills every shown item.
        _rendered.Clear();
        view.UpdateRadian(false);
        Assert.Empty(_rendered);
        view.RefreshRadian();
        // There is no Distinct here, so a forced update has to fill each shown item exactly once.
        Assert.Equal(ActiveIndices(view), _rendered.Select(r => r.Actual).OrderBy(i => i));

        // Turning anticlockwise (positive) moves a clockwise list on: a new index is filled.
        _rendered.Clear();
        view.velocity = 12f;
        Step(3);
        var after = ActiveIndices(view);
        Assert.True(after.Min() > 0, "moved on: " + string.Join(",", after));
        Assert.Contains(after.Max(), _rendered.Select(r => r.Actual));
    }

    /// <summary>
    /// Pooled children that are switched off are skipped, as they show no list item and int.Parse
    /// would throw on a name that is not a number.
    /// </summary>
    private static int[] ActiveIndices(UIFanShapedScrollView view)
    {
        var list = new List<int>();
        for (int i = 0; i < view.Transform.ChildCount; i++)
        {
            var so = view.Transform.GetChild(i).SceneObject;
            if (so.ActiveSelf) list.Add(int.Parse(so.Name));
        }
        list.Sort();
        return list.ToArray();
    }

    [Fact]
    public void AClampedListStopsAtItsEndUnderTheWheel()
    {
        var view = Arc(5, ScrollRect.MovementType.Clamped);
        // About 57 degrees a turn: the wheel's 5.7-degree turn about the view's origin, times 10.
        var wheel = new PointerEventData(null) { position = new Vector2(740, 360), scrollDelta = new Vector2(0, 10) };
        view.OnScroll(wheel);
        Assert.InRange(view.angle, 50f, 60f);
        // Three turns would add up to about 171 degrees, but five items 30 degrees apart end at 4
        // x 30 = 120.
        view.OnScroll(wheel);
        view.OnScroll(wheel);
        Assert.Equal(120f, view.angle, 2);
        Step(10);
        // Clamped movement stops hard at the end, so further frames must not shift it.
        Assert.Equal(120f, view.angle, 2);
    }

    [Fact]
    public void ALoopingListWrapsBelowZeroToTheLastIndex()
    {
        var view = Arc(20, ScrollRect.MovementType.Elastic);
        view.loop = true;
        _rendered.Clear();
        view.angle = -30f; // one step back: the sequence starts at virtual index -1
        // Virtual index -1 wraps to 19 in a list of 20, and the item has to be both shown and
        // filled.
        Assert.Contains(19, ActiveIndices(view));
        Assert.Contains(19, _rendered.Select(r => r.Actual));
        Step(20);
        Assert.Equal(-30f, view.angle, 3); // no ends in loop mode
    }

    [Fact]
    public void AClockwiseListReturnsElasticallyIntoItsRange()
    {
        var view = Arc(5, ScrollRect.MovementType.Elastic);
        // The target is overshot by 80 degrees at the far end and by 40 below zero, so the pull
        // back is checked at both limits, 120 and 0.
        view.angle = 200f;
        Step(80);
        Assert.Equal(120f, view.angle, 1);
        view.angle = -40f;
        Step(80);
        Assert.Equal(0f, view.angle, 1);
    }
}
