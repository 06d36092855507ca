using System.Numerics;

namespace Engine;

/// <summary>
/// A solid shape for physics queries and trigger volumes, placed by its object's world transform.
/// It takes part while it is enabled and its object is active in the hierarchy; queries see the
/// object's current transform (moved colliders are re-read before each query).
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool m_IsTrigger;

    // Physics bookkeeping: slot in the world's list, cached world bounds and the grid cells they cover.
    internal int Slot = -1;
    internal int Sequence;
    internal int Stamp;
    internal long SyncedVersion = -1;
    internal bool ShapeDirty = true;
    internal bool Oversized;
    internal Bounds CachedBounds;
    internal int CellMinX, CellMinY, CellMinZ, CellMaxX, CellMaxY, CellMaxZ;
    internal bool InGrid;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and is seen by queries that collide with triggers.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set => m_IsTrigger = value;
    }

    /// <summary>The physics body this collider moves with: one on its own object or the nearest above it, or null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var list = t.SceneObject.ComponentList;
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is Rigidbody rb && !rb.Destroyed) return rb;
                }
            }
            return null;
        }
    }

    /// <summary>The axis-aligned box around the collider in world space.</summary>
    public Bounds Bounds => ComputeWorldBounds();

    /// <summary>The point of the collider nearest to <paramref name="position"/> (world space); a point inside comes back unchanged.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>
    /// Casts <paramref name="ray"/> against this collider alone, whatever its layer or trigger flag.
    /// False when disabled, inactive, missed, or when the ray starts inside a solid shape.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled || !(maxDistance >= 0f) || ray.Direction == Vector3.Zero) return false;
        return RaycastShape(ray.Origin, ray.Direction, maxDistance, out hit);
    }

    /// <summary>Stores a shape value and has the queries re-read the collider.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeDirty = true;
        PhysicsWorld.ShapesChanged();
    }

    internal abstract Bounds ComputeWorldBounds();

    /// <summary>World-space ray test; fills the point, normal and distance of the hit (the caller sets the collider).</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);

    /// <summary>World-space sweep of a sphere; colliders the sphere touches at its start are not hit.</summary>
    internal abstract bool SphereCastShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit);

    /// <summary>Whether a sphere overlaps the collider.</summary>
    internal virtual bool OverlapsSphere(Vector3 center, float radius) =>
        Vector3.DistanceSquared(ClosestPoint(center), center) <= radius * radius;

    internal RaycastHit MakeHit(Vector3 point, Vector3 normal, float distance) => new()
    {
        Point = point,
        Normal = normal,
        Distance = distance,
        Collider = this,
        TriangleIndex = -1,
    };

    /// <summary>Fills a sphere-cast hit from the sphere's centre at the moment of contact.</summary>
    internal RaycastHit SweepHit(Vector3 centerAtContact, float distance)
    {
        var p = ClosestPoint(centerAtContact);
        return MakeHit(p, Mathx.Normalize(centerAtContact - p), distance);
    }

    protected sealed override void OnEnable() => PhysicsWorld.Require().Add(this);

    protected sealed override void OnDisable() => PhysicsWorld.Existing?.Remove(this);
}
