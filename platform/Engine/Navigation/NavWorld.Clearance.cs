using System.Numerics;

namespace Engine;

// Keeping an agent's radius from the walls: points moved off them, wall corners rounded, the walls
// near a leg found through the wall grid.
internal sealed partial class NavWorld
{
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
}
