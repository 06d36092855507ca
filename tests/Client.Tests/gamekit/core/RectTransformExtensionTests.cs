/*
 * Checks the RectTransform helpers that express a rect in its parent's space, report what drives a
 * transform and ask for the layout to be applied again. The first test needs no Step, as it
 * computes from anchors, pivot, position and size alone. The second depends on order: Step lets
 * the layout group place the item, the test moves it, and the item returns after the reapply call
 * and another Step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit;

namespace Client.Tests.GameKit.Core;

public class RectTransformExtensionTests : KitTestBase
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>
    /// Parents first and sets the values afterwards, so the position and size are given relative to
    /// the final parent.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.SetValues(anchorMin, anchorMax, pivot, position, size);
        return rt;
    }

    /// <summary>
    /// Expected rects are measured from the parent's centre. In the last case the parent's corner
    /// is (200, 100); moving by (-5, -5) puts the child's top-right corner at (195, 95), and taking
    /// off the size 40 x 30 leaves (155, 65) as its minimum.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> ParentSpaceCases => new()
    {
        // centred anchors, pivot bottom-left, moved by (10, 20)
        { Half, Half, Vector2.Zero, new Vector2(10, 20), new Vector2(100, 50), new Rect(10, 20, 100, 50) },
        // stretched 10 inside the 400 x 200 parent on every side
        { Vector2.Zero, Vector2.One, Half, Vector2.Zero, new Vector2(-20, -20), new Rect(-190, -90, 380, 180) },
        // anchored to the parent's top-right corner, pivot top-right
        { Vector2.One, Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(40, 30), new Rect(155, 65, 40, 30) },
    };

    [Theory]
    [MemberData(nameof(ParentSpaceCases))]
    public void Rect_in_parent_space_is_the_own_rect_placed_in_the_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        // The central pivot puts the origin of the parent's space in its middle, with edges at
        // ±200 and ±100.
        var parent = Rect("parent", null, Half, Half, Half, Vector2.Zero, new Vector2(400, 200));
        var child = Rect("child", parent, anchorMin, anchorMax, pivot, position, size);
        var r = child.GetRectInParentSpace();
        Assert.Equal(expected.X, r.X, 3);
        Assert.Equal(expected.Y, r.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3);
        Assert.Equal(expected.Height, r.Height, 3);
    }

    [Fact]
    public void Driven_values_answer_none_and_reapplying_relays_the_layout()
    {
        // The helper is an extension method, so it can be called on null; it has to answer an
        // empty rect and not throw.
        Assert.Equal(default, ((RectTransform)null!).GetRectInParentSpace());

        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas)).Transform;
        var list = Rect("list", canvas, Half, Half, Half, Vector2.Zero, new Vector2(200, 300));
        list.SceneObject.AddComponent<VerticalLayoutGroup>();
        var item = Rect("item", list, Half, Half, Half, Vector2.Zero, new Vector2(200, 50));
        Step();
        var laidOut = item.AnchoredPosition;

        // The UI system keeps the driven values inside each controller: the questions answer the fallbacks.
        Assert.Null(item.GetDrivenByObject());
        Assert.Equal(DrivenTransformProperties.None, item.GetDrivenProperties());

        item.AnchoredPosition = laidOut + new Vector2(30, 30);
        Step();
        // A guard for the last assertion: if the group had put the item back by itself in this
        // Step, the reapply call would prove nothing.
        Assert.NotEqual(laidOut, item.AnchoredPosition);
        item.SendReapplyDrivenProperties();
        Step();
        Assert.Equal(laidOut, item.AnchoredPosition);
    }
}
