using System.Collections;

namespace Engine;

/// <summary>
/// Handle of a running routine. A routine may yield another routine's handle to wait for it to end.
/// Routines stop when their behaviour is destroyed or its object is deactivated (disabling the
/// behaviour alone does not stop them).
/// </summary>
public sealed class Routine
{
    internal readonly List<IEnumerator> Stack = new(2);
    internal List<Routine>? Waiters;
    internal object? CurrentWait;
    internal int Stamp;
    internal double Due;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Add(body);
        IsRunning = true;
    }

    /// <summary>The behaviour that started the routine (null for a handle that never ran).</summary>
    public Behaviour? Owner { get; }

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; private set; }

    internal static Routine Finished()
    {
        var r = new Routine(null, Array.Empty<object>().GetEnumerator());
        r.IsRunning = false;
        return r;
    }

    /// <summary>Stops the routine; routines waiting on it resume on the next frame.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner?.Routines?.Remove(this);
        var waiters = Waiters;
        Waiters = null;
        if (waiters is null) return;
        var runner = EngineLoop.Current?.Routines;
        if (runner is null) return;
        foreach (var w in waiters) runner.QueueNextFrame(w);
    }

    internal void MarkFinished()
    {
        IsRunning = false;
        Owner?.Routines?.Remove(this);
    }
}
