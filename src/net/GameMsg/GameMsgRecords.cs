/*
 * Plain data classes for game-server messages, each beginning with the common MsgHead, which is
 * created along with the message.
 */
namespace GameMsg;

/// <summary>The 24-byte header at the start of a game-server message body.</summary>
public class MsgHead
{
    public uint iMsgType;
    public uint iSocketIndex;
    public int iVersion;
    public int iFlagID;
    public byte cMsgFromType;
    public byte cFlag;
    /// <summary>
    /// The fields above and this one add up to 22 bytes; SMGameMsgPack.MsgHead has the same order
    /// plus a two-byte usEmpty before iFlag, giving 24.
    /// </summary>
    public uint iFlag;
}

public class CommonKeepAliveMsg
{
    public MsgHead msgHead = new();
}

public class ClientAuthenMsg
{
    public MsgHead msgHead = new();
    public int iUserID;
    [My(20)] public string szUserToken = string.Empty;
    [My(20)] public string szIP = string.Empty;
    public int iServerID;
    public int iClientVersionNum;
}

public class ClientAuthenRes
{
    public MsgHead msgHead = new();
    public int iResult;
    public int iLockServerID;
    public int iLockCenterServerID;
    public int iServerTime;
    [My(128)] public string szRoomCloseInfo = string.Empty;
}
