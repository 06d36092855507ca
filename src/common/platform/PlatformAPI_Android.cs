/*
 * Turns C# calls into calls on three Java classes, each picked by a class name and a method name
 * given as text. Most methods are one-liners over three helpers: Text for string replies, Flag for
 * yes/no replies and Void where the reply is dropped. The helpers reach the native layer through
 * the Bridge property, which looks up the current bridge anew each time. The class keeps no
 * results; its only state is the three class names. A method name or argument order changed here
 * must match the Java side, because the compiler checks neither.
 */
using Engine;

namespace UserFobidden;

/// <summary>
/// The Android side of the platform facade: static calls by method name on the app's Java bridge
/// classes, sent through <see cref="NativeBridge.Current"/>. On the desktop the bridge answers from
/// its settings, filled first with <see cref="DesktopPlatformDefaults"/>.
/// </summary>
public static class PlatformAPI_Android
{
    /// <summary>
    /// Of the three class names, this one serves only _RequestPermissions. The fields are writable
    /// and read at each call, so a new value affects later calls.
    /// </summary>
    public static string g_javaClassGameActivity = "com.tessarine.gamebase.GameActivity";
    public static string g_javaClassAndroidApi = "com.tessarine.common.AndroidApi";
    public static string g_javaClassAndroidApiSdk = "com.tessarine.common.AndroidApiSdk";

    private static INativeBridge Bridge
    {
        get
        {
            // Looked up on every access and not cached, so a replaced bridge is used from the next
            // call on.
            var bridge = NativeBridge.Current;
            // Runs before the bridge is handed out, so a desktop call finds the defaults applied.
            if (bridge is DesktopNativeBridge desktop) DesktopPlatformDefaults.Apply(desktop);
            return bridge;
        }
    }

    /// <summary>
    /// A null reply becomes an empty string, so callers need no null check but cannot tell "no
    /// answer" from an empty answer. _ReadCmdline bypasses this helper to keep that difference.
    /// </summary>
    private static string Text(string cls, string method, params object?[] args) => Bridge.Call(cls, method, args) ?? string.Empty;
    private static bool Flag(string cls, string method, params object?[] args) => Bridge.CallBool(cls, method, args);
    /// <summary>
    /// The reply is discarded, so callers learn nothing from it about the outcome.
    /// </summary>
    private static void Void(string cls, string method, params object?[] args) => Bridge.Call(cls, method, args);

    /// <summary>
    /// A null content still travels as one argument: the params array then holds a single null.
    /// </summary>
    public static void _CopyTextToClipboard(string content) => Void(g_javaClassAndroidApi, "CopyTextToClipboard", content);

    public static bool _ExitGame()
    {
        // The native request goes out first and its answer is kept, so the return value reports
        // the bridge's reply, not the effect of the desktop quit.
        bool ok = Flag(g_javaClassAndroidApi, "ExitGame");
        // No native layer ends a desktop run: the engine quits instead.
        if (NativeBridge.Current is DesktopNativeBridge) Application.Quit();
        return ok;
    }

    public static bool _IsOsInitFinished() => Flag(g_javaClassAndroidApi, "IsOsInitFinished");
    /// <summary>
    /// The reply is compared as text, not read as a boolean: "1" gives true, while "0", "true" or a
    /// null reply (turned into "") give false.
    /// </summary>
    public static bool _CanSendSMS() => Text(g_javaClassAndroidApi, "CanSendSMS") == "1";
    public static void _OpenSendSMSView(string content, string target) => Void(g_javaClassAndroidApi, "SendSMS", content, target);

    public static void _OpenWebView(string url, string title, string landscape)
    {
        Log.Info("OpenWebView: " + url);
        Void(g_javaClassAndroidApi, "OpenWebView", url, title, landscape);
    }

    public static bool _IsSDCardExist() => Flag(g_javaClassAndroidApi, "IsSDCardExist");
    public static string _GetSDCardRootPath() => Text(g_javaClassAndroidApi, "GetSDResPath");
    public static string _GetNetStatusName() => Text(g_javaClassAndroidApi, "GetNetStatusName");
    public static string _GetMacAddress() => Text(g_javaClassAndroidApi, "GetMacAddr");
    public static string _GetIMSI() => Text(g_javaClassAndroidApi, "GetIMSI");
    public static string _GetSelfPackageName() => Text(g_javaClassAndroidApi, "GetSelfPackageName");
    public static string _GetAppName() => Text(g_javaClassAndroidApi, "GetAppName");
    public static string _GetOsVersion() => Text(g_javaClassAndroidApi, "GetOsVersion");
    public static string _GetOsTypeName() => Text(g_javaClassAndroidApi, "GetDeviceUserName");
    public static string GetNetWorkOperator() => Text(g_javaClassAndroidApi, "GetNetWorkOperator");
    public static void _OpenBrowser(string url) => Void(g_javaClassAndroidApi, "OpenBrowser", url);
    public static string _GetPhoneNum() => Text(g_javaClassAndroidApi, "GetPhoneNum");

    /// <summary>The native command line; null when the native layer has none (so it is asked again).</summary>
    public static string? _ReadCmdline() => Bridge.Call(g_javaClassAndroidApi, "GetCmdLine");

    public static bool _CopyModelToSdcard(string assetPath, string sdPath) => Flag(g_javaClassAndroidApi, "CopyModelToSdcard", assetPath, sdPath);
    public static void _UpdateApkByUrl(string path) => Void(g_javaClassAndroidApi, "UpdateApkByUrl", path);
    public static void _SetWeiXinIconIndexPlus(int index) => Void(g_javaClassAndroidApi, "SetWeiXinIconIndexPlus", index);

    public static void _GameShare(string shareType, string imageUrl, string title, string text, string downloadUrl, string appId, string appKey, string appKeyUrl) =>
        Void(g_javaClassAndroidApi, "GameShare", shareType, imageUrl, title, text, downloadUrl, appId, appKey, appKeyUrl);

    public static void _SetCallBack(string objectName, string methodName)
    {
        // Two registrations with the same pair of names: this one tells the Java class, the later
        // one tells the bridge object. Keep both names identical in the two calls.
        Void(g_javaClassAndroidApi, "SetCallBack", objectName, methodName);
        // The bridge delivers native events to the registered object itself.
        Bridge.SetCallback(objectName, methodName);
    }

    public static void _StartVibrator(int duration) => Void(g_javaClassAndroidApi, "StartVibrator", duration);
    public static string _GetSelfAppVersion() => Text(g_javaClassAndroidApi, "GetSelfVersion");
    public static void _InstallApp(string path) => Void(g_javaClassAndroidApi, "InstallApp", path);
    public static bool _IsNotch() => Flag(g_javaClassAndroidApi, "IsNotch");
    /// <summary>
    /// Calls the bridge directly, since the helpers cover only text, boolean and discarded replies.
    /// </summary>
    public static int _GetNotSafeArea() => Bridge.CallInt(g_javaClassAndroidApi, "GetNotSafeArea", 0);
    public static string _GetOAID() => Text(g_javaClassAndroidApi, "GetOAID");
    public static void _RestartGame() => Void(g_javaClassAndroidApi, "RestartGame");

    /// <summary>
    /// The price travels as text, while infullType is boxed as an int, so the Java method receives
    /// mixed argument types in exactly this order.
    /// </summary>
    public static string _OsPyyy(string payCode, string userName, string extra, string payType, string price, int infullType) =>
        Text(g_javaClassAndroidApiSdk, "sdkPay", payCode, userName, extra, payType, price, infullType);

    public static string _SdkCommand(string command, string p2, string p3, string p4, string p5) =>
        Text(g_javaClassAndroidApiSdk, "sdkCommand", command, p2, p3, p4, p5);

    public static void _CallBackGetOrderIdEnd(string orderId) => Void(g_javaClassAndroidApiSdk, "CallBackGetOrderIdEnd", orderId);
    public static string _GetApkDownloadUrl() => Text(g_javaClassAndroidApiSdk, "GetApkDownloadUrl");
    public static void _SdkRealName(string content) => Void(g_javaClassAndroidApiSdk, "SdkRealName", content);

    /// <summary>Addressed to the game activity (an instance method on the native side).</summary>
    public static void _RequestPermissions() => Void(g_javaClassGameActivity, "RequestPermissions");

    /// <summary>There is no on-screen keyboard to hide.</summary>
    public static void _HideKeyboard() { }
}
