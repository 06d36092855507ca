/*
 * Tests LocalMsgDispatch, a static in-process message bus with priorities and delayed delivery.
 * Messages with a delay of zero or less reach the listeners inside SendMsg; others wait in a queue
 * that CallUpdate, or the updater's OnFrame, counts down by the frame time. The listeners write to
 * a journal that the tests compare. Queue and listeners are static, so each test resets them
 * before and after.
 */
using GameBase;

namespace Client.Tests.Net;

public sealed class LocalMsgDispatchTests : IDisposable
{
    private readonly List<string> _journal = new();

    private readonly NetLoopFixture _engine;

    public LocalMsgDispatchTests()
    {
        LocalMsgDispatch.ResetAll();
        _engine = new NetLoopFixture();
    }

    public void Dispose()
    {
        LocalMsgDispatch.ResetAll();
        _engine.Dispose();
    }

    /// <summary>
    /// Records what it receives; Take decides whether the walk stops here, and OnMsg lets a test
    /// call back into the dispatcher in the middle of a delivery.
    /// </summary>
    private sealed class Listener : ILocalMsgListener
    {
        private readonly string _name;
        private readonly int _priority;
        private readonly List<string> _journal;
        public bool Take;
        public Action<int>? OnMsg;

        public Listener(string name, int priority, List<string> journal, bool take = false)
        {
            _name = name;
            _priority = priority;
            _journal = journal;
            Take = take;
        }

        public bool HandleLocalMsg(int iMsgType, object? objData)
        {
            _journal.Add(_name + ":" + iMsgType + ":" + objData);
            OnMsg?.Invoke(iMsgType);
            return Take;
        }

        public int GetLocalListenerPriority() => _priority;
    }

    [Fact]
    public void Lower_priorities_are_asked_first_and_immediate_messages_ignore_pause()
    {
        LocalMsgDispatch.RegistListener(new Listener("five", 5, _journal));
        var one = new Listener("one", 1, _journal, take: true);
        LocalMsgDispatch.RegistListener(one);
        LocalMsgDispatch.Pause();
        LocalMsgDispatch.SendMsg("a", 10, 0f);
        Assert.Equal(new[] { "one:10:a" }, _journal);

        one.Take = false;
        // A negative delay counts as immediate too, and with "one" no longer taking messages the
        // walk goes on to priority 5.
        LocalMsgDispatch.SendMsg("b", 11, -1f);
        Assert.Equal(new[] { "one:10:a", "one:11:b", "five:11:b" }, _journal);

        LocalMsgDispatch.RemoveListener(one);
        LocalMsgDispatch.SendMsg(null, 12, 0f);
        Assert.Equal("five:12:", _journal[^1]);
    }

    [Fact]
    public void Delays_run_down_on_game_time_and_stop_while_paused_or_at_time_scale_zero()
    {
        LocalMsgDispatch.Init();
        // A repeated Init must be harmless, so it is called twice on purpose.
        LocalMsgDispatch.Init();
        var updater = LocalMsgUpdater.Instance!;
        LocalMsgDispatch.RegistListener(new Listener("l", 0, _journal, take: true));
        LocalMsgDispatch.SendMsg("late", 1, 0.5f);
        updater.OnFrame(0.25f);
        // A hundred frames of zero length must not use up any delay, so the message still has 0.25
        // s left.
        for (int i = 0; i < 100; i++) updater.OnFrame(0f); // time scale 0
        Assert.Empty(_journal);
        LocalMsgDispatch.Pause();
        // This second would be more than enough for delivery, but paused time is not counted.
        updater.OnFrame(1f);
        Assert.Empty(_journal);
        LocalMsgDispatch.Resume();
        updater.OnFrame(0.125f);
        Assert.Empty(_journal);
        // 0.25 + 0.125 + 0.125 reaches the delay of 0.5 exactly; these fractions have no rounding
        // error in binary.
        updater.OnFrame(0.125f);
        Assert.Equal(new[] { "l:1:late" }, _journal);
        Assert.Equal(0, LocalMsgDispatch.QueuedCount);
        updater.OnFrame(1f);
        Assert.Single(_journal);
    }

    [Fact]
    public void A_listener_posting_while_handling_gets_its_message_on_a_later_frame()
    {
        var l = new Listener("l", 0, _journal, take: true);
        l.OnMsg = type =>
        {
            if (type == 1) LocalMsgDispatch.SendMsg("again", 2, 0.1f);
        };
        LocalMsgDispatch.RegistListener(l);
        LocalMsgDispatch.SendMsg("first", 1, 0.1f);
        LocalMsgDispatch.SendMsg("other", 3, 0.3f);
        // "first" is due; "other" drops from 0.3 to 0.1. "again" is queued during this pass and
        // keeps its full 0.1, so it is not delivered in the same frame.
        LocalMsgDispatch.CallUpdate(0.2f);
        Assert.Equal(new[] { "l:1:first" }, _journal);
        Assert.Equal(2, LocalMsgDispatch.QueuedCount);
        LocalMsgDispatch.CallUpdate(0.2f);
        // Both are due in the second pass and come out in queue order, "other" before the later
        // "again".
        Assert.Equal(new[] { "l:1:first", "l:3:other", "l:2:again" }, _journal);
        Assert.Equal(0, LocalMsgDispatch.QueuedCount);
    }

    [Fact]
    public void Cleaning_drops_queued_messages_and_listeners()
    {
        // The queue is emptied while it is being walked: "y" is due in the same frame as "x" but
        // must no longer be delivered.
        var cleaner = new Listener("c", 0, _journal, take: true) { OnMsg = _ => LocalMsgDispatch.CleanMsg() };
        LocalMsgDispatch.RegistListener(cleaner);
        LocalMsgDispatch.SendMsg("x", 1, 0.1f);
        LocalMsgDispatch.SendMsg("y", 2, 0.1f);
        LocalMsgDispatch.CallUpdate(1f);
        Assert.Equal(new[] { "c:1:x" }, _journal);
        Assert.Equal(0, LocalMsgDispatch.QueuedCount);

        LocalMsgDispatch.CleanListener();
        LocalMsgDispatch.SendMsg("z", 3, 0f);
        // The journal still holds just "c:1:x", as "z" found no listener.
        Assert.Single(_journal);
    }
}
