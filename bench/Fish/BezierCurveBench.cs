/*
 * Compares BezierCurve.GetSamplePoints with a bare evaluation of the same cubic segments. Setup
 * builds a curve of random points, then copies each segment's four control points into a flat
 * array. EvaluateOnly walks that array in fours and writes into a preallocated buffer, so it shows
 * the cost of the curve mathematics alone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using FishTrack;

namespace Bench.Fish;

/// <summary>
/// Resampling a curve of 50 control points with handles (49 cubic segments, default step and spacing, about
/// 1,300 samples), beside a bare loop that only evaluates the same cubic points with no spacing or stays.
/// Budget: under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class BezierCurveBench
{
    private const int PointCount = 50;

    private EngineLoop? _loop;
    private BezierCurve? _curve;
    private Vector3[] _control = Array.Empty<Vector3>();
    private Vector3[] _out = Array.Empty<Vector3>();

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = Path.Combine(Path.GetTempPath(), "bench-bezier") });
        _curve = new SceneObject("curve").AddComponent<BezierCurve>();
        var rnd = new Random(7);
        for (int i = 0; i < PointCount; i++)
        {
            var p = new SceneObject("p").AddComponent<BezierPoint>();
            p.position = new Vector3(i * 1.5f, 0, (float)(rnd.NextDouble() * 4 - 2));
            p.handle1 = new Vector3(-0.5f, 0, (float)(rnd.NextDouble() - 0.5));
            p.speed = 1 + (i % 3) * 0.5f;
            // Points 0, 10, 20, 30 and 40 get a stay, so the resampling meets both kinds of point.
            p.stayTime = i % 10 == 0 ? 0.5f : 0f;
            _curve.AddPoint(p);
        }
        var control = new List<Vector3>();
        for (int i = 0; i + 1 < PointCount; i++)
        {
            var a = _curve.points[i];
            var b = _curve.points[i + 1];
            // A segment leaves a by its second handle and enters b by its first; 49 segments make
            // 196 entries.
            control.AddRange(new[] { a.position, a.globalHandle2, b.globalHandle1, b.position });
        }
        _control = control.ToArray();
        // Room for 1 / fDegree samples a segment: a step of 0.25 would reserve 4.
        int steps = (int)(1 / _curve.fDegree);
        _out = new Vector3[(PointCount - 1) * steps];
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    [Benchmark]
    public int GetSamplePoints() => _curve!.GetSamplePoints().Count;

    [Benchmark(Baseline = true)]
    public int EvaluateOnly()
    {
        float degree = _curve!.fDegree;
        int n = 0;
        for (int s = 0; s + 3 < _control.Length; s += 4)
        {
            // Starts one step in and stops short of 1, so a step of 0.25 gives t = 0.25, 0.5 and
            // 0.75. The bound on n covers an extra sample from rounding as t accumulates.
            for (float t = degree; t < 1 && n < _out.Length; t += degree)
            {
                _out[n++] = BezierUtil.Bezier(_control[s], _control[s + 1], _control[s + 2], _control[s + 3], t);
            }
        }
        return n;
    }
}
