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
    // The distance still to go counts this little bit more than the way behind, so that among equal
    // estimates the search goes on from the polygon nearer the target (a grid has many such ties).
    private const float TieBreak = 1.001f;

    public readonly NavMeshData.Poly[] Polys;
    /// <summary>Per polygon and edge: the polygon across it, or -1 at a wall.</summary>
    public readonly int[][] Links;
    private readonly bool[][] _wallCorner;
    private readonly NavGrid _polyGrid;
    private readonly Vector3[] _wallA;
    private readonly Vector3[] _wallB;
    private readonly NavGrid _wallGrid;

    // The search's view of the graph, flat: polygon g's edges are _edgeStart[g] .. _edgeStart[g + 1] - 1.
    private readonly int[] _edgeStart;
    private readonly int[] _edgeLink;
    private readonly Vector3[] _edgeMid;
    private readonly float[] _edgeLength;
    private readonly byte[] _edgeWallEnds;

    // The search state of every polygon side by side, so a look at a neighbour is one memory line.
    private struct SearchNode
    {
        public float G;
        public int From;
        public int Seen;
        public int Closed;
        public Vector3 Point;
        public int Area;
    }

    private readonly SearchNode[] _nodes;
    private readonly int[] _wallSeen;
    private int _stamp;
    private int _wallStamp;
    private readonly OpenList _open = new();
    private readonly List<int> _corridor = new();
    private readonly List<Vector3> _lefts = new();
    private readonly List<Vector3> _rights = new();
    private readonly List<Vector3> _corners = new();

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
        var wallEnds = new HashSet<(long, long)>();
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
                wallEnds.Add(Ground(a));
                wallEnds.Add(Ground(b));
            }
        }
        _wallA = wallA.ToArray();
        _wallB = wallB.ToArray();
        _wallCorner = new bool[total][];
        for (int g = 0; g < total; g++)
        {
            var pts = Polys[g].Points;
            var flags = _wallCorner[g] = new bool[pts.Length];
            for (int k = 0; k < pts.Length; k++) flags[k] = wallEnds.Contains(Ground(pts[k]));
        }

        _edgeStart = new int[total + 1];
        for (int g = 0; g < total; g++) _edgeStart[g + 1] = _edgeStart[g] + Links[g].Length;
        int edges = _edgeStart[total];
        _edgeLink = new int[edges];
        _edgeMid = new Vector3[edges];
        _edgeLength = new float[edges];
        _edgeWallEnds = new byte[edges];
        for (int g = 0; g < total; g++)
        {
            var pts = Polys[g].Points;
            for (int e = 0; e < pts.Length; e++)
            {
                int e1 = e + 1 == pts.Length ? 0 : e + 1;
                int k = _edgeStart[g] + e;
                _edgeLink[k] = Links[g][e];
                _edgeMid[k] = (pts[e] + pts[e1]) * 0.5f;
                _edgeLength[k] = Ground2(pts[e1] - pts[e]).Length();
                _edgeWallEnds[k] = (byte)((_wallCorner[g][e] ? 1 : 0) + (_wallCorner[g][e1] ? 1 : 0));
            }
        }

        var polys = Polys;
        _polyGrid = new NavGrid(total, i => (polys[i].MinX, polys[i].MaxX, polys[i].MinZ, polys[i].MaxZ));
        var wa = _wallA;
        var wb = _wallB;
        _wallGrid = new NavGrid(wa.Length, i => (MathF.Min(wa[i].X, wb[i].X), MathF.Max(wa[i].X, wb[i].X), MathF.Min(wa[i].Z, wb[i].Z), MathF.Max(wa[i].Z, wb[i].Z)));

        _nodes = new SearchNode[total];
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
            RoundWallCorners(radius);
            DropNeedlessCorners(radius);
        }
        return _corners;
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
        open.Push(startPoly, Vector3.Distance(start, target) * TieBreak);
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
                // An agent as wide as a gap still passes it.
                if (radius > 0f && _edgeLength[k] - _edgeWallEnds[k] * radius < -RadiusSlack) continue;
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
                    open.Push(nb, cost + Vector3.Distance(mid, target) * TieBreak);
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

    // Portal ends at wall corners move in by a little more than the radius, so a tangent from them
    // around that corner always exists.
    private static float Inset(float radius) => radius * 1.01f + 4f * RadiusSlack;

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
                var along = q - p;
                float len = Ground2(along).Length();
                if (len > 0f)
                {
                    along /= len;
                    float inset = Inset(radius);
                    var p2 = _wallCorner[cur][e] ? p + along * Math.Min(inset, len * 0.5f) : p;
                    var q2 = _wallCorner[cur][e1] ? q - along * Math.Min(inset, len * 0.5f) : q;
                    p = p2;
                    q = q2;
                }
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
    /// Moves a point closer than the radius to a wall out along the wall's distance, a few times at
    /// most and only while that takes it farther from the walls (in a gap as wide as the agent it stays).
    /// </summary>
    private Vector3 KeepOffWalls(Vector3 p, float radius)
    {
        float want = radius + RadiusSlack;
        for (int round = 0; round < 4; round++)
        {
            if (!NearestWall(p, p, want, out var w, out _)) return p;
            var away = Ground2(p - w);
            float d = away.Length();
            if (d <= 1e-6f) return p;
            var moved = new Vector2(w.X, w.Z) + away / d * (want + RadiusSlack);
            var next = new Vector3(moved.X, p.Y, moved.Y);
            if (NearestWall(next, next, want, out var w2, out _) && Ground2(next - w2).Length() <= d) return p;
            p = next;
        }
        return p;
    }

    /// <summary>
    /// Where a leg of the path passes a wall corner closer than the radius, the leg is replaced by
    /// tangents around a circle of the radius about that corner: corners of a polygon drawn outside
    /// the circle, a new one every 60 degrees of turn at most.
    /// </summary>
    private void RoundWallCorners(float radius)
    {
        var corners = _corners;
        float want = radius + RadiusSlack;
        int detours = 0;
        for (int i = 0; i + 1 < corners.Count && detours < MaxDetours;)
        {
            var a = corners[i];
            var b = corners[i + 1];
            if (!NearestWall(a, b, radius - RadiusSlack, out _, out var corner) || !Detour(a, b, corner, want, i + 1))
            {
                i++;
                continue;
            }
            detours++;
        }
    }

    // A corner whose neighbours see each other with the radius to spare is left out.
    private void DropNeedlessCorners(float radius)
    {
        var corners = _corners;
        for (int i = 1; i + 1 < corners.Count;)
        {
            if (NearestWall(corners[i - 1], corners[i + 1], radius - RadiusSlack, out _, out _)) i++;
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
        if (_wallA.Length == 0) return false;
        int stamp = ++_wallStamp;
        if (stamp == int.MaxValue)
        {
            Array.Clear(_wallSeen);
            _wallStamp = stamp = 1;
        }
        var grid = _wallGrid;
        float best = within * within;
        bool found = false;
        var p = new Vector2(a.X, a.Z);
        var q = new Vector2(b.X, b.Z);
        int r0 = grid.Row(MathF.Min(p.Y, q.Y) - within), r1 = grid.Row(MathF.Max(p.Y, q.Y) + within);
        for (int r = r0; r <= r1; r++)
        {
            // The part of the leg's x range that can reach this row of cells.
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
            }
        }
        return found;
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
