/*
 * Times XConvert packing and unpacking a 12-byte header and a 76-byte record, against hand-written
 * code with fixed offsets. Setup fills one of each and packs them with XConvert, and both kinds of
 * read benchmark decode those bytes, so the hand offsets have to agree with XConvert's layout. One
 * group allocates its result on each call; the other writes into the shared buffer or reads into
 * records kept in fields. WriteText and ReadText handle the fixed-size text fields for the hand
 * versions.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using GameBase;
using GameMsg;
using QuendaCommon;

namespace Bench.Net;

/// <summary>Record packing and unpacking against hand-written BinaryPrimitives code.</summary>
[MemoryDiagnoser]
public class XConvertBench
{
    private GameMsgPack.MsgHead _head;
    private ClientAuthenMsg _auth = null!;
    private byte[] _headBytes = null!;
    private byte[] _authBytes = null!;
    /// <summary>
    /// Shared by the WriteInto benchmarks and big enough for the 76-byte record. It keeps its
    /// contents between calls.
    /// </summary>
    private readonly byte[] _buffer = new byte[128];
    private GameMsgPack.MsgHead _headInto;
    /// <summary>
    /// Passed by reference, so whatever record one call leaves here is handed to the next.
    /// </summary>
    private ClientAuthenMsg? _authInto;

    [GlobalSetup]
    public void Setup()
    {
        _head = new GameMsgPack.MsgHead { iMsgType = 2561, iSocketIndex = 7, iVersion = 0xABCDEF };
        _auth = new ClientAuthenMsg
        {
            msgHead = new MsgHead { iMsgType = 2561, iVersion = 0xABCDEF },
            iUserID = 10001,
            szUserToken = "QH7RM2KPV8LC3XJA",
            szIP = "127.0.0.1",
            iServerID = 3,
            iClientVersionNum = 100,
        };
        _headBytes = XConvert.ToByte(_head)!;
        _authBytes = XConvert.ToByte(_auth)!;
    }

    [Benchmark]
    public byte[]? Header12_Write_XConvert() => XConvert.ToByte(_head);

    /// <summary>
    /// Three little-endian 32-bit fields at offsets 0, 4 and 8. The type 2561 is 0x0A01, so it is
    /// stored as 01 0A 00 00. This is the baseline for the whole class, the 76-byte benchmarks
    /// included.
    /// </summary>
    [Benchmark(Baseline = true)]
    public byte[] Header12_Write_Hand()
    {
        var b = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(b, _head.iMsgType);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), _head.iSocketIndex);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), _head.iVersion);
        return b;
    }

    [Benchmark]
    public GameMsgPack.MsgHead Header12_Read_XConvert() => XConvert.ToObject<GameMsgPack.MsgHead>(_headBytes);

    [Benchmark]
    public GameMsgPack.MsgHead Header12_Read_Hand() => new()
    {
        iMsgType = BinaryPrimitives.ReadInt32LittleEndian(_headBytes),
        iSocketIndex = BinaryPrimitives.ReadUInt32LittleEndian(_headBytes.AsSpan(4)),
        iVersion = BinaryPrimitives.ReadInt32LittleEndian(_headBytes.AsSpan(8)),
    };

    [Benchmark]
    public byte[]? Record76_Write_XConvert() => XConvert.ToByte(_auth);

    /// <summary>
    /// The message head fills bytes 0 to 23, followed by the user ID at 24, two 20-byte texts at 28
    /// and 48, the server ID at 68 and the client version at 72, which ends at 76.
    /// </summary>
    [Benchmark]
    public byte[] Record76_Write_Hand()
    {
        var b = new byte[76];
        var h = _auth.msgHead;
        BinaryPrimitives.WriteUInt32LittleEndian(b, h.iMsgType);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), h.iSocketIndex);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), h.iVersion);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), h.iFlagID);
        b[16] = h.cMsgFromType;
        b[17] = h.cFlag;
        // The two single bytes end at 17 and this field starts at 20, on a four-byte boundary.
        // Bytes 18 and 19 are padding, left zero by the new array.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), h.iFlag);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), _auth.iUserID);
        WriteText(_auth.szUserToken, b.AsSpan(28, 20));
        WriteText(_auth.szIP, b.AsSpan(48, 20));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(68), _auth.iServerID);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(72), _auth.iClientVersionNum);
        return b;
    }

    [Benchmark]
    public ClientAuthenMsg Record76_Read_XConvert() => XConvert.ToObject<ClientAuthenMsg>(_authBytes);

    [Benchmark]
    public ClientAuthenMsg Record76_Read_Hand()
    {
        // Open-ended slices are enough for the numbers, as each read takes just the first four
        // bytes; the texts need slices of exactly 20 bytes to stop at the field's end.
        var b = _authBytes.AsSpan();
        return new ClientAuthenMsg
        {
            msgHead = new MsgHead
            {
                iMsgType = BinaryPrimitives.ReadUInt32LittleEndian(b),
                iSocketIndex = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]),
                iVersion = BinaryPrimitives.ReadInt32LittleEndian(b[8..]),
                iFlagID = BinaryPrimitives.ReadInt32LittleEndian(b[12..]),
                cMsgFromType = b[16],
                cFlag = b[17],
                iFlag = BinaryPrimitives.ReadUInt32LittleEndian(b[20..]),
            },
            iUserID = BinaryPrimitives.ReadInt32LittleEndian(b[24..]),
            szUserToken = ReadText(b.Slice(28, 20)),
            szIP = ReadText(b.Slice(48, 20)),
            iServerID = BinaryPrimitives.ReadInt32LittleEndian(b[68..]),
            iClientVersionNum = BinaryPrimitives.ReadInt32LittleEndian(b[72..]),
        };
    }

    // ---- into a caller's buffer or an existing record (no allocation expected) ----

    [Benchmark]
    public int Header12_WriteInto_XConvert() => XConvert.ToByte(_head, _buffer);

    /// <summary>
    /// Needs no clearing, unlike the 76-byte version, because the three fields overwrite all 12
    /// bytes.
    /// </summary>
    [Benchmark]
    public int Header12_WriteInto_Hand()
    {
        var b = _buffer.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(b, _head.iMsgType);
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], _head.iSocketIndex);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], _head.iVersion);
        return 12;
    }

    [Benchmark]
    public int Header12_ReadInto_XConvert() => XConvert.ToObject(_headBytes, ref _headInto);

    [Benchmark]
    public int Record76_WriteInto_XConvert() => XConvert.ToByte(_auth, _buffer);

    [Benchmark]
    public int Record76_WriteInto_Hand()
    {
        var b = _buffer.AsSpan(0, 76);
        // The buffer is reused, so padding and unused text bytes would otherwise keep old data.
        // After a longer text, a shorter one would be followed by the old tail rather than zeros.
        b.Clear();
        var h = _auth.msgHead;
        BinaryPrimitives.WriteUInt32LittleEndian(b, h.iMsgType);
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], h.iSocketIndex);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], h.iVersion);
        BinaryPrimitives.WriteInt32LittleEndian(b[12..], h.iFlagID);
        b[16] = h.cMsgFromType;
        b[17] = h.cFlag;
        BinaryPrimitives.WriteUInt32LittleEndian(b[20..], h.iFlag);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], _auth.iUserID);
        WriteText(_auth.szUserToken, b.Slice(28, 20));
        WriteText(_auth.szIP, b.Slice(48, 20));
        BinaryPrimitives.WriteInt32LittleEndian(b[68..], _auth.iServerID);
        BinaryPrimitives.WriteInt32LittleEndian(b[72..], _auth.iClientVersionNum);
        return 76;
    }

    [Benchmark]
    public int Record76_ReadInto_XConvert() => XConvert.ToObject(_authBytes, ref _authInto);

    /// <summary>
    /// Text that fits is encoded straight into the field, and the bytes after it are left alone, so
    /// the caller must pass zeroed memory. Longer text would make GetBytes throw on the short span,
    /// so it is encoded to a temporary array and the first dst.Length bytes are copied. A text of
    /// exactly the field's length leaves no terminating zero.
    /// </summary>
    private static void WriteText(string s, Span<byte> dst)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n <= dst.Length)
        {
            Encoding.UTF8.GetBytes(s, dst);
        }
        else
        {
            Encoding.UTF8.GetBytes(s).AsSpan(0, dst.Length).CopyTo(dst);
        }
    }

    private static string ReadText(ReadOnlySpan<byte> src)
    {
        int end = src.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? src : src[..end]);
    }
}
