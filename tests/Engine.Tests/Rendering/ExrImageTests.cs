/*
 * Tests loading EXR pictures into a Texture2D, using files that ExrWriter builds in memory from
 * the Pixel function. One test decodes several sample formats and compressions and compares each
 * pixel with half its linear value. The other takes a good 4 x 4 file, lets Make damage one field
 * by its byte position, and expects one logged error and an untouched texture. The damage depends
 * on the header and block layout that ExrWriter emits, so a change there can shift the offsets
 * used here.
 */
using System.Buffers.Binary;
using Engine;
using ArtGen;

namespace Engine.Tests.Rendering;

public class ExrImageTests
{
    // A 5 x 20 picture whose red runs along x, green down the rows from the top, blue stays 1 (light level 2 at most).
    private static (float, float, float, float) Pixel(int x, int y) => (x * 0.5f, y / 10f, 1f, 0.25f + 0.025f * y);

    public static TheoryData<bool, int, bool> Layouts => new()
    {
        { true, 0, false },   // half, stored
        { false, 0, true },   // float with alpha, stored
        { true, 2, true },    // half, zlib one line a block
        { false, 3, false },  // float, zlib sixteen lines a block (a short last block)
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ScanLinePicturesDecodeToHalfTheirLinearValues(bool half, int compression, bool alpha)
    {
        var bytes = ExrWriter.Write(5, 20, Pixel, half, compression, alpha);
        var tex = new Texture2D(1, 1) { Name = "lightmap" };
        Assert.True(tex.LoadImage(bytes));
        Assert.Equal((5, 20), (tex.Width, tex.Height));
        for (int y = 0; y < 20; y++)
        {
            for (int x = 0; x < 5; x++)
            {
                var (r, g, b, a) = Pixel(x, y);
                // The file's first line is the top; the picture's row 0 is its bottom.
                var c = tex.GetPixel32(x, 19 - y);
                // Colour is stored at half strength so that light up to 2 fits a byte: red at x =
                // 4 is 2.0 and becomes 255. One step of slack allows for half-float and rounding
                // differences.
                Assert.InRange(c.r, B(r / 2) - 1, B(r / 2) + 1);
                Assert.InRange(c.g, B(g / 2) - 1, B(g / 2) + 1);
                Assert.InRange(c.b, B(b / 2) - 1, B(b / 2) + 1);
                // Alpha is not halved, and a file without an alpha channel must read as opaque.
                Assert.InRange(c.a, alpha ? B(a) - 1 : 255, alpha ? B(a) + 1 : 255);
            }
        }
    }

    private static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Broken files: each is refused with one line naming its fault, and the picture is left as it was.
    public static TheoryData<string, string> Broken => new()
    {
        { "truncated", "runs past" },
        { "version", "format version" },
        { "tiled", "tiled" },
        { "compression", "compression 4" },
        { "oversized", "past InputLimits.MaxPictureWidth" },
        { "block outside", "outside the file" },
        { "block twice", "twice" },
        { "block size", "past the end" },
        { "bad deflate", "inflate" },
        { "no colour", "no R, G and B" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenFileGivesOneLineAndNoPicture(string fault, string reason)
    {
        var bytes = Make(fault);
        var tex = new Texture2D(3, 2) { Name = "lightmap" };
        // Taken before the load, so that the last assertion can show the failure did not touch the
        // texture.
        int version = tex.Version;
        using var logs = new LogCapture();
        Assert.False(tex.LoadImage(bytes));
        var line = Assert.Single(logs.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Contains("Texture2D.LoadImage lightmap: not a readable EXR picture: ", line.Message);
        Assert.Contains(reason, line.Message);
        Assert.Equal((3, 2, version), (tex.Width, tex.Height, tex.Version));
    }

    private static byte[] Make(string fault)
    {
        // Only the deflate case needs zlib data to damage; the others use stored blocks, one line
        // each, so this file has four blocks and four table entries.
        var good = ExrWriter.Write(4, 4, Pixel, compression: fault == "bad deflate" ? 3 : 0);
        int table = HeaderEnd(good);
        switch (fault)
        {
            // Cuts the file halfway through the first 8-byte offset of the block table.
            case "truncated": return good[..(table + 4)];
            // Bytes 0 to 3 are the magic number and byte 4 the format version; byte 5 holds flags,
            // of which 0x02 marks a tiled file.
            case "version": good[4] = 3; return good;
            case "tiled": good[5] |= 0x02; return good;
            // The skip of 4 passes the attribute's size field, so the value byte itself becomes 4.
            case "compression": return Replace(good, "compression\0compression\0"u8.ToArray(), 4, 4);
            case "oversized":
            {
                // 17 is the length of the name and type with their closing zeros, and 4 that of
                // the size field. The box holds xMin, yMin, xMax, yMax, so at + 8 is xMax.
                int at = IndexOf(good, "dataWindow\0box2i\0"u8.ToArray()) + 17 + 4;
                BinaryPrimitives.WriteInt32LittleEndian(good.AsSpan(at + 8), 100_000);
                return good;
            }
            case "block outside": BinaryPrimitives.WriteInt64LittleEndian(good.AsSpan(table), good.Length + 100L); return good;
            case "block twice":
                // The second entry now points at the first block, so one block is listed twice and
                // another not at all.
                BinaryPrimitives.WriteInt64LittleEndian(good.AsSpan(table + 8), BinaryPrimitives.ReadInt64LittleEndian(good.AsSpan(table)));
                return good;
            case "block size":
            {
                long first = BinaryPrimitives.ReadInt64LittleEndian(good.AsSpan(table));
                // A block opens with its line number and then its data size, 4 bytes each, so
                // first + 4 is the size.
                BinaryPrimitives.WriteInt32LittleEndian(good.AsSpan((int)first + 4), int.MaxValue);
                return good;
            }
            case "bad deflate":
            {
                long first = BinaryPrimitives.ReadInt64LittleEndian(good.AsSpan(table));
                // Skips the 8-byte block header and the 2-byte zlib header, so the damage falls in
                // the deflate data itself.
                for (int i = 0; i < 6; i++) good[(int)first + 10 + i] ^= 0x5A;
                return good;
            }
            case "no colour":
                foreach (byte c in "RGB"u8.ToArray())
                {
                    // A channel entry is its name, a zero, then a 32-bit sample type, where 1
                    // means half. Matching all six bytes avoids hitting the same letter elsewhere
                    // in the header.
                    int at = IndexOf(good, new byte[] { c, 0, 1, 0, 0, 0 });
                    good[at] = (byte)'Z';
                }
                return good;
        }
        throw new ArgumentException(fault);
    }

    /// <summary>Where the block table starts: after the header's closing zero.</summary>
    private static int HeaderEnd(byte[] file)
    {
        int at = IndexOf(file, "screenWindowWidth\0float\0"u8.ToArray());
        // Past the name and type come 4 bytes of size, 4 of value and the header's closing zero.
        // This holds only while screenWindowWidth is the last attribute written.
        return at + "screenWindowWidth\0float\0".Length + 4 + 4 + 1;
    }

    /// <summary>Sets the one-byte value of the attribute that starts with <paramref name="head"/> (its size field skipped).</summary>
    private static byte[] Replace(byte[] file, byte[] head, int skip, byte value)
    {
        file[IndexOf(file, head) + head.Length + skip] = value;
        return file;
    }

    /// <summary>
    /// Gives the first match, or -1 when there is none, so each pattern must occur in the written
    /// file.
    /// </summary>
    private static int IndexOf(byte[] file, byte[] what) => file.AsSpan().IndexOf(what);
}
