namespace Engine.Desktop;

/// <summary>What the desktop window is opened with.</summary>
public sealed class DesktopSettings
{
    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Frames per second the window paces itself to (vsync stays off).</summary>
    public int TargetFps { get; init; } = 30;

    /// <summary>When set, every frame advances the game clock by this many seconds instead of the wall clock's
    /// frame time, so a run gives the same frames however busy the machine is (tests, screenshots).</summary>
    public float? FixedFrameDelta { get; init; }

    public bool Resizable { get; init; }

    /// <summary>Opens the audio device; without a device the game stays silent.</summary>
    public bool Audio { get; init; }

    /// <summary>Logs the draw calls of every frame (F10 logs those of one).</summary>
    public bool LogDrawCalls { get; init; }

    /// <summary>Folder for F12 pictures ("screenshot-N.png"); null is the working folder.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Font files to try before the system's (single .ttf/.otf files), in order of preference.</summary>
    public IReadOnlyList<string> FontPaths { get; init; } = Array.Empty<string>();
}
