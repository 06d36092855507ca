namespace GameBase.JwHttpMsg;

/// <summary>
/// Device and app facts that the HTTP layer and the tracking read from the platform bridge. Each is
/// a replaceable function, so the bridge (or a test) plugs its own answers in; the defaults are
/// those of a desktop run.
/// </summary>
public static class JwHttpPlatform
{
    public static Func<string> AppVersion { get; set; } = static () => "100";
    public static Func<string> PackageName { get; set; } = static () => "com.desktop.fishgame";
    public static Func<string> EngineVersion { get; set; } = static () => "desktop";
    public static Func<bool> IsIos { get; set; } = static () => false;
    public static Func<string> OsName { get; set; } = static () => "desktop";
    public static Func<string> CheckVersionOsTypeName { get; set; } = static () => "android";
    public static Func<string> OsTypeName { get; set; } = static () => "desktop";
    public static Func<string> MacAddress { get; set; } = static () => "00:00:00:00:00:00";
    public static Func<string> NetMode { get; set; } = static () => "wifi";
    public static Func<string> NetStatusName { get; set; } = static () => "WIFI";
    public static Func<bool> IsWifi { get; set; } = static () => true;
    public static Func<string> DeviceName { get; set; } = static () => Environment.MachineName;

    /// <summary>Hands the receipt check host to the bridge (iOS only).</summary>
    public static Action<string> SetAppleReceiptDataCheckHost { get; set; } = static _ => { };
}
