using System.Globalization;
using System.Text;
using Common.Util;
using Engine;
using Engine.Lua;
using QuendaCommon;

namespace GameBase.JwHttpMsg;

/// <summary>
/// The app's single gateway to the lobby service over HTTP: holds the app's identity
/// (<see cref="m_AppInfo"/>), owns the lobby channel "lobby_http" and a pool for plain GET requests,
/// and hands each reply to the listeners in ascending priority until one takes it. A persistent
/// behaviour on "[JwHttpLogicLayer]", made on first use; its channel and pool are components of the
/// same object. Main thread only.
/// </summary>
public class JwHttpLogicLayer : Behaviour
{
    public const string TAG = "JwHttpLogicLayer";
    public const string DispatcherKey = "lobby_http";
    public const string NetAssetPath = "MainGame/net";

    /// <summary>Largest reply handed to listeners.</summary>
    public const int MaxReplyLength = 10240;

    /// <summary>Error code the listeners get for a reply over <see cref="MaxReplyLength"/>.</summary>
    public const int ERR_REPLY_TOO_LONG = 802;

    /// <summary>Key of "/agent.txt" that attaches the UI automation test agent when above 0.</summary>
    public const string TestAgentKey = "use_test_agent_sdk";

    public const string OBJECT_NAME = "[JwHttpLogicLayer]";

    private const string AgentSection = "agent_info";

    private static JwHttpLogicLayer? g_JwHttpLogicLayer;
    private static bool g_bHasDestroy;

    private bool m_bHasInit;
    public readonly HttpAppInfo m_AppInfo = new();
    private HttpDispatcher? m_httpDispatcher;
    private QvHttpRequest? m_qvHttpRequest;
    private readonly List<IJwHttpListener> m_listJwHttpListener = new();
    private readonly byte[] m_byteBuff0 = new byte[1024];
    private readonly byte[] m_byteBuff1 = new byte[2048];
    private readonly byte[] m_byteBuff2 = new byte[4096];
    private readonly byte[] m_byteBuff3 = new byte[MaxReplyLength];

    /// <summary>The packaged data folder, where "/agent.txt" lies.</summary>
    public static string PackagedDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The product's packaged folder (ends with a separator), where "net.txt" and "copyright.txt" lie; null: the data folder.</summary>
    public static string? PackagedProductPath { get; set; }

    /// <summary>Text asset loader for the "MainGame/net" fallback; null gives no text.</summary>
    public static Func<string, string?>? LoadTextAsset { get; set; }

    protected override void Awake()
    {
        g_bHasDestroy = false;
        m_bHasInit = false;
        var info = m_AppInfo;
        info.iVersionNum = ParseInt(SafeText(JwHttpPlatform.AppVersion), "app version", 0);
        string oldRelease = HttpSettings.Current.OldResEngineVersion;
        bool oldEngine = oldRelease.Length > 0 && SafeText(JwHttpPlatform.EngineVersion) == oldRelease;
        info.iResVersionNum = info.iVersionNum > 576 && !oldEngine ? 617 : 570;
        info.iCShapVersion = 1;
        info.strResName = "maingame";
        info.szSelfPackageName = SafeText(JwHttpPlatform.PackageName);
        Log.Info("JwHttpLogicLayer.Awake m_AppInfo.strResName = " + info.strResName);
    }

    /// <summary>The layer, made on first use; null once it has been destroyed.</summary>
    public static JwHttpLogicLayer? GetInstance()
    {
        if (g_JwHttpLogicLayer == null && !g_bHasDestroy)
        {
            var go = new SceneObject(OBJECT_NAME);
            DontDestroyOnLoad(go);
            g_JwHttpLogicLayer = go.AddComponent<JwHttpLogicLayer>();
        }
        return g_JwHttpLogicLayer == null ? null : g_JwHttpLogicLayer;
    }

    /// <summary>Removes every listener of the instance, when there is one.</summary>
    public static void CleanAll() => g_JwHttpLogicLayer?.RemoveAllListener();

    /// <summary>Ends the layer for the rest of the run (destroys its object): later <see cref="GetInstance"/> calls give null.</summary>
    public void Destroy() => DestroyImmediate(SceneObject);

    protected override void OnDestroy()
    {
        g_bHasDestroy = true;
        ULog.Log(ULog._DEBUG, "JwHttpLogicLayer.OnDestroy--", "00FF00");
    }

    /// <summary>Forgets the instance and the destroyed mark, as a fresh process would start.</summary>
    internal static void ResetForTests()
    {
        g_JwHttpLogicLayer = null;
        g_bHasDestroy = false;
    }

    public bool HasInit() => m_bHasInit;

    /// <summary>The lobby channel, once <see cref="Init"/> ran.</summary>
    public HttpDispatcher? Dispatcher => m_httpDispatcher;

    /// <summary>The plain GET pool, once <see cref="Init"/> ran.</summary>
    public QvHttpRequest? RequestPool => m_qvHttpRequest;

    /// <summary>Reads the packaged configuration and makes the channels; once. Never throws.</summary>
    public void Init()
    {
        if (m_bHasInit)
        {
            return;
        }
        Guard(ReadAgentInfo, "ReadAgentInfo");
        Guard(ReadNetUrl, "ReadNetUrl");
        Guard(ReadCopyright, "ReadCopyright");
        m_httpDispatcher = SceneObject.AddComponent<HttpDispatcher>();
        m_httpDispatcher.Init(DispatcherKey, new HttpAesDecDefault(m_AppInfo.iGameID), new HttpDataPackDefault(), null,
                              new GameGetIpType(), OnHttpRespond);
        m_qvHttpRequest = SceneObject.AddComponent<QvHttpRequest>();
        m_qvHttpRequest.SetTimeOut(10);
        // The lobby's answers and the resource address are small replies.
        m_qvHttpRequest.m_iMaxBodyBytes = InputLimits.MaxSmallReplyBytes;
        m_bHasInit = true;
        Log.Info("JwHttpLogicLayer.Init ok");
    }

    private static void Guard(Action step, string name)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Log.Error("JwHttpLogicLayer." + name + " failed: " + ex.Message);
        }
    }

    private static string ProductPath => PackagedProductPath ?? PackagedDataPath + "/";

    private void ReadAgentInfo()
    {
        string strPath = PackagedDataPath + "/agent.txt";
        string text = IOHelper.ReadFile(strPath) ?? "";
        if (text.Length == 0)
        {
            Log.Error("JwHttpLogicLayer read error strPath = " + strPath);
        }
        else
        {
            Log.Info("JwHttpLogicLayer read ok strPath = " + strPath);
        }
        var conf = new ConfFileParse();
        conf.LoadStr(text);
        HttpSettings.Current = HttpSettings.FromConfig(conf);
        var info = m_AppInfo;
        info.iGameID = GetInt(conf, AgentSection, "game_id", 0);
        info.szSectionName = conf.GetString(AgentSection, "use_section", "release");
        info.iAgentID = GetInt(conf, AgentSection, "agent_id", 0);
        info.iAgentChild = GetInt(conf, AgentSection, "agent_id_child", 0);
        info.bIsBySubGame = false;
        if (GetInt(conf, AgentSection, "kelto_sub_game_type", 0) == 1)
        {
            info.bIsBySubGame = true;
        }
        info.iOpenLogView = GetInt(conf, AgentSection, "open_log_view", 0);
        info.szAgentFirstName = conf.GetString(AgentSection, "agent_first_name", "");
        info.bAgentUser = info.szAgentFirstName.Length > 0;
        info.strWxAppId = conf.GetString(AgentSection, "wx_appid", "");
        info.strGameName = conf.GetString(AgentSection, "game_name", "");
        info.iInfullType = GetInt(conf, AgentSection, "charge_third_infull_type", 0);
        info.iAgentAccountBindFlag = GetInt(conf, AgentSection, "agent_account_bind", 0);
        info.iConstAgentAccountBindFlag = info.iAgentAccountBindFlag;
        info.iActivityAgentID = GetInt(conf, AgentSection, "activity_agent_id", 0);
        if (info.iActivityAgentID == 0)
        {
            info.iActivityAgentID = info.iAgentID;
        }
        info.iGuestEnabled = GetInt(conf, AgentSection, "guest_enabled", 0);
        info.iWxGuideHideTag = GetInt(conf, AgentSection, "wx_guide_hide_tag", 0);
        info.iIfIosJailBreak = GetInt(conf, AgentSection, "ios_jail_break", 0);
        info.iRechargeLimit = GetInt(conf, AgentSection, "recharge_limit", 4);
        info.iSmsInfullType = 0;
        info.szEnterGameName = conf.GetString(AgentSection, "enter_game_name", "LobbyScene");
        info.iEnterBackRestartTime = GetInt(conf, AgentSection, "enter_back_restart_time", 600);
        if (JwHttpPlatform.IsIos())
        {
            info.iWxGuideHideTag = 1;
        }
        if (info.iGameID == 12)
        {
            info.iWxGuideHideTag = 1;
        }
        info.m_bUseTestAgentSdk = false;
        if (GetInt(conf, AgentSection, TestAgentKey, 0) > 0)
        {
            info.m_bUseTestAgentSdk = true;
        }
        info.szIosAppId = conf.GetString(AgentSection, "ios_app_id", "");
    }

    /// <summary>Reads the lobby and web addresses from "net.txt" (or the "MainGame/net" asset when that file is too short).</summary>
    public void ReadNetUrl()
    {
        string strPath1 = ProductPath + "net.txt";
        Log.Info("ReadNetUrl strPath1 = " + strPath1);
        string text = IOHelper.ReadFile(strPath1) ?? "";
        if (text.Length > 10)
        {
            Log.Info("ReadNetUrl ok strPath1 = " + strPath1);
        }
        else
        {
            Log.Info("ReadNetUrl strPath2 = " + NetAssetPath);
            string? asset = null;
            try
            {
                asset = LoadTextAsset?.Invoke(NetAssetPath);
            }
            catch (Exception ex)
            {
                Log.Error("ReadNetUrl " + NetAssetPath + ": " + ex.Message);
            }
            text = asset ?? "";
            if (text.Length < 10)
            {
                Log.Error("ReadNetUrl failed: " + NetAssetPath);
            }
            else
            {
                Log.Info("ReadNetUrl ok strPath2 = " + NetAssetPath);
            }
        }
        var conf = new ConfFileParse();
        conf.LoadStr(text);
        var info = m_AppInfo;
        string section = info.szSectionName ?? "release";
        info.szUrl = conf.GetString(section, "http_url", "");
        info.szNetUrl = conf.GetString(section, "net_http_url", "");
        info.szOrderCheckUrl = conf.GetString(section, "net_http_url", "");
        info.szTokenLoginUrl = conf.GetString(section, "token_login_http_url", "");
        info.szTaskUrl = conf.GetString(section, "task_http_url", "");
        info.strAccountSecurityUrl = conf.GetString(section, "acc_sec_url", "");
        if (info.szTaskUrl.Length <= 4)
        {
            info.szTaskUrl = info.szNetUrl;
        }
        info.strOfficialPage = conf.GetString(section, "official_url", "");
        info.strSuggestionUrl = conf.GetString(section, "sug_url", "");
        info.strOrvResUrl = conf.GetString(section, "orv_res_url", "");
        info.strKeltoResUrl = conf.GetString(section, "get_res_down_url", "");
        info.strPhoneUrl = conf.GetString(section, "phone_url", "");
        info.strForgotPwdUrl = conf.GetString(section, "acc_forgot_url", "");
        info.strAgreementUrl = conf.GetString(section, "agreement_url", "");
        info.strAppleReceiptCheckHost = conf.GetString(section, "receipt_check_host", "");
        if (JwHttpPlatform.IsIos())
        {
            JwHttpPlatform.SetAppleReceiptDataCheckHost(info.strAppleReceiptCheckHost);
        }
        string bull = conf.GetString(section, "bull_url", "");
        info.strBullUrl = FormatUrl(bull, "bull_url", info.iGameID);
        info.strBullUrlPlaced = FormatUrl(bull, "bull_url", 99);
        string activity = conf.GetString(section, "activity_url", "");
        info.strActivityUrl = FormatUrl(activity, "activity_url", info.iGameID);
        info.strActivityUrlPlaced = FormatUrl(activity, "activity_url", 99);
        info.strUserActivityUrl = FormatUrl(activity, "activity_url", 999);
    }

    /// <summary>Reads the four copyright lines of "copyright.txt" (empty when missing).</summary>
    public void ReadCopyright()
    {
        string strPath = ProductPath + "copyright.txt";
        var conf = new ConfFileParse();
        conf.LoadStr(IOHelper.ReadFile(strPath) ?? "");
        var list = m_AppInfo.lisCopyright;
        list.Clear();
        for (int i = 0; i < 4; i++)
        {
            list.Add(conf.GetString("copyright", "copyright" + i.ToString(CultureInfo.InvariantCulture), ""));
        }
    }

    /// <summary>An integer key; a value that is not a decimal integer is logged and the default used.</summary>
    private static int GetInt(ConfFileParse conf, string section, string key, int dfValue)
    {
        if (!conf.HasKey(section, key))
        {
            return dfValue;
        }
        return ParseInt(conf.GetString(section, key, ""), section + "." + key, dfValue);
    }

    private static int ParseInt(string text, string what, int dfValue)
    {
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }
        Log.Warning("JwHttpLogicLayer " + what + " is not a decimal integer: \"" + text + "\"; " + dfValue + " is used");
        return dfValue;
    }

    /// <summary>The address pattern with its "{0}" filled; a pattern with bad braces is logged and gives the empty text.</summary>
    private static string FormatUrl(string pattern, string key, int value)
    {
        if (pattern.Length == 0)
        {
            return "";
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, value);
        }
        catch (FormatException)
        {
            Log.Warning("JwHttpLogicLayer " + key + " is not a valid address pattern: \"" + pattern + "\"");
            return "";
        }
    }

    private static string SafeText(Func<string> read)
    {
        try
        {
            return read() ?? "";
        }
        catch (Exception ex)
        {
            Log.Error("JwHttpLogicLayer platform fact failed: " + ex.Message);
            return "";
        }
    }

    // ---- listeners ----

    public void RegistListener(IJwHttpListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listJwHttpListener.Remove(listener);
        m_listJwHttpListener.Add(listener);
        var ordered = m_listJwHttpListener.OrderBy(l => l.GetHttpListenerPriority()).ToList();
        m_listJwHttpListener.Clear();
        m_listJwHttpListener.AddRange(ordered);
    }

    public void RemoveListener(IJwHttpListener listener) => m_listJwHttpListener.Remove(listener);

    public void RemoveAllListener() => m_listJwHttpListener.Clear();

    /// <summary>The listeners in the order they are asked.</summary>
    public IReadOnlyList<IJwHttpListener> Listeners => m_listJwHttpListener;

    // ---- sending ----

    public void SendMsg(string strUrl, object obj, int iType) => SendMsgInner(strUrl, obj, null, iType);

    public void SendMsgByte(string strUrl, byte[] byteMsg, int iType) => SendMsgInner(strUrl, null, byteMsg, iType);

    /// <summary>The common send; true when the message was handed to the channel.</summary>
    internal bool SendMsgInner(string? strUrl, object? obj, byte[]? byteMsg, int iType)
    {
        if (!m_bHasInit || m_httpDispatcher == null)
        {
            return false;
        }
        m_httpDispatcher.SetUrl(strUrl ?? "");
        int sent = obj != null ? m_httpDispatcher.SendMsg(obj, iType) : m_httpDispatcher.SendMsgByte(byteMsg!, iType);
        return sent > 0;
    }

    /// <summary>Plain GET through the layer's pool; <paramref name="func"/> gets (result code, reply text).</summary>
    /// <summary>Plain GET for scripts: <paramref name="func"/> is called once with (result code, reply text), then released.</summary>
    public void GetContant(string strUrl, LuaFunctionRef func)
    {
        if (func == null)
        {
            return;
        }
        GetContant(strUrl, (Action<int, string>)((code, text) =>
        {
            func.Call(code, text);
            func.Release();
        }));
    }

    public void GetContant(string strUrl, Action<int, string> func)
    {
        if (m_qvHttpRequest == null)
        {
            Log.Error("JwHttpLogicLayer.GetContant before Init: " + strUrl);
            return;
        }
        m_qvHttpRequest.Get(strUrl, (iResult, data) =>
            func?.Invoke(iResult, data == null ? "" : Encoding.UTF8.GetString(data)));
    }

    // ---- replies ----

    private void OnHttpRespond(int iResult, int iMsgType, byte[] msg)
    {
        if (iResult != 0)
        {
            string text = msg != null && msg.Length > 3 ? Encoding.UTF8.GetString(msg) : "";
            HandleHttpStatus(iMsgType, iResult, text);
            return;
        }
        HandleHttpMsg(iMsgType, msg, msg?.Length ?? 0);
    }

    private void HandleHttpMsg(int iMsgType, byte[]? pMsg, int iLen)
    {
        pMsg ??= Array.Empty<byte>();
        if (iLen > MaxReplyLength)
        {
            Log.Error("JwHttpLogicLayer::HandleHttpMsg too iLen =" + iLen);
            // The requester still hears that its request ended.
            HandleHttpError(iMsgType, ERR_REPLY_TOO_LONG.ToString(CultureInfo.InvariantCulture));
            return;
        }
        byte[] buffer = iLen <= 1024 ? m_byteBuff0 : iLen <= 2048 ? m_byteBuff1 : iLen <= 4096 ? m_byteBuff2 : m_byteBuff3;
        Array.Clear(buffer);
        Array.Copy(pMsg, buffer, iLen);
        foreach (var listener in m_listJwHttpListener.ToArray())
        {
            if (Ask(() => listener.HandleHttpMsg(iMsgType, buffer, iLen)))
            {
                return;
            }
        }
    }

    private void HandleHttpStatus(int iMsgType, int iErrorCode, string strError)
    {
        Log.Error("HandleHttpStatus:iMsgType=" + iMsgType + ",iErrorCode=" + iErrorCode + ";  strError =" + strError);
        HandleHttpError(iMsgType, iErrorCode.ToString(CultureInfo.InvariantCulture));
    }

    private void HandleHttpError(int iMsgType, string strError)
    {
        foreach (var listener in m_listJwHttpListener.ToArray())
        {
            if (Ask(() => listener.HandleHttpError(iMsgType, strError)))
            {
                return;
            }
        }
    }

    /// <summary>A listener that throws is logged and counts as not taking the reply.</summary>
    private static bool Ask(Func<bool> handler)
    {
        try
        {
            return handler();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    // ---- signing ----

    /// <summary>32 lower-case hex digits of MD5(strSrc + the login salt).</summary>
    public static string MsgMD5Aec(string strSrc) => CTools.Md5Hash(strSrc + HttpSettings.Current.LoginSalt);

    /// <summary>32 lower-case hex digits of MD5(strSrc + the second salt).</summary>
    public static string MsgMD5Aec2(string strSrc) => CTools.Md5Hash(strSrc + HttpSettings.Current.LoginSalt2);

    /// <summary>
    /// The login request digest: <see cref="MsgMD5Aec"/> of the three characters of the MAC text from
    /// index 2 (a shorter text is padded with "0"), the decimal agent id and the decimal time flag.
    /// </summary>
    public static string LoginInfoMD5(string? szMac, int iAgentID, int iTimeFlag) =>
        MsgMD5Aec(LoginInfoSource(szMac, iAgentID, iTimeFlag));

    /// <summary>The text the login digest is made of.</summary>
    public static string LoginInfoSource(string? szMac, int iAgentID, int iTimeFlag) =>
        (szMac ?? "").PadRight(5, '0').Substring(2, 3) + iAgentID.ToString(CultureInfo.InvariantCulture) +
        iTimeFlag.ToString(CultureInfo.InvariantCulture);

    // ---- tracking forwarders ----

    /// <summary>3D fishing build's tracking step; the send limit is always 1.</summary>
    public static void SendNewPlayerTrackMsg(int iType, int iValue, int iUserID, string strLog, int iSendLimit) =>
        JwHttpTrack.SendNewPlayerTrackMsgBy3d(iType, iValue, iUserID, strLog, 1);

    /// <summary>Adventure build's tracking step.</summary>
    public void SendNewPlayerTrackMsg(int iUserID, int iType, string szLog) =>
        JwHttpTrack.SendNewPlayerTrackMsgOrv(iUserID, iType, szLog);
}
