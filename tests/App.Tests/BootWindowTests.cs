using App;
using DevServer;
using DevServer.Lobby;
using Engine;
using Packer;

namespace App.Tests;

// Needs a display: run with xvfb-run and --filter Category=Window.
[Trait("Category", "Window")]
public class BootWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-boot-window-" + Guid.NewGuid().ToString("N"));

    // The placeholder game screen of content/modules/MainGame/LuaScript/AppMain.lua: centre offsets and colours of its squares.
    private static readonly (int X, int Y, Color32 Color)[] Squares =
    {
        (-240, -40, new Color32(240, 64, 64, 255)),
        (-80, -40, new Color32(64, 219, 97, 255)),
        (80, -40, new Color32(64, 128, 255, 255)),
        (240, -40, new Color32(255, 199, 0, 255)),
    };

    [Fact]
    public void BootsAgainstTheLocalServerAndShowsTheGameScreen()
    {
        var (picture, logText, lobby) = RunApp(120);
        Assert.Contains("AppMain.lua Run LobbyScene", logText);
        Assert.Contains("NetResTool.OnResCheckerEnd down files all", logText);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "persistent", "keltoqua", "maingame", "abmap.txt")), "module not downloaded; log:\n" + logText);
        Assert.Single(lobby.Received, r => r.MsgType == 2);
        foreach (var (x, y, color) in Squares)
        {
            var c = picture.GetPixel32(W / 2 + x, H / 2 + y);
            Assert.True(Near(c, color), "square at " + x + "," + y + ": " + c + " not " + color);
        }
        // Title pixels in the top band, none of the start-up screens left.
        int bright = 0;
        for (int y = H - 100; y < H - 20; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var c = picture.GetPixel32(x, y);
                if (c.r > 200 && c.g > 200 && c.b > 200) bright++;
            }
        }
        Assert.True(bright > 100, "title pixels: " + bright);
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
            int label = 0;
            for (int y = 50; y < 70; y++)
            {
                for (int x = 290; x < 350; x++)
                {
                    var c = picture.GetPixel32(x, y);
                    if (c.r > 200 && c.g > 200 && c.b > 200) label++;
                }
            }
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
        // Each run starts as a fresh process would.
        GameBase.JwHttpMsg.JwHttpLogicLayer.ResetForTests();
        LuvoTool.LuaBehaviour.g_bStartLua = false;
        GameBase.AppMain.g_bHasAppMain = false;
        string repo = RepoRoot();
        string packaged = Path.Combine(_dir, "packaged");
        Copy(Path.Combine(repo, "content", "packaged"), packaged);
        string stage = Path.Combine(_dir, "stage"), res = Path.Combine(_dir, "res");
        GameBase.LuaScriptAssets.StageModules(Path.Combine(repo, "content", "modules"), stage);
        Assert.True(ModulePacker.Pack(stage, res).Ok);
        // No packaged copy of the modules: the hot update fetches the whole module from the server.

        var lobby = new LobbyOptions();
        var options = new DevServerOptions { Port = 0, ResourceDir = res };
        options.Services.Add(new LobbyDevService(lobby));
        using var host = new DevServerHost();
        var ep = host.Start(options);
        lobby.ResourceBaseUrl = ep.ResourceBaseUrl + "/maingame";
        string net = Path.Combine(packaged, "keltoqua", "net.txt");
        File.WriteAllText(net, File.ReadAllText(net).Replace("http://127.0.0.1:8765", ep.HttpBaseUrl, StringComparison.Ordinal));

        string shot = Path.Combine(_dir, "shot.png");
        string log = Path.Combine(_dir, "app.log");
        var args = new[]
        {
            "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", W + "x" + H,
            "--data", Path.Combine(_dir, "data"), "--log", log,
            "--builtin", Path.Combine(repo, "content", "builtin"), "--packaged", packaged,
        };
        int code = Program.Main(args);
        if (code == 3)
        {
            // The virtual display now and then refuses a window while another test process opens one: try once more.
            Thread.Sleep(500);
            code = Program.Main(args);
        }
        string logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(code == 0, "exit code " + code + ", log:\n" + logText);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((W, H), (picture.Width, picture.Height));
        string keep = Environment.GetEnvironmentVariable("FISH_KEEP_SHOTS") ?? "";
        if (keep.Length > 0) File.Copy(shot, Path.Combine(keep, "boot-" + frames + ".png"), true);
        return (picture, logText, lobby);
    }

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 4 && Math.Abs(a.g - b.g) <= 4 && Math.Abs(a.b - b.b) <= 4;

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FishClient.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found");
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
        GC.SuppressFinalize(this);
    }
}
