using System.Numerics;

namespace Engine;

/// <summary>
/// The navigation meshes of the running engine and the queries over them: nearest point, path
/// (complete, partial or none, as corners) and line trace. Queries work on the ground (x-z) plane
/// and take heights from the polygons. A point counts as on the mesh when the mesh lies within
/// <see cref="QueryDistance"/> of it. The meshes belong to one engine run: a new loop starts empty.
/// </summary>
public static class NavMesh
{
    /// <summary>Every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How far from the mesh a path's start or a trace's start may lie and still be taken onto it.</summary>
    public const float QueryDistance = 2f;

    // A target this close to the mesh (and on the reached polygon) makes a complete path.
    private const float OnMeshTolerance = 0.01f;

    private static readonly List<NavMeshData> s_meshes = new();
    private static EngineLoop? s_owner;

    private static List<NavMeshData> Meshes
    {
        get
        {
            if (!ReferenceEquals(s_owner, EngineLoop.Current))
            {
                s_meshes.Clear();
                s_owner = EngineLoop.Current;
            }
            return s_meshes;
        }
    }

    /// <summary>Makes <paramref name="data"/> walkable (once; adding it again does nothing).</summary>
    public static void AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Meshes.Contains(data)) Meshes.Add(data);
    }

    public static void RemoveNavMeshData(NavMeshData data) => Meshes.Remove(data);

    public static void RemoveAllNavMeshData() => Meshes.Clear();

    /// <summary>The meshes in use, in the order they were added.</summary>
    public static IReadOnlyList<NavMeshData> Data => Meshes;

    private static bool InMask(int area, int areaMask) => (areaMask & (1 << area)) != 0;

    private static bool Nearest(Vector3 p, int areaMask, float maxDistance, out NavMeshData? mesh, out int poly, out Vector3 point)
    {
        mesh = null;
        poly = -1;
        point = p;
        float best = float.MaxValue;
        foreach (var m in Meshes)
        {
            for (int i = 0; i < m.Polys.Length; i++)
            {
                var pl = m.Polys[i];
                if (!InMask(pl.Area, areaMask)) continue;
                var q = pl.ClosestPoint(p);
                float d = Vector3.DistanceSquared(q, p);
                if (d < best) { best = d; mesh = m; poly = i; point = q; }
            }
        }
        return mesh is not null && best <= maxDistance * maxDistance;
    }

    /// <summary>
    /// The point of the mesh nearest to <paramref name="sourcePosition"/> within
    /// <paramref name="maxDistance"/>, on a polygon of <paramref name="areaMask"/>. False (and an
    /// empty hit at the source) when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { Position = sourcePosition, Distance = float.PositiveInfinity };
        if (!Nearest(sourcePosition, areaMask, maxDistance, out var mesh, out int poly, out var point)) return false;
        hit = new NavMeshHit
        {
            Position = point,
            Distance = Vector3.Distance(point, sourcePosition),
            Mask = 1 << mesh!.Polys[poly].Area,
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
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!Nearest(sourcePosition, areaMask, QueryDistance, out var mesh, out int startPoly, out var start)) return false;

        var polys = Search(mesh!, startPoly, start, targetPosition, areaMask, out var end, out bool complete);
        var corners = StringPull(mesh!, polys, start, end);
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
        if (!Nearest(sourcePosition, areaMask, QueryDistance, out var mesh, out int poly, out var start)) return true;

        var s = new Vector2(start.X, start.Z);
        var d = new Vector2(targetPosition.X, targetPosition.Z) - s;
        float total = d.Length();
        float tEnter = 0f;
        for (int guard = 0; guard <= mesh!.Polys.Length; guard++)
        {
            var pl = mesh.Polys[poly];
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
            int next = pl.Neighbours[exitEdge];
            if (next < 0 || !InMask(mesh.Polys[next].Area, areaMask))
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

    // ---- path search ------------------------------------------------------------------------

    /// <summary>
    /// A* over polygons from the start polygon, costs between edge midpoints. Answers the polygon
    /// corridor to the target's polygon, or (partial) to the reached polygon nearest the target.
    /// </summary>
    private static List<int> Search(NavMeshData mesh, int startPoly, Vector3 start, Vector3 target, int areaMask, out Vector3 end, out bool complete)
    {
        int n = mesh.Polys.Length;
        var g = new float[n];
        var from = new int[n];
        var point = new Vector3[n];
        var closed = new bool[n];
        Array.Fill(g, float.PositiveInfinity);
        Array.Fill(from, -1);

        // The goal: the polygon under the target on this mesh, when the target is on it.
        int goal = -1;
        float goalDist = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (!InMask(mesh.Polys[i].Area, areaMask)) continue;
            float d = Vector3.Distance(mesh.Polys[i].ClosestPoint(target), target);
            if (d < goalDist) { goalDist = d; goal = i; }
        }

        var open = new PriorityQueue<int, float>();
        g[startPoly] = 0f;
        point[startPoly] = start;
        open.Enqueue(startPoly, Vector3.Distance(point[startPoly], target));
        int bestReached = startPoly;
        float bestReachedDist = Vector3.Distance(mesh.Polys[startPoly].ClosestPoint(target), target);
        bool found = false;
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            closed[cur] = true;
            float dist = Vector3.Distance(mesh.Polys[cur].ClosestPoint(target), target);
            if (dist < bestReachedDist) { bestReachedDist = dist; bestReached = cur; }
            if (cur == goal) { found = true; break; }
            var pl = mesh.Polys[cur];
            for (int e = 0; e < pl.Neighbours.Length; e++)
            {
                int nb = pl.Neighbours[e];
                if (nb < 0 || closed[nb] || !InMask(mesh.Polys[nb].Area, areaMask)) continue;
                var mid = (pl.Points[e] + pl.Points[(e + 1) % pl.Points.Length]) * 0.5f;
                float cost = g[cur] + Vector3.Distance(point[cur], mid);
                if (cost < g[nb])
                {
                    g[nb] = cost;
                    from[nb] = cur;
                    point[nb] = mid;
                    open.Enqueue(nb, cost + Vector3.Distance(mid, target));
                }
            }
        }

        int last = found ? goal : bestReached;
        end = mesh.Polys[last].ClosestPoint(target);
        complete = found && Vector3.Distance(end, target) <= OnMeshTolerance + HeightSlack(end, target);
        var corridor = new List<int>();
        for (int p = last; p >= 0; p = from[p]) corridor.Add(p);
        corridor.Reverse();
        return corridor;
    }

    // A target straight above or below the surface (within the query distance) still counts as reached.
    private static float HeightSlack(Vector3 onMesh, Vector3 target) =>
        MathF.Abs(onMesh.X - target.X) <= OnMeshTolerance && MathF.Abs(onMesh.Z - target.Z) <= OnMeshTolerance ? QueryDistance : 0f;

    /// <summary>The shortest line through the corridor's portals (the funnel), as corners.</summary>
    private static Vector3[] StringPull(NavMeshData mesh, List<int> corridor, Vector3 start, Vector3 end)
    {
        var lefts = new List<Vector3> { start };
        var rights = new List<Vector3> { start };
        for (int i = 0; i + 1 < corridor.Count; i++)
        {
            var a = mesh.Polys[corridor[i]];
            int e = Array.IndexOf(a.Neighbours, corridor[i + 1]);
            var p = a.Points[e];
            var q = a.Points[(e + 1) % a.Points.Length];
            // Seen from the polygon's centre, q to the left of p means p is the right side.
            if (Side(a.Centre, p, q) > 0f) { lefts.Add(q); rights.Add(p); }
            else { lefts.Add(p); rights.Add(q); }
        }
        lefts.Add(end);
        rights.Add(end);

        var corners = new List<Vector3> { start };
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < lefts.Count; i++)
        {
            var l = lefts[i];
            var r = rights[i];

            // Tighten the right side.
            if (Side(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Side(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            // Tighten the left side.
            if (Side(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Side(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        // A target on the start gives a path of that one corner.
        AddCorner(corners, end);
        return corners.ToArray();
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (!Same(corners[^1], p)) corners.Add(p);
    }

    // Positive when c lies to the left of the line a to b, seen from above (x right, z up).
    private static float Side(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;
}
