using QuendaCommon;

namespace GameBase;

internal static class LogicHeader
{
    /// <summary>Writes a header record over the first bytes of a message body.</summary>
    public static void Write<T>(T head, byte[] pData) where T : struct
    {
        if (XConvert.ToByte(head, pData) < 0)
        {
            throw new InvalidDataException(typeof(T).Name + " could not be written into a body of " + pData.Length + " bytes");
        }
    }
}
