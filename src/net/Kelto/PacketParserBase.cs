using Engine;

namespace Kelto;

/// <summary>
/// The framing both script-socket parsers share: [length: 2 bytes, big-endian][payload]. The stream's
/// length is the read target: 2 while a prefix is read, the payload length while a payload is read, so
/// no read crosses a packet boundary. A prefix of 0 is an empty packet of its own.
/// </summary>
public abstract class PacketParserBase : IPacketParser
{
    public const int PrefixLength = 2;
    public const int StreamCapacity = 65536;

    protected readonly MemoryStream memoryStream;
    protected int packetLength;
    private bool m_bReadingPayload;

    protected PacketParserBase()
    {
        memoryStream = new MemoryStream(StreamCapacity);
        memoryStream.SetLength(PrefixLength);
    }

    public MemoryStream GetStream() => memoryStream;

    public bool HasPartialPacket => m_bReadingPayload || memoryStream.Position > 0;

    public virtual byte[] Pack(byte[] data) => data;

    public IPacket? Unpack(int bytesRead)
    {
        memoryStream.Position += bytesRead;
        if (!m_bReadingPayload)
        {
            if (memoryStream.Position < PrefixLength)
            {
                return null;
            }
            byte[] head = memoryStream.GetBuffer();
            packetLength = (head[0] << 8) | head[1];
            memoryStream.Position = 0;
            if (packetLength == 0)
            {
                memoryStream.SetLength(PrefixLength);
                return MakePacket(head, 0);
            }
            memoryStream.SetLength(packetLength);
            m_bReadingPayload = true;
            return null;
        }
        if (memoryStream.Position < packetLength)
        {
            return null;
        }
        int length = packetLength;
        memoryStream.Position = 0;
        memoryStream.SetLength(PrefixLength);
        packetLength = 0;
        m_bReadingPayload = false;
        try
        {
            return MakePacket(memoryStream.GetBuffer(), length);
        }
        catch (Exception ex)
        {
            // One damaged packet is lost; the stream goes on with the next prefix.
            Log.Exception(ex);
            return null;
        }
    }

    /// <summary>Turns the payload (the first <paramref name="length"/> bytes of the reused buffer) into a packet that owns its data.</summary>
    protected abstract IPacket? MakePacket(byte[] buffer, int length);

    /// <summary>Bytes from a source other than the network (what a proxy's reply carried past its header), fed as if read.</summary>
    internal IEnumerable<IPacket> Feed(ReadOnlyMemory<byte> data)
    {
        var list = new List<IPacket>();
        while (data.Length > 0)
        {
            int want = (int)(memoryStream.Length - memoryStream.Position);
            int n = Math.Min(want, data.Length);
            data.Span[..n].CopyTo(memoryStream.GetBuffer().AsSpan((int)memoryStream.Position, n));
            data = data[n..];
            if (Unpack(n) is { } p)
            {
                list.Add(p);
            }
        }
        return list;
    }
}

/// <summary>Binary packets, optionally enciphered by <see cref="Crypto"/> (the 2-byte prefix stays plain).</summary>
public class SprotoPacketParser : PacketParserBase
{
    public ICrypto? Crypto { get; set; }

    public override byte[] Pack(byte[] data)
    {
        var crypto = Crypto;
        if (crypto == null || !crypto.EnableEncrypt || data == null || data.Length < PrefixLength)
        {
            return data!;
        }
        byte[] c = crypto.Encrypt(data, PrefixLength, data.Length - PrefixLength);
        if (c.Length > ushort.MaxValue)
        {
            throw new ArgumentException("enciphered packet of " + c.Length + " bytes does not fit a 2-byte length");
        }
        var frame = new byte[c.Length + PrefixLength];
        frame[0] = (byte)(c.Length >> 8);
        frame[1] = (byte)c.Length;
        Buffer.BlockCopy(c, 0, frame, PrefixLength, c.Length);
        return frame;
    }

    protected override IPacket? MakePacket(byte[] buffer, int length)
    {
        var crypto = Crypto;
        if (crypto != null && crypto.EnableDecrypt && length > 0)
        {
            return new SprotoPacket(crypto.Decrypt(buffer, 0, length));
        }
        return new SprotoPacket(buffer, 0, length);
    }
}

/// <summary>UTF-8 JSON text packets.</summary>
public class JsonPacketParser : PacketParserBase
{
    protected override IPacket? MakePacket(byte[] buffer, int length)
    {
        var p = new JsonPacket();
        p.SetBuffer(buffer, 0, length);
        return p;
    }
}
