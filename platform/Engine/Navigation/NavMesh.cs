using System.Numerics;

namespace Engine;

/// <summary>
/// The navigation meshes of the running engine and the queries over them: nearest point, path
/// (complete, partial or none, as corners) and line trace. Queries work on the ground (x-z) plane
/// and take heights from the polygons. A point counts as on the mesh when the mesh lies within
/// <see cref="QueryDistance"/> of it. The meshes belong to one engine run: a new loop starts empty.
/// Queries run on the main thread; after warm-up they allocate nothing (a path keeps its buffer).
/// </summary>
public static class NavMesh
{
    /// <summary>Every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How far from the mesh a path's start or a trace's start may lie and still be taken onto it.</summary>
    public const float QueryDistance = 2f;

    // A target this close to the mesh (and on the reached polygon) makes a complete path.
    internal const float OnMeshTolerance = 0.01f;

    private static readonly List<NavMeshData> s_meshes = new();
    private static EngineLoop? s_owner;
    private static NavWorld? s_world;

    private static List<NavMeshData> Meshes
    {
        get
        {
            if (!ReferenceEquals(s_owner, EngineLoop.Current))
            {
                s_meshes.Clear();
                s_world = null;
                s_owner = EngineLoop.Current;
            }
            return s_meshes;
        }
    }

    /// <summary>The meshes in use joined into one graph, rebuilt on the first query after a change.</summary>
    private static NavWorld World
    {
        get
        {
            var meshes = Meshes;
            return s_world ??= new NavWorld(meshes);
        }
    }

    /// <summary>
    /// Makes <paramref name="data"/> walkable (once; adding it again does nothing). Where one of its
    /// outer edges meets an outer edge of a mesh already in use (the same two end points, to a
    /// thousandth of a unit on the ground), the two meshes are joined there and paths cross.
    /// </summary>
    public static void AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Meshes.Contains(data))
        {
            Meshes.Add(data);
            s_world = null;
        }
    }

    public static void RemoveNavMeshData(NavMeshData data)
    {
        if (Meshes.Remove(data)) s_world = null;
    }

    public static void RemoveAllNavMeshData()
    {
        Meshes.Clear();
        s_world = null;
    }

    /// <summary>The meshes in use, in the order they were added.</summary>
    public static IReadOnlyList<NavMeshData> Data => Meshes;

    /// <summary>
    /// The point of the mesh nearest to <paramref name="sourcePosition"/> within
    /// <paramref name="maxDistance"/>, on a polygon of <paramref name="areaMask"/>. False (and an
    /// empty hit at the source) when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { Position = sourcePosition, Distance = float.PositiveInfinity };
        var world = World;
        if (!world.Nearest(sourcePosition, areaMask, maxDistance, out int poly, out var point)) return false;
        hit = new NavMeshHit
        {
            Position = point,
            Distance = Vector3.Distance(point, sourcePosition),
            Mask = 1 << world.Polys[poly].Area,
            Hit = true,
        };
        return true;
    }

    /// <summary>
    /// Finds a path over polygons of <paramref name="areaMask"/> from <paramref name="sourcePosition"/>
    /// to <paramref name="targetPosition"/> and writes it into <paramref name="path"/>. The corners
    /// run from the start (taken onto the mesh) to the target; when the target cannot be reached the
    /// path is partial and ends at the reachable point nearest to it. False, with an invalid empty
    /// path, when the start is not on the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        CalculatePath(sourcePosition, targetPosition, areaMask, path, 0f);

    /// <summary>
    /// <see cref="CalculatePath(Vector3, Vector3, int, NavMeshPath)"/> for an agent of
    /// <paramref name="radius"/>: the path keeps that far from the outer edges of the walkable
    /// surface (it does not squeeze through gaps narrower than the agent, rounds wall corners and
    /// ends that far from a wall the target is closer to); where the agent does not fit, the path
    /// is partial and stops before that place. The start is taken as it is.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path, float radius)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var world = World;
        if (!world.Nearest(sourcePosition, areaMask, QueryDistance, out int startPoly, out var start)) return false;
        radius = float.IsFinite(radius) ? Math.Max(radius, 0f) : 0f;
        var corners = world.FindPath(startPoly, start, targetPosition, areaMask, radius, out bool complete);
        path.Set(corners, complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial);
        return true;
    }

    /// <summary>
    /// Traces a straight line on the ground from <paramref name="sourcePosition"/> toward
    /// <paramref name="targetPosition"/> over polygons of <paramref name="areaMask"/>. True when the
    /// line meets the edge of the walkable surface first: the hit holds the point where it stopped
    /// and the boundary's outward normal. False when it reaches the target: the hit holds the target's
    /// point on the mesh. A start off the mesh counts as blocked at once.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { Position = sourcePosition, Hit = true };
        var world = World;
        if (!world.Nearest(sourcePosition, areaMask, QueryDistance, out int poly, out var start)) return true;

        var s = new Vector2(start.X, start.Z);
        var d = new Vector2(targetPosition.X, targetPosition.Z) - s;
        float total = d.Length();
        float tEnter = 0f;
        for (int guard = 0; guard <= world.Polys.Length; guard++)
        {
            var pl = world.Polys[poly];
            float tExit = 1f;
            int exitEdge = -1;
            for (int e = 0; e < pl.Points.Length; e++)
            {
                var n = pl.EdgeNormal(e);
                var a = pl.Points[e];
                float den = n.X * d.X + n.Z * d.Y;
                if (den <= 1e-9f) continue;
                float t = (n.X * (a.X - s.X) + n.Z * (a.Z - s.Y)) / den;
                if (t < tExit && t >= tEnter - 1e-5f) { tExit = t; exitEdge = e; }
            }
            if (exitEdge < 0)
            {
                var end = s + d;
                hit = new NavMeshHit
                {
                    Position = new Vector3(end.X, pl.HeightAt(end.X, end.Y), end.Y),
                    Distance = total,
                    Mask = 1 << pl.Area,
                    Hit = false,
                };
                return false;
            }
            int next = world.Links[poly][exitEdge];
            if (next < 0 || !InMask(world.Polys[next].Area, areaMask))
            {
                var stop = s + d * Math.Max(tExit, 0f);
                hit = new NavMeshHit
                {
                    Position = new Vector3(stop.X, pl.HeightAt(stop.X, stop.Y), stop.Y),
                    Normal = pl.EdgeNormal(exitEdge),
                    Distance = total * Math.Max(tExit, 0f),
                    Mask = 1 << pl.Area,
                    Hit = true,
                };
                return true;
            }
            poly = next;
            tEnter = tExit;
        }
        // A trace cannot visit a polygon twice on a convex cover; reaching here means broken data.
        hit = new NavMeshHit { Position = start, Hit = true };
        return true;
    }

    internal static bool InMask(int area, int areaMask) => (areaMask & (1 << area)) != 0;
}
