/*
 * Compares a frame pass of TimerManager with one of HeapTimer, the binary-heap timer defined
 * below. Setup starts an engine loop, gives both timers the same random intervals and runs them
 * until they settle. Each benchmark then moves its own clock on by one frame and lets its timer
 * fire whatever is due. HeapTimer pops due entries, runs them, and either pushes them back with a
 * new due time or returns them to a pool.
 */
using BenchmarkDotNet.Attributes;
using Common.Util;
using Engine;
using TimerCallback = Common.Util.TimerCallback;

namespace Bench.Common;

/// <summary>
/// One frame's timer pass with 100, 500 and 5,000 repeating events (intervals of 0.1 to 2 s, frames of
/// 1/30 s) against a binary-heap timer with the same rules: pooled events, ids, repeat counts, at most
/// 500 events handled a frame. Steady state: a pass allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TimerManagerBench
{
    private const float Frame = 1f / 30f;

    [Params(100, 500, 5000)]
    public int Events;

    private EngineLoop? _loop;
    private string _dataRoot = "";
    private TimerManager _timers = null!;
    private HeapTimer _heap = null!;
    /// <summary>
    /// Each timer has its own clock, so running one benchmark more often than the other doesn't
    /// make the other's events late.
    /// </summary>
    private float _now;
    private float _heapNow;
    private static int s_fired;
    private static readonly TimerCallback s_callback = () => s_fired++;
    private static readonly Action s_heapCallback = () => s_fired++;

    [GlobalSetup]
    public void Setup()
    {
        _dataRoot = Path.Combine(Path.GetTempPath(), "timer-bench-" + Guid.NewGuid().ToString("N"));
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _dataRoot });
        _timers = TimerManager.GetInstance();
        _heap = new HeapTimer(Events);
        var rnd = new Random(7);
        for (int i = 0; i < Events; i++)
        {
            float interval = 0.1f + (float)rnd.NextDouble() * 1.9f;
            _timers.AddEvent(s_callback, interval, -1, false);
            _heap.Add(s_heapCallback, interval, -1, 0f);
        }
        // Warm both up to their steady state.
        for (int i = 0; i < 120; i++)
        {
            // 120 frames of 1/30 s come to about 4 s, twice the longest interval, so even the
            // slowest events have come due.
            TimerPass();
            HeapPass();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        try
        {
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so it
            // doesn't fail the cleanup.
            Directory.Delete(_dataRoot, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public void HeapPass()
    {
        _heapNow += Frame;
        _heap.Pass(_heapNow);
    }

    [Benchmark]
    public void TimerPass()
    {
        _now += Frame;
        _timers.RunPass(_now, _now, Frame, Frame);
    }
}

/// <summary>A timer on a binary min-heap of due times: only due events are touched, at most 500 a pass.</summary>
public sealed class HeapTimer
{
    private sealed class Entry
    {
        public int Id;
        public Action? Func;
        public int Loops;
        public float Interval;
        public float DueTime;
    }

    private const int MaxPerPass = 500;
    /// <summary>
    /// Slots 0 to _count - 1 form a min-heap on DueTime: the parent of slot i is (i - 1) / 2, and
    /// its children are 2i + 1 and 2i + 2.
    /// </summary>
    private Entry[] _heap;
    private int _count;
    private readonly Stack<Entry> _pool = new();
    private int _nextId;

    /// <summary>
    /// At least 4 slots, because Push grows the array by doubling and twice zero would still be
    /// zero.
    /// </summary>
    public HeapTimer(int capacity) => _heap = new Entry[Math.Max(4, capacity)];

    public int Add(Action func, float interval, int loops, float now)
    {
        // Ids count up from 1, so 0 tells the caller that the event was refused.
        if (loops < -1) return 0;
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Id = ++_nextId;
        e.Func = func;
        e.Loops = loops;
        e.Interval = interval;
        e.DueTime = now + interval;
        Push(e);
        return e.Id;
    }

    public void Pass(float now)
    {
        int handled = 0;
        while (_count > 0 && _heap[0].DueTime <= now && handled < MaxPerPass)
        {
            // The entry leaves the heap before its callback runs, so a callback that adds events
            // can reorder the heap without disturbing it.
            var e = Pop();
            handled++;
            e.Func?.Invoke();
            // -1 repeats for ever; 3 runs three times, counting 2, 1, 0; 0 still runs once, since
            // it drops to -1 after the call.
            if (e.Loops != -1 && --e.Loops <= 0)
            {
                e.Func = null;
                e.Id = 0;
                _pool.Push(e);
                continue;
            }
            // Counts from now, not from the old due time, so lateness isn't made up: due at 1.00,
            // handled at 1.02, interval 0.1 gives 1.12. A zero interval is due again at once and
            // repeats until the pass reaches its cap.
            e.DueTime = now + e.Interval;
            Push(e);
        }
    }

    private void Push(Entry e)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        int i = _count++;
        // Moves later parents down until e's place is found, and writes e only once.
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (_heap[parent].DueTime <= e.DueTime) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = e;
    }

    private Entry Pop()
    {
        var top = _heap[0];
        var last = _heap[--_count];
        _heap[_count] = null!;
        if (_count > 0)
        {
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= _count) break;
                // The earlier of the two children must move up, or it would end up below a later
                // sibling.
                if (child + 1 < _count && _heap[child + 1].DueTime < _heap[child].DueTime) child++;
                if (_heap[child].DueTime >= last.DueTime) break;
                _heap[i] = _heap[child];
                i = child;
            }
            _heap[i] = last;
        }
        return top;
    }
}
