using System.Globalization;

namespace App;

/// <summary>
/// What the app runs with, from the command line and FISH_* environment variables (the command
/// line wins). Relative paths are taken from the working folder.
/// <list type="table">
/// <item><c>--screenshot FILE</c> / FISH_SCREENSHOT: write a PNG of the window after the frames below, then quit.</item>
/// <item><c>--frames N</c> / FISH_FRAMES: frames before the screenshot (default 60).</item>
/// <item><c>--size WxH</c> / FISH_SIZE: window size (default 1280x720).</item>
/// <item><c>--data DIR</c> / FISH_DATA: the app's writable folder (default out/appdata); storage roots lie under it.</item>
/// <item><c>--log FILE</c> / FISH_LOG: the log file (default out/app.log).</item>
/// <item><c>--builtin DIR</c> / FISH_BUILTIN: the built-in resources (default content/builtin): the start-up screens.</item>
/// <item><c>--packaged DIRS</c> / FISH_PACKAGED: the packaged data folders, joined by the path separator (default
/// content/packaged and out/streaming); copied into one streaming folder under the data folder at start, later folders winning.</item>
/// <item><c>--app-version V</c> / FISH_APP_VERSION: the app version the native layer reports (default 1.0.0, dotted numbers);
/// the lobby sees its first two parts written together (1.0.0 gives 10).</item>
/// <item><c>--frame-time S</c> / FISH_FRAME_TIME: every frame advances the game clock by S seconds instead of the wall clock's frame time (repeatable runs for tests and screenshots).</item>
/// <item><c>--scene NAME</c> / FISH_SCENE: open the named scene of <see cref="SceneCatalog"/> instead of the boot road; "list" prints the names.</item>
/// </list>
/// Other arguments are kept in <see cref="Extra"/> for the boot to read.
/// </summary>
public sealed record AppSettings
{
    public const int DefaultFrames = 60;

    /// <summary>The desktop app's version; the local lobby service takes its reduced form (10) as current.</summary>
    public const string DefaultAppVersion = "1.0.0";

    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; } = DefaultFrames;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string DataFolder { get; init; } = Path.GetFullPath(Path.Combine("out", "appdata"));
    public string LogFile { get; init; } = Path.GetFullPath(Path.Combine("out", "app.log"));
    public string BuiltinFolder { get; init; } = Path.GetFullPath(Path.Combine("content", "builtin"));
    public string AppVersion { get; init; } = DefaultAppVersion;

    /// <summary>Seconds each frame advances the game clock by, instead of the wall clock's frame time; null: the wall clock.</summary>
    public float? FrameTime { get; init; }

    /// <summary>The named scene to open instead of the boot road ("list" prints the names); null runs the boot.</summary>
    public string? SceneName { get; init; }

    public IReadOnlyList<string> PackagedFolders { get; init; } = new[]
    {
        Path.GetFullPath(Path.Combine("content", "packaged")),
        Path.GetFullPath(Path.Combine("out", "streaming")),
    };

    /// <summary>The one streaming folder the packaged folders are merged into.</summary>
    public string StreamingFolder => Path.Combine(DataFolder, "streaming");

    /// <summary>Arguments this class does not know, in order.</summary>
    public IReadOnlyList<string> Extra { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Reads the settings. <paramref name="environment"/> answers FISH_* names (null: the process
    /// environment). Returns null and a message in <paramref name="error"/> for a bad value.
    /// </summary>
    public static AppSettings? Parse(IReadOnlyList<string> args, Func<string, string?>? environment, out string? error)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (option, variable) in Options)
        {
            string? v = environment(variable);
            if (!string.IsNullOrEmpty(v)) values[option] = v;
        }
        var extra = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (Options.Any(o => o.Option == a))
            {
                if (i + 1 >= args.Count)
                {
                    error = a + " needs a value";
                    return null;
                }
                values[a] = args[++i];
            }
            else
            {
                extra.Add(a);
            }
        }

        var s = new AppSettings { Extra = extra };
        if (values.TryGetValue("--screenshot", out var shot)) s = s with { ScreenshotPath = Path.GetFullPath(shot) };
        if (values.TryGetValue("--frames", out var frames))
        {
            if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1_000_000)
            {
                error = "--frames must be a whole number from 1 to 1000000, got \"" + frames + "\"";
                return null;
            }
            s = s with { ScreenshotFrames = n };
        }
        if (values.TryGetValue("--size", out var size))
        {
            if (!TryParseSize(size, out int w, out int h))
            {
                error = "--size must be WIDTHxHEIGHT (each 64 to 8192), got \"" + size + "\"";
                return null;
            }
            s = s with { Width = w, Height = h };
        }
        if (values.TryGetValue("--data", out var data)) s = s with { DataFolder = Path.GetFullPath(data) };
        if (values.TryGetValue("--log", out var log)) s = s with { LogFile = Path.GetFullPath(log) };
        if (values.TryGetValue("--builtin", out var builtin)) s = s with { BuiltinFolder = Path.GetFullPath(builtin) };
        if (values.TryGetValue("--packaged", out var packaged))
        {
            s = s with { PackagedFolders = packaged.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Select(Path.GetFullPath).ToArray() };
        }
        if (values.TryGetValue("--scene", out var scene)) s = s with { SceneName = scene };
        if (values.TryGetValue("--frame-time", out var frameTime))
        {
            if (!float.TryParse(frameTime, NumberStyles.Float, CultureInfo.InvariantCulture, out float ft) || !(ft >= 0.001f && ft <= 1f))
            {
                error = "--frame-time must be seconds from 0.001 to 1, got \"" + frameTime + "\"";
                return null;
            }
            s = s with { FrameTime = ft };
        }
        if (values.TryGetValue("--app-version", out var version))
        {
            if (!IsDottedVersion(version))
            {
                error = "--app-version must be dotted whole numbers of up to 4 digits such as 1.0.0, got \"" + version + "\"";
                return null;
            }
            s = s with { AppVersion = version };
        }
        error = null;
        return s;
    }

    private static readonly (string Option, string Variable)[] Options =
    {
        ("--screenshot", "FISH_SCREENSHOT"),
        ("--frames", "FISH_FRAMES"),
        ("--size", "FISH_SIZE"),
        ("--data", "FISH_DATA"),
        ("--log", "FISH_LOG"),
        ("--builtin", "FISH_BUILTIN"),
        ("--packaged", "FISH_PACKAGED"),
        ("--app-version", "FISH_APP_VERSION"),
        ("--scene", "FISH_SCENE"),
        ("--frame-time", "FISH_FRAME_TIME"),
    };

    private static bool IsDottedVersion(string text)
    {
        var parts = text.Split('.');
        return parts.All(p => p.Length is > 0 and <= 4 && p.All(char.IsAsciiDigit));
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
