/*
 * Builds an EXR image in memory from a per-pixel callback and returns its bytes, writing nothing
 * to disk. Write assembles the header attributes, then turns the scan lines into chunks, and last
 * joins magic number, version, header, offset table and chunks. The chunks are built before the
 * table because their stored sizes decide the offsets. Zip packs one block, and Int and Ints
 * supply the little-endian integers.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ArtGen;

/// <summary>
/// Writes small EXR files (baked lightmaps of the samples, test pictures): one part of scan lines, channels "A" (optional), "B", "G", "R" in
/// that (the format's sorted) order, as half or float numbers, stored without compression (0) or with
/// the zlib compressions of one (2) or sixteen (3) lines a block.
/// </summary>
public static class ExrWriter
{
    public static byte[] Write(int width, int height, Func<int, int, (float R, float G, float B, float A)> pixel,
        bool half = true, int compression = 0, bool alpha = false)
    {
        var names = alpha ? new[] { "A", "B", "G", "R" } : new[] { "B", "G", "R" };
        int size = half ? 2 : 4;
        var header = new MemoryStream();
        // Each attribute is a zero-terminated name and type, the value's byte length, then the
        // value; a wrong length would misplace every attribute after it.
        void Attr(string name, string type, byte[] value)
        {
            header.Write(Encoding.ASCII.GetBytes(name + "\0" + type + "\0"));
            header.Write(Int(value.Length));
            header.Write(value);
        }
        var chlist = new MemoryStream();
        foreach (var n in names)
        {
            chlist.Write(Encoding.ASCII.GetBytes(n + "\0"));
            // The pixel type is 1 for half and 2 for float, so it must agree with the sample size
            // chosen above.
            chlist.Write(Int(half ? 1 : 2));
            chlist.Write(new byte[4]);
            chlist.Write(Int(1));
            chlist.Write(Int(1));
        }
        chlist.WriteByte(0);
        // The window's corners are inclusive, hence the minus one: 64 x 32 gives 0, 0, 63, 31.
        var box = Ints(0, 0, width - 1, height - 1);
        Attr("channels", "chlist", chlist.ToArray());
        Attr("compression", "compression", new[] { (byte)compression });
        Attr("dataWindow", "box2i", box);
        Attr("displayWindow", "box2i", box);
        Attr("lineOrder", "lineOrder", new byte[] { 0 });
        Attr("pixelAspectRatio", "float", BitConverter.GetBytes(1f));
        Attr("screenWindowCenter", "v2f", new byte[8]);
        Attr("screenWindowWidth", "float", BitConverter.GetBytes(1f));
        header.WriteByte(0);

        int lines = compression == 3 ? 16 : 1;
        // Rounds up so a short last block is kept: 20 lines in blocks of 16 give 35 / 16 = 2, the
        // second holding 4 lines.
        int blocks = (height + lines - 1) / lines;
        var chunks = new List<byte[]>();
        for (int b = 0; b < blocks; b++)
        {
            var raw = new MemoryStream();
            for (int y = b * lines; y < Math.Min(height, (b + 1) * lines); y++)
            {
                // A line stores one whole channel after another, so the callback runs once per
                // channel for the same pixel and must give the same answer each time.
                foreach (var n in names)
                {
                    for (int x = 0; x < width; x++)
                    {
                        var p = pixel(x, y);
                        float v = n switch { "R" => p.R, "G" => p.G, "B" => p.B, _ => p.A };
                        var bytes = new byte[size];
                        if (half) BinaryPrimitives.WriteUInt16LittleEndian(bytes, BitConverter.HalfToUInt16Bits((Half)v));
                        else BinaryPrimitives.WriteSingleLittleEndian(bytes, v);
                        raw.Write(bytes);
                    }
                }
            }
            var data = raw.ToArray();
            var stored = compression == 0 ? data : Zip(data);
            // A block that does not shrink is stored raw; readers recognise this by its size
            // equalling the unpacked size.
            if (stored.Length >= data.Length) stored = data;
            var chunk = new byte[8 + stored.Length];
            BinaryPrimitives.WriteInt32LittleEndian(chunk, b * lines);
            BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), stored.Length);
            stored.CopyTo(chunk, 8);
            chunks.Add(chunk);
        }
        var file = new MemoryStream();
        file.Write(new byte[] { 0x76, 0x2F, 0x31, 0x01 });
        file.Write(Int(2));
        file.Write(header.ToArray());
        // Offsets count from the start of the file, so the first chunk follows the table of 8
        // bytes per block.
        long offset = file.Length + 8L * blocks;
        foreach (var c in chunks)
        {
            var o = new byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(o, offset);
            file.Write(o);
            offset += c.Length;
        }
        foreach (var c in chunks) file.Write(c);
        return file.ToArray();
    }

    /// <summary>The zlib compressions' byte split (even bytes, then odd), delta and deflate.</summary>
    private static byte[] Zip(byte[] data)
    {
        var t = new byte[data.Length];
        // The even half takes the extra byte of an odd length: 5 bytes become 0, 2, 4, 1, 3.
        int half = (data.Length + 1) / 2;
        for (int i = 0; i < data.Length; i++)
        {
            if ((i & 1) == 0) t[i / 2] = data[i];
            else t[half + i / 2] = data[i];
        }
        var d = new byte[t.Length];
        // Differences are taken from the split bytes, centred on 128 and wrapped to a byte: 10
        // then 12 stores 130.
        for (int i = 0; i < t.Length; i++) d[i] = i == 0 ? t[0] : (byte)(t[i] - t[i - 1] + 128);
        var ms = new MemoryStream();
        // The stream must be disposed before the result is read, as that writes out the last
        // compressed data.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(d);
        return ms.ToArray();
    }

    private static byte[] Int(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    private static byte[] Ints(params int[] v) => v.SelectMany(Int).ToArray();
}
