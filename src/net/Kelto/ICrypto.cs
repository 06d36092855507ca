namespace Kelto;

/// <summary>Packet cipher of the Lua sockets. Results are new arrays that never share the input's storage.</summary>
public interface ICrypto
{
    byte[] Encrypt(byte[] inputBuffer, int inputOffset, int inputCount);
    byte[] Decrypt(byte[] inputBuffer, int inputOffset, int inputCount);
    bool EnableEncrypt { get; set; }
    bool EnableDecrypt { get; set; }
}
