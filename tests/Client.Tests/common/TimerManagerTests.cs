/*
 * Checks TimerManager, the MonoSingleton base it is built on, and the hooks through which the Lua
 * host reaches it. Step advances the frames with a fixed time per frame, and each pass looks at
 * the active events from newest to oldest. Finished, cancelled and rejected events go from
 * m_activeList to m_poolList and are used again under a new id. Most tests record "tag@frame",
 * which makes both the order and the moment of each call visible.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common;

public class TimerManagerTests : ClientTestBase
{
    private readonly List<string> _calls = new();
    private TimerManager Timers => TimerManager.GetInstance();

    /// <summary>
    /// The frame number is read when the callback runs, so the record shows when the event fired,
    /// not when it was added.
    /// </summary>
    private int Add(string tag, float interval, int loops, bool real = false) =>
        Timers.AddEvent(() => _calls.Add(tag + "@" + Time.FrameCount), interval, loops, real);

    [Fact]
    public void Due_events_fire_newest_first_and_repeat_on_their_interval()
    {
        Add("a", 0.5f, -1);
        Add("b", 0.5f, -1);
        Add("c", 0.5f, 2);
        // At 0.25 s a frame, an interval of 0.5 s is due on every second frame: 2, 4, 6. Event c
        // has two calls, so it is missing at frame 6, while -1 repeats without end.
        Step(1, 0.25f);
        Assert.Empty(_calls);
        Step(1, 0.25f);
        Assert.Equal(new[] { "c@2", "b@2", "a@2" }, _calls);
        Step(2, 0.25f);
        Assert.Equal(new[] { "c@2", "b@2", "a@2", "c@4", "b@4", "a@4" }, _calls);
        _calls.Clear();
        Step(2, 0.25f);
        Assert.Equal(new[] { "b@6", "a@6" }, _calls);
    }

    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, false, 1)]
    [InlineData(3, true, 3)]
    [InlineData(5, false, 5)]
    public void A_repeat_count_gives_that_many_calls_then_the_event_is_free(int loops, bool real, int expected)
    {
        int id = Add("x", 0.5f, loops, real);
        // 40 frames make 10 s, far more than the 2.5 s the longest row needs, so surplus calls
        // would show up.
        Step(40, 0.25f);
        Assert.Equal(expected, _calls.Count);
        // False means that the id is no longer known: the event retired itself after its last
        // call.
        Assert.False(Timers.CancelEvent(id));
        Assert.Empty(Timers.m_activeList);
        Assert.Single(Timers.m_poolList);
    }

    [Fact]
    public void Under_time_scale_zero_real_time_events_fire_and_game_time_events_wait()
    {
        Add("game", 1f, -1);
        Add("real", 1f, -1, real: true);
        Time.TimeScale = 0f;
        Step(8, 0.25f);
        Assert.Equal(new[] { "real@4", "real@8" }, _calls);
        Time.TimeScale = 1f;
        // Game time stood still for the first 8 frames, so the full second is counted from frame 9
        // and the event fires at 12.
        Step(4, 0.25f);
        Assert.Contains("game@12", _calls);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0f)]
    public void A_paused_event_keeps_its_remaining_wait(bool real, float timeScale)
    {
        // Scheduled for 2 s, paused after 1 s for 5 s: fires 1 s after it is unpaused.
        int id = Add("p", 2f, 0, real);
        // Game-time events do not advance at scale zero, so only the real-time rows use the scale
        // given.
        Time.TimeScale = real ? timeScale : 1f;
        Step(4, 0.25f);
        // Frames 1 to 4 use up 1 s of the 2 s. The pause covers frames 5 to 24, and the second
        // that remains takes frames 25 to 28.
        Assert.True(Timers.PauseEvent(id));
        Step(20, 0.25f);
        Assert.Empty(_calls);
        Assert.True(Timers.UnpauseEvent(id));
        Step(3, 0.25f);
        Assert.Empty(_calls);
        Step(1, 0.25f);
        Assert.Equal(new[] { "p@28" }, _calls);
        // The event has fired its only call, so its id can be neither paused nor unpaused.
        Assert.False(Timers.PauseEvent(id));
        Assert.False(Timers.UnpauseEvent(id));
    }

    [Fact]
    public void Events_are_reused_from_the_pool_while_ids_are_never_reused()
    {
        int first = Add("a", 1f, -1);
        var evt = Timers.m_activeList[0];
        Assert.True(Timers.CancelEvent(first));
        Assert.Same(evt, Assert.Single(Timers.m_poolList));
        // An id of 0 marks an event as free, which is why 0 can also serve as the failure result
        // of AddEvent.
        Assert.Equal(0, evt.id);
        int second = Add("b", 1f, -1);
        Assert.Same(evt, Assert.Single(Timers.m_activeList));
        Assert.Empty(Timers.m_poolList);
        Assert.Equal(first + 1, second);
        // The same object now carries the new id, so an old id kept by a caller cannot cancel
        // somebody else's event.
        Assert.False(Timers.CancelEvent(first));
        Assert.True(Timers.CancelEvent(second));
    }

    [Fact]
    public void Rejected_requests_return_zero_log_the_reason_and_are_retired_on_the_next_pass()
    {
        // -1 is the lowest repeat count accepted.
        Assert.Equal(0, Add("bad", 1f, -2));
        Assert.True(Logs.Contains("TimerEvent init Error: loops = -2"));
        Assert.Equal(0, Timers.AddEvent(null, 1f, 1, false));
        Assert.True(Logs.Contains("TimerEvent Init Error: func == null"));
        // Rejected events still enter the active list, with id 0. The next pass logs each of them
        // and moves it to the pool.
        Assert.Equal(2, Timers.m_activeList.Count);
        Step();
        Assert.Equal(2, Logs.Messages(LogType.Error).Count(m => m == "TimerEvent HandleUpdate Error: id == 0"));
        Assert.Empty(Timers.m_activeList);
        Assert.Equal(2, Timers.m_poolList.Count);
    }

    [Fact]
    public void At_most_500_events_are_examined_per_frame_starting_with_the_newest()
    {
        var fired = new List<int>();
        for (int i = 0; i < 600; i++)
        {
            // A for loop has one variable for all its rounds, so each callback needs its own copy
            // to record its own number.
            int n = i;
            Timers.AddEvent(() => fired.Add(n), 0.25f, 0, false);
        }
        Step(1, 0.25f);
        // The first pass covers events 599 down to 100. The other 100 are overdue and fire in the
        // next frame.
        Assert.Equal(500, fired.Count);
        Assert.Equal(599, fired[0]);
        Assert.Equal(100, fired.Min());
        Step(1, 0.25f);
        Assert.Equal(600, fired.Count);
    }

    [Fact]
    public void A_callback_that_cancels_its_own_event_leaves_it_in_the_pool_once()
    {
        int id = 0;
        // The callback reads the variable when it runs, after AddEvent has returned, so it sees
        // the real id and not the 0 from above.
        id = Timers.AddEvent(() =>
        {
            _calls.Add("self");
            Timers.CancelEvent(id);
        }, 0.25f, -1, false);
        Step(4, 0.25f);
        Assert.Equal(new[] { "self" }, _calls);
        // The event is freed once by the cancel and must not be freed again when the pass returns
        // from the callback; a second entry would let two timers share one object.
        Assert.Single(Timers.m_poolList);
        Assert.Empty(Timers.m_activeList);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_counts_as_fired_so_other_events_still_run()
    {
        Add("older", 0.25f, -1);
        int bad = Timers.AddEvent(() => throw new InvalidOperationException("boom"), 0.25f, 2, false);
        Add("newer", 0.25f, -1);
        Step(1, 0.25f);
        Assert.Equal(new[] { "newer@1", "older@1" }, _calls);
        Assert.True(Logs.Contains(LogType.Error, "TimerEvent callback failed, id = " + bad));
        Step(1, 0.25f);
        // Two healthy events over two frames make four calls, so the exception did not cost them a
        // turn.
        Assert.Equal(4, _calls.Count);
        Assert.False(Timers.CancelEvent(bad));
        Step(1, 0.25f);
        // The failing event had two calls and used both up by throwing, so the third frame adds no
        // error.
        Assert.Equal(2, Logs.Messages(LogType.Error).Count(m => m.StartsWith("TimerEvent callback failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_steady_pass_allocates_nothing()
    {
        int fired = 0;
        // The delegate is made once, outside the loop and the measured part, so that it does not
        // count as an allocation of the pass.
        Common.Util.TimerCallback cb = () => fired++;
        // Intervals run from 0.1 s to 2.09 s, and every second event uses real time.
        for (int i = 0; i < 200; i++) Timers.AddEvent(cb, 0.1f + i * 0.01f, -1, i % 2 == 0);
        float now = 0f;
        // Warm-up: 60 passes of 0.05 s make 3 s, longer than the longest interval, so every event
        // has fired once before the measurement starts.
        for (int i = 0; i < 60; i++) Timers.RunPass(now += 0.05f, now, 0.05f, 0.05f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Timers.RunPass(now += 0.05f, now, 0.05f, 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fired > 0);
    }
}

public class TestSingleton : MonoSingleton<TestSingleton>
{
}

public class MonoSingletonTests : ClientTestBase
{
    [Fact]
    public void A_created_instance_is_named_after_the_full_type_and_survives_scene_loads()
    {
        Scenes.Register("Other", () => new SceneObject("Plain"));
        var timers = TimerManager.GetInstance();
        Assert.Equal("[Common.Util.TimerManager]", timers.SceneObject.Name);
        Assert.Same(timers, TimerManager.GetInstance());
        Assert.Equal("[Client.Tests.common.TestSingleton]", TestSingleton.GetInstance().SceneObject.Name);
        Scenes.Load("Other");
        Assert.True(timers.IsAlive);
        Assert.Same(timers, TimerManager.GetInstance());
        // Deleting destroys the scene object, and the next GetInstance builds a new one.
        TimerManager.DeleteInstance();
        Assert.False(timers.IsAlive);
        Assert.NotSame(timers, TimerManager.GetInstance());
    }

    [Fact]
    public void Of_several_instances_in_the_scene_the_first_is_kept_and_lives_across_loads()
    {
        Scenes.Register("Next", () => { });
        var holder = new SceneObject("Holder");
        var first = new SceneObject("First");
        // The kept instance starts as a child, and its parent does not survive the scene load
        // below. It outlives the parent only if GetInstance takes it out from under it.
        first.Transform.SetParent(holder.Transform);
        var kept = first.AddComponent<TestSingleton>();
        var second = new SceneObject("Second");
        second.AddComponent<TestSingleton>();

        Assert.Same(kept, TestSingleton.GetInstance());
        // The whole scene object of the surplus instance is destroyed, not just its component.
        Assert.False(second.IsAlive);
        Assert.Single(Logs.Messages(LogType.Warning), m => m ==
            "There is more than one instance of Singleton of type \"Client.Tests.common.TestSingleton\". Keeping the first. Destroying the others.");
        Scenes.Load("Next");
        Assert.True(kept.IsAlive);
        Assert.False(holder.IsAlive);
        Assert.Same(kept, TestSingleton.GetInstance());
    }
}

public class CommonHookupsTests : ClientTestBase
{
    [Fact]
    public void The_lua_hosts_timer_calls_and_the_resource_roots_reach_the_common_services()
    {
        // The Lua environment's tick is scheduled through this hook: every second of game time, for ever.
        Assert.False(LuvoTool.LuaHostSeams.CancelEvent(1));
        // Cancelling an unknown id returned false without creating the timer manager, so the hook
        // can be called when no timer was ever set.
        Assert.False(TimerManager.HasInstance());
        int ticks = 0;
        int id = LuvoTool.LuaHostSeams.AddEvent(() => ticks++, 1f, -1, false);
        Assert.True(id > 0);
        // 8 frames of 0.25 s make 2 s, hence two ticks at an interval of 1 s.
        Step(8, 0.25f);
        Assert.Equal(2, ticks);
        Assert.True(LuvoTool.LuaHostSeams.CancelEvent(id));
        // ResPaths must give the same roots as PlatformAPI, or resources would be looked up in a
        // different folder from the one they are downloaded to.
        Assert.Equal(PlatformAPI.GetAssetDownPath(), ResPaths.GetAssetDownPath());
        Assert.Equal(PlatformAPI.GetStreamAssetsPath(), ResPaths.GetStreamAssetsPath());
    }
}
