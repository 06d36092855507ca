/*
 * Checks how AppMain treats messages from the native side and what the different entry classes
 * decide. The first test feeds events to one booted app in a fixed order, because the effect of an
 * event depends on whether the main script is running. The second needs no boot and calls the
 * entries directly.
 */
using Common.Util;
using Engine;
using GameBase;
using LuvoTool;

namespace Client.Tests.luahost.boot;

public class NativeEventTests
{
    [Fact]
    public void EventsRestoreTheOrientationRestartOrReachTheScriptAndAreLoggedByKindOnly()
    {
        using var f = new BootFixture();
        var app = f.Boot();
        // Before the main script runs a restart request is only an event, and it is dropped.
        app.HandleSdkNativeEvent(AppMain.RestartRequest);
        Assert.False(app.m_bReStartGame);
        Assert.True(f.StepUntil(() => app.m_state == AppMain.START_ST.ST_NORMAL), f.Logs.ToString());

        PlatformAPI.lastScreenOrientation = ScreenOrientation.Portrait;
        // Made different from the remembered orientation, so that the closing event has something
        // to restore.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        app.HandleSdkNativeEvent("WebViewClose|secret-token-1");
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        var table = app.GetLuaTable()!;
        // The closing event is handled by AppMain itself and does not reach the script.
        Assert.Null(table.GetString("lastEventText"));

        // WebViewClose counts only as the leading part. Here it stands in the middle, so the whole
        // text goes to the script, and the log shows only its 29 characters.
        app.HandleSdkNativeEvent("pay_done|WebViewClose|user-42");
        Assert.Equal(AppMain.NativeEventId, table.GetLong("lastEventId"));
        Assert.Equal("pay_done|WebViewClose|user-42", table.GetString("lastEventText"));
        Assert.DoesNotContain(f.Logs.Lines, l => l.Message.Contains("secret-token-1", StringComparison.Ordinal) || l.Message.Contains("user-42", StringComparison.Ordinal));
        Assert.True(f.Logs.Contains("AppMain:HandleSdkCallBack strMsg = (other, 29 chars)"));

        // A restart request and a state step in the same frame: the restart wins.
        app.HandleSdkNativeEvent(AppMain.RestartRequest);
        app.m_state = AppMain.START_ST.ST_START;
        f.Step(1);
        Assert.False(app != null && app.IsAlive);
        // Still one check: the old app is gone, but the new boot has not asked the lobby yet.
        Assert.Equal(1, f.VersionChecks);
        Assert.False(LuaBehaviour.g_bStartLua);
    }

    [Fact]
    public void EntriesDecideDebugAgentsAndAssetKeys()
    {
        using var f = new BootFixture(withServer: false);
        int debug = BootSettings.DebugAgentId;
        Assert.Equal(47350618, debug);
        IAppMainEevent[] entries = { new GameOrv.AppMainEevent(), new GameBy3d.AppMainEevent(), new Kelto.AppMainEvent() };
        Assert.Equal(new[] { false, true, true }, entries.Select(e => e.IsDebugAgent(debug)).ToArray());
        Assert.All(entries, e => Assert.False(e.IsDebugAgent(debug + 1)));

        // Both key lists are static, so leftovers would spoil the exact comparisons. Passing true
        // fills the resource keys, and false fills the bundle keys, which end in a slash.
        AssetUtilU5.CleanResourceDirKey();
        AssetUtilU5.CleanBundleDirKey();
        new GameOrv.AppMainEevent().AddAssetDir(true);
        Assert.Equal(new[] { "MainGame", "BossGame" }, AssetUtilU5.m_listResourceDirKey);
        Assert.Empty(AssetUtilU5.m_listBundleDirKey);
        new Kelto.AppMainEvent().AddAssetDir(false);
        Assert.Equal(new[] { "MainGame/", "BossGame/" }, AssetUtilU5.m_listBundleDirKey);
    }
}
