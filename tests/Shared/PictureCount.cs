using Engine;

namespace TestShared;

/// <summary>Pixel counts over a window test's picture. Linked into each test project that takes pictures.</summary>
internal static class PictureCount
{
    /// <summary>Pixels in [x0, x1) x [y0, y1) (y from the bottom) that pass <paramref name="test"/>.</summary>
    public static int InBox(Texture2D picture, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(picture.GetPixel32(x, y))) n++;
            }
        }
        return n;
    }
}
