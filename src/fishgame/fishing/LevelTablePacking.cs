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

    public static T? At<T>(List<T> list, int index) where T : class =>
        index >= 0 && index < list.Count ? list[index] : null;
}
