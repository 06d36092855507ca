/*
 * Stamps and reads an 8-byte header whose type field is only 16 bits wide.
 */
using QuendaCommon;

namespace GameBase;

/// <summary>Logic header of socket type 3: {uint16 type, uint16 version, uint32 socket index}, 8 bytes.</summary>
public class MailMsgPack : ILogicDataPack
{
    private readonly int MESSAGE_VERSION;

    public MailMsgPack()
    {
        MESSAGE_VERSION = 170;
    }

    public struct MsgHead
    {
        public ushort iMsgType;
        public ushort iVersion;
        public uint iSocketIndex;
    }

    public void Pack(byte[] pData, int iMsgType)
    {
        var head = XConvert.ToObject<MsgHead>(pData);
        // Only the low 16 bits fit: 65535 survives, 65537 becomes 1. UnPack therefore returns 0 to
        // 65535.
        head.iMsgType = unchecked((ushort)iMsgType);
        // 170 fits in 16 bits, so the cast loses nothing.
        head.iVersion = unchecked((ushort)MESSAGE_VERSION);
        LogicHeader.Write(head, pData);
    }

    public int UnPack(byte[] pData) => XConvert.ToObject<MsgHead>(pData).iMsgType;
}
