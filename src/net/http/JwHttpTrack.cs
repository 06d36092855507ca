using System.Globalization;
using System.Text;
using Engine;
using QuendaCommon;

namespace GameBase.JwHttpMsg;

/// <summary>Integer preferences in which the tracking keeps its once-only marks.</summary>
public interface ITrackPrefs
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    void Save();
}

/// <summary>
/// Reports how far a new install has come (launch, resource check, download begun, download over) to
/// the lobby service, once per step, remembering in the preferences what was sent.
/// </summary>
public static class JwHttpTrack
{
    public enum OrvTrackType
    {
        ORV_APP_LAUNCH = 20010,
        ORV_CHECK_RES_END = 20020,
        ORV_BEGIN_DOWNLOAD_RES = 20030,
        ORV_DOWNLOAD_RES_OVER = 20040,
    }

    public enum BY3DTrackType
    {
        BY3D_APP_LAUNCH = 30010,
        BY3D_CHECK_RES_END = 30020,
        BY3D_BEGIN_DOWNLOAD_RES = 30030,
        BY3D_DOWNLOAD_RES_OVER = 30040,
    }

    public enum BY3DTrackValue
    {
        BY3D_TRACK_NEW_PLAYER = 1,
    }

    public const int MaxOrvLogLength = 128;

    /// <summary>User id of the adventure build's marks.</summary>
    public static int m_iUserID;

    /// <summary>Where the marks are kept; the mirrored preferences plug in here.</summary>
    public static ITrackPrefs Prefs { get; set; } = new MemoryTrackPrefs();

    public static void OnAppLaunch() => Step((int)OrvTrackType.ORV_APP_LAUNCH, (int)BY3DTrackType.BY3D_APP_LAUNCH,
                                             (int)BY3DTrackValue.BY3D_TRACK_NEW_PLAYER);

    public static void OnCheckResEnd() => Step((int)OrvTrackType.ORV_CHECK_RES_END, (int)BY3DTrackType.BY3D_CHECK_RES_END, 0);

    public static void OnBeginDownRes() => Step((int)OrvTrackType.ORV_BEGIN_DOWNLOAD_RES, (int)BY3DTrackType.BY3D_BEGIN_DOWNLOAD_RES, 0);

    public static void OnDownResEnd() => Step((int)OrvTrackType.ORV_DOWNLOAD_RES_OVER, (int)BY3DTrackType.BY3D_DOWNLOAD_RES_OVER, 0);

    private static void Step(int orvType, int by3dType, int by3dValue)
    {
        var layer = JwHttpLogicLayer.GetInstance();
        if (layer == null)
        {
            return;
        }
        if (layer.m_AppInfo.iGameType == HttpAppInfo.GAME_BY3D)
        {
            SendNewPlayerTrackMsgBy3d(by3dType, by3dValue, 0, null, 1);
        }
        else
        {
            SendNewPlayerTrackMsgOrv(0, orvType, "");
        }
    }

    /// <summary>Adventure build: sends a step higher than every step sent before for the user.</summary>
    public static void SendNewPlayerTrackMsgOrv(int iUserID, int iType, string? szLog)
    {
        var layer = JwHttpLogicLayer.GetInstance();
        if (layer == null)
        {
            return;
        }
        if (iUserID > 0)
        {
            m_iUserID = iUserID;
        }
        string key = "new_player_track_type_" + m_iUserID.ToString(CultureInfo.InvariantCulture);
        if (Prefs.GetInt(key, 0) >= iType)
        {
            return;
        }
        szLog ??= "";
        if (szLog.Length > MaxOrvLogLength)
        {
            Log.Error("SendNewPlayerTrackMsg error szLog.Length = " + szLog.Length);
            return;
        }
        Log.Info("SendNewPlayerTrackMsg iUserID=" + m_iUserID + " iType=" + iType);
        var info = layer.m_AppInfo;
        var msg = new NewPlayerTrackMsg
        {
            iMsgType = HttpMsgType.V3_NEW_PLAYER_TRACK_MSG,
            iSelfLen = XConvert.GetObjectSize<NewPlayerTrackMsg>(),
            iTailLen = 0,
            iType = iType,
            iUserID = m_iUserID,
            szOAID = JwHttpPlatform.OsName(),
            szMac = JwHttpPlatform.MacAddress(),
            szNetInfo = JwHttpPlatform.NetMode(),
            szPhoneInfo = JwHttpPlatform.OsTypeName(),
            iVersionNum = info.iVersionNum,
            iAgentID = info.iAgentID,
            iLogLen = MaxOrvLogLength,
            strLogInfo = szLog,
        };
        // The mark is kept only once the step has really gone out, so an early step is not lost.
        if (layer.SendMsgInner(info.szUrl, msg, null, HttpMsgType.V3_NEW_PLAYER_TRACK_MSG))
        {
            Prefs.SetInt(key, iType);
            Prefs.Save();
        }
    }

    /// <summary>3D fishing build: sends a step up to <paramref name="iSendLimit"/> times (every time when 0 or below).</summary>
    public static void SendNewPlayerTrackMsgBy3d(int iType, int iValue, int iUserID, string? strLog, int iSendLimit)
    {
        string? key = null;
        int sentBefore = 0;
        if (iSendLimit > 0)
        {
            key = iUserID != 0
                ? string.Format(CultureInfo.InvariantCulture, "app_track_type_{0}_{1}_{2}", iType, iValue, iUserID)
                : string.Format(CultureInfo.InvariantCulture, "app_track_type_{0}_{1}", iType, iValue);
            sentBefore = Prefs.GetInt(key, 0);
            if (sentBefore >= iSendLimit)
            {
                return;
            }
        }
        var layer = JwHttpLogicLayer.GetInstance();
        if (layer == null)
        {
            return;
        }
        var info = layer.m_AppInfo;
        var msg = new BY3DV3NewPlayerTrackMsg
        {
            iMsgType = HttpMsgType.BY3D_V3_NEW_PLAYER_TRACK_MSG,
            iType = iType,
            iValue = iValue,
            iUserID = iUserID,
            szMac = JwHttpPlatform.MacAddress(),
            szNetInfo = JwHttpPlatform.NetStatusName(),
            szPhoneInfo = JwHttpPlatform.DeviceName(),
            iAgentID = info.iAgentID,
            iVersionNum = info.iVersionNum,
        };
        bool sent;
        if (string.IsNullOrEmpty(strLog))
        {
            msg.iLogLen = 0;
            sent = layer.SendMsgInner(info.szUrl, msg, null, HttpMsgType.BY3D_V3_NEW_PLAYER_TRACK_MSG);
        }
        else
        {
            sent = layer.SendMsgInner(info.szUrl, null, PackWithLog(msg, strLog), HttpMsgType.BY3D_V3_NEW_PLAYER_TRACK_MSG);
        }
        if (sent && key != null)
        {
            // Counted after the send: the counter reaches the mirror file with the next save.
            Prefs.SetInt(key, iSendLimit + 1);
        }
    }

    /// <summary>The packed head with iLogLen set, then the log text zero-filled to at least 59 bytes, rounded up to 4.</summary>
    internal static byte[] PackWithLog(BY3DV3NewPlayerTrackMsg msg, string strLog)
    {
        byte[] text = Encoding.UTF8.GetBytes(strLog);
        int len = Math.Max(59, text.Length);
        msg.iLogLen = (len + 3) & ~3;
        byte[] head = XConvert.ToByte(msg)!;
        var bytes = new byte[head.Length + msg.iLogLen];
        head.CopyTo(bytes, 0);
        text.CopyTo(bytes, head.Length);
        return bytes;
    }
}

/// <summary>Track marks kept in memory for the process's life (until the preferences store is attached).</summary>
public sealed class MemoryTrackPrefs : ITrackPrefs
{
    private readonly Dictionary<string, int> m_values = new();

    public int GetInt(string key, int defaultValue) => m_values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => m_values[key] = value;

    public void Save()
    {
    }
}
