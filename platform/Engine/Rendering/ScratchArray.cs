namespace Engine;

/// <summary>Snapshots of registries into reused arrays, so a frame's walk allocates nothing and survives changes to the registry.</summary>
internal static class ScratchArray
{
    /// <summary>Copies <paramref name="from"/> into <paramref name="into"/> (grown when too small); returns the count.</summary>
    public static int Snapshot<T>(List<T> from, ref T[] into)
    {
        int n = from.Count;
        if (into.Length < n) Array.Resize(ref into, Math.Max(n, into.Length * 2));
        from.CopyTo(into);
        return n;
    }
}
