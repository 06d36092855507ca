using BenchmarkDotNet.Attributes;
using Common.Util;

namespace Bench.Res;

/// <summary>Unscrambling a 50 MB bundle (one byte in twenty, in place, and on a fresh copy as the decode thread does) against a plain memory copy.</summary>
[MemoryDiagnoser]
public class BundleDecodeBench
{
    private byte[] _bundle = Array.Empty<byte>();
    private byte[] _target = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _bundle = new byte[50 * 1024 * 1024];
        new Random(5).NextBytes(_bundle);
        _target = new byte[_bundle.Length];
    }

    [Benchmark(Baseline = true)]
    public byte MemoryCopy()
    {
        Buffer.BlockCopy(_bundle, 0, _target, 0, _bundle.Length);
        return _target[^1];
    }

    [Benchmark]
    public byte DecodeInPlace()
    {
        ABAssetInfo.DecodeBundle(_bundle);
        return _bundle[0];
    }

    [Benchmark]
    public byte CopyThenDecode()
    {
        Buffer.BlockCopy(_bundle, 0, _target, 0, _bundle.Length);
        ABAssetInfo.DecodeBundle(_target);
        return _target[0];
    }
}
