namespace FishingGame;

/// <summary>A body that can be hit: its shape as screen polygons.</summary>
public interface BY_IBumped
{
    List<List<CollisionPoint>> GetCollisions();
}

/// <summary>Something that tests itself against a set of hittable bodies.</summary>
public interface BY_IBump
{
    bool CollisionObject(List<BY_IBumped> bumpedObjs);
}
