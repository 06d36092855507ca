/*
 * Times one hit-test pass of BY_CollisionContain against two passes written here. Setup builds a
 * scene of fish and shots, registers each body with the container and keeps its vertex transforms
 * in two lists. ContainUpdate runs the container, while NaiveLists and PreparedPolygons project
 * those saved transforms themselves and test the polygons. All three work on the same scene and
 * camera, so positions changed by MoveFish reach each of them. CollisionContainScaleBench reuses
 * this class with larger counts, which must be set before Setup runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using FishingGame;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Prepared;

namespace Bench.Fish;

/// <summary>
/// One hit-test pass of 300 fish (3 polygons of 10 points each) and 150 shots (4 points) spread over the
/// 1280 x 720 screen: projecting every body through its camera and trying every free shot against the fish
/// in view. Beside it, the same pass built on freshly allocated lists, and the same pairs tested with
/// prepared polygons of a geometry library.
/// </summary>
[MemoryDiagnoser]
public class CollisionContainBench
{
    /// <summary>Room size; <see cref="CollisionContainScaleBench"/> sets larger ones.</summary>
    public int FishCount { get; init; } = 300;
    public int ShotCount { get; init; } = 150;
    private const int PolygonsPerFish = 3;
    private const int PointsPerPolygon = 10;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "bench-hit-" + Guid.NewGuid().ToString("N"));
    private EngineLoop _loop = null!;
    private Camera _camera = null!;
    private readonly BY_CollisionContain _contain = new();

    /// <summary>
    /// Lets the scale benchmark switch TryEveryFish on the same container that ContainUpdate runs.
    /// </summary>
    internal BY_CollisionContain Contain => _contain;
    /// <summary>
    /// Holds live transforms, not positions, so the comparison passes project them anew each time,
    /// as a frame would.
    /// </summary>
    private readonly List<Transform[][]> _fishVertices = new();
    private readonly List<Transform[]> _shotVertices = new();
    private readonly GeometryFactory _factory = new();

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _root });
        var camObj = new SceneObject("camera");
        _camera = camObj.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 360f;
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        _contain.Init(_camera, _camera);

        var rnd = new Random(7);
        for (int f = 0; f < FishCount; f++)
        {
            var body = new SceneObject("fish" + f);
            // Fish stand at depth 5 and shots at 0; an orthographic camera doesn't shift points by
            // depth, so they can still overlap on screen.
            body.Transform.Position = new Vector3(rnd.Next(-600, 600), rnd.Next(-330, 330), 5f);
            var root = new SceneObject("collision");
            root.Transform.SetParent(body.Transform, false);
            body.AddComponent<BY_Collision>().collision = root.Transform;
            var polygons = new Transform[PolygonsPerFish][];
            for (int p = 0; p < PolygonsPerFish; p++)
            {
                var polygonRoot = new SceneObject("Collsion" + p);
                polygonRoot.Transform.SetParent(root.Transform, false);
                // Sets the three polygons side by side at x = -25, 0 and 25.
                polygonRoot.Transform.LocalPosition = new Vector3(p * 25f - 25f, 0f, 0f);
                // Fish vertices are named "0" to "9" under their polygon's object, while a shot's
                // vertices are named "Collsion0" to "Collsion3" directly under its body.
                polygons[p] = Ring(polygonRoot.Transform, p2 => p2.ToString(), PointsPerPolygon, 16f, rnd);
            }
            _fishVertices.Add(polygons);
            _contain.AddFish(null, body.Transform);
        }
        for (int s = 0; s < ShotCount; s++)
        {
            var shot = new SceneObject("shot" + s);
            shot.Transform.Position = new Vector3(rnd.Next(-600, 600), rnd.Next(-330, 330), 0f);
            _shotVertices.Add(Ring(shot.Transform, k => "Collsion" + k, 4, 6f, rnd));
            _contain.AddShot(null, shot.Transform, rnd.Next(0, 360));
        }
        // One pass before measuring keeps any first-pass work out of the timings.
        _contain.Update();
    }

    private static Transform[] Ring(Transform parent, Func<int, string> name, int n, float radius, Random rnd)
    {
        var vertices = new Transform[n];
        for (int k = 0; k < n; k++)
        {
            double a = 2 * Math.PI * k / n;
            // Between 0.7 and 1.0 of the radius: 11.2 to 16 for a fish, 4.2 to 6 for a shot.
            float r = radius * (0.7f + 0.3f * (float)rnd.NextDouble());
            var v = new SceneObject(name(k));
            v.Transform.SetParent(parent, false);
            v.Transform.LocalPosition = new Vector3(r * (float)Math.Cos(a), r * (float)Math.Sin(a), 0f);
            vertices[k] = v.Transform;
        }
        return vertices;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private float _step = 1f;

    /// <summary>Moves every fish body one pixel to the side, the other way at the next call.</summary>
    internal void MoveFish()
    {
        // Flipped before use, so the first call moves by -1 and the second by +1; the fish are
        // back where they began after two calls and don't drift out of view.
        _step = -_step;
        var fish = _contain.m_Fishs;
        for (int i = 0; i < fish.Count; i++)
        {
            Transform body = fish[i].fishBody!;
            body.LocalPosition += new Vector3(_step, 0f, 0f);
        }
    }

    [Benchmark]
    public int ContainUpdate()
    {
        _contain.Update();
        // This is the number of shots, not of hits, so it isn't comparable with what the other two
        // benchmarks return.
        return _contain.m_Shots.Count;
    }

    /// <summary>The same pass on lists made afresh for every body and every pair, with a plain even-odd point test.</summary>
    [Benchmark(Baseline = true)]
    public int NaiveLists()
    {
        // Projects each fish once a pass, 300 × 3 × 10 = 9,000 points at the default size, before
        // any shot is tried.
        var fish = _fishVertices
            .Select(polygons => polygons.Select(vs => vs.Select(v => Project(v.Position)).ToList()).ToList())
            .ToList();
        int hits = 0;
        foreach (var shotVertices in _shotVertices)
        {
            var shot = shotVertices.Select(v => Project(v.Position)).ToList();
            // The search stops at the first fish touched, so a shot adds at most one hit.
            if (fish.FirstOrDefault(f => f.Any(fp => Overlap(fp, shot))) != null) hits++;
        }
        return hits;
    }

    /// <summary>The same pairs as prepared polygons of the geometry library: any vertex of one covered by the other.</summary>
    [Benchmark]
    public int PreparedPolygons()
    {
        var fish = _fishVertices
            .Select(polygons => polygons.Select(vs => Prepared(vs)).ToArray())
            .ToArray();
        int hits = 0;
        foreach (var shotVertices in _shotVertices)
        {
            var (shot, shotPoints) = Prepared(shotVertices);
            foreach (var f in fish)
            {
                // Covers counts a point on the boundary as inside, which Inside doesn't do on
                // every edge, so this total can differ from NaiveLists where outlines touch.
                if (f.Any(fp => shotPoints.Any(p => fp.polygon.Covers(p)) || fp.points.Any(p => shot.Covers(p))))
                {
                    hits++;
                    break;
                }
            }
        }
        return hits;
    }

    private (int x, int y) Project(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        // The casts drop the fraction, 12.9 becoming 12, so both comparison passes test the same
        // whole-pixel points.
        return ((int)s.X, (int)s.Y);
    }

    private (IPreparedGeometry polygon, NetTopologySuite.Geometries.Point[] points) Prepared(Transform[] vertices)
    {
        var points = vertices.Select(v => Project(v.Position)).Select(p => new Coordinate(p.x, p.y)).ToList();
        // The geometry library needs a closed ring, so the first point is repeated at the end: 10
        // vertices give 11 coordinates. The list returned for point tests stays without the
        // repeat.
        var ring = points.Append(points[0]).ToArray();
        var polygon = PreparedGeometryFactory.Prepare(_factory.CreatePolygon(ring));
        return (polygon, points.Select(c => _factory.CreatePoint(c)).ToArray());
    }

    private static bool Overlap(List<(int x, int y)> a, List<(int x, int y)> b) =>
        b.Any(p => Inside(a, p)) || a.Any(p => Inside(b, p));

    private static bool Inside(List<(int x, int y)> polygon, (int x, int y) p)
    {
        // Counts the edges that a ray from p to the right crosses. The modulo joins the last
        // vertex to the first, and the row test runs before the division, so a horizontal edge
        // never divides by zero.
        int crossings = Enumerable.Range(0, polygon.Count)
            .Select(i => (a: polygon[i], b: polygon[(i + 1) % polygon.Count]))
            .Count(e => (e.a.y > p.y) != (e.b.y > p.y)
                && p.x < e.a.x + (double)(p.y - e.a.y) * (e.b.x - e.a.x) / (e.b.y - e.a.y));
        // An odd count means inside: in the square (0,0), (10,0), (10,10), (0,10), the point (4,5)
        // crosses only the right edge, giving 1.
        return (crossings & 1) == 1;
    }
}
