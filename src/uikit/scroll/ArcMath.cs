using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>The angle arithmetic shared by the wheel and the fan scroll views (radians).</summary>
internal static class ArcMath
{
    public const float PI = 3.1415927f;
    public const float TwoPI = 2f * PI;
    public const float DegToRad = 0.017453292f;
    public const float RadToDeg = 57.29578f;

    /// <summary>
    /// Compresses the angle <paramref name="e"/> (0..2π) by 1 − |clamp|: toward 0 for a positive clamp,
    /// toward 2π for a negative one; symmetric: toward 0 and 2π (positive) or toward π (negative).
    /// </summary>
    public static float Compress(float e, float clamp, bool symmetric)
    {
        if (clamp == 0f) return e;
        float f = 1f - MathF.Abs(clamp);
        if (!symmetric) return clamp > 0f ? e * f : TwoPI - e * f;
        if (e < PI) return clamp > 0f ? e * f : PI - (PI - e) * f;
        return clamp > 0f ? TwoPI - (TwoPI - e) * f : PI + (e - PI) * f;
    }

    /// <summary><paramref name="t"/> brought into 0..2π the way the views do it (fmod beyond one turn, plus a turn when negative).</summary>
    public static float Wrap(float t)
    {
        float l = t;
        if (MathF.Abs(t) > TwoPI) l = t % TwoPI;
        if (l < 0f) l += TwoPI;
        return l;
    }

    /// <summary>The scale curve's parameter for the wrapped angle <paramref name="l"/>.</summary>
    public static float CurveParameter(float l, bool symmetric)
    {
        if (!symmetric) return l / TwoPI;
        return l < PI ? l / PI : (TwoPI - l) / PI;
    }

    /// <summary>The point at angle <paramref name="t"/> of the ellipse of full size <paramref name="w"/> × <paramref name="h"/>, turned clockwise by <paramref name="euler"/> about <paramref name="centre"/>.</summary>
    public static Vector3 PointOnEllipse(float w, float h, float t, float euler, Vector2 centre)
    {
        float x0 = w / 2f * MathF.Cos(t);
        float y0 = h / 2f * MathF.Sin(t);
        if (euler != 0f)
        {
            float s = MathF.Sin(euler), c = MathF.Cos(euler);
            return new Vector3(centre.X + y0 * s + x0 * c, centre.Y + y0 * c - x0 * s, 0f);
        }
        return new Vector3(centre.X + x0, centre.Y + y0, 0f);
    }

    /// <summary>Signed turn in degrees from <paramref name="from"/> to <paramref name="to"/> about the origin, positive anticlockwise.</summary>
    public static float Turn(Vector2 to, Vector2 from) => VectorExtension.VectorAngle(new Vector3(to, 0f), new Vector3(from, 0f), new Vector3(0f, 0f, -1f));

    /// <summary>Orders by the key, keeping the list order among equal keys.</summary>
    public static void StableSort<T>(List<T> list, Func<T, T, int> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>The rectangle of <paramref name="rect"/> in its own space, as a box.</summary>
    public static Bounds LocalBounds(RectTransform? rect)
    {
        if (rect is null) return default;
        var r = rect.Rect;
        return new Bounds(new Vector3(r.Center, 0f), new Vector3(r.Size, 0f));
    }
}
