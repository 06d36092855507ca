/*
 * Checks the followers that place a UI element over a world object (UIFollowObject) or a fixed
 * world point (UIFollowPosition). The cameras, and the object for the first kind, must be set
 * before StartSync, which positions the element at once; later steps keep it in place. When
 * something required is missing, the follower stops and sends the key "end" to the Lua handler
 * registered with RegisterHandleL.
 */
using System.Numerics;
using Client.Tests.luahost;
using Engine;
using GameBase.GameTools;

namespace Client.Tests.gametools;

public sealed class UIFollowTests : LuaHostTestBase
{
    /// <summary>
    /// The cameras share one size and direction, so a world x and y map to the same x and y for the
    /// UI; z just moves the camera along its view.
    /// </summary>
    private static Camera Cam(string name, float z)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0, 0, z);
        return cam;
    }

    [Fact]
    public void The_element_sits_over_the_object_at_z_zero_and_moves_at_most_at_its_interval()
    {
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(1, 2, 5);
        var f = new SceneObject("ui").AddComponent<UIFollowObject>();
        f.m_objCamera = Cam("world", 0f);
        f.m_uiCamera = Cam("ui cam", -10f);
        f.m_objTrans = target;
        // The z parts are dropped: (1, 2, 5) + (0, 1, 7) ends at (1, 3, 0).
        f.m_v3PosOffUI = new Vector3(0, 1, 7);
        f.m_fUpdateTime = 0.5f;
        f.StartSync();
        Assert.Equal(1f, f.Transform.Position.X, 3);
        Assert.Equal(3f, f.Transform.Position.Y, 3);
        Assert.Equal(0f, f.Transform.Position.Z);
        target.Position = new Vector3(2, 2, 5);
        // 0.4 s is inside the 0.5 s interval, so the element stays; the fifth step completes the
        // interval and moves it.
        Step(4, 0.1f);
        Assert.Equal(1f, f.Transform.Position.X, 3);
        Step(1, 0.1f);
        Assert.Equal(2f, f.Transform.Position.X, 3);
    }

    [Fact]
    public void Registering_the_same_table_handle_again_keeps_it_usable()
    {
        var f = new SceneObject("ui").AddComponent<UIFollowObject>();
        Env.DoString("t = {}; got = nil; function t.onEnd(self, key) got = tostring(self == t) .. key end");
        var table = Env.Globals.GetTable("t")!;
        f.RegisterHandleL(table, "onEnd");
        // The handle is replaced by itself here and must survive that.
        f.RegisterHandleL(table, "onEnd");
        Assert.True(table.IsAlive);
        // Cameras and target are unset, so StartSync reports the end straight away.
        f.StartSync();
        Assert.Equal("trueend", Eval("got"));
    }

    [Fact]
    public void Losing_the_followed_object_reports_end_once_and_stops()
    {
        var target = new SceneObject("target");
        var f = new SceneObject("ui").AddComponent<UIFollowObject>();
        f.m_objCamera = Cam("world", 0f);
        f.m_uiCamera = Cam("ui cam", 0f);
        f.m_objTrans = target.Transform;
        Env.DoString("t = { n = 0 }; function t.onEnd(self, key) self.n = self.n + 1; self.key = key end");
        var t = Env.Globals.GetTable("t")!;
        f.RegisterHandleL(t, "onEnd");
        f.StartSync();
        Step();
        EngineObject.Destroy(target);
        Step(3);
        Assert.Equal("1 end", Eval("t.n .. ' ' .. t.key"));
        Assert.False(f.m_bRuning);
        EngineObject.Destroy(f.SceneObject);
        Step();
        Assert.False(t.IsAlive);
    }

    [Fact]
    public void A_fixed_point_follower_checks_only_its_cameras()
    {
        var f = new SceneObject("ui").AddComponent<UIFollowPosition>();
        f.m_objCamera = Cam("world", 0f);
        f.m_uiCamera = Cam("ui cam", 0f);
        f.m_v3TargetPos = new Vector3(-1, 1, 3);
        f.StartSync();
        Assert.Equal(-1f, f.Transform.Position.X, 3);
        Env.DoString("t = {}; function t.e(self, key) self.key = key end");
        f.RegisterHandleL(Env.Globals.GetTable("t"), "e");
        // The handler was registered after StartSync and still gets the report when a camera goes.
        EngineObject.Destroy(f.m_uiCamera!.SceneObject);
        Step(2);
        Assert.Equal("end", Eval("t.key"));
        Assert.False(f.m_bRuning);
    }
}
