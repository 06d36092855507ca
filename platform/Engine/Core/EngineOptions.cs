namespace Engine;

/// <summary>Settings of one engine run, given by the host (or a test) to <see cref="EngineLoop.Create"/>.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder under which the storage roots default ("persistent", "streaming", "builtin", "cache"); defaults to "data" beside the program.</summary>
    public string? DataRoot { get; init; }

    public string? PersistentPath { get; init; }
    public string? StreamingPath { get; init; }
    public string? BuiltinPath { get; init; }
    public string? TemporaryCachePath { get; init; }

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public float Dpi { get; init; } = 96f;

    /// <summary>Platform the app reports; by default the one it runs on.</summary>
    public RuntimePlatform? Platform { get; init; }

    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.local.app";
    public string ProductName { get; init; } = "App";

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>The native-layer bridge; by default a <see cref="DesktopNativeBridge"/> over <see cref="NativeSettings"/>.</summary>
    public INativeBridge? NativeBridge { get; init; }

    /// <summary>Answers of the desktop native bridge (start parameters, device facts), keyed by method name.</summary>
    public IReadOnlyDictionary<string, string>? NativeSettings { get; init; }
}
