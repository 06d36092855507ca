/*
 * Turns an optional integer and an optional string into one message of 16-bit field words followed
 * by a data part, and back. Encode collects words and data separately, because the word count has
 * to be written ahead of both. TryDecode walks the words in order, keeping a running tag and a
 * position in the data part that moves only past fields stored there. No state is kept between
 * calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace DevServer.ScriptSocket;

/// <summary>
/// The endpoint's one sproto message shape, { id 0 : integer, name 1 : string }, in the public sproto
/// wire encoding (not packed). Other tags are skipped when read.
/// </summary>
public static class MiniSproto
{
    public static byte[] Encode(long? id, string? name)
    {
        var fields = new List<ushort>();
        var data = new MemoryStream();
        if (id is long v)
        {
            // The word holds (v + 1) * 2, so 5 becomes 12 and 0x7ffe becomes 0xfffe, the largest
            // even word. Zero stays free to mean "value is in the data part", and odd words mean
            // skipped tags.
            if (v >= 0 && v <= 0x7ffe)
            {
                fields.Add((ushort)((v + 1) * 2));
            }
            else
            {
                // Negative or larger values go to the data part as a 4-byte length and then 4 or 8
                // bytes.
                fields.Add(0);
                bool small = v >= int.MinValue && v <= int.MaxValue;
                Span<byte> b = stackalloc byte[12];
                BinaryPrimitives.WriteUInt32LittleEndian(b, small ? 4u : 8u);
                if (small) BinaryPrimitives.WriteInt32LittleEndian(b[4..], (int)v);
                else BinaryPrimitives.WriteInt64LittleEndian(b[4..], v);
                data.Write(b[..(small ? 8 : 12)]);
            }
        }
        else if (name != null)
        {
            // Without this word the name would be read as tag 0.
            fields.Add(1); // skip tag 0
        }
        if (name != null)
        {
            fields.Add(0);
            var bytes = Encoding.UTF8.GetBytes(name);
            Span<byte> size = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)bytes.Length);
            data.Write(size);
            data.Write(bytes);
        }
        var output = new byte[2 + fields.Count * 2 + data.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(output, (ushort)fields.Count);
        for (int i = 0; i < fields.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(2 + i * 2), fields[i]);
        }
        data.ToArray().CopyTo(output, 2 + fields.Count * 2);
        return output;
    }

    /// <summary>Reads the message; false when the bytes are not a valid encoding.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> msg, out long? id, out string? name)
    {
        id = null;
        name = null;
        if (msg.Length < 2)
        {
            return false;
        }
        int count = BinaryPrimitives.ReadUInt16LittleEndian(msg);
        int dataAt = 2 + count * 2;
        if (dataAt > msg.Length)
        {
            return false;
        }
        int tag = -1;
        for (int i = 0; i < count; i++)
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(msg[(2 + i * 2)..]);
            tag++;
            if ((n & 1) != 0)
            {
                // With the increment above, a word of 1 passes one tag and a word of 3 passes two.
                tag += n / 2;
                continue;
            }
            if (n != 0)
            {
                if (tag == 0) id = n / 2 - 1;
                continue;
            }
            if (dataAt + 4 > msg.Length)
            {
                // An id read from an earlier field stays set even though the result is false.
                return false;
            }
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(msg[dataAt..]);
            dataAt += 4;
            if (size < 0 || dataAt + size > msg.Length)
            {
                return false;
            }
            var item = msg.Slice(dataAt, size);
            // Moves on before the tag is checked, so data of unknown tags is passed over too.
            dataAt += size;
            if (tag == 0)
            {
                // Any other size leaves id null without failing the message.
                id = size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(item) : size == 8 ? BinaryPrimitives.ReadInt64LittleEndian(item) : null;
            }
            else if (tag == 1)
            {
                name = Encoding.UTF8.GetString(item);
            }
        }
        return true;
    }
}
