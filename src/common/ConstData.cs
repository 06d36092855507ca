using System.Numerics;
using System.Text;

namespace Common.Util;

/// <summary>Shared constant vectors, scratch values and the track constants of the fish game.</summary>
public static class ConstData
{
    public static Vector3 V_X_POINT_THREE = new(0.3f, 0f, 0f);
    public static Vector3 V_HALF = new(0.5f, 0.5f, 0.5f);
    public static Vector3 V_Z_180 = new(0f, 0f, 180f);
    public static Vector3 V_Z_360 = new(0f, 0f, 360f);
    public static Vector3 V_Z_POINT_FOUR = new(0f, 0f, 0.4f);
    public static Vector3 V_Z_JX = new(1f, 1f, -1f);
    public static Vector3 V3_TEMP = Vector3.Zero;
    public static Vector2 V2_TEMP = Vector2.Zero;
    public static StringBuilder SB_TEMP = new(20);

    /// <summary>Scale between stored track coordinates and world units.</summary>
    public static float TRACK_P = 10000f;

    /// <summary>Degrees per radian.</summary>
    public const double PI = 57.29577951308238;

    public const int TRACK_DEGREE = 3;

    /// <summary>Builds the vector in the shared scratch field and returns a copy (main thread only).</summary>
    public static Vector2 V2(float x, float y)
    {
        V2_TEMP.X = x;
        V2_TEMP.Y = y;
        return V2_TEMP;
    }

    /// <summary>Builds the vector in the shared scratch field and returns a copy (main thread only).</summary>
    public static Vector3 V3(float x, float y, float z)
    {
        V3_TEMP.X = x;
        V3_TEMP.Y = y;
        V3_TEMP.Z = z;
        return V3_TEMP;
    }
}
