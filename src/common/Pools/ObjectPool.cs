namespace Common.Util.Pools;

/// <summary>
/// A stack of reusable objects: <see cref="Get"/> hands out the most recently released one, or makes a new one.
/// </summary>
public class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    // The objects now in the stack, so a second release of any of them is refused, not only of the top one.
    private readonly HashSet<T> m_Released = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Objects this pool has made since construction or the last <see cref="Clear"/>.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get() => Get<T>();

    /// <summary>Like <see cref="Get()"/>, but a new object is made of type <typeparamref name="K"/>.</summary>
    public T Get<K>() where K : T, new()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new K();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
            m_Released.Remove(element);
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Returns an object. Releasing an object that is already in the pool is logged and ignored.</summary>
    public void Release(T element)
    {
        if (!m_Released.Add(element))
        {
            Engine.Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }

    public void Clear()
    {
        m_Stack.Clear();
        m_Released.Clear();
        countAll = 0;
    }
}
