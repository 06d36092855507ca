using System.Text;
using DevServer.Lobby;
using Engine;
using GameBase.JwHttpMsg;
using QuendaCommon;

namespace Client.Tests.Net.Http;

/// <summary>
/// Reads m_AppInfo at two stages: the version fields already hold once GetInstance returns, while
/// the values taken from the packaged files appear only after Init.
/// </summary>
public class HttpAppInfoTests
{
    [Fact]
    public void App_info_is_read_from_the_three_packaged_files()
    {
        using var state = new HttpLayerState();
        // Two values here do not survive as written: recharge_limit is not a number, and
        // wx_guide_hide_tag is 0 although game 12 ends with 1.
        state.WriteAgent("""
            [agent_info]
            game_id=12
            agent_id=10000019
            agent_id_child=3
            use_section=dev
            kelto_sub_game_type=1
            agent_first_name=qv
            recharge_limit=abc
            wx_guide_hide_tag=0
            enter_game_name=FishLobby
            use_test_agent_sdk=1
            """);
        // use_section=dev selects the [dev] block, so the address under [release] must not show
        // up. task_http_url has only four characters and gives way to net_http_url, and the
        // unclosed brace in activity_url makes it unusable as a format pattern.
        state.WriteProduct("net.txt", """
            [release]
            http_url=http://wrong/lobby
            [dev]
            http_url=http://x/lobby
            net_http_url=http://x/net
            task_http_url=abcd
            bull_url=http://x/bull?g={0}
            activity_url=http://x/act?g={0
            get_res_down_url=http://x/res?
            """);
        state.WriteProduct("copyright.txt", "[copyright]\ncopyright0=A\ncopyright1=B\n");
        var layer = JwHttpLogicLayer.GetInstance()!;
        // A fresh instance holds 1800 and Init brings it to 600, so the pair of checks shows that
        // Init really applied its values.
        Assert.Equal(1800, layer.m_AppInfo.iEnterBackRestartTime);

        // The capture has to be open before Init, because the warnings checked below are logged
        // while the files are read.
        using var log = new LogCapture();
        layer.Init();
        var info = layer.m_AppInfo;

        Assert.True(layer.HasInit());
        // The agent text has no key for the activity agent, so that id comes out equal to
        // agent_id.
        Assert.Equal((12, 10000019, 3, 10000019), (info.iGameID, info.iAgentID, info.iAgentChild, info.iActivityAgentID));
        Assert.Equal(("dev", true, true, "FishLobby", 600), (info.szSectionName, info.bIsBySubGame, info.bAgentUser, info.szEnterGameName, info.iEnterBackRestartTime));
        Assert.Equal(1, info.iWxGuideHideTag); // game 12 forces it
        Assert.True(info.m_bUseTestAgentSdk);
        // The unreadable "abc" yields 4, the same value a missing agent file gives, plus a warning
        // that names the key.
        Assert.Equal(4, info.iRechargeLimit);
        Assert.True(log.Contains(LogType.Warning, "agent_info.recharge_limit is not a decimal integer"));
        Assert.Equal(("http://x/lobby", "http://x/net", "http://x/net"), (info.szUrl, info.szNetUrl, info.szTaskUrl));
        // One pattern gives two addresses: {0} becomes the game id 12 in the first and 99 in the
        // second.
        Assert.Equal(("http://x/bull?g=12", "http://x/bull?g=99"), (info.strBullUrl, info.strBullUrlPlaced));
        // A broken pattern leaves the address empty and logs a warning; Init carries on, as the
        // later keys and the final "Init ok" line show.
        Assert.Equal("", info.strActivityUrl);
        Assert.True(log.Contains(LogType.Warning, "activity_url is not a valid address pattern"));
        Assert.Equal("http://x/res?", info.strKeltoResUrl);
        Assert.Equal(new[] { "A", "B", "", "" }, info.lisCopyright);
        // Index 4 is one past the end and -1 lies before the start; both give an empty string
        // rather than an exception.
        Assert.Equal(("B", "", ""), (info.GetCopyRight(1), info.GetCopyRight(4), info.GetCopyRight(-1)));
        Assert.True(log.Contains("JwHttpLogicLayer.Init ok"));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: five characters are kept as the task address,
    /// four are treated as if none were set.
    /// </summary>
    [Theory]
    [InlineData("abcde", "abcde")]
    [InlineData("abcd", "http://n")]
    public void Task_address_of_4_characters_or_fewer_falls_back_to_the_net_address(string task, string expected)
    {
        using var state = new HttpLayerState();
        // No agent file is written, so the section stays at its default, release, and the address
        // must stand under that heading.
        state.WriteProduct("net.txt", "[release]\nnet_http_url=http://n\ntask_http_url=" + task + "\n");
        Assert.Equal(expected, state.Layer().m_AppInfo.szTaskUrl);
    }

    /// <summary>
    /// A 7-character file, an empty one and a missing one all lead to the text asset. If the asset
    /// is null or as short as the 5 characters of "short", reading has failed and the address stays
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("[r]\na=1", "[release]\nhttp_url=http://asset/lobby\n", "http://asset/lobby", "ReadNetUrl ok strPath2 = MainGame/net")]
    [InlineData("", null, "", "ReadNetUrl failed: MainGame/net")]
    [InlineData(null, "short", "", "ReadNetUrl failed: MainGame/net")]
    public void Short_or_missing_net_file_falls_back_to_the_text_asset(string? file, string? asset, string url, string line)
    {
        using var state = new HttpLayerState();
        if (file != null) state.WriteProduct("net.txt", file);
        string? asked = null;
        // Replaced before state.Layer(), since Init is what asks for the asset. The delegate also
        // records the path, which carries no file extension.
        JwHttpLogicLayer.LoadTextAsset = path => { asked = path; return asset; };
        using var log = new LogCapture();
        var info = state.Layer().m_AppInfo;
        Assert.Equal("MainGame/net", asked);
        Assert.Equal(url, info.szUrl);
        Assert.True(log.Contains(line));
        // Missing agent file: logged, every key at its default.
        Assert.True(log.Contains(LogType.Error, "JwHttpLogicLayer read error strPath = " + state.Folder + "/agent.txt"));
        Assert.Equal(("release", "LobbyScene", 600, 4), (info.szSectionName, info.szEnterGameName, info.iEnterBackRestartTime, info.iRechargeLimit));
        Assert.Equal(4, info.lisCopyright.Count);
    }

    /// <summary>
    /// The step lies between 576 and 577: the first keeps resource version 570, the second gets
    /// 617. An engine version equal to OldResEngineVersion holds 577 at 570, and "1.2", which is
    /// not a whole number, counts as version 0 and so also gets 570.
    /// </summary>
    [Theory]
    [InlineData("576", "", 576, 570)]
    [InlineData("577", "", 577, 617)]
    [InlineData("577", "old-engine", 577, 570)]
    [InlineData("1.2", "", 0, 570)]
    public void Resource_version_follows_the_app_and_engine_versions(string app, string oldEngine, int version, int resVersion)
    {
        using var state = new HttpLayerState();
        JwHttpPlatform.AppVersion = () => app;
        JwHttpPlatform.EngineVersion = () => "old-engine";
        HttpSettings.Current = new HttpSettings { OldResEngineVersion = oldEngine };
        // Init is not called here; the platform delegates and HttpSettings.Current are set
        // beforehand because the version fields are read straight from the new instance.
        var info = JwHttpLogicLayer.GetInstance()!.m_AppInfo;
        Assert.Equal((version, resVersion, "maingame", 1), (info.iVersionNum, info.iResVersionNum, info.strResName, info.iCShapVersion));
    }

    /// <summary>
    /// After Destroy, GetInstance returns null instead of building a replacement, so code that may
    /// run during shutdown has to expect null.
    /// </summary>
    [Fact]
    public void Destroyed_layer_is_not_made_again()
    {
        using var state = new HttpLayerState();
        var layer = JwHttpLogicLayer.GetInstance()!;
        Assert.Same(layer, JwHttpLogicLayer.GetInstance());
        layer.Destroy();
        Assert.Null(JwHttpLogicLayer.GetInstance());
        JwHttpLogicLayer.CleanAll(); // nothing to clean, nothing thrown
    }
}

/// <summary>
/// Sends through the layer and reads the outcome from RecordingListener, whose first argument is
/// its priority and whose second says whether it takes the message and so ends the round.
/// </summary>
public class JwHttpLogicLayerTests
{
    /// <summary>
    /// The body is four bytes with the type in the first, which suffices for the types 40 to 44
    /// used here because a byte holds up to 255. The separate type argument is the one listeners
    /// get back.
    /// </summary>
    private static void Send(JwHttpLogicLayer layer, string url, int type) =>
        layer.SendMsgByte(url, new byte[] { (byte)type, 0, 0, 0 }, type);

    /// <summary>
    /// A length equal to a buffer size uses that size, and one byte more moves up: 1024 stays at
    /// 1024, 1025 takes 2048. 10240 is the longest reply accepted; 10241 is refused in the failure
    /// cases below.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(4096, 4096)]
    [InlineData(10240, 10240)]
    public async Task Reply_lands_in_the_smallest_buffer_that_holds_it(int length, int buffer)
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        var layer = state.Layer();
        var listener = new RecordingListener(0, true);
        layer.RegistListener(listener);
        Send(layer, host.Url("/sized/" + length), 40);
        Frames.Until(() => listener.Messages.Count == 1, Frames.Step, "the reply");
        var got = listener.Messages[0];
        Assert.Equal((40, buffer), (got.Type, got.BufferLength));
        Assert.Equal(1, got.Copy[0]);
        // The last byte is expected to be its index modulo 251 plus one, so it is never 0 and
        // cannot be confused with unused buffer space. For 1025 bytes that is 1024 % 251 + 1 = 21.
        Assert.Equal((byte)((length - 1) % 251 + 1), got.Copy[length - 1]);
    }

    /// <summary>
    /// Both replies fit the 1024 size, so a buffer used again without clearing would show bytes 100
    /// to 899 of the first reply behind the second.
    /// </summary>
    [Fact]
    public async Task Short_reply_after_a_longer_one_sees_zeros_after_its_bytes()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        var layer = state.Layer();
        var listener = new RecordingListener(0, true);
        layer.RegistListener(listener);
        Send(layer, host.Url("/sized/900"), 41);
        // Waiting here keeps the two requests from overlapping; otherwise the shorter reply could
        // arrive first and the check would prove nothing.
        Frames.Until(() => listener.Messages.Count == 1, Frames.Step, "the first reply");
        Send(layer, host.Url("/sized/100"), 41);
        Frames.Until(() => listener.Messages.Count == 2, Frames.Step, "the second reply");
        Assert.All(listener.Messages[1].Copy[100..], b => Assert.Equal(0, b));
    }

    [Fact]
    public async Task Listeners_are_asked_in_ascending_priority_until_one_takes_it()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        var layer = state.Layer();
        var order = new List<string>();
        // Registered as 5, 1, 1, 3, so registration order and priority order differ. The single
        // "msg1" below also shows that the second registration of the same listener had no effect.
        var late = new RecordingListener(5, true, order);
        var early = new RecordingListener(1, false, order);
        var taker = new RecordingListener(3, true, order);
        layer.RegistListener(late);
        layer.RegistListener(early);
        layer.RegistListener(early); // once only
        layer.RegistListener(taker);

        Send(layer, host.Url("/sized/8"), 42);
        Frames.Until(() => order.Count == 2, Frames.Step, "the reply");
        // Extra frames give a wrongly continued round time to reach priority 5 before the order is
        // compared.
        for (int i = 0; i < 3; i++) Frames.Step();
        Assert.Equal(new[] { "msg1", "msg3" }, order);

        order.Clear();
        // With the taker gone, nobody ends the round early: priority 1 declines and priority 5
        // gets the error. Errors follow the same ascending order as messages.
        layer.RemoveListener(taker);
        Send(layer, host.Url("/missing"), 43);
        Frames.Until(() => order.Count == 2, Frames.Step, "the error");
        Assert.Equal(new[] { "err1", "err5" }, order);
        Assert.Equal((43, "7"), late.Errors[0]);
    }

    /// <summary>
    /// Each row holds a path, the error code listeners receive as text, and part of the logged
    /// line. A 404 gives 7, an empty body 801, and a body one byte over the largest buffer 802. The
    /// 44 inside the lines is the type the test below sends.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "/missing", "7", "HandleHttpStatus:iMsgType=44,iErrorCode=7;  strError =The remote server returned an error: (404)" },
        { "/empty", "801", "HandleHttpStatus:iMsgType=44,iErrorCode=801;  strError =非法数据" },
        { "/sized/10241", "802", "JwHttpLogicLayer::HandleHttpMsg too iLen =10241" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failed_requests_reach_listeners_as_their_error_code(string path, string code, string line)
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        var layer = state.Layer();
        var listener = new RecordingListener(0, true);
        layer.RegistListener(listener);
        using var log = new LogCapture();
        Send(layer, host.Url(path), 44);
        Frames.Until(() => listener.Errors.Count == 1, Frames.Step, path);
        Assert.Equal((44, code), listener.Errors[0]);
        Assert.Empty(listener.Messages);
        Assert.True(log.Contains(LogType.Error, line), log.ToString());
    }

    /// <summary>
    /// Dispatcher is null until Init, and a message sent before then is dropped rather than kept:
    /// the waiting count is still 0 once Init has created the dispatcher.
    /// </summary>
    [Fact]
    public void Sends_before_init_are_ignored()
    {
        using var state = new HttpLayerState();
        var layer = JwHttpLogicLayer.GetInstance()!;
        layer.SendMsg("http://127.0.0.1:9/lobby", new CheckVersionMsg(), 2);
        Assert.Null(layer.Dispatcher);
        layer.Init();
        Assert.Equal(0, layer.Dispatcher!.RequestPool.WaitingCount);
    }

    /// <summary>
    /// With current version 120 and minimum 100, 130 is up to date (0), 110 lies between them and
    /// gets the optional update (1), and 90 is below the minimum and gets the required one (2).
    /// </summary>
    [Theory]
    [InlineData(130, 0)]
    [InlineData(110, 1)]
    [InlineData(90, 2)]
    public async Task Version_check_is_answered_by_the_lobby_service(int version, int result)
    {
        using var state = new HttpLayerState();
        var options = new LobbyOptions { CurrentVersion = 120, MinVersion = 100, ResGlobalRid = 9, UpdateUrl = "http://u/app.apk" };
        await using var host = LobbyTestHost.Start(options);
        var layer = state.Layer();
        var listener = new RecordingListener(0, true);
        layer.RegistListener(listener);
        layer.SendMsg(host.Url("/lobby?v="), new CheckVersionMsg { iMsgType = 2, iVersionNum = version, szPkgName = "p" }, 2);
        Frames.Until(() => listener.Messages.Count == 1, Frames.Step, "the version reply");

        var reply = listener.Messages[0].Copy;
        // The bytes are read as CommonRes first because iResult decides which of the two longer
        // layouts the rest follows.
        Assert.Equal(result, XConvert.ToObject<CommonRes>(reply).iResult);
        if (result == 0)
        {
            var ok = XConvert.ToObject<CheckVersionResOk>(reply);
            Assert.Equal((120, 9), (ok.iServerVersionNum, ok.iResGlobalRid));
            // The success reply fills 28 bytes; the listener is handed the whole buffer, so the
            // remainder must be zero.
            Assert.All(reply[28..], b => Assert.Equal(0, b));
        }
        else
        {
            var res = XConvert.ToObject<CheckVersionRes>(reply);
            Assert.Equal(("http://u/app.apk", result == 1 ? options.OptionalUpdateText : options.RequiredUpdateText), (res.szUpdateURL, res.szMsgText));
        }
        // The host's record of the request shows that type, game id and version survived packing
        // and signing on the way out.
        Assert.True(options.Received.TryDequeue(out var seen));
        Assert.Equal((2, 0, version), (seen.MsgType, seen.GameId, XConvert.ToObject<CheckVersionMsg>(seen.Bytes).iVersionNum));
    }

    /// <summary>
    /// Uses a bare channel instead of the layer so that the client's salt can differ from the
    /// host's. The refusal reaches the callback as WEB_PROTOCOL_ERROR, and the host does not record
    /// the message as received.
    /// </summary>
    [Fact]
    public async Task Lobby_refuses_a_wrong_signature()
    {
        await using var host = LobbyTestHost.Start(new LobbyOptions { SignSalt = "0123456789abcdef" });
        using var loop = new NetLoopFixture();
        var channel = Frames.NewChannel();
        var events = new List<int>();
        channel.Init("k", new HttpAesDecDefault(0, "fedcba9876543210"), new HttpDataPackDefault(), null, null, (r, _, _) => events.Add(r));
        channel.SetUrl(host.Url("/lobby"));
        channel.SendMsg(new CheckVersionMsg { iMsgType = 2 }, 2);
        Frames.Until(() => events.Count == 1, Frames.Step, "the refusal");
        Assert.Equal(QvHttpRequest.WEB_PROTOCOL_ERROR, events[0]);
        Assert.Empty(host.Options.Received);
    }

    /// <summary>
    /// The three requests may finish in any order, so the results are searched rather than compared
    /// by position. Without its query, /res_url fails with code 7, the same code a 404 gives.
    /// </summary>
    [Fact]
    public async Task Plain_get_returns_the_resource_address_and_version_info_as_text()
    {
        using var state = new HttpLayerState();
        var options = new LobbyOptions { ResourceBaseUrl = "http://127.0.0.1/res/maingame", VersionInfoText = "版本说明 1.0.0" };
        await using var host = LobbyTestHost.Start(options);
        var layer = state.Layer();
        var got = new List<(int, string)>();
        layer.GetContant(host.Url("/res_url?v=maingame_617&osName=android&section=release"), (c, t) => got.Add((c, t)));
        layer.GetContant(host.Url("/res/versioninfo.txt?rid=1"), (c, t) => got.Add((c, t)));
        layer.GetContant(host.Url("/res_url"), (c, t) => got.Add((c, t)));
        Frames.Until(() => got.Count == 3, Frames.Step, "three texts");
        Assert.Contains((0, "http://127.0.0.1/res/maingame"), got);
        Assert.Contains((0, "版本说明 1.0.0"), got);
        Assert.Contains(got, g => g.Item1 == 7);
    }

    [Fact]
    public async Task Plain_get_calls_a_script_function_with_code_and_text()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start(new LobbyOptions { VersionInfoText = "v1" });
        var layer = state.Layer();
        using var lua = new Engine.Lua.LuaRuntime();
        // The script function stores its arguments in the table that holds it. Both are set within
        // one call, so once "code" exists "text" can be read too.
        var t = lua.DoString("local t = {} function t.done(code, text) t.code = code; t.text = text end return t")!;
        layer.GetContant(host.Url("/res/versioninfo.txt?rid=1"), t.GetFunction("done")!);
        Frames.Until(() => t.ContainsKey("code"), Frames.Step, "the script callback");
        Assert.Equal((0L, "v1"), (t.GetLong("code"), t.GetString("text")));
    }

    [Fact]
    public async Task Test_scene_login_is_taken_on_success_and_logs_the_failure_text()
    {
        using var state = new HttpLayerState();
        await using var host = LobbyTestHost.Start();
        var settings = HttpSettings.Current;
        host.Options.Accounts[settings.TestAccountName] = new LobbyAccount(settings.TestAccountName, settings.TestAccountPassword, 777, "Nick");
        state.WriteProduct("net.txt", "[release]\nhttp_url=" + host.Url("/lobby") + "\n");
        JwHttpPlatform.MacAddress = () => "a";
        var layer = state.Layer();
        var scene = new SceneObject("test scene").AddComponent<JwHttpLogicTest>();
        // Priority 10 is meant to come after the scene, so this listener sees only what the scene
        // leaves untaken: nothing after a successful login, one message after a refused one.
        var after = new RecordingListener(10, true);
        Frames.Step(); // Start registers the scene
        layer.RegistListener(after);

        using var log = new LogCapture();
        scene.OnBtnLogin();
        Frames.Until(() => log.Contains("登录成功: LoginType = 1"), Frames.Step, "the login");
        Assert.True(log.Contains("iUserID = 777 strUserName = " + settings.TestAccountName));
        Assert.Empty(after.Messages);

        // Removing the account makes the same button press fail, so the refusal comes from the
        // lobby and not from different input.
        host.Options.Accounts.Clear();
        scene.OnBtnLogin();
        Frames.Until(() => after.Messages.Count == 1, Frames.Step, "the refusal");
        Assert.True(log.Contains(LogType.Error, "登录失败:账号或密码错误"));

        scene.CheckVersion();
        Frames.Until(() => log.Contains("CheckVersionRes:"), Frames.Step, "the version reply");
        // Destroying the scene object must also take the scene off the layer's listener list, or
        // later replies would be handed to a dead component.
        EngineObject.DestroyImmediate(scene.SceneObject);
        Assert.DoesNotContain(scene, layer.Listeners);
    }
}
