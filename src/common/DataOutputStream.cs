/*
 * Appends numbers, raw bytes and fixed-length texts to one in-memory stream, so the order of the
 * calls is the layout of the record. The unsigned writers reinterpret their bits as the signed
 * type of the same width and hand over to that writer. No type tags or lengths are stored, so a
 * reader such as DataInputStream must take the fields in the same order and widths.
 */
using System.Buffers.Binary;
using System.Text;

namespace Common.Util;

/// <summary>
/// Little-endian writer of fixed-width binary records into a growing buffer.
/// Texts take exactly the given number of bytes: UTF-8, cut (even inside a character) or zero-padded.
/// </summary>
public class DataOutputStream
{
    private readonly MemoryStream m_ms = new();

    public DataOutputStream()
    {
    }

    /// <summary>Bytes written so far.</summary>
    public long Length => m_ms.Length;

    public void WriteByte(byte b) => m_ms.WriteByte(b);

    public void WriteSByte(sbyte sb) => m_ms.WriteByte(unchecked((byte)sb));

    public void WriteShort(short s)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, s);
        m_ms.Write(b);
    }

    public void WriteUShort(ushort us) => WriteShort(unchecked((short)us));

    public void WriteInt(int i)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, i);
        m_ms.Write(b);
    }

    public void WriteUInt(uint ui) => WriteInt(unchecked((int)ui));

    public void WriteLong(long l)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, l);
        m_ms.Write(b);
    }

    public void WriteULong(ulong ul) => WriteLong(unchecked((long)ul));

    public void WriteFloat(float f)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, f);
        m_ms.Write(b);
    }

    public void WriteDouble(double d)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, d);
        m_ms.Write(b);
    }

    public void WriteBytes(byte[] bs)
    {
        ArgumentNullException.ThrowIfNull(bs);
        m_ms.Write(bs, 0, bs.Length);
    }

    public void WriteString(string sz, int len)
    {
        ArgumentNullException.ThrowIfNull(sz);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        var bytes = Encoding.UTF8.GetBytes(sz);
        // Never above len, so the padding count below cannot be negative: "abc" with len 5 writes
        // 3 bytes and 2 zeros, with len 2 only "ab".
        int n = Math.Min(len, bytes.Length);
        m_ms.Write(bytes, 0, n);
        WriteEmpty(len - n);
    }

    public void WriteEmpty(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        // A fixed 64-byte block keeps stack use constant whatever len is; a len of 150 goes out as
        // 64, 64 and 22 bytes.
        Span<byte> zeros = stackalloc byte[64];
        zeros.Clear();
        while (len > 0)
        {
            int n = Math.Min(len, zeros.Length);
            m_ms.Write(zeros[..n]);
            len -= n;
        }
    }

    /// <summary>
    /// Returns a fresh copy, so later writes do not change an array already handed out.
    /// </summary>
    public byte[] ToByteArray() => m_ms.ToArray();
}
