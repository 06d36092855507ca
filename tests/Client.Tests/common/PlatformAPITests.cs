/*
 * Checks PlatformAPI, the static front to the native layer, from both sides. Some tests run on the
 * desktop bridge and look at its answers and log lines. Others put a RecordingBridge into
 * NativeBridge.Current, prepare answers by method name, and compare the recorded calls with the
 * exact class, method and arguments expected. PlatformAPI keeps static state, such as the cached
 * command line and the folder name, which Dispose restores between tests. The last class feeds the
 * desktop bridge from NativeSettings.
 */
using System.Net.Sockets;
using Common.Util;
using Engine;
using UserFobidden;

namespace Client.Tests.common;

/// <summary>A native bridge that records every call and answers from a table (null when it has no answer).</summary>
public sealed class RecordingBridge : INativeBridge
{
    /// <summary>
    /// Holds the calls in the order made; Call, Send and SetCallback share this list, so tests can
    /// check the order across them.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keyed by method name alone, so two Java classes with a method of the same name would share
    /// one queue.
    /// </summary>
    public readonly Dictionary<string, Queue<string?>> Answers = new();

    public bool IsReady => true;

    public string Call(string className, string method, params object?[] args)
    {
        // Integers get the prefix "int:" so that a test can tell the number 3 from the string "3".
        // A null argument is written as nothing between the bars.
        Calls.Add(className + "." + method + "(" + string.Join("|", args.Select(a => a is int i ? "int:" + i : a)) + ")");
        // Answers are used up until one is left, and that last one is repeated for ever. With the
        // answers null, null, "-x 1", "other" the fourth call and all later ones give "other". A
        // method without answers gives null.
        return Answers.TryGetValue(method, out var q) && q.Count > 0 ? q.Count > 1 ? q.Dequeue()! : q.Peek()! : null!;
    }

    public void Send(string command, string argument) => Calls.Add("send " + command);
    public void SetCallback(string objectName, string methodName) => Calls.Add("callback " + objectName + "." + methodName);
    public void Post(string message) { }

    /// <summary>
    /// Replaces the whole queue of the method, including answers not yet used.
    /// </summary>
    public void Answer(string method, params string?[] answers) => Answers[method] = new Queue<string?>(answers);
}

public class PlatformAPITests : ClientTestBase
{
    private const string Api = "com.tessarine.common.AndroidApi";
    private const string Sdk = "com.tessarine.common.AndroidApiSdk";

    /// <summary>
    /// Both fields are static: a cached command line or a changed folder name would otherwise leak
    /// into the next test.
    /// </summary>
    public override void Dispose()
    {
        PlatformAPI.g_strCmdline = null;
        PlatformAPI.g_strLocalFileDir = "keltoqua";
        base.Dispose();
    }

    [Fact]
    public void Desktop_storage_roots_lie_under_the_engine_roots_and_follow_the_folder_name()
    {
        string persistent = Application.PersistentDataPath;
        Assert.Equal(persistent + "/keltoqua/", PlatformAPI.GetAssetDownPath());
        Assert.Equal(Application.StreamingAssetsPath + "/keltoqua/", PlatformAPI.GetStreamAssetsPath());
        Assert.Equal(persistent, PathUtil.GetAssetDownPath());
        string sd = PlatformAPI.GetSDCard();
        // The preference tests show that a root of three characters is refused, so the desktop
        // root must be longer than that.
        Assert.True(sd.Length >= 4);
        // The storage root uses forward slashes on every system, so the expected prefix is
        // converted before the comparison.
        Assert.StartsWith(persistent.Replace('\\', '/'), sd);
        Assert.Equal(sd, PlatformAPI.GetSDCardRootPath());

        // The folder name is read at each call, so a change takes effect at once in the download,
        // streaming and log paths, while the storage root itself stays the same.
        PlatformAPI.g_strLocalFileDir = "fishgame";
        Assert.Equal(persistent + "/fishgame/", PlatformAPI.GetAssetDownPath());
        Assert.Equal(Application.StreamingAssetsPath + "/fishgame/", PlatformAPI.GetStreamAssetsPath());
        Assert.Equal(sd + "/fishgame", ULog.LogDirectory);
        Assert.EndsWith("/fishgame/log.ini", ULog.GetLogFilePath());
        // The test does not create this folder itself, so it has to come from the calls above.
        Assert.True(Directory.Exists(sd + "/fishgame"));
    }

    [Fact]
    public void The_desktop_layer_is_ready_at_once_answers_device_facts_and_logs_each_call()
    {
        Assert.True(PlatformAPI.IsOsInitFinished());
        Assert.True(PlatformAPI.IsSDCardExist());
        Assert.Equal("WIFI", PlatformAPI.GetNetStatusName());
        Assert.Equal("10", PlatformAPI.GetSelfAppVersion());
        Assert.Equal(0, PlatformAPI.GetNotSafeArea());
        Assert.False(PlatformAPI.CanSendSMS());
        Assert.True(Logs.Contains(LogType.Info, "DesktopNativeBridge.Call " + Api + ".IsOsInitFinished()"));
        // On the desktop, leaving the game only asks the loop to quit, so the test process goes on
        // and can check the request.
        Assert.True(PlatformAPI.ExitGame());
        Assert.True(Loop.QuitRequested);
    }

    [Fact]
    public void Real_name_requests_reach_the_desktop_bridge_without_their_content_in_the_log()
    {
        PlatformAPI.SdkRealName("{\"name\":\"Li\",\"id\":\"110101199003070000\"}");
        // This method's arguments are replaced by *** in the log line. The next check searches the
        // whole log, so the content may not slip in through another message either.
        Assert.True(Logs.Contains(LogType.Info, "DesktopNativeBridge.Call " + Sdk + ".SdkRealName(***)"));
        Assert.DoesNotContain("110101199003070000", Logs.ToString());
    }

    [Fact]
    public void A_storage_answer_that_is_empty_falls_back_to_the_persistent_path()
    {
        var bridge = new RecordingBridge();
        NativeBridge.Current = bridge;
        // An empty string is an answer, unlike null, and must not be taken as a root: relative
        // paths built on it would start at "/".
        bridge.Answer("GetSDResPath", "");
        Assert.Equal(Application.PersistentDataPath, PlatformAPI.GetSDCardRootPath());
        // Only the first call is checked, to show that the native layer is asked before the
        // fallback is used.
        Assert.Equal(Api + ".GetSDResPath()", bridge.Calls[0]);
    }

    [Theory]
    [InlineData("1.2.3", "12")]
    [InlineData("3.10.0", "310")]
    [InlineData("1.2.3.4", "12")]
    [InlineData("1.2", "12")]
    [InlineData("5", "5")]
    [InlineData("", "")]
    public void The_app_version_keeps_its_first_two_parts_written_together(string native, string expected)
    {
        var bridge = new RecordingBridge();
        NativeBridge.Current = bridge;
        // The first two parts are joined without a dot, so 3.10.0 becomes "310" and a fourth part
        // changes nothing. A version with one part, or an empty one, comes back as it is.
        bridge.Answer("GetSelfVersion", native);
        Assert.Equal(expected, PlatformAPI.GetSelfAppVersion());
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void Sms_is_possible_only_when_the_native_layer_says_1(string answer, bool expected)
    {
        var bridge = new RecordingBridge();
        NativeBridge.Current = bridge;
        // The comparison is with the text "1" alone, so "true" counts as no.
        bridge.Answer("CanSendSMS", answer);
        Assert.Equal(expected, PlatformAPI.CanSendSMS());
        // The bridge has no answer for SendSMS and returns null, yet the result is true: it does
        // not report whether the native side did anything.
        Assert.True(PlatformAPI.OpenSendSMSView("hi", "10086"));
        // The last entry is taken because the CanSendSMS query was recorded before it.
        Assert.Equal(Api + ".SendSMS(hi|10086)", bridge.Calls[^1]);
    }

    [Fact]
    public void Commands_payments_and_actions_reach_the_java_classes_and_methods_of_the_bridge()
    {
        var bridge = new RecordingBridge();
        NativeBridge.Current = bridge;
        bridge.Answer("sdkCommand", "{\"room_type\":30001}");
        bridge.Answer("sdkPay", "order-1");
        // The native text is passed back unchanged, without being parsed.
        Assert.Equal("{\"room_type\":30001}", PlatformAPI.SdkCommand("get_start_app_param", "", "", "", ""));
        Assert.Equal("order-1", PlatformAPI.OsPyyy("code", "user", "extra", "wx", "6", 2));
        // One share makes two native calls: the icon index goes first, as an integer, and then the
        // share itself with a fixed "4" and two empty fields around the given texts.
        PlatformAPI.GameShare("title", "text", "http://dl", "app", 3);
        PlatformAPI.CallBackGetOrderIdEnd("o9");
        PlatformAPI.SdkRealName("name");
        PlatformAPI.StartVibrator(200);
        PlatformAPI.RequestPermissions();
        // This is recorded twice, once as a call to the Java class and once through the bridge's
        // own SetCallback, so both sides learn the receiver.
        PlatformAPI.SetCallBack("AppMain", "HandleSdkNativeEvent");
        // The native method names differ from the C# ones here and in the next call:
        // GetDeviceUserName and GetMacAddr.
        PlatformAPI.GetOsTypeName();
        PlatformAPI.GetMacAddress();
        PlatformAPI.GetApkDownloadUrl();
        PlatformAPI.CopyModelToSdcard("a.zip", "/sd/a.zip");
        // The whole list is compared, so a missing, extra or reordered native call fails the test.
        // These names are looked up as text, and the C# compiler cannot catch a wrong one.
        Assert.Equal(new[]
        {
            Sdk + ".sdkCommand(get_start_app_param||||)",
            Sdk + ".sdkPay(code|user|extra|wx|6|int:2)",
            Api + ".SetWeiXinIconIndexPlus(int:3)",
            Api + ".GameShare(4||title|text|http://dl|app||)",
            Sdk + ".CallBackGetOrderIdEnd(o9)",
            Sdk + ".SdkRealName(name)",
            Api + ".StartVibrator(int:200)",
            "com.tessarine.gamebase.GameActivity.RequestPermissions()",
            Api + ".SetCallBack(AppMain|HandleSdkNativeEvent)",
            "callback AppMain.HandleSdkNativeEvent",
            Api + ".GetDeviceUserName()",
            Api + ".GetMacAddr()",
            Sdk + ".GetApkDownloadUrl()",
            Api + ".CopyModelToSdcard(a.zip|/sd/a.zip)",
        }, bridge.Calls);
    }

    [Fact]
    public void The_command_line_is_cached_once_the_native_layer_gives_one()
    {
        var bridge = new RecordingBridge();
        NativeBridge.Current = bridge;
        // Null answers are not cached, so the first two reads ask again. The third gets "-x 1" and
        // stores it, and the fourth never reaches the bridge, which leaves three calls and "other"
        // unused.
        bridge.Answer("GetCmdLine", null, null, "-x 1", "other");
        Assert.Null(PlatformAPI.ReadCmdline());
        Assert.Null(PlatformAPI.ReadCmdline());
        Assert.Equal("-x 1", PlatformAPI.ReadCmdline());
        Assert.Equal("-x 1", PlatformAPI.ReadCmdline());
        Assert.Equal(3, bridge.Calls.Count);
    }

    [Theory]
    [InlineData(false, ScreenOrientation.Portrait, "0")]
    [InlineData(true, ScreenOrientation.LandscapeLeft, "1")]
    public void A_web_view_remembers_the_orientation_switches_it_and_sends_the_flag(bool landscape, ScreenOrientation now, string flag)
    {
        var bridge = new RecordingBridge();
        NativeBridge.Current = bridge;
        // A start value that differs from both target orientations shows that the old one was
        // really saved and the new one really set.
        Screen.Orientation = ScreenOrientation.PortraitUpsideDown;
        PlatformAPI.OpenWebView("http://page", "T", landscape);
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, PlatformAPI.lastScreenOrientation);
        Assert.Equal(now, Screen.Orientation);
        // The flag travels as the string "0" or "1"; an integer would show the "int:" mark. Single
        // also proves that opening the page makes no other native call.
        Assert.Equal(Api + ".OpenWebView(http://page|T|" + flag + ")", bridge.Calls.Single());
        Assert.True(Logs.Contains(LogType.Info, "OpenWebView: http://page"));
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, 1280, 720, 0, "iPhone")]
    [InlineData(RuntimePlatform.WindowsPlayer, 1280, 720, 0, "iPhone")]
    [InlineData(RuntimePlatform.LinuxPlayer, 2048, 1536, 0, "iPhone")]
    [InlineData(RuntimePlatform.Android, 1280, 720, 4, "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, 2048, 1536, 5, "iPad")]
    [InlineData(RuntimePlatform.IPhonePlayer, 1024, 768, 5, "iPad")]
    [InlineData(RuntimePlatform.IPhonePlayer, 768, 1024, 5, "iPhone")]
    public void Platform_id_and_os_type_name_follow_the_platform_and_screen(RuntimePlatform platform, int w, int h, int id, string os)
    {
        Application.Platform = platform;
        Screen.SetSize(w, h);
        // Desktop platforms give 0 and Android 4, whatever the screen. On an iPhone player the id
        // is 5, and the size only affects the name below.
        Assert.Equal(id, PlatformAPI.GetPlatformId());
        // In these rows 1024x768 and 2048x1536 count as iPad on the iPhone player, but 768x1024
        // does not, so the screen must be in landscape when this is called. A desktop of 2048x1536
        // is still "iPhone".
        Assert.Equal(os, PlatformAPI.GetCheckVersionOsTypeName());
        // Unlike the name used for the version check, this one is "android" in every row, the
        // desktop and iPhone ones included.
        Assert.Equal("android", PlatformAPI.GetOsName());
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "GPRS")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI")]
    [InlineData(NetworkReachability.NotReachable, "NONE")]
    public void The_net_mode_names_the_reachability(NetworkReachability reach, string expected)
    {
        Application.InternetReachability = reach;
        Assert.Equal(expected, PlatformAPI.GetNetMode());
    }

    [Fact]
    public void The_default_address_rewriter_keeps_an_unchanged_address_as_ipv4_and_logs_both()
    {
        // With the address unchanged, the family stays InterNetwork and both log lines show the
        // same text.
        new GetIpTypeDefult().GetIPType("127.0.0.1", "8080", out var ip, out var family);
        Assert.Equal("127.0.0.1", ip);
        Assert.Equal(AddressFamily.InterNetwork, family);
        Assert.True(Logs.Contains("GetIPType Before ============================ 127.0.0.1"));
        Assert.True(Logs.Contains("GetIPType After  ============================ 127.0.0.1"));
        Assert.Equal("::1", GameBase.GameGetIpType.GetIPv6!("::1", "1"));
    }
}

public class DesktopStartParamTests : ClientTestBase
{
    /// <summary>
    /// Settings are looked up by the name of the native method or, for SDK commands, by the name of
    /// the command.
    /// </summary>
    protected override EngineOptions CreateOptions() => new()
    {
        DataRoot = DataRoot,
        NativeSettings = new Dictionary<string, string>
        {
            ["get_start_app_param"] = "{\"room_type\":30001,\"userId\":7}",
            ["GetSDResPath"] = "/opt/sd",
        },
    };

    [Fact]
    public void Start_parameters_and_host_answers_come_from_the_settings_before_the_defaults()
    {
        // The environment variable wins over the settings. The expected text is taken from it when
        // the machine running the tests has it set, so the test passes in both cases.
        string? env = Environment.GetEnvironmentVariable(DesktopPlatformDefaults.StartParamVariable);
        string expected = env ?? "{\"room_type\":30001,\"userId\":7}";
        Assert.Equal(expected, PlatformAPI.SdkCommand("get_start_app_param", "", "", "", ""));
        // A command with no setting gives an empty string, not null.
        Assert.Equal("", PlatformAPI.SdkCommand("other", "", "", "", ""));
        Assert.Equal("/opt/sd", PlatformAPI.GetSDCard());
        // Nothing is configured for this query, so the answer comes from the desktop defaults.
        Assert.True(PlatformAPI.IsOsInitFinished());
    }
}
