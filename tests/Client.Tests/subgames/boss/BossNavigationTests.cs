/*
 * Tests movement along navigation paths in two forms: BossCell, which walks with a mesh agent and
 * draws its route, and XNavMeshAgent, which steps through a list of corners itself. Both can start
 * late, so an elapsed time is turned into a position along the path before walking begins.
 * Mesh-based tests call LMesh() or add a rectangle first, since path queries need it; the
 * corner-list tests need no mesh. The last class repeats a short walk with a Lua function as the
 * arrival callback.
 */
using System.Numerics;
using Engine;
using Kelto;

namespace Client.Tests.subgames.boss;

public class BossNavigationTests : ClientTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The sprite child and the line renderer are in place before BossCell is added, and the tests
    /// read sprite, line and agent from it straight away. No agent is added here; the tests expect
    /// the cell to have one.
    /// </summary>
    private static BossCell Cell()
    {
        var so = new SceneObject("cell");
        new SceneObject("sprite").Transform.SetParent(so.Transform);
        so.Transform.GetChild(0).SceneObject.AddComponent<SpriteRenderer>();
        so.AddComponent<LineRenderer>();
        return so.AddComponent<BossCell>();
    }

    // An L of three 10-unit cells with its inner corner at (10, 0, 10).
    private static void LMesh() => NavMesh.AddNavMeshData(NavMeshData.Grid(new[,] { { true, true }, { false, true } }, 10f));

    [Fact]
    public void Cell_starts_late_on_its_path_and_calls_back_once_on_arrival()
    {
        LMesh();
        var cell = Cell();
        // The agent must not turn the object; direction is shown by flipping the sprite instead.
        Assert.Equal(0f, cell.agent!.AngularSpeed);
        int calls = 0;
        // Both legs have the same length, because their offsets are (5, 8) and (8, 5): the root of
        // 25 + 64, about 9.43.
        float leg = MathF.Sqrt(89f); // (15, 18) to (10, 10) to (2, 5)
        // The elapsed time is half a leg divided by the speed of 5, about 0.94 s, so the cell
        // starts at the midpoint of the first leg, (12.5, 14).
        cell.SetDestination(new Vector3(15, 0, 18), new Vector3(2, 0, 5), leg / 2f / 5f, 5f, () => calls++);
        // Flipped because x falls from 15 to 2; the next test walks towards larger x and expects
        // no flip.
        Assert.True(cell.sprite!.FlipX);
        Assert.Equal(3, cell.line!.positionCount);
        Assert.True(cell.isMoving);
        Near(new Vector3(12.5f, 0, 14f), cell.Transform.Position);
        // The line shows the bare path; the agent, given the destination, walks its own path from where
        // the cell now stands, rounding the inner wall corner (10, 10) at its radius.
        Near(new Vector3(10, 0, 10), cell.line.GetPosition(1));
        Near(new Vector3(2, 0, 5), cell.agent.Destination);
        var walked = cell.agent.Path.Corners;
        Near(new Vector3(12.5f, 0, 14f), walked[0]);
        Near(new Vector3(2, 0, 5), walked[^1]);
        // The first and last corners are left out, since they are the start and the destination,
        // not bends around the wall.
        Assert.All(walked[1..^1], c => Assert.True(Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(10, 10)) >= cell.agent.Radius - 1e-3f, $"corner {c}"));
        Assert.True(walked.Length > 2, "the agent's path bends round the corner");
        // Ten seconds is far more than the remaining 14 or so units need at speed 5. The surplus
        // frames would expose a callback that fires again after arrival.
        Step(100, 0.1f);
        Near(new Vector3(2, 0, 5), cell.Transform.Position);
        Assert.Equal(1, calls);
        Assert.Equal(0, cell.line.positionCount);
        Assert.False(cell.isMoving);
    }

    [Fact]
    public void Time_equal_to_a_leg_starts_on_the_next_corner()
    {
        LMesh();
        var cell = Cell();
        float leg = MathF.Sqrt(89f);
        // Half a leg's length in seconds at speed 2 covers exactly one leg, so the start falls on
        // the corner itself.
        cell.SetDestination(new Vector3(2, 0, 5), new Vector3(15, 0, 18), leg / 2f, 2f, null);
        Near(new Vector3(10, 0, 10), cell.Transform.Position);
        Assert.False(cell.sprite!.FlipX);

        var fresh = Cell();
        // With no time elapsed the cell begins at the path's first point.
        fresh.SetDestination(new Vector3(5, 0, 5), new Vector3(15, 0, 15), 0f, 2f, null);
        Near(new Vector3(5, 0, 5), fresh.Transform.Position);
    }

    [Fact]
    public void No_path_a_single_corner_or_a_covered_path_does_nothing()
    {
        LMesh();
        var cell = Cell();
        int calls = 0;
        // Three requests that must leave the cell untouched: a start off the mesh, a start equal
        // to the destination, and 100 s at speed 1 on a path only about 14 units long. None may
        // move the cell or report an arrival.
        cell.SetDestination(new Vector3(50, 0, 50), new Vector3(5, 0, 5), 0f, 1f, () => calls++);
        cell.SetDestination(new Vector3(5, 0, 5), new Vector3(5, 0, 5), 0f, 1f, () => calls++);
        cell.SetDestination(new Vector3(5, 0, 5), new Vector3(15, 0, 15), 100f, 1f, () => calls++);
        Step(20);
        Assert.False(cell.isMoving);
        Assert.Equal(0, calls);
        Assert.Equal(Vector3.Zero, cell.Transform.Position);
    }

    /// <summary>
    /// Legs of 2, 2 and 4 units, so speed 2 needs 1 s, 1 s and 2 s. After 2.5 s the walker is 1
    /// unit into the third leg, at (3, 0, 2); 9 s is beyond the 4 s total.
    /// </summary>
    private static readonly Vector3[] Corners = { new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(6, 0, 2) };

    [Theory]
    [InlineData(0.5f, 1f, 0f, 0f)]
    [InlineData(1f, 2f, 0f, 0f)] // exactly the first leg's time: the second point
    [InlineData(2.5f, 3f, 0f, 2f)]
    [InlineData(9f, 0f, 0f, 0f)] // past the end: the first point
    public void Path_position_after_a_time(float time, float x, float y, float z)
    {
        var agent = new SceneObject("x").AddComponent<XNavMeshAgent>();
        Near(new Vector3(x, y, z), agent.GetPathPoisition(Corners, 2f, time));
    }

    [Fact]
    public void Path_position_with_no_speed_warns_and_gives_the_first_point()
    {
        var agent = new SceneObject("x").AddComponent<XNavMeshAgent>();
        // Zero speed would give no usable leg time, so the first point is returned with a warning
        // instead of an exception.
        Assert.Equal(Corners[0], agent.GetPathPoisition(Corners, 0f, 1f));
        Assert.True(Logs.Contains(LogType.Warning, "speed 需要大于 0"));
    }

    [Fact]
    public void Late_path_start_heads_for_the_end_of_its_segment()
    {
        var agent = new SceneObject("x").AddComponent<XNavMeshAgent>();
        agent.speed = 2f;
        agent.SetPath(Corners, 2.5f); // 1 s, 1 s, then 0.5 s into the third segment
        Near(new Vector3(3, 0, 2), agent.Transform.Position);
        // The index names the corner being walked towards, here the last one, not the corner just
        // passed.
        Assert.Equal(3, agent.currPathIndex);
        Assert.True(agent.IsMoving);
        Step(20, 0.1f);
        Near(new Vector3(6, 0, 2), agent.Transform.Position);
        Assert.False(agent.IsMoving);
    }

    [Fact]
    public void Corner_steps_do_not_carry_their_remainder()
    {
        var agent = new SceneObject("x").AddComponent<XNavMeshAgent>();
        agent.speed = 3f;
        agent.SetPath(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 5) });
        Step(1, 0.5f); // 1.5 > 1: lands on the corner only
        Near(new Vector3(1, 0, 0), agent.Transform.Position);
        // The step is 3 × 0.2 = 0.6, counted from the corner. Had the 0.5 left over from the
        // previous frame been carried on, z would be 1.1.
        Step(1, 0.2f);
        Near(new Vector3(1, 0, 0.6f), agent.Transform.Position);
        agent.Stop();
        Step();
        Near(new Vector3(1, 0, 0.6f), agent.Transform.Position);
    }

    [Fact]
    public void Destination_queries_the_mesh_and_keeps_the_old_path_on_failure()
    {
        LMesh();
        var agent = new SceneObject("x").AddComponent<XNavMeshAgent>();
        agent.Transform.Position = new Vector3(5, 0, 5);
        agent.Destination = new Vector3(15, 0, 15);
        // Start, inner corner and end: the corner counts although the three points lie on one
        // straight line.
        Assert.Equal(3, agent.pathSize);
        Assert.Equal(new Vector3(15, 0, 15), agent.Destination);
        // A start off the mesh makes the query fail; the error is logged and the earlier three
        // corners stay in use.
        agent.Transform.Position = new Vector3(100, 0, 100);
        agent.Destination = new Vector3(5, 0, 5);
        Assert.True(Logs.Contains(LogType.Error, "查找路径失败 (100.0, 0.0, 100.0) to (5.0, 0.0, 5.0)"));
        Assert.Equal(3, agent.pathSize);
        // An empty path is ignored in the same way and does not clear the current one.
        agent.SetPath(Array.Empty<Vector3>());
        Assert.Equal(3, agent.pathSize);
    }
}

/// <summary>
/// Needs the Lua host base class, because the callback is a script function that must be accepted
/// where C# expects a delegate.
/// </summary>
public class BossCellLuaTests : Client.Tests.luahost.LuaHostTestBase
{
    [Fact]
    public void A_script_callback_hears_the_arrival()
    {
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 10, 10));
        // Built without the sprite child and line renderer that Cell() provides, so the walk has
        // to finish without that setup.
        var cell = new SceneObject("cell").AddComponent<BossCell>();
        Env.Globals.Set("cell", (object)cell);
        // The walk is 2 units at speed 10, so it takes 0.2 s. The counter lives in a Lua global
        // that Eval reads back as text.
        Env.DoString("arrived = 0; local V = System.Numerics.Vector3; cell:SetDestination(V(1, 0, 1), V(3, 0, 1), 0, 10, function() arrived = arrived + 1 end)");
        Step(10);
        Assert.Equal("1", Eval("arrived"));
    }
}
