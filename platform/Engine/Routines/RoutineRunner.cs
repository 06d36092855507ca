/*
 * Advances a routine until it yields something unfinished, then parks it in the list for that kind
 * of wait: frame, fixed step or end of frame. RunFrame, RunFixed and RunEndOfFrame each drain
 * their list and advance what is ready, which parks the routine again or finishes it. A routine
 * waiting on another sits in none of these lists; it is held in the other's Waiters until that one
 * finishes or is stopped.
 */
using System.Collections;

namespace Engine;

/// <summary>Schedules the routines of one engine loop by what they wait on.</summary>
internal sealed class RoutineRunner
{
    private const double Tolerance = 1e-6;

    private List<Routine> _frameWaits = new();
    /// <summary>
    /// Each wait list has a scratch partner. The two swap before a pass, so routines parked during
    /// it go into the other list and the one being enumerated never changes.
    /// </summary>
    private List<Routine> _frameScratch = new();
    private List<Routine> _fixedWaits = new();
    private List<Routine> _fixedScratch = new();
    private List<Routine> _endWaits = new();
    private List<Routine> _endScratch = new();

    /// <summary>
    /// The body runs at once, inside this call, up to its first real wait.
    /// </summary>
    public void Start(Routine r) => Advance(r);

    public void QueueNextFrame(Routine r)
    {
        if (!r.IsRunning) return;
        // With no current wait, Ready answers true, so only the stamp holds the routine back until
        // a later frame.
        r.CurrentWait = null;
        r.Stamp = Time.FrameCount;
        _frameWaits.Add(r);
    }

    /// <summary>Step 4: routines waiting on the next frame, on seconds, on custom waits and on async operations.</summary>
    public void RunFrame()
    {
        var list = _frameWaits;
        _frameWaits = _frameScratch;
        int frame = Time.FrameCount;
        foreach (var r in list)
        {
            if (!r.IsRunning) continue;
            // A routine parked during this same frame is kept back even if its wait is already
            // over, so a null yield costs at least one frame.
            if (r.Stamp >= frame || !Ready(r))
            {
                _frameWaits.Add(r);
                continue;
            }
            Advance(r);
        }
        list.Clear();
        _frameScratch = list;
    }

    /// <summary>After each round of fixed steps.</summary>
    public void RunFixed() => RunAll(ref _fixedWaits, ref _fixedScratch);

    /// <summary>Step 7, after rendering.</summary>
    public void RunEndOfFrame() => RunAll(ref _endWaits, ref _endScratch);

    public void Clear()
    {
        _frameWaits.Clear();
        _fixedWaits.Clear();
        _endWaits.Clear();
    }

    /// <summary>
    /// A routine that yields the same kind of wait again lands in the swapped-in list and resumes
    /// on the next round, not in this one.
    /// </summary>
    private void RunAll(ref List<Routine> waits, ref List<Routine> scratch)
    {
        if (waits.Count == 0) return;
        var list = waits;
        waits = scratch;
        foreach (var r in list)
        {
            if (r.IsRunning) Advance(r);
        }
        list.Clear();
        scratch = list;
    }

    private static bool Ready(Routine r)
    {
        switch (r.CurrentWait)
        {
            case WaitForSeconds:
                // Due was set by Advance when the wait was yielded: 0.5 seconds yielded at game
                // time 2.0 is ready from 2.5, less the tolerance.
                return Time.GameTimeD >= r.Due - Tolerance;
            case WaitForSecondsRealtime:
                return Time.RealtimeD >= r.Due - Tolerance;
            case CustomWait c:
                try
                {
                    return !c.KeepWaiting;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    r.MarkFinished();
                    return false;
                }
            case AsyncOperation op:
                return op.IsDone;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // Checked before each step, so a routine whose object was deactivated while it waited
            // ends here without running any more of its body.
            if (r.Owner is { } owner && (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy))
            {
                r.MarkFinished();
                return;
            }
            var top = r.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Finish(r);
                return;
            }
            // The body may have stopped its own routine during MoveNext. Stop has then already
            // dealt with the waiters, so the yielded value is ignored.
            if (!r.IsRunning) return;
            if (!moved)
            {
                // The innermost enumerator has ended. If an outer one remains, it continues
                // straight away in the same frame.
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue;
            }
            var y = top.Current;
            r.CurrentWait = y;
            r.Stamp = Time.FrameCount;
            switch (y)
            {
                case null:
                    _frameWaits.Add(r);
                    return;
                case WaitForSeconds w:
                    r.Due = Time.GameTimeD + w.Seconds;
                    _frameWaits.Add(r);
                    return;
                case WaitForSecondsRealtime w:
                    r.Due = Time.RealtimeD + w.Seconds;
                    _frameWaits.Add(r);
                    return;
                case WaitForFixedUpdate:
                    _fixedWaits.Add(r);
                    return;
                case WaitForEndOfFrame:
                    _endWaits.Add(r);
                    return;
                case CustomWait c:
                    bool keep;
                    try
                    {
                        keep = c.KeepWaiting;
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                        Finish(r);
                        return;
                    }
                    // A wait that is already over costs no frame; the loop goes on to the next
                    // step.
                    if (!keep) continue;
                    _frameWaits.Add(r);
                    return;
                case AsyncOperation op:
                    if (op.IsDone) continue;
                    _frameWaits.Add(r);
                    return;
                case Routine other:
                    // Waiting on an ended routine or on itself is skipped, since nothing would
                    // later wake this one.
                    if (!other.IsRunning || ReferenceEquals(other, r)) continue;
                    (other.Waiters ??= new List<Routine>()).Add(r);
                    return;
                case IEnumerator nested:
                    // The nested enumerator goes on top of the stack and starts at once; the outer
                    // one resumes when it ends.
                    r.Stack.Add(nested);
                    continue;
                default:
                    _frameWaits.Add(r);
                    return;
            }
        }
    }

    /// <summary>
    /// Waiters are detached first and then advanced immediately, within this call, whereas Stop
    /// queues them for the next frame.
    /// </summary>
    private void Finish(Routine r)
    {
        r.MarkFinished();
        var waiters = r.Waiters;
        r.Waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            if (w.IsRunning) Advance(w);
        }
    }
}
