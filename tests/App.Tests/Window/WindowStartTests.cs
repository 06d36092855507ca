/*
 * Starts the app as a child process against X displays that misbehave in chosen ways, and accepts
 * exit code 0 or 3 and nothing else. A row of Displays sets up an XDisplayProxy, whose display
 * name RunApp passes to the child through its DISPLAY variable; the exit code and the joined
 * output come back for the checks. The three runs of a row write to one scratch directory, which
 * Dispose removes afterwards.
 */
using System.Diagnostics;

namespace App.Tests.Window;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-window-start-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string, int, double?> Displays => new()
    {
        // A display that never answers: asked again a few times, then exit 3.
        { "refuses every connection", 0, null },
        // The app's own check passes, the window library's connection is refused.
        { "refuses the window library", 1, null },
        { "refuses after two", 2, null },
        // A display that goes away while the window starts, draws, or after the picture.
        { "goes away at once", int.MaxValue, 0.05 },
        { "goes away while starting", int.MaxValue, 0.4 },
        { "goes away early", int.MaxValue, 0.8 },
        { "goes away while drawing", int.MaxValue, 1.2 },
        { "goes away late", int.MaxValue, 1.6 },
        { "stays", int.MaxValue, null },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void StartingAgainstABadDisplayEndsWithZeroOrThreeNeverACrash(string display, int passFirst, double? goAwayAfter)
    {
        Directory.CreateDirectory(_dir);
        for (int run = 0; run < 3; run++)
        {
            // The run number shifts the cut by 0.1 s, so the 0.4 row loses its display after 0.4,
            // 0.5 and 0.6 s and hits three moments of the start. A null delay keeps the proxy up
            // until the run ends.
            using var proxy = new XDisplayProxy(passFirst, goAwayAfter is { } s ? TimeSpan.FromSeconds(s + run * 0.1) : null);
            var (code, output) = RunApp(proxy.Display);
            Assert.True(code is 0 or 3, display + ", run " + run + ": exit code " + code + "\n" + output);
            if (code == 3) Assert.Contains("could not", output);
            // With no connection let through the app cannot have drawn anything, so a 0 here would
            // be a false success.
            if (passFirst == 0) Assert.Equal(3, code);
        }
    }

    private (int Code, string Output) RunApp(string display)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "App.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     app, "--scene", "GameTurnableSamples", "--size", "640x360", "--frames", "20",
                     "--screenshot", Path.Combine(_dir, "shot.png"), "--data", Path.Combine(_dir, "data"), "--log", Path.Combine(_dir, "app.log"),
                     "--builtin", Path.Combine(SampleWorld.RepoRoot, "content", "builtin"),
                 })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        // Both pipes are drained while the child runs; a child that fills an unread pipe blocks on
        // its write and would only end at the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            // -1 is neither 0 nor 3, so a hang fails the caller's first assertion with this text
            // as its output.
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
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
    }
}
