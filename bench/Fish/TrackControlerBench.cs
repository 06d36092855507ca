/*
 * Measures what it costs to move one fish along its track for one frame. FishScene fills the
 * static track store and depth settings, binds one controller to each body and steps the engine
 * once. Setup then copies the controllers' start times and takes their point lists, so the plain
 * loop runs on its own clocks while it writes the same bodies. The benchmarks never step the
 * engine, so they reuse the delta of that single step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using FishingGame;

namespace Bench.Fish;

/// <summary>Shared scene of the controller benchmarks: cycling tracks in the track store and one body per fish.</summary>
internal sealed class FishScene : IDisposable
{
    public const int TrackCount = 50;
    public const int PointsPerTrack = 200;
    public const int Degree = 3;

    /// <summary>
    /// The GUID gives each scene its own folder, so Dispose can delete it recursively without
    /// touching another run's data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bench-fish-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLoop _loop;

    public readonly BY_TrackControler[] Controllers;
    public readonly Transform[] Bodies;

    public FishScene(int fish, int rotation)
    {
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _root });
        // The store is static and outlives a scene, so entries left by an earlier one are dropped
        // before ids 0 to 49 are filled.
        FishTrackUtil.ClearAllTrackData();
        for (int id = 0; id < TrackCount; id++)
        {
            var track = new VectorTrackInfo { iTrackDegree = Degree };
            for (int k = 0; k < PointsPerTrack; k++)
            {
                // The id shifts the phase, so tracks differ. Z swings between 0 and 20, which
                // takes the fish across the depth limits set below.
                float a = k * 0.05f + id;
                var p = new Vector3(MathF.Cos(a) * 8f, MathF.Sin(a * 1.3f) * 4f, 10f + MathF.Sin(a * 0.7f) * 10f);
                track.vTrackPoint.Add(new TrackPointDef { position = p, position2 = new Vector3(-p.X, p.Y, p.Z) });
            }
            FishTrackUtil.AddTmpTrack(id, track);
        }
        BY_TrackInfo.iCloseupZDepath = 5;
        BY_TrackInfo.iFarAwayZDepth = 12;
        BY_TrackInfo.iFarFarAwayZDepth = 20;
        BY_TrackInfo.fCloseupScale = 1.2f;
        BY_TrackInfo.fFarAwayScale = 1f;
        BY_TrackInfo.fFarFarAwayScale = 0.7f;

        Controllers = new BY_TrackControler[fish];
        Bodies = new Transform[fish];
        for (int i = 0; i < fish; i++)
        {
            Bodies[i] = new SceneObject("Fish" + i).Transform;
            var c = new BY_TrackControler { cycle = true, rotation = rotation };
            // Fish 650 gets track 0 and the value 50. As 600 is a multiple of 50, the pairs repeat
            // every 600 fish.
            c.Init(Bodies[i], i % TrackCount, i % (PointsPerTrack * Degree));
            Controllers[i] = c;
        }
        // One frame of 1/30 s: every Update reads this frame's deltas.
        _loop.Step(1f / 30f);
    }

    public void Dispose()
    {
        FishTrackUtil.ClearAllTrackData();
        _loop.Dispose();
        try
        {
            // Runs after the loop is disposed. A folder that is missing or still in use raises an
            // IOException, which is ignored so that cleanup does not fail the run.
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// One frame of 10,000 fish: <see cref="BY_TrackControler.Update"/> per controller (along-track turning
/// and without turning) against a plain loop that moves the same bodies by the same interpolation and
/// depth scale.
/// </summary>
[MemoryDiagnoser]
public class TrackControlerBench
{
    private const int Fish = 10_000;

    private FishScene _scene = null!;
    private float[] _moveTime = null!;
    private List<TrackPointDef>[] _points = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FishScene(Fish, rotation: 0);
        _moveTime = new float[Fish];
        _points = new List<TrackPointDef>[Fish];
        for (int i = 0; i < Fish; i++)
        {
            // Read after the scene's one step, so both sides start from the same track times.
            _moveTime[i] = _scene.Controllers[i].moveTime;
            _points[i] = _scene.Controllers[i].trackPoints;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Fish, Description = "plain loop: same interpolation")]
    public void PlainLoop()
    {
        float dt = Time.DeltaTime;
        // One interval between points lasts 3 * 0.05 = 0.15 s, so 200 points make a 30 s cycle. At
        // 31 s, t wraps to 1, i is 6 and g is (1 - 0.9) / 0.15, about 0.67.
        const float stepLength = FishScene.Degree * 0.05f;
        for (int n = 0; n < Fish; n++)
        {
            List<TrackPointDef> points = _points[n];
            float cycle = stepLength * points.Count;
            float t = _moveTime[n] += dt;
            t %= cycle;
            int i = (int)(t / stepLength);
            // The last point has no successor, so for the final 0.15 s of a cycle the body keeps
            // its position and scale.
            if (i + 1 >= points.Count) continue;
            float g = (t - i * stepLength) / stepLength;
            Vector3 p = Vector3.Lerp(points[i].position, points[i + 1].position, g);
            Transform body = _scene.Bodies[n];
            body.LocalPosition = p;
            float c = BY_TrackInfo.GetDepthScale(p.Z);
            body.LocalScale = new Vector3(c, c, c);
        }
    }

    [Benchmark(OperationsPerInvoke = Fish, Description = "BY_TrackControler.Update, turning along the track")]
    public void UpdateTurning()
    {
        BY_TrackControler[] controllers = _scene.Controllers;
        for (int n = 0; n < controllers.Length; n++)
        {
            // Set on each call because both Update benchmarks share these controllers; the result
            // must not depend on which ran before.
            controllers[n].rotation = 0;
            controllers[n].Update();
        }
    }

    [Benchmark(OperationsPerInvoke = Fish, Description = "BY_TrackControler.Update, no turning")]
    public void UpdateNoTurn()
    {
        BY_TrackControler[] controllers = _scene.Controllers;
        for (int n = 0; n < controllers.Length; n++)
        {
            // The same write as in UpdateTurning, so the two loops differ only in the value.
            controllers[n].rotation = 1;
            controllers[n].Update();
        }
    }
}
