/*
 * Compares the engine's position tweens with the least code that gives the same kind of motion.
 * Setup creates a tweened object and a plain one for each index, with equal end points and
 * durations. The hand-written loop keeps its state in parallel arrays and writes only the plain
 * objects, while the tween benchmark just steps the engine. Both carry their state from one
 * invocation to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using GameKit;

namespace Bench.Kit;

/// <summary>
/// 10,000 looping position tweens stepped for 1,000 frames through the engine loop, against a
/// hand-written loop that advances 10,000 factors and writes the lerped positions itself. Reported
/// per tween step (one tween in one frame).
/// </summary>
[MemoryDiagnoser]
public class TweenStepBench
{
    private const int Count = 10_000;
    private const int Frames = 1_000;
    private const float Delta = 1f / 30f;

    private EngineLoop? _loop;
    private string? _dataRoot;
    private Transform[] _plain = Array.Empty<Transform>();
    private float[] _factors = Array.Empty<float>();
    /// <summary>
    /// Progress per second; the sign holds the current direction.
    /// </summary>
    private float[] _speeds = Array.Empty<float>();
    private Vector3[] _from = Array.Empty<Vector3>();
    private Vector3[] _to = Array.Empty<Vector3>();

    [GlobalSetup]
    public void Setup()
    {
        _dataRoot = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _dataRoot });
        _plain = new Transform[Count];
        _factors = new float[Count];
        _speeds = new float[Count];
        _from = new Vector3[Count];
        _to = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new SceneObject("tween" + i);
            var tw = go.AddComponent<TweenPosition>();
            tw.from = new Vector3(i, 0, 0);
            tw.to = new Vector3(i, 10, 0);
            // Durations run from 1 s to 2.5 s in steps of 0.25, so the tweens do not all turn
            // round in the same frame.
            tw.duration = 1f + (i % 7) * 0.25f;
            tw.loopStyle = Tweener.LoopStyle.PingPong;
            tw.easeType = TweenerEase.EaseType.InOutQuad;

            _plain[i] = new SceneObject("plain" + i).Transform;
            _speeds[i] = 1f / tw.duration;
            _from[i] = tw.from;
            _to[i] = tw.to;
        }
        // Start hooks and the clock start run in the first frames.
        for (int i = 0; i < 3; i++) _loop.Step(Delta);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        // The loop is disposed first, as it was created on this folder.
        if (_dataRoot is not null && Directory.Exists(_dataRoot)) Directory.Delete(_dataRoot, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count * Frames)]
    public void HandWrittenLerp()
    {
        for (int frame = 0; frame < Frames; frame++)
        {
            for (int i = 0; i < Count; i++)
            {
                // The largest step is 1/30, for a 1 s duration, so one reflection is enough to
                // bring the factor back into 0 to 1. A factor of 1.02 becomes 0.98 and then runs
                // backwards; -0.01 becomes 0.01 and runs forwards.
                float f = _factors[i] + _speeds[i] * Delta;
                if (f > 1f)
                {
                    f = 2f - f;
                    _speeds[i] = -_speeds[i];
                }
                else if (f < 0f)
                {
                    f = -f;
                    _speeds[i] = -_speeds[i];
                }
                _factors[i] = f;
                float e = TweenerEase.EaseManager.InOutQuad(0f, 1f, f);
                // The end points differ only in Y, so an eased value of 0.5 puts the object at Y =
                // 5.
                _plain[i].LocalPosition = _from[i] * (1f - e) + _to[i] * e;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Count * Frames)]
    public void Tweens()
    {
        var loop = _loop!;
        // Times the whole engine frame, so any work Step does besides the tweens is shared out
        // over the 10,000 of them.
        for (int frame = 0; frame < Frames; frame++) loop.Step(Delta);
    }
}
