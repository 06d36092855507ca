namespace QuendaCommon;

/// <summary>Stream framer: writes one frame per message and cuts the received stream back into frames.</summary>
public interface IDataPack
{
    byte[] Pack(byte[] data, bool bEncrypt);

    /// <summary>Takes the next piece of the stream; returns the frames waiting, 0, or -1 on a framing error.</summary>
    int PushData(byte[] data, int iLen);

    /// <summary>Removes and returns the oldest complete payload, or null.</summary>
    byte[]? GetData();

    /// <summary>A frame has begun and is not complete yet (the read time-out runs while it is).</summary>
    bool HasPartialFrame => false;
}
