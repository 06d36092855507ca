using Common.Util;
using Engine;
using Engine.Lua;
using FishingGame;
using LuvoTool;
using Packer;

namespace App.Tests;

/// <summary>
/// The sample room offline with 200 fish and 100 shots flying through them, as the room benchmark runs
/// it: once warm, a frame driven by the room's script allocates nothing on the native side.
/// </summary>
public class RoomFrameAllocationTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-room-alloc-" + Guid.NewGuid().ToString("N"));

    // The Lua environment belongs to the thread that made it: the test resets it on that thread.
    [Fact]
    public void AWarmRoomFrameAllocatesNothing()
    {
        try
        {
            AWarmRoomFrameAllocatesNothingBody();
        }
        finally
        {
            TestShared.AppRunStatics.Reset();
        }
    }

    private void AWarmRoomFrameAllocatesNothingBody()
    {
        using var logs = new LogCapture();
        string stage = Path.Combine(_dir, "stage"), streaming = Path.Combine(_dir, "streaming");
        GameBase.LuaScriptAssets.StageModules(Path.Combine(SampleWorld.RepoRoot, "content", "modules"), stage);
        ArtGen.SampleModule.Generate(Path.Combine(stage, "MainGame"));
        var packed = ModulePacker.Pack(stage, Path.Combine(streaming, "keltoqua"));
        Assert.True(packed.Ok, string.Join("; ", packed.Errors));

        using var loop = EngineLoop.Create(new EngineOptions
        {
            DataRoot = Path.Combine(_dir, "data"),
            StreamingPath = streaming,
            ScreenWidth = 1280,
            ScreenHeight = 720,
        });
        ABResources.GetInstance().LoadModule("MainGame");
        AssetUtilU5.AddBundleDirKey("MainGame");
        LuaEnvHelper.m_bUseBundleLua = true;
        using var room = LuaEnvHelper.LuvoEnv.DoString(
            "local room = require('Room/FishRoom').Open(1, { offline = true }) room:BenchFill(200, 100) return room");
        Assert.NotNull(room);

        // the first frames compile the callers, fill the caches and bring each fish its first hit (which
        // gives its renderers their property blocks)
        for (int i = 0; i < 600; i++) loop.Step(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) loop.Step(Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var collision = room.Get<BY_CollisionContain>("collision")!;
        Assert.Equal((200, 100), (collision.m_Fishs.Count, collision.m_Shots.Count));
        using (var stats = room.GetTable("stats")!)
            Assert.True(stats.GetLong("collisions") > 0, "no shot reached a fish");
        Assert.Empty(logs.Messages(LogType.Error).Concat(logs.Messages(LogType.Exception)));
        Assert.Equal(0, allocated);
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
