/*
 * Yields nodes smallest key first: Push sifts a new entry up from the array's end and TryPop sifts
 * the last entry down from the root, so no parent's key exceeds its children's.
 */
namespace Engine;

/// <summary>The search's open polygons by estimate, a binary heap that keeps its array between searches.</summary>
internal sealed class OpenList
{
    private (float Key, int Node)[] _heap = new (float, int)[64];
    private int _count;

    public void Clear() => _count = 0;

    /// <summary>
    /// A node pushed again is held twice, as earlier entries are not looked up.
    /// </summary>
    public void Push(int node, float key)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        int i = _count++;
        var heap = _heap;
        while (i > 0)
        {
            // Slots 5 and 6 both give parent 2.
            int parent = (i - 1) >> 1;
            if (heap[parent].Key <= key) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = (key, node);
    }

    public bool TryPop(out int node)
    {
        if (_count == 0)
        {
            node = -1;
            return false;
        }
        var heap = _heap;
        node = heap[0].Node;
        var last = heap[--_count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            // The slot at _count still holds the entry being moved, so the right child needs its
            // own bound check.
            if (child + 1 < _count && heap[child + 1].Key < heap[child].Key) child++;
            if (last.Key <= heap[child].Key) break;
            heap[i] = heap[child];
            i = child;
        }
        if (_count > 0) heap[i] = last;
        return true;
    }
}
