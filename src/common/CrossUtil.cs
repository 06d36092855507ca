using System.Numerics;

namespace Common.Util;

/// <summary>Crossing point of two infinite lines, each given by two points.</summary>
public static class CrossUtil
{
    /// <summary>
    /// The crossing point of line p1-p2 with line p3-p4. No crossing ((0, 0), false) for degenerate lines,
    /// two vertical, two horizontal, or two sloped lines of exactly equal slope. Comparisons are exact.
    /// </summary>
    public static Vector2 GetCrossPoint(Vector2 vecPoint1, Vector2 vecPoint2, Vector2 vecPoint3, Vector2 vecPoint4, out bool bIsCross)
    {
        bIsCross = false;
        if (vecPoint1 == vecPoint2 || vecPoint3 == vecPoint4)
        {
            return Vector2.Zero;
        }
        bool v1 = vecPoint1.X == vecPoint2.X, v2 = vecPoint3.X == vecPoint4.X;
        bool h1 = vecPoint1.Y == vecPoint2.Y, h2 = vecPoint3.Y == vecPoint4.Y;
        if ((v1 && v2) || (h1 && h2))
        {
            return Vector2.Zero;
        }
        float a = 0f, c1 = 0f, b = 0f, c2 = 0f;
        if (!v1)
        {
            a = (vecPoint2.Y - vecPoint1.Y) / (vecPoint2.X - vecPoint1.X);
            c1 = vecPoint1.Y - a * vecPoint1.X;
        }
        if (!v2)
        {
            b = (vecPoint4.Y - vecPoint3.Y) / (vecPoint4.X - vecPoint3.X);
            c2 = vecPoint3.Y - b * vecPoint3.X;
        }
        float x, y;
        if (v1)
        {
            x = vecPoint1.X;
            y = h2 ? vecPoint3.Y : b * x + c2;
        }
        else if (v2)
        {
            x = vecPoint3.X;
            y = h1 ? vecPoint1.Y : a * x + c1;
        }
        else if (h1)
        {
            y = vecPoint1.Y;
            x = (y - c2) / b;
        }
        else if (h2)
        {
            y = vecPoint3.Y;
            x = (y - c1) / a;
        }
        else
        {
            if (a == b)
            {
                return Vector2.Zero;
            }
            y = (c1 * b - a * c2) / (b - a);
            x = (y - c1) / a;
        }
        bIsCross = true;
        return new Vector2(x, y);
    }
}
