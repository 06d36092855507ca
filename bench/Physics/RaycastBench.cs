/*
 * Builds one scene of colliders and one set of rays, then times different ways of querying them.
 * Setup fills the fields the benchmarks share, so it has to run before them, and Cleanup disposes
 * the engine and removes its temporary data directory. MoveAllThenRaycast shifts the colliders and
 * then reuses EngineRaycast; the other benchmarks leave the scene alone. Each returns a hit count,
 * so the work cannot be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 1,000 closest-hit rays against 2,000 boxes, spheres and capsules spread over a 200 x 20 x 200
/// field: the engine's grid-backed query against testing every collider on every ray; plus the
/// non-allocating all-hits query and a frame in which every collider moves before the rays.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private const int Colliders = 2000;
    private const int Rays = 1000;

    private EngineLoop? _loop;
    private string? _dataRoot;
    private Collider[] _all = Array.Empty<Collider>();
    private Ray[] _rays = Array.Empty<Ray>();
    private readonly RaycastHit[] _buffer = new RaycastHit[32];
    private float _shift;

    [GlobalSetup]
    public void Setup()
    {
        _dataRoot = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _dataRoot });
        // The fixed seed repeats the same layout and rays on each run; adding or reordering calls
        // to R changes what is drawn after them.
        var rng = new Random(3);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        _all = new Collider[Colliders];
        for (int i = 0; i < Colliders; i++)
        {
            var so = new SceneObject("c" + i);
            so.Transform.Position = new Vector3(R(-100, 100), R(-10, 10), R(-100, 100));
            so.Transform.EulerAngles = new Vector3(R(0, 360), R(0, 360), 0);
            // Shapes cycle by index, giving 667 boxes, 667 spheres and 666 capsules.
            _all[i] = (i % 3) switch
            {
                0 => so.AddComponent<BoxCollider>(),
                1 => so.AddComponent<SphereCollider>(),
                _ => so.AddComponent<CapsuleCollider>(),
            };
        }
        _rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            _rays[i] = new Ray(new Vector3(R(-120, 120), R(-15, 15), R(-120, 120)), new Vector3(R(-1, 1), R(-0.2f, 0.2f), R(-1, 1)));
        }
        Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        if (_dataRoot is not null && Directory.Exists(_dataRoot)) Directory.Delete(_dataRoot, true);
    }

    [Benchmark]
    public int EngineRaycast()
    {
        int hits = 0;
        foreach (var ray in _rays)
        {
            if (Physics.Raycast(ray, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        int hits = 0;
        foreach (var ray in _rays)
        {
            float best = float.PositiveInfinity;
            foreach (var c in _all)
            {
                // The nearest distance so far goes in as the limit: after a hit at 40, later
                // colliders are only searched up to 40.
                if (c.Raycast(ray, out var h, best)) best = h.Distance;
            }
            if (!float.IsPositiveInfinity(best)) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int EngineRaycastNonAlloc()
    {
        int hits = 0;
        // Sums hits rather than rays that hit, so the total is not comparable with EngineRaycast;
        // each ray reuses the same 32 slots.
        foreach (var ray in _rays) hits += Physics.RaycastNonAlloc(ray, _buffer);
        return hits;
    }

    [Benchmark]
    public int MoveAllThenRaycast()
    {
        _shift = -_shift + 0.01f;
        var step = new Vector3(_shift, 0, 0);
        foreach (var c in _all) c.Transform.Position += step;
        // Catching up with the moved colliders is left to the queries, so its cost is timed with
        // them.
        return EngineRaycast();
    }
}
