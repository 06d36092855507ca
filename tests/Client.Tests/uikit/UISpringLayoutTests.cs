/*
 * Checks how spring components pull a rectangle or scene object to a target and how layout groups
 * use them. Begin returns the spring on the object, a target and strength set the move, and each
 * Step call runs frames with a given length in seconds. The spring closes part of the remaining
 * gap per frame, then snaps to the target and disables itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;
using Xunit;

namespace Client.Tests.UIKit;

public sealed class UISpringLayoutTests : ScrollKitTestBase
{
    /// <summary>
    /// Time is cut into whole milliseconds, so 0.0004 s rounds to 0 steps and moves nothing. Each
    /// step closes strength × 0.001 of the gap: strength 1000 closes it all in one millisecond.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.0004f, 0f)]
    [InlineData(0f, 0.05f, 0f)]
    [InlineData(1000f, 0.001f, 1f)]
    public void SpringLerpStepsPerMillisecond(float strength, float dt, float expected)
    {
        Assert.Equal(expected, UISpringPositionAxis.SpringLerp(strength, dt), 6);
    }

    [Fact]
    public void SpringLerpCapsAFrameAtOneSecond()
    {
        // At strength 10 a step leaves 0.99 of the gap. Two seconds count as only 1000 steps, and
        // 1/60 s is 16.67 ms, rounded to 17.
        Assert.Equal(1f - MathF.Pow(0.99f, 1000f), UISpringPositionAxis.SpringLerp(10f, 2f), 4);
        Assert.Equal(1f - MathF.Pow(0.99f, 17f), UISpringPositionAxis.SpringLerp(10f, 1f / 60f), 4);
    }

    [Fact]
    public void AStrongSpringSnapsAndStopsInItsFirstFrame()
    {
        var so = new SceneObject("S");
        var spring = UISpringPositionAxis.Begin(so, new Vector3(10, 20, 30), 2, 1000f)!;
        Step(1, 0.05f);
        Assert.Equal(new Vector3(10, 20, 30), so.Transform.LocalPosition);
        Assert.False(spring.Enabled);
    }

    [Fact]
    public void AnAnchoredSpringOnAllAxesIgnoresTheTargetsDepth()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("R", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        rt.LocalPosition = new Vector3(rt.LocalPosition.X, rt.LocalPosition.Y, 7f);
        // Axis value 2 drives x and y together; the 500 in z must neither move the rectangle nor
        // keep the spring from finishing.
        var spring = UISpringPositionAxis.Begin(rt.SceneObject, new Vector3(30, -40, 500), 2, 10f)!;
        spring.useAnchoredPosition = true;
        Step(1, 0.05f);
        Assert.True(spring.Enabled);
        Assert.InRange(rt.AnchoredPosition.X, 0.1f, 29.9f);
        // Both axes share one lerp factor, so y/x stays at -40/30 throughout the move.
        Assert.Equal(-4f / 3f * rt.AnchoredPosition.X, rt.AnchoredPosition.Y, 3);
        Step(300, 0.05f);
        Assert.False(spring.Enabled);
        Assert.Equal(new Vector2(30, -40), rt.AnchoredPosition);
        Assert.Equal(7f, rt.LocalPosition.Z);
    }

    [Fact]
    public void TheAxisFormFindsAnXSpringAndTheFirstThresholdStays()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("R", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var x = UISpringPositionX.Begin(rt.SceneObject, new Vector3(100, 0, 0), 10f)!;
        x.useAnchoredPosition = true;
        Step(200, 0.05f);
        Assert.False(x.Enabled);
        Assert.Equal(100f, rt.AnchoredPosition.X);

        // Same component, still on x; its threshold is the first move's 100² × 0.00001 = 0.1.
        var again = UISpringPositionAxis.Begin(rt.SceneObject, new Vector3(101, 0, 0), 1, 10f);
        Assert.Same(x, again);
        // Holds the gap left before the latest frame. The threshold is a squared distance, so the
        // snap comes inside √0.1 ≈ 0.316; a threshold taken from this 1-unit move would let the
        // gap shrink far below that.
        float last = 0f;
        while (x.Enabled)
        {
            last = 101f - rt.AnchoredPosition.X;
            Step(1, 0.05f);
        }
        Assert.Equal(101f, rt.AnchoredPosition.X);
        Assert.Equal(0f, rt.AnchoredPosition.Y);
        Assert.True(last > 0.316f, "snapped from " + last);
    }

    [Fact]
    public void AnimatedGroupGlidesChildrenToTheirPlaces()
    {
        var (group, a, b) = Row(50);
        Assert.Equal(160f, b.AnchoredPosition.X, 3);
        group.animateSmoothly = true;
        group.spacing = 50;
        // This frame's layout only attaches the spring; movement starts in the next frame, hence
        // the unchanged 160 below.
        Step();
        // The second child now glides toward 200; the first did not move.
        var spring = b.SceneObject.GetComponent<UISpringPositionX>();
        Assert.NotNull(spring);
        Assert.Equal(160f, b.AnchoredPosition.X, 3);
        Step();
        Assert.InRange(b.AnchoredPosition.X, 160.5f, 199f);
        Assert.Null(a.SceneObject.GetComponent<UISpringPositionX>());
        Step(100);
        Assert.Equal(200f, b.AnchoredPosition.X, 3);
        Assert.False(spring!.Enabled);
    }

    [Fact]
    public void AnEmptyGroupReportsItsPadding()
    {
        var canvas = MakeCanvas();
        var col = MakeRect("Col", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var group = Add<UIVerticalLayoutGroup>(col);
        group.padding = new RectOffset(3, 4, 5, 6);
        Step();
        // With no children only the padding counts: 3 + 4 = 7 across and 5 + 6 = 11 down.
        Assert.Equal((7f, 7f, 0f), (group.minWidth, group.preferredWidth, group.flexibleWidth));
        Assert.Equal((11f, 11f, 0f), (group.minHeight, group.preferredHeight, group.flexibleHeight));
    }
}
