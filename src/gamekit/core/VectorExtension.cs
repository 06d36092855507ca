using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>Vector arithmetic of the kit; angles in degrees.</summary>
public static class VectorExtension
{
    private const float DegToRad = 0.017453292f;
    private const float RadToDeg = 57.29578f;

    public static Vector2 Divide(this Vector2 a, Vector2 b)
    {
        return new Vector2(a.X / b.X, a.Y / b.Y);
    }

    public static Vector3 Divide(this Vector3 a, Vector3 b)
    {
        return new Vector3(a.X / b.X, a.Y / b.Y, a.Z / b.Z);
    }

    /// <summary>Turns <paramref name="v"/> counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float r = degrees * DegToRad;
        float cos = MathF.Cos(r);
        float sin = MathF.Sin(r);
        return new Vector2(cos * v.X - sin * v.Y, cos * v.Y + sin * v.X);
    }

    /// <summary>Angle from the dot product of the unit vectors; NaN when rounding puts the product past 1.</summary>
    public static float VectorAngleByDot(Vector3 a, Vector3 b)
    {
        return MathF.Acos(Vector3.Dot(Mathx.Normalize(a), Mathx.Normalize(b))) * RadToDeg;
    }

    /// <summary>Angle from the length of the cross product of the unit vectors: always 0..90.</summary>
    public static float VectorAngleByCross(Vector3 a, Vector3 b)
    {
        return MathF.Asin(Vector3.Cross(Mathx.Normalize(a), Mathx.Normalize(b)).Length()) * RadToDeg;
    }

    /// <summary>
    /// Signed angle from <paramref name="a"/> to <paramref name="b"/>: the unsigned angle (0..180, 0 when
    /// either is zero), negative when their cross product points against <paramref name="up"/>.
    /// </summary>
    public static float VectorAngle(Vector3 a, Vector3 b, Vector3 up)
    {
        float angle = Mathx.Angle(a, b);
        var normal = Mathx.Normalize(Vector3.Cross(a, b));
        return Vector3.Dot(normal, up) >= 0f ? angle : -angle;
    }
}
