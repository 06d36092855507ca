using System.Numerics;

namespace Engine;

/// <summary>
/// The meshes in use as one graph: every polygon by one number, neighbours across the seams where
/// two meshes meet, a ground grid over the polygons (nearest-polygon queries) and over the outer
/// edges (the walls an agent's radius keeps away from), and the working arrays of the path search,
/// made once and reused by every query (queries run on the main thread).
/// </summary>
internal sealed class NavWorld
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

    // How near a wall the first leg may come: the radius, or less for a start already nearer a wall
    // (0: not checked, the start lies on a wall).
    private float FirstLegClearance(Vector3 start, float radius)
    {
        float within = MathF.Min(Clearance(start, radius), radius) - RadiusSlack;
        return within > 2f * RadiusSlack ? within : 0f;
    }

    private bool LegClear(Vector3 a, Vector3 b, float within) => within <= 0f || !WallWithin(a, b, within);

    private bool LegsClear(float radius, float first)
    {
        var corners = _corners;
        for (int i = 0; i + 1 < corners.Count; i++)
        {
            if (!LegClear(corners[i], corners[i + 1], i == 0 ? first : radius - RadiusSlack)) return false;
        }
        return true;
    }

    private const int ChainPicks = 3;

    /// <summary>
    /// The corners again, from points on the corridor's portals (the ends and middle of each clear
    /// stretch): a chain of legs from portal to portal each clear of the walls, then straightened
    /// where a longer leg is clear too. Where the chain cannot go on, the path ends at the farthest
    /// point it gets to along the next leg. Answers whether it reached the end.
    /// </summary>
    private bool PortalChain(Vector3 start, Vector3 end, float radius, float first)
    {
        float need = radius - RadiusSlack;
        int portals = _corridor.Count - 1;
        int nodes = 2 + ChainPicks * portals;
        var pts = _chainPoints;
        var from = _chainFrom;
        var via = _chainVia;
        pts.Clear();
        from.Clear();
        via.Clear();
        pts.Add(start);
        from.Add(0);
        via.Add(false);
        for (int j = 0; j < portals; j++)
        {
            int cur = _corridor[j];
            int k = EdgeTo(cur, _corridor[j + 1]);
            var (t0, t1) = Clearance(k, radius);
            for (int c = 0; c < ChainPicks; c++)
            {
                pts.Add(Vector3.Lerp(_edgeA[k], _edgeB[k], t0 + (t1 - t0) * c / (ChainPicks - 1)));
                from.Add(-1);
                via.Add(false);
            }
        }
        pts.Add(end);
        from.Add(-1);
        via.Add(false);

        // Layer by layer: the start, each portal's picks, the end.
        int reachedLayer = 0;
        for (int layer = 1; layer <= portals + 1; layer++)
        {
            int lo = layer == portals + 1 ? nodes - 1 : 1 + ChainPicks * (layer - 1);
            int hi = layer == portals + 1 ? nodes - 1 : lo + ChainPicks - 1;
            int plo = layer == 1 ? 0 : 1 + ChainPicks * (layer - 2);
            int phi = layer == 1 ? 0 : plo + ChainPicks - 1;
            bool any = false;
            // Across polygon corridor[layer - 1]: straight, or else by way of its centre.
            var centre = Polys[_corridor[layer - 1]].Centre;
            for (int n = lo; n <= hi; n++)
            {
                for (int m = plo; m <= phi && from[n] < 0; m++)
                {
                    if (from[m] >= 0 && LegClear(pts[m], pts[n], m == 0 ? first : need)) from[n] = m;
                }
                for (int m = plo; m <= phi && from[n] < 0; m++)
                {
                    if (from[m] >= 0 && LegClear(pts[m], centre, m == 0 ? first : need) && LegClear(centre, pts[n], need))
                    {
                        from[n] = m;
                        via[n] = true;
                    }
                }
                any |= from[n] >= 0;
            }
            if (!any) break;
            reachedLayer = layer;
        }

        bool reached = from[nodes - 1] >= 0;
        int last;
        if (reached)
        {
            last = nodes - 1;
        }
        else
        {
            // The reached pick nearest the end, then as far toward the end as a clear leg goes.
            int lo = reachedLayer == 0 ? 0 : 1 + ChainPicks * (reachedLayer - 1);
            int hi = reachedLayer == 0 ? 0 : lo + ChainPicks - 1;
            last = -1;
            for (int n = lo; n <= hi; n++)
            {
                if (from[n] >= 0 && (last < 0 || Vector3.DistanceSquared(pts[n], end) < Vector3.DistanceSquared(pts[last], end))) last = n;
            }
        }

        // The chain back to the start, then straightened: from each point, the farthest later point a clear leg reaches.
        var chain = _chain;
        chain.Clear();
        for (int n = last; ;)
        {
            chain.Add(n);
            if (n == 0) break;
            int m = from[n];
            if (via[n])
            {
                // The centre of the polygon crossed, as a point of its own at the end of the list.
                int layer = m == 0 ? 0 : (m - 1) / ChainPicks + 1;
                pts.Add(Polys[_corridor[layer]].Centre);
                chain.Add(pts.Count - 1);
            }
            n = m;
        }
        chain.Reverse();
        var corners = _corners;
        corners.Clear();
        corners.Add(start);
        for (int i = 0; i + 1 < chain.Count;)
        {
            int k = i + 1;
            var a = pts[chain[i]];
            float within = chain[i] == 0 ? first : need;
            // A start on a wall has no leg checked from it, so none is straightened from it either.
            if (within > 0f)
            {
                // Legs twice as far each time while clear, then halving between the last clear one
                // and the first that is not: a few long legs looked at instead of every one.
                int bad = chain.Count;
                for (int step = 1; k + step < chain.Count; step *= 2)
                {
                    if (!LegClear(a, pts[chain[k + step]], within)) { bad = k + step; break; }
                    k += step;
                }
                while (bad - k > 1)
                {
                    int mid = (k + bad) / 2;
                    if (LegClear(a, pts[chain[mid]], within)) k = mid;
                    else bad = mid;
                }
            }
            AddCorner(corners, pts[chain[k]]);
            i = k;
        }
        float lastWithin = corners.Count == 1 ? first : need;
        if (!reached && lastWithin > 0f)
        {
            var a = corners[^1];
            float lo = 0f, hi = 1f;
            for (int i = 0; i < 20; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (LegClear(a, Vector3.Lerp(a, end, mid), lastWithin)) lo = mid;
                else hi = mid;
            }
            if (lo > 0f) AddCorner(corners, Vector3.Lerp(a, end, lo));
        }
        return reached;
    }

    /// <summary>
    /// A* over polygons from the start polygon, costs between edge midpoints. Fills the polygon
    /// corridor to the target's polygon, or (partial) to the reached polygon nearest the target.
    /// Edges narrower than the agent are not crossed.
    /// </summary>
    private void Search(int startPoly, Vector3 start, Vector3 target, int areaMask, float radius, out Vector3 end, out bool complete)
    {
        int stamp = ++_stamp;
        if (stamp == int.MaxValue)
        {
            for (int g = 0; g < _nodes.Length; g++) _nodes[g].Seen = _nodes[g].Closed = 0;
            _stamp = stamp = 1;
        }
        // The goal: the polygon under the target, when the target is on the mesh.
        Nearest(target, areaMask, float.PositiveInfinity, out int goal, out _);

        var open = _open;
        open.Clear();
        Touch(startPoly, stamp);
        _nodes[startPoly].G = 0f;
        _nodes[startPoly].Point = start;
        _nodes[startPoly].Entry = -1;
        open.Push(startPoly, Vector3.Distance(start, target) * HeuristicWeight);
        bool found = false;
        while (open.TryPop(out int cur))
        {
            ref var node = ref _nodes[cur];
            if (node.Closed == stamp) continue;
            node.Closed = stamp;
            if (cur == goal) { found = true; break; }
            float gCur = node.G;
            var pCur = node.Point;
            for (int k = _edgeStart[cur], kEnd = _edgeStart[cur + 1]; k < kEnd; k++)
            {
                int nb = _edgeLink[k];
                if (nb < 0) continue;
                ref var next = ref _nodes[nb];
                if (next.Closed == stamp || !NavMesh.InMask(next.Area, areaMask)) continue;
                if (radius > 0f)
                {
                    var (t0, t1) = Clearance(k, radius);
                    if (t0 > t1 || node.Entry >= 0 && !PassesThrough(cur, node.Entry, k, radius)) continue;
                }
                if (next.Seen != stamp)
                {
                    next.Seen = stamp;
                    next.G = float.PositiveInfinity;
                    next.From = -1;
                }
                var mid = _edgeMid[k];
                float cost = gCur + Vector3.Distance(pCur, mid);
                if (cost < next.G)
                {
                    next.G = cost;
                    next.From = cur;
                    next.Point = mid;
                    if (radius > 0f) next.Entry = EdgeTo(nb, cur);
                    open.Push(nb, cost + Vector3.Distance(mid, target) * HeuristicWeight);
                }
            }
        }

        int last = found ? goal : NearestReached(startPoly, target, stamp);
        end = Polys[last].ClosestPoint(target);
        complete = found && Vector3.Distance(end, target) <= NavMesh.OnMeshTolerance + HeightSlack(end, target);
        _corridor.Clear();
        for (int p = last; p >= 0; p = _nodes[p].From) _corridor.Add(p);
        _corridor.Reverse();
    }

    // The flat number of polygon `poly`'s edge to `other`.
    private int EdgeTo(int poly, int other)
    {
        for (int k = _edgeStart[poly], end = _edgeStart[poly + 1]; k < end; k++)
        {
            if (_edgeLink[k] == other) return k;
        }
        return -1;
    }

    // The polygon reached by the last search that comes nearest to the target (the start's on a tie).
    private int NearestReached(int startPoly, Vector3 target, int stamp)
    {
        int best = startPoly;
        float bestDist = Vector3.DistanceSquared(Polys[startPoly].ClosestPoint(target), target);
        for (int g = 0; g < Polys.Length; g++)
        {
            if (_nodes[g].Closed != stamp || g == startPoly) continue;
            var pl = Polys[g];
            // Only a polygon whose bounds come nearer than the best so far can be nearer itself.
            float bx = MathF.Max(0f, MathF.Max(pl.MinX - target.X, target.X - pl.MaxX));
            float bz = MathF.Max(0f, MathF.Max(pl.MinZ - target.Z, target.Z - pl.MaxZ));
            if (bx * bx + bz * bz >= bestDist) continue;
            float d = Vector3.DistanceSquared(pl.ClosestPoint(target), target);
            if (d < bestDist) { bestDist = d; best = g; }
        }
        return best;
    }

    private void Touch(int poly, int stamp)
    {
        ref var node = ref _nodes[poly];
        if (node.Seen == stamp) return;
        node.Seen = stamp;
        node.G = float.PositiveInfinity;
        node.From = -1;
    }

    // A target straight above or below the surface (within the query distance) still counts as reached.
    private static float HeightSlack(Vector3 onMesh, Vector3 target) =>
        MathF.Abs(onMesh.X - target.X) <= NavMesh.OnMeshTolerance && MathF.Abs(onMesh.Z - target.Z) <= NavMesh.OnMeshTolerance ? NavMesh.QueryDistance : 0f;

    /// <summary>The shortest line through the corridor's portals (the funnel), as corners.</summary>
    private void StringPull(Vector3 start, Vector3 end, float radius)
    {
        var lefts = _lefts;
        var rights = _rights;
        lefts.Clear();
        rights.Clear();
        lefts.Add(start);
        rights.Add(start);
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            int cur = _corridor[i];
            var a = Polys[cur];
            int e = Array.IndexOf(Links[cur], _corridor[i + 1]);
            int e1 = (e + 1) % a.Points.Length;
            var p = a.Points[e];
            var q = a.Points[e1];
            if (radius > 0f)
            {
                var (t0, t1) = Clearance(_edgeStart[cur] + e, radius);
                var along = q - p;
                q = p + along * t1;
                p += along * t0;
            }
            // Seen from the polygon's centre, q to the left of p means p is the right side.
            if (Side(a.Centre, p, q) > 0f) { lefts.Add(q); rights.Add(p); }
            else { lefts.Add(p); rights.Add(q); }
        }
        lefts.Add(end);
        rights.Add(end);

        var corners = _corners;
        corners.Clear();
        corners.Add(start);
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
    }

    // ---- keeping an agent's radius from the walls ---------------------------------------------

    /// <summary>
    /// Moves a point closer than the radius to walls away from all of them at once (by how far each
    /// is too near), a few times at most and only while that takes it farther from the nearest wall;
    /// in a gap just as wide as the agent it stays.
    /// </summary>
    private Vector3 KeepOffWalls(Vector3 p, float radius)
    {
        float want = radius + RadiusSlack;
        float clearance = Clearance(p, want);
        for (int round = 0; round < 8 && clearance < want; round++)
        {
            var at = Ground2(p);
            var push = Vector2.Zero;
            foreach (int w in CollectWalls(at, at, want))
            {
                PointSegment(at, Ground2(_wallA[w]), Ground2(_wallB[w]), out var onWall);
                var away = at - onWall;
                float d = away.Length();
                if (d < want && d > 1e-6f) push += away / d * (want - d + RadiusSlack);
            }
            if (push == Vector2.Zero) return p;
            var next = new Vector3(p.X + push.X, p.Y, p.Z + push.Y);
            float after = Clearance(next, want);
            if (after <= clearance) return p;
            p = next;
            clearance = after;
        }
        return p;
    }

    // Ground distance from p to the nearest wall, up to `within`.
    private float Clearance(Vector3 p, float within)
    {
        var at = Ground2(p);
        float best = within;
        foreach (int w in CollectWalls(at, at, within))
        {
            best = MathF.Min(best, MathF.Sqrt(PointSegment(at, Ground2(_wallA[w]), Ground2(_wallB[w]), out _)));
        }
        return best;
    }

    /// <summary>
    /// Where a leg of the path passes a wall corner closer than the radius, the leg is replaced by
    /// tangents around a circle of the radius about that corner: corners of a polygon drawn outside
    /// the circle, a new one every 60 degrees of turn at most. Answers whether it changed the corners.
    /// </summary>
    private bool RoundWallCorners(float radius)
    {
        var corners = _corners;
        float want = radius + RadiusSlack;
        int detours = 0;
        for (int i = 0; i + 1 < corners.Count && detours < MaxDetours;)
        {
            var a = corners[i];
            var b = corners[i + 1];
            if (!NearestWall(a, b, radius - RadiusSlack, out _, out var corner))
            {
                i++;
                continue;
            }
            detours++;
            if (Detour(a, b, corner, want, i + 1)) continue;
            // A corner itself too near a wall (one put round another wall corner): move it off the
            // wall and look at the leg before it again. The start stays where it is.
            var movedB = KeepOffWalls(b, radius);
            if (!Same(movedB, b))
            {
                corners[i + 1] = movedB;
                continue;
            }
            if (i > 0)
            {
                var moved = KeepOffWalls(a, radius);
                if (!Same(moved, a))
                {
                    corners[i] = moved;
                    i--;
                    continue;
                }
            }
            i++;
        }
        return detours > 0;
    }

    // An end still too near a wall (in a pocket narrower than the agent, or on the wall when the
    // target was out of reach) moves back along the last leg to where the agent fits.
    private void RetreatEnd(float radius)
    {
        var corners = _corners;
        if (corners.Count < 2) return;
        float need = radius - RadiusSlack;
        var end = corners[^1];
        var prev = corners[^2];
        if (Clearance(end, radius) >= need || Clearance(prev, radius) < need) return;
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Clearance(Vector3.Lerp(prev, end, mid), radius) >= need) lo = mid;
            else hi = mid;
        }
        var back = Vector3.Lerp(prev, end, lo);
        if (Same(back, prev)) corners.RemoveAt(corners.Count - 1);
        else corners[^1] = back;
    }

    // A corner whose neighbours see each other with the radius to spare is left out.
    private void DropNeedlessCorners(float radius)
    {
        var corners = _corners;
        for (int i = 1; i + 1 < corners.Count;)
        {
            if (WallWithin(corners[i - 1], corners[i + 1], radius - RadiusSlack)) i++;
            else corners.RemoveAt(i);
        }
    }

    // Inserts the corners around v between the corners a and b at index `at`; false when a or b lies inside the circle.
    private bool Detour(Vector3 a, Vector3 b, Vector3 v, float radius, int at)
    {
        var va = new Vector2(a.X - v.X, a.Z - v.Z);
        var vb = new Vector2(b.X - v.X, b.Z - v.Z);
        float da = va.Length(), db = vb.Length();
        if (da <= radius || db <= radius) return false;
        // The corner on the leg's left: go round it anticlockwise (seen from above, x right, z up).
        bool ccw = Side(a, b, v) > 0f;
        float sign = ccw ? 1f : -1f;
        float thetaA = MathF.Atan2(va.Y, va.X) + sign * MathF.Acos(radius / da);
        float thetaB = MathF.Atan2(vb.Y, vb.X) - sign * MathF.Acos(radius / db);
        float sweep = (thetaB - thetaA) * sign;
        sweep %= 2f * MathF.PI;
        if (sweep < 0f) sweep += 2f * MathF.PI;
        if (sweep > 1.5f * MathF.PI) return false;
        int pieces = Math.Max(1, (int)MathF.Ceiling(sweep / (MathF.PI / 3f)));
        float step = sweep / pieces * sign;
        float reach = radius / MathF.Cos(MathF.Abs(step) * 0.5f);
        for (int j = 0; j < pieces; j++)
        {
            float angle = thetaA + step * (j + 0.5f);
            float f = (j + 1f) / (pieces + 1f);
            _corners.Insert(at + j, new Vector3(v.X + MathF.Cos(angle) * reach, a.Y + (b.Y - a.Y) * f, v.Z + MathF.Sin(angle) * reach));
        }
        return true;
    }

    /// <summary>
    /// The wall nearest to the leg from <paramref name="a"/> to <paramref name="b"/> when it comes
    /// closer than <paramref name="within"/>: the point on the wall and the wall end nearer to it.
    /// </summary>
    private bool NearestWall(Vector3 a, Vector3 b, float within, out Vector3 onWall, out Vector3 wallEnd)
    {
        onWall = wallEnd = default;
        var p = new Vector2(a.X, a.Z);
        var q = new Vector2(b.X, b.Z);
        float best = within * within;
        bool found = false;
        foreach (int w in CollectWalls(p, q, within))
        {
            var wa = new Vector2(_wallA[w].X, _wallA[w].Z);
            var wb = new Vector2(_wallB[w].X, _wallB[w].Z);
            float d = SegmentDistanceSquared(p, q, wa, wb, out var onW);
            if (d < best)
            {
                best = d;
                found = true;
                onWall = new Vector3(onW.X, _wallA[w].Y, onW.Y);
                wallEnd = Vector2.DistanceSquared(onW, wa) <= Vector2.DistanceSquared(onW, wb) ? _wallA[w] : _wallB[w];
            }
        }
        return found;
    }

    /// <summary>The walls whose grid cells lie within <paramref name="within"/> of the segment pq, each once (valid until the next call).</summary>
    private List<int> CollectWalls(Vector2 p, Vector2 q, float within)
    {
        ScanWalls(p, q, within, false);
        return _wallHits;
    }

    /// <summary>Whether some wall comes closer than <paramref name="within"/> to the leg from a to b (stops at the first).</summary>
    private bool WallWithin(Vector3 a, Vector3 b, float within) => ScanWalls(Ground2(a), Ground2(b), within, true);

    // Collects the walls near pq into _wallHits, or with `stopOnHit` answers at the first one closer than `within`.
    private bool ScanWalls(Vector2 p, Vector2 q, float within, bool stopOnHit)
    {
        var hits = _wallHits;
        hits.Clear();
        if (_wallA.Length == 0) return false;
        float limit = within * within;
        int stamp = ++_wallStamp;
        if (stamp == int.MaxValue)
        {
            Array.Clear(_wallSeen);
            _wallStamp = stamp = 1;
        }
        var grid = _wallGrid;
        int r0 = grid.Row(MathF.Min(p.Y, q.Y) - within), r1 = grid.Row(MathF.Max(p.Y, q.Y) + within);
        for (int r = r0; r <= r1; r++)
        {
            // The part of the segment's x range that can reach this row of cells.
            int c0 = grid.Col(MathF.Min(p.X, q.X) - within), c1 = grid.Col(MathF.Max(p.X, q.X) + within);
            if (MathF.Abs(q.Y - p.Y) > 1e-6f)
            {
                float z0 = r == 0 ? float.NegativeInfinity : grid.RowZ(r) - within;
                float z1 = r == grid.Rows - 1 ? float.PositiveInfinity : grid.RowZ(r + 1) + within;
                float x0 = XAt(p, q, z0), x1 = XAt(p, q, z1);
                c0 = Math.Max(c0, grid.Col(MathF.Min(x0, x1) - within));
                c1 = Math.Min(c1, grid.Col(MathF.Max(x0, x1) + within));
            }
            for (int c = c0; c <= c1; c++)
            {
                foreach (int w in grid.Cell(c, r))
                {
                    if (_wallSeen[w] == stamp) continue;
                    _wallSeen[w] = stamp;
                    if (!stopOnHit) hits.Add(w);
                    else if (SegmentDistanceSquared(p, q, Ground2(_wallA[w]), Ground2(_wallB[w]), out _) < limit) return true;
                }
            }
        }
        return false;
    }

    // ---- the part of a portal an agent fits through ----------------------------------------------

    /// <summary>
    /// The part of portal k (flat edge number) whose points keep the radius from every wall, as
    /// fractions from the edge's first corner: the longest such stretch (t0 > t1 when there is
    /// none). Worked out once per edge and radius; the last radius asked for is kept.
    /// </summary>
    private (float T0, float T1) Clearance(int k, float radius)
    {
        if (radius != _clearRadius)
        {
            _clearRadius = radius;
            if (++_clearStamp == int.MaxValue)
            {
                Array.Clear(_clearSeen);
                _clearStamp = 1;
            }
        }
        if (_clearSeen[k] == _clearStamp) return _clear[k];
        _clearSeen[k] = _clearStamp;
        var p = Ground2(_edgeA[k]);
        var q = Ground2(_edgeB[k]);
        // Ends a little more than the radius off the walls, so a tangent from them round a wall
        // corner always exists; a gap just as wide as the agent still lets it through its middle.
        var span = FreeStretch(p, q, radius * 1.01f + 4f * RadiusSlack);
        if (span.T0 > span.T1)
        {
            span = FreeStretch(p, q, radius - RadiusSlack);
            if (span.T0 <= span.T1) span.T0 = span.T1 = (span.T0 + span.T1) * 0.5f;
        }
        return _clear[k] = span;
    }

    /// <summary>
    /// Whether the agent gets across polygon `poly` from the clear stretch of its edge `inEdge` to
    /// that of its edge `outEdge` (flat numbers): some
    /// straight leg between the ends or middles of the two stretches keeps the radius from the
    /// walls, or two legs by way of the polygon's centre. Catches two wall corners closer than the
    /// agent's width on either side of the way. Kept per polygon and radius.
    /// </summary>
    private bool PassesThrough(int poly, int inEdge, int outEdge, float radius)
    {
        int first = _edgeStart[poly];
        int n = _edgeStart[poly + 1] - first;
        int local = outEdge - first;
        int from = inEdge - first;
        if (from == local || n > 8) return true;
        if (_pairStamp[poly] != _clearStamp)
        {
            _pairStamp[poly] = _clearStamp;
            _pairKnown[poly] = 0;
            _pairOpen[poly] = 0;
        }
        ulong bit = 1UL << (from * 8 + local);
        if ((_pairKnown[poly] & bit) != 0) return (_pairOpen[poly] & bit) != 0;
        var (a0, a1) = Clearance(inEdge, radius);
        var (b0, b1) = Clearance(outEdge, radius);
        bool open = false;
        for (int i = 0; i < 3 && !open; i++)
        {
            var a = Vector3.Lerp(_edgeA[inEdge], _edgeB[inEdge], a0 + (a1 - a0) * i * 0.5f);
            for (int j = 0; j < 3 && !open; j++)
            {
                var b = Vector3.Lerp(_edgeA[outEdge], _edgeB[outEdge], b0 + (b1 - b0) * j * 0.5f);
                open = !WallWithin(a, b, radius - RadiusSlack);
            }
        }
        // A bend just as wide as the agent is taken through the middle of the polygon.
        if (!open)
        {
            var centre = Polys[poly].Centre;
            var a = Vector3.Lerp(_edgeA[inEdge], _edgeB[inEdge], (a0 + a1) * 0.5f);
            var b = Vector3.Lerp(_edgeA[outEdge], _edgeB[outEdge], (b0 + b1) * 0.5f);
            open = !WallWithin(a, centre, radius - RadiusSlack) && !WallWithin(centre, b, radius - RadiusSlack);
        }
        _pairKnown[poly] |= bit;
        if (open) _pairOpen[poly] |= bit;
        return open;
    }

    // The longest stretch of pq farther than `within` from every wall.
    private (float T0, float T1) FreeStretch(Vector2 p, Vector2 q, float within)
    {
        var blocked = _blocked;
        blocked.Clear();
        foreach (int w in CollectWalls(p, q, within))
        {
            var (b0, b1) = CapsuleSpan(p, q, Ground2(_wallA[w]), Ground2(_wallB[w]), within);
            b0 = MathF.Max(b0, 0f);
            b1 = MathF.Min(b1, 1f);
            if (b0 < b1) blocked.Add((b0, b1));
        }
        blocked.Sort(static (x, y) => x.Item1.CompareTo(y.Item1));
        float bestLen = -1f, best0 = 1f, best1 = 0f, from = 0f;
        foreach (var (b0, b1) in blocked)
        {
            if (b0 > from && b0 - from > bestLen) { bestLen = b0 - from; best0 = from; best1 = b0; }
            from = MathF.Max(from, b1);
        }
        if (from < 1f && 1f - from > bestLen) { best0 = from; best1 = 1f; }
        return (best0, best1);
    }

    /// <summary>The fractions of the line p + t (q - p) closer than r to the segment ab (empty: t0 >= t1).</summary>
    private static (float T0, float T1) CapsuleSpan(Vector2 p, Vector2 q, Vector2 a, Vector2 b, float r)
    {
        var d = q - p;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        Disc(a);
        Disc(b);
        // The band beside the segment: along its axis within [0, length], across it within r.
        var ab = b - a;
        float len = ab.Length();
        if (len > 1e-9f)
        {
            var u = ab / len;
            var n = new Vector2(-u.Y, u.X);
            float s0 = 0f, s1 = 1f;
            if (Slab(Vector2.Dot(p - a, u), Vector2.Dot(d, u), 0f, len, ref s0, ref s1) &&
                Slab(Vector2.Dot(p - a, n), Vector2.Dot(d, n), -r, r, ref s0, ref s1) && s0 < s1)
            {
                lo = MathF.Min(lo, s0);
                hi = MathF.Max(hi, s1);
            }
        }
        return (lo, hi);

        void Disc(Vector2 c)
        {
            var f = p - c;
            float A = Vector2.Dot(d, d), B = 2f * Vector2.Dot(f, d), C = Vector2.Dot(f, f) - r * r;
            if (A <= 1e-12f) return;
            float disc = B * B - 4f * A * C;
            if (disc <= 0f) return;
            float sq = MathF.Sqrt(disc);
            lo = MathF.Min(lo, (-B - sq) / (2f * A));
            hi = MathF.Max(hi, (-B + sq) / (2f * A));
        }
    }

    // Narrows [s0, s1] to where start + t * rate lies within [min, max]; false when that is nowhere.
    private static bool Slab(float start, float rate, float min, float max, ref float s0, ref float s1)
    {
        if (MathF.Abs(rate) < 1e-12f) return start > min && start < max;
        float t0 = (min - start) / rate, t1 = (max - start) / rate;
        if (t0 > t1) (t0, t1) = (t1, t0);
        s0 = MathF.Max(s0, t0);
        s1 = MathF.Min(s1, t1);
        return s0 < s1;
    }

    // x of the line through p and q at z (clamped to the segment).
    private static float XAt(Vector2 p, Vector2 q, float z)
    {
        float t = Math.Clamp((z - p.Y) / (q.Y - p.Y), 0f, 1f);
        return p.X + (q.X - p.X) * t;
    }

    /// <summary>Squared distance between the segments pq and ab, and the point of ab nearest to pq.</summary>
    private static float SegmentDistanceSquared(Vector2 p, Vector2 q, Vector2 a, Vector2 b, out Vector2 onAb)
    {
        // Crossing segments touch.
        float d1 = Cross(q - p, a - p), d2 = Cross(q - p, b - p), d3 = Cross(b - a, p - a), d4 = Cross(b - a, q - a);
        if ((d1 > 0f && d2 < 0f || d1 < 0f && d2 > 0f) && (d3 > 0f && d4 < 0f || d3 < 0f && d4 > 0f))
        {
            onAb = a + (b - a) * (d1 / (d1 - d2));
            return 0f;
        }
        float best = PointSegment(a, p, q, out _);
        onAb = a;
        float d = PointSegment(b, p, q, out _);
        if (d < best) { best = d; onAb = b; }
        d = PointSegment(p, a, b, out var c);
        if (d < best) { best = d; onAb = c; }
        d = PointSegment(q, a, b, out c);
        if (d < best) { best = d; onAb = c; }
        return best;
    }

    private static float PointSegment(Vector2 x, Vector2 a, Vector2 b, out Vector2 closest)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(x - a, ab) / len2, 0f, 1f);
        closest = a + ab * t;
        return Vector2.DistanceSquared(x, closest);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static Vector2 Ground2(Vector3 v) => new(v.X, v.Z);

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (!Same(corners[^1], p)) corners.Add(p);
    }

    // Positive when c lies to the left of the line a to b, seen from above (x right, z up).
    private static float Side(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;
}

/// <summary>The search's open polygons by estimate, a binary heap that keeps its array between searches.</summary>
internal sealed class OpenList
{
    private (float Key, int Node)[] _heap = new (float, int)[64];
    private int _count;

    public void Clear() => _count = 0;

    public void Push(int node, float key)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        int i = _count++;
        var heap = _heap;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].Key <= key) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = (key, node);
    }

    public bool TryPop(out int node)
    {
        if (_count == 0)
        {
            node = -1;
            return false;
        }
        var heap = _heap;
        node = heap[0].Node;
        var last = heap[--_count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && heap[child + 1].Key < heap[child].Key) child++;
            if (last.Key <= heap[child].Key) break;
            heap[i] = heap[child];
            i = child;
        }
        if (_count > 0) heap[i] = last;
        return true;
    }
}
