/*
 * Stamps and reads the 24-byte header; Pack rewrites just type and version and keeps the other
 * fields as the body held them.
 */
using QuendaCommon;

namespace GameBase;

/// <summary>Logic header of socket type 2, 24 bytes.</summary>
public class SMGameMsgPack : ILogicDataPack
{
    private readonly int MESSAGE_VERSION;

    public SMGameMsgPack()
    {
        MESSAGE_VERSION = 0xABCDEF;
    }

    public struct MsgHead
    {
        public uint iMsgType;
        public uint iSocketIndex;
        public int iVersion;
        public int iFlagID;
        public byte cMsgFromType;
        public byte cFlag;
        /// <summary>
        /// Fills bytes 18 and 19, so iFlag starts at 20 and the total is 24.
        /// </summary>
        public short usEmpty;
        public uint iFlag;
    }

    public void Pack(byte[] pData, int iMsgType)
    {
        var head = XConvert.ToObject<MsgHead>(pData);
        head.iMsgType = unchecked((uint)iMsgType);
        head.iVersion = MESSAGE_VERSION;
        LogicHeader.Write(head, pData);
    }

    /// <summary>
    /// The casts here and in Pack cancel out, so a negative type comes back unchanged.
    /// </summary>
    public int UnPack(byte[] pData) => unchecked((int)XConvert.ToObject<MsgHead>(pData).iMsgType);
}
