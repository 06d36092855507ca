using System.Runtime.InteropServices;
using Engine;

namespace UserFobidden;

/// <summary>
/// Answers of the desktop native bridge to the Java calls of <see cref="PlatformAPI_Android"/>, added
/// to the bridge's settings where the host gave none: ready at once, an external storage root
/// (a folder "sdcard" under the persistent root, so the preferences mirror exists), device facts of
/// a desktop, and the start parameters of "get_start_app_param" from the environment variable
/// <see cref="StartParamVariable"/> (which wins) or the setting "sdkCommand.get_start_app_param"
/// (or "get_start_app_param").
/// </summary>
public static class DesktopPlatformDefaults
{
    /// <summary>Environment variable holding the start parameters (a JSON object) of a desktop run.</summary>
    public const string StartParamVariable = "FISH_START_APP_PARAM";

    /// <summary>Settings key of the start parameters.</summary>
    public const string StartParamKey = "sdkCommand.get_start_app_param";

    private static DesktopNativeBridge? s_applied;

    /// <summary>The default answers, keyed by Java method name.</summary>
    public static Dictionary<string, string> Table() => new(StringComparer.Ordinal)
    {
        ["IsOsInitFinished"] = "true",
        ["GetSDResPath"] = Application.PersistentDataPath.Replace('\\', '/') + "/sdcard",
        ["IsSDCardExist"] = "true",
        ["GetSelfVersion"] = Application.Version,
        ["GetSelfPackageName"] = Application.Identifier,
        ["GetAppName"] = Application.ProductName,
        ["GetOsVersion"] = RuntimeInformation.OSDescription,
        ["GetDeviceUserName"] = "desktop",
        ["GetMacAddr"] = "02:00:00:00:00:00",
        ["GetNetStatusName"] = "WIFI",
        ["GetNetWorkOperator"] = "",
        ["GetIMSI"] = "",
        ["GetPhoneNum"] = "",
        ["GetOAID"] = "",
        ["GetCmdLine"] = "",
        ["CanSendSMS"] = "0",
        ["IsNotch"] = "false",
        ["GetNotSafeArea"] = "0",
        ["ExitGame"] = "true",
        ["CopyModelToSdcard"] = "false",
        ["GetApkDownloadUrl"] = "",
        ["sdkPay"] = "",
        ["sdkCommand"] = "",
    };

    /// <summary>Adds the defaults to <paramref name="bridge"/>'s settings (once per bridge); the host's own answers stay.</summary>
    public static void Apply(DesktopNativeBridge bridge)
    {
        if (ReferenceEquals(s_applied, bridge)) return;
        s_applied = bridge;
        var settings = bridge.Settings;
        foreach (var (key, value) in Table()) settings.TryAdd(key, value);
        string? start = Environment.GetEnvironmentVariable(StartParamVariable);
        if (start != null) settings[StartParamKey] = start;
        else if (!settings.ContainsKey(StartParamKey)) settings[StartParamKey] = settings.TryGetValue("get_start_app_param", out var s) ? s : "";
    }
}
