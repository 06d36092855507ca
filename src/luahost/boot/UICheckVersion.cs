/*
 * Asks the lobby service whether this app version may run and turns the answer into one
 * CHECK_RESULT for the start-up controller. CheckVersionMsg sends the request; the reply returns
 * through the listener registered in Awake and either reports RT_OK or opens the message box.
 * There confirm starts the package download or quits, and cancel goes on or quits. m_iMsgResult
 * and m_strDowmurl carry the reply over to those clicks. UIStartUp adds the component and sets
 * m_funcCheckVersion; while that is null, Report drops its result.
 */
using System.Numerics;
using Common.Util;
using Engine;
using Engine.UI;
using GameBase.JwHttpMsg;
using QuendaCommon;

namespace GameBase;

/// <summary>
/// The version check: sends the lobby's version-check request and either lets the start-up go on or
/// shows the service's message with its update offer. An accepted update downloads the app package
/// and hands it to the native installer; on the desktop the native layer only logs that hand-over.
/// </summary>
public class UICheckVersion : Behaviour, IJwHttpListener
{
    public delegate void OnCheckVersionDelegate(CHECK_RESULT result);

    /// <summary>
    /// UIStartUp answers RT_OK with the resource step, the two error values with its failure box,
    /// and RT_QUIT by ending the app without a further message.
    /// </summary>
    public enum CHECK_RESULT
    {
        RT_OK = 0,
        RT_DOWN_ERROR = 1,
        RT_NET_ERROR = 2,
        RT_QUIT = 3,
    }

    public const string ApkFileName = "newversiongame.apk";

    public OnCheckVersionDelegate? m_funcCheckVersion;
    public DownloadOne? m_pDownloadOne;
    public UIStartUpLoading? m_uiStartUpLoading;
    public Text? m_txtContent;
    public SceneObject? m_objMsgBox;
    public Button? m_btnConfirm;
    public Button? m_btnCancel;
    public string? m_strDowmurl;
    /// <summary>
    /// Decides what the buttons do: 1 offers the update and lets cancel go on, 2 offers it with
    /// confirm alone, and other non-zero values leave confirm as the way to quit.
    /// </summary>
    public int m_iMsgResult;

    private static HttpAppInfo Info => JwHttpLogicLayer.GetInstance()!.m_AppInfo;

    protected override void Awake()
    {
        m_objMsgBox = CTools.FindGameObject("MsgBox", SceneObject, true);
        m_objMsgBox?.SetActive(false);
        m_txtContent = CTools.FindGameObject("Base/txt_content", m_objMsgBox, true)?.GetComponent<Text>();
        m_btnConfirm = CTools.FindGameObject("Base/btn_confirm", m_objMsgBox, true)?.GetComponent<Button>();
        m_btnCancel = CTools.FindGameObject("Base/btn_cancel", m_objMsgBox, true)?.GetComponent<Button>();
        m_btnConfirm?.onClick.AddListener(OnClickConfirm);
        m_btnCancel?.onClick.AddListener(OnClickCancel);
        m_pDownloadOne = SceneObject.AddComponent<DownloadOne>();
        m_pDownloadOne.onSuccess = OnDownloadOneSuccess;
        m_pDownloadOne.onFailed = OnDownloadOneFailed;
        m_pDownloadOne.onProgress = OnDownloadOneProgress;
        JwHttpLogicLayer.GetInstance()?.RegistListener(this);
    }

    /// <summary>
    /// Undoes the registration made in Awake, so the HTTP layer no longer holds this panel as a
    /// listener once it is destroyed.
    /// </summary>
    protected override void OnDestroy() => JwHttpLogicLayer.GetInstance()?.RemoveListener(this);

    public void CheckVersionMsg()
    {
        var info = Info;
        var msg = new CheckVersionMsg
        {
            iMsgType = HttpMsgType.CHECK_VERSION_MSG,
            szOsName = PlatformAPI.GetOsName(),
            iAgentID = info.iAgentID,
            iVersionNum = info.iVersionNum,
            iIfWifi = PlatformAPI.GetNetMode() == "WIFI" ? 1 : 2,
            szPkgName = PlatformAPI.GetSelfPackageName(),
        };
        JwHttpLogicLayer.GetInstance()!.SendMsg(info.szUrl ?? string.Empty, msg, HttpMsgType.CHECK_VERSION_MSG);
    }

    public bool HandleHttpError(int iMsgType, string strError)
    {
        if (iMsgType == HttpMsgType.CHECK_VERSION_MSG) Report(CHECK_RESULT.RT_NET_ERROR);
        return false;
    }

    /// <summary>
    /// Every path returns false, so the outcome travels through Report or the message box and not
    /// through the return value.
    /// </summary>
    public bool HandleHttpMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        // RegistListener names no message type, so replies to other requests are filtered out
        // here.
        if (iMsgType != HttpMsgType.CHECK_VERSION_MSG) return false;
        CheckVersionRes res;
        try
        {
            res = XConvert.ToObject<CheckVersionRes>(pMsg);
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            Log.Error("CHECK_VERSION_MSG reply cannot be read: " + ex.Message);
            // An unreadable reply counts as a network failure, so the start-up ends in its failure
            // box instead of waiting for a result.
            Report(CHECK_RESULT.RT_NET_ERROR);
            return false;
        }
        Log.Info("CHECK_VERSION_MSG iResult=" + res.iResult);
        m_iMsgResult = res.iResult;
        // A run with bIsBySubGame set passes over a refusal: a reply of 2 becomes 0 here and the
        // box stays hidden, while res.iResult keeps the 2 for the release id step below.
        if (Info.bIsBySubGame) m_iMsgResult = 0;
        if (m_iMsgResult != 0)
        {
            m_objMsgBox?.SetActive(true);
            m_strDowmurl = res.szUpdateURL;
            if (m_txtContent != null) m_txtContent.text = res.szMsgText ?? string.Empty;
            // Only result 1 is optional. For the others cancel disappears and confirm moves to x =
            // 0, keeping its height, so a single button stands in the middle.
            if (m_iMsgResult != 1)
            {
                m_btnCancel?.SceneObject.SetActive(false);
                if (m_btnConfirm != null)
                {
                    var p = m_btnConfirm.Transform.LocalPosition;
                    m_btnConfirm.Transform.LocalPosition = new Vector3(0f, p.Y, 0f);
                }
            }
            return false;
        }
        // A package left by an earlier update is not needed once the version is accepted. A failed
        // delete is only logged, because it must not stop the start-up.
        string apk = ApkPath;
        if (File.Exists(apk))
        {
            Log.Info("UICheckVersion delet apk = " + apk);
            try
            {
                File.Delete(apk);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("UICheckVersion: the old package cannot be deleted: " + ex.Message);
            }
        }
        // Only an accepting reply carries a release id; a refusal passed over in a launched run has the
        // message text where the id would be, so the id already known stays.
        if (res.iResult == 0) Info.iResGlobalRid = XConvert.ToObject<CheckVersionResOk>(pMsg).iResGlobalRid;
        else Log.Warning("UICheckVersion: version refused (" + res.iResult + ") in a launched run; going on with release id " + Info.iResGlobalRid);
        Report(CHECK_RESULT.RT_OK);
        return false;
    }

    public int GetHttpListenerPriority() => 0;

    private static string ApkPath => PlatformAPI.GetAssetDownPath() + ApkFileName;

    public void OnClickConfirm()
    {
        if (m_iMsgResult is 1 or 2)
        {
            Log.Info("UICheckVersion:OnclickConfirm m_strDowmurl = " + m_strDowmurl);
            // On this platform the address is opened outside the app; nothing is reported and the
            // box stays up, so confirm can be pressed again.
            if (Application.Platform == RuntimePlatform.IPhonePlayer)
            {
                PlatformAPI.OpenApp(m_strDowmurl ?? string.Empty);
                return;
            }
            m_objMsgBox?.SetActive(false);
            if (string.IsNullOrEmpty(m_strDowmurl))
            {
                // Nothing to download: say so rather than wait for a download that never starts.
                Report(CHECK_RESULT.RT_DOWN_ERROR);
                return;
            }
            // This only begins the download; the result arrives later in the handlers set in
            // Awake, which report a failure or hand the package over.
            m_pDownloadOne!.StartDown(m_strDowmurl, ApkPath);
            return;
        }
        Report(CHECK_RESULT.RT_QUIT);
    }

    public void OnClickCancel()
    {
        // The cast to uint lets one comparison cover both ends: 0 and 1 go on, 2 quits, and -1
        // wraps to 4294967295 and quits too. The report comes before the panel is destroyed.
        Report((uint)m_iMsgResult <= 1 ? CHECK_RESULT.RT_OK : CHECK_RESULT.RT_QUIT);
        Destroy(SceneObject);
    }

    private void OnDownloadOneProgress(DownloadOne d, long done, long total)
    {
        // The loading panel is handed in by UIStartUp and may be missing; the download then runs
        // without a display.
        if (m_uiStartUpLoading == null) return;
        m_uiStartUpLoading.SetProgressTip("正在下载最新版本,请稍后...");
        m_uiStartUpLoading.SetProgressRate(UIStartUp.Ratio(done, total));
    }

    private void OnDownloadOneSuccess(DownloadOne d, string path)
    {
        string apk = ApkPath;
        Log.Info("OnDownloadOneSuccess strApkPath = " + apk);
        // The installer belongs to the native layer; a desktop build never runs the package itself.
        PlatformAPI.InstallApp(apk);
        // With the desktop bridge the hand-over is followed by a quit. With other bridges nothing
        // is reported here, so the start-up stays in its version check state.
        if (NativeBridge.Current is DesktopNativeBridge) Report(CHECK_RESULT.RT_QUIT);
    }

    private void OnDownloadOneFailed(DownloadOne d, int code) => Report(CHECK_RESULT.RT_DOWN_ERROR);

    private void Report(CHECK_RESULT result) => m_funcCheckVersion?.Invoke(result);
}
