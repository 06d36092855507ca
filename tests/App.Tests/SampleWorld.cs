using DevServer;
using DevServer.Lobby;
using DevServer.ScriptSocket;
using Packer;

namespace App.Tests;

/// <summary>
/// What the app meets on a machine that ran the module build: the sample modules (scripts staged,
/// the generated art, sounds and level data added) packed into a served folder, the DevServer with
/// its lobby and the script-socket game server on free ports, and a copy of the packaged
/// configuration pointed at them.
/// </summary>
internal sealed class SampleWorld : IDisposable
{
    private readonly DevServerHost _host = new();

    /// <param name="packagedModules">
    /// Also ship the modules in the packaged folder, as the module build lays them out (the hot update
    /// then finds them current); without them the hot update fetches every module from the server.
    /// </param>
    public SampleWorld(string root, FishRoomOptions? room = null, bool packagedModules = true)
    {
        Root = root;
        string repo = RepoRoot;
        Packaged = Path.Combine(root, "packaged");
        Copy(Path.Combine(repo, "content", "packaged"), Packaged);
        TestShared.TestModuleKey.WritePublicKey(Path.Combine(Packaged, "keltoqua"));
        Res = Path.Combine(root, "res");
        PackModules(Path.Combine(root, "stage"), Res);
        if (packagedModules)
        {
            foreach (var module in Directory.EnumerateDirectories(Res))
            {
                Copy(module, Path.Combine(Packaged, "keltoqua", Path.GetFileName(module)));
            }
        }

        Socket = new ScriptSocketService(new ScriptSocketOptions { Port = 0, Room = room ?? new FishRoomOptions() });
        var options = new DevServerOptions { Port = 0, ResourceDir = Res };
        options.Services.Add(new LobbyDevService(Lobby));
        options.Services.Add(Socket);
        var ep = _host.Start(options);
        BaseUrl = ep.HttpBaseUrl;
        Lobby.ResourceBaseUrl = ep.ResourceBaseUrl + "/maingame";
        string net = Path.Combine(Packaged, "keltoqua", "net.txt");
        File.WriteAllText(net, File.ReadAllText(net)
            .Replace("http://127.0.0.1:8765", ep.HttpBaseUrl, StringComparison.Ordinal)
            .Replace("127.0.0.1:8766", "127.0.0.1:" + Socket.BoundPort, StringComparison.Ordinal));
    }

    public static string RepoRoot => TestShared.TestTree.RepoRoot;

    public string Root { get; }
    /// <summary>The packaged configuration (pointed at the servers).</summary>
    public string Packaged { get; }
    public string Res { get; }
    public string BaseUrl { get; }
    public LobbyOptions Lobby { get; } = new();
    public ScriptSocketService Socket { get; }

    /// <summary>
    /// Stages content/modules with the generated art and level data into <paramref name="stage"/> and packs it
    /// into <paramref name="res"/>; <paramref name="alterStage"/> adds to or changes the staged modules first.
    /// </summary>
    public static void PackModules(string stage, string res, Action<string>? alterStage = null)
    {
        GameBase.LuaScriptAssets.StageModules(Path.Combine(RepoRoot, "content", "modules"), stage);
        ArtGen.SampleModule.Generate(Path.Combine(stage, "MainGame"));
        alterStage?.Invoke(stage);
        var packed = ModulePacker.Pack(stage, res, null, null, TestShared.TestModuleKey.Private);
        Assert.True(packed.Ok, string.Join("; ", packed.Errors));
    }

    public static void Copy(string from, string to) => TestShared.TestTree.CopyTree(from, to);

    public void Dispose() => _host.Dispose();
}
