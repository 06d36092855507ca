using System.Numerics;
using App.Tests.Samples;
using Engine;

namespace App.Tests.Designer;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public sealed class BossGuideWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-boss-guide-" + Guid.NewGuid().ToString("N"));

    // The follow button: anchored at the bottom right, its centre 116 and 170 reference pixels in.
    private static readonly Vector2 s_follow = new(640 - 116, -360 + 170);

    [Fact]
    public void TheGuideDimsAllButACircleClosingOnTheFollowButton()
    {
        DesignerWorld.ResetStatics();
        string packaged = DesignerWorld.MakePackaged(_dir);
        var run = SampleRun.Start("BossMap", 70, script =>
        {
            script.Capture(10, "before");
            script.Key(12, KeyCode.G);
            script.Capture(16, "opening").Capture(60, "closed");
        }, packaged);
        var before = run.Shot("before");
        int Level(Texture2D t, Vector2 at) { var c = Pixels.At(t, at); return c.r + c.g + c.b; }
        // Away from the button the screen is dimmed to about a quarter once the guide is on.
        foreach (var at in new Vector2[] { new(0, 0), new(-300, 150), s_follow + new Vector2(0, 120) })
        {
            int was = Level(before, at), now = Level(run.Shot("closed"), at);
            Assert.True(was > 60 && Math.Abs(now - was / 4) <= 12, "dimmed at " + at + ": " + was + " then " + now);
        }
        // The button itself stays as it was, inside the circle; while the circle is still wide, more of the screen shows.
        Assert.InRange(Level(run.Shot("closed"), s_follow), Level(before, s_follow) - 12, Level(before, s_follow) + 12);
        var inCircle = new Vector2(s_follow.X - 150, s_follow.Y);
        Assert.True(Level(run.Shot("opening"), inCircle) > Level(run.Shot("closed"), inCircle) + 30, "the circle does not close");
        Assert.DoesNotContain("[E]", run.Log);
    }

    [Fact]
    public void WalkedIntoTheCameraZoneTheFollowedUnitShowsLarger()
    {
        DesignerWorld.ResetStatics();
        string packaged = DesignerWorld.MakePackaged(_dir);
        var run = SampleRun.Start("BossMap", 150, script =>
        {
            script.Capture(8, "map");
            script.Key(10, KeyCode.F);
            script.Capture(16, "far");
            // The zone's middle lies 7 units above the knight, 36 pixels a unit at the follow camera's height of 20.
            script.Click(20, new Vector2(0, 230));
            script.Capture(145, "close");
        }, packaged);
        // The knight's red body, against the map and the zone's blue.
        var red = new Func<Color32, bool>(c => c.r > 180 && c.g < 90 && c.b < 90);
        var all = new Vector2(1200, 700);
        int far = Pixels.Count(run.Shot("far"), Vector2.Zero, all, red), close = Pixels.Count(run.Shot("close"), Vector2.Zero, all, red);
        Assert.True(far > 300 && close > 3 * far, "the knight: " + far + " red pixels far, " + close + " close");
        // The zone's pale blue picture is there on the map before.
        var zone = new Func<Color32, bool>(c => c.b > 200 && c.g > 140 && c.r < 120);
        Assert.True(Pixels.Count(run.Shot("map"), new Vector2(-72, 180), new Vector2(300, 300), zone) > 500, "no camera zone on the map");
        Assert.DoesNotContain("[E]", run.Log);
    }

    public void Dispose()
    {
        DesignerWorld.ResetStatics();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
