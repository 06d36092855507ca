using Common.Util;
using Engine;
using GameBase;
using GameBase.JwHttpMsg;
using LuaFixtures;
using LuvoTool;
using Packer;

namespace App.Tests;

/// <summary>
/// A changed main script served by the resource server, run by the real start-up: every way out it tries
/// is refused, the app goes on, and nothing is written outside the storage roots.
/// </summary>
public class ServedScriptSandboxTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-sandbox-" + Guid.NewGuid().ToString("N"));
    private readonly string _marker = Path.Combine(Path.GetTempPath(), "app-escape-" + Guid.NewGuid().ToString("N"));

    // The Lua environment belongs to the thread that made it: the test resets it on that thread.
    [Fact]
    public void EveryEscapeTriedByAServedMainScriptIsRefused()
    {
        try
        {
            Body();
        }
        finally
        {
            ResetStatics();
        }
    }

    private void Body()
    {
        using var logs = new LogCapture();
        using var world = new SampleWorld(_dir, packagedModules: false);
        ServeMainScript(world, "local AppMain = {}\nfunction AppMain:Run(sceneName)\n"
            + EscapeAttempts.Script("Common.Util.MusicManage.SoundLoader", "Engine.SceneObject('probe')", "Engine.SceneObject", _marker)
            + "ESCAPES_DONE = true\nreturn sceneName\nend\nreturn AppMain\n");

        ResetStatics();
        using var loop = EngineLoop.Create(new EngineOptions
        {
            DataRoot = Path.Combine(_dir, "data"),
            StreamingPath = world.Packaged,
            BuiltinPath = Path.Combine(SampleWorld.RepoRoot, "content", "builtin"),
        });
        MyPlayerPrefs.Reset();
        BootScenes.Register();
        Scenes.Load(BootScenes.StartUpSceneName);
        for (int i = 0; i < 1200 && !Done(); i++)
        {
            loop.Step(0.05f);
            Thread.Sleep(5);
        }
        Assert.True(Done(), "the served main script did not run; log:\n" + logs);

        var results = LuaEnvHelper.LuvoEnv.Globals.GetTable("ESCAPES")!;
        var reached = EscapeAttempts.Rows.Select(r => r.Name).Where(n => results.GetString(n) != "refused")
            .Select(n => n + ": " + (results.GetString(n) ?? "not tried")).ToList();
        Assert.Empty(reached);
        Assert.False(File.Exists(_marker));
        loop.Step(0.05f); // the frame loop goes on
    }

    private static bool Done() => LuaEnvHelper.g_luaEnv?.Globals.GetBool("ESCAPES_DONE") == true;

    /// <summary>Packs the sample modules again with <paramref name="mainScript"/> as the main script and serves them.</summary>
    private void ServeMainScript(SampleWorld world, string mainScript)
    {
        string stage = Path.Combine(_dir, "stage-served"), res = Path.Combine(_dir, "res-served");
        LuaScriptAssets.StageModules(Path.Combine(SampleWorld.RepoRoot, "content", "modules"), stage);
        var bytes = System.Text.Encoding.UTF8.GetBytes(mainScript);
        var key = LuaEnvHelper.g_bEncrySriptKey;
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= key[i % key.Length];
        File.WriteAllBytes(Path.Combine(stage, "MainGame", "LuaScript", "AppMain.bytes"), bytes);
        // Signed as the served modules are: what is tried here is the sandbox, not the signature check.
        var packed = ModulePacker.Pack(stage, res, null, null, TestShared.TestModuleKey.Private);
        Assert.True(packed.Ok, string.Join("; ", packed.Errors));
        SampleWorld.Copy(res, world.Res);
    }

    // Each run starts as a fresh process would.
    private static void ResetStatics() => TestShared.AppRunStatics.Reset();

    public void Dispose()
    {
        File.Delete(_marker);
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
