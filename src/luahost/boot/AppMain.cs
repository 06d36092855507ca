using System.Globalization;
using Common.Util;
using Engine;
using GameBase.JwHttpMsg;
using LuvoTool;

namespace GameBase;

/// <summary>
/// The client's root object: keeps itself the only instance and alive across scene loads, sets up
/// the process, reads the launch parameters, chooses the sub-game entry, runs the start-up state
/// machine up to the main Lua script, receives native events and restarts the client when asked.
/// </summary>
public class AppMain : LuaBehaviour
{
    public enum START_ST
    {
        ST_WAIT_OS_INIT = 0,
        ST_START = 1,
        ST_START_DWON = 2,
        ST_WAIT_START_DWON = 3,
        ST_WAIT_START_LUA = 4,
        ST_NORMAL = 5,
    }

    public const string RestartRequest = "by_enter_kelto_req";
    public const string WebViewClose = "WebViewClose";
    public const int NativeEventId = 10001;

    public static bool g_bHasAppMain;

    /// <summary>The address hook handed to the Lua socket stack: (ip, port) to the address to dial.</summary>
    public static Func<string, int, string>? g_funcGetIPv6;

    public bool m_bUseNetRes;
    public bool m_bInitHttp;
    public string m_strEnterGameName = "";
    public AssetUtilU5.EditorLoadAssetMode m_editorLoadAssetMode = AssetUtilU5.editorLoadAssetMode;
    public bool m_bEditorUseLocalBundle;

    [NonSerialized] internal IAppMainEevent? m_appMainEvent;
    [NonSerialized] public START_ST m_state = START_ST.ST_WAIT_OS_INIT;
    [NonSerialized] internal UIStartUp? m_gameStartUp;
    [NonSerialized] public float m_fCheckNoAwakeTime;
    [NonSerialized] public bool m_bReStartGame;
    [NonSerialized] public int m_iEnterBackTime;

    /// <summary>When the pause began, on the monotonic clock; NaN when no pause is recorded.</summary>
    [NonSerialized] private double m_fEnterBackClock = double.NaN;

    private LogCallback? m_logHook;
    private bool m_bOwner;

    /// <summary>The chosen sub-game entry (null before creation or in a second instance).</summary>
    public IAppMainEevent? AppMainEvent => m_appMainEvent;

    private static HttpAppInfo Info => JwHttpLogicLayer.GetInstance()!.m_AppInfo;

    protected override void Awake()
    {
        base.Awake();
        if (g_bHasAppMain)
        {
            Destroy(SceneObject);
            return;
        }
        m_bOwner = true;
        g_bHasAppMain = true;
        AssetUtilU5.editorLoadAssetMode = m_editorLoadAssetMode;
        InitEnvironMent();
        ReadLaunchParameters();
        ChooseEntry();
    }

    private void InitEnvironMent()
    {
        Log.Info("AppMain InitEnvironMent");
#pragma warning disable SYSLIB0014 // the process-wide connection limit of the HTTP stack
        System.Net.ServicePointManager.DefaultConnectionLimit = 256;
#pragma warning restore SYSLIB0014
        GameSocket.Init();
        DontDestroyOnLoad(SceneObject);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 30;
        m_logHook = OnEngineLog;
        Application.LogMessageReceived += m_logHook;
        m_state = START_ST.ST_WAIT_OS_INIT;
        Log.Info("AppMain persistentDataPath = " + Application.PersistentDataPath);
        InstallSocketAddressHook();
    }

    /// <summary>Gives the Lua socket stack the platform's address translation (one function object, made once).</summary>
    public static void InstallSocketAddressHook()
    {
        g_funcGetIPv6 ??= static (ip, port) => PlatformAPI.getIPv6(ip, port.ToString(CultureInfo.InvariantCulture));
        Kelto.TcpSocket.getIPv6 = g_funcGetIPv6;
    }

    private static void ReadLaunchParameters()
    {
        var layer = JwHttpLogicLayer.GetInstance();
        string param = PlatformAPI.SdkCommand("get_start_app_param", "", "", "", "");
        if (layer == null) return;
        ApplyLaunchParameters(param, layer.m_AppInfo);
    }

    /// <summary>
    /// Applies the launch parameters (a JSON object from the native layer): "userId" becomes the tracking
    /// user, any object of 3 or more characters marks a run launched by another app, and a "room_type"
    /// from 30000 to 39999 selects the 3D fishing entry. Logs the answer's length only.
    /// </summary>
    internal static void ApplyLaunchParameters(string? param, HttpAppInfo info)
    {
        if (param == null || param.Length < 3) return;
        if (Json.Decode(param) is not IDictionary<string, object?> obj)
        {
            Log.Warning("AppMain: the launch parameters (" + param.Length.ToString(CultureInfo.InvariantCulture) + " chars) are not a JSON object");
            return;
        }
        Log.Info("AppMain: launch parameters of " + param.Length.ToString(CultureInfo.InvariantCulture) + " chars, " + obj.Count.ToString(CultureInfo.InvariantCulture) + " keys");
        int room = obj.TryGetValue("room_type", out var r) ? ToInt(r) : 0;
        if (obj.TryGetValue("userId", out var u)) JwHttpTrack.m_iUserID = ToInt(u);
        info.bIsBySubGame = true;
        if ((uint)(room - 30000) <= 9999u) info.iGameType = HttpAppInfo.GAME_BY3D;
    }

    /// <summary>A JSON number rounded to the nearest integer, or a numeric text parsed; 0 otherwise.</summary>
    private static int ToInt(object? v)
    {
        switch (v)
        {
            case double d when !double.IsNaN(d):
                return (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue);
            case long l:
                return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
            case int i:
                return i;
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double p) && !double.IsNaN(p):
                return (int)Math.Clamp(Math.Round(p), int.MinValue, int.MaxValue);
            default:
                return 0;
        }
    }

    private void ChooseEntry()
    {
        var info = Info;
        m_appMainEvent = info.iGameType == HttpAppInfo.GAME_BY3D ? new GameBy3d.AppMainEevent() : new GameOrv.AppMainEevent();
        m_appMainEvent.InitGame(info.bIsBySubGame);
    }

    protected override void Start() => base.Start();

    protected override void Update()
    {
        base.Update();
        if (!m_bOwner) return;
        if (m_bReStartGame)
        {
            m_bReStartGame = false;
            Log.Info("AppMain Update ReStartGame");
            ReStartGame();
            return;
        }
        switch (m_state)
        {
            case START_ST.ST_WAIT_OS_INIT:
                if (PlatformAPI.IsOsInitFinished()) StartGame();
                break;
            case START_ST.ST_START:
                if (m_bInitHttp)
                {
                    UsePackagedRoots();
                    JwHttpLogicLayer.GetInstance()?.Init();
                    JwHttpTrack.OnAppLaunch();
                }
                StartAgents();
                m_state = START_ST.ST_START_DWON;
                break;
            case START_ST.ST_START_DWON:
                m_state = START_ST.ST_WAIT_START_DWON;
                m_gameStartUp = UIStartUp.Create();
                if (m_gameStartUp == null)
                {
                    // Without its screens the start-up cannot go on or explain; end the run rather than hang.
                    Log.Error("AppMain: the start-up screens cannot be made; quitting");
                    PlatformAPI.ExitGame();
                    break;
                }
                m_gameStartUp.StartUp(m_bUseNetRes, OnStartUpOk);
                break;
            case START_ST.ST_WAIT_START_LUA:
                m_state = START_ST.ST_NORMAL;
                StartLua();
                break;
            case START_ST.ST_NORMAL:
                if (g_bDebugBindBugNoAwake)
                {
                    m_fCheckNoAwakeTime += Time.DeltaTime;
                    if (m_fCheckNoAwakeTime >= 1.0f)
                    {
                        UpdateDebugCheckNoAwake();
                        m_fCheckNoAwakeTime = 0;
                    }
                }
                break;
        }
    }

    private void OnStartUpOk()
    {
        m_appMainEvent?.OnUiStartUpOk(m_bUseNetRes);
        m_state = START_ST.ST_WAIT_START_LUA;
    }

    private void StartGame()
    {
        Log.Info("AppMain.StartGame");
        m_bUseNetRes = true;
        m_bInitHttp = true;
        PlatformAPI.SetCallBack(SceneObject.Name, "HandleSdkNativeEvent");
        LuaEnvHelper.m_bUseBundleLua = m_bUseNetRes;
        m_appMainEvent?.AddAssetDir(m_bUseNetRes);
        m_state = START_ST.ST_START;
    }

    /// <summary>The HTTP layer reads its packaged files from the engine's streaming root and the product folder in it.</summary>
    private static void UsePackagedRoots()
    {
        var layer = JwHttpLogicLayer.GetInstance();
        if (layer == null || layer.HasInit()) return;
        JwHttpLogicLayer.PackagedDataPath = Application.StreamingAssetsPath;
        JwHttpLogicLayer.PackagedProductPath = PlatformAPI.GetStreamAssetsPath();
        JwHttpLogicLayer.LoadTextAsset ??= static path => AssetUtilU5.LoadText(path, false)?.text;
    }

    private void StartAgents()
    {
        var info = Info;
        g_bDebugBindBugNoAwake = false;
        bool console = info.iOpenLogView == 1 || info.strResName == "test" || (m_appMainEvent?.IsDebugAgent(info.iAgentID) ?? false);
        if (console)
        {
            g_bDebugBindBugNoAwake = true;
            Log.Info("AppMain: debug console on");
        }
        Log.Info("AppMain: crash report agent");
        if (Application.Platform == RuntimePlatform.Android)
        {
            // The crash-report package is not part of this build; these are the values it would be given.
            Log.Info("AppMain: crash report agent for app " + BootSettings.CrashReportAppId + ", channel " + info.iAgentID.ToString(CultureInfo.InvariantCulture));
        }
        if (info.m_bUseTestAgentSdk) Log.Info("AppMain: UI automation agent requested; not part of this build");
    }

    private void StartLua()
    {
        if (g_bStartLua) return;
        StartUpPrefetch.StartRecording();
        try
        {
            m_appMainEvent?.StartUpLua(this, m_strEnterGameName);
        }
        catch (Exception ex)
        {
            Log.Error("AppMain: the main script failed to start: " + ex.Message);
        }
        StartRoutine(LogFirstGameFrame());
        if (m_gameStartUp != null)
        {
            Destroy(m_gameStartUp.SceneObject, 0.2f);
            m_gameStartUp = null;
        }
        g_bStartLua = true;
    }

    /// <summary>Logs when the first frame the main script built has been drawn.</summary>
    private static System.Collections.IEnumerator LogFirstGameFrame()
    {
        yield return new WaitForEndOfFrame();
        Log.Info("AppMain: first game frame drawn " + StartUpClock.Ms(StartUpClock.SinceProcessStartMs()) + " after the process started");
        _ = StartUpPrefetch.StopRecording();
    }

    /// <summary>The native layer's event texts. Logged by kind and length only: they may carry user data.</summary>
    public void HandleSdkNativeEvent(string strMsg)
    {
        strMsg ??= string.Empty;
        Log.Info("AppMain:HandleSdkCallBack strMsg = " + DescribeEvent(strMsg));
        if (strMsg == RestartRequest && g_bStartLua)
        {
            Log.Info("AppMain:HandleSdkCallBack by_enter_kelto_req");
            m_bReStartGame = true;
            return;
        }
        if (strMsg.Contains(WebViewClose, StringComparison.Ordinal) && strMsg.Split('|')[0] == WebViewClose)
        {
            Screen.Orientation = PlatformAPI.lastScreenOrientation;
            return;
        }
        SendCommeEvent(NativeEventId, strMsg);
    }

    /// <summary>An event text as its kind (the part before the first "|") and its length.</summary>
    internal static string DescribeEvent(string msg)
    {
        string head = msg.Split('|')[0];
        string kind = head is RestartRequest or WebViewClose ? head : "other";
        return "(" + kind + ", " + msg.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!m_bOwner) return;
        if (paused)
        {
            Log.Info("AppMain 进入后台");
            m_iEnterBackTime = CTools.GetTimeStamp();
            m_fEnterBackClock = BootSeams.MonotonicSeconds();
            return;
        }
        Log.Info("AppMain 进入前台");
        var layer = JwHttpLogicLayer.GetInstance();
        if (!g_bStartLua || m_iEnterBackTime <= 0 || double.IsNaN(m_fEnterBackClock) || layer == null || !layer.HasInit()) return;
        double away = BootSeams.MonotonicSeconds() - m_fEnterBackClock;
        if (away > layer.m_AppInfo.iEnterBackRestartTime) m_bReStartGame = true;
    }

    private void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        int level = type switch
        {
            LogType.Error or LogType.Exception => ULog._ERROR,
            LogType.Warning => ULog._WARNING,
            _ => ULog._DEBUG,
        };
        ULog.AddLogToCache(level, condition);
    }

    private void ReStartGame()
    {
        Log.Info("AppMain ReStartGame");
        g_bHasAppMain = false;
        g_bStartLua = false;
        m_bOwner = false;
        var music = MusicManage.g_musicManage;
        if (music != null)
        {
            music.Stop2DEffMusicAll();
            music.StopBackMusic();
        }
        GameSocket.CleanAll();
        JwHttpLogicLayer.CleanAll();
        Destroy(SceneObject);
        Scenes.Load(BootScenes.RestartSceneName);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_logHook != null) Application.LogMessageReceived -= m_logHook;
        m_logHook = null;
        if (m_bOwner) g_bHasAppMain = false;
    }
}
