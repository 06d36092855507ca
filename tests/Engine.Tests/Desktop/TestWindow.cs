using System.Numerics;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>
/// A window of one test's own, with the system's fonts as the font service while it is open, and a
/// folder for its picture. Disposing it puts the font service back and closes the window, so the next
/// window test (in the same process) starts as it would in a fresh one.
/// </summary>
internal sealed class TestWindow : IDisposable
{
    private readonly IFontService _savedFonts = FontService.Current;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "window-" + Guid.NewGuid().ToString("N"));

    public TestWindow(string title, int w, int h)
    {
        Window = new DesktopWindow(new DesktopSettings { Title = title, Width = w, Height = h });
        Window.Open();
        Fonts = new RaylibFontService();
        FontService.Current = Fonts;
    }

    public DesktopWindow Window { get; }
    public RaylibFontService Fonts { get; }

    /// <summary>Asks for a picture three frames on, runs <paramref name="frame"/> until the window has taken it (and quits), and reads it.</summary>
    public Texture2D Picture(Action frame)
    {
        string shot = Path.Combine(_dir, "shot.png");
        Window.RequestScreenshot(shot, 3);
        for (int i = 0; i < 200 && !Window.QuitRequested; i++) frame();
        Assert.True(Window.QuitRequested);
        return WindowShot.Read(shot, Window.Width, Window.Height);
    }

    public void Dispose()
    {
        FontService.Current = _savedFonts;
        Fonts.Dispose();
        Window.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }
}

/// <summary>A picture of what an engine loop draws in the desktop window, for tests of one effect.</summary>
internal static class WindowShot
{
    /// <summary>Runs <paramref name="loop"/> in a window of <paramref name="w"/> x <paramref name="h"/> and returns its picture after <paramref name="frames"/> frames.</summary>
    public static Texture2D Take(EngineLoop loop, string title, int w, int h, int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), title + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            Assert.Equal(0, DesktopHost.Run(loop, new DesktopSettings { Title = title, Width = w, Height = h }, shot, frames));
            return Read(shot, w, h);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Reads a picture the window wrote, of <paramref name="w"/> x <paramref name="h"/>.</summary>
    public static Texture2D Read(string path, int w, int h)
    {
        Assert.True(File.Exists(path), "no picture " + path);
        var pic = new Texture2D(1, 1);
        Assert.True(pic.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((w, h), (pic.Width, pic.Height));
        return pic;
    }

    /// <summary>An orthographic camera at z = -10 looking down +z, <paramref name="halfHeight"/> units from the middle to the top edge.</summary>
    public static Camera OrthoCamera(string name, float halfHeight)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = halfHeight;
        return cam;
    }
}
