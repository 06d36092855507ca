namespace FishingGame;

/// <summary>A point on the screen in whole pixels. Polygons are lists of these, closed from the last point back to the first.</summary>
public class CollisionPoint
{
    public int x;
    public int y;

    public CollisionPoint()
    {
    }

    public CollisionPoint(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public override string ToString() => "x:" + x + "y:" + y;
}
