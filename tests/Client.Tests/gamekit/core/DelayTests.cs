/*
 * Tests Delay, which shows or hides its own object after a wait, and DelayManager, which gathers
 * the delays below it and can complete their waits together. A delay starts on the first frame
 * after it is enabled, so its due time is one frame plus the delay. AddDelay and Child build the
 * objects, and the tests step quarter-second frames and compare the object's active flag with the
 * delay's state.
 */
using Engine;
using GameKit;

namespace Client.Tests.GameKit;

/// <summary>
/// Many checks sit one frame before or on the due time, so a change of frame length breaks them.
/// </summary>
public class DelayTests : KitTestBase
{
    // Frames are 0.25 s each (KitTestBase.Step).

    private static Delay AddDelay(SceneObject so, Delay.DelayType type, float time, int iterations = -1, bool ignoreManager = false)
    {
        // The object stays inactive while the fields are set, so the component is enabled with its
        // final values. The default count of -1 lets it replay on every enabling.
        so.SetActive(false);
        var d = so.AddComponent<Delay>();
        d.m_delayType = type;
        d.m_fDelayTime = time;
        d.m_iIterations = iterations;
        d.m_bIgnoreDelayManager = ignoreManager;
        so.SetActive(true);
        return d;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform);
        return so;
    }

    [Fact]
    public void A_delayed_show_hides_at_start_shows_after_the_delay_and_replays_one_frame_after_each_enabling()
    {
        var parent = new SceneObject("panel");
        var item = Child(parent, "item");
        var delay = AddDelay(item, Delay.DelayType.DelayShow, 1f);
        Step(); // start: hidden, waiting (due at 1.25 s)
        Assert.False(item.ActiveSelf);
        Assert.Equal(Delay.DelayState.Delaying, delay.delayState);
        // Three more frames reach 1.0 s, one short of the due time; the next one reaches 1.25 s.
        Step(3);
        Assert.False(item.ActiveSelf);
        Step();
        Assert.True(item.ActiveSelf);
        Assert.Equal(Delay.DelayState.None, delay.delayState);

        // Toggling the parent disables and enables the delay without touching the item's own
        // active flag, so that flag still shows only what the delay did.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.True(item.ActiveSelf); // the replay starts on the next frame
        Step();
        Assert.False(item.ActiveSelf);
        Step(4);
        Assert.True(item.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_count_of_one_or_zero_runs_only_the_first_time(int iterations)
    {
        var parent = new SceneObject("panel");
        var item = Child(parent, "item");
        var delay = AddDelay(item, Delay.DelayType.DelayShow, 0.5f, iterations);
        // The delay starts at 0.25 s and is due at 0.75 s, exactly the third frame.
        Step(3);
        Assert.True(item.ActiveSelf);
        // A count of 1 is used up by the first run, and a count of 0 still gets that run. Both end
        // at 0, and the enabling below then starts nothing.
        Assert.Equal(0, delay.iterations);
        parent.SetActive(false);
        parent.SetActive(true);
        Step(2);
        Assert.True(item.ActiveSelf);
        Assert.Equal(Delay.DelayState.None, delay.delayState);
    }

    [Fact]
    public void Disabling_a_manager_completes_the_waits_of_its_delays_except_ignored_ones()
    {
        var panel = new SceneObject("panel");
        // The hierarchy is built while inactive so that both managers and both delays are in place
        // before any of them wakes.
        panel.SetActive(false);
        var a = Child(panel, "a");
        var b = Child(panel, "b");
        var nested = Child(panel, "nested");
        var manager = panel.AddComponent<DelayManager>();
        var inner = nested.AddComponent<DelayManager>();
        var da = a.AddComponent<Delay>();
        var db = b.AddComponent<Delay>();
        db.m_bIgnoreDelayManager = true;
        panel.SetActive(true);
        // The ignored delay is still listed; its flag only exempts it from being completed. The
        // nested manager goes into a list of its own.
        Assert.Equal(new[] { da, db }, manager.listDelays);
        Assert.Equal(new[] { inner }, manager.listDelayManagers);
        Assert.Same(manager, inner.parentDelayManager);
        Assert.Same(manager, da.delayManager);

        Step(); // both hidden, waiting 1 s
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // Completing a delayed show means showing the object now, well before its second is up.
        manager.Enabled = false;
        Assert.True(a.ActiveSelf);
        Assert.Equal(Delay.DelayState.None, da.delayState);
        Assert.False(b.ActiveSelf);
        Assert.Equal(Delay.DelayState.Delaying, db.delayState);

        // Enabling the manager shows a hidden object of a delay again.
        a.SetActive(false);
        manager.Enabled = true;
        Assert.True(a.ActiveSelf);
    }

    [Fact]
    public void A_delayed_hide_hidden_by_someone_else_drops_its_wait()
    {
        var item = new SceneObject("item");
        var delay = AddDelay(item, Delay.DelayType.DelayHide, 1f);
        Step();
        Assert.True(item.ActiveSelf);
        Assert.Equal(Delay.DelayState.Delaying, delay.delayState);
        // Hiding the object from outside disables the delay too, which drops the wait and resets
        // its state at once.
        item.SetActive(false);
        Assert.Equal(Delay.DelayState.None, delay.delayState);
        Step(6);
        Assert.False(item.ActiveSelf);

        // Shown again: the hide runs once more after its delay.
        item.SetActive(true);
        // Two frames are 0.5 s, too early for the hide; the four after them reach 1.5 s, past the
        // due time of 1.25 s.
        Step(2);
        Assert.True(item.ActiveSelf);
        Step(4);
        Assert.False(item.ActiveSelf);
    }
}
