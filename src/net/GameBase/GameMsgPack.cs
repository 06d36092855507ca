/*
 * Stamps and reads the 12-byte header at the front of a message body, which must already have room
 * for it.
 */
using QuendaCommon;

namespace GameBase;

/// <summary>Logic header of socket type 0: {int32 type, uint32 socket index, int32 version}, 12 bytes.</summary>
public class GameMsgPack : ILogicDataPack
{
    private readonly int MESSAGE_VERSION;

    public GameMsgPack()
    {
        MESSAGE_VERSION = 0xABCDEF;
    }

    public struct MsgHead
    {
        public int iMsgType;
        public uint iSocketIndex;
        public int iVersion;
    }

    public void Pack(byte[] pData, int iMsgType)
    {
        // The old header is read first so that iSocketIndex survives; only type and version are
        // replaced.
        var head = XConvert.ToObject<MsgHead>(pData);
        head.iMsgType = iMsgType;
        head.iVersion = MESSAGE_VERSION;
        LogicHeader.Write(head, pData);
    }

    public int UnPack(byte[] pData) => XConvert.ToObject<MsgHead>(pData).iMsgType;
}
