using System.Numerics;
using Common.Util;
using DevServer.ScriptSocket;
using Engine;
using GameBase;
using GameBase.JwHttpMsg;
using LuvoTool;

namespace App.Tests;

/// <summary>
/// The sample fish room end to end, headless: the real start-up against the local servers, the
/// room's script entering the game server's room, fish arriving on its timeline, clicks on a fish.
/// </summary>
public class FishRoomTests : IDisposable
{
    private const int W = 1280, H = 720;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-fish-room-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ClicksOnAFishHitItAndTheCatchRaisesTheScore() => Fresh(ClicksOnAFishHitItAndTheCatchRaisesTheScoreBody);

    private void ClicksOnAFishHitItAndTheCatchRaisesTheScoreBody()
    {
        using var logs = new LogCapture();
        // Every hit catches: the score must move once a shot reaches a fish.
        using var world = new SampleWorld(_dir, new FishRoomOptions { CatchScale = 1000, Seed = 7 });
        using var loop = StartEngine(world);
        BootScenes.Register();
        Scenes.Load(BootScenes.StartUpSceneName);

        Assert.True(StepUntil(loop, () => Stat("spawns") > 0, 1200), "no fish came; log:\n" + logs);
        string scoreBefore = ScoreText();
        Assert.Contains("Score 0", scoreBefore);

        bool flashed = false;
        for (int frame = 0; frame < 600; frame++)
        {
            // Every 8 frames a click on the fish nearest to the cannon's side of the screen.
            bool click = frame % 8 == 0 && AimAtAFish();
            Input.SetMouseButton(0, click);
            loop.Step(1f / 30f);
            flashed |= AHitFishFlashesThroughItsShader();
            Thread.Sleep(3);
        }
        Input.SetMouseButton(0, false);
        loop.Step(1f / 30f);

        Assert.True(Stat("shots") > 0, "no shot left the cannon; log:\n" + logs);
        Assert.True(Stat("collisions") >= 1, "no CollisionFish reached the script; log:\n" + logs);
        Assert.True(world.Socket.HitCount >= 1, "the server heard of no hit");
        Assert.True(flashed, "no hit fish drew its flash");
        Assert.True(Stat("catches") >= 1, "no catch came back; log:\n" + logs);
        Assert.NotEqual(scoreBefore, ScoreText());
        Assert.Empty(logs.Messages(LogType.Error).Concat(logs.Messages(LogType.Exception)));
    }

    [Fact]
    public void FormationsParadeOnTheTextTracksFacingTheCamera() => Fresh(FormationsParadeOnTheTextTracksFacingTheCameraBody);

    private void FormationsParadeOnTheTextTracksFacingTheCameraBody()
    {
        using var logs = new LogCapture();
        // No single fish: only the formation, which comes a second after entering.
        using var world = new SampleWorld(_dir, new FishRoomOptions { InitialFish = 0, SpawnEveryFrames = 100000, FormationEveryFrames = 20 });
        using var loop = StartEngine(world);
        BootScenes.Register();
        Scenes.Load(BootScenes.StartUpSceneName);

        Assert.True(StepUntil(loop, () => Stat("spawns") >= 4, 1200), "no formation fish; log:\n" + logs);
        // A second on: the movers have turned the fish toward their headings.
        for (int i = 0; i < 20; i++) loop.Step(0.05f);

        var movers = EngineObject.FindObjectsOfType<FishTrack.TrackMove>();
        Assert.True(movers.Count >= 4, "movers: " + movers.Count);
        foreach (var m in movers)
        {
            var model = m.Transform.Find("model")!;
            var picture = model.GetChild(0).GetComponent<SpriteRenderer>()!;
            Assert.NotNull(picture.Sprite);
            // The picture lies in the screen plane (its normal along the camera's view) ...
            var normal = Vector3.Transform(Vector3.UnitZ, model.Rotation);
            Assert.True(Math.Abs(normal.Z) > 0.9f, m.Name + " picture normal " + normal);
            // ... and swims near its track's line (track 101 at y 1.6, track 102 at y -0.6, waves of 0.35).
            float y = m.Transform.Position.Y;
            Assert.True(Math.Abs(y - 1.6f) < 0.5f || Math.Abs(y + 0.6f) < 0.5f, m.Name + " at y " + y);
        }
        Assert.Empty(logs.Messages(LogType.Error).Concat(logs.Messages(LogType.Exception)));
    }

    [Fact]
    public void A_connection_that_does_not_open_shows_its_reason_in_the_status_line() => Fresh(A_connection_that_does_not_open_shows_its_reason_in_the_status_lineBody);

    private void A_connection_that_does_not_open_shows_its_reason_in_the_status_lineBody()
    {
        using var logs = new LogCapture();
        using var world = new SampleWorld(_dir);
        // The room's game server address now names a port nobody listens on.
        var free = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        free.Start();
        int refused = ((System.Net.IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        string net = Path.Combine(world.Packaged, "keltoqua", "net.txt");
        File.WriteAllText(net, File.ReadAllText(net).Replace("127.0.0.1:" + world.Socket.BoundPort, "127.0.0.1:" + refused, StringComparison.Ordinal));
        using var loop = StartEngine(world);
        BootScenes.Register();
        Scenes.Load(BootScenes.StartUpSceneName);

        Assert.True(StepUntil(loop, () => StatusText().StartsWith("连接失败", StringComparison.Ordinal), 1200),
            "status: " + StatusText() + "; log:\n" + logs);
        Assert.Equal("连接失败 Connection failed: Connection refused; retrying ...", StatusText());
        // The next attempt, a few seconds on, fails alike and leaves its reason up.
        for (int i = 0; i < 150; i++)
        {
            loop.Step(1f / 30f);
            Thread.Sleep(2);
        }
        Assert.Contains("Connection refused", StatusText());
        Assert.True(logs.Messages(LogType.Info).Count(m => m.StartsWith("RoomNet: connecting", StringComparison.Ordinal)) >= 2, "no retry; log:\n" + logs);
    }

    private static string StatusText() =>
        EngineObject.FindObjectsOfType<Engine.UI.Text>().FirstOrDefault(t => t.SceneObject.Name == "txt_status")?.text ?? "";

    /// <summary>Points the mouse at a fish that is well inside the screen; false when there is none.</summary>
    // A hit fish draws with the fish shader, its "_Hit" on in the renderer's property block.
    private static bool AHitFishFlashesThroughItsShader()
    {
        var block = new MaterialPropertyBlock();
        foreach (var mat in EngineObject.FindObjectsOfType<FishingGame.BY_FishMat>())
        {
            if (!mat.m_bShoted || mat.m_fishRender.Count == 0) continue;
            var r = mat.m_fishRender[0];
            r.GetPropertyBlock(block);
            if (r.SharedMaterial?.ShaderName == "Custom/Fish" && block.GetFloat("_Hit") == 1f) return true;
        }
        return false;
    }

    private static bool AimAtAFish()
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        Vector3? best = null;
        foreach (var body in EngineObject.FindObjectsOfType<FishingGame.BY_Collision>())
        {
            var p = cam.WorldToScreenPoint(body.Transform.Position);
            if (p.X < 100 || p.X > W - 100 || p.Y < 200 || p.Y > H - 100) continue;
            if (best is null || p.Y < best.Value.Y) best = p;
        }
        if (best is not Vector3 target) return false;
        Input.SetMousePosition(new Vector2(target.X, target.Y));
        return true;
    }

    private static string ScoreText() =>
        EngineObject.FindObjectsOfType<Engine.UI.Text>().FirstOrDefault(t => t.SceneObject.Name == "txt_score")?.text ?? "(no score text)";

    private static long Stat(string name)
    {
        if (LuaEnvHelper.g_luaEnv is null) return 0;
        var v = LuaEnvHelper.LuvoEnv.DoString("local R = package.loaded['Room/FishRoom'] return { n = R and R.stats and R.stats." + name + " or 0 }");
        return v?.GetLong("n") ?? 0;
    }

    private static bool StepUntil(EngineLoop loop, Func<bool> done, int maxFrames) => TestShared.TestTree.StepUntil(loop, done, maxFrames);

    private EngineLoop StartEngine(SampleWorld world)
    {
        ResetStatics();
        var loop = EngineLoop.Create(new EngineOptions
        {
            DataRoot = Path.Combine(_dir, "data"),
            StreamingPath = world.Packaged,
            BuiltinPath = Path.Combine(SampleWorld.RepoRoot, "content", "builtin"),
            ScreenWidth = W,
            ScreenHeight = H,
        });
        MyPlayerPrefs.Reset();
        return loop;
    }

    // Each run starts as a fresh process would.
    private static void ResetStatics() => TestShared.AppRunStatics.Reset();

    // The Lua environment belongs to the thread that made it: the test resets it on that thread.
    private static void Fresh(Action body)
    {
        try
        {
            body();
        }
        finally
        {
            ResetStatics();
        }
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
