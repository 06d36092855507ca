using System.Security.Cryptography;
using System.Text;

namespace Kelto;

/// <summary>
/// AES-CBC with PKCS#7 padding; every call is one whole message chained from the IV.
/// The main thread enciphers and the receive thread deciphers, so each direction has its own
/// cipher object.
/// </summary>
public class AESCrypto : ICrypto
{
    private readonly Aes _encryptor;
    private readonly Aes _decryptor;
    private readonly byte[] _iv;

    public AESCrypto(string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        _iv = Encoding.UTF8.GetBytes(iv);
        if (keyBytes.Length is not (16 or 24 or 32))
        {
            throw new CryptographicException("AES key must be 16, 24 or 32 bytes, got " + keyBytes.Length);
        }
        if (_iv.Length != 16)
        {
            throw new CryptographicException("AES IV must be 16 bytes, got " + _iv.Length);
        }
        Key = key;
        IV = iv;
        _encryptor = Aes.Create();
        _encryptor.Key = keyBytes;
        _decryptor = Aes.Create();
        _decryptor.Key = keyBytes;
    }

    public string Key { get; }
    public string IV { get; }
    public bool EnableEncrypt { get; set; } = true;
    public bool EnableDecrypt { get; set; } = true;

    public byte[] Encrypt(byte[] inputBuffer, int inputOffset, int inputCount) =>
        _encryptor.EncryptCbc(inputBuffer.AsSpan(inputOffset, inputCount), _iv, PaddingMode.PKCS7);

    public byte[] Decrypt(byte[] inputBuffer, int inputOffset, int inputCount) =>
        _decryptor.DecryptCbc(inputBuffer.AsSpan(inputOffset, inputCount), _iv, PaddingMode.PKCS7);
}
