using System.Collections.Concurrent;

namespace Engine;

/// <summary>Hands work from any thread to the main thread, which runs it at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues <paramref name="action"/> for the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>True on the thread that created the engine loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal static void RunPending()
    {
        int n = s_queue.Count;
        while (n-- > 0 && s_queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal static void Reset()
    {
        s_queue.Clear();
        s_mainThreadId = Environment.CurrentManagedThreadId;
    }
}
