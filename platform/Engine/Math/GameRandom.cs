using System.Numerics;

namespace Engine;

/// <summary>Seedable random numbers for game code (one shared generator on the main thread).</summary>
public static class GameRandom
{
    private static System.Random s_rng = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => s_rng = new System.Random(seed);

    /// <summary>A number in [0, 1].</summary>
    public static float Value => (float)(s_rng.Next(0, 16777217) / 16777216.0);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max) (max excluded); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_rng.Next(min, max);

    /// <summary>A point in the unit disc, evenly spread.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            double angle = s_rng.NextDouble() * Math.PI * 2;
            double r = Math.Sqrt(s_rng.NextDouble());
            return new Vector2((float)(r * Math.Cos(angle)), (float)(r * Math.Sin(angle)));
        }
    }

    /// <summary>A point in the unit ball, evenly spread.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3((float)(s_rng.NextDouble() * 2 - 1), (float)(s_rng.NextDouble() * 2 - 1), (float)(s_rng.NextDouble() * 2 - 1));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A unit vector in a random direction.</summary>
    public static Vector3 OnUnitSphere => Mathx.Normalize(InsideUnitSphere) is var v && v != Vector3.Zero ? v : Vector3.UnitY;
}
