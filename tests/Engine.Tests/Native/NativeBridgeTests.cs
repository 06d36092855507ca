/*
 * Checks the desktop bridge through NativeBridge.Current: calls answered from a settings
 * dictionary, what reaches the log, and messages coming back into the scene. CreateOptions
 * supplies the canned answers that the first test reads. A message posted without a callback is
 * dropped; with one it waits for a frame step, which hands it to NativeReceiver to record.
 */
namespace Engine.Tests.Native;

public class NativeReceiver : Behaviour
{
    public readonly List<string> Messages = new();
    /// <summary>
    /// The frame number goes in front, so a test can tell when a message arrived as well as what it
    /// said.
    /// </summary>
    public void HandleNative(string message) => Messages.Add(Time.FrameCount + ":" + message);
}

public class NativeBridgeTests : EngineTestBase
{
    /// <summary>
    /// A key is either a bare method name, which answers for AppBridge and AndroidApi alike, or
    /// class and method joined by a dot, as in Device.getModel.
    /// </summary>
    protected override EngineOptions CreateOptions() => new()
    {
        DataRoot = DataRoot,
        NativeSettings = new Dictionary<string, string>
        {
            ["get_start_app_param"] = "{\"room_type\":1,\"userId\":7}",
            ["Device.getModel"] = "desktop",
            ["IsNotch"] = "true",
            ["GetNotSafeArea"] = "44",
            ["IsSDCardExist"] = "0",
        },
    };

    [Fact]
    public void Desktop_bridge_answers_from_settings_and_logs_calls()
    {
        var bridge = NativeBridge.Current;
        Assert.True(bridge.IsReady);
        Assert.Equal("{\"room_type\":1,\"userId\":7}", bridge.Call("AppBridge", "get_start_app_param"));
        Assert.Equal("desktop", bridge.Call("Device", "getModel"));
        // An unknown method yields an empty string, not an exception, and is still logged with its
        // arguments.
        Assert.Equal("", bridge.Call("Device", "unknown", 1, "x"));
        Assert.True(Logs.Contains(LogType.Info, "DesktopNativeBridge.Call Device.unknown(1, x)"));
        Assert.True(bridge.CallBool("AndroidApi", "IsNotch"));
        Assert.False(bridge.CallBool("AndroidApi", "IsSDCardExist"));
        Assert.False(bridge.CallBool("AndroidApi", "Missing"));
        Assert.Equal(44, bridge.CallInt("AndroidApi", "GetNotSafeArea", 0));
        Assert.Equal(-1, bridge.CallInt("AndroidApi", "Missing", -1));
        bridge.Send("vibrate", "100");
        Assert.True(Logs.Contains(LogType.Info, "DesktopNativeBridge.Send vibrate 100"));
    }

    [Fact]
    public void Secrets_are_masked_in_the_log()
    {
        var bridge = NativeBridge.Current;
        bridge.Send("setToken", "abc123");
        bridge.Send("login", "{\"user\":\"u\",\"password\":\"hunter2\",\"inner\":{\"apiKey\":\"k\"}}");
        bridge.Call("Pay", "signOrder", "s3cr3t");
        var all = Logs.ToString();
        Assert.DoesNotContain("abc123", all);
        Assert.DoesNotContain("hunter2", all);
        Assert.DoesNotContain("s3cr3t", all);
        // The quotes matter: a bare k also occurs in the DesktopNativeBridge log prefix.
        Assert.DoesNotContain("\"k\"", all);
        Assert.Contains("\"user\":\"u\"", all);
    }

    [Fact]
    public void Posted_native_messages_reach_the_callback_method_on_the_next_frame()
    {
        var receiver = new SceneObject("AppMain").AddComponent<NativeReceiver>();
        var bridge = NativeBridge.Current;
        bridge.Post("early");
        Assert.True(Logs.Contains(LogType.Warning, "no callback"));
        bridge.SetCallback("AppMain", "HandleNative");
        var worker = new Thread(() => bridge.Post("restart"));
        worker.Start();
        worker.Join();
        // Join has ended the worker, so the message is already posted, yet it must wait for Step,
        // which runs frame 1. The early message was lost, not queued, so it must not turn up
        // either.
        Assert.Empty(receiver.Messages);
        Step();
        Assert.Equal(new[] { "1:restart" }, receiver.Messages);
    }

    [Fact]
    public void The_bridge_is_replaceable()
    {
        var mine = new DesktopNativeBridge(new Dictionary<string, string> { ["x"] = "y" });
        NativeBridge.Current = mine;
        Assert.Equal("y", NativeBridge.Current.Call("A", "x"));
    }
}
