namespace Engine.Tests.Desktop;

/// <summary>Checks on screenshots of window tests.</summary>
internal static class Pixels
{
    /// <summary>How many pixels in [x0, x1) x [y0, y1) pass the test.</summary>
    public static int Count(Texture2D pic, int x0, int x1, int y0, int y1, Func<Color32, bool> test) =>
        TestShared.PictureCount.InBox(pic, x0, y0, x1, y1, test);

    /// <summary>Colours equal within 3 steps per channel (drivers round differently).</summary>
    public static void AssertNear(Color32 want, Color32 got)
    {
        bool near = Math.Abs(want.r - got.r) <= 3 && Math.Abs(want.g - got.g) <= 3 && Math.Abs(want.b - got.b) <= 3;
        Assert.True(near, "expected " + want + ", got " + got);
    }
}
