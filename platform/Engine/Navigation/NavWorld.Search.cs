using System.Numerics;

namespace Engine;

// The path search of the navigation graph: A* over the polygons, the funnel through the corridor
// and the portal chain that stands in where the funnel's legs come too near a wall.
internal sealed partial class NavWorld
{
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
}
