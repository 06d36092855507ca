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
        string repo = RepoRoot();
        string packaged = Path.Combine(_dir, "packaged");
        Copy(Path.Combine(repo, "content", "packaged"), packaged);
        string stage = Path.Combine(_dir, "stage"), res = Path.Combine(_dir, "res");
        GameBase.LuaScriptAssets.StageModules(Path.Combine(repo, "content", "modules"), stage);
        Assert.True(ModulePacker.Pack(stage, res).Ok);
        // The packaged copy of the modules: what a build without network updates runs on.
        foreach (var f in Directory.GetFiles(Path.Combine(res, "maingame")))
        {
            string to = Path.Combine(packaged, "keltoqua", "maingame", Path.GetFileName(f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }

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
            "--screenshot", shot, "--frames", "120", "--size", W + "x" + H, "--data", Path.Combine(_dir, "data"), "--log", log,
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
        Assert.Contains("AppMain.lua Run LobbyScene", logText);
        Assert.Single(lobby.Received, r => r.MsgType == 2);

        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((W, H), (picture.Width, picture.Height));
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
