/*
 * Opens scenes of the app, and the fish room, at four window sizes and checks the layout of their
 * UI. For each size Run starts the app with a LayoutProbe, which waits for the scene to settle,
 * copies the screen and lets Layout.Check measure the visible graphics. The findings go into a
 * Report made before the run and read after it, so the test can judge them once the window is
 * gone. Layout problems are gathered over the sizes and fail the test together, while a missing
 * picture or line fails it at once.
 */
using System.Globalization;
using System.Numerics;
using App.Tests.Designer;
using Engine;
using Engine.UI;

namespace App.Tests.Window;

/// <summary>
/// Every scene at the window sizes people use: a picture at each, every visible UI element on the
/// screen (after its clipping), and the title and the status or hint lines overlapped by nothing else.
/// </summary>
// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public sealed class ScreenSizeTests : IDisposable
{
    /// <summary>
    /// Made on first use and shared by the cases, as xUnit creates a new instance of the class for
    /// each one. It has its own folder because Dispose removes _dir after each case.
    /// </summary>
    private static readonly Lazy<string> s_packaged = new(() => DesignerWorld.MakePackaged(Path.Combine(Path.GetTempPath(), "app-sizes-" + Guid.NewGuid().ToString("N"))));
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-sizes-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string> Scenes => new()
    {
        "TrackEditor", "SkillTest", "BossMap", "OrvTest",
        "AwardFishSamples", "GameTurnableSamples", "PeguinShotExample", "RTRawImageSamples", "Shot156Example1",
    };

    private static readonly (int W, int H)[] s_sizes = { (800, 600), (1280, 720), (1920, 1080), (2560, 1440) };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheSceneHoldsAtEveryWindowSize(string scene)
    {
        var problems = new List<string>();
        foreach (var (w, h) in s_sizes)
        {
            var report = Run(scene, w, h);
            Assert.True(report.Picture is { } p && p.Width == w && p.Height == h, scene + " at " + w + "x" + h + ": no picture of the window's size");
            Assert.True(report.Lines.Count > 0, scene + " at " + w + "x" + h + ": no title line found");
            foreach (var problem in report.Problems) problems.Add(w + "x" + h + ": " + problem);
        }
        Assert.True(problems.Count == 0, scene + ":\n" + string.Join("\n", problems));
    }

    [Fact]
    public void TheFishRoomHoldsAtEveryWindowSize()
    {
        var problems = new List<string>();
        using var world = new SampleWorld(Path.Combine(_dir, "world"));
        foreach (var (w, h) in s_sizes)
        {
            var report = Run("room", w, h, world.Packaged);
            Assert.True(report.Picture is { } p && p.Width == w && p.Height == h, "the room at " + w + "x" + h + ": no picture");
            // The generic check for a found line is not enough here: the room must show its own
            // status line, or its overlap check would pass without having looked at it.
            Assert.Contains(report.Lines, l => l.EndsWith("txt_status", StringComparison.Ordinal));
            foreach (var problem in report.Problems) problems.Add(w + "x" + h + ": " + problem);
        }
        Assert.True(problems.Count == 0, "the fish room:\n" + string.Join("\n", problems));
    }

    private sealed class Report
    {
        public Texture2D? Picture;
        public List<string> Lines = new();
        public List<string> Problems = new();
    }

    /// <summary>
    /// With roomPackaged set, the app boots into the fish room and the scene name serves only for
    /// messages and picture names; otherwise the name must be in SceneCatalog.
    /// </summary>
    private Report Run(string scene, int w, int h, string? roomPackaged = null)
    {
        bool room = roomPackaged is not null;
        Action<EngineLoop> build = room ? BootScene.Build : (SceneCatalog.Find(scene) ?? throw new InvalidOperationException("no scene " + scene)).Build;
        // The probe waits 30 frames and then, for the room, up to 360 more. That makes 390, so the
        // room's 400 frames leave time to measure, as 40 do for the other scenes. The data folder
        // carries the width, so no size starts with the data of another.
        var args = new List<string>
        {
            "--size", w + "x" + h, "--frames", room ? "400" : "40", "--screenshot", Path.Combine(_dir, "shot.png"),
            "--data", Path.Combine(_dir, "data-" + w), "--log", Path.Combine(_dir, "app.log"),
            "--builtin", Path.Combine(SampleWorld.RepoRoot, "content", "builtin"),
            "--frame-time", (1f / 30f).ToString("R", CultureInfo.InvariantCulture),
        };
        // Scenes with "Sample" anywhere in the name or "Shot" at its start run without packaged
        // files. "PeguinShotExample" has "Shot" in the middle only, so it does get them.
        if (room) args.AddRange(new[] { "--packaged", roomPackaged! });
        else if (!scene.Contains("Sample", StringComparison.Ordinal) && !scene.StartsWith("Shot", StringComparison.Ordinal)) args.AddRange(new[] { "--packaged", s_packaged.Value });
        var settings = AppSettings.Parse(args.ToArray(), null, out string? error) ?? throw new InvalidOperationException(error);
        var report = new Report();
        int code = AppWindow.Run(() => AppRunner.Run(settings, loop =>
        {
            build(loop);
            var probe = new SceneObject("LayoutProbe").AddComponent<LayoutProbe>();
            probe.Report = report;
            // The room opens after the start-up road: measure once its hint is up and the start-up screen,
            // which goes a moment after the scripts start, is gone.
            if (room) probe.Ready = () => EngineObject.FindObjectsOfType<Text>().Any(t => t.Name == "txt_status" && t.text.Contains("Aim", StringComparison.Ordinal))
                && !EngineObject.FindObjectsOfType<Transform>().Any(t => t.Name == "UIRootStart" && t.SceneObject.ActiveInHierarchy);
            if (room) probe.Persistent = true;
        }));
        string log = AppWindow.ReadLog(Path.Combine(_dir, "app.log"));
        Assert.True(code == 0, scene + " at " + w + "x" + h + ": exit code " + code + "\n" + log);
        if (report.Picture is { } pic) AppWindow.Keep(scene + "-" + w + "x" + h, pic);
        return report;
    }

    /// <summary>At frame 30, once the scene has settled: takes the picture and measures the layout.</summary>
    private sealed class LayoutProbe : Behaviour
    {
        public Report? Report;
        public Func<bool>? Ready;
        public bool Persistent;

        protected override void Start()
        {
            // Without this, a scene load during the room's start-up would destroy the probe and
            // its routine before it had measured anything.
            if (Persistent) DontDestroyOnLoad(SceneObject);
            StartRoutine(Measure());
        }

        private System.Collections.IEnumerator Measure()
        {
            for (int i = 0; i < 30; i++) yield return null;
            // The wait is bounded: a room that never becomes ready is measured as it stands, and
            // the test then fails on what is missing instead of hanging.
            for (int i = 0; i < 360 && Ready is not null && !Ready(); i++) yield return null;
            yield return new WaitForEndOfFrame();
            var screen = RenderHost.Current?.ReadBack(null);
            // With nothing to read back, Picture stays null and the test reports that there is no
            // picture.
            if (screen is not null)
            {
                var copy = new Texture2D(screen.Width, screen.Height);
                copy.SetPixels32(screen.GetPixels32());
                copy.Apply();
                Report!.Picture = copy;
            }
            Layout.Check(Report!);
        }
    }

    private static class Layout
    {
        /// <summary>
        /// Compared with the end of an element's path, case included: "Status" does not match
        /// "txt_status", which is therefore listed too. "Caption/Text" needs a parent whose name
        /// ends in "Caption".
        /// </summary>
        private static readonly string[] s_lineNames = { "Caption/Text", "Title", "Status", "txt_status" };

        /// <summary>
        /// Works in two passes, because a line has to be compared with elements found after it as
        /// well as before it.
        /// </summary>
        public static void Check(Report report)
        {
            float w = Screen.Width, h = Screen.Height;
            var elements = new List<(Graphic G, Rect R)>();
            foreach (var g in EngineObject.FindObjectsOfType<Graphic>())
            {
                // Nearly transparent graphics count as invisible, so they can neither lie outside
                // nor overlap a line.
                if (!g.IsActiveAndEnabled || g.Color.a < 0.05f || g.Canvas is not { } canvas) continue;
                if (g is Text t && string.IsNullOrWhiteSpace(t.text)) continue;
                if (ScreenRect(g, canvas) is not { } r) continue;
                elements.Add((g, r));
                // A background or a panel that spans the window is meant to reach past its edges.
                bool spans = r.Width >= w * 0.9f || r.Height >= h * 0.9f;
                // One pixel of slack absorbs rounding. At 800x600 a right edge at 800.5 passes and
                // one at 802 is reported, unless the element is at least 720 wide or 540 high.
                if (!spans && (r.XMin < -1 || r.YMin < -1 || r.XMax > w + 1 || r.YMax > h + 1))
                {
                    report.Problems.Add(Path(g) + " lies outside the screen: " + Show(r));
                }
            }
            foreach (var (g, r) in elements)
            {
                if (g is not Text || !s_lineNames.Any(n => Path(g).EndsWith(n, StringComparison.Ordinal))) continue;
                report.Lines.Add(Path(g));
                foreach (var (other, o) in elements)
                {
                    if (ReferenceEquals(other, g) || Related(other.Transform, g.Transform)) continue;
                    // Drawing order plays no part: an unrelated element behind the line counts
                    // just like one in front of it.
                    if (o.Overlaps(r)) report.Problems.Add(Path(g) + " " + Show(r) + " is overlapped by " + Path(other) + " " + Show(o));
                }
            }
        }

        // The element's own panel (an ancestor) or its parts (descendants) share its place by design.
        private static bool Related(Transform a, Transform b) => IsAncestor(a, b) || IsAncestor(b, a);

        private static bool IsAncestor(Transform a, Transform of)
        {
            // Starts at the parent, so an element is not its own ancestor; the caller rules out
            // that case by reference.
            for (var t = of.Parent; t is not null; t = t.Parent)
            {
                if (ReferenceEquals(t, a)) return true;
            }
            return false;
        }

        /// <summary>Where the element draws on the screen (text: where its letters are), cut by the masks above it; null when cut away.</summary>
        private static Rect? ScreenRect(Graphic g, Canvas canvas)
        {
            var rt = (RectTransform)g.Transform;
            var r = Corners(rt, canvas.RootCanvas);
            // && binds before ||, so this branch takes overflowing text of any alignment and
            // wrapped text that is not left-aligned. Wrapped, left-aligned text goes to the next
            // branch.
            if (g is Text text && text.HorizontalOverflow == HorizontalWrapMode.Overflow || g is Text { Alignment: not (TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft) })
            {
                var t = (Text)g;
                // Screen pixels per local unit, needed because preferredWidth is in local units: a
                // 200-unit box drawn 400 pixels wide gives 2. The lower bound avoids dividing by
                // zero for an empty box.
                float scale = r.Width / MathF.Max(1e-3f, rt.Rect.Width);
                float width = MathF.Min(t.preferredWidth, t.HorizontalOverflow == HorizontalWrapMode.Overflow ? float.MaxValue : rt.Rect.Width) * scale;
                // The letters are placed inside the box by alignment. At scale 1, centred text 80
                // wide in a box from 100 to 300 has its centre at 200 and so covers 160 to 240.
                // Overflowing text may come out wider than its box. Only the width is adapted; the
                // height stays that of the box.
                float x0 = t.Alignment switch
                {
                    TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Center.X - width / 2,
                    TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax - width,
                    _ => r.XMin,
                };
                r = new Rect(x0, r.Y, width, r.Height);
            }
            else if (g is Text left)
            {
                float scale = r.Width / MathF.Max(1e-3f, rt.Rect.Width);
                r = new Rect(r.X, r.Y, MathF.Min(r.Width, left.preferredWidth * scale), r.Height);
            }
            // Masks can be nested, so the rectangle is cut by each clipping ancestor in turn: 0 to
            // 100 under a mask from 50 to 200 leaves 50 to 100.
            for (var t = rt.Parent; t is not null; t = t.Parent)
            {
                if (t is not RectTransform parent) continue;
                bool clips = parent.GetComponent<RectMask2D>() is { IsClipping: true } || parent.GetComponent<Mask>() is { } m && m.IsClipping;
                if (!clips) continue;
                var clip = Corners(parent, canvas.RootCanvas);
                float x0 = MathF.Max(r.XMin, clip.XMin), y0 = MathF.Max(r.YMin, clip.YMin), x1 = MathF.Min(r.XMax, clip.XMax), y1 = MathF.Min(r.YMax, clip.YMax);
                // Merely touching the mask's edge leaves no area, so the element counts as cut
                // away and is left out of both checks.
                if (x1 <= x0 || y1 <= y0) return null;
                r = new Rect(x0, y0, x1 - x0, y1 - y0);
            }
            return r;
        }

        /// <summary>
        /// Gives the upright box around the four corners, so a rotated element is measured by the
        /// larger box that encloses it.
        /// </summary>
        private static Rect Corners(RectTransform rt, Canvas root)
        {
            var corners = new Vector3[4];
            rt.GetWorldCorners(corners);
            // The corners of an overlay canvas are already in screen pixels and need no camera.
            // Other canvases are projected through their own camera or, failing that, the main
            // one.
            var cam = root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? Camera.Main;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in corners)
            {
                var s = cam is null ? c : cam.WorldToScreenPoint(c);
                x0 = MathF.Min(x0, s.X);
                y0 = MathF.Min(y0, s.Y);
                x1 = MathF.Max(x1, s.X);
                y1 = MathF.Max(y1, s.Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }

        private static string Path(Component c)
        {
            var names = new List<string>();
            // Walks from the element up and inserts at the front, so the root comes first, as in
            // "Canvas/Caption/Text"; the match on line names relies on that order.
            for (var t = c.Transform; t is not null; t = t.Parent) names.Insert(0, t.Name);
            return string.Join("/", names);
        }

        private static string Show(Rect r) => "(" + (int)r.XMin + ", " + (int)r.YMin + ")-(" + (int)r.XMax + ", " + (int)r.YMax + ")";
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
