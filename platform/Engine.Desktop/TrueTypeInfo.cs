/*
 * Turns the bytes of one font file into a set of mapped code points and three line metrics. Load
 * is the way in: it checks the tag, finds the two tables it needs, reads the metrics and calls
 * ReadCmap, which picks a single subtable and fills the set, leaving format 4 to ReadFormat4.
 * Numbers are big-endian, and a read outside the array throws, which Load turns into null with a
 * reason. Nothing here changes an instance once Load has returned it.
 */
using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// The few facts the font service needs from a TrueType/OpenType file: which code points it
/// maps to glyphs (character map formats 0, 4, 6 and 12) and its vertical metrics. Font
/// collections are refused (the rasteriser reads single fonts only).
/// </summary>
internal sealed class TrueTypeInfo
{
    /// <summary>
    /// Holds only code points with a nonzero glyph, since glyph 0 stands for a missing character.
    /// </summary>
    private readonly HashSet<int> _codepoints = new();

    private TrueTypeInfo(byte[] data)
    {
        Data = data;
    }

    /// <summary>
    /// The caller's own array, not a copy.
    /// </summary>
    public byte[] Data { get; }
    public int Ascender { get; private set; }
    /// <summary>
    /// Normally negative, being below the baseline, so Scale subtracts it: ascender 1900 and
    /// descender -500 make 2400 units, and size 24 scales by 0.01.
    /// </summary>
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    public int CodepointCount => _codepoints.Count;

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Pixel scale the rasteriser uses for a size: size / (ascender - descender).</summary>
    public float Scale(int pixelSize) => pixelSize / (float)Math.Max(1, Ascender - Descender);

    /// <summary>Reads a font file; null with a reason when it cannot be used.</summary>
    public static TrueTypeInfo? Load(byte[] data, out string? problem)
    {
        try
        {
            if (data.Length < 12)
            {
                problem = "file is too short";
                return null;
            }
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (tag == 0x74746366) // 'ttcf'
            {
                problem = "it is a font collection (.ttc); only single .ttf/.otf fonts can be read";
                return null;
            }
            if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) // 1.0, 'OTTO', 'true'
            {
                problem = "not a TrueType/OpenType font";
                return null;
            }
            var info = new TrueTypeInfo(data);
            int numTables = U16(data, 4);
            int cmap = -1, hhea = -1;
            for (int i = 0; i < numTables; i++)
            {
                // Records of 16 bytes follow the 12-byte header, with the table's offset from the
                // file start at byte 8. If a tag occurs twice, the last one wins.
                int rec = 12 + i * 16;
                uint t = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                if (t == 0x636D6170) cmap = offset; // 'cmap'
                else if (t == 0x68686561) hhea = offset; // 'hhea'
            }
            if (cmap < 0 || hhea < 0)
            {
                problem = "the font has no character map or no horizontal header";
                return null;
            }
            info.Ascender = S16(data, hhea + 4);
            info.Descender = S16(data, hhea + 6);
            info.LineGap = S16(data, hhea + 8);
            info.ReadCmap(cmap);
            // Also reached when the chosen subtable has a format ReadCmap does not read.
            if (info._codepoints.Count == 0)
            {
                problem = "the font maps no Unicode characters";
                return null;
            }
            problem = null;
            return info;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            problem = "the font file is damaged";
            return null;
        }
    }

    private void ReadCmap(int cmap)
    {
        int count = U16(Data, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(Data, rec), encoding = U16(Data, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(rec + 4));
            // Read for every record, so one bad offset rejects the whole font even if another
            // subtable is usable.
            int format = U16(Data, sub);
            // Prefer full-range Unicode tables, then BMP ones.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                (3, 1, _) or (0, _, _) => 1,
                _ => -1,
            };
            // Strictly greater, so the first of equally ranked subtables stays and rank -1 is
            // never chosen.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = sub;
            }
        }
        if (best < 0) return;
        switch (U16(Data, best))
        {
            case 0:
                for (int c = 0; c < 256; c++) if (Data[best + 6 + c] != 0) _codepoints.Add(c);
                break;
            case 4: ReadFormat4(best); break;
            case 6:
            {
                // The codes are consecutive: first 32 and n 95 cover 32 to 126.
                int first = U16(Data, best + 6), n = U16(Data, best + 8);
                for (int i = 0; i < n; i++) if (U16(Data, best + 10 + i * 2) != 0) _codepoints.Add(first + i);
                break;
            }
            case 12:
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(best + 12));
                for (int i = 0; i < groups; i++)
                {
                    int g = best + 16 + i * 12;
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(g));
                    uint end = BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(g + 4));
                    uint glyph = BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(g + 8));
                    // The upper limit also keeps the loop below finite: with end at uint.MaxValue,
                    // c <= end would always hold.
                    if (end > 0x10FFFF || end < start) continue;
                    for (uint c = start; c <= end; c++)
                    {
                        // Glyphs rise with the codes: a group starting at 65 with glyph 0 skips 65
                        // but adds 66 as glyph 1.
                        if (glyph + (c - start) != 0) _codepoints.Add((int)c);
                    }
                }
                break;
            }
        }
    }

    private void ReadFormat4(int sub)
    {
        int segCount = U16(Data, sub + 6) / 2;
        int ends = sub + 14;
        // The extra 2 skips a padding word after the end codes. With two segments, the arrays
        // start at 14, 20, 24 and 28 from sub.
        int starts = ends + segCount * 2 + 2;
        int deltas = starts + segCount * 2;
        int ranges = deltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(Data, ends + s * 2), start = U16(Data, starts + s * 2);
            int delta = S16(Data, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int rangeOffset = U16(Data, rangeAt);
            // 0xFFFF is left out because it closes the segment list and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536: code 40000 with delta 30000 gives 4464.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts bytes from its own entry, not from the table start, so
                    // rangeAt is the base.
                    int at = rangeAt + rangeOffset + (c - start) * 2;
                    glyph = U16(Data, at);
                    // Zero must be tested before adding delta, or a missing character would look
                    // mapped.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _codepoints.Add(c);
            }
        }
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
}
