/*
 * Sends two lobby requests from on-screen buttons and logs what comes back. Start registers the
 * component with JwHttpLogicLayer, each button handler fills a message and passes it to the
 * layer's SendMsg, and the reply returns later through HandleHttpMsg, matched by message type. The
 * layer's Init must have run before a button is pressed, since until then SendMsg drops the
 * message without a log.
 */
using Common.Util;
using Engine;
using GameBase.JwHttpMsg;
using QuendaCommon;

/// <summary>
/// Developer test of the lobby service: sends a version check and an account login through the
/// HTTP logic layer and logs the replies. The two buttons "CheckVersion" and "OnBtnLogin" call
/// <see cref="CheckVersion"/> and <see cref="OnBtnLogin"/>.
/// </summary>
public class JwHttpLogicTest : Behaviour, IJwHttpListener, IGuiDrawer
{
    /// <summary>
    /// Set when a login is sent and read when its reply is logged, so it reflects the latest
    /// attempt.
    /// </summary>
    public int m_iLoginType;

    public const string BtnCheckVersion = "CheckVersion";
    public const string BtnLogin = "OnBtnLogin";
    public const float ButtonWidth = 100f;
    public const float ButtonHeight = 50f;

    protected override void Start()
    {
        ULog.Log(ULog._DEBUG, "JwHttpLogicTest.Start--", "00FF00");
        JwHttpLogicLayer.GetInstance()?.RegistListener(this);
    }

    /// <summary>
    /// GetInstance gives null once the layer has been destroyed, hence the null check during
    /// teardown.
    /// </summary>
    protected override void OnDestroy() => JwHttpLogicLayer.GetInstance()?.RemoveListener(this);

    public void OnGUI()
    {
        GUILayout.BeginHorizontal();
        if (GUILayout.Button(BtnCheckVersion, ButtonWidth, ButtonHeight))
        {
            CheckVersion();
        }
        if (GUILayout.Button(BtnLogin, ButtonWidth, ButtonHeight))
        {
            OnBtnLogin();
        }
        GUILayout.EndHorizontal();
    }

    public void CheckVersion()
    {
        var layer = JwHttpLogicLayer.GetInstance();
        if (layer == null)
        {
            return;
        }
        var msg = new CheckVersionMsg
        {
            iMsgType = HttpMsgType.CHECK_VERSION_MSG,
            szOsName = "android",
            iAgentID = 10000019,
            iVersionNum = 402,
            iIfWifi = 2,
            iResVer = 1,
            szPkgName = "com.orlam.qvby",
        };
        layer.SendMsg(layer.m_AppInfo.szUrl ?? "", msg, HttpMsgType.CHECK_VERSION_MSG);
    }

    public void OnBtnLogin()
    {
        var layer = JwHttpLogicLayer.GetInstance();
        if (layer == null)
        {
            return;
        }
        var info = layer.m_AppInfo;
        var settings = HttpSettings.Current;
        var msg = new AgentUserLoginMsg
        {
            iMsgType = HttpMsgType.AGENT_USER_LOGIN_MSG,
            iAgentID = info.iAgentID,
            iVersionNum = info.iVersionNum,
            szMac = JwHttpPlatform.MacAddress(),
            szOSName = JwHttpPlatform.CheckVersionOsTypeName(),
            iTimeFlag = CTools.GetTimeStamp(),
            iLoginType = 1,
            strAgentPasswd = settings.TestAccountPassword,
            strAgentName = settings.TestAccountName,
        };
        // Computed last because it covers fields set above: MAC "a1b2c3", agent 7 and time 100
        // give "b2c7100", which is then salted and hashed.
        msg.strInfoMD5 = JwHttpLogicLayer.LoginInfoMD5(msg.szMac, msg.iAgentID, msg.iTimeFlag);
        m_iLoginType = 1;
        layer.SendMsg(info.szUrl ?? "", msg, HttpMsgType.AGENT_USER_LOGIN_MSG);
    }

    public bool HandleHttpError(int iMsgType, string strError) => false;

    /// <summary>
    /// Smaller values are asked first; listeners with equal priority keep their registration order.
    /// </summary>
    public int GetHttpListenerPriority() => 0;

    public bool HandleHttpMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        switch (iMsgType)
        {
            case HttpMsgType.AGENT_USER_LOGIN_MSG:
            {
                // The buffer is zero-filled past iLen, so a 300-byte reply arrives in 1024 bytes,
                // and the conversion is given all of them.
                var res = XConvert.ToObject<AgentUserLoginRes>(pMsg);
                if (res.iResult != 0)
                {
                    // The same bytes are read again as the common reply to get the message text;
                    // returning false then lets later listeners see the failure.
                    var fail = XConvert.ToObject<CommonRes>(pMsg);
                    Log.Error("登录失败:" + fail.szMsgText);
                    return false;
                }
                Log.Info("登录成功: LoginType = " + m_iLoginType);
                Log.Info("iUserID = " + res.iUserID + " strUserName = " + res.strUserName);
                return true;
            }
            case HttpMsgType.CHECK_VERSION_MSG:
            {
                var res = XConvert.ToObject<CheckVersionRes>(pMsg);
                Log.Info("CheckVersionRes:" + res.iResult + " , " + res.szUpdateURL);
                // Takes the reply whatever iResult holds, so later listeners are not asked.
                return true;
            }
            default:
                return false;
        }
    }
}
