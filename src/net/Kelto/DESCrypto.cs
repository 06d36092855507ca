/*
 * Implements the packet cipher on two DES objects that share one key, set up in the constructor.
 * SprotoPacketParser calls it for payloads only, leaving the length prefix plain.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kelto;

/// <summary>DES-ECB with PKCS#7 padding; separate cipher objects for the two directions.</summary>
public class DESCrypto : ICrypto
{
    private readonly DES _encryptor;
    private readonly DES _decryptor;

    public DESCrypto(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        // Counts UTF-8 bytes, not characters: seven characters pass if one of them takes two
        // bytes.
        if (keyBytes.Length != 8)
        {
            throw new CryptographicException("DES key must be 8 bytes, got " + keyBytes.Length);
        }
        _encryptor = DES.Create();
        _encryptor.Key = keyBytes;
        _decryptor = DES.Create();
        _decryptor.Key = keyBytes;
    }

    /// <summary>
    /// Neither flag is checked here; SprotoPacketParser reads them before calling Encrypt or
    /// Decrypt.
    /// </summary>
    public bool EnableEncrypt { get; set; } = true;
    public bool EnableDecrypt { get; set; } = true;

    /// <summary>
    /// Padding always adds 1 to 8 bytes: 5 bytes become 8, and 8 become 16.
    /// </summary>
    public byte[] Encrypt(byte[] inputBuffer, int inputOffset, int inputCount) =>
        _encryptor.EncryptEcb(inputBuffer.AsSpan(inputOffset, inputCount), PaddingMode.PKCS7);

    public byte[] Decrypt(byte[] inputBuffer, int inputOffset, int inputCount) =>
        _decryptor.DecryptEcb(inputBuffer.AsSpan(inputOffset, inputCount), PaddingMode.PKCS7);
}
