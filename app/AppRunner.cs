using Engine;
using Engine.Desktop;

namespace App;

/// <summary>
/// Runs the app: log to standard error and the log file, start the engine over the data folder,
/// open the window, build the first scene with <c>buildScene</c> (once the window is open, so the
/// screen size and fonts are the real ones), and run frames until the window closes or the
/// screenshot is written. The boot replaces the placeholder by passing its own scene builder.
/// </summary>
[HostOnly]
public static class AppRunner
{
    public const string ProductName = "Fish";

    /// <summary>The package name the native layer reports.</summary>
    public const string PackageName = "com.desktop.fishgame";

    /// <summary>
    /// Makes <paramref name="target"/> a copy of the packaged folders, in order (a later folder's file
    /// replaces an earlier one's); a missing folder is logged and skipped. Only what differs is written:
    /// a file already there with the source's length and time stays, one the folders do not have (or no
    /// longer have) goes, so a relaunch with nothing changed copies nothing.
    /// </summary>
    public static void MergePackaged(IEnumerable<string> folders, string target)
    {
        var wanted = new Dictionary<string, FileInfo>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                Log.Warning("Packaged folder " + folder + " is missing; skipped");
                continue;
            }
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                wanted[Path.GetRelativePath(folder, file)] = new FileInfo(file);
            }
        }
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).ToList())
        {
            if (!wanted.ContainsKey(Path.GetRelativePath(target, file))) File.Delete(file);
        }
        foreach (var dir in Directory.EnumerateDirectories(target, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
        {
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
        foreach (var (relative, source) in wanted)
        {
            var to = new FileInfo(Path.Combine(target, relative));
            if (to.Exists && to.Length == source.Length && to.LastWriteTimeUtc == source.LastWriteTimeUtc) continue;
            Directory.CreateDirectory(to.DirectoryName!);
            source.CopyTo(to.FullName, overwrite: true);
            File.SetLastWriteTimeUtc(to.FullName, source.LastWriteTimeUtc);
        }
    }

    /// <summary>The app's table of named layers, shipped with the packaged configuration.</summary>
    public const string LayerTableFile = "layers.txt";

    /// <summary>Names the app's layers from the layer table in the streaming folder; call once the engine runs.</summary>
    public static int LoadLayers(string streamingFolder) => Layers.LoadTableFile(Path.Combine(streamingFolder, LayerTableFile));

    /// <summary>Exit codes: 0 done; 1 the data folder, the first scene or the screenshot failed; 3 no window could be opened.</summary>
    public static int Run(AppSettings settings, Action<EngineLoop> buildScene)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(buildScene);
        using var log = AppLog.Open(settings.LogFile, Environment.GetEnvironmentVariable(AppLog.TimesVariable) == "1");
        Log.Info(ProductName + " starting: window " + settings.Width + "x" + settings.Height + ", data folder " + settings.DataFolder
            + ", app version " + settings.AppVersion
            + (settings.ScreenshotPath is null ? string.Empty : ", screenshot " + settings.ScreenshotPath + " after " + settings.ScreenshotFrames + " frames"));
        try
        {
            Directory.CreateDirectory(settings.DataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("The data folder " + settings.DataFolder + " cannot be made: " + ex.Message);
            return 1;
        }
        // The packaged folders are merged on a worker while the engine starts (which reads none of them).
        var merging = Task.Run(() => MergePackaged(settings.PackagedFolders, settings.StreamingFolder));
        var options = new EngineOptions
        {
            DataRoot = settings.DataFolder,
            StreamingPath = settings.StreamingFolder,
            BuiltinPath = settings.BuiltinFolder,
            ScreenWidth = settings.Width,
            ScreenHeight = settings.Height,
            ProductName = ProductName,
            Version = settings.AppVersion,
            Identifier = PackageName,
        };
        using var loop = EngineLoop.Create(options);
        try
        {
            merging.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("The packaged data cannot be copied to " + settings.StreamingFolder + ": " + ex.Message);
            return 1;
        }
        LoadLayers(settings.StreamingFolder);
        var desktop = new DesktopSettings
        {
            Title = ProductName,
            Width = settings.Width,
            Height = settings.Height,
            ScreenshotFolder = Path.GetFullPath("out"),
            Audio = true,
            FixedFrameDelta = settings.FrameTime,
        };
        bool built = false;
        void Build(DesktopWindow window)
        {
            try
            {
                buildScene(loop);
                built = true;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Log.Error("The first scene could not be built; quitting");
                loop.Quit();
            }
        }
        int code;
        try
        {
            code = DesktopHost.Run(loop, desktop, settings.ScreenshotPath, settings.ScreenshotFrames, Build);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error(ex.Message);
            return 3;
        }
        Log.Info(ProductName + " stopped after " + Time.FrameCount + " frames");
        return built ? code : 1;
    }
}
