/*
 * Times two ways of decoding the same seeded random bytes: BinaryPrimitives over a span, and
 * DataInputStream calls. Setup builds a buffer of whole groups, each a byte, a short, an int and a
 * long, and both benchmarks must read that same layout. Each returns its sum so that the reads
 * can't be optimised away.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Common.Util;

namespace Bench.Common;

/// <summary>Reading 1 MB of mixed little-endian integers: the stream reader against BinaryPrimitives on a span.</summary>
[MemoryDiagnoser]
public class DataInputStreamBench
{
    private const int GroupSize = 1 + 2 + 4 + 8;
    private byte[] _data = Array.Empty<byte>();
    private int _groups;

    [GlobalSetup]
    public void Setup()
    {
        // Integer division gives 1,048,576 / 15 = 69,905 groups, so the buffer holds 1,048,575
        // bytes and no read runs past its end.
        _groups = (1 << 20) / GroupSize;
        _data = new byte[_groups * GroupSize];
        new Random(7).NextBytes(_data);
    }

    [Benchmark(Baseline = true)]
    public long BinaryPrimitivesLoop()
    {
        ReadOnlySpan<byte> s = _data;
        long sum = 0;
        int p = 0;
        for (int i = 0; i < _groups; i++)
        {
            sum += s[p];
            sum += BinaryPrimitives.ReadInt16LittleEndian(s.Slice(p + 1));
            sum += BinaryPrimitives.ReadInt32LittleEndian(s.Slice(p + 3));
            sum += BinaryPrimitives.ReadInt64LittleEndian(s.Slice(p + 7));
            p += GroupSize;
        }
        return sum;
    }

    [Benchmark]
    public long DataInputStreamReads()
    {
        var r = new DataInputStream(_data, 0);
        long sum = 0;
        for (int i = 0; i < _groups; i++)
        {
            sum += r.ReadByte();
            sum += r.ReadShort();
            sum += r.ReadInt();
            sum += r.ReadLong();
        }
        return sum;
    }
}
