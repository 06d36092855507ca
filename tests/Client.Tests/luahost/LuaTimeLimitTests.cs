/*
 * Checks that the call time limit cuts off Lua code that does not return, both in a frame callback
 * and in a timer, and that a start-up run gets a longer limit. The tests bind Lua tables to
 * behaviours, step frames, then compare the logged stalls with the frames counted in Lua.
 */
using Engine;
using Engine.Lua;
using LuvoTool;

namespace Client.Tests.luahost;

/// <summary>A script that never ends its frame callback or its timer costs a logged error, not the frame loop.</summary>
public sealed class LuaTimeLimitTests : LuaHostTestBase
{
    public LuaTimeLimitTests()
    {
        // Stalls searches for this number in the message, so the two must change together.
        Env.CallTimeLimit = TimeSpan.FromSeconds(0.2);
    }


    private int Stalls() => Logs.Messages(LogType.Error).Count(m => m.Contains("script ran longer than 0.2 s") && m.Contains("stack traceback"));

    [Fact]
    public void An_endless_update_ends_with_a_logged_error_and_the_next_frames_run()
    {
        var stuck = new SceneObject("stuck").AddComponent<LuaBehaviour>();
        stuck.BindLuaTable(Env.DoString("return { __cname = 'Stuck', Update = function() while true do end end }")!);
        var good = new SceneObject("good").AddComponent<LuaBehaviour>();
        good.BindLuaTable(Env.DoString("frames = 0 return { __cname = 'Good', LateUpdate = function() frames = frames + 1 end }")!);
        // The endless update is cut off once per frame, hence two stalls for two frames.
        Step(2);
        Assert.Equal("2", Eval("frames"));
        Assert.Equal(2, Stalls());
    }

    [Fact]
    public void An_endless_timer_ends_with_a_logged_error_and_the_next_frames_run()
    {
        var b = new SceneObject("timer").AddComponent<LuaBehaviour>();
        b.BindLuaTable(Env.DoString("frames = 0 return { __cname = 'Timer', Update = function() frames = frames + 1 end }")!);
        // The pcall sits inside another endless loop, so an error it could catch would only start
        // the next round.
        var t = Env.DoString("return { f = function() while true do pcall(function() while true do end end) end end }")!;
        b.LuaInvoke(0.05f, t.GetFunction("f")!);
        Step(4);
        Assert.Equal(1, Stalls());
        Assert.Equal("4", Eval("frames"));
    }

    [Fact]
    public void A_start_up_run_has_the_longer_limit()
    {
        Env.RunTimeLimit = TimeSpan.FromSeconds(20);
        // about a second of work: past a call's limit, well within a run's
        var f = Env.DoString("return { f = function() for i = 1, 3e8 do end return 'done' end }")!.GetFunction("f")!;
        Assert.False(f.Call().Ok);
        using (Env.BeginRun()) Assert.Equal("done", f.Call().AsString);
        // The short limit applies again once the run is disposed.
        Assert.False(f.Call().Ok);
    }
}
