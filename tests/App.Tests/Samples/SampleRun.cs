using System.Globalization;
using System.Numerics;
using App.Tests.Window;
using Engine;

namespace App.Tests.Samples;

/// <summary>
/// What a window test does to a sample scene, frame by frame: pointer presses, moves and releases, wheel
/// turns, keys, typed text, and pictures of the window taken at the end of a frame. Positions are in the
/// scene's reference resolution from the screen centre (the run's window is 1280 x 720, so a reference
/// pixel is a screen pixel).
/// </summary>
public sealed class SampleScript
{
    internal readonly SortedDictionary<int, List<Action>> Actions = new();
    internal readonly Dictionary<int, List<string>> Captures = new();

    public const int Width = 1280, Height = 720;

    /// <summary>The screen point (origin bottom left) of a reference position.</summary>
    public static Vector2 Screen(Vector2 p) => new(Width / 2f + p.X, Height / 2f + p.Y);

    public SampleScript At(int frame, Action action)
    {
        if (!Actions.TryGetValue(frame, out var list)) Actions[frame] = list = new List<Action>();
        list.Add(action);
        return this;
    }

    public SampleScript Capture(int frame, string name)
    {
        if (!Captures.TryGetValue(frame, out var list)) Captures[frame] = list = new List<string>();
        list.Add(name);
        return this;
    }

    /// <summary>Where the script last put the pointer (screen pixels); null until it first does.</summary>
    internal Vector2? Pointer;

    public SampleScript Move(int frame, Vector2 p) => At(frame, () => Pointer = Screen(p));

    /// <summary>The pointer goes to <paramref name="p"/> a frame early (as a hand moves before it presses), then presses.</summary>
    public SampleScript Press(int frame, Vector2 p) => Move(frame - 1, p).At(frame, () =>
    {
        Pointer = Screen(p);
        Input.SetMouseButton(0, true);
    });

    public SampleScript Release(int frame, Vector2 p) => At(frame, () =>
    {
        Pointer = Screen(p);
        Input.SetMouseButton(0, false);
    });

    /// <summary>Press at <paramref name="frame"/>, release two frames later.</summary>
    public SampleScript Click(int frame, Vector2 p) => Press(frame, p).Release(frame + 2, p);

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, hold one frame, release.</summary>
    public SampleScript Drag(int frame, Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Press(frame, from);
        for (int i = 1; i <= steps; i++) Move(frame + i, Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(frame + steps + 2, to);
        return this;
    }

    public SampleScript Wheel(int frame, Vector2 at, float delta) => At(frame, () =>
    {
        Pointer = Screen(at);
        Input.AddScroll(new Vector2(0f, delta));
    });

    public SampleScript Key(int frame, KeyCode key) => At(frame, () => Input.SetKey(key, true)).At(frame + 1, () => Input.SetKey(key, false));

    public SampleScript Type(int frame, string text) => At(frame, () => Input.InjectText(text));
}

/// <summary>
/// One run of a sample scene in the desktop window: builds it through the app's scene catalog, plays a
/// <see cref="SampleScript"/> and keeps the pictures it asked for and the log.
/// </summary>
public sealed class SampleRun
{
    private SampleRun(Dictionary<string, Texture2D> shots, string log)
    {
        Shots = shots;
        Log = log;
    }

    public IReadOnlyDictionary<string, Texture2D> Shots { get; }
    public string Log { get; }

    public Texture2D Shot(string name) => Shots.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException("no picture \"" + name + "\"; log:\n" + Log);

    /// <summary>Runs <paramref name="scene"/>; a designer scene gets the packaged folder <paramref name="packaged"/> (its modules).</summary>
    public static SampleRun Start(string scene, int frames, Action<SampleScript> write, string? packaged = null)
    {
        var script = new SampleScript();
        write(script);
        var entry = SceneCatalog.Find(scene) ?? throw new InvalidOperationException("no scene " + scene);
        string dir = Path.Combine(Path.GetTempPath(), "app-sample-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string log = Path.Combine(dir, "app.log");
        var args = new[]
        {
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", Path.Combine(dir, "last.png"),
            "--size", SampleScript.Width + "x" + SampleScript.Height, "--data", Path.Combine(dir, "data"), "--log", log,
            "--builtin", Path.Combine(SampleWorld.RepoRoot, "content", "builtin"),
            // Frames of a fixed length: what a frame shows does not depend on how busy the machine is.
            "--frame-time", (1f / 30f).ToString("R", CultureInfo.InvariantCulture),
        };
        if (packaged is not null) args = [.. args, "--packaged", packaged];
        var settings = AppSettings.Parse(args, null, out string? error) ?? throw new InvalidOperationException(error);
        var shots = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        void Build(EngineLoop loop)
        {
            entry.Build(loop);
            int frame = 0;
            loop.InputStage.Add(() =>
            {
                frame++;
                if (script.Actions.TryGetValue(frame, out var acts)) foreach (var a in acts) a();
                // The window's own pointer (idle on the virtual display) is fed every frame: put the script's back over it.
                if (script.Pointer is { } p) Input.SetMousePosition(p);
            });
            var driver = new SceneObject("SampleTestDriver").AddComponent<CaptureDriver>();
            driver.Script = script;
            driver.Shots = shots;
        }
        int code = AppWindow.Run(() =>
        {
            shots.Clear();
            return AppRunner.Run(settings, Build);
        });
        string logText = AppWindow.ReadLog(log);
        if (code != 0) throw new InvalidOperationException("exit code " + code + ", log:\n" + logText);
        foreach (var (name, tex) in shots) AppWindow.Keep(scene + "-" + name, tex);
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        return new SampleRun(shots, logText);
    }

    /// <summary>Takes the pictures at the end of their frames.</summary>
    private sealed class CaptureDriver : Behaviour
    {
        public SampleScript? Script;
        public Dictionary<string, Texture2D>? Shots;
        private int _frame;

        protected override void Start() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            // Start runs in the first frame, as the input hook counts it.
            _frame = 1;
            while (true)
            {
                yield return new WaitForEndOfFrame();
                if (Script!.Captures.TryGetValue(_frame, out var names))
                {
                    var screen = RenderHost.Current?.ReadBack(null);
                    if (screen != null)
                    {
                        foreach (var name in names)
                        {
                            var copy = new Texture2D(screen.Width, screen.Height);
                            copy.SetPixels32(screen.GetPixels32());
                            copy.Apply();
                            Shots![name] = copy;
                        }
                    }
                }
                _frame++;
            }
        }
    }
}

/// <summary>Pixel counts over a window picture (y from the bottom, reference positions from the centre).</summary>
public static class Pixels
{
    /// <summary>Pixels passing <paramref name="test"/> in the box of <paramref name="size"/> centred at reference position <paramref name="centre"/>.</summary>
    public static int Count(Texture2D picture, Vector2 centre, Vector2 size, Func<Color32, bool> test)
    {
        var c = SampleScript.Screen(centre);
        int x0 = Math.Max(0, (int)(c.X - size.X / 2)), x1 = Math.Min(picture.Width, (int)(c.X + size.X / 2));
        int y0 = Math.Max(0, (int)(c.Y - size.Y / 2)), y1 = Math.Min(picture.Height, (int)(c.Y + size.Y / 2));
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(picture.GetPixel32(x, y))) n++;
            }
        }
        return n;
    }

    public static Color32 At(Texture2D picture, Vector2 p)
    {
        var c = SampleScript.Screen(p);
        return picture.GetPixel32((int)c.X, (int)c.Y);
    }

    /// <summary>A colour test: within <paramref name="tolerance"/> of (r, g, b) on each channel.</summary>
    public static Func<Color32, bool> Near(int r, int g, int b, int tolerance = 40) =>
        c => Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    /// <summary>The horizontal span (first to last column) of the passing pixels in the box; 0 when none.</summary>
    public static int Width(Texture2D picture, Vector2 centre, Vector2 size, Func<Color32, bool> test)
    {
        var c = SampleScript.Screen(centre);
        int x0 = Math.Max(0, (int)(c.X - size.X / 2)), x1 = Math.Min(picture.Width, (int)(c.X + size.X / 2));
        int y0 = Math.Max(0, (int)(c.Y - size.Y / 2)), y1 = Math.Min(picture.Height, (int)(c.Y + size.Y / 2));
        int first = int.MaxValue, last = -1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (!test(picture.GetPixel32(x, y))) continue;
                first = Math.Min(first, x);
                last = Math.Max(last, x);
            }
        }
        return last < 0 ? 0 : last - first + 1;
    }

    /// <summary>The mean reference position of the passing pixels in the box (the box centre when none pass).</summary>
    public static Vector2 Centroid(Texture2D picture, Vector2 centre, Vector2 size, Func<Color32, bool> test)
    {
        var c = SampleScript.Screen(centre);
        int x0 = Math.Max(0, (int)(c.X - size.X / 2)), x1 = Math.Min(picture.Width, (int)(c.X + size.X / 2));
        int y0 = Math.Max(0, (int)(c.Y - size.Y / 2)), y1 = Math.Min(picture.Height, (int)(c.Y + size.Y / 2));
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (!test(picture.GetPixel32(x, y))) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        if (n == 0) return centre;
        return new Vector2((float)(sx / n) - SampleScript.Width / 2f, (float)(sy / n) - SampleScript.Height / 2f);
    }

    public static Func<Color32, bool> Near(Color32 c, int tolerance = 40) => Near(c.r, c.g, c.b, tolerance);

    public static bool Grey(Color32 c) => Math.Abs(c.r - c.g) < 12 && Math.Abs(c.g - c.b) < 12 && c.r > 40;
}
