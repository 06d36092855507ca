using Engine;

namespace FishingGame;

/// <summary>A pooled body of the hit test.</summary>
internal interface IBumpBody
{
    /// <summary>Drops everything the body was given, releasing its Lua handles.</summary>
    void Reset();
}

/// <summary>Looks up the vertex objects of the collision geometry and keeps the lists of the pooled bodies for reuse.</summary>
internal static class BumpGeometry
{
    /// <summary>Most vertices of one polygon.</summary>
    public const int MaxVertices = 10;

    /// <summary>Most polygon roots of one fish.</summary>
    public const int MaxPolygons = 3;

    /// <summary>Prefix of polygon roots (fish) and of vertex objects (shots).</summary>
    public const string CollisionPrefix = "Collsion";

    public static readonly string[] s_numberNames = MakeNames("");
    public static readonly string[] s_collisionNames = MakeNames(CollisionPrefix);

    private static string[] MakeNames(string prefix)
    {
        var names = new string[MaxVertices];
        for (int i = 0; i < names.Length; i++) names[i] = prefix + i;
        return names;
    }

    /// <summary>The live direct child of <paramref name="parent"/> named <paramref name="name"/>, or none.</summary>
    public static Transform? Child(Transform parent, string name)
    {
        int n = parent.ChildCount;
        for (int i = 0; i < n; i++)
        {
            Transform c = parent.GetChild(i);
            if (c.IsAlive && c.Name == name) return c;
        }
        return null;
    }

    /// <summary>Appends the direct children named by <paramref name="names"/> in order, up to the first missing one.</summary>
    public static void CollectVertices(Transform parent, string[] names, List<Transform> into)
    {
        for (int i = 0; i < names.Length; i++)
        {
            Transform? v = Child(parent, names[i]);
            if (v is null) return;
            into.Add(v);
        }
    }

    /// <summary>
    /// The list at <paramref name="index"/> of <paramref name="store"/>, emptied, made when the store is short.
    /// Bodies keep their lists across resets so a reused body allocates nothing.
    /// </summary>
    public static List<T> Take<T>(List<List<T>> store, int index)
    {
        while (store.Count <= index) store.Add(new List<T>(MaxVertices));
        List<T> list = store[index];
        list.Clear();
        return list;
    }

    /// <summary>
    /// Polygon <paramref name="index"/> of a body's screen shape: on the first projection after a reset it is
    /// taken from <paramref name="store"/> and appended to <paramref name="polygons"/>; afterwards the
    /// existing one is updated in place.
    /// </summary>
    public static List<CollisionPoint> PolygonFor(List<List<CollisionPoint>> store, List<List<CollisionPoint>> polygons,
        int index, int count, bool first)
    {
        if (!first) return polygons[index];
        List<CollisionPoint> polygon = TakePolygon(store, index, count);
        polygons.Add(polygon);
        return polygon;
    }

    /// <summary>
    /// The polygon at <paramref name="index"/> of <paramref name="store"/> sized to <paramref name="count"/>
    /// points; the points it already has are reused.
    /// </summary>
    private static List<CollisionPoint> TakePolygon(List<List<CollisionPoint>> store, int index, int count)
    {
        while (store.Count <= index) store.Add(new List<CollisionPoint>(MaxVertices));
        List<CollisionPoint> polygon = store[index];
        if (polygon.Count > count) polygon.RemoveRange(count, polygon.Count - count);
        if (polygon.Count > count) polygon.RemoveRange(count, polygon.Count - count);
        while (polygon.Count < count) polygon.Add(new CollisionPoint());
        return polygon;
    }
}
