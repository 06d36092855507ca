using Engine;

namespace App.Tests.Designer;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public sealed partial class DesignerSceneWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-designer-window-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void TrackEditorDrawsTheGroundAndTheHeroInTheMiddle()
    {
        var picture = RunScene("TrackEditor");
        // The hero (blue clothes) stands in the middle: the camera follows it.
        Assert.True(Count(picture, W / 2 - 30, H / 2 - 30, W / 2 + 30, H / 2 + 30, c => c.b > 170 && c.r < 110) > 20, "no hero in the middle");
        // The ground: green tiles below the middle.
        Assert.True(Count(picture, 100, 20, W - 100, H / 2 - 40, c => c.g > 70 && c.g > c.r + 15 && c.g > c.b + 5) > 20000, "no ground");
    }

    [Fact]
    public void SkillTestDrawsTheRoleAndTheDummyFacingEachOther()
    {
        var picture = RunScene("SkillTest");
        Assert.True(Count(picture, 150, 110, 250, 210, c => c.b > 170 && c.r < 110) > 200, "no role on the left");
        Assert.True(Count(picture, 390, 110, 490, 210, c => c.r > 130 && c.g > 80 && c.b < 90 && c.r > c.b + 50) > 200, "no dummy on the right");
    }

    [Fact]
    public void BossMapDrawsTheMapItsWallAndTheUnits()
    {
        var picture = RunScene("BossMap");
        // The long wall runs down the right half of the view.
        Assert.True(Count(picture, 405, 60, 450, 340, c => Math.Abs(c.r - c.b) < 20 && c.r < 110 && c.r > 40) > 1000, "no wall");
        // The knight (a red unit) stands left of the middle.
        Assert.True(Count(picture, 260, 130, 310, 180, c => c.r > 180 && c.g < 90) > 60, "no knight");
    }

    [Fact]
    public void OrvTestDrawsTheScriptsButtonsAndTheDressedAvatar()
    {
        var picture = RunScene("OrvTest");
        // Seven buttons down the left edge.
        Assert.True(Count(picture, 10, 175, 115, 335, c => c.b > 130 && c.r < 80) > 5000, "no buttons");
        // The avatar's green tunic and red cloak left of the middle.
        Assert.True(Count(picture, 170, 110, 260, 230, c => c.g > c.r + 70 && c.g > c.b + 50) > 300, "no avatar body");
        Assert.True(Count(picture, 170, 110, 260, 230, c => c.r > 140 && c.g < 70) > 30, "no cloak");
    }

    /// <summary>Runs the app on the scene with the packed modules and reads its screenshot.</summary>
    private Texture2D RunScene(string scene)
    {
        string packaged = DesignerWorld.MakePackaged(_dir);
        string shot = Path.Combine(_dir, "shot.png"), log = Path.Combine(_dir, "app.log");
        var args = new[]
        {
            "--scene", scene, "--screenshot", shot, "--frames", "45", "--size", W + "x" + H,
            "--data", Path.Combine(_dir, "data"), "--log", log,
            "--builtin", Path.Combine(SampleWorld.RepoRoot, "content", "builtin"), "--packaged", packaged,
        };
        DesignerWorld.ResetStatics();
        int code = Program.Main(args);
        if (code == 3)
        {
            // The virtual display now and then refuses a window while another test process opens one: try once more.
            Thread.Sleep(500);
            code = Program.Main(args);
        }
        string logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(code == 0, "exit code " + code + ", log:\n" + logText);
        Assert.DoesNotContain("[E]", logText);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((W, H), (picture.Width, picture.Height));
        return picture;
    }

    /// <summary>Pixels in the rectangle (bottom-left origin) that match.</summary>
    private static int Count(Texture2D p, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(p.GetPixel32(x, y))) n++;
            }
        }
        return n;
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
