using System.Numerics;
using BenchmarkDotNet.Attributes;
using Common.Util;
using Engine;
using Engine.Lua;
using FishingGame;
using LuvoTool;
using Packer;

namespace Bench.Room;

/// <summary>
/// One frame of the sample fish room, headless, with 200 fish on compiled tracks and 100 shots flying
/// through them (budget 5 ms). The room is the real one: the main module (scripts staged, generated art
/// and level data) packed and loaded from the packaged root, and Room/FishRoom.lua opened offline. In
/// the Lua frame the room's script drives everything: each fish's BY_TrackControler, each shot's flight,
/// the hit-test pass with "CollisionFish" and "HitFrame" coming back to Lua. The baseline is the same
/// frame with the Lua callbacks stubbed out: the room's "Update" is off and a C# behaviour makes the
/// same native calls (controllers, shot moves, the pass) with no Lua function bound to the shots.
/// Figures are per frame; the difference is the Lua share.
/// </summary>
[MemoryDiagnoser]
public class RoomFrameBench
{
    /// <summary>Fish in the room: the cost per fish must stay flat as their number grows.</summary>
    [ParamsSource(nameof(FishCounts))]
    public int FishCount { get; set; } = 200;

    public static IEnumerable<int> FishCounts => Program.Sizes(200, 1000, 5000);

    private const int ShotCount = 100;
    private const int Frames = 30;
    private const float Dt = 1f / 30f;

    private string? _root;
    private EngineLoop? _loop;
    private LuaTableRef? _room;

    /// <summary>The stub: what the room script does each frame, in C#, without calling back into Lua.</summary>
    public sealed class StubRoomDriver : Behaviour
    {
        public readonly List<BY_TrackControler> Controllers = new();
        public BY_CollisionContain? Collision;
        public float ShotSpeed = 8f;

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            foreach (var c in Controllers) c.Update();
            var shots = Collision!.m_Shots;
            for (int i = 0; i < shots.Count; i++)
            {
                var shot = shots[i];
                float a = shot.m_fSelfAngle * MathF.PI / 180f;
                var t = shot.m_Transform!;
                t.LocalPosition += new Vector3(MathF.Sin(a), MathF.Cos(a), 0) * (ShotSpeed * dt);
            }
            Collision.Update();
        }
    }

    [GlobalSetup(Target = nameof(LuaRoomFrame))]
    public void SetupLua() => OpenRoom();

    [GlobalSetup(Target = nameof(StubbedLuaFrame))]
    public void SetupStub()
    {
        OpenRoom();
        // The room's own frame callback off; the stub takes its native objects.
        _room!.Get<SceneObject>("holder")!.GetComponent<LuaBehaviour>()!.usingUpdate = false;
        var driver = new SceneObject("StubRoomDriver").AddComponent<StubRoomDriver>();
        driver.Collision = _room.Get<BY_CollisionContain>("collision");
        using (var fish = _room.GetTable("fish")!)
        {
            foreach (var kv in fish.Pairs())
            {
                if (kv.Value is LuaTableRef f && f.Get<BY_TrackControler>("ctrl") is { } c) driver.Controllers.Add(c);
            }
        }
        for (int i = 0; i < driver.Collision!.m_Shots.Count; i++)
        {
            driver.Collision.m_Shots[i].luaCollisionFish = null;
            driver.Collision.m_Shots[i].luaHitFrame = null;
        }
        if (driver.Controllers.Count != FishCount) throw new InvalidOperationException("the stub found " + driver.Controllers.Count + " fish");
        Warm();
    }

    private void OpenRoom()
    {
        string repo = RepoRoot();
        _root = Path.Combine(Path.GetTempPath(), "bench-room-" + Guid.NewGuid().ToString("N"));
        string stage = Path.Combine(_root, "stage"), streaming = Path.Combine(_root, "streaming");
        GameBase.LuaScriptAssets.StageModules(Path.Combine(repo, "content", "modules"), stage);
        ArtGen.SampleModule.Generate(Path.Combine(stage, "MainGame"));
        var packed = ModulePacker.Pack(stage, Path.Combine(streaming, "keltoqua"));
        if (!packed.Ok) throw new InvalidOperationException(string.Join("; ", packed.Errors));

        _loop = EngineLoop.Create(new EngineOptions
        {
            DataRoot = Path.Combine(_root, "data"),
            StreamingPath = streaming,
            ScreenWidth = 1280,
            ScreenHeight = 720,
        });
        ABResources.GetInstance().LoadModule("MainGame");
        AssetUtilU5.AddBundleDirKey("MainGame");
        LuaEnvHelper.m_bUseBundleLua = true;
        _room = LuaEnvHelper.LuvoEnv.DoString(
            "local room = require('Room/FishRoom').Open(1, { offline = true }) room:BenchFill(" + FishCount + ", " + ShotCount + ") return room")
            ?? throw new InvalidOperationException("the room did not open");
        Warm();
    }

    /// <summary>Frames so that first projections, start callbacks, the first hit of each fish (its renderer's
    /// property block) and the binding's first calls (compiled once per member) are out of the measurement.</summary>
    private void Warm()
    {
        for (int i = 0; i < 600; i++) _loop!.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The room must still hold every fish and shot: a silent Lua error would flatter the figure.
        if (_room is not null && _room.Get<BY_CollisionContain>("collision") is { } c && (c.m_Fishs.Count != FishCount || c.m_Shots.Count != ShotCount))
            throw new InvalidOperationException("the room lost fish or shots: " + c.m_Fishs.Count + " fish, " + c.m_Shots.Count + " shots");
        _room?.Release();
        LuaEnvHelper.ResetLuaEvn();
        _loop?.Dispose();
        if (_root is not null && Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "room frame, Lua callbacks stubbed (C# driver)")]
    public void StubbedLuaFrame()
    {
        for (int f = 0; f < Frames; f++) _loop!.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "room frame, Lua room script")]
    public void LuaRoomFrame()
    {
        for (int f = 0; f < Frames; f++) _loop!.Step(Dt);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FishClient.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found");
    }
}
