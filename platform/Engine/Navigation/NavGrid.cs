namespace Engine;

/// <summary>
/// A uniform grid over the ground (x-z) plane holding item numbers by cell, each item in every
/// cell its bounds touch. Built once; cells are stored back to back (no list per cell).
/// </summary>
internal sealed class NavGrid
{
    private const int MaxCells = 1 << 20;

    private readonly float _minX, _minZ, _maxX, _maxZ;
    private readonly int[] _start;
    private readonly int[] _items;

    public readonly float CellSize;
    public readonly int Cols, Rows;

    /// <param name="bounds">Per item: min x, max x, min z, max z.</param>
    public NavGrid(int count, Func<int, (float MinX, float MaxX, float MinZ, float MaxZ)> bounds)
    {
        _minX = _minZ = float.PositiveInfinity;
        _maxX = _maxZ = float.NegativeInfinity;
        double extent = 0;
        for (int i = 0; i < count; i++)
        {
            var b = bounds(i);
            _minX = MathF.Min(_minX, b.MinX);
            _maxX = MathF.Max(_maxX, b.MaxX);
            _minZ = MathF.Min(_minZ, b.MinZ);
            _maxZ = MathF.Max(_maxZ, b.MaxZ);
            extent += Math.Max(b.MaxX - b.MinX, b.MaxZ - b.MinZ);
        }
        if (count == 0)
        {
            _minX = _minZ = _maxX = _maxZ = 0f;
        }
        float width = _maxX - _minX, depth = _maxZ - _minZ;
        // About an item's size per cell, and never more cells than MaxCells.
        float cell = count == 0 ? 1f : (float)(extent / count);
        cell = MathF.Max(cell, MathF.Sqrt(MathF.Max(width * depth, 1e-12f) / MaxCells));
        if (!(cell > 1e-6f)) cell = MathF.Max(MathF.Max(width, depth), 1f);
        CellSize = cell;
        Cols = Math.Clamp((int)MathF.Ceiling(width / cell), 1, 4096);
        Rows = Math.Clamp((int)MathF.Ceiling(depth / cell), 1, 4096);
        while ((long)Cols * Rows > MaxCells)
        {
            CellSize *= 2f;
            Cols = Math.Max(1, (Cols + 1) / 2);
            Rows = Math.Max(1, (Rows + 1) / 2);
        }

        _start = new int[Cols * Rows + 1];
        for (int i = 0; i < count; i++)
        {
            Span(bounds(i), out int c0, out int c1, out int r0, out int r1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) _start[r * Cols + c + 1]++;
        }
        for (int k = 1; k < _start.Length; k++) _start[k] += _start[k - 1];
        _items = new int[_start[^1]];
        var fill = new int[Cols * Rows];
        for (int i = 0; i < count; i++)
        {
            Span(bounds(i), out int c0, out int c1, out int r0, out int r1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    int cellIndex = r * Cols + c;
                    _items[_start[cellIndex] + fill[cellIndex]++] = i;
                }
        }
    }

    private void Span((float MinX, float MaxX, float MinZ, float MaxZ) b, out int c0, out int c1, out int r0, out int r1)
    {
        c0 = Col(b.MinX);
        c1 = Col(b.MaxX);
        r0 = Row(b.MinZ);
        r1 = Row(b.MaxZ);
    }

    public int Col(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / CellSize), 0, Cols - 1);

    /// <summary>The lowest z of a row of cells.</summary>
    public float RowZ(int row) => _minZ + row * CellSize;

    public int Row(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / CellSize), 0, Rows - 1);

    public ReadOnlySpan<int> Cell(int col, int row)
    {
        int k = row * Cols + col;
        return _items.AsSpan(_start[k], _start[k + 1] - _start[k]);
    }

    /// <summary>Squared ground distance from (x, z) to the grid's area (0 inside).</summary>
    public float OutsideDistanceSquared(float x, float z)
    {
        float dx = MathF.Max(0f, MathF.Max(_minX - x, x - _maxX));
        float dz = MathF.Max(0f, MathF.Max(_minZ - z, z - _maxZ));
        return dx * dx + dz * dz;
    }
}
