namespace QuendaCommon;

/// <summary>Payload cipher of a connection.</summary>
public interface IAesDec
{
    byte[] Encrypt(byte[] data);
    byte[] Decrypt(byte[] data);

    /// <summary>Whether <see cref="Encrypt"/> really enciphers.</summary>
    bool IsEnc();
}
