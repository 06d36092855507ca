using Common.Util;
using Engine;

namespace GameBase.JwHttpMsg;

/// <summary>
/// Device and app facts that the HTTP layer, the tracking and the test scene read. Each is a
/// replaceable function; by default the native-layer facts come from <see cref="PlatformAPI"/> (on
/// the desktop its bridge answers from settings) and the engine facts from the engine.
/// </summary>
public static class JwHttpPlatform
{
    /// <summary>The app version as the bridge reduces it (1.2.3 gives "12").</summary>
    public static Func<string> AppVersion { get; set; } = static () => PlatformAPI.GetSelfAppVersion();

    public static Func<string> PackageName { get; set; } = static () => PlatformAPI.GetSelfPackageName();

    /// <summary>The engine's version text, compared with the one release that keeps the older resources.</summary>
    public static Func<string> EngineVersion { get; set; } = static () => "desktop";

    public static Func<bool> IsIos { get; set; } = static () => Application.Platform == RuntimePlatform.IPhonePlayer;

    public static Func<string> OsName { get; set; } = static () => PlatformAPI.GetOsName();

    public static Func<string> CheckVersionOsTypeName { get; set; } = static () => PlatformAPI.GetCheckVersionOsTypeName();

    /// <summary>The device's user-visible name as the native layer reports it.</summary>
    public static Func<string> OsTypeName { get; set; } = static () => PlatformAPI.GetOsTypeName();

    public static Func<string> MacAddress { get; set; } = static () => PlatformAPI.GetMacAddress();

    /// <summary>"GPRS", "WIFI" or "NONE".</summary>
    public static Func<string> NetMode { get; set; } = static () => PlatformAPI.GetNetMode();

    public static Func<string> NetStatusName { get; set; } = static () => PlatformAPI.GetNetStatusName();

    public static Func<bool> IsWifi { get; set; } = static () => PlatformAPI.GetNetMode() == "WIFI";

    /// <summary>The engine's name of this device.</summary>
    public static Func<string> DeviceName { get; set; } = static () => Environment.MachineName;

    /// <summary>Hands the receipt check host to the bridge (the layer calls it on iOS only).</summary>
    public static Action<string> SetAppleReceiptDataCheckHost { get; set; } = static host => PlatformAPI.SetAppleReceiptDataCheckHost(host);
}
