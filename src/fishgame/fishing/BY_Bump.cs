using Engine;

namespace FishingGame;

/// <summary>A shape built point by point by the scripts: a list of integer screen polygons.</summary>
public class BY_Bump
{
    public List<List<CollisionPoint>> listPoints = new();

    /// <summary>
    /// Appends empty polygons until polygon i exists, then points (x, y), truncated toward zero,
    /// until point j of it exists. An existing point j is left unchanged.
    /// </summary>
    public void Add(int i, int j, float x, float y)
    {
        if (i < 0 || j < 0)
        {
            Log.Error("BY_Bump.Add negative index i=" + i + " j=" + j);
            return;
        }
        while (listPoints.Count <= i)
        {
            listPoints.Add(new List<CollisionPoint>());
        }
        List<CollisionPoint> polygon = listPoints[i];
        while (polygon.Count <= j)
        {
            polygon.Add(new CollisionPoint((int)x, (int)y));
        }
    }

    /// <summary>Point j of polygon i gets (x, y) truncated toward zero; a missing point is logged and left.</summary>
    public void Set(int i, int j, float x, float y)
    {
        CollisionPoint? p = Get(i, j);
        if (p == null)
        {
            Log.Error("BY_Bump.Set no point i=" + i + " j=" + j);
            return;
        }
        p.x = (int)x;
        p.y = (int)y;
    }

    /// <summary>Point j of polygon i, or none when it does not exist.</summary>
    public CollisionPoint? Get(int i, int j)
    {
        if (i < 0 || i >= listPoints.Count)
        {
            return null;
        }
        List<CollisionPoint> polygon = listPoints[i];
        return j >= 0 && j < polygon.Count ? polygon[j] : null;
    }

    public List<List<CollisionPoint>> Get() => listPoints;

    /// <summary>False when either shape is missing, else whether any of their polygons overlap.</summary>
    public static bool CollisionObject(BY_Bump? b1, BY_Bump? b2)
    {
        if (b1 == null || b2 == null)
        {
            return false;
        }
        return BY_FishCollision.OccurCollisions(b1.listPoints, b2.listPoints);
    }
}
