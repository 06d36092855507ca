namespace Engine.Lua.Modules;

/// <summary>
/// The patterns one owner's handles hold, by slot, and the managed memory their trees take. A node counts once
/// while any held pattern reaches it (patterns share their parts), and stops counting when the last holder lets
/// go. A slot is named by its number and a stamp, so that a handle whose slot was freed (and perhaps reused)
/// finds nothing.
/// </summary>
internal sealed class PatternHeap
{
    private LPattern?[] _patterns = new LPattern?[16];
    private int[] _stamps = new int[16];
    private readonly Stack<int> _free = new();
    private readonly Stack<LPattern> _work = new();
    private int _used;

    /// <summary>Managed bytes of the nodes that held patterns reach (an estimate of the objects and arrays).</summary>
    public long LiveBytes { get; private set; }

    /// <summary>Patterns held now.</summary>
    public int Count { get; private set; }

    /// <summary>Holds p in a new slot; answers the slot and its stamp.</summary>
    public int Add(LPattern p, out int stamp)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            if (_used == _patterns.Length)
            {
                Array.Resize(ref _patterns, _used * 2);
                Array.Resize(ref _stamps, _used * 2);
            }
            slot = _used++;
        }
        _patterns[slot] = p;
        stamp = _stamps[slot];
        Count++;
        Hold(p);
        return slot;
    }

    /// <summary>The pattern of a live slot; null when the slot is out of range, free, or was reused since.</summary>
    public LPattern? Get(int slot, int stamp) =>
        (uint)slot < (uint)_used && _stamps[slot] == stamp ? _patterns[slot] : null;

    /// <summary>Lets go of a slot; a stale or unknown one is ignored.</summary>
    public void Free(int slot, int stamp)
    {
        if (Get(slot, stamp) is not { } p) return;
        _patterns[slot] = null;
        _stamps[slot] = unchecked(stamp + 1);
        _free.Push(slot);
        Count--;
        Release(p);
    }

    private void Hold(LPattern root)
    {
        _work.Push(root);
        while (_work.Count > 0)
        {
            var p = _work.Pop();
            if (p.Permanent || p.Holders++ > 0) continue;
            LiveBytes += OwnBytes(p);
            PushParts(p);
        }
    }

    private void Release(LPattern root)
    {
        _work.Push(root);
        while (_work.Count > 0)
        {
            var p = _work.Pop();
            if (p.Permanent || --p.Holders > 0) continue;
            LiveBytes -= OwnBytes(p);
            PushParts(p);
        }
    }

    private void PushParts(LPattern p)
    {
        if (p.Inner != null) _work.Push(p.Inner);
        foreach (var part in p.Items) _work.Push(part);
        if (p.Rules != null) foreach (var r in p.Rules.Values) _work.Push(r);
    }

    private const int ObjectBytes = 24, ArrayBytes = 24, NodeBytes = 112;

    /// <summary>What one node takes itself: the object, its arrays and texts (not the nodes it refers to).</summary>
    internal static long OwnBytes(LPattern p)
    {
        long n = NodeBytes;
        if (p.Items.Length > 0) n += ArrayBytes + 8L * p.Items.Length;
        if (p.Bytes != null) n += ArrayBytes + p.Bytes.Length;
        if (p.Set != null) n += ArrayBytes + p.Set.Length;
        if (p.Name != null) n += TextBytes(p.Name);
        if (p.Extra is byte[] format) n += ArrayBytes + format.Length;
        else if (p.Extra != null) n += ObjectBytes * 2;
        if (p.Values != null)
        {
            n += ArrayBytes + 8L * p.Values.Length;
            foreach (var v in p.Values) n += v switch { null => 0, byte[] b => ArrayBytes + b.Length, _ => ObjectBytes * 2 };
        }
        if (p.Rules != null)
        {
            n += 80 + 24L * p.Rules.Count;
            foreach (var k in p.Rules.Keys) n += TextBytes(k);
        }
        return n;
    }

    private static long TextBytes(string s) => ArrayBytes + 2L * s.Length;
}
