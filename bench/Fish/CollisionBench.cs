/*
 * Times three versions of the same polygon hit test over the same seeded shapes. OccurCollisions
 * calls the game's own routine, PointTestsOnly drives the game's point test directly through
 * PlainSets, and NaiveAllocating copies both shapes for each pair and uses its own ray cast. Each
 * tries all 200 × 50 = 10,000 pairs and returns the number that hit. A pair hits when a vertex of
 * one polygon lies in the other.
 */
using BenchmarkDotNet.Attributes;
using FishingGame;

namespace Bench.Fish;

/// <summary>
/// One frame of hit tests: 200 fish polygons of 10 points against 50 shot polygons of 4 points,
/// spread over a 1280 × 720 screen, every pair tried.
/// </summary>
[MemoryDiagnoser]
public class CollisionBench
{
    private const int FishCount = 200;
    private const int ShotCount = 50;

    private readonly List<List<List<CollisionPoint>>> _fish = new();
    private readonly List<List<List<CollisionPoint>>> _shots = new();

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(42);
        for (int i = 0; i < FishCount; i++)
        {
            // Each body is a list of polygons, here holding just one, because the collision
            // routine takes sets.
            _fish.Add(new List<List<CollisionPoint>> { Blob(rnd, 10, 60) });
        }
        for (int i = 0; i < ShotCount; i++)
        {
            _shots.Add(new List<List<CollisionPoint>> { Blob(rnd, 4, 12) });
        }
    }

    // A star-shaped polygon of n points around a random centre.
    private static List<CollisionPoint> Blob(Random rnd, int n, int radius)
    {
        int cx = rnd.Next(0, 1280), cy = rnd.Next(0, 720);
        var poly = new List<CollisionPoint>(n);
        for (int k = 0; k < n; k++)
        {
            double a = 2 * Math.PI * k / n;
            // The distance varies from 0.6 to 1.0 of the radius, so a fish vertex lies 36 to 60
            // pixels out before the cast to int drops the fraction. Angles rise with k, which
            // keeps the vertices in order around the centre.
            double r = radius * (0.6 + 0.4 * rnd.NextDouble());
            poly.Add(new CollisionPoint(cx + (int)(r * Math.Cos(a)), cy + (int)(r * Math.Sin(a))));
        }
        return poly;
    }

    [Benchmark]
    public int OccurCollisions()
    {
        int hits = 0;
        for (int s = 0; s < _shots.Count; s++)
        {
            for (int f = 0; f < _fish.Count; f++)
            {
                if (BY_FishCollision.OccurCollisions(_fish[f], _shots[s])) hits++;
            }
        }
        return hits;
    }

    /// <summary>The same rule without the bounding-box reject: every pair runs the point tests.</summary>
    [Benchmark]
    public int PointTestsOnly()
    {
        int hits = 0;
        for (int s = 0; s < _shots.Count; s++)
        {
            for (int f = 0; f < _fish.Count; f++)
            {
                if (PlainSets(_fish[f], _shots[s])) hits++;
            }
        }
        return hits;
    }

    /// <summary>A naive version: copies the polygons into fresh lists of tuples for every pair.</summary>
    [Benchmark(Baseline = true)]
    public int NaiveAllocating()
    {
        int hits = 0;
        foreach (var shot in _shots)
        {
            foreach (var fish in _fish)
            {
                // Built inside the inner loop on purpose: the shot is copied again for each of the
                // 200 fish, and that allocation is part of what this baseline measures.
                var fishPolys = fish.Select(p => p.Select(q => (q.x, q.y)).ToList()).ToList();
                var shotPolys = shot.Select(p => p.Select(q => (q.x, q.y)).ToList()).ToList();
                if (fishPolys.Any(fp => shotPolys.Any(sp => NaiveOverlap(fp, sp)))) hits++;
            }
        }
        return hits;
    }

    private static bool PlainSets(List<List<CollisionPoint>> fish, List<List<CollisionPoint>> shot)
    {
        foreach (var fp in fish)
        {
            foreach (var sp in shot)
            {
                // Fewer than three points enclose no area, so such a polygon can't contain
                // anything, but its own points are still tried against the other one.
                if (fp.Count > 2)
                {
                    foreach (var p in sp) if (BY_FishCollision.PtInRegion(fp, p.x, p.y) > 0) return true;
                }
                if (sp.Count > 2)
                {
                    foreach (var p in fp) if (BY_FishCollision.PtInRegion(sp, p.x, p.y) > 0) return true;
                }
            }
        }
        return false;
    }

    private static bool NaiveOverlap(List<(int x, int y)> fish, List<(int x, int y)> shot)
    {
        // The count tests also protect NaiveIn, which reads poly[0] and would throw on an empty
        // list.
        return (fish.Count > 2 && shot.Any(p => NaiveIn(fish, p))) || (shot.Count > 2 && fish.Any(p => NaiveIn(shot, p)));
    }

    // Even-odd ray cast in double precision; points on the boundary count as inside.
    private static bool NaiveIn(List<(int x, int y)> poly, (int x, int y) p)
    {
        // Pairs each vertex with the next, and the last with the first, to close the outline.
        var edges = poly.Zip(poly.Skip(1).Append(poly[0])).ToList();
        bool inside = false;
        foreach (var (a, b) in edges)
        {
            if (a == p || b == p) return true;
            // True only when the edge's ends lie on different sides of p's row, so a horizontal
            // edge is skipped and the division below can't be by zero. A vertex level with p
            // counts as not above, so two edges meeting there aren't both counted when the outline
            // passes through.
            if ((a.y > p.y) != (b.y > p.y))
            {
                // Where the edge meets p's row: for (0,0) to (10,10) and p = (2,5), x = 0 + 5 × 10
                // / 10 = 5, which is right of 2 and flips the result. The cast keeps the division
                // from being an integer one.
                double x = a.x + (double)(p.y - a.y) * (b.x - a.x) / (b.y - a.y);
                if (x == p.x) return true;
                if (x > p.x) inside = !inside;
            }
        }
        return inside;
    }
}
