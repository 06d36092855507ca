/*
 * Tests two ways of switching scene objects on or off after a delay: DelayDo, a static queue of
 * requests per object, and DelayVesk, a component that repeats its delay whenever its object is
 * shown. Time moves only through Step, in slices of 0.1 s, and the assertions sit a little before
 * and after a due time to avoid depending on float rounding.
 */
using Engine;
using GameBase.GameTools;

namespace Client.Tests.gametools;

public sealed class DelayDoTests : ClientTestBase
{
    /// <summary>
    /// The queue and its driver object are static, so they outlive a test. They are cleared before
    /// and after each one to keep requests from leaking into the next.
    /// </summary>
    public DelayDoTests()
    {
        DelayDo.CancleAllDelayDo();
        DelayDo.goDelayDo = null;
    }

    public override void Dispose()
    {
        DelayDo.CancleAllDelayDo();
        DelayDo.goDelayDo = null;
        base.Dispose();
    }

    [Fact]
    public void A_second_request_replaces_the_first_and_runs_after_its_own_delay()
    {
        var a = new SceneObject("a");
        DelayDo.DelayDoSetActive(a, 1f, false);
        Step(5, 0.1f);
        DelayDo.DelayDoSetActive(a, 3f, true);
        Assert.Single(DelayDo.m_listDelays);
        // Now 1.5 s after the first request, which would have hidden the object at 1 s.
        Step(10, 0.1f);
        Assert.True(a.ActiveSelf); // the hide was replaced
        // Hidden by hand so that the pending show has a visible effect. It is due 3 s after the
        // second request: still hidden at 2.9 s, shown at 3.1 s.
        a.SetActive(false);
        Step(19, 0.1f);
        Assert.False(a.ActiveSelf);
        Step(2, 0.1f);
        Assert.True(a.ActiveSelf);
        Assert.Empty(DelayDo.m_listDelays);
        Assert.True(DelayDo.goDelayDo!.IsPersistent);
    }

    [Fact]
    public void Cancelling_by_name_and_for_every_action_of_an_object()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        DelayDo.DelayDoSetActive(a, 0.5f, false);
        DelayDo.DelayDoSetActive(b, 0.5f, false);
        // A name that matches no request removes nothing, while an empty name removes the object's
        // requests whatever their action. The other object's request stays.
        DelayDo.CancleDelayDo(a, "Other");
        Assert.Equal(2, DelayDo.m_listDelays.Count);
        DelayDo.CancleDelayDo(a, "");
        Assert.Single(DelayDo.m_listDelays);
        DelayDo.CancleDelayDo(b, "SetActive");
        Assert.Empty(DelayDo.m_listDelays);
    }

    [Fact]
    public void Zero_delays_run_in_the_next_pass_and_destroyed_objects_are_dropped()
    {
        var a = new SceneObject("a");
        var gone = new SceneObject("gone");
        // Three edge cases share one pass: a zero delay, a target destroyed while waiting and a
        // null target. The queue must end up empty without logging an error.
        DelayDo.DelayDoSetActive(a, 0f, false);
        DelayDo.DelayDoSetActive(gone, 0.1f, false);
        DelayDo.DelayDoSetActive(null, 0.1f, false);
        EngineObject.Destroy(gone);
        Step(1, 0.1f);
        Assert.False(a.ActiveSelf);
        Assert.Empty(DelayDo.m_listDelays);
        Assert.DoesNotContain(Logs.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}

public sealed class DelayVeskTests : ClientTestBase
{
    [Fact]
    public void Delay_show_hides_at_start_and_again_each_time_the_object_is_shown()
    {
        var go = new SceneObject("v");
        var v = go.AddComponent<DelayVesk>();
        Step(1, 0.1f);
        Assert.False(go.ActiveSelf);
        // The countdown has to go on while the object itself is inactive, or it could never be
        // shown again.
        Step(10, 0.1f);
        Assert.True(go.ActiveSelf);
        go.SetActive(false);
        go.SetActive(true);
        Step(1, 0.1f);
        Assert.False(go.ActiveSelf);
        Step(10, 0.1f);
        Assert.True(go.ActiveSelf);
        // A count of -1 means no limit and is not decremented by the two cycles.
        Assert.Equal(-1, v.m_iIterations);
    }

    [Fact]
    public void Limited_iterations_and_cancelling()
    {
        var go = new SceneObject("v");
        var v = go.AddComponent<DelayVesk>();
        // One cycle is allowed; running it takes the count from 1 to 0, and showing the object
        // again then starts nothing.
        v.m_iIterations = 1;
        Step(12, 0.1f);
        Assert.True(go.ActiveSelf);
        Assert.Equal(0, v.m_iIterations);
        go.SetActive(false);
        go.SetActive(true);
        Step(3, 0.1f);
        Assert.True(go.ActiveSelf); // no cycle left

        var go2 = new SceneObject("w");
        var w = go2.AddComponent<DelayVesk>();
        w.m_DelayType = DelayVesk.DelayType.DelayHide;
        Step(3, 0.1f);
        // Cancelling with false ends only the current cycle, without applying its hide. Showing
        // the object again starts a new one, which does hide it.
        w.CancelDelay(false);
        Step(15, 0.1f);
        Assert.True(go2.ActiveSelf); // left in its intermediate state
        go2.SetActive(false);
        go2.SetActive(true);
        Step(12, 0.1f);
        Assert.False(go2.ActiveSelf);
    }
}
