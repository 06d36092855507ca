using Common.Util;
using UserFobidden;
using DevServer;
using DevServer.Lobby;
using Engine;
using GameBase;
using GameBase.JwHttpMsg;
using LuvoTool;
using Packer;

namespace Client.Tests.luahost.boot;

/// <summary>
/// The whole start-up against a real local server: the sample modules (scripts staged) packed into a served folder,
/// DevServer with its lobby on a free port, the packaged configuration pointed at it, and an engine
/// loop over private storage roots with the repository's built-in start-up screens.
/// </summary>
internal sealed class BootFixture : IDisposable
{
    private readonly Func<double> _clock = BootSeams.MonotonicSeconds;
    private DevServerHost? _host;

    /// <param name="native">Further answers of the desktop bridge (device facts), keyed by native method name.</param>
    public BootFixture(string? launchParam = null, bool withServer = true, IReadOnlyDictionary<string, string>? native = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "boot-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Logs = new LogCapture();
        string streaming = Path.Combine(Root, "streaming");
        CopyTree(Path.Combine(RepoRoot, "content", "packaged"), streaming);
        TestShared.TestModuleKey.WritePublicKey(Path.Combine(streaming, "keltoqua"));
        if (withServer)
        {
            Res = Path.Combine(Root, "res");
            string res = Res;
            string stage = Path.Combine(Root, "stage");
            LuaScriptAssets.StageModules(Path.Combine(RepoRoot, "content", "modules"), stage);
            var packed = ModulePacker.Pack(stage, res, null, null, TestShared.TestModuleKey.Private);
            Assert.True(packed.Ok, string.Join("; ", packed.Errors));
            _host = new DevServerHost();
            var options = new DevServerOptions { Port = 0, ResourceDir = res };
            options.Services.Add(new LobbyDevService(Lobby));
            var ep = _host.Start(options);
            BaseUrl = ep.HttpBaseUrl;
            Lobby.ResourceBaseUrl = ep.ResourceBaseUrl + "/maingame";
            Lobby.VersionInfoText = "Resource release notes of the test server";
            SetNetConf(BaseUrl);
        }
        var answers = new Dictionary<string, string>(native ?? new Dictionary<string, string>()) { [DesktopPlatformDefaults.StartParamKey] = launchParam ?? "" };
        Bridge = new DesktopNativeBridge(answers);
        ResetStatics();
        Loop = EngineLoop.Create(new EngineOptions
        {
            DataRoot = Path.Combine(Root, "data"),
            StreamingPath = streaming,
            BuiltinPath = Path.Combine(RepoRoot, "content", "builtin"),
            NativeBridge = Bridge,
        });
        MyPlayerPrefs.Reset();
        BootSeams.MonotonicSeconds = () => Clock;
    }

    public static string RepoRoot => TestShared.TestTree.RepoRoot;

    public string Root { get; }
    public LogCapture Logs { get; }
    public EngineLoop Loop { get; }
    public DesktopNativeBridge Bridge { get; }
    public LobbyOptions Lobby { get; } = new();
    public string BaseUrl { get; } = "";
    /// <summary>The served resource folder (one folder per module).</summary>
    public string Res { get; } = "";
    public double Clock { get; set; } = 1000;

    public string StreamingRoot => Path.Combine(Root, "streaming");

    /// <summary>Points the packaged lobby and resource addresses at <paramref name="baseUrl"/>.</summary>
    public void SetNetConf(string baseUrl)
    {
        string packaged = File.ReadAllText(Path.Combine(RepoRoot, "content", "packaged", "keltoqua", "net.txt"));
        File.WriteAllText(Path.Combine(StreamingRoot, "keltoqua", "net.txt"), packaged.Replace("http://127.0.0.1:8765", baseUrl, StringComparison.Ordinal));
    }

    /// <summary>Loads the boot scene.</summary>
    public AppMain Boot()
    {
        BootScenes.Register();
        Scenes.Load(BootScenes.StartUpSceneName);
        return CurrentAppMain()!;
    }

    public static AppMain? CurrentAppMain() => EngineObject.FindObjectOfType<AppMain>();

    /// <summary>Steps 0.05 s frames (giving the local server real time) until <paramref name="done"/> or about 20 s.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 800) => TestShared.TestTree.StepUntil(Loop, done, maxFrames);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Loop.Step(0.05f);
    }

    /// <summary>The version-check requests the lobby accepted (each had a valid signature).</summary>
    public int VersionChecks => Lobby.Received.Count(r => r.MsgType == HttpMsgType.CHECK_VERSION_MSG);

    private static void CopyTree(string from, string to) => TestShared.TestTree.CopyTree(from, to);


    private static void ResetStatics() => TestShared.AppRunStatics.Reset();

    public void Dispose()
    {
        Loop.Dispose();
        ResetStatics();
        BootSeams.MonotonicSeconds = _clock;
        _host?.Dispose();
        Logs.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
