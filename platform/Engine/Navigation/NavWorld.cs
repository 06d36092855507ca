using System.Numerics;

namespace Engine;

/// <summary>
/// The meshes in use as one graph: every polygon by one number, neighbours across the seams where
/// two meshes meet, a ground grid over the polygons (nearest-polygon queries) and over the outer
/// edges (the walls an agent's radius keeps away from), and the working arrays of the path search,
/// made once and reused by every query (queries run on the main thread). This file holds the graph
/// and the queries; the path search (NavWorld.Search.cs), the wall clearance (NavWorld.Clearance.cs),
/// the portal fit (NavWorld.PortalFit.cs) and the plane geometry they share (NavWorld.Geometry.cs)
/// are the other parts.
/// </summary>
internal sealed partial class NavWorld
{
    // Seam end points are matched after rounding to this step.
    private const float SeamStep = 1e-3f;
    // Tangents are built this little bit outside the radius so that rounding never puts them inside.
    private const float RadiusSlack = 1e-4f;
    private const int MaxDetours = 64;
    // The distance still to go counts a tenth more than the way behind: the search heads for the
    // target instead of widening over the many near-equal ways of a grid (far fewer polygons looked
    // at on open maps). Costs run between edge midpoints, which the corners cut anyway, so the
    // pulled paths come out as short as with the plain estimate.
    private const float HeuristicWeight = 1.1f;

    public readonly NavMeshData.Poly[] Polys;
    /// <summary>Per polygon and edge: the polygon across it, or -1 at a wall.</summary>
    public readonly int[][] Links;
    private readonly NavGrid _polyGrid;
    private readonly Vector3[] _wallA;
    private readonly Vector3[] _wallB;
    private readonly NavGrid _wallGrid;

    // The search's view of the graph, flat: polygon g's edges are _edgeStart[g] .. _edgeStart[g + 1] - 1.
    private readonly int[] _edgeStart;
    private readonly int[] _edgeLink;
    private readonly Vector3[] _edgeMid;

    // The search state of every polygon side by side, so a look at a neighbour is one memory line.
    private struct SearchNode
    {
        public float G;
        public int From;
        public int Seen;
        public int Closed;
        public Vector3 Point;
        public int Area;
        // With a radius: the flat number of this polygon's edge the best way in crossed (-1 at the start).
        public int Entry;
    }

    private readonly SearchNode[] _nodes;
    private readonly int[] _wallSeen;
    private readonly List<int> _wallHits = new();
    private readonly List<(float, float)> _blocked = new();
    private readonly Vector3[] _edgeA;
    private readonly Vector3[] _edgeB;
    private readonly (float T0, float T1)[] _clear;
    private readonly int[] _clearSeen;
    private int _clearStamp;
    private float _clearRadius = float.NaN;
    private readonly int[] _pairStamp;
    private readonly ulong[] _pairKnown;
    private readonly ulong[] _pairOpen;
    private int _stamp;
    private int _wallStamp;
    private readonly OpenList _open = new();
    private readonly List<int> _corridor = new();
    private readonly List<Vector3> _lefts = new();
    private readonly List<Vector3> _rights = new();
    private readonly List<Vector3> _corners = new();
    private readonly List<Vector3> _chainPoints = new();
    private readonly List<int> _chainFrom = new();
    // Per chain point: the leg to it goes by way of the centre of the polygon crossed.
    private readonly List<bool> _chainVia = new();
    private readonly List<int> _chain = new();

    public NavWorld(IReadOnlyList<NavMeshData> meshes)
    {
        int total = 0;
        foreach (var m in meshes) total += m.Polys.Length;
        Polys = new NavMeshData.Poly[total];
        Links = new int[total][];
        var meshOf = new int[total];
        int at = 0;
        for (int mi = 0; mi < meshes.Count; mi++)
        {
            var m = meshes[mi];
            for (int p = 0; p < m.Polys.Length; p++, at++)
            {
                var poly = m.Polys[p];
                Polys[at] = poly;
                meshOf[at] = mi;
                var links = Links[at] = new int[poly.Neighbours.Length];
                for (int e = 0; e < links.Length; e++) links[e] = poly.Neighbours[e] < 0 ? -1 : poly.Neighbours[e] + at - p;
            }
        }
        JoinSeams(meshOf);

        // Walls: edges with nothing across.
        var wallA = new List<Vector3>();
        var wallB = new List<Vector3>();
        for (int g = 0; g < total; g++)
        {
            var pts = Polys[g].Points;
            for (int e = 0; e < pts.Length; e++)
            {
                if (Links[g][e] >= 0) continue;
                var a = pts[e];
                var b = pts[(e + 1) % pts.Length];
                wallA.Add(a);
                wallB.Add(b);
            }
        }
        _wallA = wallA.ToArray();
        _wallB = wallB.ToArray();

        _edgeStart = new int[total + 1];
        for (int g = 0; g < total; g++) _edgeStart[g + 1] = _edgeStart[g] + Links[g].Length;
        int edges = _edgeStart[total];
        _edgeLink = new int[edges];
        _edgeMid = new Vector3[edges];
        _edgeA = new Vector3[edges];
        _edgeB = new Vector3[edges];
        _clear = new (float, float)[edges];
        _clearSeen = new int[edges];
        for (int g = 0; g < total; g++)
        {
            var pts = Polys[g].Points;
            for (int e = 0; e < pts.Length; e++)
            {
                int e1 = e + 1 == pts.Length ? 0 : e + 1;
                int k = _edgeStart[g] + e;
                _edgeLink[k] = Links[g][e];
                _edgeMid[k] = (pts[e] + pts[e1]) * 0.5f;
                _edgeA[k] = pts[e];
                _edgeB[k] = pts[e1];
            }
        }

        var polys = Polys;
        _polyGrid = new NavGrid(total, i => (polys[i].MinX, polys[i].MaxX, polys[i].MinZ, polys[i].MaxZ));
        var wa = _wallA;
        var wb = _wallB;
        _wallGrid = new NavGrid(wa.Length, i => (MathF.Min(wa[i].X, wb[i].X), MathF.Max(wa[i].X, wb[i].X), MathF.Min(wa[i].Z, wb[i].Z), MathF.Max(wa[i].Z, wb[i].Z)));

        _nodes = new SearchNode[total];
        _pairStamp = new int[total];
        _pairKnown = new ulong[total];
        _pairOpen = new ulong[total];
        for (int g = 0; g < total; g++) _nodes[g].Area = Polys[g].Area;
        _wallSeen = new int[_wallA.Length];
    }

    private static (long, long) Ground(Vector3 v) => ((long)MathF.Round(v.X / SeamStep), (long)MathF.Round(v.Z / SeamStep));

    // Outer edges of different meshes with the same two end points become one shared edge.
    private void JoinSeams(int[] meshOf)
    {
        var open = new Dictionary<((long, long), (long, long)), (int Poly, int Edge)>();
        for (int g = 0; g < Polys.Length; g++)
        {
            var pts = Polys[g].Points;
            for (int e = 0; e < pts.Length; e++)
            {
                if (Links[g][e] >= 0) continue;
                var a = Ground(pts[e]);
                var b = Ground(pts[(e + 1) % pts.Length]);
                var key = a.CompareTo(b) < 0 ? (a, b) : (b, a);
                if (open.TryGetValue(key, out var other))
                {
                    if (meshOf[other.Poly] == meshOf[g]) continue;
                    Links[g][e] = other.Poly;
                    Links[other.Poly][other.Edge] = g;
                    open.Remove(key);
                }
                else
                {
                    open[key] = (g, e);
                }
            }
        }
    }

    // ---- nearest polygon ----------------------------------------------------------------------

    /// <summary>The polygon of <paramref name="areaMask"/> nearest to <paramref name="p"/> and the point on it; false beyond <paramref name="maxDistance"/>.</summary>
    public bool Nearest(Vector3 p, int areaMask, float maxDistance, out int poly, out Vector3 point)
    {
        poly = -1;
        point = p;
        float best = float.MaxValue;
        if (Polys.Length == 0) return false;
        var grid = _polyGrid;
        int c0 = grid.Col(p.X), r0 = grid.Row(p.Z);
        float outside = grid.OutsideDistanceSquared(p.X, p.Z);
        int rings = Math.Max(grid.Cols, grid.Rows);
        float limit = maxDistance * maxDistance;
        for (int k = 0; k <= rings; k++)
        {
            // Cells of ring k and beyond lie at least this far (squared) from p: stop once the best
            // found is nearer, or once nothing there could be within the distance asked for.
            if (k > 0)
            {
                float ring = (k - 1) * grid.CellSize;
                float lower = outside + ring * ring;
                if (best <= lower || lower > limit) break;
            }
            int rLo = r0 - k, rHi = r0 + k, cLo = c0 - k, cHi = c0 + k;
            for (int r = Math.Max(rLo, 0); r <= Math.Min(rHi, grid.Rows - 1); r++)
            {
                bool edgeRow = r == rLo || r == rHi;
                for (int c = Math.Max(cLo, 0); c <= Math.Min(cHi, grid.Cols - 1); c++)
                {
                    if (!edgeRow && c != cLo && c != cHi)
                    {
                        c = cHi - 1;
                        continue;
                    }
                    foreach (int i in grid.Cell(c, r))
                    {
                        var pl = Polys[i];
                        if (!NavMesh.InMask(pl.Area, areaMask)) continue;
                        float dx = MathF.Max(0f, MathF.Max(pl.MinX - p.X, p.X - pl.MaxX));
                        float dz = MathF.Max(0f, MathF.Max(pl.MinZ - p.Z, p.Z - pl.MaxZ));
                        if (dx * dx + dz * dz >= best) continue;
                        var q = pl.ClosestPoint(p);
                        float d = Vector3.DistanceSquared(q, p);
                        if (d < best || d == best && i < poly)
                        {
                            best = d;
                            poly = i;
                            point = q;
                        }
                    }
                }
            }
        }
        return poly >= 0 && best <= limit;
    }

    // ---- path ---------------------------------------------------------------------------------

    /// <summary>The corners from <paramref name="start"/> toward <paramref name="target"/>; valid until the next query.</summary>
    public List<Vector3> FindPath(int startPoly, Vector3 start, Vector3 target, int areaMask, float radius, out bool complete)
    {
        Search(startPoly, start, target, areaMask, radius, out var end, out complete);
        if (radius > 0f) end = KeepOffWalls(end, radius);
        StringPull(start, end, radius);
        if (radius > 0f)
        {
            // Only corners put in round wall corners can have become needless.
            if (RoundWallCorners(radius)) DropNeedlessCorners(radius);
            RetreatEnd(radius);
            // The corners above come from narrowed portals and tangents, which tight pockets can
            // defeat: a path with a leg still too near a wall is made again from legs checked one
            // by one, and where no such leg goes on it stops short.
            float first = FirstLegClearance(start, radius);
            if (!LegsClear(radius, first) && !PortalChain(start, end, radius, first)) complete = false;
        }
        return _corners;
    }
}
