namespace GameKit.VFXKit;

/// <summary>
/// Smooth 2D gradient noise with values in about 0..1 (0.5 at whole-number points), repeating
/// every 256 units. The permutation is fixed, so the same point always gives the same value.
/// </summary>
internal static class PerlinNoise
{
    private static readonly int[] s_perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        var random = new Random(20160405);
        for (int i = 255; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        var doubled = new int[512];
        for (int i = 0; i < 512; i++) doubled[i] = p[i & 255];
        return doubled;
    }

    public static float Noise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        int aa = s_perm[s_perm[xi] + yi], ab = s_perm[s_perm[xi] + yi + 1];
        int ba = s_perm[s_perm[xi + 1] + yi], bb = s_perm[s_perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1f, dy), u);
        float x2 = Lerp(Grad(ab, dx, dy - 1f), Grad(bb, dx - 1f, dy - 1f), u);
        // The gradient sum lies within about ±0.71 for unit-square corners; map it to 0..1.
        return Math.Clamp(0.5f + Lerp(x1, x2, v) * 0.7f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
