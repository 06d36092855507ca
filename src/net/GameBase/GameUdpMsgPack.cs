using QuendaCommon;

namespace GameBase;

/// <summary>Logic header of socket type 1: one byte, the message type.</summary>
public class GameUdpMsgPack : ILogicDataPack
{
    public struct MsgHeadUdp
    {
        public byte cMsgType;
    }

    public void Pack(byte[] pData, int iMsgType)
    {
        var head = XConvert.ToObject<MsgHeadUdp>(pData);
        head.cMsgType = unchecked((byte)iMsgType);
        LogicHeader.Write(head, pData);
    }

    public int UnPack(byte[] pData) => XConvert.ToObject<MsgHeadUdp>(pData).cMsgType;
}
