using Engine;
using FishingGame;

namespace Client.Tests.FishGame.Fishing;

public class BY_FishCollisionTests
{
    private static List<CollisionPoint> Poly(params int[] xy)
    {
        var list = new List<CollisionPoint>();
        for (int i = 0; i < xy.Length; i += 2) list.Add(new CollisionPoint(xy[i], xy[i + 1]));
        return list;
    }

    private static readonly int[] Square = { 0, 0, 10, 0, 10, 10, 0, 10 };
    private static readonly int[] Triangle = { 0, 0, 10, 2, 0, 10 };
    private static readonly int[] Notched = { 0, 0, 10, 0, 10, 10, 6, 10, 6, 4, 4, 4, 4, 10, 0, 10 };
    private static readonly int[] Arrow = { 0, 0, 10, 5, 0, 10, 4, 5 };

    public static TheoryData<string, int, int, int> RegionCases => new()
    {
        // Square: no edge spans the centre, but edges lie on all four sides of it.
        { "square", 5, 5, 2 },
        { "square", 0, 0, 2 },
        { "square", 10, 10, 2 },
        { "square", 5, 0, 3 },
        { "square", 5, 10, 3 },
        // A point on a vertical edge is counted as a crossing (x equals the edge's xmin).
        { "square", 10, 5, 1 },
        { "square", 0, 5, 1 },
        { "square", 15, 5, 0 },
        { "square", 5, -1, 0 },
        { "square", -3, 12, 0 },
        { "triangle", 2, 3, 1 },
        { "triangle", 10, 2, 2 },
        { "triangle", 5, 6, 3 },
        { "triangle", 8, 8, 0 },
        // Inside the left arm of a U: enclosed on all sides with no counted crossing.
        { "notched", 2, 5, 2 },
        // In the notch of the U.
        { "notched", 5, 8, 0 },
        // Rows through a vertex: the row of the notch vertex (4,5).
        { "arrow", 2, 5, 0 },
        { "arrow", 6, 5, 1 },
        // The true crossing is at x = 1.6; 4 + (12 / -5) truncates to 2, so the point reads as on the edge.
        { "arrow", 2, 2, 3 },
        { "empty", 0, 0, 0 },
    };

    private static List<CollisionPoint> Named(string name) => name switch
    {
        "square" => Poly(Square),
        "triangle" => Poly(Triangle),
        "notched" => Poly(Notched),
        "arrow" => Poly(Arrow),
        _ => new List<CollisionPoint>(),
    };

    [Theory]
    [MemberData(nameof(RegionCases))]
    public void PtInRegion_gives_the_boundary_codes(string polygon, int x, int y, int expected)
    {
        Assert.Equal(expected, BY_FishCollision.PtInRegion(Named(polygon), x, y));
    }

    [Fact]
    public void PtInRegion_of_a_missing_polygon_is_outside()
    {
        Assert.Equal(0, BY_FishCollision.PtInRegion(null, 1, 1));
    }

    [Fact]
    public void OccurCollision_needs_a_point_of_one_polygon_in_the_other()
    {
        var fish = Poly(Square);
        Assert.True(BY_FishCollision.OccurCollision(fish, Poly(5, 5, 20, 5, 20, 20)));
        // The shot's corner is outside, but a fish corner lies in the shot.
        Assert.True(BY_FishCollision.OccurCollision(fish, Poly(-5, -5, 3, -5, 3, 3, -5, 3)));
        // A thin cross: the two bars cross but neither holds a corner of the other.
        var barA = Poly(0, 4, 20, 4, 20, 6, 0, 6);
        var barB = Poly(9, -5, 11, -5, 11, 15, 9, 15);
        Assert.False(BY_FishCollision.OccurCollision(barA, barB));
        Assert.True(BY_FishCollision.TwoPolygonIntersect(barA, barB));
        // A two-point fish holds nothing, but its points can lie in the shot.
        Assert.True(BY_FishCollision.OccurCollision(Poly(1, 1, 2, 2), fish));
        Assert.False(BY_FishCollision.OccurCollision(Poly(1, 1, 2, 2), Poly(1, 1, 2, 2)));
        Assert.False(BY_FishCollision.OccurCollision(fish, Poly(30, 30, 40, 30, 40, 40)));
        Assert.False(BY_FishCollision.OccurCollision(fish, new List<CollisionPoint>()));
        Assert.False(BY_FishCollision.OccurCollision(null, fish));
    }

    [Fact]
    public void OccurCollisions_tries_every_pair_of_the_two_sets()
    {
        var far = Poly(100, 100, 110, 100, 110, 110);
        var fish = new List<List<CollisionPoint>> { far, Poly(Square) };
        var hit = new List<List<CollisionPoint>> { Poly(200, 200, 210, 200, 210, 210), Poly(5, 5, 20, 5, 20, 20) };
        var miss = new List<List<CollisionPoint>> { Poly(200, 200, 210, 200, 210, 210), Poly(50, 50, 60, 50, 60, 60) };
        Assert.True(BY_FishCollision.OccurCollisions(fish, hit));
        Assert.False(BY_FishCollision.OccurCollisions(fish, miss));
        Assert.False(BY_FishCollision.OccurCollisions(fish, new List<List<CollisionPoint>>()));
        Assert.False(BY_FishCollision.OccurCollisions(null, hit));
    }

    // The overlap test as the rules state it, without the bounding-box reject.
    private static bool PlainOverlap(List<CollisionPoint> fish, List<CollisionPoint> shot)
    {
        if (fish.Count > 2)
        {
            foreach (var p in shot) if (BY_FishCollision.PtInRegion(fish, p.x, p.y) > 0) return true;
        }
        if (shot.Count > 2)
        {
            foreach (var p in fish) if (BY_FishCollision.PtInRegion(shot, p.x, p.y) > 0) return true;
        }
        return false;
    }

    [Fact]
    public void OccurCollision_agrees_with_the_plain_test_on_random_small_polygons()
    {
        var rnd = new Random(1234);
        List<CollisionPoint> RandomPoly()
        {
            int n = rnd.Next(1, 8);
            int ox = rnd.Next(0, 30), oy = rnd.Next(0, 30);
            var list = new List<CollisionPoint>();
            for (int i = 0; i < n; i++) list.Add(new CollisionPoint(ox + rnd.Next(-8, 9), oy + rnd.Next(-8, 9)));
            return list;
        }
        int hits = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = RandomPoly();
            var b = RandomPoly();
            bool expected = PlainOverlap(a, b);
            if (expected) hits++;
            Assert.Equal(expected, BY_FishCollision.OccurCollision(a, b));
        }
        Assert.InRange(hits, 1000, 19000);
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 0, 10, 10, 0, true)]
    [InlineData(0, 0, 10, 10, 11, 0, 20, 0, false)]
    [InlineData(0, 0, 10, 10, 10, 10, 20, 0, true)] // touching at an end
    [InlineData(0, 0, 10, 0, 5, 0, 15, 0, true)] // overlapping on one line
    [InlineData(0, 0, 10, 10, 1, 0, 11, 10, false)] // parallel, boxes overlapping
    [InlineData(0, 0, 10, 0, 0, 1, 10, 1, false)] // y extents apart
    public void TwoLineIntersect_cases(int x1, int y1, int x2, int y2, int x3, int y3, int x4, int y4, bool expected)
    {
        Assert.Equal(expected, BY_FishCollision.TwoLineIntersect(
            new CollisionPoint(x1, y1), new CollisionPoint(x2, y2), new CollisionPoint(x3, y3), new CollisionPoint(x4, y4)));
    }

    [Fact]
    public void TwoPolygonIntersect_uses_the_closing_edge()
    {
        // Only the closing edge (0,10)-(0,0) of the first polygon reaches x = 0.
        var open = Poly(0, 0, 10, 0, 10, 10, 0, 10);
        var post = Poly(-1, 5, 1, 5);
        Assert.True(BY_FishCollision.TwoPolygonIntersect(open, post));
        Assert.False(BY_FishCollision.TwoPolygonIntersect(Poly(0, 0, 10, 0, 10, 10), Poly(20, 20, 30, 20)));
    }

    [Fact]
    public void Mulpti_and_FishDistance_hand_values()
    {
        Assert.Equal(-10.0, BY_FishCollision.Mulpti(new CollisionPoint(0, 0), new CollisionPoint(10, 10), new CollisionPoint(1, 0)));
        Assert.Equal(4f, BY_FishCollision.FishDistance(new CollisionPoint(0, 0), new CollisionPoint(10, 0), new CollisionPoint(3, 4)));
        Assert.Equal(5f, BY_FishCollision.FishDistance(new CollisionPoint(10, 0), new CollisionPoint(10, 10), new CollisionPoint(15, 5)));
    }

    [Theory]
    [InlineData(15, 5, 4, false)] // every edge further than the radius
    [InlineData(15, 5, 6, true)] // the vertical edge x = 10 with the chord y 2..8
    [InlineData(5, 15, 6, true)] // the top edge with the chord x 1..8
    [InlineData(5, 5, 2, false)] // a circle wholly inside touches no edge
    [InlineData(16, 5, 6, true)]
    [InlineData(17, 5, 6, false)]
    public void PtInCircle_of_the_square(int cx, int cy, int r, bool expected)
    {
        Assert.Equal(expected, BY_FishCollision.PtInCircle(Poly(Square), new CollisionPoint(cx, cy), r));
    }

    [Fact]
    public void PtInCircle_treats_flat_slopes_as_horizontal()
    {
        // The edge (0,0)-(10,4) has the integer slope 0, so it is handled as the line y = 4.
        var flat = Poly(0, 0, 10, 4);
        // The real line is about 0.93 away; the chord of y = 4 with a circle around (5,1) of radius 3 is x 5..5.
        Assert.True(BY_FishCollision.PtInCircle(flat, new CollisionPoint(5, 1), 3));
        // Around (20,1) the real line is about 6.5 away: skipped.
        Assert.False(BY_FishCollision.PtInCircle(flat, new CollisionPoint(20, 1), 3));
    }

    [Fact]
    public void GetTargetPt_verdicts()
    {
        CollisionPoint? target = new CollisionPoint();
        var keep = target;
        Assert.Equal(1, BY_FishCollision.GetTargetPt(new(0, 0), new(10, 10), new(0, 10), new(10, 0), ref target));
        Assert.Same(keep, target);
        Assert.Equal((5, 5), (target!.x, target.y));

        target = new CollisionPoint(-1, -1);
        Assert.Equal(-1, BY_FishCollision.GetTargetPt(new(0, 0), new(1, 1), new(0, 10), new(10, 0), ref target));
        Assert.Equal((5, 5), (target!.x, target.y));

        target = new CollisionPoint(7, 7);
        Assert.Equal(-10, BY_FishCollision.GetTargetPt(new(0, 0), new(10, 0), new(0, 5), new(10, 5), ref target));
        Assert.Equal(-100, BY_FishCollision.GetTargetPt(new(3, 3), new(3, 3), new(0, 5), new(10, 5), ref target));
        Assert.Equal((7, 7), (target!.x, target.y));

        CollisionPoint? none = null;
        Assert.Equal(1, BY_FishCollision.GetTargetPt(new(0, 0), new(10, 10), new(0, 10), new(10, 0), ref none));
        Assert.Equal("x:5y:5", none!.ToString());
    }

    [Fact]
    public void PtInCircle_does_not_throw_when_the_slope_quotient_overflows()
    {
        // b.y - a.y wraps to int.MinValue and b.x - a.x is -1: a plain division would throw.
        var edge = Poly(1, 0, 0, int.MinValue);
        var ex = Record.Exception(() => BY_FishCollision.PtInCircle(edge, new CollisionPoint(1, 5), 6));
        Assert.Null(ex);
    }

    [Fact]
    public void GetLength_stores_the_difference_in_the_start_point()
    {
        var start = new CollisionPoint(4, 6);
        Assert.Equal(5.0, AlgorithmColl.GetLength(start, new CollisionPoint(1, 2)));
        Assert.Equal("x:3y:4", start.ToString());
    }

    [Fact]
    public void BY_Bump_builds_polygons_point_by_point()
    {
        var bump = new BY_Bump();
        bump.Add(1, 2, 3.7f, -4.9f);
        Assert.Equal(2, bump.Get().Count);
        Assert.Empty(bump.listPoints[0]);
        Assert.Equal(3, bump.listPoints[1].Count);
        Assert.All(bump.listPoints[1], p => Assert.Equal("x:3y:-4", p.ToString()));

        bump.Add(1, 0, 50, 50);
        Assert.Equal("x:3y:-4", bump.Get(1, 0)!.ToString());
        bump.Set(1, 0, -0.5f, 9.99f);
        Assert.Equal("x:0y:9", bump.Get(1, 0)!.ToString());

        using var log = new LogCapture();
        bump.Set(0, 0, 1, 1);
        bump.Add(-1, 0, 1, 1);
        Assert.Null(bump.Get(5, 0));
        Assert.Equal(2, log.Messages(LogType.Error).Count());
    }

    [Fact]
    public void BY_Bump_CollisionObject()
    {
        var a = new BY_Bump();
        var b = new BY_Bump();
        for (int j = 0; j < 4; j++) a.Add(0, j, Square[2 * j], Square[2 * j + 1]);
        b.Add(0, 0, 5, 5); b.Add(0, 1, 20, 5); b.Add(0, 2, 20, 20);
        Assert.True(BY_Bump.CollisionObject(a, b));
        Assert.False(BY_Bump.CollisionObject(a, null));
        b.Set(0, 0, 15, 15);
        Assert.False(BY_Bump.CollisionObject(a, b));
    }
}
