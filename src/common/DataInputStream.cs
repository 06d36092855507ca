using System.Buffers.Binary;
using System.Text;

namespace Common.Util;

/// <summary>
/// Little-endian reader of fixed-width binary records over a byte array (not copied).
/// Reads past the end never fail: every missing byte of an integer reads as -1, so it and all
/// higher bits come out as ones (ReadByte gives 255); floats and texts see zero bytes there.
/// </summary>
public class DataInputStream
{
    private readonly byte[] m_data;
    private long m_pos;

    public DataInputStream(byte[] bs, int offset)
    {
        ArgumentNullException.ThrowIfNull(bs);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        m_data = bs;
        m_pos = offset;
    }

    /// <summary>Current position in bytes from the start of the array.</summary>
    public long Position => m_pos;

    public void ReSeek(int offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        m_pos = offset;
    }

    /// <summary>The next byte, or -1 past the end.</summary>
    private int Next()
    {
        long p = m_pos++;
        return p < m_data.Length ? m_data[p] : -1;
    }

    private long ReadBytes(int count)
    {
        long p = m_pos;
        if (p >= 0 && p + count <= m_data.Length)
        {
            m_pos = p + count;
            long v = 0;
            for (int i = count - 1; i >= 0; i--) v = (v << 8) | m_data[p + i];
            return v;
        }
        long r = 0;
        for (int i = 0; i < count; i++) r |= (long)Next() << (8 * i);
        return r;
    }

    public byte ReadByte()
    {
        long p = m_pos;
        m_pos = p + 1;
        return p < m_data.Length ? m_data[p] : (byte)0xFF;
    }

    public sbyte ReadSByte() => (sbyte)Next();

    public short ReadShort()
    {
        long p = m_pos;
        if (p + 2 <= m_data.Length)
        {
            m_pos = p + 2;
            return BinaryPrimitives.ReadInt16LittleEndian(new ReadOnlySpan<byte>(m_data, (int)p, 2));
        }
        return (short)ReadBytes(2);
    }

    public ushort ReadUShort() => unchecked((ushort)ReadShort());

    public int ReadInt()
    {
        long p = m_pos;
        if (p + 4 <= m_data.Length)
        {
            m_pos = p + 4;
            return BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(m_data, (int)p, 4));
        }
        return (int)ReadBytes(4);
    }

    public uint ReadUInt() => unchecked((uint)ReadInt());

    public long ReadLong()
    {
        long p = m_pos;
        if (p + 8 <= m_data.Length)
        {
            m_pos = p + 8;
            return BinaryPrimitives.ReadInt64LittleEndian(new ReadOnlySpan<byte>(m_data, (int)p, 8));
        }
        return ReadBytes(8);
    }

    public ulong ReadULong() => unchecked((ulong)ReadLong());

    /// <summary>Copies up to <paramref name="len"/> bytes into a fresh scratch array; bytes past the end stay zero.</summary>
    private byte[] ReadScratch(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        var bs = new byte[len];
        long p = m_pos;
        if (p < m_data.Length)
        {
            int n = (int)Math.Min(len, m_data.Length - p);
            Buffer.BlockCopy(m_data, (int)p, bs, 0, n);
        }
        m_pos = p + len;
        return bs;
    }

    public float ReadFloat()
    {
        long p = m_pos;
        if (p + 4 <= m_data.Length)
        {
            m_pos = p + 4;
            return BinaryPrimitives.ReadSingleLittleEndian(new ReadOnlySpan<byte>(m_data, (int)p, 4));
        }
        return BinaryPrimitives.ReadSingleLittleEndian(ReadScratch(4));
    }

    public double ReadDouble()
    {
        long p = m_pos;
        if (p + 8 <= m_data.Length)
        {
            m_pos = p + 8;
            return BinaryPrimitives.ReadDoubleLittleEndian(new ReadOnlySpan<byte>(m_data, (int)p, 8));
        }
        return BinaryPrimitives.ReadDoubleLittleEndian(ReadScratch(8));
    }

    /// <summary>Reads <paramref name="len"/> bytes as UTF-8 and returns the text before the first U+0000.</summary>
    public string ReadString(int len)
    {
        var bs = ReadScratch(len);
        return getStringWithoutZero(Encoding.UTF8.GetString(bs));
    }

    public void ReadEmpty(int len)
    {
        long p = m_pos + len;
        if (p < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(len), "DataInputStream.ReadEmpty would move before the start");
        }
        m_pos = p;
    }

    public static string getStringWithoutZero(string source)
    {
        int i = source.IndexOf('\0');
        return i < 0 ? source : source.Substring(0, i);
    }
}
