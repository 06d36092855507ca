namespace Common.Util.Pools;

/// <summary>The objects in use, drawn from a private pool.</summary>
public class RefsList<T> where T : class, new()
{
    private readonly IndexedSet<T> m_Active = new();
    private readonly ObjectPool<T> m_Inactive = new();

    public T Allocate()
    {
        T item = m_Inactive.Get();
        m_Active.AddUnique(item);
        return item;
    }

    /// <summary>Returns an object in use to the pool; an object not in use here is left alone.</summary>
    public void Release(T item)
    {
        if (m_Active.Remove(item))
        {
            m_Inactive.Release(item);
        }
    }

    public T this[int index] => m_Active[index];

    public int Count => m_Active.Count;

    public void Clear()
    {
        m_Active.Clear();
        m_Inactive.Clear();
    }
}
