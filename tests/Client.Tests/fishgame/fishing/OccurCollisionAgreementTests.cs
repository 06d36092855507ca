using FishingGame;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Prepared;

namespace Client.Tests.FishGame.Fishing;

/// <summary>
/// The overlap test beside an independent geometry library. The overlap rule is "a vertex of one polygon
/// lies in or on the other". The point test decides a point by the edges whose bounding box holds it, so
/// inside the box of a slanted edge its answer can depart from the exact one (see the last test); away from
/// every polygon boundary and from those boxes the two must agree.
/// </summary>
public class OccurCollisionAgreementTests
{
    private static readonly GeometryFactory s_factory = new();

    private static List<CollisionPoint> Convex(Random rnd, int cx, int cy, int n, int radius)
    {
        var angles = new double[n];
        for (int i = 0; i < n; i++) angles[i] = rnd.NextDouble() * 2 * Math.PI;
        Array.Sort(angles);
        var poly = new List<CollisionPoint>(n);
        foreach (double a in angles)
        {
            poly.Add(new CollisionPoint(cx + (int)Math.Round(radius * Math.Cos(a)), cy + (int)Math.Round(radius * Math.Sin(a))));
        }
        return poly;
    }

    private static Polygon ToNts(List<CollisionPoint> poly)
    {
        var coords = new Coordinate[poly.Count + 1];
        for (int i = 0; i < poly.Count; i++) coords[i] = new Coordinate(poly[i].x, poly[i].y);
        coords[^1] = coords[0];
        return s_factory.CreatePolygon(coords);
    }

    // A simple convex polygon with some area and no repeated point.
    private static bool NonDegenerate(List<CollisionPoint> poly, Polygon nts) =>
        nts.IsValid && nts.Area >= 20 && nts.ConvexHull().Area - nts.Area < 1e-9
        && poly.Select(p => (p.x, p.y)).Distinct().Count() == poly.Count;

    // Every point is at least 1 pixel from the other polygon's boundary and outside the box of each of its edges.
    private static bool AwayFromBoundary(List<CollisionPoint> points, List<CollisionPoint> other, Polygon otherNts)
    {
        foreach (var p in points)
        {
            if (otherNts.Boundary.Distance(s_factory.CreatePoint(new Coordinate(p.x, p.y))) < 1) return false;
            for (int i = 0; i < other.Count; i++)
            {
                CollisionPoint a = other[i], b = other[(i + 1) % other.Count];
                if (p.x >= Math.Min(a.x, b.x) && p.x <= Math.Max(a.x, b.x) && p.y >= Math.Min(a.y, b.y) && p.y <= Math.Max(a.y, b.y)) return false;
            }
        }
        return true;
    }

    private static bool AnyCovered(IPreparedGeometry polygon, List<CollisionPoint> points) =>
        points.Any(p => polygon.Covers(s_factory.CreatePoint(new Coordinate(p.x, p.y))));

    [Fact]
    public void OccurCollision_agrees_with_the_geometry_library_on_random_convex_pairs_away_from_the_boundary()
    {
        var rnd = new Random(20261227);
        int pairs = 0, overlaps = 0;
        while (pairs < 10_000)
        {
            var fish = Convex(rnd, 200, 200, rnd.Next(3, 11), rnd.Next(40, 90));
            var shot = Convex(rnd, rnd.Next(140, 260), rnd.Next(140, 260), rnd.Next(3, 7), rnd.Next(5, 20));
            Polygon fishNts = ToNts(fish), shotNts = ToNts(shot);
            if (!NonDegenerate(fish, fishNts) || !NonDegenerate(shot, shotNts)) continue;
            if (!AwayFromBoundary(shot, fish, fishNts) || !AwayFromBoundary(fish, shot, shotNts)) continue;
            pairs++;
            bool expected = AnyCovered(PreparedGeometryFactory.Prepare(fishNts), shot) || AnyCovered(PreparedGeometryFactory.Prepare(shotNts), fish);
            if (expected) overlaps++;
            Assert.True(expected == BY_FishCollision.OccurCollision(fish, shot),
                "fish " + string.Join(" ", fish) + " / shot " + string.Join(" ", shot) + " expected " + expected);
            Assert.Equal(expected, BY_FishCollision.OccurCollision(shot, fish));
        }
        Assert.InRange(overlaps, 1_000, 9_000);
    }

    [Fact]
    public void Inside_the_box_of_a_slanted_edge_the_point_test_keeps_its_own_answer()
    {
        // Diamond (0,10) (10,0) (20,10) (10,20): (1,1) lies outside it, 5.7 pixels from the edge
        // (0,10)–(10,0), but inside that edge's box; the edge reads as a crossing to its right.
        var diamond = new List<CollisionPoint> { new(0, 10), new(10, 0), new(20, 10), new(10, 20) };
        Assert.False(ToNts(diamond).Covers(s_factory.CreatePoint(new Coordinate(1, 1))));
        Assert.Equal(1, BY_FishCollision.PtInRegion(diamond, 1, 1));
        // Its mirror image across the diamond's centre reads outside, like the exact test.
        Assert.Equal(0, BY_FishCollision.PtInRegion(diamond, 19, 19));
    }
}
