/*
 * Runs the same add, look up and remove sequence on IndexedSet and on a HashSet paired with a
 * List. Setup makes N distinct objects that both benchmarks share. Each benchmark clears its
 * collections before returning, so the next call starts empty and repeats the same work.
 */
using BenchmarkDotNet.Attributes;
using Common.Util.Pools;

namespace Bench.Common;

/// <summary>Add, contains and remove of 1,000 objects: IndexedSet against a HashSet kept beside a List.</summary>
[MemoryDiagnoser]
public class IndexedSetBench
{
    private object[] _items = Array.Empty<object>();
    private readonly IndexedSet<object> _set = new();
    private readonly HashSet<object> _hash = new();
    private readonly List<object> _list = new();

    [Params(1000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _items = new object[N];
        for (int i = 0; i < N; i++) _items[i] = new object();
    }

    [Benchmark(Baseline = true)]
    public int HashSetPlusList()
    {
        foreach (var o in _items)
        {
            if (_hash.Add(o)) _list.Add(o);
        }
        int hits = 0;
        foreach (var o in _items)
        {
            if (_hash.Contains(o)) hits++;
        }
        for (int i = 0; i < _items.Length; i += 2)
        {
            // List.Remove searches from the front: with the earlier even items gone, item i sits
            // at index i / 2, so removing item 998 passes over 499 others.
            if (_hash.Remove(_items[i])) _list.Remove(_items[i]);
        }
        // For N = 1,000 this adds the 500 survivors to 1,000 lookups found, giving 1,500.
        hits += _list.Count;
        _hash.Clear();
        _list.Clear();
        return hits;
    }

    [Benchmark]
    public int IndexedSetOps()
    {
        foreach (var o in _items)
        {
            _set.AddUnique(o);
        }
        int hits = 0;
        foreach (var o in _items)
        {
            if (_set.Contains(o)) hits++;
        }
        for (int i = 0; i < _items.Length; i += 2)
        {
            _set.Remove(_items[i]);
        }
        hits += _set.Count;
        _set.Clear();
        return hits;
    }
}
