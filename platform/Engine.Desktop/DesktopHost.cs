namespace Engine.Desktop;

/// <summary>
/// Runs an engine loop in the desktop window until the window is closed, the loop quits, or a
/// requested screenshot was written. Each frame: sample the window (<see cref="DesktopWindow.BeginFrame"/>),
/// step the loop with the frame's wall-clock time (its input stage feeds <see cref="Input"/>
/// from the sample), collect unused temporary render textures, and present.
/// While it runs, the window is <see cref="RenderHost.Current"/>, a <see cref="RaylibFontService"/>
/// is <see cref="FontService.Current"/> and the left mouse button is touch 0; all three are put
/// back when it returns.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs <paramref name="loop"/> in it. With <paramref name="screenshotPath"/>,
    /// writes a PNG of the window after <paramref name="screenshotAfterFrames"/> frames and stops.
    /// Returns 0, or 1 when a requested screenshot could not be written. Throws
    /// <see cref="InvalidOperationException"/> when no window can be opened (no display).
    /// </summary>
    public static int Run(EngineLoop loop, DesktopSettings settings, string? screenshotPath = null, int screenshotAfterFrames = 60,
        Action<DesktopWindow>? onOpened = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(settings);
        var savedHost = RenderHost.Current;
        var savedFonts = FontService.Current;
        bool savedTouch = Input.MouseAsTouch;
        // The font files are read on a worker while the window opens: the window library holds this thread meanwhile.
        var reading = Task.Run(() => new RaylibFontService(settings.FontPaths));
        using var window = new DesktopWindow(settings);
        try
        {
            window.Open();
        }
        catch
        {
            reading.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw;
        }
        using var fonts = reading.GetAwaiter().GetResult();
        var feeder = new DesktopInputFeeder();
        void FeedInput() => feeder.Apply(window.Input, loop);
        RaylibAudioOutput? audio = null;
        bool shotWritten = false;
        window.ScreenshotWritten += path => shotWritten |= screenshotPath is not null && path == screenshotPath;
        window.Quit += loop.Quit;
        try
        {
            RenderHost.Current = window;
            FontService.Current = fonts;
            Screen.SetSize(window.Width, window.Height);
            Input.MouseAsTouch = true;
            loop.InputStage.Add(FeedInput);
            if (!string.IsNullOrEmpty(screenshotPath)) window.RequestScreenshot(screenshotPath, Math.Max(0, screenshotAfterFrames));
            if (window.AudioReady)
            {
                audio = new RaylibAudioOutput();
                AudioSystem.Output = audio;
            }
            Log.Info("Window open: " + window.Width + "x" + window.Height + (window.AudioReady ? ", sound on" : ", no sound device"));
            onOpened?.Invoke(window);

            while (!window.QuitRequested && !loop.QuitRequested)
            {
                window.BeginFrame();
                if (window.QuitRequested) break;
                loop.Step(settings.FixedFrameDelta ?? window.FrameDelta);
                RenderTexture.CollectTemporaries();
                window.Present();
            }
            loop.Quit();
        }
        finally
        {
            if (audio != null)
            {
                if (ReferenceEquals(AudioSystem.Output, audio)) AudioSystem.Output = null;
                audio.Dispose();
            }
            loop.InputStage.Remove(FeedInput);
            window.Quit -= loop.Quit;
            RenderHost.Current = savedHost;
            FontService.Current = savedFonts;
            Input.MouseAsTouch = savedTouch;
        }
        if (screenshotPath is not null && !shotWritten)
        {
            Log.Error("The screenshot " + screenshotPath + " was not written.");
            return 1;
        }
        return 0;
    }
}
