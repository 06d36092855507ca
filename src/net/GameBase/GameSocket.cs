/*
 * Keeps game connections by key and passes each static call to the matching SocketDispatcher.
 * CreateSock must come before Connect, which logs an error for an unknown key; the other calls
 * then do nothing or return false. Init makes the component whose Update runs OnFrame, and from
 * there received items go through MessageWalk or StatusWalk to Walk, which asks the listeners.
 * s_socketVersion ties the parts together: CreateSock, CloseSocket and ResetAll raise it, Snapshot
 * rebuilds its array when it has moved, and OnFrame stops early when a listener has moved it.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using QuendaCommon;

namespace GameBase;

/// <summary>
/// The process-wide hub of game-server connections, one <see cref="SocketDispatcher"/> per socket
/// key. Once per frame (<see cref="OnFrame"/>) it hands every connection's received messages,
/// then its status events, to the listeners, newest registration first, until one takes it;
/// every 5 seconds of game time it sends the keep-alive messages that are due.
/// Main thread only.
/// </summary>
public class GameSocket : Behaviour
{
    /// <summary>
    /// Serves both as the time between passes and as the amount each pass adds to fCurTime, so the
    /// two stay in step.
    /// </summary>
    private const float KeepAlivePassSeconds = 5f;

    /// <summary>The hub's frame pump; null until <see cref="Init"/>.</summary>
    public static GameSocket? g_gameSocket;
    public static bool g_bHasInit;

    private static readonly List<IGameSocketListener> g_listListener = new();
    private static readonly Dictionary<string, SocketDispatcher> g_dicSocket = new();
    private static readonly Dictionary<string, KeepMsgInfo> g_dicKeepMsgInfo = new();
    private static string g_strDefSocketKey = string.Empty;

    /// <summary>
    /// Must be raised whenever g_dicSocket gains or loses an entry; otherwise Snapshot keeps
    /// returning the old set and OnFrame goes on with connections that were removed.
    /// </summary>
    private static int s_socketVersion;
    /// <summary>
    /// Starts at -1 while s_socketVersion starts at 0, so the first Snapshot call builds the array.
    /// </summary>
    private static int s_snapshotVersion = -1;
    private static KeyValuePair<string, SocketDispatcher>[] s_snapshot = Array.Empty<KeyValuePair<string, SocketDispatcher>>();
    /// <summary>
    /// Kept between passes to avoid a new list each time; KeepAlivePass clears it before use.
    /// </summary>
    private static readonly List<string> s_keepRemove = new();

    private float m_fSecondTimer;

    public class KeepMsgInfo
    {
        /// <summary>
        /// The wanted interval in seconds. It is compared with fCurTime, which grows in steps of 5,
        /// so it is in effect rounded up to a multiple of 5.
        /// </summary>
        public float fSendTime;
        public float fCurTime;
        public byte[]? byteMsg;
        public int iMsgType;

        public KeepMsgInfo(float fSendKeepTime, byte[]? byteKeepMsg, int iKeepMsgType)
        {
            fSendTime = fSendKeepTime;
            byteMsg = byteKeepMsg;
            iMsgType = iKeepMsgType;
        }
    }

    /// <summary>Makes the hub once.</summary>
    public static void Init()
    {
        if (g_gameSocket != null)
        {
            return;
        }
        var go = new SceneObject("[GameSocket]");
        DontDestroyOnLoad(go);
        g_gameSocket = go.AddComponent<GameSocket>();
        g_bHasInit = true;
    }

    public static void RegistListener(IGameSocketListener listener)
    {
        if (listener == null)
        {
            return;
        }
        // Removing first keeps a listener in the list once. Registering again moves it to the end,
        // which is where Walk starts, so it is then asked first.
        g_listListener.Remove(listener);
        g_listListener.Add(listener);
    }

    public static void RemoveListener(IGameSocketListener listener)
    {
        if (listener != null)
        {
            g_listListener.Remove(listener);
        }
    }

    public static void CreateSock(string strKey, int iSockType, float fSendKeepTime, byte[]? byteKeepMsg, int iKeepMsgType)
    {
        // A dictionary key cannot be null.
        strKey ??= string.Empty;
        if (byteKeepMsg != null)
        {
            // Stored before the duplicate check below, so a repeated call replaces the message and
            // restarts its count even though it makes no new connection. A null byteKeepMsg leaves
            // an earlier entry as it was.
            g_dicKeepMsgInfo[strKey] = new KeepMsgInfo(fSendKeepTime, byteKeepMsg, iKeepMsgType);
        }
        if (g_dicSocket.ContainsKey(strKey))
        {
            Log.Error("GameSocket:CreateSock error can not build more then one same socket:" + strKey);
            return;
        }
        // The header format is chosen once and stays with the connection. Any type other than 1, 2
        // or 3 gets GameMsgPack, not just 0.
        ILogicDataPack header = iSockType switch
        {
            1 => new GameUdpMsgPack(),
            2 => new SMGameMsgPack(),
            3 => new MailMsgPack(),
            _ => new GameMsgPack(),
        };
        g_dicSocket[strKey] = new SocketDispatcher(strKey, new AesDecNo(), new DataPackDefault(), header, new GameGetIpType());
        s_socketVersion++;
    }

    public static bool IsConnect(string strKey) => Find(strKey)?.IsConnect() ?? false;

    public static void Connect(string strKey, string strIP, uint iPort, string strIntranetIP, uint iIntranetPort)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GameSocket:Connect strKey={0}[{1},{2}] [{3},{4}]",
            strKey, strIP, iPort, strIntranetIP, iIntranetPort));
        var socket = Find(strKey);
        if (socket == null)
        {
            Log.Error("GameSocket:Connect failed not create the socket:" + strKey);
            return;
        }
        socket.ChangeConnect(strIP, iPort, strIntranetIP, iIntranetPort);
    }

    /// <summary>
    /// Closes the connection only if it is up and leaves its entry in g_dicSocket, so the key needs
    /// no new CreateSock.
    /// </summary>
    public static void DisConnect(string strKey)
    {
        var socket = Find(strKey);
        if (socket != null && socket.IsConnect())
        {
            socket.Close();
        }
    }

    /// <summary>
    /// Closes the connection and frees its key for a new CreateSock. The keep-alive entry is not
    /// touched here: KeepAlivePass drops it when it next falls due and finds no connection, or goes
    /// on using it if the key has been created again by then.
    /// </summary>
    public static void CloseSocket(string strKey)
    {
        var socket = Find(strKey);
        if (socket == null)
        {
            return;
        }
        // Close even a broken connection, so its socket is released.
        socket.Close();
        g_dicSocket.Remove(strKey);
        s_socketVersion++;
        if (g_strDefSocketKey == strKey)
        {
            g_strDefSocketKey = string.Empty;
        }
    }

    /// <summary>Closes every connection; they stay registered.</summary>
    public static void CleanAll()
    {
        // Loops over a copy, so a change to the dictionary during a Close cannot break the
        // enumeration.
        foreach (var socket in g_dicSocket.Values.ToArray())
        {
            socket.Close();
        }
    }

    public static void SetDefaultSocketKey(string strKey) => g_strDefSocketKey = strKey ?? string.Empty;

    public static void SendMsg(string strSocketKey, object obj, int iType) => Find(strSocketKey)?.SendMsg(obj, iType);

    public static void SendMsg(object obj, int iType) => SendMsg(g_strDefSocketKey, obj, iType);

    public static void SendMsgByte(string strSocketKey, byte[] byteMsg, int iType) => Find(strSocketKey)?.SendMsgByte(byteMsg, iType);

    public static void SendMsgByte(byte[] byteMsg, int iType) => SendMsgByte(g_strDefSocketKey, byteMsg, iType);

    public static void ResetProxy(string strSocketKey) => Find(strSocketKey)?.RestProxy();

    public static bool IsProxy(string strSocketKey) => Find(strSocketKey)?.IsProxy() ?? false;

    public static void SetProxy(string strSocketKey, List<string> lisProxyIp, List<uint> lisProxyPort, string aimIp, int aimPort) =>
        Find(strSocketKey)?.SetProxyServerInfo(lisProxyIp, lisProxyPort, aimIp, aimPort);

    public static void SetUseProxyFirst(string strSocketKey, bool bUseProxyFirst) => Find(strSocketKey)?.SetUseProxyFirst(bUseProxyFirst);

    /// <summary>The frame pump: call once per frame with the frame's game time (scaled delta).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnFrame(float deltaTime)
    {
        // With no connections the timer stands still too, so no keep-alive time is counted.
        if (g_dicSocket.Count == 0)
        {
            return;
        }
        m_fSecondTimer += deltaTime;
        if (m_fSecondTimer >= KeepAlivePassSeconds)
        {
            KeepAlivePass();
            // Set to zero rather than reduced by 5, so the surplus is dropped: a single frame of
            // 12 seconds counts as one pass, not two.
            m_fSecondTimer = 0f;
        }
        // Remembered before any listener runs, because a listener may create or close connections
        // from inside its handler.
        int version = s_socketVersion;
        foreach (var pair in Snapshot())
        {
            var socket = pair.Value;
            Decompression? msg;
            while ((msg = socket.GetMsg()) != null)
            {
                MessageWalk(msg, pair.Key);
                // The handler changed the set of connections, so the array being walked is out of
                // date and this connection may be gone. The frame ends here; the next one starts
                // over with a fresh snapshot, and items not yet fetched are left until then.
                if (version != s_socketVersion)
                {
                    return;
                }
            }
            SocketStatusInfo? status;
            while ((status = socket.GetSocketStatus()) != null)
            {
                StatusWalk(status, pair.Key);
                if (version != s_socketVersion)
                {
                    return;
                }
            }
        }
    }

    protected override void Update() => OnFrame(Time.DeltaTime);

    /// <summary>When the hub's object goes away: closes every connection and forgets the hub.</summary>
    protected override void OnDestroy()
    {
        // Only the current hub may clean up; the end of some other GameSocket component leaves the
        // connections alone.
        if (g_gameSocket == this)
        {
            CleanAll();
            g_gameSocket = null;
        }
    }

    internal static SocketDispatcher? GetDispatcher(string strKey) => Find(strKey);

    internal static KeepMsgInfo? GetKeepMsgInfo(string strKey) =>
        g_dicKeepMsgInfo.TryGetValue(strKey, out var info) ? info : null;

    /// <summary>Forgets every connection, listener and keep-alive entry (tests and restarts of the hub).</summary>
    internal static void ResetAll()
    {
        // Connections are closed before the dictionary is cleared, since afterwards nothing here
        // could reach them. If destroying the object below runs OnDestroy, its CleanAll finds an
        // empty dictionary.
        CleanAll();
        g_dicSocket.Clear();
        g_dicKeepMsgInfo.Clear();
        g_listListener.Clear();
        g_strDefSocketKey = string.Empty;
        if (g_gameSocket != null && g_gameSocket.IsAlive)
        {
            DestroyImmediate(g_gameSocket.SceneObject);
        }
        g_gameSocket = null;
        g_bHasInit = false;
        s_socketVersion++;
    }

    /// <summary>
    /// The single lookup behind the static calls. It returns null for a null or unknown key, and
    /// the callers turn that into no action or false.
    /// </summary>
    private static SocketDispatcher? Find(string? strKey) =>
        strKey != null && g_dicSocket.TryGetValue(strKey, out var socket) ? socket : null;

    /// <summary>
    /// Gives OnFrame an array that stays the same while listeners change g_dicSocket, and copies
    /// the dictionary only after such a change instead of once a frame.
    /// </summary>
    private static KeyValuePair<string, SocketDispatcher>[] Snapshot()
    {
        if (s_snapshotVersion != s_socketVersion)
        {
            s_snapshot = g_dicSocket.ToArray();
            s_snapshotVersion = s_socketVersion;
        }
        return s_snapshot;
    }

    /// <summary>
    /// Adds 5 seconds to each entry and sends those that have reached their interval. With
    /// fSendTime 12 the count goes 5, 10, 15, so the message leaves on the third pass and the count
    /// restarts at 0. An interval of 5 or less sends on each pass.
    /// </summary>
    private static void KeepAlivePass()
    {
        s_keepRemove.Clear();
        foreach (var pair in g_dicKeepMsgInfo)
        {
            var info = pair.Value;
            // CreateSock stores no null message, but the field is public and may be cleared later;
            // such an entry is dropped.
            if (info.byteMsg == null)
            {
                s_keepRemove.Add(pair.Key);
                continue;
            }
            info.fCurTime += KeepAlivePassSeconds;
            if (info.fSendTime > info.fCurTime)
            {
                continue;
            }
            // Reset before sending, so a send that throws is tried again after a full interval,
            // not on the next pass.
            info.fCurTime = 0f;
            if (g_dicSocket.TryGetValue(pair.Key, out var socket))
            {
                // A failure on one connection is logged and does not keep the others from getting
                // their keep-alive.
                try
                {
                    socket.SendMsgByte(info.byteMsg, info.iMsgType);
                }
                catch (Exception ex)
                {
                    Log.Error("GameSocket keep-alive on " + pair.Key + " failed: " + ex.Message);
                }
            }
            else
            {
                s_keepRemove.Add(pair.Key);
            }
        }
        // Keys are collected above and removed here, so the dictionary does not lose entries while
        // it is being enumerated.
        foreach (var key in s_keepRemove)
        {
            g_dicKeepMsgInfo.Remove(key);
        }
    }

    private static void MessageWalk(Decompression msg, string key) => Walk(new MsgOffer(msg), key);

    /// <summary>
    /// Flattens the status content into plain arguments. A SocketDetailInfo supplies type, text and
    /// error code; a string supplies only the text, with type and code 0; other content, null
    /// included, leaves all three at their defaults.
    /// </summary>
    private static void StatusWalk(SocketStatusInfo status, string key)
    {
        int type = 0;
        int code = 0;
        string info = string.Empty;
        switch (status.m_content)
        {
            case SocketDetailInfo detail:
                type = detail.reqType;
                info = detail.errorContent;
                code = detail.iErroCode;
                break;
            case string text:
                info = text;
                break;
        }
        Walk(new StatusOffer(type, status.m_strMsgType, info, code), key);
    }

    /// <summary>
    /// Offers one item to the listeners, newest registration first, until one takes it. The list may
    /// change meanwhile: its length is checked at every step, and listeners added now are not asked.
    /// A listener that throws is logged and the walk goes on with the next one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Walk<TOffer>(TOffer offer, string key) where TOffer : struct, IOffer
    {
        var listeners = g_listListener;
        int i = listeners.Count - 1;
        while (i >= 0)
        {
            // One protected region around the whole walk keeps the per-listener path lean.
            try
            {
                for (; i >= 0; i--)
                {
                    // A handler may have shortened the list. With i at 4 and only 3 listeners
                    // left, steps 4 and 3 are skipped and the walk goes on at 2.
                    if (i >= listeners.Count)
                    {
                        continue;
                    }
                    var listener = listeners[i];
                    if (Accepts(listener.AcceptSocketKey(), key) && offer.OfferTo(listener, key))
                    {
                        return;
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                // The exception left the inner loop before its own step down, so it is made here;
                // without it the same listener would be asked again without end. If the listener
                // at 2 throws, the walk resumes at 1.
                i--;
            }
        }
    }

    /// <summary>
    /// Lets one Walk serve messages and status events alike. The implementations are structs passed
    /// through a generic parameter, so an offer needs no boxing and no delegate.
    /// </summary>
    private interface IOffer
    {
        bool OfferTo(IGameSocketListener listener, string key);
    }

    private readonly struct MsgOffer : IOffer
    {
        private readonly Decompression _msg;

        public MsgOffer(Decompression msg) => _msg = msg;

        public bool OfferTo(IGameSocketListener listener, string key) => listener.HandleNetMsg(_msg.iMsgType, _msg.pMsg, _msg.iLen, key);
    }

    private readonly struct StatusOffer : IOffer
    {
        private readonly int _type;
        private readonly string _status;
        private readonly string _info;
        private readonly int _code;

        public StatusOffer(int type, string status, string info, int code)
        {
            _type = type;
            _status = status;
            _info = info;
            _code = code;
        }

        public bool OfferTo(IGameSocketListener listener, string key) => listener.HandleNetStatus(_type, _status, _info, key, _code);
    }

    private static bool Accepts(string? wanted, string key) => string.IsNullOrEmpty(wanted) || wanted == key;
}
