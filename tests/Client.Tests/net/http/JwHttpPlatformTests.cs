/*
 * Checks that the JwHttpPlatform delegates take their answers from the native bridge and from the
 * engine's Application state. That state is static and shared with other tests, so the class notes
 * platform and reachability when constructed and puts them back in Dispose.
 */
using Client.Tests.common;
using Engine;
using GameBase.JwHttpMsg;

namespace Client.Tests.Net.Http;

public class JwHttpPlatformTests : ClientTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so these initialisers run before the test
    /// body changes anything.
    /// </summary>
    private readonly RuntimePlatform _platform = Application.Platform;
    private readonly NetworkReachability _reachability = Application.InternetReachability;

    public override void Dispose()
    {
        Application.Platform = _platform;
        Application.InternetReachability = _reachability;
        base.Dispose();
    }

    [Fact]
    public void Device_and_app_facts_are_the_native_layers_answers()
    {
        var bridge = new RecordingBridge();
        NativeBridge.Current = bridge;
        // The version loses its dots and its last part: "3.10.2" is expected as "310".
        bridge.Answer("GetSelfVersion", "3.10.2");
        bridge.Answer("GetSelfPackageName", "com.test.fish");
        bridge.Answer("GetMacAddr", "0A:1B:2C:3D:4E:5F");
        bridge.Answer("GetDeviceUserName", "Test Phone");
        bridge.Answer("GetNetStatusName", "4G");

        Assert.Equal(("310", "com.test.fish", "0A:1B:2C:3D:4E:5F", "Test Phone", "4G"),
            (JwHttpPlatform.AppVersion(), JwHttpPlatform.PackageName(), JwHttpPlatform.MacAddress(), JwHttpPlatform.OsTypeName(), JwHttpPlatform.NetStatusName()));
        // A desktop build: the OS name is always "android", the login OS type "iPhone".
        Assert.Equal(("android", "iPhone", false), (JwHttpPlatform.OsName(), JwHttpPlatform.CheckVersionOsTypeName(), JwHttpPlatform.IsIos()));
        // The bridge records the full class and method name, which proves the value was asked for
        // and not made up locally.
        Assert.Contains("com.tessarine.common.AndroidApi.GetSelfVersion()", bridge.Calls);
    }

    /// <summary>
    /// Only the local network counts as Wi-Fi; carrier data and no connection both give false,
    /// though their mode names differ.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI", true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "GPRS", false)]
    [InlineData(NetworkReachability.NotReachable, "NONE", false)]
    public void The_network_mode_follows_the_engines_reachability(NetworkReachability reachability, string mode, bool wifi)
    {
        Application.InternetReachability = reachability;
        Assert.Equal((mode, wifi), (JwHttpPlatform.NetMode(), JwHttpPlatform.IsWifi()));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void Only_an_iphone_build_counts_as_ios(RuntimePlatform platform, bool ios)
    {
        Application.Platform = platform;
        Assert.Equal(ios, JwHttpPlatform.IsIos());
    }
}
