using Common.Util;
using Engine;
using GameBase;
using GameMsg;
using QuendaCommon;

/// <summary>
/// Developer test of the game-socket hub. It shows one row of three buttons: "Connect" makes the
/// socket "game_main_sock" with a keep-alive message and connects it to the test server,
/// "Disconnect" closes it, "SendAutenMsg" sends a client authentication message with the test user.
/// Every message and status event the hub offers is logged and left for other listeners.
/// </summary>
public class SocketDispatchTest : Behaviour, IGameSocketListener, IGuiDrawer
{
    public const string SocketKey = "game_main_sock";
    public const string BtnConnect = "Connect";
    public const string BtnDisconnect = "Disconnect";
    public const string BtnSendAuthen = "SendAutenMsg";

    private const string LogColor = "00FA00";
    private const float KeepAliveSeconds = 120f;
    public const float ButtonWidth = 100f;
    public const float ButtonHeight = 50f;

    /// <summary>The test server and user (the token is a secret and is never logged).</summary>
    internal NetSettings Settings { get; set; } = NetSettings.FromEnvironment();

    protected override void Start()
    {
        GameSocket.Init();
        GameSocket.RegistListener(this);
    }

    protected override void OnDestroy() => GameSocket.RemoveListener(this);

    public void OnGUI()
    {
        GUILayout.BeginHorizontal();
        if (GUILayout.Button(BtnConnect, ButtonWidth, ButtonHeight))
        {
            Connect();
        }
        if (GUILayout.Button(BtnDisconnect, ButtonWidth, ButtonHeight))
        {
            Disconnect();
        }
        if (GUILayout.Button(BtnSendAuthen, ButtonWidth, ButtonHeight))
        {
            SendAutenMsg();
        }
        GUILayout.EndHorizontal();
    }

    public void Connect()
    {
        var keepAlive = XConvert.ToByte(new CommonKeepAliveMsg());
        GameSocket.CreateSock(SocketKey, 0, KeepAliveSeconds, keepAlive, GameMsgType.COMMON_KEEP_ALIVE_MSG);
        GameSocket.Connect(SocketKey, Settings.TestServerHost, Settings.TestServerPort, string.Empty, 0);
        GameSocket.SetDefaultSocketKey(SocketKey);
    }

    public void Disconnect() => GameSocket.CloseSocket(SocketKey);

    public void SendAutenMsg()
    {
        var msg = new ClientAuthenMsg
        {
            iUserID = Settings.TestUserId,
            szUserToken = Settings.TestUserToken,
        };
        GameSocket.SendMsg(msg, GameMsgType.CLIENT_AUTHEN_MSG);
    }

    public bool HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketKey)
    {
        ULog.Log(ULog._DEBUG, "=======HandleNetMsg== From:" + strSocketKey + " iMsgType:" + iMsgType + " iLen:" + iLen, LogColor);
        if (iMsgType == GameMsgType.CLIENT_AUTHEN_MSG)
        {
            try
            {
                int length = Math.Clamp(iLen, 0, pMsg.Length);
                XConvert.ToObject<ClientAuthenRes>(pMsg.AsSpan(0, length), 0, out _);
            }
            catch (InvalidDataException ex)
            {
                Log.Error("SocketDispatchTest: bad ClientAuthenRes from " + strSocketKey + ": " + ex.Message);
            }
        }
        return false;
    }

    public bool HandleNetStatus(int iMsgType, string strStatusType, string strInfo, string strSocketKey, int iErroCode)
    {
        ULog.Log(ULog._DEBUG, "=======HandleNetStatus== From:" + strSocketKey + " strErrType:" + strStatusType + " strError:" + strInfo, LogColor);
        return false;
    }

    public string? AcceptSocketKey() => null;

    public int GetSocketListenerPriority() => 0;
}
