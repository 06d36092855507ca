using App;
using App.Tests.Window;
using DevServer.Lobby;
using Engine;

namespace App.Tests;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class BootWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-boot-window-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void BootsAgainstTheLocalServerAndShowsTheFishRoom()
    {
        var (picture, logText, lobby) = RunApp(120);
        Assert.Contains("AppMain.lua Run LobbyScene", logText);
        Assert.Contains("FishRoom: room 1 open", logText);
        Assert.Contains("NetResTool.OnResCheckerEnd down files all", logText);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "persistent", "keltoqua", "maingame", "abmap.txt")), "module not downloaded; log:\n" + logText);
        // The version check carries the desktop bridge's facts: the app's version 1.0.0 reduced, its package name.
        var check = QuendaCommon.XConvert.ToObject<GameBase.JwHttpMsg.CheckVersionMsg>(Assert.Single(lobby.Received, r => r.MsgType == 2).Bytes);
        Assert.Equal((10, AppRunner.PackageName, "android"), (check.iVersionNum, check.szPkgName, check.szOsName));

        // Fish: warm or green bodies over the blue sea, all over the screen.
        int fish = Count(picture, 0, 0, W, H, c => (c.r > 150 && c.b < 120) || (c.g > 150 && c.r < 120 && c.b < 130));
        Assert.True(fish > 800, "fish pixels: " + fish);
        // The cannon: steel grey at the bottom centre.
        Func<Color32, bool> steel = c => Math.Abs(c.r - c.g) < 14 && Math.Abs(c.g - c.b) < 18 && c.r > 110;
        int cannon = Count(picture, W / 2 - 40, 0, W / 2 + 40, 70, steel);
        Assert.True(cannon > 150, "cannon pixels: " + cannon);
        // The mouse has not moved: the barrel points straight up, above the hub, not off to a side.
        int barrel = Count(picture, W / 2 - 7, 40, W / 2 + 7, 62, steel);
        int sides = Count(picture, W / 2 - 50, 40, W / 2 - 12, 66, steel) + Count(picture, W / 2 + 12, 40, W / 2 + 50, 66, steel);
        Assert.True(barrel > 100 && sides < 20, "barrel pixels above the hub: " + barrel + ", beside it: " + sides);
        // The score: white text in its panel at the top left.
        int score = Count(picture, 10, H - 45, 170, H - 5, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(score > 30, "score text pixels: " + score);
    }

    [Fact]
    public void LoadingPanelShowsTheProgressOfAnUpdate()
    {
        var saved = GameBase.BootSeams.CreateUpdater;
        GameBase.BootSeams.CreateUpdater = root => root.AddComponent<HalfwayUpdater>();
        try
        {
            var (picture, logText, _) = RunApp(45);
            Assert.DoesNotContain("AppMain.lua Run", logText);
            // The bar (900 x 36 at 1280 x 720, 120 above the bottom) is filled up to its middle; the percent label sits there.
            Assert.True(Near(picture.GetPixel32(150, 60), new Color32(51, 204, 89, 255)), "filled part: " + picture.GetPixel32(150, 60));
            Assert.True(Near(picture.GetPixel32(500, 60), new Color32(41, 51, 77, 255)), "empty part: " + picture.GetPixel32(500, 60));
            int label = Count(picture, 290, 50, 350, 70, c => c.r > 200 && c.g > 200 && c.b > 200);
            Assert.True(label > 20, "percent label pixels: " + label);
        }
        finally
        {
            GameBase.BootSeams.CreateUpdater = saved;
        }
    }

    /// <summary>An update that announces 5 MiB, reports half of it and never ends.</summary>
    private sealed class HalfwayUpdater : Behaviour, GameBase.IStartUpUpdater
    {
        private GameBase.UIStartUp? _target;

        public int DownZipFileNum { get; set; }
        public int ResGlobalRid { get; set; }
        public string PlatformName => "android";

        public void Bind(GameBase.UIStartUp target) => _target = target;

        public void ResetResInfo(string strResName, int iResVersionNum, string strMainResUrl)
        {
        }

        public void StartDown()
        {
            _target!.OnStartDownFiles(4, 5 * 1048576);
            _target.OnDownFileProgress(2, 0.5f);
        }
    }

    /// <summary>Packs the sample modules, serves them with the lobby, runs the app and reads its screenshot.</summary>
    private (Texture2D Picture, string Log, LobbyOptions Lobby) RunApp(int frames)
    {
        // No packaged copy of the modules: the hot update fetches the whole module from the server.
        using var world = new SampleWorld(_dir, packagedModules: false);
        string shot = Path.Combine(_dir, "shot.png");
        string log = Path.Combine(_dir, "app.log");
        var args = new[]
        {
            "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", W + "x" + H,
            "--data", Path.Combine(_dir, "data"), "--log", log,
            "--builtin", Path.Combine(SampleWorld.RepoRoot, "content", "builtin"), "--packaged", world.Packaged,
        };
        int code = AppWindow.RunMain(args);
        string logText = AppWindow.ReadLog(log);
        Assert.True(code == 0, "exit code " + code + ", log:\n" + logText);
        var picture = AppWindow.ReadPicture(shot, W, H);
        AppWindow.Keep("boot-" + frames, picture);
        return (picture, logText, world.Lobby);
    }

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 4 && Math.Abs(a.g - b.g) <= 4 && Math.Abs(a.b - b.b) <= 4;

    private static int Count(Texture2D picture, int x0, int y0, int x1, int y1, Func<Color32, bool> test) => TestShared.PictureCount.InBox(picture, x0, y0, x1, y1, test);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
