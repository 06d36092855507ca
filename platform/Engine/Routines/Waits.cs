namespace Engine;

/// <summary>Base of the wait objects a routine may yield that the engine schedules itself.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resumes the routine once this many seconds of game time have passed (never before the next frame).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes the routine once this many real (unscaled) seconds have passed (never before the next frame).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Resumes the routine after the next round of fixed steps.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>Resumes the routine at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>A wait of your own: the routine stays suspended while <see cref="KeepWaiting"/> is true (checked once per frame).</summary>
public abstract class CustomWait
{
    public virtual bool KeepWaiting => false;
}

/// <summary>Waits until the condition becomes true.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    public override bool KeepWaiting => !_condition();
}

/// <summary>Waits while the condition stays true.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition;

    public override bool KeepWaiting => _condition();
}

/// <summary>
/// An operation that completes later (web requests, bundle loads). A routine that yields it resumes
/// in the first frame where <see cref="IsDone"/> holds. Subtypes call <see cref="Complete"/> (from any
/// thread; <see cref="Completed"/> is raised on the main thread).
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private volatile bool _done;
    private Action<AsyncOperation>? _completed;
    private int _raised;

    /// <summary>True once the operation has finished (successfully or not).</summary>
    public bool IsDone => _done;

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Sort hint for loaders that run several operations.</summary>
    public int Priority { get; set; }

    /// <summary>Raised once on the main thread when the operation finishes; a listener added after that is called at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (_done && Volatile.Read(ref _raised) == 1 && MainThread.IsMainThread)
            {
                Invoke(value);
                return;
            }
            lock (this) _completed += value;
        }
        remove
        {
            lock (this) _completed -= value;
        }
    }

    /// <summary>Marks the operation done (progress 1) and raises <see cref="Completed"/>.</summary>
    protected void Complete()
    {
        Progress = 1f;
        _done = true;
        if (MainThread.IsMainThread) RaiseCompleted();
        else MainThread.Post(RaiseCompleted);
    }

    private void RaiseCompleted()
    {
        if (Interlocked.Exchange(ref _raised, 1) == 1) return;
        Action<AsyncOperation>? handlers;
        lock (this)
        {
            handlers = _completed;
            _completed = null;
        }
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    private void Invoke(Action<AsyncOperation> h)
    {
        try
        {
            h(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
