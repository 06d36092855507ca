/*
 * Checks how command-line arguments and environment variables become an AppSettings, and how
 * AppRunner.Run turns a start that fails into an exit code and a logged reason. The parsing tests
 * go through one helper that feeds AppSettings.Parse a fake environment, so they neither read nor
 * change the real one. The runner tests call AppRunner.Run directly, with the data folder and log
 * placed under a temporary folder that Dispose removes after each test.
 */
using App;

namespace App.Tests;

public class AppSettingsTests
{
    /// <summary>
    /// Splits on spaces, so a value in these tests cannot itself contain one. A null env behaves as
    /// an environment with no variable set.
    /// </summary>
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
        Assert.Equal("1.0.0", d.AppVersion);

        var env = new Dictionary<string, string> { ["FISH_FRAMES"] = "5", ["FISH_SIZE"] = "800x600", ["FISH_DATA"] = "/tmp/fishdata", ["FISH_LOG"] = "/tmp/fish.log", ["FISH_APP_VERSION"] = "0.9.1" };
        var s = Parse("--frames 10 --screenshot shots/a.png --boot fast", env, out error)!;
        Assert.Null(error);
        Assert.Equal(10, s.ScreenshotFrames);                    // the command line wins
        Assert.Equal((800, 600), (s.Width, s.Height));
        Assert.Equal(Path.GetFullPath("shots/a.png"), s.ScreenshotPath);
        Assert.Equal(("/tmp/fishdata", "/tmp/fish.log"), (s.DataFolder, s.LogFile));
        // Arguments the parser does not know are no error: they are kept in Extra, in their order.
        Assert.Equal(new[] { "--boot", "fast" }, s.Extra);
        Assert.Equal("0.9.1", s.AppVersion);
        // The same env still holds 0.9.1, so 2.5 shows the argument winning over the variable.
        Assert.Equal("2.5", Parse("--app-version 2.5", env, out _)!.AppVersion);
        Assert.Null(s.SceneName);
        Assert.Null(s.FrameTime);
        Assert.Equal(0.05f, Parse("--frame-time 0.05", null, out _)!.FrameTime);
        // Zero is a number but no valid frame time: the result is null and error names the option.
        Assert.Null(Parse("--frame-time 0", null, out error));
        Assert.StartsWith("--frame-time must be", error);
        Assert.Equal("TrackEditor", Parse("", new() { ["FISH_SCENE"] = "TrackEditor" }, out _)!.SceneName);
        Assert.Equal("list", Parse("--scene list", new() { ["FISH_SCENE"] = "TrackEditor" }, out _)!.SceneName);
    }

    /// <summary>
    /// Only the start of each message is compared. The rows cover a missing value, numbers out of
    /// range, text that is no number, a size with one or three parts, and malformed versions.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames must be")]
    [InlineData("--frames -3", "--frames must be")]
    [InlineData("--frames ten", "--frames must be")]
    [InlineData("--size 640", "--size must be")]
    [InlineData("--size 10x10", "--size must be")]
    [InlineData("--size 640x360x2", "--size must be")]
    [InlineData("--app-version 1.x.0", "--app-version must be")]
    [InlineData("--app-version 1..0", "--app-version must be")]
    [InlineData("--app-version 12345.0", "--app-version must be")]
    public void BadValuesAreRefused(string args, string message)
    {
        Assert.Null(Parse(args, null, out var error));
        Assert.StartsWith(message, error);
    }
}

public class AppRunnerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-runner-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_and_nothing_runs()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the data folder's parent should be, so creating the folder
        // fails. The log lies beside that file and can still be written.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "not a folder");
        bool built = false;
        var settings = new AppSettings { DataFolder = Path.Combine(blocker, "data"), LogFile = Path.Combine(_dir, "app.log") };
        Assert.Equal(1, AppRunner.Run(settings, _ => built = true));
        Assert.False(built);
        Assert.Contains("The data folder " + settings.DataFolder + " cannot be made", File.ReadAllText(settings.LogFile));
    }

    [Fact]
    public void Without_a_display_the_run_ends_with_a_logged_reason()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // The variable belongs to the whole process, so the finally block must put it back even
        // when an assertion fails.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var settings = new AppSettings { DataFolder = Path.Combine(_dir, "data"), LogFile = Path.Combine(_dir, "app.log") };
            Assert.Equal(3, AppRunner.Run(settings, _ => { }));
            Assert.Contains("The window could not be opened: no X display", File.ReadAllText(settings.LogFile));
            // The failed start must leave no engine loop behind as the current one.
            Assert.Null(Engine.EngineLoop.Current);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    public void Dispose()
    {
        try
        {
            // DirectoryNotFoundException is an IOException, so a folder that was never made is
            // ignored too.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
