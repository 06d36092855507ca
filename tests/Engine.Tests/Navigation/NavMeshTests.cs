/*
 * Covers the basic promises of NavMesh and NavMeshData: paths, partial and invalid results, area
 * masks, position sampling, line traces and the refusal of bad input. Each test adds a tiny mesh
 * to the shared NavMesh, queries it and compares the answer with points found by hand, mostly
 * through Near. A start off the mesh makes CalculatePath return false, while an unreachable target
 * still returns true with a partial path. Raycast returns true when the line is blocked.
 */
using System.Numerics;

namespace Engine.Tests.Navigation;

public class NavMeshTests : EngineTestBase
{
    // An L of three cells of size 10: (0..10, 0..10), (10..20, 0..10), (10..20, 10..20).
    private static NavMeshData LShape() => NavMeshData.Grid(new[,] { { true, true }, { false, true } }, 10f);

    /// <summary>
    /// Compares by distance in all three axes, so a wrong height fails as well, and the message
    /// shows both points.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // A mesh, then the path's corners from the start to the end: the straight line in one polygon, a turn
    // at the inner corner of an L, and a turn at both ends of a wall.
    public static TheoryData<string, Vector3[]> PathCases => new()
    {
        { "one polygon", new Vector3[] { new(1, 0, 1), new(9, 0, 5) } },
        { "L", new Vector3[] { new(2, 0, 5), new(10, 0, 10), new(15, 0, 18) } },
        { "wall", new Vector3[] { new(0.5f, 0, 0.5f), new(2, 0, 1), new(2, 0, 2), new(0.5f, 0, 2.5f) } },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void A_path_turns_only_where_the_mesh_blocks_the_straight_line(string mesh, Vector3[] corners)
    {
        // The last arm builds the wall mesh for any other name, so a new case needs an arm of its
        // own. That mesh blocks x 0 to 2 at z 1 to 2, leaving a way round only at x above 2.
        NavMesh.AddNavMeshData(mesh switch
        {
            "one polygon" => NavMeshData.Rectangle(0, 0, 10, 10),
            "L" => LShape(),
            _ => NavMeshData.Grid(new[,] { { true, true, true }, { false, false, true }, { true, true, true } }, 1f),
        });
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(corners[0], corners[^1], NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(corners.Length, path.CornerCount);
        Assert.Equal(corners.Length, path.Corners.Length);
        for (int i = 0; i < corners.Length; i++) Near(corners[i], path.Corners[i]);
        // The length must equal the sum of the legs. For the L, both legs are sqrt(89), about
        // 9.43, which makes 18.87.
        float length = 0;
        for (int i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        Assert.Equal(length, path.Length, 3);
    }

    [Fact]
    public void Target_on_the_start_gives_one_corner()
    {
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 10, 10));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(3, 0, 3), new Vector3(3, 0, 3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Start and end fall together into one corner; they are not listed twice.
        Assert.Single(path.Corners);
    }

    [Fact]
    public void Path_through_a_straight_corridor_has_no_inner_corners()
    {
        NavMesh.AddNavMeshData(NavMeshData.Grid(new[,] { { true, true, true, true } }, 1f));
        var path = new NavMeshPath();
        // The line crosses the cell borders at z = 0.3, 0.5 and 0.7, all inside the corridor, so
        // those borders must not show up as corners.
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.2f), new Vector3(3.5f, 0, 0.8f), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void Unreachable_target_gives_a_partial_path_to_the_nearest_point()
    {
        // Two islands: the target lies on the second one.
        NavMesh.AddNavMeshData(NavMeshData.Grid(new[,] { { true, false, true } }, 1f));
        var path = new NavMeshPath();
        // The first island ends at x = 1, so the path stops there, at the point nearest to the
        // target on the side it can reach.
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 0.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Near(new Vector3(1f, 0, 0.5f), path.Corners[^1]);

        // Off the mesh altogether: partial too.
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Near(new Vector3(0.5f, 0, 1f), path.Corners[^1]);
    }

    [Fact]
    public void Start_off_the_mesh_or_no_mesh_gives_no_path()
    {
        // With no mesh at all the call fails and marks the path invalid. With a mesh but a start
        // far outside it, the call fails too and leaves no corners.
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 10, 10));
        Assert.False(NavMesh.CalculatePath(new Vector3(50, 0, 50), Vector3.One, NavMesh.AllAreas, path));
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Area_mask_leaves_polygons_out()
    {
        // Two unit squares share vertices 1 and 4, which joins them. The last array gives the
        // areas: 0 for the left square and 3 for the right.
        var mesh = new NavMeshData(
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(2, 0, 1) },
            new[] { new[] { 0, 1, 4, 3 }, new[] { 1, 2, 5, 4 } }, new[] { 0, 3 });
        NavMesh.AddNavMeshData(mesh);
        var path = new NavMeshPath();
        // The mask has one bit per area, so 1 << 0 admits only the left square and the path cannot
        // enter the right one.
        NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 0.5f), 1 << 0, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 0.5f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void Sample_position_finds_the_nearest_point_within_the_distance()
    {
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 10, 10, y: 1f));
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 3, 5), out var hit, 5f, NavMesh.AllAreas));
        Near(new Vector3(5, 1, 5), hit.Position);
        Assert.Equal(2f, hit.Distance, 3);
        // The point is 3 beyond the edge at x = 10: within a limit of 5 it is found, within 2 it
        // is not, and the old hit is then cleared.
        Assert.True(NavMesh.SamplePosition(new Vector3(13, 1, 5), out hit, 5f, NavMesh.AllAreas));
        Near(new Vector3(10, 1, 5), hit.Position);
        Assert.False(NavMesh.SamplePosition(new Vector3(13, 1, 5), out hit, 2f, NavMesh.AllAreas));
        Assert.False(hit.Hit);
    }

    [Fact]
    public void Heights_follow_a_sloped_polygon()
    {
        var mesh = new NavMeshData(
            new[] { new Vector3(0, 0, 0), new Vector3(10, 5, 0), new Vector3(10, 5, 10), new Vector3(0, 0, 10) },
            new[] { new[] { 0, 1, 2, 3 } });
        NavMesh.AddNavMeshData(mesh);
        // Height on this slope is half of x, so x = 4 gives 2. The sample is taken straight below
        // the point: the nearest point of the plane in space would be (7.2, 3.6, 4).
        Assert.True(NavMesh.SamplePosition(new Vector3(4, 10, 4), out var hit, 20f, NavMesh.AllAreas));
        Near(new Vector3(4, 2, 4), hit.Position);
    }

    [Fact]
    public void Line_trace_stops_at_the_mesh_edge()
    {
        NavMesh.AddNavMeshData(LShape());
        // Across the missing cell: blocked where the first cell ends.
        Assert.True(NavMesh.Raycast(new Vector3(5, 0, 5), new Vector3(5, 0, 15), out var hit, NavMesh.AllAreas));
        Near(new Vector3(5, 0, 10), hit.Position);
        Near(new Vector3(0, 0, 1), hit.Normal);
        Assert.Equal(5f, hit.Distance, 3);

        // Through two cells to a point on the mesh: clear.
        Assert.False(NavMesh.Raycast(new Vector3(5, 0, 5), new Vector3(15, 0, 8), out hit, NavMesh.AllAreas));
        Near(new Vector3(15, 0, 8), hit.Position);
        Assert.False(hit.Hit);
    }

    [Fact]
    public void Meshes_belong_to_one_engine_run()
    {
        // The mesh list is static, so without being emptied on a restart it would carry meshes
        // over into the next run.
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 10, 10));
        Assert.Single(NavMesh.Data);
        RestartEngine();
        Assert.Empty(NavMesh.Data);
    }

    [Fact]
    public void Bad_polygons_are_refused()
    {
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        // Each line breaks one rule: a polygon with two corners, an index of 7 where only 0 to 2
        // exist, and area 40, for which a 32-bit mask has no bit.
        Assert.Throws<ArgumentException>(() => new NavMeshData(verts, new[] { new[] { 0, 1 } }));
        Assert.Throws<ArgumentException>(() => new NavMeshData(verts, new[] { new[] { 0, 1, 7 } }));
        Assert.Throws<ArgumentException>(() => new NavMeshData(verts, new[] { new[] { 0, 1, 2 } }, new[] { 40 }));
    }
}
