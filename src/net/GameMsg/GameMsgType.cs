namespace GameMsg;

/// <summary>Message types of the game-server test messages.</summary>
public static class GameMsgType
{
    public const int MESSAGE_VERSION = 11259375;
    public const int CLIENT_AUTHEN_MSG = 2561;
    public const int COMMON_KEEP_ALIVE_MSG = 3841;
}
