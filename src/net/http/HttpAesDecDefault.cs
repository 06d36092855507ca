using System.Security.Cryptography;
using Engine;

namespace QuendaCommon;

/// <summary>
/// Signer of the lobby messages: writes the game id into bytes 2 and 3 of the message, then appends
/// the 32 upper-case hexadecimal digits of MD5(message + salt). Replies pass through unchanged.
/// </summary>
public class HttpAesDecDefault : IAesDec
{
    public int m_iGameId;
    public byte[] m_strMD5Key;

    /// <summary>The salt is a secret: kept for the signer's life, never shown.</summary>
    public override string ToString() => "HttpAesDecDefault(game id " + m_iGameId + ")";

    public static readonly char[] m_strTable = HttpDataPackDefault.strTable;

    /// <summary>Length of the hexadecimal signature appended to every message.</summary>
    public const int SignLength = 32;

    public HttpAesDecDefault(int iGameId) : this(iGameId, HttpSettings.Current.SignSalt)
    {
    }

    public HttpAesDecDefault(int iGameId, string strSalt)
    {
        ArgumentNullException.ThrowIfNull(strSalt);
        m_iGameId = iGameId;
        m_strMD5Key = SaltBytes(strSalt);
    }

    /// <summary>
    /// The signed message, or an empty array when it cannot be signed: a message under 4 bytes, or a
    /// game id that does not fit the 16 bits it is sent in (both logged).
    /// </summary>
    public byte[] Encrypt(byte[] data)
    {
        if (data == null || data.Length < 4)
        {
            Log.Error("HttpAesDecDefault.Encrypt message shorter than 4 bytes");
            return Array.Empty<byte>();
        }
        var result = new byte[data.Length + SignLength];
        data.CopyTo(result, 0);
        if (m_iGameId > 0)
        {
            if (m_iGameId > ushort.MaxValue)
            {
                Log.Error("GetHttpMD5Packet: game_id " + m_iGameId + " does not fit 16 bits, message refused");
                return Array.Empty<byte>();
            }
            if (data[2] == 0 && data[3] == 0)
            {
                result[2] = (byte)(m_iGameId & 0xFF);
                result[3] = (byte)(m_iGameId >> 8);
            }
            else
            {
                Log.Error("GetHttpMD5Packet:\u3000msg game_id error.");
            }
        }
        WriteSignature(result.AsSpan(0, data.Length), m_strMD5Key, result.AsSpan(data.Length));
        return result;
    }

    public byte[] Decrypt(byte[] data) => data;

    public bool IsEnc() => true;

    /// <summary>Writes the upper-case hex MD5 of <paramref name="message"/> + <paramref name="salt"/> as 32 ASCII bytes.</summary>
    public static void WriteSignature(ReadOnlySpan<byte> message, ReadOnlySpan<byte> salt, Span<byte> destination)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(message);
        md5.AppendData(salt);
        Span<byte> digest = stackalloc byte[16];
        md5.GetHashAndReset(digest);
        for (int i = 0; i < digest.Length; i++)
        {
            destination[2 * i] = (byte)m_strTable[digest[i] >> 4];
            destination[2 * i + 1] = (byte)m_strTable[digest[i] & 0x0F];
        }
    }

    /// <summary>Whether <paramref name="signed"/> ends with the right signature of what comes before it.</summary>
    public static bool CheckSignature(ReadOnlySpan<byte> signed, ReadOnlySpan<byte> salt)
    {
        if (signed.Length < SignLength + 4)
        {
            return false;
        }
        var message = signed[..^SignLength];
        Span<byte> expected = stackalloc byte[SignLength];
        WriteSignature(message, salt, expected);
        return CryptographicOperations.FixedTimeEquals(expected, signed[^SignLength..]);
    }

    /// <summary>Each character's code as one byte, as the salt is hashed.</summary>
    public static byte[] SaltBytes(string salt)
    {
        var bytes = new byte[salt.Length];
        for (int i = 0; i < salt.Length; i++)
        {
            bytes[i] = unchecked((byte)salt[i]);
        }
        return bytes;
    }
}
