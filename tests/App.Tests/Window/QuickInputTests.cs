/*
 * Checks that a press and its release sent between two frames still reach the app's input as a
 * click, touch or key tap. The test hands Run a table of frame numbers and XTest actions; Run
 * starts the app for 45 frames with a Probe in the scene. The probe fires each action at its frame
 * and counts what Input reports, and the test compares those counts once the app has ended.
 */
using System.Globalization;
using Engine;
using Raylib_cs;

namespace App.Tests.Window;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public sealed class QuickInputTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-quick-input-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void PressesAndReleasesInsideOneFrameAreClicksAndTaps()
    {
        var probe = Run(new Dictionary<int, Action<XTest>>
        {
            [12] = x => x.Click(),
            [22] = x => x.Click(2),
            [32] = x => x.Tap('1'),
            [38] = x => x.Tap(F12),
        });
        // A click, then a double click, each sent whole between two frames; then a key tap.
        Assert.Equal((3, 3, 3, 3), (probe.Downs, probe.Ups, probe.TouchBegan, probe.TouchEnded));
        // Only the '1' tap at frame 32 counts here, since the probe looks at no other key.
        Assert.Equal(1, probe.KeyDowns);
        // The clicks land where the pointer is: the middle of the window.
        Assert.InRange(probe.DownAt.X, 310, 330);
        // The window is 640x360, so its middle is (320, 180); ten pixels either way are allowed.
        Assert.InRange(probe.DownAt.Y, 170, 190);

        // The F12 tap wrote the app's picture into out/, and nothing else into the working folder.
        string log = File.ReadAllText(Path.Combine(_dir, "app.log"));
        var line = Assert.Single(log.Split('\n'), l => l.Contains("Screenshot written: " + Path.GetFullPath("out"), StringComparison.Ordinal));
        // The path is what follows the first ": " in the log line. The picture is deleted because
        // out/ lies in the working folder, outside the folder Dispose removes.
        File.Delete(line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..].Trim());
        Assert.Empty(Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot*.png"));
    }

    private const uint F12 = 0xFFC9;

    private Probe Run(Dictionary<int, Action<XTest>> atFrame)
    {
        var settings = AppSettings.Parse(new[]
        {
            "--size", "640x360", "--frames", "45", "--screenshot", Path.Combine(_dir, "shot.png"),
            "--data", Path.Combine(_dir, "data"), "--log", Path.Combine(_dir, "app.log"),
            "--frame-time", (1f / 30f).ToString("R", CultureInfo.InvariantCulture),
        }, null, out string? error) ?? throw new InvalidOperationException(error);
        Probe? probe = null;
        using var x = new XTest();
        // AppWindow.Run may start the app a second time, and the callback then replaces the probe,
        // so the counts come from the last run alone.
        int code = AppWindow.Run(() => AppRunner.Run(settings, loop =>
        {
            probe = new SceneObject("QuickInputProbe").AddComponent<Probe>();
            probe.Hand = x;
            probe.AtFrame = atFrame;
        }));
        Assert.Equal(0, code);
        return probe!;
    }

    private sealed class Probe : Behaviour
    {
        public XTest? Hand;
        public Dictionary<int, Action<XTest>> AtFrame = new();
        public int Downs, Ups, TouchBegan, TouchEnded, KeyDowns, Frame;
        public System.Numerics.Vector3 DownAt;

        /// <summary>
        /// Input is read before the frame's action is sent, so an action's effects are counted in
        /// later frames; the last action, at frame 38, leaves seven of the 45 for that.
        /// </summary>
        protected override void Update()
        {
            Frame++;
            if (Input.GetMouseButtonDown(0))
            {
                Downs++;
                DownAt = Input.MousePosition;
            }
            if (Input.GetMouseButtonUp(0)) Ups++;
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var phase = Input.GetTouch(i).Phase;
                if (phase == TouchPhase.Began) TouchBegan++;
                if (phase == TouchPhase.Ended) TouchEnded++;
            }
            if (Input.GetKeyDown(KeyCode.Alpha1)) KeyDowns++;
            // The pointer moves well before the first click at frame 12. The window's position is
            // added because XTest is given screen coordinates.
            if (Frame == 5)
            {
                var at = Raylib.GetWindowPosition();
                Hand!.MoveTo((int)at.X + 320, (int)at.Y + 180);
            }
            if (AtFrame.TryGetValue(Frame, out var act)) act(Hand!);
        }
    }

    public void Dispose()
    {
        try
        {
            // A folder that was never made raises DirectoryNotFoundException, which is an
            // IOException and so is ignored as well.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
