using System.Collections.Concurrent;
using Engine;

namespace Kelto;

/// <summary>A delayed call of a script socket: due at <see cref="delay"/> (game time, seconds).</summary>
public class DelayInvokeData
{
    public int id;
    public float delay;
    public Action? callback;
}

/// <summary>
/// Base of the script sockets pumped by <see cref="SocketManager"/>: connection events are queued from any
/// thread and handled on the main thread, then received packets, then the delayed calls that are due.
/// </summary>
public abstract class ISocket
{
    private static int s_nextDelayId;

    protected readonly ConcurrentQueue<SocketEvent> socketEvents = new();
    protected readonly List<DelayInvokeData> delayInvokes = new();

    /// <summary>True once the socket is done for good (closed, or every dial failed) and has nothing left to deliver.</summary>
    public virtual bool IsFinished => false;

    public abstract void OnHandleMessage();

    public abstract void OnSocketEvent(SocketEvent e);

    public abstract void CloseSocket();

    /// <summary>Called once the manager let go of the socket: release what it holds for scripts.</summary>
    protected internal virtual void OnLeaveManager()
    {
    }

    /// <summary>The per-frame pump (main thread): events, packets, then due delayed calls.</summary>
    public void Update()
    {
        while (socketEvents.TryDequeue(out var e))
        {
            try
            {
                OnSocketEvent(e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        OnHandleMessage();
        if (delayInvokes.Count == 0)
        {
            return;
        }
        float now = Time.GameTime;
        for (int i = delayInvokes.Count - 1; i >= 0; i--)
        {
            if (i >= delayInvokes.Count)
            {
                continue; // a callback cancelled entries
            }
            var d = delayInvokes[i];
            if (d.delay < now)
            {
                delayInvokes.RemoveAt(i);
                try
                {
                    d.callback?.Invoke();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    public void Close() => CloseSocket();

    /// <summary>Calls <paramref name="callback"/> on the first pump after <paramref name="delay"/> seconds of game time; a unique id.</summary>
    public int DelayInvoke(float delay, Action callback)
    {
        int id = Interlocked.Increment(ref s_nextDelayId);
        delayInvokes.Add(new DelayInvokeData { id = id, delay = Time.GameTime + delay, callback = callback });
        return id;
    }

    public void CancelDelayInvoke(int id)
    {
        int i = delayInvokes.FindIndex(d => d.id == id);
        if (i >= 0)
        {
            delayInvokes.RemoveAt(i);
        }
    }

    protected void AddSocketEvent(SocketEvent e) => socketEvents.Enqueue(e);

    protected SocketEvent CreateSocketEvent() => new();
}
