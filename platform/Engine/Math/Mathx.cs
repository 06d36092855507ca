using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's math conventions, written once: left-handed axes with y up, +x right and +z forward;
/// Euler angles in degrees applied Z, then X, then Y; vectors equal within 1e-5 distance;
/// normalising a zero vector gives zero; rounding half to even. Storage types are System.Numerics,
/// whose matrices use row vectors (<c>v' = v * M</c>, so <c>local * parentWorld</c> is world).
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-5f;

    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Forward = Vector3.UnitZ;

    // ---- scalars --------------------------------------------------------------------------

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>True when the two floats differ by less than a tolerance scaled to their size.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Wraps <paramref name="t"/> into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Moves <paramref name="t"/> back and forth between 0 and <paramref name="length"/>.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest difference from angle <paramref name="current"/> to <paramref name="target"/> in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        return MoveTowards(current, current + d, maxDelta);
    }

    /// <summary>Rounds to the nearest integer, halves to the even neighbour.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);
    public static int FloorToInt(float value) => (int)MathF.Floor(value);
    public static int CeilToInt(float value) => (int)MathF.Ceiling(value);

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Critically damped spring towards <paramref name="target"/>, reaching it in about
    /// <paramref name="smoothTime"/> seconds; <paramref name="velocity"/> carries over between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // In one dimension the vector spring is the same spring: its length limit is the speed limit.
        var v = new Vector3(velocity, 0f, 0f);
        var result = SmoothDamp(new Vector3(current, 0f, 0f), new Vector3(target, 0f, 0f), ref v, smoothTime, deltaTime, maxSpeed);
        velocity = v.X;
        return result.X;
    }

    /// <summary>Vector form of <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>; the speed limit applies to the vector's length.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        float sq = change.LengthSquared();
        if (sq > maxChange * maxChange) change = change / MathF.Sqrt(sq) * maxChange;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            velocity = deltaTime > 0f ? (output - originalTo) / deltaTime : Vector3.Zero;
        }
        return output;
    }

    // ---- vectors --------------------------------------------------------------------------

    /// <summary>True when the two points are closer than 1e-5.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < Epsilon * Epsilon;
    public static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < Epsilon * Epsilon;

    /// <summary>Unit vector in the direction of <paramref name="v"/>; a (near) zero vector gives zero.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > Epsilon ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        float len = v.Length();
        return len > Epsilon ? v / len : Vector2.Zero;
    }

    public static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < float.Epsilon ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Vector3.Dot(direction, normal) * normal;

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        return sq > maxLength * maxLength ? v / MathF.Sqrt(sq) * maxLength : v;
    }

    /// <summary>Unsigned angle in degrees between two directions (0 when one is zero).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/>, negative when the turn about <paramref name="axis"/> is the other way.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Signed angle of the 2D turn from <paramref name="from"/> to <paramref name="to"/> (counter-clockwise positive).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(new Vector3(from, 0), new Vector3(to, 0));
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var r = MoveTowards(new Vector3(current, 0), new Vector3(target, 0), maxDistanceDelta);
        return new Vector2(r.X, r.Y);
    }

    /// <summary>Spherical interpolation of directions: the angle and the length are interpolated.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < Epsilon || lb < Epsilon) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot);
        float length = la + (lb - la) * t;
        if (theta < 1e-4f) return Vector3.Lerp(a, b, t);
        Vector3 axis;
        if (MathF.PI - theta < 1e-4f)
        {
            axis = Normalize(Vector3.Cross(na, MathF.Abs(na.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        }
        else
        {
            axis = Vector3.Normalize(Vector3.Cross(na, nb));
        }
        var dir = Vector3.Transform(na, Quaternion.CreateFromAxisAngle(axis, theta * t));
        return dir * length;
    }

    /// <summary>Turns <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxRadiansDelta"/> and changes its length by at most <paramref name="maxMagnitudeDelta"/>.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float lc = current.Length(), lt = target.Length();
        if (lc < Epsilon || lt < Epsilon) return MoveTowards(current, target, maxMagnitudeDelta);
        float theta = Angle(current, target) * Deg2Rad;
        float t = theta < 1e-6f ? 1f : MathF.Min(1f, maxRadiansDelta / theta);
        var dir = Normalize(SlerpUnclamped(current / lc, target / lt, t));
        float length = MoveTowards(lc, lt, maxMagnitudeDelta);
        return dir * length;
    }

    // ---- rotations ------------------------------------------------------------------------

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (clockwise seen from the axis tip in this left-handed frame).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = Normalize(axis);
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Deg2Rad);
    }

    /// <summary>Rotation from Euler angles in degrees: first about z, then about x, then about y.</summary>
    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z), EulerOrder.ZXY);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees, EulerOrder.ZXY);

    /// <summary>Rotation from Euler angles in degrees (x, y, z) applied in <paramref name="order"/>.</summary>
    public static Quaternion Euler(Vector3 degrees, EulerOrder order)
    {
        var (a, b, c) = Axes(order);
        return AxisTurn(c, degrees[c]) * AxisTurn(b, degrees[b]) * AxisTurn(a, degrees[a]);
    }

    private static Quaternion AxisTurn(int axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360), such that <c>Euler(ToEuler(q))</c> is <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q) => ToEuler(q, EulerOrder.ZXY);

    /// <summary>
    /// Euler angles in degrees (x, y, z), each in [0, 360), for rotations applied in <paramref name="order"/>.
    /// At the gimbal lock (middle angle at 90 degrees) the first-applied angle is 0.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q, EulerOrder order)
    {
        var m = RotationMatrix(NormalizeSafe(q));
        var (a, b, c) = Axes(order);
        // M = Rc * Rb * Ra (column vectors); s is +1 when (a, b, c) is a cyclic order of (x, y, z).
        float s = (b - a + 3) % 3 == 1 ? 1f : -1f;
        float sinB = Clamp(-s * m[c, a], -1f, 1f);
        float angleA, angleB = MathF.Asin(sinB), angleC;
        if (MathF.Abs(sinB) > 0.99999f)
        {
            angleA = 0f;
            angleC = MathF.Atan2(-s * m[a, b], m[b, b]);
        }
        else
        {
            angleA = MathF.Atan2(s * m[c, b], m[c, c]);
            angleC = MathF.Atan2(s * m[b, a], m[a, a]);
        }
        var result = new Vector3();
        result[a] = WrapDegrees(angleA * Rad2Deg);
        result[b] = WrapDegrees(angleB * Rad2Deg);
        result[c] = WrapDegrees(angleC * Rad2Deg);
        return result;
    }

    private static (int First, int Second, int Third) Axes(EulerOrder order) => order switch
    {
        EulerOrder.XYZ => (0, 1, 2),
        EulerOrder.XZY => (0, 2, 1),
        EulerOrder.YZX => (1, 2, 0),
        EulerOrder.YXZ => (1, 0, 2),
        EulerOrder.ZXY => (2, 0, 1),
        _ => (2, 1, 0),
    };

    /// <summary>Rotation matrix of a unit quaternion for column vectors, read as m[row, column] (0..2).</summary>
    private static Matrix4x4 RotationMatrix(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        return new Matrix4x4(
            1f - 2f * (y * y + z * z), 2f * (x * y - w * z), 2f * (x * z + w * y), 0f,
            2f * (x * y + w * z), 1f - 2f * (x * x + z * z), 2f * (y * z - w * x), 0f,
            2f * (x * z - w * y), 2f * (y * z + w * x), 1f - 2f * (x * x + y * y), 0f,
            0f, 0f, 0f, 1f);
    }

    private static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d < 0f) d += 360f;
        if (d >= 360f - 1e-4f) d = 0f;
        return d;
    }

    /// <summary>Rotation whose +z looks along <paramref name="forward"/> and whose +y leans towards <paramref name="up"/>; identity for a zero forward.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Normalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: turn the +z axis onto forward by the shortest arc.
            return FromToRotation(Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation that maps x, y, z onto the orthonormal axes <paramref name="right"/>, <paramref name="up"/>, <paramref name="forward"/>.</summary>
    public static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Column-vector matrix with columns right, up, forward.
        float m00 = right.X, m01 = up.X, m02 = forward.X;
        float m10 = right.Y, m11 = up.Y, m12 = forward.Y;
        float m20 = right.Z, m21 = up.Z, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return NormalizeSafe(q);
    }

    /// <summary>Shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Normalize(from);
        var b = Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot > 1f - 1e-6f) return Quaternion.Identity;
        if (dot < -1f + 1e-6f)
        {
            var axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return NormalizeSafe(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(NormalizeSafe(a), NormalizeSafe(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    /// <summary>Unit quaternion; a zero quaternion gives identity.</summary>
    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float len = q.Length();
        return len < 1e-8f ? Quaternion.Identity : new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
    }

    public static bool Approximately(Quaternion a, Quaternion b) => Angle(a, b) < 1e-3f;
}
