using System.Collections;

namespace Common.Util.Pools;

/// <summary>
/// A list with an item-to-index map: unique add, contains and remove in constant time. Removal moves the
/// last item into the gap, so order is not kept. Walk it by index; enumeration is not supported.
/// </summary>
public class IndexedSet<T> : IList<T> where T : notnull
{
    private readonly List<T> m_List = new();
    private readonly Dictionary<T, int> m_Dictionary = new();

    public IndexedSet()
    {
    }

    /// <summary>Changes at every change of the items or their order, so a walker can tell its view is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Appends an item that must not be present (a present item throws and leaves the set unchanged).</summary>
    public void Add(T item)
    {
        m_Dictionary.Add(item, m_List.Count);
        m_List.Add(item);
        Version++;
    }

    public bool AddUnique(T item)
    {
        if (!m_Dictionary.TryAdd(item, m_List.Count))
        {
            return false;
        }
        m_List.Add(item);
        Version++;
        return true;
    }

    public bool Remove(T item)
    {
        if (!m_Dictionary.TryGetValue(item, out int index))
        {
            return false;
        }
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        T item = m_List[index];
        m_Dictionary.Remove(item);
        int last = m_List.Count - 1;
        if (index != last)
        {
            T lastItem = m_List[last];
            m_List[index] = lastItem;
            m_Dictionary[lastItem] = index;
        }
        m_List.RemoveAt(last);
        Version++;
    }

    public void RemoveAll(Predicate<T> match)
    {
        int i = 0;
        while (i < m_List.Count)
        {
            if (match(m_List[i]))
            {
                RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    public bool Contains(T item) => m_Dictionary.ContainsKey(item);

    public int IndexOf(T item) => m_Dictionary.TryGetValue(item, out int index) ? index : -1;

    public int Count => m_List.Count;

    public bool IsReadOnly => false;

    /// <summary>
    /// Reads or replaces the item at an index. Writing an item that is already present at another index
    /// throws and leaves the set unchanged, so every item stays in the set once.
    /// </summary>
    public T this[int index]
    {
        get => m_List[index];
        set
        {
            T old = m_List[index];
            if (m_Dictionary.TryGetValue(value, out int at))
            {
                if (at == index)
                {
                    m_List[index] = value;
                    return;
                }
                throw new InvalidOperationException("IndexedSet: the item is already in the set at index " + at);
            }
            m_Dictionary.Remove(old);
            m_List[index] = value;
            m_Dictionary.Add(value, index);
            Version++;
        }
    }

    public void Clear()
    {
        m_List.Clear();
        m_Dictionary.Clear();
        Version++;
    }

    public void CopyTo(T[] array, int arrayIndex) => m_List.CopyTo(array, arrayIndex);

    /// <summary>Sorts by the comparison (not stable) and remaps every item to its new index.</summary>
    public void Sort(Comparison<T> sortLayoutFunction)
    {
        m_List.Sort(sortLayoutFunction);
        for (int i = 0; i < m_List.Count; i++)
        {
            m_Dictionary[m_List[i]] = i;
        }
        Version++;
    }

    public void Insert(int index, T item) =>
        throw new NotSupportedException("Random Insertion is semantically invalid, since this structure does not guarantee ordering.");

    public IEnumerator<T> GetEnumerator() =>
        throw new NotSupportedException("IndexedSet is walked by index from 0 to Count - 1.");

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
