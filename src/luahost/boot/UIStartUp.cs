/*
 * Drives the start-up as a state machine that Update steps once per call, from the version check
 * through the resource update to the callback given to StartUp. Awake builds the panels and the
 * updater, then StartUp picks the first state. Slow steps run outside the machine: the state rests
 * while a request or the updater works, and OnCheckVersion, OnResUrl and OnNetResEnd move it on or
 * show a failure. The app information held by JwHttpLogicLayer is shared with the version check,
 * which stores the release id there before the updater reads it.
 */
using System.Collections;
using System.Globalization;
using Common.Util;
using Engine;
using GameBase.JwHttpMsg;

namespace GameBase;

/// <summary>
/// The start-up screens' controller, on the start-up root object: logo, loading panel, version
/// check, resource address, hot update; calls the root object back when all succeeded and the logo
/// time is over. Every failure ends in a message box whose OK ends the app.
/// </summary>
public class UIStartUp : Behaviour
{
    public delegate void OnStartOkDelegate();

    /// <summary>
    /// A full run passes through the states in numeric order and returns to ST_NO.
    /// ST_CHECK_APP_VERSION and ST_WAIT_RES_DOWN have no case in Update: the machine idles there
    /// until a callback sets the next state, and a failure leaves it there behind the message box.
    /// </summary>
    public enum START_UP_ST
    {
        ST_NO = 0,
        ST_START = 1,
        ST_CHECK_APP_VERSION = 2,
        ST_RES_DOWN = 3,
        ST_WAIT_RES_DOWN = 4,
        ST_ENTER_GAME = 5,
    }

    public const string RootTemplate = "MainGame/UIStartUp/UIRootStart";
    public const string MsgBoxTemplate = "MainGame/UIStartUp/UIPMsgBox";
    public const string LoadingTemplate = "MainGame/UIStartUp/UIPStartLoading";
    public const string CheckVersionTemplate = "MainGame/UIStartUp/UIPCheckVersion";
    public const string LogoTemplate = "MainGame/UIStartUp/UIPLogo";

    public OnStartOkDelegate? m_funcOnStartUpOk;
    public UIMessageBox? m_messageBox;
    public UIStartUpLoading? m_uiStartUpLoading;
    public UICheckVersion? m_uiCheckVersion;
    public SceneObject? m_objLoading;
    public SceneObject? m_objLogo;
    public START_UP_ST m_state = START_UP_ST.ST_NO;
    /// <summary>
    /// Made and bound to this object in Awake; it reports back through the public updater callbacks
    /// below.
    /// </summary>
    internal IStartUpUpdater? m_netResTool;
    /// <summary>
    /// Seconds the logo still has to show. Update counts it down in every state but ST_NO, so the
    /// time spent on checks and downloads counts towards it.
    /// </summary>
    public float m_fLogoShowTime;
    public bool m_bHasShowVersionInfo;
    /// <summary>
    /// Size of the file download in MiB, set by OnStartDownFiles; while it is 0, OnDownFileProgress
    /// shows nothing.
    /// </summary>
    public double m_fDownTotalSize;
    public long m_iOneM = 1048576;

    /// <summary>When the version check was sent (<see cref="StartUpClock.Stamp"/>); 0 before.</summary>
    private long m_lCheckStart;

    private static HttpAppInfo Info => JwHttpLogicLayer.GetInstance()!.m_AppInfo;

    /// <summary>Makes the start-up root "UIRootStart" from its template with its panels; null (logged) when the template is missing.</summary>
    public static UIStartUp? Create()
    {
        var template = AssetUtilU5.LoadPrefab(RootTemplate, true);
        if (template == null)
        {
            Log.Error("UIStartUp.Create: the template " + RootTemplate + " is missing");
            return null;
        }
        var obj = template.Instantiate();
        obj.Name = "UIRootStart";
        return obj.AddComponent<UIStartUp>();
    }

    /// <summary>
    /// The loading panel is made before the version check panel because the latter receives a
    /// reference to it for its download progress. A missing template leaves its field null, and the
    /// later steps test for that.
    /// </summary>
    protected override void Awake()
    {
        var box = Panel(MsgBoxTemplate);
        if (box != null)
        {
            m_messageBox = box.AddComponent<UIMessageBox>();
            box.SetActive(false);
        }
        m_objLoading = Panel(LoadingTemplate);
        if (m_objLoading != null) m_uiStartUpLoading = m_objLoading.AddComponent<UIStartUpLoading>();
        var check = Panel(CheckVersionTemplate);
        if (check != null)
        {
            m_uiCheckVersion = check.AddComponent<UICheckVersion>();
            m_uiCheckVersion.m_uiStartUpLoading = m_uiStartUpLoading;
        }
        m_netResTool = BootSeams.CreateUpdater(SceneObject);
        m_netResTool.Bind(this);
        m_netResTool.DownZipFileNum = ZipThreshold(Info.iVersionNum, PlatformAPI.GetNetMode());
        m_state = START_UP_ST.ST_NO;
    }

    /// <summary>Changed files above which a module is fetched as one zip: never up to version 570, else 300 on Wi-Fi and 600 otherwise.</summary>
    public static int ZipThreshold(int iVersionNum, string netMode) =>
        iVersionNum <= 570 ? 100000000 : netMode == "WIFI" ? 300 : 600;

    /// <summary>
    /// Instantiates a template under this object's transform, so the panels belong to the start-up
    /// root. Returns null, after logging, when the template cannot be loaded.
    /// </summary>
    private SceneObject? Panel(string path)
    {
        var template = AssetUtilU5.LoadPrefab(path, true);
        if (template == null)
        {
            Log.Error("UIStartUp: the template " + path + " is missing");
            return null;
        }
        return template.Instantiate(Transform);
    }

    /// <summary>
    /// Without net resources the machine starts at ST_ENTER_GAME, so the version check and the
    /// update are skipped and only the logo time is waited for. Call it after Awake, which resets
    /// the state to ST_NO.
    /// </summary>
    public void StartUp(bool bUseNetRes, OnStartOkDelegate funcOnStartUpOk)
    {
        m_funcOnStartUpOk = funcOnStartUpOk;
        m_bHasShowVersionInfo = false;
        m_state = bUseNetRes ? START_UP_ST.ST_START : START_UP_ST.ST_ENTER_GAME;
        string path = PlatformAPI.GetStreamAssetsPath() + "logo.txt";
        // A missing logo.txt is read as empty text, which gives a show time of 0 and therefore no
        // logo panel. The configuration must be loaded before the time and position are taken from
        // it.
        UILogo.LoadLogoConf(IOHelper.ReadFile(path) ?? string.Empty);
        m_fLogoShowTime = UILogo.GetLogoShowTime();
        if (m_fLogoShowTime > 0f)
        {
            m_objLogo = Panel(LogoTemplate);
            if (m_objLogo != null)
            {
                m_objLogo.Transform.Position = UILogo.GetLogoShowPos();
                m_objLogo.AddComponent<UILogo>();
            }
        }
        Log.Info("UIStartUp: start-up screens made, the logo shows for " + m_fLogoShowTime.ToString("0.###", CultureInfo.InvariantCulture) + " s");
    }

    protected override void Update()
    {
        if (m_state == START_UP_ST.ST_NO) return;
        if (m_fLogoShowTime > 0f)
        {
            m_fLogoShowTime -= Time.DeltaTime;
            // The outer test stops the countdown once it reaches zero or below, so the logo is
            // hidden once, in the step that crosses zero.
            if (m_fLogoShowTime <= 0f && m_objLogo != null) m_objLogo.SetActive(false);
        }
        switch (m_state)
        {
            case START_UP_ST.ST_START:
                m_uiStartUpLoading?.SetTotalProgress(100);
                m_uiStartUpLoading?.SetProgress(0);
                m_uiStartUpLoading?.SetProgressTip("正在初始化游戏...");
                m_state = START_UP_ST.ST_CHECK_APP_VERSION;
                // Without its panel the check cannot run; this is treated as a network failure so
                // that the user gets an answer.
                if (m_uiCheckVersion == null)
                {
                    OnCheckVersion(UICheckVersion.CHECK_RESULT.RT_NET_ERROR);
                    break;
                }
                m_lCheckStart = StartUpClock.Stamp();
                m_uiCheckVersion.CheckVersionMsg();
                m_uiCheckVersion.m_funcCheckVersion = OnCheckVersion;
                break;
            case START_UP_ST.ST_RES_DOWN:
                // The state moves on before the request goes out, so the next Update does not send
                // it again and a state set by its callback is not overwritten.
                m_state = START_UP_ST.ST_WAIT_RES_DOWN;
                RequestResUrl();
                break;
            case START_UP_ST.ST_ENTER_GAME:
                // The resources may be ready before the logo time is over; this state then repeats
                // until the countdown ends. With a show time of 0 it passes at once.
                if (m_fLogoShowTime <= 0f)
                {
                    Log.Info("UIStartUp: start-up screens done");
                    // Leaving the state before the callback makes it run once, and keeps any state
                    // the callback itself sets.
                    m_state = START_UP_ST.ST_NO;
                    m_funcOnStartUpOk?.Invoke();
                }
                break;
        }
    }

    /// <summary>
    /// Only RT_OK moves the machine. The error results leave the state as it is and wait for the
    /// box, and RT_QUIT ends the app through the default branch.
    /// </summary>
    private void OnCheckVersion(UICheckVersion.CHECK_RESULT result)
    {
        switch (result)
        {
            case UICheckVersion.CHECK_RESULT.RT_OK:
                m_state = START_UP_ST.ST_RES_DOWN;
                break;
            case UICheckVersion.CHECK_RESULT.RT_NET_ERROR:
                ShowFailure("网络连接失败,请检查您的网络并重新启动游戏");
                break;
            case UICheckVersion.CHECK_RESULT.RT_DOWN_ERROR:
                ShowFailure("下载最新版本失败,请重新启动游戏");
                break;
            default:
                OnBtnMsgOkQuitGame();
                break;
        }
    }

    /// <summary>The failure box; without a box the app ends at once, so no failure is left unanswered.</summary>
    private void ShowFailure(string text)
    {
        Log.Warning("UIStartUp: " + text);
        if (m_messageBox == null)
        {
            OnBtnMsgOkQuitGame();
            return;
        }
        m_messageBox.ShowMsgBox(text, OnBtnMsgOkQuitGame);
    }

    /// <summary>
    /// Asks for the address of the resources, naming version, platform and section. The base
    /// address must already end where a query parameter can follow, since "v=" is added without a
    /// separator; name "main" and version 12 give "v=main_12".
    /// </summary>
    private void RequestResUrl()
    {
        var info = Info;
        string url = info.strKeltoResUrl + "v=" + info.strResName + "_" + info.iResVersionNum.ToString(CultureInfo.InvariantCulture)
            + "&osName=" + m_netResTool!.PlatformName + "&section=" + info.szSectionName;
        Log.Info("UIStartUp strUrlTemp = " + url);
        JwHttpLogicLayer.GetInstance()!.GetContant(url, OnResUrl);
    }

    /// <summary>
    /// With code 0 info is the resource address, otherwise it is the error text for the log. The
    /// address is stored in the app information because FetchVersionInfo builds its own address
    /// from it.
    /// </summary>
    private void OnResUrl(int iCode, string info)
    {
        if (this == null) return;
        if (iCode == 0)
        {
            var app = Info;
            app.strKeltoMainResUrl = info;
            Log.Info("UIStartUp strKeltoMainResUrl = " + info);
            // The updater gets its address and release id before StartDown, which begins the work
            // that ends in OnNetResEnd.
            m_netResTool!.ResetResInfo(app.strResName, app.iResVersionNum, app.strKeltoMainResUrl);
            m_netResTool.ResGlobalRid = app.iResGlobalRid;
            m_netResTool.StartDown();
            return;
        }
        Log.Error("获取资源下载路径失败 " + info);
        ShowFailure("获取资源下载路径失败" + iCode.ToString(CultureInfo.InvariantCulture));
    }

    // ------------------------------------------------------------------ updater callbacks

    public void OnStartDownFilesDat() => m_uiStartUpLoading?.SetProgressTip("正在下载files");

    /// <summary>
    /// The bar now counts checked resources: with a total of 200, a later progress of 40 shows 20%.
    /// </summary>
    public void OnStartCheckRes(int iTotalNum)
    {
        m_uiStartUpLoading?.SetProgressTip("资源版本校验,请稍后...");
        m_uiStartUpLoading?.SetTotalProgress(iTotalNum);
    }

    public void OnCheckResProgress(string strResName, int iTotalNum, int iCurNum)
    {
        m_uiStartUpLoading?.SetProgress(iCurNum);
        if (iCurNum >= iTotalNum) JwHttpTrack.OnCheckResEnd();
    }

    /// <summary>
    /// iTotalSize is in bytes: 5242880 becomes 5 and the tip ends in "[0.00M/5.00M]". With nothing
    /// to download the method returns early, so neither the bar nor the tracking is touched. Above
    /// 10 MiB the wait is long enough to show the version text as well.
    /// </summary>
    public void OnStartDownFiles(int iTotalNum, int iTotalSize)
    {
        if (iTotalSize <= 0) return;
        m_fDownTotalSize = iTotalSize / 1048576.0;
        m_uiStartUpLoading?.SetProgressTip(Mib("正在下载资源,请稍后...", 0, m_fDownTotalSize));
        m_uiStartUpLoading?.SetTotalProgress(100);
        m_uiStartUpLoading?.SetSliderVisible(true);
        if (m_fDownTotalSize > 10) ShowVersionInfo();
        JwHttpTrack.OnBeginDownRes();
    }

    /// <summary>
    /// fTotalPercent is a fraction from 0 to 1, not a percentage: 0.5 of 20 MiB shows
    /// "[10.00M/20.00M]" and half a bar.
    /// </summary>
    public void OnDownFileProgress(int iCurNum, float fTotalPercent)
    {
        if (m_fDownTotalSize <= 0) return;
        m_uiStartUpLoading?.SetProgressTip(Mib("正在下载更新资源,请稍后...", m_fDownTotalSize * fTotalPercent, m_fDownTotalSize));
        m_uiStartUpLoading?.SetProgressRate(fTotalPercent);
    }

    public void OnStartDeleteRubbish() => m_uiStartUpLoading?.SetProgressTip("正在清理废弃资源...");

    /// <summary>
    /// Ends the updater's work. Result 0 opens the way to the game, though Update still waits for
    /// the logo; another result goes into the failure text and leaves the state unchanged.
    /// </summary>
    public void OnNetResEnd(int iResult)
    {
        if (iResult == 0)
        {
            // The total has to be set first, because SetTotalProgress puts the progress back to 0
            // and SetProgress divides by the total.
            m_uiStartUpLoading?.SetTotalProgress(100);
            m_uiStartUpLoading?.SetProgress(100);
            m_uiStartUpLoading?.SetProgressTip("正在构建游戏...");
            m_state = START_UP_ST.ST_ENTER_GAME;
            JwHttpTrack.OnDownResEnd();
            StartUpPrefetch.Begin();
            // The stamp is still 0 when no version check was sent, and then there is no duration
            // to log.
            if (m_lCheckStart != 0)
            {
                Log.Info("UIStartUp: version check and resource check done in " + StartUpClock.Ms(StartUpClock.ElapsedMs(m_lCheckStart))
                    + ", " + StartUpClock.Ms(StartUpClock.SinceProcessStartMs()) + " after the process started");
            }
            return;
        }
        ShowFailure("资源更新失败,请重新启动游戏" + iResult.ToString(CultureInfo.InvariantCulture));
    }

    public void DeleOnUnzipProgress(long iEntries, long iEntriesTotal)
    {
        m_uiStartUpLoading?.SetProgressTip("正在释放资源,本过程不消耗流量...   " + iEntries.ToString(CultureInfo.InvariantCulture)
            + "/" + iEntriesTotal.ToString(CultureInfo.InvariantCulture));
        m_uiStartUpLoading?.SetProgressRate(Ratio(iEntries, iEntriesTotal));
    }

    /// <summary>
    /// A call with both sizes 0 is the start signal: it makes the bar visible, sets it to 0 and
    /// asks for the version text. Later calls carry byte counts, so 1572864 of 3145728 shows
    /// "[1.50M/3.00M]" and half a bar.
    /// </summary>
    public void DeleOnDownLoadZipFile(long iDownloadedSize, long iTotalSize)
    {
        if (iDownloadedSize == 0 && iTotalSize == 0)
        {
            m_uiStartUpLoading?.SetSliderVisible(true);
            m_uiStartUpLoading?.SetProgressTip("正在下载资源包,请稍后...");
            m_uiStartUpLoading?.SetProgressRate(0);
            ShowVersionInfo();
            return;
        }
        m_uiStartUpLoading?.SetProgressTip(Mib("正在下载资源包,请稍后...", (float)iDownloadedSize / m_iOneM, (float)iTotalSize / m_iOneM));
        m_uiStartUpLoading?.SetProgressRate(Ratio(iDownloadedSize, iTotalSize));
    }

    /// <summary>done / total in 32-bit floats; a zero (or negative) total gives 0, never NaN.</summary>
    internal static float Ratio(long done, long total) => total <= 0 ? 0f : (float)done / total;

    private static string Mib(string tip, double done, double total) =>
        tip + "[" + done.ToString("F2", CultureInfo.InvariantCulture) + "M/" + total.ToString("F2", CultureInfo.InvariantCulture) + "M]";

    // ------------------------------------------------------------------ ending

    /// <summary>Ends the app; a run launched by another app with a "byscheme" goes back to that app's lobby instead.</summary>
    public void OnBtnMsgOkQuitGame()
    {
        string scheme = ReadByScheme(PlatformAPI.SdkCommand("get_start_app_param", "", "", "", ""));
        Log.Info("OnBtnMsgOkQuitGame byscheme = (" + scheme.Length.ToString(CultureInfo.InvariantCulture) + " chars)");
        // A scheme shorter than two characters counts as none, and the app then exits in the
        // ordinary way.
        if (scheme.Length >= 2)
        {
            PlatformAPI.SdkCommand("orv_back_to_by_lobby", "", scheme, "", "");
            return;
        }
        PlatformAPI.ExitGame();
    }

    /// <summary>The "byscheme" of the launch parameters as text; "" without one.</summary>
    internal static string ReadByScheme(string? param)
    {
        // Text this short, such as "{}", cannot hold the key. Anything that does not decode to an
        // object also gives "", while a value that is not a string is turned into text.
        if (param == null || param.Length < 3) return string.Empty;
        if (Json.Decode(param) is not IDictionary<string, object?> obj) return string.Empty;
        return obj.TryGetValue("byscheme", out var v) && v != null ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
    }

    /// <summary>
    /// Both the zip and the file download can ask for the text; the flag, set before the routine
    /// starts, limits it to one fetch per StartUp call, even if that fetch fails.
    /// </summary>
    public void ShowVersionInfo()
    {
        if (m_bHasShowVersionInfo) return;
        m_bHasShowVersionInfo = true;
        StartRoutine(FetchVersionInfo());
    }

    /// <summary>Seconds the version info text may take to arrive whole.</summary>
    public const int VERSION_INFO_DEADLINE_SECONDS = 10;

    /// <summary>
    /// Runs as a routine and resumes when the request is over. It needs the address stored by
    /// OnResUrl. The text is an extra, so an error or a reply under 10 characters ends it quietly,
    /// and the using statement disposes of the request on each way out.
    /// </summary>
    private IEnumerator FetchVersionInfo()
    {
        var info = Info;
        string url = info.strKeltoMainResUrl + (info.bIsBySubGame ? "/versioninfo_by.txt?rid=" : "/versioninfo.txt?rid=")
            + info.iResGlobalRid.ToString(CultureInfo.InvariantCulture);
        using var request = WebRequest.Get(url);
        // A small text: the whole reply within its deadline, and no more than a small reply may hold.
        request.Timeout = VERSION_INFO_DEADLINE_SECONDS;
        request.MaxDownloadBytes = InputLimits.MaxSmallReplyBytes;
        yield return request.SendWebRequest();
        if (request.IsHttpError || request.IsNetworkError) yield break;
        string text = request.DownloadHandler.Text;
        if (text.Length < 10) yield break;
        m_uiStartUpLoading?.ShowVersionInfo(text);
    }
}
