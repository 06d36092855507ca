using System.Collections;
using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// What a service received, for tests and for a look at a running server: the last <see cref="Capacity"/>
/// records, oldest first. Past the capacity the oldest record goes, so a long run or a flood of requests
/// keeps a bounded amount. Any thread may add, take and read.
/// </summary>
public sealed class RecentRecords<T> : IReadOnlyCollection<T>
{
    /// <summary>Records kept unless a service is given another capacity.</summary>
    public const int DefaultCapacity = 1000;

    private readonly ConcurrentQueue<T> m_items = new();
    private int m_capacity;

    public RecentRecords(int capacity = DefaultCapacity) => Capacity = capacity;

    /// <summary>Most records kept; 0 keeps none.</summary>
    public int Capacity
    {
        get => Volatile.Read(ref m_capacity);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_capacity, value);
            Trim();
        }
    }

    public int Count => m_items.Count;

    public bool IsEmpty => m_items.IsEmpty;

    public void Enqueue(T item)
    {
        if (Capacity == 0) return;
        m_items.Enqueue(item);
        Trim();
    }

    public bool TryDequeue(out T item) => m_items.TryDequeue(out item!);

    public void Clear() => m_items.Clear();

    public IEnumerator<T> GetEnumerator() => m_items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Trim()
    {
        while (m_items.Count > Capacity && m_items.TryDequeue(out _))
        {
        }
    }
}
