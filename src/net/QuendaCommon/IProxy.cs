namespace QuendaCommon;

/// <summary>Proxy handshake of a game-socket connection.</summary>
public interface IProxy
{
    void SetConnectInfo(string ip, int iPort);
    byte[] SendConnectInfo();

    /// <summary>2 when already done, 1 when this reply opens the tunnel, 0 on a refusal.</summary>
    int JudgeConnectInfoSuccess(byte[] data);

    /// <summary>2 when the handshake is done, else 0.</summary>
    int GetConnectStatus();
}
