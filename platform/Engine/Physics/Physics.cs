using System.Numerics;

namespace Engine;

/// <summary>
/// Physics queries over the enabled colliders of active objects, and the physics settings. Queries
/// see each object's current transform. Rays and sphere casts report only surfaces they enter: a
/// query starting inside a solid collider (or a sphere cast starting in contact) does not hit it.
/// Queries that return several hits return at most one per collider, nearest first. Nothing here
/// fails when nothing is hit: it answers false, an empty array or 0.
/// </summary>
public static class Physics
{
    /// <summary>Layer 2, which the default raycast layers leave out.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = ~0;

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries asked to <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers (true by default).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    private static bool HitTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static bool Prepare(ref Vector3 direction, float maxDistance, out PhysicsWorld world)
    {
        world = PhysicsWorld.Existing!;
        if (world is null || !(maxDistance >= 0f)) return false;
        direction = Mathx.Normalize(direction);
        return direction != Vector3.Zero;
    }

    // ---- rays -----------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Prepare(ref direction, maxDistance, out var world)) return false;
        return world.RaycastClosest(origin, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), out hitInfo);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(start, end - start, out hitInfo, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, one hit each, nearest first; an empty array when nothing is hit.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Prepare(ref direction, maxDistance, out var world)) return Array.Empty<RaycastHit>();
        ref var buffer = ref world.HitScratch;
        int n = world.RaycastAll(origin, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), ref buffer, grow: true);
        return CopyOut(buffer, n);
    }

    /// <summary>
    /// Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into <paramref name="results"/>
    /// without allocating; returns how many it filled (the nearest ones when there are more hits than room).
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Prepare(ref direction, maxDistance, out var world)) return 0;
        return world.RaycastAll(origin, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), ref results, grow: false);
    }

    // ---- spheres --------------------------------------------------------------------------

    /// <summary>
    /// Moves a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/>: the first collider it touches, with the contact point, the
    /// surface normal there and how far the sphere travelled.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!(radius >= 0f) || !Prepare(ref direction, maxDistance, out var world)) return false;
        return world.SphereCastClosest(origin, radius, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), out hitInfo);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the moving sphere touches, one hit each, nearest first.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0f) || !Prepare(ref direction, maxDistance, out var world)) return Array.Empty<RaycastHit>();
        ref var buffer = ref world.HitScratch;
        int n = world.SphereCastAll(origin, radius, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), ref buffer, grow: true);
        return CopyOut(buffer, n);
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !(radius >= 0f) || !Prepare(ref direction, maxDistance, out var world)) return 0;
        return world.SphereCastAll(origin, radius, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), ref results, grow: false);
    }

    /// <summary>Colliders touching the sphere, in the order they were enabled; an empty array for none.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Existing;
        if (world is null || !(radius >= 0f)) return Array.Empty<Collider>();
        var list = world.OverlapSphere(position, radius, layerMask, HitTriggers(queryTriggerInteraction));
        return list.Count == 0 ? Array.Empty<Collider>() : list.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = PhysicsWorld.Existing;
        if (world is null || !(radius >= 0f)) return 0;
        var list = world.OverlapSphere(position, radius, layerMask, HitTriggers(queryTriggerInteraction));
        int n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.Existing;
        if (world is null || !(radius >= 0f)) return false;
        return world.OverlapSphere(position, radius, layerMask, HitTriggers(queryTriggerInteraction)).Count > 0;
    }

    /// <summary>Re-reads moved colliders now (queries do this by themselves; exposed for hosts that want to pay it up front).</summary>
    public static void SyncTransforms() => PhysicsWorld.Existing?.Sync();

    private static RaycastHit[] CopyOut(RaycastHit[] buffer, int n)
    {
        if (n == 0) return Array.Empty<RaycastHit>();
        var result = new RaycastHit[n];
        Array.Copy(buffer, result, n);
        Array.Clear(buffer, 0, n);
        return result;
    }
}
