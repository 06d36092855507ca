namespace GameBase.JwHttpMsg;

/// <summary>Message type numbers of the lobby protocol.</summary>
public class HttpMsgType
{
    public const int CHECK_VERSION_MSG = 2;
    public const int AGENT_USER_LOGIN_MSG = 3;
    public const int AGENT_TOKEN_LOGIN_MSG = 18;
    public const int V3_NEW_PLAYER_TRACK_MSG = 6706;
    public const int BY3D_V3_NEW_PLAYER_TRACK_MSG = 12292;
}
