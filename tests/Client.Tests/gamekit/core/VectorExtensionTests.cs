/*
 * Checks vector helpers for signed and unsigned angles in degrees, rotation in the plane and
 * division by axis. They are called directly with hand-worked values and need no scene or Step.
 * Angle results are compared to a few decimals, while the division and the unclamped dot product
 * are compared exactly, infinity and NaN included.
 */
using System.Numerics;
using GameKit;

namespace Client.Tests.GameKit.Core;

public class VectorExtensionTests
{
    /// <summary>
    /// The sign is that of the cross product a × b measured against up. From (1, 0, 0) to (1, 1, 0)
    /// the cross product is (0, 0, 1); against up (0, 0, -1) its dot product is -1, so 45 degrees
    /// becomes -45. A zero vector gives 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngles() => new()
    {
        // the cross product (0, -1, 0) points against up
        { new(1, 0, 0), new(0, 0, 1), new(0, 1, 0), -90f },
        { new(1, 0, 0), new(0, 0, 1), new(0, -1, 0), 90f },
        { new(2, 0, 0), new(2, 0, 0), new(0, 1, 0), 0f },
        // opposite vectors: zero cross product, positive sign
        { new(1, 0, 0), new(-3, 0, 0), new(0, 1, 0), 180f },
        { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), 0f },
        // the views' axis (0, 0, -1): an anticlockwise turn in the x-y plane is negative about it
        { new(1, 0, 0), new(1, 1, 0), new(0, 0, -1), -45f },
        { new(1, 1, 0), new(1, 0, 0), new(0, 0, -1), 45f },
        // up need not be perpendicular: only the side counts
        { new(1, 0, 0), new(0, 1, 0), new(0.2f, 0.3f, 5f), 90f },
    };

    [Theory]
    [MemberData(nameof(SignedAngles))]
    public void VectorAngle_is_signed_by_the_side_of_up(Vector3 a, Vector3 b, Vector3 up, float expected)
    {
        Assert.Equal(expected, VectorExtension.VectorAngle(a, b, up), 3);
    }

    [Fact]
    public void Cross_angle_folds_obtuse_angles_back_below_90()
    {
        var a = new Vector3(1, 0, 0);
        var at30 = new Vector3(MathF.Cos(30f * MathF.PI / 180f), MathF.Sin(30f * MathF.PI / 180f), 0);
        var at150 = new Vector3(MathF.Cos(150f * MathF.PI / 180f), MathF.Sin(150f * MathF.PI / 180f), 0);

        Assert.Equal(30f, VectorExtension.VectorAngleByCross(a, at30), 3);
        // The sine of 150 degrees equals that of 30, so an angle taken from the cross product
        // cannot tell them apart; the dot product below can.
        Assert.Equal(30f, VectorExtension.VectorAngleByCross(a, at150), 3);
        Assert.Equal(150f, VectorExtension.VectorAngleByDot(a, at150), 3);
        // Lengths 5 and 2 must drop out: after normalising, the dot product is 0.5, which is 60
        // degrees.
        Assert.Equal(60f, VectorExtension.VectorAngleByDot(new Vector3(5, 0, 0), new Vector3(1, MathF.Sqrt(3), 0)), 3);
    }

    [Fact]
    public void Dot_angle_is_not_clamped()
    {
        // Any pair whose unit dot product rounds above 1 gives NaN, as the product is not clamped.
        var v = new Vector3(0.1f, 0.7f, 0.3f);
        // Repeats the calculation with the same Normalize, so the rounding that picks the branch
        // below is the one the helper meets.
        float dot = Vector3.Dot(Engine.Mathx.Normalize(v), Engine.Mathx.Normalize(v));
        float angle = VectorExtension.VectorAngleByDot(v, v);
        if (dot > 1f) Assert.True(float.IsNaN(angle));
        else Assert.Equal(MathF.Acos(dot) * 57.29578f, angle);
    }

    /// <summary>
    /// A turn gives (x cos - y sin, x sin + y cos), so (0, 2) by 90 degrees becomes (-2, 0).
    /// Negative angles turn clockwise.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 90, 0, 1)]
    [InlineData(1, 0, -90, 0, -1)]
    [InlineData(0, 2, 90, -2, 0)]
    [InlineData(3, 4, 180, -3, -4)]
    [InlineData(1, 1, 45, 0, 1.4142135f)]
    public void Rotate_turns_counter_clockwise(float x, float y, float degrees, float ex, float ey)
    {
        var r = new Vector2(x, y).Rotate(degrees);
        Assert.Equal(ex, r.X, 5);
        Assert.Equal(ey, r.Y, 5);
    }

    [Fact]
    public void Divide_goes_axis_by_axis()
    {
        Assert.Equal(new Vector2(2, -3), new Vector2(4, 9).Divide(new Vector2(2, -3)));
        // Float division by zero gives infinity and no exception, and the helper passes it on.
        Assert.Equal(new Vector3(0.5f, 4, float.PositiveInfinity), new Vector3(1, 8, 1).Divide(new Vector3(2, 2, 0)));
    }
}
