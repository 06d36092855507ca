namespace GameBase;

/// <summary>Receiver of game-socket messages and status events.</summary>
public interface IGameSocketListener
{
    /// <summary>A received message (header included); true when taken.</summary>
    bool HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketKey);

    /// <summary>A connection status event; true when taken.</summary>
    bool HandleNetStatus(int iMsgType, string strStatusType, string strInfo, string strSocketKey, int iErroCode);

    /// <summary>The socket key wanted; empty or null for every key.</summary>
    string? AcceptSocketKey();

    int GetSocketListenerPriority();
}
