namespace Kelto;

/// <summary>
/// Byte-wise XOR with the key text. The key position follows the byte's index in the whole
/// input array, not its place in the range. Enciphering and deciphering are the same.
/// An empty key is refused when the cipher is made.
/// </summary>
public class XorCrypto : ICrypto
{
    public readonly string key;

    public XorCrypto(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("XorCrypto needs a key of at least one character", nameof(key));
        }
        this.key = key;
    }

    public bool EnableEncrypt { get; set; } = true;
    public bool EnableDecrypt { get; set; } = true;

    public byte[] Encrypt(byte[] inputBuffer, int inputOffset, int inputCount) => Transform(inputBuffer, inputOffset, inputCount);

    public byte[] Decrypt(byte[] inputBuffer, int inputOffset, int inputCount) => Transform(inputBuffer, inputOffset, inputCount);

    private byte[] Transform(byte[] input, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, input.Length - offset);
        var output = new byte[count];
        string k = key;
        for (int i = 0; i < count; i++)
        {
            int index = offset + i;
            output[i] = (byte)(input[index] ^ (byte)k[index % k.Length]);
        }
        return output;
    }
}
