/*
 * Checks how animated layout groups place their children: gliding on a spring component or jumping
 * at once. The row tests get a group that has already been laid out, change one layout property
 * and call Step, which makes the group lay out again. The last test links a vertical group to a
 * UIScrollView and reads where the view's items end up.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;
using Xunit;

namespace Client.Tests.UIKit;

public sealed class AnimatedLayoutGroupTests : ScrollKitTestBase
{
    /// <summary>A 300 x 50 animated row of two 100 x 30 children, 10 apart, laid out once.</summary>
    private (UIHorizontalLayoutGroup Group, RectTransform A, RectTransform B) Row(bool verticalSmoothly)
    {
        var (group, a, b) = Row(30, verticalSmoothly);
        group.animateSmoothly = true;
        return (group, a, b);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCrossAxisGlidesOnlyWithItsOwnSwitch(bool verticalSmoothly)
    {
        var (group, a, _) = Row(verticalSmoothly);
        // The child is 30 high and hangs from the top edge, so its centre lies 15 below it. At the
        // bottom of the 50 high row the centre is at -(50 - 15) = -35.
        Assert.Equal(-15f, a.AnchoredPosition.Y, 3);
        group.childAlignment = TextAnchor.LowerLeft; // the children move down by 20
        Step();
        Assert.Null(a.SceneObject.GetComponent<UISpringPositionX>());
        if (verticalSmoothly)
        {
            Assert.NotNull(a.SceneObject.GetComponent<UISpringPositionY>());
            // One step must not finish the glide: the range ends just short of -35, so a jump to
            // the target fails here.
            Assert.InRange(a.AnchoredPosition.Y, -34.9f, -15f);
            Step(100);
        }
        else
        {
            Assert.Null(a.SceneObject.GetComponent<UISpringPositionY>());
        }
        Assert.Equal(-35f, a.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AChildCloserThanAHundredthJumpsToItsPlace()
    {
        var (group, _, b) = Row(verticalSmoothly: true);
        // b's centre was at 100 + 10 + 50 = 160, so this moves it by 0.005. That is below the 0.01
        // limit, and the position is written without a spring.
        group.spacing = 10.005f;
        Step();
        Assert.Null(b.SceneObject.GetComponent<UISpringPositionX>());
        Assert.Equal(160.005f, b.AnchoredPosition.X, 4);
    }

    [Fact]
    public void ALinkedColumnPlacesScaledItemsFromTheViewAndLeavesOtherChildrenAlone()
    {
        var canvas = MakeCanvas();
        var view = MakeRect("List", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        var content = MakeRect("Content", view, Vector2.Zero, new Vector2(200, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1));
        var group = Add<UIVerticalLayoutGroup>(content);
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        group.childScaleHeight = true;
        var stray = MakeRect("Stray", content, new Vector2(0, -77), new Vector2(200, 10));
        var list = Add<UIScrollView>(view);
        list.content = content;
        list.movementAxis = UIScrollRect.MovementAxis.Vertical;
        list.onGetItemInfos = () => Enumerable.Range(0, 5).Select(_ => new UIScrollViewItemInfo("row") { preferredHeight = 40 }).ToList();
        list.onGetItem = _ =>
        {
            var rt = MakeRect("Row", content, Vector2.Zero, new Vector2(200, 40));
            rt.LocalScale = new Vector3(1f, 0.5f, 1f);
            var item = Add<UIScrollViewItem>(rt);
            item.instantiateId = "row";
            return item;
        };
        list.SetDirty();
        list.RefreshAllItemInfos();
        Step(2);
        // Five items of 40 give 200: neither the 0.5 scale of the rows nor the stray's height of
        // 10 enters the sum.
        Assert.Equal(200f, group.preferredHeight);
        var second = content.GetComponentsInChildren<UIScrollViewItem>().Single(i => i.actualIndex == 1);
        // y = coordinate - height x (1 - pivot y) x scale = -40 - 40 x 0.5 x 0.5
        Assert.Equal(-50f, second.anchoredPosition.Y, 3);
        Assert.Equal(-77f, stray.AnchoredPosition.Y, 3);
    }
}
