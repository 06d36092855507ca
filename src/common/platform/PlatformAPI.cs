/*
 * Gives callers one static entry point for device facts, storage paths, native actions and SDK
 * calls. Most methods pass straight through to PlatformAPI_Android; the others add a fallback, a
 * cache, a conversion or a platform check, or read the engine directly. The shared state is the
 * product folder name, the cached command line and the saved screen orientation. Assigning the
 * folder name also moves the file log, through InitLogDirectory and ULog.LogDirectory. Operations
 * that have no counterpart here do nothing or return a constant, so callers need no platform check
 * around them.
 */
using Engine;
using UserFobidden;

namespace Common.Util;

/// <summary>
/// Facade of the phone's native layer: storage roots, device and network facts, native actions,
/// SDK commands and payments, and the native callback. Every native question goes to
/// <see cref="PlatformAPI_Android"/>, which calls the app's Java bridge classes through
/// <see cref="NativeBridge.Current"/> (on the desktop a bridge that answers from settings).
/// </summary>
public static class PlatformAPI
{
    /// <summary>
    /// GetPlatformId returns these numbers as plain integers, so changing one changes what its
    /// callers receive.
    /// </summary>
    public enum PlatformType
    {
        QUENDA_PC = 0,
        VENDI_EDITOR = 2,
        ANDROID = 4,
        IOS = 5,
        WP = 8,
    }

    /// <summary>
    /// This start value does not go through the property setter, so by itself it does not set the
    /// log folder; that takes an assignment to the property or a call to InitLogDirectory.
    /// </summary>
    private static string s_strLocalFileDir = "keltoqua";

    /// <summary>
    /// Product data folder under every storage root. Assigning it (the sub-game entry does so at
    /// start-up) also points the file log at the new folder on external storage.
    /// </summary>
    public static string g_strLocalFileDir
    {
        get => s_strLocalFileDir;
        set
        {
            // Stored before InitLogDirectory runs, because that method reads this field; in the
            // other order the log would point at the previous folder. Null is kept as empty text.
            s_strLocalFileDir = value ?? string.Empty;
            InitLogDirectory();
        }
    }

    /// <summary>File name of the preferences mirror file.</summary>
    public static string g_strPlayerPrefsFile = "keltoqua.ini";

    /// <summary>Orientation in force when the last web view was opened (0 until then).</summary>
    public static ScreenOrientation lastScreenOrientation { get; set; }

    /// <summary>Cache of the native command line.</summary>
    public static string? g_strCmdline;

    /// <summary>Points the file log at external storage root + "/" + <see cref="g_strLocalFileDir"/>.</summary>
    public static void InitLogDirectory()
    {
        // The joined text is never null, so this call also turns the file log on, which ULog keeps
        // off while its folder is null. The assignment clears the log's stored path, and the next
        // use builds it from the new folder. No slash is added at the end, since ULog appends
        // "/log.ini" itself.
        ULog.LogDirectory = GetSDCardRootPath() + "/" + s_strLocalFileDir;
    }

    // ---- storage roots and identities ----

    public static string GetAssetDownPath() => Application.PersistentDataPath + "/" + s_strLocalFileDir + "/";

    /// <summary>
    /// Ends with a slash, so a file name can be appended directly.
    /// </summary>
    public static string GetStreamAssetsPath() => Application.StreamingAssetsPath + "/" + s_strLocalFileDir + "/";

    /// <summary>
    /// The native answer as it comes, possibly empty; GetSDCardRootPath is the variant with a
    /// fallback.
    /// </summary>
    public static string GetSDCard() => PlatformAPI_Android._GetSDCardRootPath();

    /// <summary>
    /// Falls back to the persistent data path when the native layer names no external storage, so
    /// paths built on it, such as the log folder, still have a root.
    /// </summary>
    public static string GetSDCardRootPath()
    {
        string sd = GetSDCard();
        return !string.IsNullOrEmpty(sd) ? sd : Application.PersistentDataPath;
    }

    /// <summary>
    /// Windows and every platform not named here give 0, the value of QUENDA_PC; VENDI_EDITOR and
    /// WP are never returned.
    /// </summary>
    public static int GetPlatformId() => Application.Platform switch
    {
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => (int)PlatformType.QUENDA_PC,
        RuntimePlatform.Android => (int)PlatformType.ANDROID,
        RuntimePlatform.IPhonePlayer => (int)PlatformType.IOS,
        _ => (int)PlatformType.QUENDA_PC,
    };

    /// <summary>
    /// Fixed text on every platform. GetOsTypeName asks the native layer instead, and
    /// GetCheckVersionOsTypeName decides by the engine's platform.
    /// </summary>
    public static string GetOsName() => "android";

    /// <summary>
    /// Only Android gives "android"; every other platform, desktop included, ends at "iPhone"
    /// unless the iPad test below matches.
    /// </summary>
    public static string GetCheckVersionOsTypeName()
    {
        if (Application.Platform == RuntimePlatform.Android) return "android";
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            int w = Screen.Width, h = Screen.Height;
            // Compares exact pixel sizes, width first: 2048 by 1536 on iOS gives "iPad", while
            // 1920 by 1080 falls through to "iPhone".
            if ((w == 1024 && h == 768) || (w == 2048 && h == 1536)) return "iPad";
        }
        return "iPhone";
    }

    /// <summary>
    /// Worked out from the engine's reachability, whereas GetNetStatusName asks the native layer.
    /// Carrier data reads "GPRS" whatever its generation, and any unlisted state reads "NONE".
    /// </summary>
    public static string GetNetMode() => Application.InternetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "GPRS",
        NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
        _ => "NONE",
    };

    /// <summary>
    /// A shortened form for callers, not the full version text: the native answer is cut by
    /// ReduceVersion.
    /// </summary>
    public static string GetSelfAppVersion() => ReduceVersion(PlatformAPI_Android._GetSelfAppVersion());

    /// <summary>The first two dotted parts written together: 1.2.3 gives 12, 5 gives 5.</summary>
    internal static string ReduceVersion(string? version)
    {
        if (version is null) return string.Empty;
        int dot = version.IndexOf('.');
        if (dot < 0) return version;
        string joined = version.Remove(dot, 1);
        int next = joined.IndexOf('.');
        return next < 0 ? joined : joined.Substring(0, next);
    }

    // ---- device and app facts ----

    public static string GetMacAddress() => PlatformAPI_Android._GetMacAddress();
    /// <summary>
    /// Like its neighbours, it asks the native layer again at each call; this class keeps a copy of
    /// the command line only.
    /// </summary>
    public static string GetIMSI() => PlatformAPI_Android._GetIMSI();
    public static string GetSelfPackageName() => PlatformAPI_Android._GetSelfPackageName();
    public static string GetAppName() => PlatformAPI_Android._GetAppName();
    public static string GetOsVersion() => PlatformAPI_Android._GetOsVersion();
    public static string GetOsTypeName() => PlatformAPI_Android._GetOsTypeName();
    public static string GetNetWorkOperator() => PlatformAPI_Android.GetNetWorkOperator();
    public static string GetNetStatusName() => PlatformAPI_Android._GetNetStatusName();
    public static string GetPhoneNum() => PlatformAPI_Android._GetPhoneNum();
    public static string GetOAID() => PlatformAPI_Android._GetOAID();
    public static string GetApkDownloadUrl() => PlatformAPI_Android._GetApkDownloadUrl();
    public static bool IsSDCardExist() => PlatformAPI_Android._IsSDCardExist();
    public static bool IsNotch() => PlatformAPI_Android._IsNotch();
    public static bool CanSendSMS() => PlatformAPI_Android._CanSendSMS();
    public static int GetNotSafeArea() => PlatformAPI_Android._GetNotSafeArea();
    public static bool IsOsInitFinished() => PlatformAPI_Android._IsOsInitFinished();

    public static string? ReadCmdline()
    {
        // Asks the native layer once and keeps the answer. An empty answer counts as read, but a
        // null one is asked for again next time. A value assigned to the field beforehand is
        // returned in its place, and setting the field to null forces a new read.
        if (g_strCmdline == null) g_strCmdline = PlatformAPI_Android._ReadCmdline();
        return g_strCmdline;
    }

    // ---- actions ----

    public static void OpenWebView(string strURL, string strTitleName, bool bLandscape)
    {
        // Must come before the next line, which overwrites the orientation. Nothing in this class
        // puts it back, so whoever handles the closing of the view has to restore it from here.
        lastScreenOrientation = Screen.Orientation;
        Screen.Orientation = bLandscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        // The native call takes the landscape flag as text, "1" or "0".
        PlatformAPI_Android._OpenWebView(strURL, strTitleName, bLandscape ? "1" : "0");
    }

    public static void OpenBrowser(string szUrl) => PlatformAPI_Android._OpenBrowser(szUrl);
    public static void CopyTextToClipboard(string content) => PlatformAPI_Android._CopyTextToClipboard(content);

    public static bool OpenSendSMSView(string szContent, string szTarget)
    {
        // The native call gives no result to pass on, so the true below means only that the
        // request was made, not that a message was sent.
        PlatformAPI_Android._OpenSendSMSView(szContent, szTarget);
        return true;
    }

    public static void StartVibrator(int vibTimeLen) => PlatformAPI_Android._StartVibrator(vibTimeLen);

    public static void GameShare(string strTitle, string strSharedText, string strDownloadUrl, string strAppId, int iIconIndexPlus)
    {
        // The share call has no argument for the icon, so the index is handed over separately and
        // first.
        PlatformAPI_Android._SetWeiXinIconIndexPlus(iIconIndexPlus);
        PlatformAPI_Android._GameShare("4", "", strTitle, strSharedText, strDownloadUrl, strAppId, "", "");
    }

    public static void InstallApp(string strPath) => PlatformAPI_Android._InstallApp(strPath);

    public static void UpdateApkByUrl(string strPath)
    {
        // On other platforms the request is dropped without a log line or an error.
        if (Application.Platform == RuntimePlatform.Android) PlatformAPI_Android._UpdateApkByUrl(strPath);
    }

    public static bool CopyModelToSdcard(string assetPath, string sdPath) => PlatformAPI_Android._CopyModelToSdcard(assetPath, sdPath);
    public static bool ExitGame() => PlatformAPI_Android._ExitGame();
    public static void RestartGame() => PlatformAPI_Android._RestartGame();
    public static void RequestPermissions() => PlatformAPI_Android._RequestPermissions();

    /// <summary>The engine has no on-screen keyboard; nothing to hide.</summary>
    public static void HideKeyboard() { }

    // ---- SDK channel, payment and callback ----

    public static string SdkCommand(string strCommand, string P2, string P3, string P4, string P5) =>
        PlatformAPI_Android._SdkCommand(strCommand, P2, P3, P4, P5);

    public static string OsPyyy(string strPayCode, string strUserName, string strExtra, string strPayType, string strPayPrice, int iInfullType) =>
        PlatformAPI_Android._OsPyyy(strPayCode, strUserName, strExtra, strPayType, strPayPrice, iInfullType);

    public static void CallBackGetOrderIdEnd(string strOrderId) => PlatformAPI_Android._CallBackGetOrderIdEnd(strOrderId);
    public static void SdkRealName(string content) => PlatformAPI_Android._SdkRealName(content);

    public static void SetCallBack(string strGO, string strFunc) => PlatformAPI_Android._SetCallBack(strGO, strFunc);

    /// <summary>Address hook for IPv6-only networks: the address to dial for (ip, port); here the address itself.</summary>
    public static string getIPv6(string ip, string port) => ip;

    // ---- operations of other platforms: constant results ----

    public static bool CanOpenApp(string strAppUrl) => false;
    /// <summary>
    /// Goes with CanOpenApp, which answers false, so a caller that asks first does not get this
    /// far.
    /// </summary>
    public static void OpenApp(string strAppUrl) { }
    public static void UniPppy(string strXml, int iForTest) { }
    public static void SetWindowTitle(string strTitle) { }
    /// <summary>
    /// Zero stands for no window; SendMsg ignores its arguments, so passing this value on has no
    /// effect.
    /// </summary>
    public static uint GetHWND() => 0;
    public static void SendMsg(uint hWnd, uint iMsg, uint wParam, uint lParam, bool bSync) { }
    public static void AppStoreCharge(int iMoney, string szCardIdentifier, int iMoneyLimitType) { }
    public static void HookWndProc() { }
    public static void UnHookWndProc() { }
    public static void FlashWindow() { }
    public static void GuideComment() { }
    public static void WinExec(string lpCmdline) { }
    public static void KeychainSave(string key, string value) { }
    /// <summary>
    /// KeychainSave stores nothing, so a key reads as empty even right after it was saved.
    /// </summary>
    public static string KeychainGet(string key) => "";
    public static void KeychainDelete(string key) { }
    /// <summary>
    /// Constant on every device; IsNotch is the question that reaches the native layer.
    /// </summary>
    public static bool IsIphoneX() => false;
    public static void SetAppleReceiptDataCheckHost(string strHost) { }
    public static void CallbackSendIOSDataEnd(int result, string strMsg) { }
}
