using BenchmarkDotNet.Attributes;
using Common.Util;

namespace Bench.Common;

/// <summary>
/// Log calls below the current level: the plain overload must allocate nothing. The colour overload
/// builds its text before the level test, which is why hot paths use the plain one.
/// </summary>
[MemoryDiagnoser]
public class ULogBench
{
    private int _savedLevel;

    [GlobalSetup]
    public void Setup()
    {
        _savedLevel = ULog.m_iLv;
        ULog.m_iLv = ULog._ERROR;
    }

    [GlobalCleanup]
    public void Cleanup() => ULog.m_iLv = _savedLevel;

    [Benchmark(Baseline = true)]
    public bool RawLevelTest() => ULog._DEBUG >= ULog.m_iLv;

    [Benchmark]
    public void DroppedPlainLine() => ULog.Log(ULog._DEBUG, "CTools.FindTransform Success! name: fish");

    [Benchmark]
    public void DroppedColouredLine() => ULog.Log(ULog._DEBUG, "CTools.FindTransform Success! name: fish", "990A00");
}
