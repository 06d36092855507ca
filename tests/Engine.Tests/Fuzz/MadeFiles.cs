using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Fuzz;

/// <summary>Sound, picture and bundle files made in memory for the tests: valid seeds and their hostile variants.</summary>
public static class MadeFiles
{
    // ---- Ogg Vorbis ------------------------------------------------------------------------------

    /// <summary>
    /// A Vorbis stream of silence: one mode of short blocks of 2^<paramref name="blockExponent"/> samples, a floor
    /// marked unused in every packet, so each audio packet is one byte and brings blocksize/2 frames. The last page's
    /// granule position is the length.
    /// </summary>
    public static byte[] SilentOgg(int channels, int rate, double seconds, int blockExponent = 13)
    {
        int half = 1 << (blockExponent - 1);
        long frames = (long)(seconds * rate);
        int packets = (int)Math.Max(2, (frames + half - 1) / half + 1);
        var ogg = new OggWriter();
        ogg.Page(new[] { IdentificationHeader(channels, rate, blockExponent) }, 0, bos: true);
        ogg.Page(new[] { CommentHeader(), SetupHeader() }, 0);
        var audio = new byte[] { 0 }; // packet type 0, floors unused: the low bits are all 0
        long granule = 0;
        int sent = 0;
        while (sent < packets)
        {
            int onPage = Math.Min(255, packets - sent);
            sent += onPage;
            granule = Math.Min(frames, (long)(sent - 1) * half);
            bool last = sent == packets;
            ogg.Page(Enumerable.Repeat(audio, onPage).ToArray(), granule, eos: last);
        }
        return ogg.ToArray();
    }

    private static byte[] IdentificationHeader(int channels, int rate, int blockExponent)
    {
        var b = new List<byte> { 1 };
        b.AddRange("vorbis"u8.ToArray());
        b.AddRange(U32(0));
        b.Add((byte)channels);
        b.AddRange(U32((uint)rate));
        b.AddRange(U32(0));
        b.AddRange(U32(0));
        b.AddRange(U32(0));
        b.Add((byte)(blockExponent | (blockExponent << 4)));
        b.Add(1);
        return b.ToArray();
    }

    private static byte[] CommentHeader()
    {
        var b = new List<byte> { 3 };
        b.AddRange("vorbis"u8.ToArray());
        var vendor = "fish tests"u8.ToArray();
        b.AddRange(U32((uint)vendor.Length));
        b.AddRange(vendor);
        b.AddRange(U32(0));
        b.Add(1);
        return b.ToArray();
    }

    private static byte[] SetupHeader()
    {
        var w = new BitWriter();
        foreach (var c in "\u0005vorbis") w.Write(c, 8);
        w.Write(0, 8); // one codebook
        w.Write(0x564342, 24).Write(1, 16).Write(2, 24).Write(0, 1).Write(0, 1).Write(0, 5).Write(0, 5).Write(0, 4);
        w.Write(0, 6).Write(0, 16); // one time-domain placeholder
        w.Write(0, 6).Write(1, 16); // one floor of type 1
        w.Write(0, 5).Write(0, 2).Write(4, 4); // no partitions, multiplier 1, range bits 4
        w.Write(0, 6).Write(0, 16); // one residue of type 0
        w.Write(0, 24).Write(0, 24).Write(0, 24).Write(0, 6).Write(0, 8).Write(0, 3).Write(0, 1);
        w.Write(0, 6).Write(0, 16).Write(0, 1).Write(0, 1).Write(0, 2); // one mapping, one submap, no coupling
        w.Write(0, 8).Write(0, 8).Write(0, 8);
        w.Write(0, 6).Write(0, 1).Write(0, 16).Write(0, 16).Write(0, 8); // one mode of short blocks
        w.Write(1, 1); // framing
        return w.ToArray();
    }

    private static byte[] U32(uint v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        return b;
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = new();
        private int _bit;

        public BitWriter Write(long value, int bits)
        {
            for (int i = 0; i < bits; i++)
            {
                if (_bit == 0) _bytes.Add(0);
                if (((value >> i) & 1) != 0) _bytes[^1] |= (byte)(1 << _bit);
                _bit = (_bit + 1) & 7;
            }
            return this;
        }

        public byte[] ToArray() => _bytes.ToArray();
    }

    private sealed class OggWriter
    {
        private readonly MemoryStream _out = new();
        private uint _sequence;

        /// <summary>One page holding whole packets (each below 255 bytes).</summary>
        public void Page(byte[][] packets, long granule, bool bos = false, bool eos = false)
        {
            var page = new List<byte>();
            page.AddRange("OggS"u8.ToArray());
            page.Add(0);
            page.Add((byte)((bos ? 2 : 0) | (eos ? 4 : 0)));
            var g = new byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(g, granule);
            page.AddRange(g);
            page.AddRange(U32(0x5EED));
            page.AddRange(U32(_sequence++));
            page.AddRange(U32(0));
            var lacing = new List<byte>();
            foreach (var p in packets)
            {
                int left = p.Length;
                while (left >= 255)
                {
                    lacing.Add(255);
                    left -= 255;
                }
                lacing.Add((byte)left);
            }
            page.Add((byte)lacing.Count);
            page.AddRange(lacing);
            foreach (var p in packets) page.AddRange(p);
            var bytes = page.ToArray();
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), OggCrc(bytes));
            _out.Write(bytes);
        }

        public byte[] ToArray() => _out.ToArray();

        private static uint OggCrc(byte[] data)
        {
            uint crc = 0;
            foreach (byte b in data)
            {
                crc ^= (uint)b << 24;
                for (int i = 0; i < 8; i++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
            return crc;
        }
    }

    // ---- MPEG audio -----------------------------------------------------------------------------

    /// <summary>
    /// MPEG-1 layer III frames of silence, 128 kbit/s at 44.1 kHz mono: a header, side information of zeros (no
    /// main data, every granule empty) and zero padding; 1152 frames of sound each.
    /// </summary>
    public static byte[] SilentMp3(int frameCount)
    {
        const int frameLength = 144 * 128000 / 44100; // 417, no padding bit
        var bytes = new byte[frameLength * frameCount];
        for (int f = 0; f < frameCount; f++)
        {
            int at = f * frameLength;
            bytes[at] = 0xFF;
            bytes[at + 1] = 0xFB; // MPEG-1, layer III, no CRC
            bytes[at + 2] = 0x90; // 128 kbit/s, 44.1 kHz, no padding
            bytes[at + 3] = 0xC0; // mono
        }
        return bytes;
    }

    // ---- pictures -------------------------------------------------------------------------------

    /// <summary>A PNG of <paramref name="width"/> x <paramref name="height"/>, whose header then claims another size (checksum fixed).</summary>
    public static byte[] Png(int width, int height, int? claimWidth = null, int? claimHeight = null)
    {
        var tex = new Texture2D(width, height);
        var png = tex.EncodeToPNG();
        if (claimWidth is null && claimHeight is null) return png;
        // The IHDR chunk follows the 8-byte signature: length (4), "IHDR" (4), width (4), height (4), ...
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), claimWidth ?? width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), claimHeight ?? height);
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), crc);
        return png;
    }

    /// <summary><paramref name="png"/> with the length field of its first <paramref name="type"/> chunk set to <paramref name="length"/>.</summary>
    public static byte[] ClaimChunkLength(byte[] png, string type, uint length)
    {
        var bytes = (byte[])png.Clone();
        var name = Encoding.ASCII.GetBytes(type);
        int pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            uint current = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            if (bytes.AsSpan(pos + 4, 4).SequenceEqual(name))
            {
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(pos), length);
                return bytes;
            }
            pos += 12 + (int)current;
        }
        throw new ArgumentException("no " + type + " chunk");
    }

    // ---- bundles --------------------------------------------------------------------------------

    /// <summary>A bundle archive with a manifest and one text asset "M/a.txt" in the entry "a/0".</summary>
    public static byte[] Bundle(byte[] content, CompressionLevel level = CompressionLevel.Optimal)
    {
        string manifest = System.Text.Json.JsonSerializer.Serialize(new BundleManifestData
        {
            Name = "made",
            Assets = { new BundleAssetEntry { Name = "M/a.txt", Kind = AssetKinds.Text, Entry = "a/0" } },
        }, BundleFormat.JsonOptions);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry(BundleFormat.ManifestEntry).Open()) s.Write(Encoding.UTF8.GetBytes(manifest));
            using (var s = zip.CreateEntry("a/0", level).Open()) s.Write(content);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// <paramref name="zip"/> with the uncompressed size of <paramref name="entry"/> rewritten to <paramref name="size"/> in
    /// its local header and in the central directory (the archive's own claim, not its content).
    /// </summary>
    public static byte[] ClaimEntrySize(byte[] zip, string entry, uint size)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        for (int i = 0; i + 46 <= bytes.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (sig == 0x04034b50 && Matches(bytes, i + 30, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 26)), name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            }
            else if (sig == 0x02014b50 && Matches(bytes, i + 46, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28)), name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
            }
        }
        return bytes;
    }

    private static bool Matches(byte[] bytes, int at, int length, byte[] name) =>
        length == name.Length && at + length <= bytes.Length && bytes.AsSpan(at, length).SequenceEqual(name);
}
