/*
 * Runs the whole program once in screenshot mode and checks the picture it writes. The expected
 * positions and colours come from PlaceholderScene itself, so the test follows changes to the
 * scene's squares, background and title metrics. Exit code and log are checked before the picture,
 * so a failed start is reported with its log.
 */
using System.Numerics;
using App;
using Engine;

namespace App.Tests;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class PlaceholderWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-window-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ScreenshotShowsTheSquaresAndTheTitle()
    {
        string shot = Path.Combine(_dir, "shot.png");
        string log = Path.Combine(_dir, "app.log");
        var args = new[] { "--screenshot", shot, "--frames", "10", "--size", W + "x" + H, "--data", Path.Combine(_dir, "data"), "--log", log };
        int code = Program.Main(args);
        if (code == 3)
        {
            // The virtual display now and then refuses a window while another test process opens one: try once more.
            Thread.Sleep(500);
            code = Program.Main(args);
        }
        string logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(code == 0, "exit code " + code + ", log:\n" + logText);
        Assert.Contains("Screenshot written: " + shot, logText);
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));

        // The starting size does not matter: LoadImage replaces it with the picture's own, which
        // the next check relies on.
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((W, H), (picture.Width, picture.Height));

        foreach (var (color, position, size) in PlaceholderScene.Squares)
        {
            var p = PlaceholderScene.ToPixels(position, W, H);
            // A unit of size spans H / 10 pixels, so half a side is size * H / 20. At H = 360 a
            // square of size 1 gives 18 - 3 = 15; the 3 pixels keep the corner samples inside the
            // edge.
            float half = size * H / 20f - 3f;
            // The centre and two opposite corners together catch a square that is shifted or too
            // small.
            foreach (var offset in new[] { Vector2.Zero, new Vector2(-half, -half), new Vector2(half, half) })
            {
                var q = p + offset;
                Assert.Equal(color, picture.GetPixel32((int)q.X, (int)q.Y));
            }
        }
        Assert.Equal(PlaceholderScene.Background, picture.GetPixel32(W / 2, 10));

        // The title's band at the top left holds light glyph pixels; the same band further right does not.
        int Bright(int x0, int x1)
        {
            int n = 0;
            // Pixel rows count from the bottom, so the band at the top is found by subtracting
            // from H.
            for (int y = H - PlaceholderScene.TitleMargin - PlaceholderScene.TitlePixelSize; y < H - PlaceholderScene.TitleMargin; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var c = picture.GetPixel32(x, y);
                    if (c.r > 160 && c.g > 160 && c.b > 160) n++;
                }
            }
            return n;
        }
        Assert.True(Bright(PlaceholderScene.TitleMargin, 300) > 200, "title pixels: " + Bright(PlaceholderScene.TitleMargin, 300));
        // This range must stay clear of the title's right end: a longer title would break the
        // check.
        Assert.Equal(0, Bright(420, 620));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
