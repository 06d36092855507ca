using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The one desktop window: draws render lists, samples mouse and keyboard, paces frames and
/// writes screenshots. A frame is <see cref="BeginFrame"/> (input and window events),
/// any number of <see cref="Submit"/> calls, then <see cref="Present"/>, which shows the
/// picture and waits for the next frame slot (30 per second by default, vsync off).
/// Closing the window sets <see cref="QuitRequested"/> and raises <see cref="Quit"/> once.
/// Main thread only.
/// </summary>
public sealed unsafe class DesktopWindow : IRenderHost, IDisposable
{
    private static readonly int[] s_keyCodes = Enum.GetValues<KeyboardKey>().Select(k => (int)k).Where(k => k > 0 && k <= DesktopInputFrame.MaxKeyCode).Distinct().ToArray();

    private readonly DesktopSettings _settings;
    private GpuResources? _gpu;
    private DesktopRenderer? _renderer;
    private DesktopInputFrame _input;
    private bool _drawing;
    private bool _open;
    private bool _audio;
    private int _frame;
    private string? _screenshotPath;
    private int _screenshotFrame = -1;
    private int _f12Count;
    private Texture2D? _screen;
    private RawButtonEvents? _rawButtons;

    public DesktopWindow(DesktopSettings? settings = null)
    {
        _settings = settings ?? new DesktopSettings();
    }

    public DesktopSettings Settings => _settings;

    /// <summary>Raised once when the window is closed or a requested screenshot was written.</summary>
    public event Action? Quit;

    /// <summary>Raised with the file path after a screenshot was written.</summary>
    public event Action<string>? ScreenshotWritten;

    public bool IsOpen => _open;
    public bool QuitRequested { get; private set; }
    public bool AudioReady => _audio;

    public int Width => _open ? Raylib.GetScreenWidth() : _settings.Width;
    public int Height => _open ? Raylib.GetScreenHeight() : _settings.Height;

    /// <summary>Frames presented so far.</summary>
    public int FrameCount => _frame;

    /// <summary>GPU draw calls of the frame being drawn so far (a batch of mesh draws is one).</summary>
    public int DrawCalls => _renderer?.DrawCalls ?? 0;

    /// <summary>GPU draw calls of the last presented frame (also in <see cref="RenderStats"/>; F10 logs them).</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Seconds the last frame took (wall clock).</summary>
    public float FrameDelta => _open ? Raylib.GetFrameTime() : 0f;

    /// <summary>Input as sampled by the last <see cref="BeginFrame"/>.</summary>
    public ref readonly DesktopInputFrame Input => ref _input;

    /// <summary>How often a display that does not answer is asked before the window gives up, and the pause between.</summary>
    public const int OpenAttempts = 4;
    public static readonly TimeSpan OpenRetryPause = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Opens the window. Throws when no window can be made (no display, or one that does not answer
    /// after <see cref="OpenAttempts"/> tries). Past that check, a window library that cannot start its
    /// platform or graphics device, or a display that goes away later, ends the process with exit code
    /// 3 and the reason in the log: the library cannot come back from either.
    /// </summary>
    public void Open()
    {
        if (_open) return;
        // The window library crashes the process when it finds no display, so look first.
        DisplayCheck.ExitWhenDisplayLost();
        string? noDisplay = DisplayCheck.Problem(out IntPtr probe, OpenAttempts, OpenRetryPause);
        if (noDisplay != null)
        {
            throw new InvalidOperationException("The window could not be opened: " + noDisplay);
        }
        WindowLibraryLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (_settings.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        try
        {
            Raylib.InitWindow(Math.Max(1, _settings.Width), Math.Max(1, _settings.Height), _settings.Title);
            if (Raylib.IsWindowReady()) _rawButtons = RawButtonEvents.TryOpen();
        }
        finally
        {
            DisplayCheck.Release(ref probe);
        }
        if (!Raylib.IsWindowReady() || Raylib.GetWindowHandle() == null)
        {
            // The library came back without a window: make no GPU resource for it.
            throw new InvalidOperationException("The window could not be opened (is a display available?)");
        }
        _open = true;
        Raylib.SetTargetFPS(Math.Max(1, _settings.TargetFps));
        Raylib.SetExitKey(KeyboardKey.Null);
        _gpu = new GpuResources();
        _renderer = new DesktopRenderer(_gpu);
        if (_settings.Audio)
        {
            Raylib.InitAudioDevice();
            _audio = Raylib.IsAudioDeviceReady();
            if (!_audio) Log.Warning("No audio device; sound is off");
        }
        RenderHost.Current ??= this;
    }

    /// <summary>Writes a PNG of the back buffer after <paramref name="afterFrames"/> more frames, then requests quit.</summary>
    public void RequestScreenshot(string path, int afterFrames)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = path;
        _screenshotFrame = _frame + Math.Max(0, afterFrames);
    }

    /// <summary>Samples window events and input for the frame about to run.</summary>
    public void BeginFrame()
    {
        if (!_open) return;
        if (Raylib.WindowShouldClose()) RequestQuit();
        SampleInput(ref _input);
    }

    public void Submit(RenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!_open) return;
        EnsureDrawing();
        _renderer!.Execute(list, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void Present()
    {
        if (!_open) return;
        EnsureDrawing();
        _renderer!.Unbind();
        LastFrameDrawCalls = _renderer.DrawCalls;
        RenderStats.Report(_renderer.DrawCalls, _renderer.Draws);
        _renderer.ResetCounters();
        if (_settings.LogDrawCalls || _input.IsKeyDown((int)KeyboardKey.F10)) Log.Info(RenderStats.Line());
        if (_input.IsKeyDown((int)KeyboardKey.F12)) WriteF12Screenshot();
        if (_screenshotPath != null && _frame >= _screenshotFrame)
        {
            string path = _screenshotPath;
            _screenshotPath = null;
            if (WriteScreenshot(path))
            {
                Log.Info(RenderStats.Line());
                ScreenshotWritten?.Invoke(path);
            }
            RequestQuit();
        }
        Raylib.EndDrawing();
        _drawing = false;
        _frame++;
        if ((_frame & 63) == 0) _gpu!.Sweep();
    }

    /// <summary>
    /// Runs frames until quit is requested: each frame samples input, calls
    /// <paramref name="frame"/> with the last frame's duration, and presents.
    /// </summary>
    public void Run(Action<float> frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Open();
        while (!QuitRequested)
        {
            BeginFrame();
            if (QuitRequested) break;
            try
            {
                frame(FrameDelta);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            Present();
        }
    }

    public Texture2D? ReadBack(RenderTexture? source)
    {
        if (!_open) return source?.Pixels;
        if (_drawing) _renderer!.Unbind();
        if (source is not null) return ReadTarget(source);
        return ReadScreen();
    }

    /// <summary>Asks the loop to stop (as closing the window does).</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quit?.Invoke();
    }

    private void EnsureDrawing()
    {
        if (_drawing) return;
        Raylib.BeginDrawing();
        _drawing = true;
    }

    private unsafe Texture2D ReadTarget(RenderTexture source)
    {
        var pixels = source.Pixels;
        if (!source.IsAlive || !_gpu!.HasTarget(source)) return pixels;
        var image = Raylib.LoadImageFromTexture(_gpu.Target(source).Texture);
        try
        {
            if (image.Data == null) return pixels;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (pixels.Width != image.Width || pixels.Height != image.Height) pixels.Resize(image.Width, image.Height);
            // Render-texture rows come back bottom row first, the engine's order.
            new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).CopyTo(pixels.RawPixels);
            pixels.Apply();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return pixels;
    }

    private unsafe Texture2D ReadScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            if (_screen is null || _screen.Width != w || _screen.Height != h)
            {
                _screen?.Destroy();
                _screen = new Texture2D(Math.Max(1, w), Math.Max(1, h)) { Name = "Screen", WrapMode = TextureWrapMode.Clamp };
            }
            if (image.Data == null) return _screen;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // The screen image comes top row first; engine pictures go bottom row first.
            var src = new ReadOnlySpan<Color32>(image.Data, w * h);
            var dst = _screen.RawPixels;
            for (int row = 0; row < h; row++)
            {
                src.Slice((h - 1 - row) * w, w).CopyTo(dst.AsSpan(row * w, w));
            }
            _screen.Apply();
            return _screen;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private bool WriteScreenshot(string path)
    {
        try
        {
            var png = ReadScreen().EncodeToPNG();
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            Log.Info("Screenshot written: " + path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot " + path + " could not be written: " + ex.Message);
            return false;
        }
    }

    private void WriteF12Screenshot()
    {
        string folder = string.IsNullOrEmpty(_settings.ScreenshotFolder) ? Directory.GetCurrentDirectory() : _settings.ScreenshotFolder;
        string path;
        do
        {
            _f12Count++;
            path = Path.Combine(folder, "screenshot-" + _f12Count + ".png");
        }
        while (File.Exists(path));
        if (WriteScreenshot(path)) ScreenshotWritten?.Invoke(path);
    }

    private void SampleInput(ref DesktopInputFrame f)
    {
        f.Frame++;
        f.ScreenWidth = Raylib.GetScreenWidth();
        f.ScreenHeight = Raylib.GetScreenHeight();
        f.Focused = Raylib.IsWindowFocused();
        f.Minimized = Raylib.IsWindowMinimized();
        var mouse = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        // The window library counts y from the top; the engine from the bottom.
        f.MousePosition = new Vector2(mouse.X, f.ScreenHeight - mouse.Y);
        f.MouseDelta = new Vector2(delta.X, -delta.Y);
        f.Wheel = Raylib.GetMouseWheelMoveV();
        f.ClearButtonEdges();
        if (_rawButtons is { Available: true } raw)
        {
            // Every press and release since the last frame, also those of a click shorter than a frame.
            raw.Drain(Raylib.IsCursorOnScreen(), ref f);
            f.ButtonsHeld = raw.Held;
        }
        else
        {
            f.ButtonsHeld = Buttons(Raylib.IsMouseButtonDown);
            AddEdges(ref f, MouseButtons.Left, MouseButton.Left);
            AddEdges(ref f, MouseButtons.Right, MouseButton.Right);
            AddEdges(ref f, MouseButtons.Middle, MouseButton.Middle);
        }
        f.ClearKeysAndText();
        foreach (int key in s_keyCodes)
        {
            var k = (KeyboardKey)key;
            if (Raylib.IsKeyDown(k)) f.KeysHeld.Set(key);
            if (Raylib.IsKeyPressed(k)) f.KeysDown.Set(key);
            if (Raylib.IsKeyReleased(k)) f.KeysUp.Set(key);
        }
        // The library queues every key press of the frame: a key pressed and let go again since the
        // last frame is in the queue but no longer held.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            f.KeysDown.Set(key);
            if (!f.KeysHeld.Get(key)) f.KeysUp.Set(key);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) f.AddTyped(cp);
    }

    // The window's own states: a press and a release in one frame come in the order that ends in the held state.
    private static void AddEdges(ref DesktopInputFrame f, MouseButtons bit, MouseButton button)
    {
        bool down = Raylib.IsMouseButtonPressed(button), up = Raylib.IsMouseButtonReleased(button), held = (f.ButtonsHeld & bit) != 0;
        if (down && up)
        {
            f.AddButtonEdge(bit, !held);
            f.AddButtonEdge(bit, held);
        }
        else if (down || up)
        {
            f.AddButtonEdge(bit, down);
        }
    }

    private static MouseButtons Buttons(Func<MouseButton, CBool> test)
    {
        var b = MouseButtons.None;
        if (test(MouseButton.Left)) b |= MouseButtons.Left;
        if (test(MouseButton.Right)) b |= MouseButtons.Right;
        if (test(MouseButton.Middle)) b |= MouseButtons.Middle;
        return b;
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_drawing)
        {
            Raylib.EndDrawing();
            _drawing = false;
        }
        _renderer?.Dispose();
        RenderStats.Reset();
        _gpu?.Dispose();
        _screen?.Destroy();
        _rawButtons?.Dispose();
        _rawButtons = RawButtonEvents.TryOpen();
        if (_audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        DisplayCheck.NoteClosed();
        _open = false;
        if (ReferenceEquals(RenderHost.Current, this)) RenderHost.Current = null;
    }
}
