namespace Assets.Games_Logic.Common.Util.NetResTool;

/// <summary>
/// Reads how many entries a zip archive declares from its end-of-directory record (and the 64-bit record
/// it points at), without reading the directory itself: a bound can be checked before a reader makes one
/// object per entry.
/// </summary>
internal static class ZipDirectory
{
    private const uint EndSignature = 0x06054b50;
    private const uint End64LocatorSignature = 0x07064b50;
    private const uint End64Signature = 0x06064b50;
    private const int EndSize = 22;
    private const int MaxComment = 0xFFFF;

    /// <summary>The entry count the archive declares, or null when no end record is found (the reader then decides).</summary>
    public static long? EntryCount(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            int tail = (int)Math.Min(fs.Length, EndSize + MaxComment + 20);
            if (tail < EndSize) return null;
            var buf = new byte[tail];
            fs.Position = fs.Length - tail;
            fs.ReadExactly(buf);
            for (int at = tail - EndSize; at >= 0; at--)
            {
                if (U32(buf, at) != EndSignature) continue;
                long count = U16(buf, at + 10);
                if (count != 0xFFFF || at < 20 || U32(buf, at - 20) != End64LocatorSignature) return count;
                long offset = (long)U64(buf, at - 20 + 8);
                if (offset < 0 || offset + 56 > fs.Length) return count;
                var rec = new byte[56];
                fs.Position = offset;
                fs.ReadExactly(rec);
                return U32(rec, 0) == End64Signature ? (long)Math.Min(U64(rec, 32), long.MaxValue) : count;
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static uint U16(byte[] b, int i) => (uint)(b[i] | b[i + 1] << 8);

    private static uint U32(byte[] b, int i) => (uint)(b[i] | b[i + 1] << 8 | b[i + 2] << 16 | b[i + 3] << 24);

    private static ulong U64(byte[] b, int i) => U32(b, i) | (ulong)U32(b, i + 4) << 32;
}
