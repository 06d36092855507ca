namespace Common.Util.Pools;

/// <summary>
/// One process-wide pool per T: idle objects in a free queue (reset when handed out again) and a separate work queue.
/// </summary>
public class RefsPool<T> where T : class, IRefs, new()
{
    public static readonly RefsPool<T> Pool = new();

    private readonly Queue<T> m_Queue = new();
    private readonly Queue<T> m_FreeQueue = new();

    public T Allocate()
    {
        T element = m_FreeQueue.Count > 0 ? m_FreeQueue.Dequeue() : new T();
        element.Reset();
        return element;
    }

    public void Recycle(T element) => m_FreeQueue.Enqueue(element);

    public void Enqueue(T obj) => m_Queue.Enqueue(obj);

    public T? Dequeue() => m_Queue.Count > 0 ? m_Queue.Dequeue() : null;

    public void Clear()
    {
        m_Queue.Clear();
        m_FreeQueue.Clear();
    }
}
