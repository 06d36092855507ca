/*
 * Wraps payloads in length-prefixed frames and rebuilds them from stream pieces cut at arbitrary
 * points. PushData first finishes a frame left in buffer, then slices whole frames straight out of
 * the piece, and last stores the unfinished tail for the next call. Completed payloads wait in
 * list until GetData takes them, oldest first. Pieces must arrive in stream order, since buffer
 * and length carry over between calls.
 */
using System.Buffers.Binary;
using Engine;

namespace QuendaCommon;

/// <summary>
/// The game-socket frame: 0x03, 1 for a plain payload (0 when enciphered), the frame's total
/// length as a signed big-endian 16-bit number (header included), then the payload.
/// Reassembles frames from pieces of the stream. A framing error (wrong marker, impossible
/// length) returns -1 and drops the partial frame; payloads completed before it stay waiting.
/// </summary>
public class DataPackDefault : IDataPack
{
    public const byte FrameMarker = 0x03;
    public const int HeaderSize = 4;
    /// <summary>
    /// The total length travels as a signed 16-bit number, so a frame ends at 32767 bytes and its
    /// payload at 32767 - 4 = 32763.
    /// </summary>
    public const int MaxPayload = short.MaxValue - HeaderSize;
    private const int BufferSize = 40960;

    private readonly byte[] buffer = new byte[BufferSize];
    private readonly Queue<byte[]> list = new();
    /// <summary>
    /// Bytes of the unfinished frame held at the start of buffer, 0 at a frame boundary. Between
    /// calls it stays below that frame's total, at most 32767, so buffer cannot overflow.
    /// </summary>
    private int length;

    public byte[] Pack(byte[] data, bool bEncrypt)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxPayload)
        {
            throw new ArgumentException("frame payload of " + data.Length + " bytes exceeds " + MaxPayload, nameof(data));
        }
        var frame = new byte[data.Length + HeaderSize];
        frame[0] = FrameMarker;
        // Only the flag is set here; the payload is copied as given, so enciphering is up to the
        // caller.
        frame[1] = bEncrypt ? (byte)0 : (byte)1;
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(2), (short)frame.Length);
        Buffer.BlockCopy(data, 0, frame, HeaderSize, data.Length);
        return frame;
    }

    public bool HasPartialFrame => length > 0;

    public int PushData(byte[] data, int iLen)
    {
        if (data == null || iLen < 0 || iLen > data.Length)
        {
            return Fail("bad piece length " + iLen);
        }
        var piece = data.AsSpan(0, iLen);
        int pos = 0;
        if (length > 0)
        {
            if (length < HeaderSize)
            {
                int need = Math.Min(HeaderSize - length, piece.Length);
                piece.Slice(0, need).CopyTo(buffer.AsSpan(length));
                length += need;
                pos = need;
                if (buffer[0] != FrameMarker)
                {
                    return Fail("bad frame marker 0x" + buffer[0].ToString("X2"));
                }
                if (length < HeaderSize)
                {
                    return 0;
                }
            }
            int total = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(2));
            // A length with its top bit set reads as negative and fails here too; exactly 4 is a
            // frame with an empty payload.
            if (total < HeaderSize)
            {
                return Fail("bad frame length " + total);
            }
            int rest = piece.Length - pos;
            if (length + rest < total)
            {
                piece.Slice(pos).CopyTo(buffer.AsSpan(length));
                length += rest;
                return 0;
            }
            // With 5 bytes held and a total of 10, the 6-byte payload takes 1 byte from buffer and
            // 5 from the piece.
            int fromPiece = total - length;
            var payload = new byte[total - HeaderSize];
            buffer.AsSpan(HeaderSize, length - HeaderSize).CopyTo(payload);
            piece.Slice(pos, fromPiece).CopyTo(payload.AsSpan(length - HeaderSize));
            list.Enqueue(payload);
            pos += fromPiece;
            length = 0;
        }
        while (piece.Length - pos >= HeaderSize)
        {
            if (piece[pos] != FrameMarker)
            {
                return Fail("bad frame marker 0x" + piece[pos].ToString("X2"));
            }
            int total = BinaryPrimitives.ReadInt16BigEndian(piece.Slice(pos + 2));
            if (total < HeaderSize)
            {
                return Fail("bad frame length " + total);
            }
            if (piece.Length - pos < total)
            {
                break;
            }
            list.Enqueue(piece.Slice(pos + HeaderSize, total - HeaderSize).ToArray());
            pos += total;
        }
        int left = piece.Length - pos;
        if (left > 0)
        {
            // Even a single leftover byte must be the marker, so a misaligned stream fails now and
            // not one piece later.
            if (piece[pos] != FrameMarker)
            {
                return Fail("bad frame marker 0x" + piece[pos].ToString("X2"));
            }
            piece.Slice(pos).CopyTo(buffer);
            length = left;
        }
        return list.Count;
    }

    public byte[]? GetData() => list.Count > 0 ? list.Dequeue() : null;

    private int Fail(string why)
    {
        Log.Error("NetConnection.OnRead, exp: " + why);
        // The rest of the current piece is lost as well, and the next piece is read as the start
        // of a frame.
        length = 0;
        return -1;
    }
}
