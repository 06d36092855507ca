/*
 * Runs delayed and repeating callbacks from a list of active events. Schedule takes an event from
 * the pool or makes one, Init gives it an id and a due time, and callers keep only the id to pause
 * or cancel it. Update reads the clocks and passes them to RunPass, which lets events handle
 * themselves through HandleUpdate. A finished or cancelled event goes through Recycle and Retire
 * back to the pool. Callbacks may schedule and cancel during a pass, so the code after a callback
 * compares ids before it touches the event again.
 */
using Engine;

namespace Common.Util;

/// <summary>A timer callback without arguments.</summary>
public delegate void TimerCallback();

/// <summary>A timer callback with one argument.</summary>
public delegate void TimerArgCallback(object? param);

/// <summary>
/// Timed callbacks on the main thread. Events are pooled; ids count up from 1 for the whole run and
/// are never reused. Each frame at most <see cref="m_maxEventPerFrame"/> events are examined, from the
/// newest to the oldest; due ones are called and re-armed or retired. A callback that throws is logged
/// and counts as fired, so it cannot stall the other events.
/// </summary>
public class TimerManager : MonoSingleton<TimerManager>
{
    public class TimerEvent
    {
        public static int eventIdentifyID;

        /// <summary>
        /// Zero means not scheduled: Recycle sets it, and FindEvent refuses to look it up.
        /// </summary>
        public int id;
        public TimerCallback? func1;
        public TimerArgCallback? func2;
        public object? param;
        /// <summary>
        /// Calls left; -1 repeats until cancelled. A start value of 0 fires once, as 1 does,
        /// because the count is lowered after the call and anything at or below zero retires the
        /// event.
        /// </summary>
        public int loops;
        public bool useRealTime;
        public bool paused;
        public float interval;
        public float dueTime;

        internal TimerManager? m_owner;

        /// <summary>
        /// A refused event returns before it gets an id, so Schedule hands 0 to the caller and the
        /// pass that reaches the event logs and retires it.
        /// </summary>
        public void Init(TimerCallback? f1, TimerArgCallback? f2, object? p, float firstDelay, float fInterval, int iLoops, bool bUseRealTime, float gameNow, float realNow)
        {
            if (f1 == null && f2 == null)
            {
                Log.Error("TimerEvent Init Error: func == null");
                return;
            }
            if (iLoops < -1)
            {
                Log.Error("TimerEvent init Error: loops = " + iLoops);
                return;
            }
            interval = fInterval;
            func1 = f1;
            func2 = f2;
            param = p;
            loops = iLoops;
            useRealTime = bUseRealTime;
            paused = false;
            id = ++eventIdentifyID;
            dueTime = (bUseRealTime ? realNow : gameNow) + firstDelay;
        }

        public void HandleUpdate(float gameNow, float realNow, float gameDelta, float realDelta)
        {
            if (id == 0)
            {
                Log.Error("TimerEvent HandleUpdate Error: id == 0");
                Recycle();
                return;
            }
            float now = useRealTime ? realNow : gameNow;
            if (now < dueTime)
            {
                // Moves the due time along with the clock so the remaining wait stays the same:
                // due at 10 with the clock at 8, a frame of 0.5 gives 10.5 against 8.5, still 2 to
                // go.
                if (paused) dueTime += useRealTime ? realDelta : gameDelta;
                return;
            }
            // The callback may cancel this event, and a Schedule inside it may then take the same
            // object from the pool. Id 7 would have become 0 or a newer number, which the
            // comparisons below detect.
            int firedId = id;
            try
            {
                func1?.Invoke();
                if (id == firedId) func2?.Invoke(param);
            }
            catch (Exception ex)
            {
                Log.Error("TimerEvent callback failed, id = " + firedId + ": " + ex.GetType().Name + ": " + ex.Message);
                Log.Exception(ex);
            }
            // The object is now idle or belongs to another timer, so its count and due time must
            // not be touched.
            if (id != firedId) return;
            if (loops != -1)
            {
                loops--;
                if (loops <= 0)
                {
                    Recycle();
                    return;
                }
            }
            // Counts from the current pass, not from the old due time, so missed periods are not
            // made up: due at 10, interval 1, handled at 13.4, next due at 14.4.
            dueTime = (useRealTime ? m_owner!.RealNow : m_owner!.GameNow) + interval;
        }

        /// <summary>
        /// Clears the callbacks and the argument so that an idle event in the pool does not keep
        /// them alive.
        /// </summary>
        public void Recycle()
        {
            loops = 0;
            id = 0;
            interval = 0;
            dueTime = 0;
            func1 = null;
            func2 = null;
            param = null;
            m_owner?.Retire(this);
        }
    }

    public List<TimerEvent> m_activeList = new();
    public List<TimerEvent> m_poolList = new();
    public TimerEvent? m_newEvent;
    /// <summary>
    /// With 700 active events a pass covers indexes 699 down to 200.
    /// </summary>
    public int m_maxEventPerFrame = 500;
    public int m_eventBatch;
    public int m_eventIterator;

    private float m_fGameNow;
    private float m_fRealNow;

    internal float GameNow => m_fGameNow;
    internal float RealNow => m_fRealNow;

    protected override void Awake()
    {
        // Without these start values the first Update would measure its real-time step from zero
        // instead of from here.
        m_fGameNow = Time.GameTime;
        m_fRealNow = Time.RealtimeSinceStartup;
    }

    public int AddEvent(TimerCallback? func, float interval, int loops, bool useRealTime) =>
        Schedule(func, null, null, interval, interval, loops, useRealTime);

    public bool PauseEvent(int id)
    {
        var e = FindEvent(id);
        if (e == null) return false;
        e.paused = true;
        return true;
    }

    public bool UnpauseEvent(int id)
    {
        var e = FindEvent(id);
        if (e == null) return false;
        e.paused = false;
        return true;
    }

    public bool CancelEvent(int id)
    {
        var e = FindEvent(id);
        if (e == null) return false;
        e.Recycle();
        return true;
    }

    internal int Schedule(TimerCallback? func1, TimerArgCallback? func2, object? param, float firstDelay, float interval, int loops, bool useRealTime)
    {
        if (m_poolList.Count > 0)
        {
            m_newEvent = m_poolList[0];
            m_poolList.RemoveAt(0);
        }
        else
        {
            m_newEvent = new TimerEvent();
        }
        m_newEvent.m_owner = this;
        m_newEvent.Init(func1, func2, param, firstDelay, interval, loops, useRealTime, Time.GameTime, Time.RealtimeSinceStartup);
        m_activeList.Add(m_newEvent);
        return m_newEvent.id;
    }

    internal TimerEvent? FindEvent(int id)
    {
        if (id == 0) return null;
        for (int i = 0; i < m_activeList.Count; i++)
        {
            if (m_activeList[i].id == id) return m_activeList[i];
        }
        return null;
    }

    internal void Retire(TimerEvent e)
    {
        // An event no longer in the active list is left alone, so a repeated Recycle cannot put it
        // in the pool twice.
        int index = m_activeList.LastIndexOf(e);
        if (index < 0) return;
        m_activeList.RemoveAt(index);
        m_poolList.Add(e);
    }

    protected override void Update()
    {
        float realNow = Time.RealtimeSinceStartup;
        // Real time is measured from the clock itself, so a paused real-time event keeps its wait under time scale 0.
        float realDelta = realNow - m_fRealNow;
        RunPass(Time.GameTime, realNow, Time.DeltaTime, realDelta);
    }

    /// <summary>One frame's pass on the given clocks (the frame's update calls it with the engine's).</summary>
    public void RunPass(float gameNow, float realNow, float gameDelta, float realDelta)
    {
        m_fGameNow = gameNow;
        m_fRealNow = realNow;
        m_eventBatch = 0;
        // Going backwards, events added by a callback land behind the iterator and wait for the
        // next pass, and removing the current event shifts only those already visited.
        m_eventIterator = m_activeList.Count - 1;
        while (m_activeList.Count > 0 && m_eventIterator >= 0 && m_eventBatch < m_maxEventPerFrame)
        {
            // A callback that cancels many events can leave the list shorter than the iterator;
            // the pass then ends instead of indexing past the end.
            if (m_eventIterator >= m_activeList.Count) break;
            m_activeList[m_eventIterator].HandleUpdate(gameNow, realNow, gameDelta, realDelta);
            m_eventBatch++;
            m_eventIterator--;
        }
    }
}
