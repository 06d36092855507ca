namespace Common.Util.Pools;

/// <summary>One process-wide pool of lists of T; released lists are emptied.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, l => l.Clear());

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}
