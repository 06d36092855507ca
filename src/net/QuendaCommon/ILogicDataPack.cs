namespace QuendaCommon;

/// <summary>Codec of the logic header at the start of every message body.</summary>
public interface ILogicDataPack
{
    /// <summary>Writes the header for <paramref name="iMsgType"/> over the start of <paramref name="pData"/>, in place.</summary>
    void Pack(byte[] pData, int iMsgType);

    /// <summary>The message type read from the header.</summary>
    int UnPack(byte[] pData);
}
