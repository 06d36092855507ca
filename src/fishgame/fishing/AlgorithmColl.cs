namespace FishingGame;

/// <summary>Small geometry helpers for the game scripts.</summary>
public static class AlgorithmColl
{
    /// <summary>
    /// Length of ptStart − ptEnd. Also stores that difference into ptStart (scripts read it back
    /// as the direction).
    /// </summary>
    public static double GetLength(CollisionPoint ptStart, CollisionPoint ptEnd)
    {
        unchecked
        {
            ptStart.x -= ptEnd.x;
            ptStart.y -= ptEnd.y;
            int dx2 = ptStart.x * ptStart.x;
            int dy2 = ptStart.y * ptStart.y;
            float sum = (float)dy2 + dx2;
            return Math.Sqrt(sum);
        }
    }
}
