using App.Tests.Designer;
using Engine;

namespace App.Tests.Window;

/// <summary>
/// What every window test of the app does around a run in the window: the run starts as a fresh process
/// would (the client's and the engine's process-wide state reset before it and after it, so window test
/// classes can share one test process), gets one more try when the virtual display refuses the window,
/// and its pictures are read back and kept on request.
/// </summary>
internal static class AppWindow
{
    /// <summary>The exit code of a run whose window could not be opened.</summary>
    public const int NoWindow = 3;

    /// <summary>Runs <paramref name="run"/> (the app in its window) and returns its exit code.</summary>
    public static int Run(Func<int> run)
    {
        DesignerWorld.ResetStatics();
        try
        {
            int code = run();
            if (code == NoWindow)
            {
                // The virtual display now and then refuses a window while another test process opens one: try once more.
                Thread.Sleep(500);
                DesignerWorld.ResetStatics();
                code = run();
            }
            return code;
        }
        finally
        {
            DesignerWorld.ResetStatics();
        }
    }

    /// <summary>Runs the app's entry point with <paramref name="args"/>; see <see cref="Run(Func{int})"/>.</summary>
    public static int RunMain(string[] args) => Run(() => Program.Main(args));

    /// <summary>The app's log, or a note that it wrote none.</summary>
    public static string ReadLog(string path) => File.Exists(path) ? File.ReadAllText(path) : "(no log)";

    /// <summary>Reads the picture the app wrote at <paramref name="path"/>, of <paramref name="w"/> x <paramref name="h"/>.</summary>
    public static Texture2D ReadPicture(string path, int w, int h)
    {
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(path)), "not a picture: " + path);
        Assert.Equal((w, h), (picture.Width, picture.Height));
        return picture;
    }

    /// <summary>Where pictures are kept for a person to look at (FISH_KEEP_SHOTS), or null.</summary>
    public static string? KeepFolder => Environment.GetEnvironmentVariable("FISH_KEEP_SHOTS") is { Length: > 0 } keep ? keep : null;

    /// <summary>Keeps <paramref name="picture"/> as NAME.png when pictures are kept.</summary>
    public static void Keep(string name, Texture2D picture)
    {
        if (KeepFolder is { } keep) File.WriteAllBytes(Path.Combine(keep, name + ".png"), picture.EncodeToPNG());
    }
}
