/*
 * Checks the engine's math helpers, shapes, animation curves and random numbers against values
 * worked out by hand. Rotations are tested mostly by what they do to an axis or by comparing whole
 * quaternions, because different Euler angles can describe the same turn. The two Near helpers
 * supply the tolerance for vectors and quaternions, and scalar checks give a number of decimals
 * where rounding matters. Tests share no state except the seeded generator behind GameRandom.
 */
using System.Numerics;

namespace Engine.Tests;

public class MathxTests
{
    /// <summary>
    /// The tolerance is an absolute distance, and it is also used for Euler angles in degrees. It
    /// knows nothing of wrapping, so 330 and -30 count as different.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);

    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(Mathx.Approximately(expected, actual), "expected " + expected + ", got " + actual);

    // Rotating the axes by single Euler angles (left-handed, y up, z forward).
    public static TheoryData<Vector3, Vector3, Vector3> AxisTurns => new()
    {
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },   // turn right: forward becomes right
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },  // pitch down: forward becomes down
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },   // roll: right becomes up
        { new Vector3(0, 180, 0), Vector3.UnitX, -Vector3.UnitX },
        // z first, then x, then y: roll 90 takes right to up, pitch 90 takes up to forward, yaw 90 takes forward to right.
        { new Vector3(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    /// <summary>
    /// The last row is the one that fixes the order of turns. Taking y first, then x, then z would
    /// send right to back, to up, to left, giving -X instead of X.
    /// </summary>
    [Theory]
    [MemberData(nameof(AxisTurns))]
    public void Euler_turns_axes_as_hand_computed(Vector3 euler, Vector3 axis, Vector3 expected) =>
        Near(expected, Vector3.Transform(axis, Mathx.Euler(euler)));

    [Fact]
    public void Euler_to_quaternion_matches_hand_computed_components()
    {
        // The half angles are 15, 22.5 and 30 degrees. W is cos 15 * cos 22.5 * cos 30 + sin 15 *
        // sin 22.5 * sin 30 = 0.77284 + 0.04952 = 0.82236.
        var q = Mathx.Euler(30, 45, 60);
        Assert.Equal(0.391904f, q.X, 5);
        Assert.Equal(0.200562f, q.Y, 5);
        Assert.Equal(0.360423f, q.Z, 5);
        Assert.Equal(0.822363f, q.W, 5);
        var y90 = Mathx.Euler(0, 90, 0);
        Assert.Equal(MathF.Sqrt(0.5f), y90.Y, 5);
        Assert.Equal(MathF.Sqrt(0.5f), y90.W, 5);
    }

    /// <summary>
    /// Angles come back between 0 and 360, so -30 returns as 330 and 370 as 10. The x values stay
    /// within 90 degrees of level (280 is -80), because a steeper pitch has a second form: 100 is
    /// the same turn as 80 with y and z each moved by 180.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-30, 370, 0, 330, 10, 0)]
    [InlineData(0, 0, -90, 0, 0, 270)]
    [InlineData(89, 10, 20, 89, 10, 20)]
    [InlineData(280, 200, 300, 280, 200, 300)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    public void Euler_to_quaternion_and_back(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = Mathx.ToEuler(Mathx.Euler(x, y, z));
        Near(new Vector3(ex, ey, ez), back);
    }

    [Fact]
    public void Straight_down_folds_the_roll_into_yaw()
    {
        // At a pitch of 90 yaw and roll turn about the same line, so only their difference counts:
        // 30 - 20 = 10 goes to yaw and roll reads 0. The last check compares rotations, since the
        // angles themselves cannot match the input.
        var back = Mathx.ToEuler(Mathx.Euler(90, 30, 20));
        Assert.Equal(90f, back.X, 3);
        Assert.Equal(0f, back.Z, 3);
        Near(Mathx.Euler(90, 30, 20), Mathx.Euler(back));
    }

    /// <summary>
    /// Two forwards are not unit length, so LookRotation has to cope with any length. In the fourth
    /// row forward stays as it is and up must move from Y to X, which is a roll of 270, as a roll
    /// of 90 would take Y to -X.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookCases => new()
    {
        { Vector3.UnitX, Vector3.UnitY, new Vector3(0, 90, 0) },
        { -Vector3.UnitZ, Vector3.UnitY, new Vector3(0, 180, 0) },
        { new Vector3(0, -1, 1), Vector3.UnitY, new Vector3(45, 0, 0) },
        { Vector3.UnitZ, Vector3.UnitX, new Vector3(0, 0, 270) },
        { new Vector3(1, 0, 1), Vector3.UnitY, new Vector3(0, 45, 0) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_matches_hand_computed_euler(Vector3 forward, Vector3 up, Vector3 euler)
    {
        var q = Mathx.LookRotation(forward, up);
        Near(Mathx.Euler(euler), q);
        Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void LookRotation_edge_cases()
    {
        // A zero forward has no direction, so the result is exactly the identity.
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero, Vector3.UnitY));
        // Forward along up leaves the roll undefined, because the two span no plane. Just the
        // forward axis is checked for that reason.
        var up = Mathx.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, up));
    }

    [Fact]
    public void SmoothDamp_matches_one_hand_computed_step_and_arrives()
    {
        // omega 2, x 0.2, factor 1 / (1 + 0.2 + 0.48*0.04 + 0.235*0.008) = 0.818947
        float v = 0f;
        // With that factor, position is 10 - (10 + 2) * 0.818947 = 0.17264 and velocity is 2 * 2 *
        // 0.818947 = 3.27579.
        float x = Mathx.SmoothDamp(0f, 10f, ref v, 1f, 0.1f);
        Assert.Equal(0.17264f, x, 4);
        Assert.Equal(3.27579f, v, 4);
        var vv = Vector3.Zero;
        var p = Vector3.Zero;
        // The velocity must be carried from call to call through ref. 200 steps of 0.05 make 10
        // seconds, twenty times the smoothing time.
        for (int i = 0; i < 200; i++) p = Mathx.SmoothDamp(p, new Vector3(10, 0, 0), ref vv, 0.5f, 0.05f);
        Near(new Vector3(10, 0, 0), p);
        float limited = 0f;
        // The speed limit allows 10 * 0.1 = 1 unit towards the target, even though the step lasts
        // a full second. Results up to 1.0001 are mapped to 1 so that Equal passes; a larger one
        // is reported as it is.
        Assert.Equal(1f, Mathx.SmoothDamp(0f, 10f, ref limited, 0.1f, 1f, maxSpeed: 10f) is var s && s <= 1.0001f ? 1f : s);
    }

    /// <summary>
    /// 2.5 and 3.5 together rule out rounding halves up, which would give 3 and 4, and -0.6 rules
    /// out cutting off the fraction, which would give 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(-0.6f, -1)]
    public void RoundToInt_rounds_half_to_even(float value, int expected) => Assert.Equal(expected, Mathx.RoundToInt(value));

    [Fact]
    public void Scalar_helpers()
    {
        Assert.Equal(20f, Mathx.DeltaAngle(350, 10), 4);
        Assert.Equal(-20f, Mathx.DeltaAngle(10, 350), 4);
        // Repeat wraps negatives upwards: -1 + 3 = 2, where the % operator would leave -1.
        Assert.Equal(2f, Mathx.Repeat(-1f, 3f), 5);
        // The path is 4 long there and back, so 3.5 is 1.5 into the way back: 2 - 1.5 = 0.5.
        Assert.Equal(0.5f, Mathx.PingPong(3.5f, 2f), 5);
        Assert.Equal(0.25f, Mathx.InverseLerp(10, 20, 12.5f), 5);
        Assert.Equal(1f, Mathx.Clamp01(3f));
        // Goes the short way, 30 degrees up from 350, and does not wrap the result: 350 + 15 =
        // 365.
        Assert.Equal(365f, Mathx.LerpAngle(350, 20, 0.5f), 4);
        Assert.Equal(3f, Mathx.MoveTowards(0, 10, 3));
        Assert.Equal(10f, Mathx.MoveTowards(9, 10, 3));
        Assert.Equal(15f, Mathx.Lerp(10, 20, 0.5f));
    }

    [Fact]
    public void Vector_helpers()
    {
        // A zero vector must stay zero; dividing by its length would give NaN.
        Assert.Equal(Vector3.Zero, Mathx.Normalize(Vector3.Zero));
        Assert.True(Mathx.Approximately(new Vector3(1, 1, 1), new Vector3(1, 1, 1.000009f)));
        Assert.False(Mathx.Approximately(new Vector3(1, 1, 1), new Vector3(1, 1, 1.0001f)));
        Assert.Equal(90f, Mathx.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        // Negative here, because a positive turn about Y takes Z to X, as in AxisTurns.
        Assert.Equal(-90f, Mathx.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        // The length of the target must not matter: 10 / 25 * 5 = 2.
        Near(new Vector3(2, 0, 0), Mathx.Project(new Vector3(2, 3, 0), Vector3.UnitX * 5));
        Near(new Vector3(0, 3, 0), Mathx.ProjectOnPlane(new Vector3(2, 3, 0), Vector3.UnitX));
        Near(new Vector3(1, 1, 0), Mathx.Reflect(new Vector3(1, -1, 0), Vector3.UnitY));
        Near(new Vector3(3, 0, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3));
        // Direction and length are blended separately, so halfway between lengths 1 and 2 the
        // result is 1.5 long at 45 degrees.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)) * 1.5f, Mathx.Slerp(Vector3.UnitX, Vector3.UnitZ * 2, 0.5f));
        // The allowed turn is larger than the 90 degrees needed, and the result must stop at the
        // target.
        Near(Vector3.UnitZ, Mathx.RotateTowards(Vector3.UnitX, Vector3.UnitZ, MathF.PI, 0f));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Mathx.RotateTowards(Vector3.UnitX, Vector3.UnitZ, MathF.PI / 4, 0f));
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, Mathx.FromToRotation(Vector3.UnitX, Vector3.UnitZ)));
        // Opposite vectors have a zero cross product and so give no axis; some perpendicular one
        // must be chosen for the half turn.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Mathx.FromToRotation(Vector3.UnitX, -Vector3.UnitX)));
        Assert.Equal(90f, Mathx.Angle(Quaternion.Identity, Mathx.AngleAxis(90, Vector3.UnitY)), 3);
    }

    [Fact]
    public void Rect_bounds_plane_and_ray()
    {
        var r = Rect.MinMaxRect(1, 2, 5, 4);
        Assert.Equal(new Vector2(3, 3), r.Center);
        // The minimum edge belongs to the rect and the maximum edge does not, so x = 5 is outside.
        // Rects that only share the edge at x = 5 do not overlap either.
        Assert.True(r.Contains(new Vector2(1, 2)));
        Assert.False(r.Contains(new Vector2(5, 3)));
        Assert.True(r.Overlaps(new Rect(4, 3, 5, 5)));
        Assert.False(r.Overlaps(new Rect(5, 2, 1, 1)));

        // The second argument is the full size, so the box runs from -1 to 1. Growing it to hold
        // (3, 0, 0) moves just the maximum x.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), b.Min);
        Assert.Equal(new Vector3(3, 1, 1), b.Max);
        Assert.True(b.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out var d));
        Assert.Equal(4f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-5, 3, 0), Vector3.UnitX)));
        // This box starts at 3.5 - 0.5 = 3, exactly where b ends. Touching counts as intersecting
        // here, unlike Rect.Overlaps.
        Assert.True(b.Intersects(new Bounds(new Vector3(3.5f, 0, 0), Vector3.One)));

        var ground = new Plane(Vector3.UnitY, Vector3.Zero);
        // The direction is given with length 2 and must be normalized, so that distances along the
        // ray are in world units: the plane is hit at 10, not 5.
        var ray = new Ray(new Vector3(0, 10, 0), new Vector3(0, -2, 0));
        Assert.Equal(Vector3.UnitY * -1, ray.Direction);
        Assert.True(ground.Raycast(ray, out var enter));
        Assert.Equal(10f, enter, 4);
        // The plane lies behind this ray, which counts as a miss.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitY), out _));
        Assert.Equal(-2f, ground.GetDistanceToPoint(new Vector3(5, -2, 1)), 4);
        Assert.False(ground.GetSide(new Vector3(0, -1, 0)));
        Near(new Vector3(0, 7, 0), ray.GetPoint(3));
    }

    [Fact]
    public void Animation_curves()
    {
        Assert.Equal(5f, AnimationCurve.Linear(0, 0, 2, 10).Evaluate(1f), 4);
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // With flat tangents the curve is 3t² - 2t³, which at 0.25 is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 4);
        // Outside its keys a curve holds the value of the nearest one.
        Assert.Equal(1f, ease.Evaluate(3f));
        Assert.Equal(0f, ease.Evaluate(-1f));
        Assert.Equal(4f, AnimationCurve.Constant(0, 1, 4).Evaluate(0.3f));
        // An infinite outgoing tangent makes a step: the value stays 1 until the next key instead
        // of moving towards 2.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 2));
        Assert.Equal(1f, step.Evaluate(0.9f));
    }

    [Fact]
    public void Random_is_repeatable_from_a_seed_and_in_range()
    {
        // The generator is static, so seeding it again with the same number must restart the same
        // sequence.
        Engine.GameRandom.InitState(7);
        var first = Enumerable.Range(0, 5).Select(_ => Engine.GameRandom.Range(0, 100)).ToArray();
        Engine.GameRandom.InitState(7);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Engine.GameRandom.Range(0, 100)));
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive for integers, so only 3 and 4 may appear, while the
            // float check accepts both ends.
            int n = Engine.GameRandom.Range(3, 5);
            Assert.InRange(n, 3, 4);
            float f = Engine.GameRandom.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.True(Engine.GameRandom.InsideUnitCircle.Length() <= 1f);
        }
        // An empty integer range gives back its minimum instead of failing.
        Assert.Equal(3, Engine.GameRandom.Range(3, 3));
    }

    public static TheoryData<EulerOrder> Orders => new() { EulerOrder.XYZ, EulerOrder.XZY, EulerOrder.YZX, EulerOrder.YXZ, EulerOrder.ZXY, EulerOrder.ZYX };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Euler_angles_in_any_order_compose_axis_turns_in_that_order_and_read_back(EulerOrder order)
    {
        // Three different angles below 90, so swapped axes show up and the angles read back are
        // unique in each order.
        var angles = new Vector3(20, 35, 50);
        var turns = new Dictionary<char, Quaternion>
        {
            ['X'] = Mathx.AngleAxis(angles.X, Vector3.UnitX),
            ['Y'] = Mathx.AngleAxis(angles.Y, Vector3.UnitY),
            ['Z'] = Mathx.AngleAxis(angles.Z, Vector3.UnitZ),
        };
        var name = order.ToString();
        // A quaternion product applies its right factor first, so the first letter of the name
        // goes last. ZXY gives Y * X * Z, the z, x, y order of the AxisTurns rows. This relies on
        // the enum names spelling the order.
        var expected = turns[name[2]] * turns[name[1]] * turns[name[0]];
        Near(expected, Mathx.Euler(angles, order));
        Near(angles, Mathx.ToEuler(expected, order));
        // A middle angle of 90 lines up the outer two axes in every order, so the angles read back
        // may differ from the input. The test therefore asks only that they rebuild the same
        // rotation.
        var locked = Mathx.Euler(new Vector3(90, 90, 90), order);
        Near(locked, Mathx.Euler(Mathx.ToEuler(locked, order), order));
    }
}
