/*
 * Sorts colliders into hashed cells by their cached bounds, so that a query looks only at those
 * near it. Reset sets the cell size and has to come before the first Update; Update places or
 * moves a collider and Remove takes it out, both relying on the flags and cell range kept on the
 * collider itself. Collect answers box queries, while RayCells yields the cell keys along a ray
 * for lookup through TryGetCell. Neither covers the Oversized list, so a query has to visit that
 * separately.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Hash grid of cubic cells over collider bounds. Each collider is listed in every cell its bounds
/// touch; colliders that would cover too many cells (or have no finite bounds) sit in one
/// <see cref="Oversized"/> list that every query visits.
/// </summary>
internal sealed class UniformGrid
{
    /// <summary>
    /// A box of 8 by 8 by 8 cells (512) still goes into cells; one more layer makes it oversized.
    /// </summary>
    private const int MaxCellsPerCollider = 512;
    private const int CoordLimit = 1 << 20;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    /// <summary>
    /// Emptied cell lists wait here for Update to reuse, which saves allocations as colliders move.
    /// Lists must be empty when pushed.
    /// </summary>
    private readonly Stack<List<Collider>> _pool = new();
    /// <summary>
    /// Inclusive cell range, meaningful only while HasExtent is true. Update widens it and Remove
    /// leaves it alone, so it may be larger than what is occupied.
    /// </summary>
    private int _minX, _minY, _minZ, _maxX, _maxY, _maxZ;

    public float CellSize { get; private set; }
    public float InverseCellSize { get; private set; }

    public List<Collider> Oversized { get; } = new();

    /// <summary>Whether any collider sits in a cell (then <see cref="Extent"/> holds them all).</summary>
    public bool HasExtent { get; private set; }

    public int MinX => _minX;
    public int MinY => _minY;
    public int MinZ => _minZ;
    public int MaxX => _maxX;
    public int MaxY => _maxY;
    public int MaxZ => _maxZ;

    /// <summary>The box of the cells that have ever held a collider since the last reset.</summary>
    public Bounds Extent
    {
        get
        {
            var b = new Bounds();
            // The upper corner is the far side of the last cell, hence the + 1: cells 0 to 2 of
            // size 2 span 0 to 6.
            if (HasExtent) b.SetMinMax(new Vector3(_minX, _minY, _minZ) * CellSize, new Vector3(_maxX + 1, _maxY + 1, _maxZ + 1) * CellSize);
            return b;
        }
    }

    /// <summary>
    /// Clearing InGrid on each listed collider lets the next Update place it afresh instead of
    /// trying to remove it from cells that are gone. The cell size must be above zero, since its
    /// inverse is taken.
    /// </summary>
    public void Reset(float cellSize)
    {
        foreach (var list in _cells.Values)
        {
            foreach (var c in list) c.InGrid = false;
            list.Clear();
            _pool.Push(list);
        }
        _cells.Clear();
        foreach (var c in Oversized) c.InGrid = false;
        Oversized.Clear();
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
        HasExtent = false;
    }

    public bool TryGetCell(long key, out List<Collider> list) => _cells.TryGetValue(key, out list!);

    /// <summary>
    /// Packs the low 21 bits of each coordinate into one long; the masks stop the sign bits of a
    /// negative coordinate from spilling into its neighbours.
    /// </summary>
    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>
    /// Floor rather than truncation keeps cells even across zero: with size 2, 5 falls in cell 2
    /// and -0.5 in cell -1. Clamping before the cast keeps distant values within int range.
    /// </summary>
    public int Cell(float v) => (int)Math.Clamp(MathF.Floor(v * InverseCellSize), -CoordLimit, CoordLimit);

    /// <summary>Number of cells the box covers (saturating).</summary>
    public long CellsIn(Bounds box)
    {
        // The huge count sends a collider with infinite or NaN bounds to the oversized list in
        // Update.
        if (!IsFinite(box)) return long.MaxValue;
        var min = box.Min;
        var max = box.Max;
        long nx = Cell(max.X) - (long)Cell(min.X) + 1, ny = Cell(max.Y) - (long)Cell(min.Y) + 1, nz = Cell(max.Z) - (long)Cell(min.Z) + 1;
        return nx * ny * nz;
    }

    private static bool IsFinite(Bounds b) =>
        float.IsFinite(b.Center.X) && float.IsFinite(b.Center.Y) && float.IsFinite(b.Center.Z)
        && float.IsFinite(b.Extents.X) && float.IsFinite(b.Extents.Y) && float.IsFinite(b.Extents.Z);

    /// <summary>Places the collider by its cached bounds (moving it when they cover other cells now).</summary>
    public void Update(Collider c)
    {
        var b = c.CachedBounds;
        bool oversized = CellsIn(b) > MaxCellsPerCollider;
        if (c.InGrid)
        {
            // Oversized colliders store no cell range, so one that stays oversized needs no work.
            if (oversized && c.Oversized) return;
            if (!oversized && !c.Oversized)
            {
                var min = b.Min;
                var max = b.Max;
                // The same cells as before means the lists are still right; Collect reads the
                // cached bounds afresh, so small moves need no update here.
                if (Cell(min.X) == c.CellMinX && Cell(min.Y) == c.CellMinY && Cell(min.Z) == c.CellMinZ
                    && Cell(max.X) == c.CellMaxX && Cell(max.Y) == c.CellMaxY && Cell(max.Z) == c.CellMaxZ) return;
            }
            // Must run before the flags and cell range below are overwritten, because Remove finds
            // the old entries through them.
            Remove(c);
        }
        c.InGrid = true;
        c.Oversized = oversized;
        if (oversized)
        {
            Oversized.Add(c);
            return;
        }
        var lo = b.Min;
        var hi = b.Max;
        c.CellMinX = Cell(lo.X);
        c.CellMinY = Cell(lo.Y);
        c.CellMinZ = Cell(lo.Z);
        c.CellMaxX = Cell(hi.X);
        c.CellMaxY = Cell(hi.Y);
        c.CellMaxZ = Cell(hi.Z);
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
        {
            for (int y = c.CellMinY; y <= c.CellMaxY; y++)
            {
                for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                {
                    long key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = _pool.Count > 0 ? _pool.Pop() : new List<Collider>(4);
                        _cells.Add(key, list);
                    }
                    list.Add(c);
                }
            }
        }
        // The first collider sets the range outright, since the fields may hold values from before
        // a Reset. Oversized colliders have returned above and do not widen it.
        if (!HasExtent)
        {
            HasExtent = true;
            (_minX, _minY, _minZ, _maxX, _maxY, _maxZ) = (c.CellMinX, c.CellMinY, c.CellMinZ, c.CellMaxX, c.CellMaxY, c.CellMaxZ);
        }
        else
        {
            _minX = Math.Min(_minX, c.CellMinX);
            _minY = Math.Min(_minY, c.CellMinY);
            _minZ = Math.Min(_minZ, c.CellMinZ);
            _maxX = Math.Max(_maxX, c.CellMaxX);
            _maxY = Math.Max(_maxY, c.CellMaxY);
            _maxZ = Math.Max(_maxZ, c.CellMaxZ);
        }
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.Oversized)
        {
            Oversized.Remove(c);
            return;
        }
        // Walks the stored range, not the current bounds, which may have moved since the collider
        // was placed.
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
        {
            for (int y = c.CellMinY; y <= c.CellMaxY; y++)
            {
                for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                {
                    long key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list)) continue;
                    list.Remove(c);
                    if (list.Count == 0)
                    {
                        _cells.Remove(key);
                        _pool.Push(list);
                    }
                }
            }
        }
    }

    /// <summary>Adds the colliders of the cells the box covers (each once, marked with <paramref name="stamp"/>) whose bounds meet it.</summary>
    public void Collect(Bounds box, int stamp, List<Collider> into)
    {
        if (!HasExtent) return;
        var min = box.Min;
        var max = box.Max;
        // Cutting the range to the occupied extent keeps a huge box from looping over empty space.
        // A box wholly outside gives x0 > x1 on some axis, and nothing is visited.
        int x0 = Math.Max(Cell(min.X), _minX), x1 = Math.Min(Cell(max.X), _maxX);
        int y0 = Math.Max(Cell(min.Y), _minY), y1 = Math.Min(Cell(max.Y), _maxY);
        int z0 = Math.Max(Cell(min.Z), _minZ), z1 = Math.Min(Cell(max.Z), _maxZ);
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        // A collider spanning several cells is met several times. It is stamped
                        // before the bounds test, so a rejected one is not tested again either;
                        // the caller must pass a stamp not used by an earlier query, or colliders
                        // are skipped.
                        if (c.Stamp == stamp) continue;
                        c.Stamp = stamp;
                        // Sharing a cell does not mean touching, so the bounds are compared too.
                        if (c.CachedBounds.Intersects(box)) into.Add(c);
                    }
                }
            }
        }
    }
}

/// <summary>Walks the grid cells a ray passes through, in order along the ray (a 3D digital line).</summary>
internal struct RayCells
{
    private readonly float _tEnd;
    private readonly int _stepX, _stepY, _stepZ;
    private readonly float _dX, _dY, _dZ;
    private readonly int _minX, _minY, _minZ, _maxX, _maxY, _maxZ;
    private int _x, _y, _z;
    /// <summary>
    /// Ray distance at which the next cell boundary on each axis is crossed; the matching _dX, _dY
    /// or _dZ is added after each crossing.
    /// </summary>
    private float _nextX, _nextY, _nextZ;
    private float _enter;
    private bool _done;

    public RayCells(UniformGrid grid, Vector3 o, Vector3 d, float maxDistance)
    {
        this = default;
        if (!grid.HasExtent)
        {
            _done = true;
            return;
        }
        var box = grid.Extent;
        var ray = new Ray(o, d);
        if (!box.IntersectRay(ray, out float t0) || t0 > maxDistance)
        {
            _done = true;
            return;
        }
        // Where the ray leaves the grid's box.
        float t1 = maxDistance;
        var bmin = box.Min;
        var bmax = box.Max;
        for (int i = 0; i < 3; i++)
        {
            // A ray parallel to this pair of planes never leaves through them, and dividing would
            // blow up.
            if (MathF.Abs(d[i]) < 1e-12f) continue;
            float a = (bmin[i] - o[i]) / d[i], b = (bmax[i] - o[i]) / d[i];
            // The larger plane distance is the exit on this axis, and the smallest exit over the
            // axes ends the walk. For x from 0 to 10, origin -2 and direction 1, the distances are
            // 2 and 12, so the exit is 12.
            t1 = MathF.Min(t1, MathF.Max(a, b));
        }
        _tEnd = t1;
        _enter = t0;
        (_minX, _minY, _minZ, _maxX, _maxY, _maxZ) = (grid.MinX, grid.MinY, grid.MinZ, grid.MaxX, grid.MaxY, grid.MaxZ);
        var p = o + d * t0;
        float cell = grid.CellSize;
        // An entry point on the upper face floors to one cell past the end, and rounding can also
        // push it out; clamping brings it back to a cell in range.
        _x = Math.Clamp(grid.Cell(p.X), _minX, _maxX);
        _y = Math.Clamp(grid.Cell(p.Y), _minY, _maxY);
        _z = Math.Clamp(grid.Cell(p.Z), _minZ, _maxZ);
        Setup(d.X, p.X, _x, t0, cell, out _stepX, out _nextX, out _dX);
        Setup(d.Y, p.Y, _y, t0, cell, out _stepY, out _nextY, out _dY);
        Setup(d.Z, p.Z, _z, t0, cell, out _stepZ, out _nextZ, out _dZ);
    }

    /// <summary>
    /// Prepares one axis of the walk. With cell size 1, p = 2.5, c = 2, d = 0.5 and t0 = 0, the
    /// boundary at 3 is reached at next = 1 and each later one 2 further on.
    /// </summary>
    private static void Setup(float d, float p, int c, float t0, float cell, out int step, out float next, out float delta)
    {
        if (d > 1e-12f)
        {
            step = 1;
            next = t0 + ((c + 1) * cell - p) / d;
            delta = cell / d;
        }
        else if (d < -1e-12f)
        {
            step = -1;
            next = t0 + (c * cell - p) / d;
            delta = -cell / d;
        }
        else
        {
            step = 0;
            // Infinity keeps this axis from being picked while another axis still moves.
            next = float.PositiveInfinity;
            delta = float.PositiveInfinity;
        }
    }

    /// <summary>The next cell's key and the distance at which the ray enters it.</summary>
    public bool MoveNext(out long key, out float enter)
    {
        key = 0;
        enter = _enter;
        if (_done) return false;
        key = UniformGrid.Key(_x, _y, _z);
        // Steps across whichever boundary comes first. On a tie x goes before y and y before z, so
        // a ray through an edge passes one cell at a time.
        if (_nextX <= _nextY && _nextX <= _nextZ)
        {
            _enter = _nextX;
            _x += _stepX;
            _nextX += _dX;
        }
        else if (_nextY <= _nextZ)
        {
            _enter = _nextY;
            _y += _stepY;
            _nextY += _dY;
        }
        else
        {
            _enter = _nextZ;
            _z += _stepZ;
            _nextZ += _dZ;
        }
        // Ends the walk for the following call only; the key already taken above is still returned
        // as valid.
        if (_enter > _tEnd || _x < _minX || _x > _maxX || _y < _minY || _y > _maxY || _z < _minZ || _z > _maxZ) _done = true;
        return true;
    }
}
