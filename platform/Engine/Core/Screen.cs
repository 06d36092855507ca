namespace Engine;

/// <summary>Orientation of the device screen.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>Values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen (window) the app draws to; its size is injected by the host or a test.</summary>
public static class Screen
{
    private static Rect? s_safeArea;

    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;
    public static float Dpi { get; set; } = 96f;
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool FullScreen { get; set; }

    /// <summary>The part of the screen free of notches and bars; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => s_safeArea ?? new Rect(0, 0, Width, Height);
        set => s_safeArea = value;
    }

    /// <summary>Raised after <see cref="SetSize"/> changed the size.</summary>
    public static event Action? SizeChanged;

    /// <summary>Sets the screen size in pixels (the host calls it when the window changes).</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke();
    }

    internal static void Reset(EngineOptions options)
    {
        Width = Math.Max(1, options.ScreenWidth);
        Height = Math.Max(1, options.ScreenHeight);
        Dpi = options.Dpi;
        s_safeArea = null;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
        Orientation = ScreenOrientation.LandscapeLeft;
        FullScreen = false;
        SizeChanged = null;
    }
}
