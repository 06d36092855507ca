using System.Numerics;

namespace Engine;

// The part of a portal an agent fits through, and whether it passes a polygon from one portal to the next.
internal sealed partial class NavWorld
{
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
}
