/*
 * Turns the bytes of an OpenEXR file into an 8-bit picture. Decode calls DecodeCore, which goes
 * through the signature and version, the header attributes, the table of block offsets, and then
 * the blocks that table points to. A compressed block passes through Inflate and Unpredict before
 * Value picks the channel numbers out of its lines and Byte scales them. Failures come back as
 * null with a reason; corrupt zlib data surfaces as an InvalidDataException, which Decode turns
 * into the same form. No state outlives a call.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads the part of the OpenEXR picture format that baked lightmaps use: one part of scan lines (not
/// tiled, deep or multi-part), stored without compression or with the zlib compressions (one or sixteen
/// lines a block), channels of half, float or unsigned int numbers sampled at every pixel. "R", "G", "B"
/// and "A" (or a layer's ".R" ... ".A", or "Y" for grey) give the colour. The values are linear light; the
/// picture keeps them halved in 8 bits, the range the window's programs read lightmaps in (mid grey is 1,
/// white is 2), and alpha as it stands. Every size the header declares is checked against the file and the
/// picture limits before anything is allocated; a file it cannot read gives the reason and no picture.
/// </summary>
internal static class ExrImage
{
    private const uint Magic = 0x01312F76;
    /// <summary>
    /// Bits of the version field above its low byte, which holds the version number itself.
    /// </summary>
    private const int TiledFlag = 0x200, DeepFlag = 0x800, MultiPartFlag = 0x1000;
    private const int MaxChannels = 64;
    private const int MaxAttributes = 1024;

    /// <summary>
    /// The numbers are the ones stored in the file; ReadChannels casts to this type only after
    /// checking the range 0 to 2.
    /// </summary>
    private enum PixelType { UInt = 0, Half = 1, Float = 2 }

    private readonly record struct Channel(string Name, PixelType Type)
    {
        public int Size => Type == PixelType.Half ? 2 : 4;
    }

    public static bool IsExr(ReadOnlySpan<byte> data) => data.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(data) == Magic;

    /// <summary>Decodes the picture (row 0 at the bottom); null and the reason when the file is not one it reads.</summary>
    public static Color32[]? Decode(byte[] data, out int width, out int height, out string problem)
    {
        // The catch path returns without DecodeCore having finished, so the out values need a
        // value here. If inflating fails late, they already hold the picture's size, so a null
        // result is the sign of failure, not a zero size.
        width = height = 0;
        try
        {
            return DecodeCore(data, out width, out height, out problem);
        }
        catch (InvalidDataException e)
        {
            problem = "a block does not inflate (" + e.Message + ")";
            return null;
        }
    }

    private static Color32[]? DecodeCore(byte[] data, out int width, out int height, out string problem)
    {
        width = height = 0;
        if (data.Length < 8 || !IsExr(data))
        {
            problem = "not an EXR file";
            return null;
        }
        int version = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        if ((version & 0xFF) != 2)
        {
            problem = "format version " + (version & 0xFF) + " (2 is read)";
            return null;
        }
        if ((version & (TiledFlag | DeepFlag | MultiPartFlag)) != 0)
        {
            problem = "tiled, deep or multi-part pictures are not read";
            return null;
        }

        // Attributes start right after the 4-byte signature and the 4-byte version field.
        int pos = 8;
        List<Channel>? channels = null;
        int compression = -1;
        int xMin = 0, yMin = 0, xMax = -1, yMax = -1;
        bool window = false;
        // Each attribute is a zero-ended name, a zero-ended type, a 4-byte size and that many
        // bytes of value. A zero byte where a name would start ends the header.
        for (int attributes = 0; ; attributes++)
        {
            if (pos >= data.Length)
            {
                problem = "the header has no end";
                return null;
            }
            if (data[pos] == 0)
            {
                pos++;
                break;
            }
            if (attributes >= MaxAttributes)
            {
                problem = "more than " + MaxAttributes + " header attributes";
                return null;
            }
            // Text returns null without moving pos, so a failed name is caught by the joint test
            // below even though the type is still read.
            var name = Text(data, ref pos);
            var type = Text(data, ref pos);
            if (name is null || type is null || pos + 4 > data.Length)
            {
                problem = "a header attribute runs past the end";
                return null;
            }
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
            pos += 4;
            // Comparing with the bytes that remain, rather than adding size to pos, keeps a huge
            // declared size from overflowing.
            if (size < 0 || size > data.Length - pos)
            {
                problem = "the attribute \"" + name + "\" declares " + size + " bytes, past the end";
                return null;
            }
            var value = data.AsSpan(pos, size);
            // pos moves past the value before the switch, so attributes with an unknown name, or a
            // known name with another type or size, are simply skipped.
            pos += size;
            switch (name)
            {
                case "channels" when type == "chlist":
                    channels = ReadChannels(value, out problem);
                    if (channels is null) return null;
                    break;
                case "compression" when type == "compression" && size == 1:
                    compression = value[0];
                    break;
                case "dataWindow" when type == "box2i" && size == 16:
                    xMin = BinaryPrimitives.ReadInt32LittleEndian(value);
                    yMin = BinaryPrimitives.ReadInt32LittleEndian(value[4..]);
                    xMax = BinaryPrimitives.ReadInt32LittleEndian(value[8..]);
                    yMax = BinaryPrimitives.ReadInt32LittleEndian(value[12..]);
                    window = true;
                    break;
            }
        }
        if (channels is null || compression < 0 || !window)
        {
            problem = "the header lacks its channels, compression or data window";
            return null;
        }
        // Both ends of the window are inclusive, so 0 to 1023 is 1024 pixels. The sums are long
        // because the ends may be any ints and their difference can overflow one.
        long w = (long)xMax - xMin + 1, h = (long)yMax - yMin + 1;
        if (w < 1 || h < 1)
        {
            problem = "an empty data window";
            return null;
        }
        if (w > InputLimits.MaxPictureWidth || h > InputLimits.MaxPictureHeight)
        {
            problem = "a picture of " + w + "x" + h + ", past InputLimits.MaxPictureWidth x MaxPictureHeight ("
                + InputLimits.MaxPictureWidth + "x" + InputLimits.MaxPictureHeight + ")";
            return null;
        }
        // Zero marks a compression that is not read; it also keeps the divisions by linesPerBlock
        // below from ever seeing it.
        int linesPerBlock = compression switch { 0 => 1, 2 => 1, 3 => 16, _ => 0 };
        if (linesPerBlock == 0)
        {
            problem = "compression " + compression + " is not read (none, ZIPS and ZIP are)";
            return null;
        }
        int r = Find(channels, "R"), g = Find(channels, "G"), b = Find(channels, "B"), a = Find(channels, "A");
        if (r < 0 || g < 0 || b < 0)
        {
            // Grey pictures use one channel for all three colours. One missing colour is enough to
            // get here, and the colours that were found are then dropped.
            r = g = b = Find(channels, "Y");
            if (r < 0)
            {
                problem = "no R, G and B (or Y) channels";
                return null;
            }
        }

        width = (int)w;
        height = (int)h;
        // Rounds up so a short last block counts: 100 lines at 16 a block give 115 / 16 = 7
        // blocks.
        int blocks = (int)((h + linesPerBlock - 1) / linesPerBlock);
        // The table holds one 8-byte offset per block and starts where the header ended. The
        // product is long so it cannot overflow before the comparison.
        if (pos + 8L * blocks > data.Length)
        {
            problem = "the block table runs past the end";
            return null;
        }
        // Finds where each channel's run begins within a line. Four half channels at width 4 start
        // at 0, 8, 16 and 24, and the line takes 32 bytes.
        int lineBytes = 0;
        var starts = new int[channels.Count];
        for (int c = 0; c < channels.Count; c++)
        {
            starts[c] = lineBytes;
            lineBytes += channels[c].Size * width;
        }
        var pixels = new Color32[width * height];
        var done = new bool[blocks];
        var block = new byte[lineBytes * linesPerBlock];
        // Inflate fills scratch and Unpredict writes the reordered bytes to block; both buffers
        // are reused from block to block.
        var scratch = compression == 0 ? null : new byte[block.Length];
        var values = new float[4];
        for (int i = 0; i < blocks; i++)
        {
            long offset = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos + 8 * i));
            // A block must start after the table and leave room for its own 8 bytes of line number
            // and packed size. The test is done on the long, so the cast to int below loses
            // nothing.
            if (offset < pos + 8L * blocks || offset > data.Length - 8)
            {
                problem = "block " + i + " lies outside the file";
                return null;
            }
            int at = (int)offset;
            int y = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
            int packed = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4));
            long line = (long)y - yMin;
            // Blocks may come in any order, but each must start on a block boundary and appear
            // once. As there are exactly as many table entries as blocks, passing this for all of
            // them means every row gets filled.
            if (line < 0 || line >= h || line % linesPerBlock != 0 || done[line / linesPerBlock])
            {
                problem = "block " + i + " names line " + y + ", outside the picture or twice";
                return null;
            }
            int index = (int)(line / linesPerBlock);
            done[index] = true;
            int lines = (int)Math.Min(linesPerBlock, h - line);
            int expected = lineBytes * lines;
            if (packed < 0 || packed > data.Length - at - 8)
            {
                problem = "block " + i + " declares " + packed + " bytes, past the end";
                return null;
            }
            var source = data.AsSpan(at + 8, packed);
            ReadOnlySpan<byte> raw;
            if (packed == expected)
            {
                // Blocks that would not shrink are stored as they are.
                raw = source;
            }
            else if (compression == 0)
            {
                problem = "block " + i + " holds " + packed + " bytes, not " + expected;
                return null;
            }
            else
            {
                if (!Inflate(data, at + 8, packed, scratch!, expected))
                {
                    problem = "block " + i + " does not inflate to " + expected + " bytes";
                    return null;
                }
                // Both spans are cut to the expected size because Unpredict finds the middle from
                // the length; a short last block would otherwise be reassembled wrongly.
                Unpredict(scratch.AsSpan(0, expected), block.AsSpan(0, expected));
                raw = block.AsSpan(0, expected);
            }
            for (int l = 0; l < lines; l++)
            {
                var lineData = raw.Slice(l * lineBytes, lineBytes);
                int row = height - 1 - (int)(line + l);
                for (int x = 0; x < width; x++)
                {
                    values[0] = Value(lineData, channels[r], starts[r], x);
                    values[1] = Value(lineData, channels[g], starts[g], x);
                    values[2] = Value(lineData, channels[b], starts[b], x);
                    values[3] = a >= 0 ? Value(lineData, channels[a], starts[a], x) : 1f;
                    // Colour is halved and alpha is not: a colour of 1 becomes 128, 2 becomes 255
                    // and 3 is held at 255.
                    pixels[row * width + x] = new Color32(Byte(values[0] * 0.5f), Byte(values[1] * 0.5f), Byte(values[2] * 0.5f), Byte(values[3]));
                }
            }
        }
        problem = string.Empty;
        return pixels;
    }

    /// <summary>
    /// Reads a zero-ended ASCII string and moves pos past the zero. The search covers at most 256
    /// bytes, so a string has up to 255 characters; without a zero in reach it returns null and
    /// leaves pos alone.
    /// </summary>
    private static string? Text(byte[] data, ref int pos)
    {
        int end = Array.IndexOf(data, (byte)0, pos, Math.Min(256, data.Length - pos));
        if (end < 0) return null;
        var s = System.Text.Encoding.ASCII.GetString(data, pos, end - pos);
        pos = end + 1;
        return s;
    }

    /// <summary>
    /// Parses the value of the "channels" attribute, keeping the file's order, which DecodeCore
    /// relies on to lay out a line. A zero byte or the end of the value ends the list.
    /// </summary>
    private static List<Channel>? ReadChannels(ReadOnlySpan<byte> value, out string problem)
    {
        var list = new List<Channel>();
        int p = 0;
        while (p < value.Length && value[p] != 0)
        {
            int end = value[p..].IndexOf((byte)0);
            // After the name and its zero come 16 bytes: the number type, four bytes that are
            // passed over, and the x and y sampling steps.
            if (end < 0 || end > 255 || p + end + 1 + 16 > value.Length)
            {
                problem = "the channel list runs past its attribute";
                return null;
            }
            var name = System.Text.Encoding.ASCII.GetString(value.Slice(p, end));
            p += end + 1;
            int type = BinaryPrimitives.ReadInt32LittleEndian(value[p..]);
            int xs = BinaryPrimitives.ReadInt32LittleEndian(value[(p + 8)..]);
            int ys = BinaryPrimitives.ReadInt32LittleEndian(value[(p + 12)..]);
            p += 16;
            if (type is < 0 or > 2)
            {
                problem = "channel \"" + name + "\" has the unknown number type " + type;
                return null;
            }
            // A step other than 1 would give the channel fewer numbers than the line has pixels,
            // and the offsets worked out from the width would no longer hold.
            if (xs != 1 || ys != 1)
            {
                problem = "channel \"" + name + "\" is subsampled";
                return null;
            }
            if (list.Count == MaxChannels)
            {
                problem = "more than " + MaxChannels + " channels";
                return null;
            }
            list.Add(new Channel(name, (PixelType)type));
        }
        if (list.Count == 0)
        {
            problem = "no channels";
            return null;
        }
        problem = string.Empty;
        return list;
    }

    /// <summary>The channel called <paramref name="name"/>, or a layer's channel ending in "." + name.</summary>
    private static int Find(List<Channel> channels, string name)
    {
        int layered = -1;
        for (int i = 0; i < channels.Count; i++)
        {
            var n = channels[i].Name;
            if (n == name) return i;
            // The first layered match is only remembered, because an exact name later in the list
            // still wins. For "R", "Light.R" matches since its second last character is a dot; the
            // length test keeps that index inside the name.
            if (layered < 0 && n.Length > name.Length && n[^(name.Length + 1)] == '.' && n.EndsWith(name, StringComparison.Ordinal)) layered = i;
        }
        return layered;
    }

    /// <summary>A line holds each channel's values in turn, in the order of the channel list.</summary>
    private static float Value(ReadOnlySpan<byte> line, Channel c, int start, int x)
    {
        // Unsigned ints are converted to float as they are, without scaling to 0..1.
        var at = line[(start + x * c.Size)..];
        return c.Type switch
        {
            PixelType.Half => (float)BitConverter.UInt16BitsToHalf(BinaryPrimitives.ReadUInt16LittleEndian(at)),
            PixelType.Float => BinaryPrimitives.ReadSingleLittleEndian(at),
            _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
        };
    }

    /// <summary>
    /// NaN is handled first because casting it to int has no dependable result. Halves round to the
    /// even number, so 0.5 gives 127.5 and then 128.
    /// </summary>
    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Inflates a zlib stream into exactly <paramref name="expected"/> bytes; false when it gives more or fewer.</summary>
    private static bool Inflate(byte[] data, int start, int length, byte[] into, int expected)
    {
        using var z = new ZLibStream(new MemoryStream(data, start, length, writable: false), CompressionMode.Decompress);
        int got = 0;
        // A read may return fewer bytes than asked for, so it repeats until the block is full.
        // Asking only for what is missing bounds the output, whatever the stream would inflate to.
        while (got < expected)
        {
            int n = z.Read(into, got, expected - got);
            if (n == 0) return false;
            got += n;
        }
        // One more byte is requested to prove that the stream really ends here.
        Span<byte> one = stackalloc byte[1];
        return z.Read(one) == 0;
    }

    /// <summary>Undoes the zlib compressions' byte delta and their split of even and odd bytes into two halves.</summary>
    private static void Unpredict(Span<byte> t, Span<byte> output)
    {
        // Each byte is stored as its difference from the one before, plus 128. It must run
        // forwards, since it needs the previous byte already restored: 10, 130, 127 become 10, 12,
        // 11. This overwrites the input.
        for (int i = 1; i < t.Length; i++) t[i] = (byte)(t[i - 1] + t[i] - 128);
        // The first half holds the even positions and takes the extra byte of an odd length: five
        // bytes a b c d e come out as a d b e c.
        int half = (t.Length + 1) / 2;
        for (int i = 0; i < t.Length; i++) output[i] = (i & 1) == 0 ? t[i / 2] : t[half + i / 2];
    }
}
