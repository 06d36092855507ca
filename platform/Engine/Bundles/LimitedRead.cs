namespace Engine;

/// <summary>
/// Reads a stream of outside data into memory without trusting a length it declares: at most
/// <see cref="InputLimits.MaxPreallocateBytes"/> is reserved up front, the buffer grows as bytes arrive,
/// and the read stops as soon as it passes its limit.
/// </summary>
public static class LimitedRead
{
    /// <summary>
    /// The whole of <paramref name="source"/>, or null when it holds more than <paramref name="limit"/> bytes
    /// (nothing past limit + one chunk is read). <paramref name="declared"/> is only a hint for the first buffer.
    /// </summary>
    public static byte[]? ReadAll(Stream source, long declared, long limit)
    {
        ArgumentNullException.ThrowIfNull(source);
        long first = Math.Clamp(declared, 0, Math.Min(limit, InputLimits.MaxPreallocateBytes));
        var buffer = new byte[Math.Max(first, 256)];
        long count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (count > limit) return null;
                long grown = Math.Min(Math.Max(buffer.Length * 2L, 256), Math.Min(limit + 1, Array.MaxLength));
                if (grown <= count) return null;
                Array.Resize(ref buffer, (int)grown);
            }
            int n = source.Read(buffer, (int)count, buffer.Length - (int)count);
            if (n <= 0) break;
            count += n;
            if (count > limit) return null;
        }
        if (count != buffer.Length) Array.Resize(ref buffer, (int)count);
        return buffer;
    }
}
