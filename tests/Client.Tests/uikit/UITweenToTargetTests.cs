/*
 * Checks a component that flies an object to a fixed point or a moving target and reports through
 * events. A test sets the target and a duration or velocity, calls BeginTween, and runs frames
 * with Step. Flyer wires the finished, trigger and lose events into one shared list, so the
 * assertions cover both their order and their number.
 */
using System.Numerics;
using Engine;
using GameKit.TaviKit;
using Xunit;

namespace Client.Tests.UIKit;

public sealed class UITweenToTargetTests : ScrollKitTestBase
{
    private readonly List<string> _events = new();

    private UITweenToTarget2D Flyer(Vector3 start)
    {
        var so = new SceneObject("Coin");
        so.Transform.Position = start;
        var t = so.AddComponent<UITweenToTarget2D>();
        t.onFinished!.AddListener(() => _events.Add("finished"));
        t.onTrigger!.AddListener(() => _events.Add("trigger"));
        t.onLose!.AddListener(() => _events.Add("lose"));
        return t;
    }

    [Fact]
    public void ADelayedFlightWaitsThenArrivesOnce()
    {
        var t = Flyer(Vector3.Zero);
        t.targetPos = new Vector3(100, 0, 0);
        t.duration = 1f;
        // The assigned duration is only readable once BeginTween has run; before that the property
        // still gives 0.
        Assert.Equal(0f, t.duration);
        t.BeginTween(0.5f);
        Assert.Equal(1f, t.duration);
        // The 0.5 s delay takes ten frames of 0.05 s. Nine leave the object at its start, the
        // tenth uses up the delay, and ten more cover half of the 1 s flight.
        Step(9, 0.05f);
        Assert.Equal(Vector3.Zero, t.Transform.Position);
        Step(1, 0.05f);
        Step(10, 0.05f);
        Assert.Equal(50f, t.Transform.Position.X, 1);
        Step(10, 0.05f);
        Assert.Equal(new Vector3(100, 0, 0), t.Transform.Position);
        Step(5, 0.05f);
        Assert.Equal(new[] { "finished" }, _events);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void VelocityWinsAndTheTriggerFiresOnce()
    {
        var t = Flyer(Vector3.Zero);
        t.targetPos = new Vector3(200, 0, 0);
        t.duration = 2f;
        t.velocity = 300f;
        t.triggerDistance = 50f;
        t.BeginTween();
        // Velocity overrides the duration of 2: 200 units at 300 per second take 0.667 s.
        Assert.Equal(200f / 300f, t.duration, 4);
        float atTrigger = -1f;
        t.onTrigger!.AddListener(() => atTrigger = t.Transform.Position.X);
        Step(20, 0.05f);
        Assert.Equal(new[] { "trigger", "finished" }, _events);
        // The trigger is due once 50 units or less remain, from x = 150. A frame covers 15 units,
        // so it fires at most one frame late, near 165.
        Assert.InRange(atTrigger, 150f, 170f);
    }

    [Fact]
    public void MissingDurationAndVelocityIsLoggedAndStartsNothing()
    {
        var t = Flyer(Vector3.Zero);
        t.BeginTween();
        Assert.True(Logs.Contains(LogType.Error, "BeginTween failed m_fVelocity:-1  fDuration:-1"));
        Assert.False(t.running);
    }

    [Fact]
    public void ALostTargetEndsTheFlightAndALaterFlightWithoutOneLosesAtOnce()
    {
        var t = Flyer(Vector3.Zero);
        var target = new SceneObject("Fish");
        target.Transform.Position = new Vector3(0, 100, 0);
        t.tranTarget = target.Transform;
        t.duration = 1f;
        t.BeginTween();
        Step(5, 0.05f);
        EngineObject.Destroy(target);
        Step(5, 0.05f);
        Assert.Equal(new[] { "lose" }, _events);

        _events.Clear();
        // Setting a position does not replace the destroyed target, so the new flight is lost in
        // its first frame.
        t.targetPos = new Vector3(10, 0, 0);
        t.BeginTween();
        Step();
        Assert.Equal(new[] { "lose" }, _events);
    }

    [Fact]
    public void AnArcFlightPassesTheQuarterCircle()
    {
        var t = Flyer(new Vector3(100, 0, 0));
        t.arc = true;
        t.controlPoint = Vector3.Zero;
        t.targetPos = new Vector3(0, 100, 0);
        t.duration = 1f;
        t.BeginTween();
        // The control point is the circle's centre: halfway round a radius of 100 is 100 × cos 45°
        // = 70.71 on both axes, where a straight path would give 50.
        var mid = t.GetPosition(0.5f);
        Assert.Equal(70.71f, mid.X, 1);
        Assert.Equal(70.71f, mid.Y, 1);
    }
}
