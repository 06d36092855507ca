/*
 * Builds a forest of transform chains with random local poses, then times summing the world
 * positions of all nodes. Setup records every node in one array and the head of each chain in
 * another. RecomputeChainEachRead derives positions from local values alone, CachedMatrices asks
 * the engine for them, and CachedMatricesAfterRootsMoved first moves the chain heads. The returned
 * sum keeps the reads from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// World-position reads of 10,000 transforms in chains five levels deep: the engine's cached world
/// matrices against walking the parent chain and composing local matrices on every read.
/// </summary>
[MemoryDiagnoser]
public class TransformWorldPositionBench
{
    private const int Depth = 5;
    private const int Count = 10_000;

    private EngineLoop? _loop;
    private string? _dataRoot;
    private Transform[] _all = Array.Empty<Transform>();
    private Transform[] _roots = Array.Empty<Transform>();

    [GlobalSetup]
    public void Setup()
    {
        _dataRoot = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _dataRoot });
        var all = new List<Transform>(Count);
        var roots = new List<Transform>();
        Engine.GameRandom.InitState(1);
        while (all.Count < Count)
        {
            Transform? parent = null;
            // The second condition would cut the last chain short if Count were not a multiple of
            // Depth; 10,000 nodes at depth 5 give 2,000 full chains.
            for (int level = 0; level < Depth && all.Count < Count; level++)
            {
                var t = new SceneObject("n" + all.Count).Transform;
                if (parent is null) roots.Add(t);
                else t.SetParent(parent, false);
                t.LocalPosition = new Vector3(Engine.GameRandom.Range(-5f, 5f), Engine.GameRandom.Range(-5f, 5f), Engine.GameRandom.Range(-5f, 5f));
                t.LocalRotation = Mathx.Euler(Engine.GameRandom.Range(0f, 360f), Engine.GameRandom.Range(0f, 360f), Engine.GameRandom.Range(0f, 360f));
                t.LocalScale = new Vector3(Engine.GameRandom.Range(0.5f, 1.5f));
                all.Add(t);
                parent = t;
            }
        }
        _all = all.ToArray();
        _roots = roots.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first, so that files it may hold open do not block the delete.
        _loop?.Dispose();
        if (_dataRoot is not null && Directory.Exists(_dataRoot)) Directory.Delete(_dataRoot, true);
    }

    [Benchmark(Baseline = true)]
    public Vector3 RecomputeChainEachRead()
    {
        var sum = Vector3.Zero;
        foreach (var t in _all)
        {
            var m = Matrix4x4.Identity;
            for (var x = t; x is not null; x = x.Parent)
            {
                // Vectors are rows here, so scale, rotation and translation apply left to right
                // and each parent multiplies on the right. Without rotation, a child at x = 2
                // under a root at x = 10 with scale 3 lands at 2 * 3 + 10 = 16.
                m *= Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
            }
            sum += m.Translation;
        }
        return sum;
    }

    [Benchmark]
    public Vector3 CachedMatrices()
    {
        var sum = Vector3.Zero;
        foreach (var t in _all) sum += t.Position;
        return sum;
    }

    [Benchmark]
    public Vector3 CachedMatricesAfterRootsMoved()
    {
        // Writing 2,000 roots changes the world position of all 10,000 nodes, so matrices cached
        // before the move no longer hold. The shift adds up over calls.
        foreach (var r in _roots) r.LocalPosition += new Vector3(0.001f, 0f, 0f);
        var sum = Vector3.Zero;
        foreach (var t in _all) sum += t.Position;
        return sum;
    }
}
