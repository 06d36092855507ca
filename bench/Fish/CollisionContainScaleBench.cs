using BenchmarkDotNet.Attributes;

namespace Bench.Fish;

/// <summary>
/// The hit-test pass of <see cref="CollisionContainBench"/> at room sizes past the sample's: 1,000 fish
/// with 150 shots and 5,000 fish with 500 shots (budgets 1 ms and 5 ms, nothing allocated). The
/// baseline is the same pass projecting every fish and having every free shot try every fish in view,
/// as the pass did before it sorted the fish into screen cells and projected only the fish that a shot
/// comes near. The moving rows move every fish by a pixel, back and forth, before each pass.
/// </summary>
[MemoryDiagnoser]
public class CollisionContainScaleBench
{
    [ParamsSource(nameof(Sizes))]
    public string Size { get; set; } = "1000x150";

    public static IEnumerable<string> Sizes => Program.Sizes("1000x150", "5000x500");

    private CollisionContainBench _pass = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Size.Split('x');
        _pass = new CollisionContainBench { FishCount = int.Parse(parts[0]), ShotCount = int.Parse(parts[1]) };
        _pass.Setup();
    }

    [GlobalCleanup]
    public void Cleanup() => _pass.Cleanup();

    [Benchmark(Baseline = true)]
    public int EveryFish()
    {
        _pass.Contain.TryEveryFish = true;
        try
        {
            return _pass.ContainUpdate();
        }
        finally
        {
            _pass.Contain.TryEveryFish = false;
        }
    }

    [Benchmark]
    public int ScreenCells() => _pass.ContainUpdate();

    /// <summary>The same pass the old way after every fish moved (as in a room, where the fish swim each frame).</summary>
    [Benchmark]
    public int EveryFishMoving()
    {
        _pass.MoveFish();
        return EveryFish();
    }

    /// <summary>The same pass after every fish moved.</summary>
    [Benchmark]
    public int ScreenCellsMoving()
    {
        _pass.MoveFish();
        return _pass.ContainUpdate();
    }
}
