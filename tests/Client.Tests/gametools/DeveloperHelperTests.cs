/*
 * Exercises small developer aids: keyboard movement, a frame rate display, a lifecycle tracer and
 * a vector interpolation drawing. Each test adds the component to a new object, steps the engine
 * and reads the outcome from the component or from the engine's recorded GUI, log and debug line
 * output.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Client.Tests.GameTools;

public class DeveloperHelperTests : ClientTestBase
{
    [Fact]
    public void PlayerCtr_moves_per_frame_and_opposite_keys_cancel()
    {
        var ctr = new SceneObject("player").AddComponent<PlayerCtr>();
        Input.SetKey(KeyCode.W, true);
        Input.SetKey(KeyCode.D, true);
        // Two steps move 0.1 on X and on Z, so each held key is worth 0.05 per step.
        Step(2, 0.2f);
        Assert.True(Mathx.Approximately(new Vector3(0.1f, 0f, 0.1f), ctr.Transform.Position));
        Input.SetKey(KeyCode.D, false);
        Input.SetKey(KeyCode.S, true);
        Step(3);
        Assert.True(Mathx.Approximately(new Vector3(0.1f, 0f, 0.1f), ctr.Transform.Position));
        Input.SetKey(KeyCode.W, false);
        // Input is static, so the keys are released here and not left held.
        Input.SetKey(KeyCode.S, false);
    }

    [Fact]
    public void ShowFPS_stays_at_zero_for_the_first_half_second()
    {
        var fps = new SceneObject("fps").AddComponent<ShowFPS>();
        // Ten frames of 0.05 s reach 0.5 s without a reading. Two more pass the mark, and the rate
        // should be near 1 / 0.05 = 20; the range leaves room for a frame more or less in the
        // measured window.
        Step(10, 0.05f);
        Assert.Equal(0f, fps.f_Fps);
        Step(2, 0.05f);
        Assert.InRange(fps.f_Fps, 19f, 23f);
        Assert.Equal(1, GuiPass.Count);
    }

    [Fact]
    public void Lifecycle_traces_each_hook()
    {
        var go = new SceneObject("traced");
        var life = go.AddComponent<Lifecycle>();
        Step();
        life.Log();
        // The object is destroyed before the last Step, and the log is read after it so that the
        // two teardown hooks are included.
        EngineObject.Destroy(go);
        Step();
        var lines = Logs.Messages(LogType.Info).Where(l => l.StartsWith("traced: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "traced: Awake", "traced: OnEnable", "traced: Start", "traced: Lifecycle", "traced: OnDisable", "traced: OnDestroy" }, lines);
    }

    [Fact]
    public void SlerpTest_without_objects_draws_from_and_to_the_origin()
    {
        var test = new SceneObject("slerp").AddComponent<GameMsg.SlerpTest>();
        test.maxDistanceDelta = 1f;
        Step();
        var lines = DebugDraw.Lines;
        // The 26 lines come in groups of 2, 3, 2 and 19. Skip(2) leaves out the first group and
        // Skip(7) leaves the final 19, of which one is blue.
        Assert.Equal(2 + 3 + 2 + 19, lines.Count);
        Assert.All(lines.Skip(2), l => Assert.Equal(Vector3.Zero, l.Start));
        Assert.Equal(1, lines.Skip(7).Count(l => l.Color == Color.blue));

        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(4f, 0f, 0f);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(0f, 4f, 0f);
        test.start = a;
        test.end = b;
        // Perpendicular inputs of equal length must give finite end points, and v3Start must now
        // follow the assigned object.
        Step();
        Assert.Equal(new Vector3(4f, 0f, 0f), test.v3Start);
        Assert.All(DebugDraw.Lines, l => Assert.True(float.IsFinite(l.End.X)));
    }
}
