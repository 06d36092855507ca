namespace Engine;

/// <summary>Platform the app runs on (or reports).</summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    LinuxPlayer,
    LinuxEditor,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Listener of <see cref="Application.LogMessageReceived"/>.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>Facts and settings of the running app.</summary>
public static class Application
{
    private static readonly object s_lock = new();
    private static LogCallback? s_logHandlers;

    static Application()
    {
        Log.Received += static (type, message, stack) =>
        {
            LogCallback? handlers;
            lock (s_lock) handlers = s_logHandlers;
            handlers?.Invoke(message, stack, type);
        };
    }

    /// <summary>Frames per second the host aims at; -1 leaves it to the host.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0 turns vertical sync off.</summary>
    public static int VSyncCount { get; set; }

    public static bool IsPlaying => EngineLoop.Current is not null;
    public static RuntimePlatform Platform { get; set; } = DetectPlatform();
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static string PersistentDataPath => StorageRoots.Persistent;
    public static string StreamingAssetsPath => StorageRoots.Streaming;
    public static string TemporaryCachePath => StorageRoots.TemporaryCache;

    /// <summary>Folder of the program's own files.</summary>
    public static string DataPath => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.local.app";
    public static string ProductName { get; set; } = "App";
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public static bool RunInBackground { get; set; }
    public static bool IsFocused { get; set; } = true;

    /// <summary>True from the moment the app starts quitting (before OnApplicationQuit runs).</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>Every engine log line, as (message, stack trace, type).</summary>
    public static event LogCallback? LogMessageReceived
    {
        add
        {
            lock (s_lock) s_logHandlers += value;
        }
        remove
        {
            lock (s_lock) s_logHandlers -= value;
        }
    }

    /// <summary>Asks the running loop to quit (OnApplicationQuit, then the host stops).</summary>
    public static void Quit() => EngineLoop.Current?.Quit();

    internal static void Reset(EngineOptions options)
    {
        Platform = options.Platform ?? DetectPlatform();
        Version = options.Version;
        Identifier = options.Identifier;
        ProductName = options.ProductName;
        TargetFrameRate = -1;
        VSyncCount = 0;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        RunInBackground = false;
        IsFocused = true;
        IsQuitting = false;
    }

    internal static void ClearLogHandlers()
    {
        lock (s_lock) s_logHandlers = null;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        return RuntimePlatform.LinuxPlayer;
    }
}
