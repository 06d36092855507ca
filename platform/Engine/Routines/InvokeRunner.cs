/*
 * Keeps pending calls in one list, each with its resolved method, due time and repeat rate. Add
 * appends an entry, and Run fires the due ones in the order they were added. Run and Cancel only
 * mark entries dead; the sweep at the end of Run removes them, so an invoked method can add or
 * cancel calls while the list is being walked.
 */
using System.Reflection;

namespace Engine;

/// <summary>Delayed and repeating calls by method name, on game time. They fire while the object is inactive and end with the behaviour.</summary>
internal sealed class InvokeRunner
{
    private const double Tolerance = 1e-6;

    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public required MethodInfo Target;
        public double Due;
        /// <summary>
        /// Negative for a single call, zero for a call on each later frame, positive for the
        /// seconds between calls.
        /// </summary>
        public float Rate;
        public int Stamp;
        public bool Dead;
    }

    private readonly List<Entry> _entries = new();
    private bool _anyDead;

    public void Add(Behaviour owner, string method, float delay, float rate)
    {
        if (owner.Destroyed) return;
        var m = MethodCache.Parameterless(owner.GetType(), method);
        if (m is null)
        {
            Log.Error("Trying to Invoke method: " + owner.GetType().Name + "." + method + " couldn't be called.");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Target = m,
            Due = Time.GameTimeD + Math.Max(0f, delay),
            Rate = rate,
            Stamp = Time.FrameCount,
        });
    }

    public void Cancel(Behaviour owner, string? method)
    {
        foreach (var e in _entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method))
            {
                e.Dead = true;
                _anyDead = true;
            }
        }
    }

    public bool IsPending(Behaviour owner, string? method)
    {
        foreach (var e in _entries)
        {
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method)) return true;
        }
        return false;
    }

    /// <summary>Step 4, after routines: every due call, once per frame at most.</summary>
    public void Run()
    {
        // The count is taken up front, so calls added by an invoked method wait for a later Run.
        int n = _entries.Count;
        int frame = Time.FrameCount;
        double now = Time.GameTimeD;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead) continue;
            if (e.Owner.Destroyed)
            {
                e.Dead = _anyDead = true;
                continue;
            }
            if (e.Stamp >= frame || now < e.Due - Tolerance) continue;
            if (e.Rate < 0f)
            {
                // Marked before the call, so IsPending is already false inside the method and it
                // can schedule itself again.
                e.Dead = _anyDead = true;
            }
            else
            {
                // Counting from the old due time keeps the rhythm: due 1.0, rate 0.5, fired at
                // 1.02 gives 1.5.
                e.Due = e.Rate > 0f ? e.Due + e.Rate : now;
                // After a long frame missed calls are dropped: due 1.0, rate 0.1, now 2.0 gives
                // 1.1, which is below 1.9, so the next is 2.1.
                if (e.Due < now - e.Rate) e.Due = now + e.Rate;
                e.Stamp = frame;
            }
            MethodCache.Call(e.Target, e.Owner, null);
        }
        if (_anyDead)
        {
            _entries.RemoveAll(static e => e.Dead);
            _anyDead = false;
        }
    }

    public void Clear() => _entries.Clear();
}
