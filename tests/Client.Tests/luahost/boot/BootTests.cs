/*
 * Runs the complete start-up through BootFixture and checks where it ends: in the main script, at
 * an update dialog, in a failure box, or in a second boot. A test adjusts the server, lobby
 * options or packaged addresses first, then calls Boot, and then steps frames until a condition
 * holds, because requests to the local server need real time. The running AppMain, the app info
 * and the platform folders are static, so a restart is recognised by a new AppMain instance. The
 * clock is the fixture's own and moves only when a test changes it.
 */
using Common.Util;
using Engine;
using GameBase;
using GameBase.JwHttpMsg;
using LuvoTool;
using QuendaCommon;

namespace Client.Tests.luahost.boot;

public class BootTests
{
    private static bool Booted(AppMain app) => app.m_state == AppMain.START_ST.ST_NORMAL;

    [Fact]
    public void BootsAgainstTheLocalServerUpToTheMainScript()
    {
        using var f = new BootFixture();
        var app = f.Boot();
        // No frame has been stepped yet, so the state machine is still at its first wait.
        Assert.Equal(AppMain.START_ST.ST_WAIT_OS_INIT, app.m_state);
        Assert.IsType<GameOrv.AppMainEevent>(app.AppMainEvent);
        Assert.True(f.StepUntil(() => Booted(app)), "not booted; log:\n" + f.Logs);

        Assert.Equal(1, f.VersionChecks);
        // The hot update fetched the module file by file, scripts included, and noted its version.
        string local = PlatformAPI.GetAssetDownPath() + "maingame/";
        foreach (var name in new[] { "files.dat", "abmap.txt" }) Assert.True(File.Exists(local + name), name);
        Assert.Contains(Directory.GetFiles(local, "*", SearchOption.AllDirectories), p => !p.EndsWith(".txt", StringComparison.Ordinal) && !p.EndsWith(".dat", StringComparison.Ordinal));
        // The default of -1 keeps a version that was never stored from passing as a stored 0.
        Assert.Equal(JwHttpLogicLayer.GetInstance()!.m_AppInfo.iResVersionNum, Preferences.GetInt(NetResTool.KEY_RES_MODULE_VERSION + "maingame", -1));
        var tool = Assert.Single(EngineObject.FindObjectsOfType<NetResTool>());
        var appInfo = JwHttpLogicLayer.GetInstance()!.m_AppInfo;
        // The updater must have been given the threshold that fits this version and network, not a
        // value of its own.
        Assert.Equal(UIStartUp.ZipThreshold(appInfo.iVersionNum, PlatformAPI.GetNetMode()), tool.m_iDownZipFileNum);
        Assert.Equal(appInfo.iResGlobalRid, tool.m_iResGlobalRid);
        // The Lua socket stack dials through the platform's address translation.
        Assert.NotNull(Kelto.TcpSocket.getIPv6);
        Assert.Same(AppMain.g_funcGetIPv6, Kelto.TcpSocket.getIPv6);
        Assert.True(f.Logs.Contains("AppMain.lua Run LobbyScene"), f.Logs.ToString());
        Assert.NotNull(SceneObject.Find("FishRoom"));
        Assert.True(LuaBehaviour.g_bStartLua);
        // The start-up's timings, measured from the version check and from the process start.
        Assert.Matches(@"^UIStartUp: version check and resource check done in \d+ ms, \d+ ms after the process started$",
            f.Logs.Messages(LogType.Info).Single(m => m.StartsWith("UIStartUp: version check", StringComparison.Ordinal)));

        Assert.NotNull(SceneObject.Find("UIRootStart"));
        // The start-up screen outlives the first game frame: it is still there after three frames
        // from here and gone after five.
        f.Step(1);
        Assert.Matches(@"^AppMain: first game frame drawn \d+ ms after the process started$",
            f.Logs.Messages(LogType.Info).Single(m => m.StartsWith("AppMain: first game frame", StringComparison.Ordinal)));
        f.Step(2);
        Assert.NotNull(SceneObject.Find("UIRootStart"));
        f.Step(2);
        Assert.Null(SceneObject.Find("UIRootStart"));
        Assert.False(f.Loop.QuitRequested);
    }

    [Fact]
    public void TheLobbyRecordsCarryTheBridgesFactsAndAnOlderVersionIsOfferedTheUpdate()
    {
        using var f = new BootFixture(native: new Dictionary<string, string>
        {
            ["GetSelfVersion"] = "2.5.1",
            ["GetSelfPackageName"] = "com.test.fish",
            ["GetMacAddr"] = "0A:1B:2C:3D:4E:5F",
            ["GetDeviceUserName"] = "Test Phone",
        });
        // The app reports 25, which is not below the minimum of 20 but is below the current 30, so
        // the update is optional.
        f.Lobby.CurrentVersion = 30;
        f.Lobby.MinVersion = 20;
        var app = f.Boot();
        UICheckVersion? check = null;
        // The lambda keeps the dialog it finds in check for the assertions below, and waits until
        // its box is really shown.
        Assert.True(f.StepUntil(() => (check = EngineObject.FindObjectOfType<UICheckVersion>()) != null && check.m_objMsgBox!.ActiveSelf), f.Logs.ToString());
        // The track record is a request of its own, so the dialog being open does not mean it has
        // arrived.
        Assert.True(f.StepUntil(() => !f.Lobby.Tracks.IsEmpty), f.Logs.ToString());

        // 2.5.1 reaches the lobby as 25: between the minimum and the current version, so an update is offered.
        var request = XConvert.ToObject<CheckVersionMsg>(Assert.Single(f.Lobby.Received, r => r.MsgType == HttpMsgType.CHECK_VERSION_MSG).Bytes);
        Assert.Equal(("android", 1001, 25, 1, 0, "com.test.fish"), (request.szOsName, request.iAgentID, request.iVersionNum, request.iIfWifi, request.iResVer, request.szPkgName));
        var track = XConvert.ToObject<NewPlayerTrackMsg>(Assert.Single(f.Lobby.Tracks).Bytes);
        Assert.Equal(("android", "0A:1B:2C:3D:4E:5F", "WIFI", "Test Phone", 25), (track.szOAID, track.szMac, track.szNetInfo, track.szPhoneInfo, track.iVersionNum));
        Assert.Equal("com.test.fish", JwHttpLogicLayer.GetInstance()!.m_AppInfo.szSelfPackageName);
        Assert.Equal(f.Lobby.OptionalUpdateText, check!.m_txtContent!.text);
        Assert.True(check.m_btnCancel!.SceneObject.ActiveSelf);

        // Declining an optional update must let the same start-up carry on to the main script.
        check.OnClickCancel();
        Assert.True(f.StepUntil(() => Booted(app)), f.Logs.ToString());
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "lobby unreachable", "网络连接失败,请检查您的网络并重新启动游戏" },
        { "required update", "下载最新版本失败,请重新启动游戏" },
        { "resource address missing", "获取资源下载路径失败" },
        { "hot update failing", "资源更新失败,请重新启动游戏" + NetResTool.RT_DOWN_FILE_FAILED },
    };

    /// <summary>
    /// Each case breaks one stage before Boot, and each must end in a message box that leaves the
    /// app running until OK is pressed. Only the required update needs a click in between, since
    /// its download starts from the dialog.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailureShowsItsBoxAndOkQuits(string failure, string text)
    {
        using var f = new BootFixture();
        switch (failure)
        {
            case "lobby unreachable":
                // Replaces the server address the fixture wrote. SetNetConf starts from the
                // repository's net.txt each time, so a second call works like the first.
                f.SetNetConf("http://127.0.0.1:1");
                break;
            case "required update":
                f.Lobby.CurrentVersion = 200;
                // A minimum above the app's version makes the update compulsory. The update
                // address names a file the server does not have, so the download fails once it is
                // confirmed.
                f.Lobby.MinVersion = 150;
                f.Lobby.UpdateUrl = f.BaseUrl + "/res/missing-app.apk";
                break;
            case "resource address missing":
                // The version check itself succeeds but brings no address to fetch resources from.
                f.Lobby.ResourceBaseUrl = "";
                break;
            case "hot update failing":
                // Removed after packing, so the server can no longer deliver a file that the hot
                // update fetches.
                File.Delete(Path.Combine(f.Res, "maingame", "abmap.txt"));
                break;
        }
        var app = f.Boot();
        if (failure == "required update")
        {
            UICheckVersion? check = null;
            Assert.True(f.StepUntil(() => (check = EngineObject.FindObjectOfType<UICheckVersion>()) != null && check.m_objMsgBox!.ActiveSelf), f.Logs.ToString());
            Assert.Equal(f.Lobby.RequiredUpdateText, check!.m_txtContent!.text);
            // A required update offers no way to decline, unlike the optional one.
            Assert.False(check.m_btnCancel!.SceneObject.ActiveSelf);
            check.OnClickConfirm();
        }
        UIMessageBox? box = null;
        // Waits for the text as well as the box, because the box may be found before its content
        // is set.
        Assert.True(f.StepUntil(() => (box = EngineObject.FindObjectOfType<UIMessageBox>()) != null && box.Content.Length > 0), f.Logs.ToString());
        // The address failure is followed by the layer's error code.
        if (failure == "resource address missing") Assert.Matches("^" + text + "[0-9]+$", box!.Content);
        else Assert.Equal(text, box!.Content);
        // Start-up has stopped at the download wait and not moved on to the main script.
        Assert.Equal(AppMain.START_ST.ST_WAIT_START_DWON, app.m_state);
        Assert.False(f.Loop.QuitRequested);
        box.OnBtnOk();
        Assert.True(f.Loop.QuitRequested);
    }

    /// <summary>
    /// With a two-character scheme in the launch parameter, OK on the failure box sends an SDK
    /// command carrying that scheme instead of quitting the loop. No server is needed, because the
    /// unreachable lobby is what brings the box up.
    /// </summary>
    [Fact]
    public void OkGoesBackToTheLaunchingAppWhenItGaveASchemeOfTwoCharacters()
    {
        using var f = new BootFixture("{\"byscheme\":\"by\"}", withServer: false);
        f.SetNetConf("http://127.0.0.1:1");
        var sent = new List<string>();
        f.Bridge.CommandSent += (c, a) => sent.Add(c);
        f.Boot();
        UIMessageBox? box = null;
        Assert.True(f.StepUntil(() => (box = EngineObject.FindObjectOfType<UIMessageBox>()) != null && box.Content.Length > 0));
        box!.OnBtnOk();
        Assert.False(f.Loop.QuitRequested);
        Assert.True(f.Logs.Contains("sdkCommand(orv_back_to_by_lobby, , by, , )"), f.Logs.ToString());
        // ReadByScheme returns a one-character scheme unchanged, so the length rule is not applied
        // there.
        Assert.Equal("b", UIStartUp.ReadByScheme("{\"byscheme\":\"b\"}"));
    }

    [Fact]
    public void NativeRestartAndALongBackgroundStayBootAgain()
    {
        using var f = new BootFixture();
        var first = f.Boot();
        Assert.True(f.StepUntil(() => Booted(first)), f.Logs.ToString());

        f.Bridge.Post(AppMain.RestartRequest);
        // A booted AppMain alone is not enough, since the first one is booted already; it has to
        // be a different instance.
        Assert.True(f.StepUntil(() => CurrentBooted() is { } a && a != first), f.Logs.ToString());
        var second = BootFixture.CurrentAppMain()!;
        Assert.Equal(2, f.VersionChecks);
        Assert.Equal(2, f.Logs.Lines.Count(l => l.Message.Contains("AppMain.lua Run LobbyScene", StringComparison.Ordinal)));
        // The log names the kind of message and its length, here the 18 characters of the restart
        // request.
        Assert.True(f.Logs.Contains("AppMain:HandleSdkCallBack strMsg = (by_enter_kelto_req, 18 chars)"));

        // Exactly the configured time away does not restart; one second more does.
        f.Loop.SendApplicationPause(true);
        // The clock goes from 1000 to 1600 while paused. Being away for exactly 600 seconds does
        // not exceed the limit, whereas the 601 seconds below do.
        f.Clock += 600;
        f.Loop.SendApplicationPause(false);
        // Gives a wrongly triggered restart frames to happen in before the instance is compared.
        f.Step(2);
        Assert.Same(second, BootFixture.CurrentAppMain());
        f.Loop.SendApplicationPause(true);
        f.Clock += 601;
        f.Loop.SendApplicationPause(false);
        Assert.True(f.StepUntil(() => CurrentBooted() is { } a && a != second), f.Logs.ToString());
        Assert.Equal(3, f.VersionChecks);
        // Each restart must remove the old AppMain; after three boots one is left.
        Assert.Single(EngineObject.FindObjectsOfType<AppMain>());
    }

    /// <summary>
    /// Null while a restart is under way, so StepUntil can poll it during the change from one
    /// instance to the next.
    /// </summary>
    private static AppMain? CurrentBooted() => BootFixture.CurrentAppMain() is { } a && Booted(a) ? a : null;

    /// <summary>
    /// Missing, empty or unreadable parameters, and an object without known keys, start the app as
    /// if launched on its own. A userId or a room_type marks a launch from another app. Room types
    /// from 30000 to 39999 choose game type 1 with its own folder and preferences file, while the
    /// neighbours 29999 and 40000 do not. Numbers may also come as strings, as in the row that
    /// yields user 7.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0, 0, "keltoqua", "keltoqua.ini")]
    [InlineData("", false, 0, 0, "keltoqua", "keltoqua.ini")]
    [InlineData("{}", false, 0, 0, "keltoqua", "keltoqua.ini")]
    [InlineData("not json", false, 0, 0, "keltoqua", "keltoqua.ini")]
    [InlineData("{\"userId\":123}", true, 0, 123, "keltoqua", "qvorvinfo.ini")]
    [InlineData("{\"room_type\":29999}", true, 0, 0, "keltoqua", "qvorvinfo.ini")]
    [InlineData("{\"room_type\":30000}", true, 1, 0, "qvby3d", "qvby3dinfo.ini")]
    [InlineData("{\"room_type\":\"39999\",\"userId\":\"7\"}", true, 1, 7, "qvby3d", "qvby3dinfo.ini")]
    [InlineData("{\"room_type\":40000}", true, 0, 0, "keltoqua", "qvorvinfo.ini")]
    public void LaunchParametersPickTheEntryAndItsFolders(string? param, bool bySub, int gameType, int userId, string folder, string prefs)
    {
        using var f = new BootFixture(param, withServer: false);
        var app = f.Boot();
        var info = JwHttpLogicLayer.GetInstance()!.m_AppInfo;
        Assert.Equal(bySub, info.bIsBySubGame);
        Assert.Equal(gameType, info.iGameType);
        Assert.Equal(userId, JwHttpTrack.m_iUserID);
        Assert.Equal(gameType == 1 ? typeof(GameBy3d.AppMainEevent) : typeof(GameOrv.AppMainEevent), app.AppMainEvent!.GetType());
        Assert.Equal(folder, PlatformAPI.g_strLocalFileDir);
        Assert.Equal(prefs, PlatformAPI.g_strPlayerPrefsFile);
        // AppMain must not log the launch parameter. Texts of up to three characters are left out,
        // since "{}" or an empty string could match a log line by chance.
        if (param != null) Assert.DoesNotContain(f.Logs.Lines, l => l.Message.Contains("AppMain") && param.Length > 3 && l.Message.Contains(param));
    }
}
