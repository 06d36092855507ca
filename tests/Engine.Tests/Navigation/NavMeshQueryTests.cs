/*
 * Tests NavMesh queries where geometry is hardest: agents with a radius, narrow gaps, seams
 * between meshes, nearly touching corners, large maps and nearest points. Several tests check the
 * engine against slow, independent geometry: Map makes a random grid, Walls turns it into
 * segments, and SegmentDistance measures how near a path leg comes to them. Grid row r spans z
 * from r to r + 1 and column c spans x likewise, so a Vector2 here holds x and z. CalculatePath
 * also returns true for a partial path, so the tests read Status to learn whether the target was
 * reached.
 */
using System.Numerics;

namespace Engine.Tests.Navigation;

public class NavMeshQueryTests : EngineTestBase
{
    // A 40 x 40 map of unit cells with a frame of walls and random blocks inside.
    private static bool[,] Map(int seed)
    {
        var rng = new Random(seed);
        var walkable = new bool[40, 40];
        for (int r = 0; r < 40; r++)
            for (int c = 0; c < 40; c++) walkable[r, c] = true;
        // Thirty blocks of 1 to 4 cells a side, since the upper bound of Next is exclusive. They
        // may overlap, and Math.Min cuts them off at the map's edge. The same seed gives the same
        // map, so a failing case can be repeated.
        for (int b = 0; b < 30; b++)
        {
            int r0 = rng.Next(40), c0 = rng.Next(40), h = rng.Next(1, 5), w = rng.Next(1, 5);
            for (int r = r0; r < Math.Min(40, r0 + h); r++)
                for (int c = c0; c < Math.Min(40, c0 + w); c++) walkable[r, c] = false;
        }
        return walkable;
    }

    // Every side of a walkable cell that faces a wall cell or the outside, as (x0, z0, x1, z1).
    private static List<(Vector2 A, Vector2 B)> Walls(bool[,] walkable)
    {
        int rows = walkable.GetLength(0), cols = walkable.GetLength(1);
        // The bounds are tested before the array is read, so a cell outside the map counts as
        // closed and the map's outer edge becomes a wall.
        bool Open(int r, int c) => r >= 0 && c >= 0 && r < rows && c < cols && walkable[r, c];
        var walls = new List<(Vector2, Vector2)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // Only walkable cells add sides. A side between a walkable and a blocked cell is
                // therefore listed once, and one between two walkable cells not at all.
                if (!walkable[r, c]) continue;
                if (!Open(r - 1, c)) walls.Add((new(c, r), new(c + 1, r)));
                if (!Open(r + 1, c)) walls.Add((new(c, r + 1), new(c + 1, r + 1)));
                if (!Open(r, c - 1)) walls.Add((new(c, r), new(c, r + 1)));
                if (!Open(r, c + 1)) walls.Add((new(c + 1, r), new(c + 1, r + 1)));
            }
        return walls;
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment. For p = (3,
    /// 1), a = (0, 0), b = (2, 0), t is 6 / 4 = 1.5, clamped to 1, so the distance is taken from b
    /// and is sqrt(2). The points a and b must differ, or the division is 0 / 0.
    /// </summary>
    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The sign tells on which side of u the vector v lies: (1, 0) with (0, 1) gives 1, swapped
    /// gives -1, and parallel vectors give 0.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Two segments cross when the ends of each lie on opposite sides of the other, and the
    /// distance is then 0. Otherwise the shortest distance starts at one of the four end points, so
    /// the smallest of four point distances is exact. The comparisons are strict, so segments that
    /// only touch take the second way and still get 0.
    /// </summary>
    private static float SegmentDistance(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        float d1 = Cross(q - p, a - p), d2 = Cross(q - p, b - p), d3 = Cross(b - a, p - a), d4 = Cross(b - a, q - a);
        if (d1 * d2 < 0f && d3 * d4 < 0f) return 0f;
        return MathF.Min(MathF.Min(PointSegment(a, p, q), PointSegment(b, p, q)), MathF.Min(PointSegment(p, a, b), PointSegment(q, a, b)));
    }

    /// <summary>
    /// Scans the whole wall list, which must not be empty, as Min throws on an empty sequence of
    /// floats.
    /// </summary>
    private static float Clearance(Vector2 p, List<(Vector2 A, Vector2 B)> walls) => walls.Min(w => PointSegment(p, w.A, w.B));

    /// <summary>
    /// The radii lie below, at and above half a cell. At 0.5 an agent exactly fills a corridor one
    /// cell wide, and at 1 and 2 it needs openings of 2 and 4 cells.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 11)]
    [InlineData(0.45f, 12)]
    [InlineData(0.5f, 13)]
    [InlineData(0.5f, 14)]
    [InlineData(1f, 15)]
    [InlineData(1f, 16)]
    [InlineData(2f, 17)]
    [InlineData(2f, 18)]
    public void An_agents_path_never_comes_closer_than_its_radius_to_a_wall(float radius, int seed)
    {
        var walkable = Map(seed);
        var walls = Walls(walkable);
        NavMesh.AddNavMeshData(NavMeshData.Grid(walkable));
        var rng = new Random(seed);
        // Draws points until one is walkable and a full radius from the walls. A start or target
        // nearer than that would itself break the rule being tested.
        Vector3 Pick()
        {
            while (true)
            {
                var p = new Vector2((float)rng.NextDouble() * 40f, (float)rng.NextDouble() * 40f);
                if (walkable[(int)p.Y, (int)p.X] && Clearance(p, walls) >= radius) return new Vector3(p.X, 0f, p.Y);
            }
        }

        var path = new NavMeshPath();
        int complete = 0;
        // Faults are gathered, not asserted at once, so a failure reports how many there are and
        // shows the first five.
        var faults = new List<string>();
        for (int n = 0; n < 1000; n++)
        {
            var from = Pick();
            var to = Pick();
            Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path, radius));
            var corners = path.Corners;
            for (int i = 0; i + 1 < corners.Length; i++)
            {
                var p = new Vector2(corners[i].X, corners[i].Z);
                var q = new Vector2(corners[i + 1].X, corners[i + 1].Z);
                float closest = walls.Min(w => SegmentDistance(p, q, w.A, w.B));
                // The whole leg is measured, not just its corners, because a leg between two clear
                // corners can still cut past a wall corner.
                if (closest < radius - 1e-3f) faults.Add($"query {n} ({from} -> {to}) leg {i} {p} -> {q} passes {closest} from a wall");
            }
            if (path.Status == NavMeshPathStatus.PathComplete)
            {
                complete++;
                if (Vector3.Distance(to, corners[^1]) >= 1e-3f) faults.Add($"query {n} ends at {corners[^1]}, not {to}");
            }
        }
        Assert.True(faults.Count == 0, faults.Count + " faults, first: " + string.Join("\n", faults.Take(5)));
        // Partial paths are allowed, as wide agents may find rooms cut off, but without this floor
        // a search that always gave up early would pass.
        Assert.True(complete > 800, complete + " complete paths");
    }

    [Fact]
    public void A_gap_narrower_than_the_agent_is_not_passed()
    {
        // Two rooms joined by a corridor one cell wide.
        var walkable = new bool[5, 9];
        // Column 4 is blocked except in row 2, so the corridor spans x 4 to 5 and z 2 to 3.
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 9; c++) walkable[r, c] = c != 4 || r == 2;
        NavMesh.AddNavMeshData(NavMeshData.Grid(walkable));
        var path = new NavMeshPath();
        var from = new Vector3(1.5f, 0, 2.5f);
        var to = new Vector3(7.5f, 0, 2.5f);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path, 0.45f));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // An agent of radius 0.6 needs a width of 1.2 and the corridor offers 1, so the path has
        // to end in the left room, at x = 4 or before.
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path, 0.6f));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(path.Corners[^1].X <= 4.001f, path.Corners[^1].ToString());
    }

    [Theory]
    [InlineData(0.5f, true, 1.5f)] // just as wide as the corridor: round the bend through the middle of its cell
    [InlineData(0.55f, false, 1.5f)]
    [InlineData(0.5f, true, 0f)] // from a start on the wall: only the first leg comes nearer
    public void A_bent_corridor_is_passed_only_by_an_agent_that_fits(float radius, bool passes, float startX)
    {
        // Two rooms joined by a corridor one cell wide that turns once ('#' walkable, row = z).
        string[] rows = { "###....", "######.", "###..#.", ".....#.", ".....#.", "....###", "....###" };
        var walkable = new bool[7, 7];
        for (int r = 0; r < 7; r++)
            for (int col = 0; col < 7; col++) walkable[r, col] = rows[r][col] == '#';
        var walls = Walls(walkable);
        NavMesh.AddNavMeshData(NavMeshData.Grid(walkable));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(startX, 0, 1.5f), new Vector3(5.5f, 0, 6f), NavMesh.AllAreas, path, radius));
        var c = path.Corners;
        // A start at x = 0 lies on the outer wall, so its first leg begins at clearance 0 and is
        // left out of the check.
        for (int i = startX > 0f ? 0 : 1; i + 1 < c.Length; i++)
        {
            var p = new Vector2(c[i].X, c[i].Z);
            var q = new Vector2(c[i + 1].X, c[i + 1].Z);
            float closest = walls.Min(w => SegmentDistance(p, q, w.A, w.B));
            Assert.True(closest >= radius - 1e-3f, $"leg {p} -> {q} passes {closest} from a wall");
        }
        if (passes)
        {
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
            // Radius 0.5 pins the agent to the corridor's middle: 4 along z = 1.5 to x = 5.5, then
            // 4.5 along x = 5.5 to z = 6, together 8.5.
            if (startX > 0f) Assert.Equal(8.5f, path.Length, 2);
        }
        else
        {
            Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
            // The corridor opens at x = 3, and the path must end a radius before it: at most 2.45
            // for radius 0.55.
            Assert.True(c[^1].X <= 3f - radius + 1e-3f, c[^1].ToString());
        }
    }

    [Fact]
    public void A_target_by_a_wall_is_met_a_radius_away()
    {
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 10, 10));
        var path = new NavMeshPath();
        // The target is 0.1 from the wall at x = 10, so an agent of radius 1 can get no nearer
        // than x = 9.
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(9.9f, 0, 5), NavMesh.AllAreas, path, 1f));
        Assert.True(MathF.Abs(path.Corners[^1].X - 9f) < 1e-2f, path.Corners[^1].ToString());
    }

    [Fact]
    public void Paths_cross_the_seam_where_two_meshes_meet()
    {
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 10, 10));
        // Cells of 10 from x = 10: the left cell's edge is the rectangle's right edge.
        var right = NavMeshData.Grid(new[,] { { true, true }, { false, true } }, 10f, 10f, 0f);
        NavMesh.AddNavMeshData(right);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 9), new Vector3(25, 0, 18), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(3, path.CornerCount); // round the inner corner at (20, 10)
        // False means nothing was hit: the line along z = 1 runs from one mesh into the other
        // without stopping at x = 10.
        Assert.False(NavMesh.Raycast(new Vector3(1, 0, 1), new Vector3(29, 0, 1), out _, NavMesh.AllAreas));

        // Taken away again, the seam is gone.
        NavMesh.RemoveNavMeshData(right);
        // The start is still on the rectangle, so a path is found, but it cannot reach the target.
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 9), new Vector3(25, 0, 18), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    [Fact]
    public void Queries_on_a_large_map_allocate_nothing_once_warm()
    {
        var walkable = new bool[150, 150];
        // Columns 10, 30 and so on to 130 are walls, seven in all, each with one-cell gaps at rows
        // 25, 75 and 125. The long queries have to wind through those gaps.
        for (int r = 0; r < 150; r++)
            for (int c = 0; c < 150; c++) walkable[r, c] = !(c % 20 == 10 && r % 50 != 25);
        NavMesh.AddNavMeshData(NavMeshData.Grid(walkable));
        var path = new NavMeshPath();
        void Queries()
        {
            NavMesh.SamplePosition(new Vector3(75.5f, 3, 75.5f), out _, 5f, NavMesh.AllAreas);
            NavMesh.CalculatePath(new Vector3(1.5f, 0, 1.5f), new Vector3(148.5f, 0, 148.5f), NavMesh.AllAreas, path);
            NavMesh.CalculatePath(new Vector3(1.5f, 0, 148.5f), new Vector3(148.5f, 0, 1.5f), NavMesh.AllAreas, path, 0.4f);
            // An agent just as wide as the gaps.
            NavMesh.CalculatePath(new Vector3(1.5f, 0, 148.5f), new Vector3(148.5f, 0, 1.5f), NavMesh.AllAreas, path, 0.5f);
            NavMesh.Raycast(new Vector3(1.5f, 0, 1.5f), new Vector3(148.5f, 0, 1.5f), out _, NavMesh.AllAreas);
        }
        // The first round may allocate while buffers grow, so it runs before the counter is read.
        // The status below belongs to the last path query, the one with radius 0.5, because the
        // calls share one path object.
        Queries();
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Queries();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    [Fact]
    public void Nearest_points_agree_with_a_scan_of_every_polygon()
    {
        // Triangles of mixed sizes, scattered, some overlapping, at two heights.
        var rng = new Random(5);
        var verts = new List<Vector3>();
        var polys = new List<int[]>();
        for (int i = 0; i < 300; i++)
        {
            // Every tenth triangle has sides of 12 and the rest 0.5 to 1.5. Odd ones lie at height
            // 3 and even ones at 0.
            float size = i % 10 == 0 ? 12f : 0.5f + (float)rng.NextDouble();
            var o = new Vector3((float)rng.NextDouble() * 60f, i % 2 * 3f, (float)rng.NextDouble() * 60f);
            verts.Add(o);
            verts.Add(o + new Vector3(size, 0, 0));
            verts.Add(o + new Vector3(0, 0, size));
            polys.Add(new[] { 3 * i, 3 * i + 1, 3 * i + 2 });
        }
        var data = new NavMeshData(verts, polys);
        NavMesh.AddNavMeshData(data);
        for (int n = 0; n < 500; n++)
        {
            // Points range from -20 to 80 on both axes, so many fall well outside the mesh.
            var p = new Vector3((float)rng.NextDouble() * 100f - 20f, (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 100f - 20f);
            float best = data.Polys.Min(pl => Vector3.Distance(pl.ClosestPoint(p), p));
            // A limit of 1000 takes in the whole mesh, while 3 makes some queries fail, so both
            // answers are compared with the scan. Only distances are compared, so two equally near
            // polygons cause no mismatch.
            float within = n % 2 == 0 ? 1000f : 3f;
            bool found = NavMesh.SamplePosition(p, out var hit, within, NavMesh.AllAreas);
            Assert.Equal(best <= within, found);
            if (found) Assert.Equal(best, hit.Distance, 3);
        }
    }
    [Theory]
    [InlineData(0.00002f, true)] // the two copies of the shared edge sit either side of a hash cell boundary
    [InlineData(0.00009f, true)]
    [InlineData(0.0003f, false)]
    public void Corner_points_closer_than_the_weld_distance_join_two_polygons(float apart, bool joined)
    {
        float x = 4f * 1e-4f * 2500f; // 1.0, a multiple of the hash cell
        // Each square has its own copy of the shared edge, so no index links them and only their
        // positions can. For 0.00002 the copies lie at x = 0.99999 and 1.00001, for 0.0003 at
        // 0.99985 and 1.00015.
        var verts = new[]
        {
            new Vector3(0, 0, 0), new Vector3(x - apart / 2, 0, 0), new Vector3(x - apart / 2, 0, 1), new Vector3(0, 0, 1),
            new Vector3(x + apart / 2, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 1), new Vector3(x + apart / 2, 0, 1),
        };
        NavMesh.AddNavMeshData(new NavMeshData(verts, new[] { new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 } }));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 0.5f), NavMesh.AllAreas, path));
        Assert.Equal(joined ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, path.Status);
    }
}
