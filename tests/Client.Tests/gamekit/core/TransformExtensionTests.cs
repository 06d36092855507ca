/*
 * Checks the Transform helpers that read and set the euler rotation order, convert local euler
 * angles in a chosen order, and mark a subtree as changed. The tests compare the helpers with the
 * transform's own properties, with Mathx.Euler and with vectors turned by the resulting rotation.
 * They also fix the answers for an order out of range and for a null transform.
 */
using System.Numerics;
using Engine;
using GameKit;

namespace Client.Tests.GameKit.Core;

public class TransformExtensionTests : KitTestBase
{
    [Fact]
    public void Rotation_order_round_trips_and_defaults_to_ZXY()
    {
        var t = new SceneObject("t").Transform;
        Assert.Equal(RotationOrder.OrderZXY, t.GetRotationOrder());

        t.SetRotationOrder(RotationOrder.OrderYXZ);
        Assert.Equal(RotationOrder.OrderYXZ, t.GetRotationOrder());
        Assert.Equal(EulerOrder.YXZ, t.RotationOrder);

        // A number outside the enum is ignored, and the order set before it stays.
        t.SetRotationOrder((RotationOrder)9);
        Assert.Equal(RotationOrder.OrderYXZ, t.GetRotationOrder());
    }

    [Theory]
    [InlineData(RotationOrder.OrderXYZ)]
    [InlineData(RotationOrder.OrderZYX)]
    [InlineData(RotationOrder.OrderZXY)]
    public void Euler_angles_in_an_order_round_trip(RotationOrder order)
    {
        var t = new SceneObject("t").Transform;
        // The second angle applied is 20 or 30 degrees in these orders, well away from the 90
        // degrees where the split into three angles stops being unique, so the same numbers can
        // come back.
        var euler = new Vector3(20, 30, 40);
        t.SetLocalEulerAngles(euler, order);

        // The cast goes through int, so the two enums must keep the same numbers for the same
        // orders.
        Assert.True(Mathx.Approximately(Mathx.Euler(euler, (EulerOrder)(int)order), t.LocalRotation));
        var back = t.GetLocalEulerAngles(order);
        Assert.Equal(20f, back.X, 3);
        Assert.Equal(30f, back.Y, 3);
        Assert.Equal(40f, back.Z, 3);
    }

    [Fact]
    public void A_quarter_turn_about_x_then_y_differs_by_order()
    {
        var t = new SceneObject("t").Transform;
        // Both calls get the same angles, so the differing directions below can come from the
        // order alone.
        t.SetLocalEulerAngles(new Vector3(90, 90, 0), RotationOrder.OrderXYZ);
        var xFirst = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        t.SetLocalEulerAngles(new Vector3(90, 90, 0), RotationOrder.OrderYXZ);
        var yFirst = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);

        // x first sends forward down to -y, and y then leaves it there; y first sends it to +x, and x leaves it.
        Assert.True(Mathx.Approximately(new Vector3(0, -1, 0), xFirst), xFirst.ToString());
        Assert.True(Mathx.Approximately(new Vector3(1, 0, 0), yFirst), yFirst.ToString());
    }

    [Fact]
    public void Missing_transforms_take_the_fallbacks()
    {
        Transform? none = null;
        // The receivers are really null; the ! only quiets the compiler. The getters answer ZXY
        // and zero, and the three calls after them must return without throwing.
        Assert.Equal(RotationOrder.OrderZXY, none!.GetRotationOrder());
        Assert.Equal(Vector3.Zero, none!.GetLocalEulerAngles(RotationOrder.OrderXYZ));
        none!.SetLocalEulerAngles(Vector3.One, RotationOrder.OrderXYZ);
        none!.SetRotationOrder(RotationOrder.OrderXYZ);
        none!.SendTransformChangedScale();
    }

    [Fact]
    public void Scale_notice_marks_the_subtree_changed()
    {
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        _ = child.Position;
        // Cleared after the parenting and the position read, so that a true flag below comes from
        // the notice. The parent's scale is not touched.
        child.HasChanged = false;

        parent.SendTransformChangedScale();
        Assert.True(child.HasChanged);
    }
}
