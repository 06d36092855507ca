using Engine;

namespace FishingGame;

/// <summary>Shared pieces of the level table writers and readers.</summary>
internal static class LevelTablePacking
{
    /// <summary>Largest value of a packed 16-bit field.</summary>
    public const int MAX_U16 = 0xFFFF;

    /// <summary>An id and a count packed into one word: id in the upper 16 bits, count in the lower.</summary>
    public static int Pack(int upper, int lower) => unchecked((int)(((uint)upper << 16) | ((uint)lower & 0xFFFF)));

    /// <summary>The upper 16 bits of a packed word, unsigned (ids 32768 to 65535 read back as written).</summary>
    public static int Upper(int word) => (int)((uint)word >> 16);

    /// <summary>The lower 16 bits of a packed word, unsigned.</summary>
    public static int Lower(int word) => word & 0xFFFF;

    /// <summary>Whether a value fits a packed 16-bit field (0 to 65535).</summary>
    public static bool FitsU16(int value) => value >= 0 && value <= MAX_U16;

    /// <summary>Number of elements of a stored list; a list missing from the data counts as empty.</summary>
    public static int Count<T>(List<T>? list) => list?.Count ?? 0;

    /// <summary>The fewest elements among parallel stored lists: how many items a reader can take.</summary>
    public static int Min(int a, int b, int c = int.MaxValue, int d = int.MaxValue) => Math.Min(Math.Min(a, b), Math.Min(c, d));

    /// <summary>Empties a stored list for writing, making it when the data had none.</summary>
    public static void Reset<T>(ref List<T> list)
    {
        if (list == null) list = new List<T>();
        else list.Clear();
    }

    /// <summary>
    /// Writes tables whose records carry one packed header word (id in the upper 16 bits, item
    /// count in the lower): for each record in map order, the header, then each item through
    /// <paramref name="append"/>. Stops with false at a missing record or at an id or count
    /// outside 16 bits (logged as <paramref name="tooBig"/> + id + " count:" + count).
    /// </summary>
    public static bool WritePacked<T>(Dictionary<int, List<T>>? map, List<int> headers, string owner, string tooBig, Action<T> append)
        where T : class
    {
        if (map == null)
        {
            return true;
        }
        foreach (KeyValuePair<int, List<T>> kv in map)
        {
            List<T> items = kv.Value;
            if (items == null || items.Contains(null!))
            {
                Log.Error(owner + ".Compression missing fish in key:" + kv.Key);
                return false;
            }
            if (!FitsU16(kv.Key) || items.Count > MAX_U16)
            {
                Log.Error(tooBig + kv.Key + " count:" + items.Count);
                return false;
            }
            headers.Add(Pack(kv.Key, items.Count));
            foreach (T item in items)
            {
                append(item);
            }
        }
        return true;
    }

    /// <summary>
    /// Reads tables written by <see cref="WritePacked"/>: each record is built by
    /// <paramref name="build"/>(id, first item, item count) and added under its id. An id already
    /// in the map is logged as <paramref name="duplicate"/> + id and skipped with its items; a
    /// header claiming more items than <paramref name="items"/> stops the reader with false.
    /// </summary>
    public static bool ReadPacked<T>(List<int>? headers, int items, Dictionary<int, T> map, string owner, string duplicate, Func<int, int, int, T> build)
    {
        int cursor = 0;
        for (int r = 0; r < Count(headers); r++)
        {
            int id = Upper(headers![r]);
            int count = Lower(headers[r]);
            if (cursor + count > items)
            {
                Log.Error(owner + ".Decompression data shorter than its headers at id:" + id);
                return false;
            }
            if (map.ContainsKey(id))
            {
                Log.Error(duplicate + id);
            }
            else
            {
                map.Add(id, build(id, cursor, count));
            }
            cursor += count;
        }
        return true;
    }

    public static T? At<T>(List<T> list, int index) where T : class =>
        index >= 0 && index < list.Count ? list[index] : null;
}
