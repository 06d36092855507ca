namespace FishingGame;

/// <summary>
/// The bounding box of a body's screen points as of its last projection. A point outside a polygon's box
/// is outside the polygon, so two bodies whose boxes do not meet cannot overlap: the pass skips them
/// before the exact test, with the same result.
/// </summary>
internal struct ScreenBox
{
    public int minX, minY, maxX, maxY;
    public bool empty;

    public static ScreenBox Empty => new() { empty = true };

    /// <summary>A box that meets every box that is not empty.</summary>
    public static ScreenBox Everything => new() { minX = int.MinValue, minY = int.MinValue, maxX = int.MaxValue, maxY = int.MaxValue };

    /// <summary>The smallest box holding both.</summary>
    public readonly ScreenBox Union(in ScreenBox other)
    {
        if (other.empty) return this;
        if (empty) return other;
        return new ScreenBox
        {
            minX = Math.Min(minX, other.minX),
            minY = Math.Min(minY, other.minY),
            maxX = Math.Max(maxX, other.maxX),
            maxY = Math.Max(maxY, other.maxY),
        };
    }

    public static ScreenBox Of(List<List<CollisionPoint>> polygons)
    {
        var box = Empty;
        for (int p = 0; p < polygons.Count; p++)
        {
            List<CollisionPoint> polygon = polygons[p];
            for (int i = 0; i < polygon.Count; i++)
            {
                CollisionPoint c = polygon[i];
                if (box.empty)
                {
                    box = new ScreenBox { minX = c.x, maxX = c.x, minY = c.y, maxY = c.y };
                    continue;
                }
                if (c.x < box.minX) box.minX = c.x;
                if (c.x > box.maxX) box.maxX = c.x;
                if (c.y < box.minY) box.minY = c.y;
                if (c.y > box.maxY) box.maxY = c.y;
            }
        }
        return box;
    }

    public readonly bool Meets(in ScreenBox other) =>
        !empty && !other.empty && maxX >= other.minX && other.maxX >= minX && maxY >= other.minY && other.maxY >= minY;
}
