using App;

namespace App.Tests;

public class AppSettingsTests
{
    private static AppSettings? Parse(string args, Dictionary<string, string>? env, out string? error) =>
        AppSettings.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), n => env != null && env.TryGetValue(n, out var v) ? v : null, out error);

    [Fact]
    public void DefaultsAndValuesFromArgumentsAndEnvironment()
    {
        var d = Parse("", null, out var error)!;
        Assert.Null(error);
        Assert.Equal((null, 60, 1280, 720), (d.ScreenshotPath, d.ScreenshotFrames, d.Width, d.Height));
        Assert.Equal(Path.GetFullPath("out/appdata"), d.DataFolder);
        Assert.Equal(Path.GetFullPath("out/app.log"), d.LogFile);

        var env = new Dictionary<string, string> { ["FISH_FRAMES"] = "5", ["FISH_SIZE"] = "800x600", ["FISH_DATA"] = "/tmp/fishdata", ["FISH_LOG"] = "/tmp/fish.log" };
        var s = Parse("--frames 10 --screenshot shots/a.png --boot fast", env, out error)!;
        Assert.Null(error);
        Assert.Equal(10, s.ScreenshotFrames);                    // the command line wins
        Assert.Equal((800, 600), (s.Width, s.Height));
        Assert.Equal(Path.GetFullPath("shots/a.png"), s.ScreenshotPath);
        Assert.Equal(("/tmp/fishdata", "/tmp/fish.log"), (s.DataFolder, s.LogFile));
        Assert.Equal(new[] { "--boot", "fast" }, s.Extra);
    }

    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames must be")]
    [InlineData("--frames -3", "--frames must be")]
    [InlineData("--frames ten", "--frames must be")]
    [InlineData("--size 640", "--size must be")]
    [InlineData("--size 10x10", "--size must be")]
    [InlineData("--size 640x360x2", "--size must be")]
    public void BadValuesAreRefused(string args, string message)
    {
        Assert.Null(Parse(args, null, out var error));
        Assert.StartsWith(message, error);
    }
}
