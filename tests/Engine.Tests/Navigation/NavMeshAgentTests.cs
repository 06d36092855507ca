/*
 * Exercises NavMeshAgent by placing one on a small mesh, giving it a destination and advancing the
 * engine with Step(count, seconds). The mesh has to be added before SetDestination, because the
 * path is found within that call and read straight after it. Position, remaining distance and path
 * state are then compared with values worked out by hand.
 */
using System.Numerics;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests : EngineTestBase
{
    /// <summary>
    /// The huge acceleration brings an agent to full speed within its first step, so the distance
    /// covered is simply speed times time.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at)
    {
        var so = new SceneObject("agent");
        so.Transform.Position = at;
        var agent = so.AddComponent<NavMeshAgent>();
        agent.Acceleration = 10000f;
        return agent;
    }

    [Fact]
    public void Agent_walks_the_corners_at_its_speed_and_stops_at_the_end()
    {
        NavMesh.AddNavMeshData(NavMeshData.Grid(new[,] { { true, true }, { false, true } }, 10f));
        var agent = Agent(new Vector3(5, 0, 5));
        agent.Speed = 10f;
        agent.Radius = 0f; // the straight legs through the wall corner
        Assert.True(agent.SetDestination(new Vector3(15, 0, 15)));
        Assert.False(agent.PathPending);
        // The corners are the start, the wall corner (10, 0, 10) and the target, giving two legs
        // of sqrt(50), about 7.07 each.
        Assert.Equal(3, agent.Path.CornerCount);
        float total = agent.RemainingDistance;
        Assert.Equal(2 * MathF.Sqrt(50), total, 3);

        Step(1, 0.25f);
        Assert.Equal(total - 2.5f, agent.RemainingDistance, 3);
        // Eleven steps of 2.5 could cover 27.5, more than the 14.14 of the path, so the agent must
        // stop at the end and not run past it.
        Step(10, 0.25f);
        Assert.True(Vector3.Distance(new Vector3(15, 0, 15), agent.Transform.Position) < 1e-3f);
        Assert.Equal(0f, agent.RemainingDistance, 4);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Stopping_distance_ends_the_walk_short_of_the_target()
    {
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 20, 20));
        var agent = Agent(new Vector3(1, 0, 1));
        agent.Speed = 100f;
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(11, 0, 1));
        // A single step at speed 100 could cover 25, yet the agent must halt at 11 - 2 = 9. The
        // remaining distance still counts to the target itself.
        Step(3, 0.25f);
        Assert.Equal(9f, agent.Transform.Position.X, 3);
        Assert.Equal(2f, agent.RemainingDistance, 3);
    }

    [Fact]
    public void Stopped_agent_keeps_its_path_and_warp_drops_it()
    {
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 20, 20));
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(11, 0, 1));
        agent.IsStopped = true;
        Step(5, 0.25f);
        Assert.Equal(1f, agent.Transform.Position.X, 4);
        Assert.True(agent.HasPath);

        // Warp drops the point onto the mesh, from height 1 to 0, and refuses one that is 30 units
        // outside it on both axes.
        Assert.True(agent.Warp(new Vector3(5, 1, 5)));
        Assert.Equal(new Vector3(5, 0, 5), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
    }

    [Fact]
    public void Agent_turns_toward_its_heading_only_with_angular_speed()
    {
        NavMesh.AddNavMeshData(NavMeshData.Rectangle(0, 0, 20, 20));
        var still = Agent(new Vector3(1, 0, 1));
        still.AngularSpeed = 0f;
        still.SetDestination(new Vector3(11, 0, 1));
        var turning = Agent(new Vector3(1, 0, 5));
        turning.AngularSpeed = 10000f;
        turning.SetDestination(new Vector3(11, 0, 5));
        Step(1, 0.1f);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, turning.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void Destination_off_every_mesh_start_clears_the_path()
    {
        // No mesh is added here, so there is nothing to stand on and the steps must leave the
        // agent where it is.
        var agent = Agent(Vector3.Zero);
        Assert.False(agent.SetDestination(new Vector3(3, 0, 3)));
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Step(2);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }
}
