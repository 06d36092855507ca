using Engine;

namespace QuendaCommon;

/// <summary>Upper-case hexadecimal text of the message bytes; reads either letter case back.</summary>
public class HttpDataPackDefault : IHttpDataPack
{
    public static readonly char[] strTable =
    {
        '0', '1', '2', '3', '4', '5', '6', '7', '8', '9', 'A', 'B', 'C', 'D', 'E', 'F',
    };

    public string Pack(byte[] bytes)
    {
        if (bytes == null)
        {
            Log.Error("index:0");
            throw new ArgumentNullException(nameof(bytes));
        }
        return string.Create(bytes.Length * 2, bytes, static (chars, src) =>
        {
            for (int i = 0; i < src.Length; i++)
            {
                chars[2 * i] = strTable[src[i] >> 4];
                chars[2 * i + 1] = strTable[src[i] & 0x0F];
            }
        });
    }

    /// <summary>
    /// Two characters per byte, high half first. An odd last character is ignored; a character that
    /// is not a hexadecimal digit keeps the value that half had in the pair before (0 in the first).
    /// </summary>
    public byte[] unPack(string data)
    {
        if (data == null || data.Length < 2)
        {
            return Array.Empty<byte>();
        }
        var result = new byte[data.Length / 2];
        int high = 0;
        int low = 0;
        for (int i = 0; i < result.Length; i++)
        {
            high = Digit(data[2 * i], high);
            low = Digit(data[2 * i + 1], low);
            result[i] = (byte)(high * 16 + low);
        }
        return result;
    }

    private static int Digit(char c, int previous) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => previous,
    };
}
