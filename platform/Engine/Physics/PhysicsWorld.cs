/*
 * Registers enabled colliders and bodies, narrows each query to a few candidates and turns trigger
 * overlaps into enter, stay and exit events. Queries call Sync first, which refreshes cached
 * bounds and the grid; they then gather colliders from the grid and the oversized list, filter
 * them with Accepts and run the exact shape test. A fixed step moves the bodies, syncs, finds the
 * overlapping pairs and reports them against the previous step's pairs. Scratch lists and stamps
 * are shared by the queries, so a returned list holds good only until the next query.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The colliders and bodies of the running loop, a uniform grid over their world bounds for the
/// queries, and the trigger pairs of the last physics step. One world exists per engine loop; it
/// hooks its step into the loop's fixed stage when the first collider or body wakes.
/// </summary>
internal sealed class PhysicsWorld
{
    /// <summary>
    /// Sequence gives the order of enabling; list position does not, because removal moves the last
    /// collider into the gap.
    /// </summary>
    private static readonly Comparison<Collider> s_bySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    private static PhysicsWorld? s_world;
    /// <summary>
    /// The loop that s_world belongs to. Both are set together, and a world whose loop is no longer
    /// current is not handed out.
    /// </summary>
    private static EngineLoop? s_loop;

    /// <summary>
    /// Kept dense: each collider's Slot is its index here, which makes finding and removing it
    /// cheap.
    /// </summary>
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Mesh colliders are listed separately because Sync has to poll them for mesh edits.
    /// </summary>
    private readonly List<MeshCollider> _meshes = new();
    private readonly UniformGrid _grid = new();
    /// <summary>
    /// Holds the result of Candidates, which clears and refills it on each call.
    /// </summary>
    private readonly List<Collider> _scratch = new();
    /// <summary>
    /// Used as a stack by DeliverTo, so a delivery started from inside a handler can share it.
    /// </summary>
    private readonly List<Component> _handlerScratch = new();
    private RaycastHit[] _hitScratch = new RaycastHit[16];
    private int _sequence;
    /// <summary>
    /// Number of the latest query. A collider whose Stamp equals it has already been looked at in
    /// that query.
    /// </summary>
    private int _stamp;
    private int _syncedTransforms = -1;
    private bool _dirty = true;
    /// <summary>
    /// Collider count when the cell size was last chosen.
    /// </summary>
    private int _sizedFor;

    /// <summary>
    /// Pair keys of the previous step, and below them those of the current one. The sets and the
    /// pair lists swap roles after each report, which reuses their storage.
    /// </summary>
    private HashSet<long> _prevKeys = new();
    private HashSet<long> _curKeys = new();
    private List<(Collider A, Collider B)> _prevPairs = new();
    private List<(Collider A, Collider B)> _curPairs = new();

    /// <summary>The world of the running loop, if one was made.</summary>
    public static PhysicsWorld? Existing => s_world is not null && ReferenceEquals(s_loop, EngineLoop.Current) ? s_world : null;

    /// <summary>The world of the running loop, made (and hooked into its fixed stage) on first use.</summary>
    public static PhysicsWorld Require()
    {
        var loop = EngineLoop.Require();
        // A new loop gets a fresh world, and its Step is hooked in once, at creation.
        if (s_world is null || !ReferenceEquals(s_loop, loop))
        {
            var world = new PhysicsWorld();
            s_world = world;
            s_loop = loop;
            loop.FixedStage.Add(world.Step);
        }
        return s_world;
    }

    public static void ShapesChanged()
    {
        // With no world there is nothing to mark: Add sets the collider dirty when it registers.
        if (Existing is { } w) w._dirty = true;
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// A new number makes the marks of earlier queries stale, so they need no clearing.
    /// </summary>
    internal int NextStamp() => ++_stamp;

    // ---- registration ---------------------------------------------------------------------

    public void Add(Collider c)
    {
        // A slot of 0 or more means already registered, so a second Add changes nothing.
        if (c.Slot >= 0) return;
        c.Slot = _colliders.Count;
        // Enabling again gives a new number, which puts the collider at the end of the order.
        c.Sequence = ++_sequence;
        c.ShapeDirty = true;
        c.InGrid = false;
        _colliders.Add(c);
        if (c is MeshCollider m) _meshes.Add(m);
        _dirty = true;
    }

    public void Remove(Collider c)
    {
        int slot = c.Slot;
        if (slot < 0) return;
        if (c.InGrid) _grid.Remove(c);
        if (c is MeshCollider m) _meshes.Remove(m);
        int last = _colliders.Count - 1;
        // Fills the gap with the last collider: removing slot 1 of 5 moves the one in slot 4 to
        // slot 1. When the removed collider is itself the last, it is briefly given its own slot
        // back, so the reset to -1 has to come after this.
        var moved = _colliders[last];
        _colliders[slot] = moved;
        moved.Slot = slot;
        _colliders.RemoveAt(last);
        c.Slot = -1;
    }

    public void AddBody(Rigidbody rb)
    {
        if (rb.Slot >= 0) return;
        rb.Slot = _bodies.Count;
        _bodies.Add(rb);
    }

    public void RemoveBody(Rigidbody rb)
    {
        int slot = rb.Slot;
        if (slot < 0) return;
        int last = _bodies.Count - 1;
        // Same swap with the last entry as for colliders, and again the reset to -1 must come
        // last.
        _bodies[slot] = _bodies[last];
        _bodies[slot].Slot = slot;
        _bodies.RemoveAt(last);
        rb.Slot = -1;
    }

    // ---- keeping the grid current ---------------------------------------------------------

    /// <summary>Re-reads the colliders whose transform or shape changed since the last call.</summary>
    public void Sync()
    {
        // An edited mesh moves no transform, so its version has to be checked before the early
        // return below.
        for (int i = 0; i < _meshes.Count; i++)
        {
            if (!_meshes[i].MeshChanged) continue;
            _meshes[i].ShapeDirty = true;
            _dirty = true;
        }
        // When no transform has changed and nothing is dirty, a query costs only the mesh check
        // above.
        if (!_dirty && _syncedTransforms == Transform.AnyWorldVersion) return;
        _dirty = false;
        // A new cell size is chosen on first use and then when the count has doubled, but not
        // below 16. Sized for 3 colliders, the grid is resized at 16; sized for 20, at 40.
        bool resize = _colliders.Count > 0 && (_grid.CellSize == 0f || _colliders.Count >= Math.Max(16, _sizedFor * 2));
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var t = c.Transform;
            if (!c.ShapeDirty && c.SyncedVersion == t.WorldVersion && c.InGrid) continue;
            c.CachedBounds = c.ComputeWorldBounds();
            c.SyncedVersion = t.WorldVersion;
            c.ShapeDirty = false;
            // On a resize the grid update waits, because the new cell size depends on the bounds
            // of all colliders and Resize files them all again.
            if (!resize) _grid.Update(c);
        }
        if (resize) Resize();
        _syncedTransforms = Transform.AnyWorldVersion;
    }

    private void Resize()
    {
        double sum = 0;
        int n = 0;
        foreach (var c in _colliders)
        {
            var e = c.CachedBounds.Extents;
            float m = MathF.Max(e.X, MathF.Max(e.Y, e.Z)) * 2f;
            if (float.IsFinite(m))
            {
                sum += m;
                n++;
            }
        }
        // Cells are twice the average longest side: colliders with longest sides of 1 and 3
        // average 2 and give cells of 4. Colliders with infinite or NaN extents were left out of
        // the average.
        float cell = n > 0 ? (float)(sum / n) * 2f : 1f;
        // Keeps the size usable: 0.02 becomes 0.05, while 0, as when the colliders are all points,
        // becomes 1. The next line caps it at 1000.
        if (!(cell > 0.05f)) cell = cell > 0f ? 0.05f : 1f;
        _grid.Reset(MathF.Min(cell, 1000f));
        foreach (var c in _colliders) _grid.Update(c);
        _sizedFor = _colliders.Count;
    }

    /// <summary>
    /// Layer and trigger flag are read at query time, so changing them needs no Sync.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    // ---- rays -----------------------------------------------------------------------------

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool RaycastClosest(Vector3 o, Vector3 d, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        Sync();
        hit = default;
        int stamp = NextStamp();
        // Shrinks with each hit and is passed on as the distance limit, so shapes farther away are
        // rejected early.
        float best = maxDistance;
        bool found = false;
        foreach (var c in _grid.Oversized)
        {
            // Stamped so that the cell walk below does not test it again.
            c.Stamp = stamp;
            if (Accepts(c, layerMask, hitTriggers) && c.RaycastShape(o, d, best, out var h))
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        var cells = new RayCells(_grid, o, d, maxDistance);
        while (cells.MoveNext(out long key, out float enter))
        {
            // A collider reaching over several cells may be hit beyond the cell it was found in,
            // so the walk goes on until a cell starts past the best hit. With a hit at 7, a cell
            // entered at 5 is still searched and one entered at 8 ends the walk. The small margin
            // absorbs rounding.
            if (found && enter > best + 1e-4f) break;
            if (!_grid.TryGetCell(key, out var list)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Stamp == stamp) continue;
                c.Stamp = stamp;
                // The first hit is taken even when it lies exactly at the maximum distance; later
                // ones must be strictly nearer.
                if (Accepts(c, layerMask, hitTriggers) && c.RaycastShape(o, d, best, out var h) && (!found || h.Distance < best))
                {
                    best = h.Distance;
                    hit = h;
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Every collider the ray hits (one hit each, its nearest), nearest first, into
    /// <paramref name="results"/>. When <paramref name="grow"/> is false and there are more hits than
    /// room, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Vector3 o, Vector3 d, float maxDistance, int layerMask, bool hitTriggers, ref RaycastHit[] results, bool grow)
    {
        Sync();
        int count = 0;
        int stamp = NextStamp();
        foreach (var c in _grid.Oversized)
        {
            c.Stamp = stamp;
            if (Accepts(c, layerMask, hitTriggers) && c.RaycastShape(o, d, maxDistance, out var h)) Insert(ref results, ref count, h, grow);
        }
        var cells = new RayCells(_grid, o, d, maxDistance);
        // No early stop here, since hits behind the nearest one count too. The stamp keeps it to
        // one hit per collider.
        while (cells.MoveNext(out long key, out _))
        {
            if (!_grid.TryGetCell(key, out var list)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Stamp == stamp) continue;
                c.Stamp = stamp;
                if (Accepts(c, layerMask, hitTriggers) && c.RaycastShape(o, d, maxDistance, out var h)) Insert(ref results, ref count, h, grow);
            }
        }
        return count;
    }

    /// <summary>The growable buffer that the allocating queries collect into before copying out.</summary>
    public ref RaycastHit[] HitScratch => ref _hitScratch;

    /// <summary>
    /// Inserts a hit into an array kept sorted by distance, shifting farther hits up by one.
    /// Growing replaces the array through the reference, so the caller's buffer is the enlarged one
    /// afterwards.
    /// </summary>
    private static void Insert(ref RaycastHit[] results, ref int count, in RaycastHit hit, bool grow)
    {
        // Full and not allowed to grow, an array of 3 holding 1, 4 and 6 takes a hit at 5 by
        // dropping the 6, but turns away one at 6 or more. The test for a count of 0 covers an
        // array without room.
        if (count == results.Length)
        {
            if (grow) Array.Resize(ref results, Math.Max(16, results.Length * 2));
            else if (count == 0 || results[count - 1].Distance <= hit.Distance) return;
            else count--;
        }
        int i = count++;
        // Ties keep the order the colliders were enabled in.
        while (i > 0 && (results[i - 1].Distance > hit.Distance
            || (results[i - 1].Distance == hit.Distance && results[i - 1].Collider!.Sequence > hit.Collider!.Sequence)))
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = hit;
    }

    // ---- spheres --------------------------------------------------------------------------

    /// <summary>Colliders whose bounds meet <paramref name="box"/> into the scratch list, in the order they were enabled.</summary>
    private List<Collider> Candidates(Bounds box)
    {
        // Callers must have run Sync, because the tests here use cached bounds.
        var list = _scratch;
        list.Clear();
        int stamp = NextStamp();
        foreach (var c in _grid.Oversized)
        {
            c.Stamp = stamp;
            if (c.CachedBounds.Intersects(box)) list.Add(c);
        }
        // A large box can cover more cells than there are colliders; walking the list is then less
        // work. A box over 1000 cells in a world of 40 colliders costs 40 tests.
        if (_grid.CellsIn(box) > _colliders.Count)
        {
            foreach (var c in _colliders)
            {
                if (c.Stamp != stamp && c.InGrid && c.CachedBounds.Intersects(box)) list.Add(c);
            }
        }
        else
        {
            _grid.Collect(box, stamp, list);
        }
        // Neither the cells nor the swapped list keep the order of enabling, so it is restored
        // here.
        list.Sort(s_bySequence);
        return list;
    }

    /// <summary>How far a query along the ray can matter: up to where it leaves everything the world holds.</summary>
    private float ClipToWorld(Vector3 o, Vector3 d, float maxDistance, float radius)
    {
        // An infinite distance cannot go into the swept box: infinity times a zero direction
        // component is NaN.
        if (float.IsFinite(maxDistance)) return maxDistance;
        var all = _grid.Extent;
        foreach (var c in _grid.Oversized) all.Encapsulate(c.CachedBounds);
        if (_grid.Oversized.Count == 0 && !_grid.HasExtent) return 0f;
        all.Expand(radius * 2f + 1f);
        // From the origin to the far side of the world's box along the ray.
        float far = 0f;
        // The three bits of i choose minimum or maximum per axis, so i = 5 is maximum X, minimum
        // Y, maximum Z. Projecting onto a unit direction gives a distance: from x = -5 along +X to
        // a box ending at x = 10 it is 15. A world wholly behind the origin leaves 0.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? all.Max.X : all.Min.X, (i & 2) != 0 ? all.Max.Y : all.Min.Y, (i & 4) != 0 ? all.Max.Z : all.Min.Z);
            far = MathF.Max(far, Vector3.Dot(corner - o, d));
        }
        return far;
    }

    /// <summary>
    /// An axis-aligned box around the whole path. Ten units along X from zero with radius 1 gives
    /// (-1, -1, -1) to (11, 1, 1). A diagonal path takes in much empty space, which the shape test
    /// sorts out.
    /// </summary>
    private static Bounds SweptBox(Vector3 o, Vector3 d, float distance, float radius)
    {
        var end = o + d * distance;
        var b = new Bounds();
        b.SetMinMax(Vector3.Min(o, end) - new Vector3(radius), Vector3.Max(o, end) + new Vector3(radius));
        return b;
    }

    public bool SphereCastClosest(Vector3 o, float radius, Vector3 d, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        Sync();
        hit = default;
        float reach = ClipToWorld(o, d, maxDistance, radius);
        // Written as a negation so that NaN is refused too.
        if (!(reach >= 0f)) return false;
        float best = reach;
        bool found = false;
        foreach (var c in Candidates(SweptBox(o, d, reach, radius)))
        {
            // Candidates come in order of enabling and a later one must be strictly nearer, so the
            // earlier collider wins a tie.
            if (Accepts(c, layerMask, hitTriggers) && c.SphereCastShape(o, d, radius, best, out var h) && (!found || h.Distance < best))
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public int SphereCastAll(Vector3 o, float radius, Vector3 d, float maxDistance, int layerMask, bool hitTriggers, ref RaycastHit[] results, bool grow)
    {
        Sync();
        float reach = ClipToWorld(o, d, maxDistance, radius);
        if (!(reach >= 0f)) return 0;
        int count = 0;
        foreach (var c in Candidates(SweptBox(o, d, reach, radius)))
        {
            // Each candidate gets the full reach rather than a shrinking one, because farther hits
            // are wanted as well.
            if (Accepts(c, layerMask, hitTriggers) && c.SphereCastShape(o, d, radius, reach, out var h)) Insert(ref results, ref count, h, grow);
        }
        return count;
    }

    /// <summary>Colliders that overlap the sphere, in the order they were enabled, into the scratch list.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        Sync();
        var list = Candidates(new Bounds(center, new Vector3(radius * 2f)));
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Compacts the list in place. The write position never passes the read position, so
            // nothing unread is overwritten and the order holds.
            if (Accepts(c, layerMask, hitTriggers) && c.OverlapsSphere(center, radius)) list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        return list;
    }

    // ---- the physics step -----------------------------------------------------------------

    /// <summary>Runs after each round of fixed updates: moves the bodies, then finds and reports trigger pairs.</summary>
    public void Step()
    {
        // The order matters: bodies move first, Sync then brings the bounds up to date for the
        // pair search, and handlers run last, when the search no longer needs the shared scratch
        // list.
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(dt);
        Sync();
        FindTriggerPairs();
        ReportTriggerPairs();
    }

    private void FindTriggerPairs()
    {
        _curKeys.Clear();
        _curPairs.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger) continue;
            var bodyT = t.AttachedRigidbody;
            // Only triggers start a search, but their partners may be solid or triggers, and
            // layers play no part.
            foreach (var c in Candidates(t.CachedBounds))
            {
                if (ReferenceEquals(c, t)) continue;
                var bodyC = c.AttachedRigidbody;
                // A pair needs a body on at least one side; two colliders of one body never pair.
                if (bodyT is null && bodyC is null) continue;
                if (bodyT is not null && ReferenceEquals(bodyT, bodyC)) continue;
                long key = PairKey(t, c);
                // Two triggers find each other once from each side; the key lets only the first
                // through and spares a second overlap test.
                if (_curKeys.Contains(key) || !Overlap(t, c)) continue;
                _curKeys.Add(key);
                _curPairs.Add((t, c));
            }
        }
    }

    private void ReportTriggerPairs()
    {
        foreach (var (a, b) in _curPairs)
        {
            // A pair also present in the previous step is a stay; otherwise it has just begun.
            var kind = _prevKeys.Contains(PairKey(a, b)) ? TriggerEvent.Stay : TriggerEvent.Enter;
            Deliver(a, b, kind);
            Deliver(b, a, kind);
        }
        foreach (var (a, b) in _prevPairs)
        {
            // Pairs missing from this step have ended. A collider that was removed is no longer
            // found by the search, so its pairs end up here as well.
            if (_curKeys.Contains(PairKey(a, b))) continue;
            Deliver(a, b, TriggerEvent.Exit);
            Deliver(b, a, TriggerEvent.Exit);
        }
        (_prevKeys, _curKeys) = (_curKeys, _prevKeys);
        (_prevPairs, _curPairs) = (_curPairs, _prevPairs);
        // After the swap these hold the older step's data, which is finished with.
        _curKeys.Clear();
        _curPairs.Clear();
    }

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        // Ordering the ids gives both directions the same key: 7 and 3, like 3 and 7, give 3 in
        // the upper half and 7 in the lower, or 12884901895. The unsigned cast below stops a
        // negative id from spreading its sign into the upper half.
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }

    private void Deliver(Collider self, Collider other, TriggerEvent kind)
    {
        var owner = self.OwnerOrNull;
        if (owner is null) return;
        DeliverTo(owner, other, kind);
        // A body on another object hears the event too. The owner check prevents telling the same
        // object twice, and a destroyed collider is not asked for its body.
        if (!self.Destroyed && self.AttachedRigidbody is { } rb && !ReferenceEquals(rb.OwnerOrNull, owner) && rb.OwnerOrNull is { } bodyOwner)
        {
            DeliverTo(bodyOwner, other, kind);
        }
    }

    private void DeliverTo(SceneObject so, Collider other, TriggerEvent kind)
    {
        var handlers = _handlerScratch;
        // Remembers where this call's entries begin, so a nested delivery adds and removes only
        // its own behind them.
        int start = handlers.Count;
        var list = so.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // Handlers are copied out first because their callbacks may change the component list.
            if (list[i] is ITriggerHandler && !list[i].Destroyed && list[i].Awoken) handlers.Add(list[i]);
        }
        for (int i = start; i < handlers.Count; i++)
        {
            var c = handlers[i];
            // An earlier handler in this round may have destroyed this one.
            if (c.Destroyed) continue;
            var h = (ITriggerHandler)c;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: h.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        handlers.RemoveRange(start, handlers.Count - start);
    }

    /// <summary>Whether two colliders overlap: exact for spheres, capsules and box pairs; by bounds for a mesh against a box or a mesh.</summary>
    internal static bool Overlap(Collider a, Collider b)
    {
        // Cheap rejection first. It relies on bounds cached by the last Sync.
        if (!a.CachedBounds.Intersects(b.CachedBounds)) return false;
        // Pairs can arrive either way round, so spheres and capsules are checked on both sides.
        // What falls through to the end has already passed the bounds test, and that decides it.
        if (a is SphereCollider sa) return b.OverlapsSphere(sa.WorldCenter, sa.WorldRadius);
        if (b is SphereCollider sb) return a.OverlapsSphere(sb.WorldCenter, sb.WorldRadius);
        if (a is BoxCollider ba && b is BoxCollider bb) return Shapes.BoxesOverlap(ba.WorldBox(), bb.WorldBox());
        if (a is CapsuleCollider ca) return CapsuleOverlaps(ca, b);
        if (b is CapsuleCollider cb) return CapsuleOverlaps(cb, a);
        return true;
    }

    /// <summary>Capsule against a shape: the closest points found by projecting back and forth (exact for convex shapes).</summary>
    private static bool CapsuleOverlaps(CapsuleCollider capsule, Collider other)
    {
        capsule.WorldSegment(out var a, out var b, out float r);
        var p = (a + b) * 0.5f;
        var q = other.ClosestPoint(p);
        // For a segment from (0,-1,0) to (0,1,0) with radius 0.5 and a box over x 0.4 to 1, y 0.8
        // to 2, z -1 to 1, the midpoint sees (0.4, 0.8, 0) at squared distance 0.8, too far.
        // Projected back, the segment point is (0, 0.8, 0) at 0.16, within 0.25, so they overlap.
        for (int i = 0; i < 16; i++)
        {
            if (Vector3.DistanceSquared(p, q) <= r * r) return true;
            var next = Shapes.ClosestOnSegment(q, a, b);
            // Once the segment point stops moving, further rounds would change nothing.
            if (Vector3.DistanceSquared(next, p) < 1e-12f) break;
            p = next;
            q = other.ClosestPoint(p);
        }
        // Tests the last pair of points, which the loop has updated but not checked if all 16
        // rounds were used.
        return Vector3.DistanceSquared(p, q) <= r * r;
    }
}
