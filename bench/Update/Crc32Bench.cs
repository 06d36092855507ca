using BenchmarkDotNet.Attributes;
using HashingCrc32 = System.IO.Hashing.Crc32;

namespace Bench.Update;

/// <summary>
/// CRC-32 of a 200 MB module held in memory: the engine's routine that the resource checker and the
/// downloader use, the hashing library's, and the byte-at-a-time table loop the engine carried before,
/// against copying the same bytes (the memory speed no checksum can beat).
/// </summary>
[MemoryDiagnoser]
public class Crc32Bench
{
    private const int Size = 200 * 1024 * 1024;
    // The checker feeds a file in reads of this size.
    private const int Chunk = 64 * 1024;
    private static readonly uint[] s_table = BuildTable();
    private byte[] _data = null!;
    private byte[] _copy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        new Random(1).NextBytes(_data);
        _copy = new byte[Size];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _data = null!;
        _copy = null!;
    }

    [Benchmark(Baseline = true)]
    public int MemoryCopy()
    {
        _data.AsSpan().CopyTo(_copy);
        return _copy[Size - 1];
    }

    /// <summary>As the checker runs it: one engine CRC, reset, then fed chunk by chunk.</summary>
    [Benchmark]
    public uint EngineCrc32Chunked()
    {
        var crc = new Engine.Crc32();
        crc.Reset();
        for (int off = 0; off < Size; off += Chunk)
        {
            crc.Append(_data.AsSpan(off, Math.Min(Chunk, Size - off)));
        }
        return crc.Value;
    }

    [Benchmark]
    public uint EngineCrc32Compute() => Engine.Crc32.Compute(_data);

    [Benchmark]
    public uint SystemIoHashingCrc32() => HashingCrc32.HashToUInt32(_data);

    /// <summary>The one-byte-per-step table loop, kept here as the figure to compare with.</summary>
    [Benchmark]
    public uint TableLoopCrc32()
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in _data) c = s_table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
