namespace QuendaCommon;

/// <summary>Pass-through payload cipher of the game sockets.</summary>
public class AesDecNo : IAesDec
{
    public byte[] Encrypt(byte[] data) => data;

    public byte[] Decrypt(byte[] data) => data;

    public bool IsEnc() => false;
}
