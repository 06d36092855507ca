/*
 * Calls the helpers from Lua by their full names, so renaming a namespace, class or member they
 * use breaks these tests. Results come back through Eval as strings, and objects built in C# are
 * handed over as Lua globals.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using GameBase.GameTools;
using Xunit;

namespace Client.Tests.GameTools;

/// <summary>The helpers as the scripts use them: by their full names, with out results and Lua callbacks.</summary>
public class ScriptReachTests : LuaHostTestBase
{
    [Fact]
    public void Scripts_reach_the_static_helpers_by_their_names()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Eval("Kelto.VendiUtil.GetMD5('')"));
        // At 90 degrees the full radius of 2 lies along X.
        Assert.Equal("true", Eval("GameBase.GameTools.GameTools.GetUAnglePos(90, 2).X == 2"));
        Env.DoString("GameBase.GameTools.FpsUtil.Begin()");
        Assert.Equal("[FPS]", Eval("GameBase.GameTools.FpsUtil.goFps.Name"));
        Env.DoString("GameBase.GameTools.FpsUtil.End()");
        // The out parameter reaches Lua as a second return value, and an empty path makes both
        // nil.
        Env.DoString("tex, go = GameBase.GameTools.RenderTextureMgr.GetInstance():AddRenderTask('')");
        Assert.Equal("nil nil", Eval("tostring(tex) .. ' ' .. tostring(go)"));
    }

    [Fact]
    public void A_coin_burst_started_by_a_script_reports_to_the_functions_it_set()
    {
        var fly = new SceneObject("fly").AddComponent<CoinFly>();
        fly.fromObj = new SceneObject("from");
        fly.toObj = new SceneObject("to");
        fly.toObj.Transform.Position = new Vector3(3f, 0f, 0f);
        fly.flyObj = new SceneObject("coin");
        fly.amount = 3;
        Env.Globals.Set("cf", fly);
        Env.DoString("""
            arrived = {} ended = 0
            cf.onOneFinish = function(c, n) arrived[#arrived + 1] = n end
            cf.onAllFinish = function(c) if c == cf then ended = ended + 1 end end
            cf:Emit()
            """);
        // Five seconds are enough for all three coins to land. Each reports its running number,
        // and the closing callback fires once with the emitter itself.
        Step(100, 0.05f);
        Assert.Equal("1,2,3", Eval("table.concat(arrived, ',')"));
        Assert.Equal("1", Eval("ended"));
    }
}
