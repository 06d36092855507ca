using Common.Util.Pools;

namespace FishingGame;

/// <summary>
/// The screen boxes of the fish of one pass sorted into a grid of cells, so that a shot tries only the
/// fish whose box meets its own, in set order, instead of every fish. Built after the fish are projected;
/// boxes past the grid's range fall into its border cells (clamping keeps overlapping boxes in a shared
/// cell). Reuses its arrays: a steady room allocates nothing.
/// </summary>
internal sealed class ScreenCells
{
    private const int CellSize = 64;
    private const int MaxCellsPerAxis = 64;
    // Screen coordinates past these are clamped: projections far off the screen would spread the cells thin.
    private const int MinCoordinate = -8192, MaxCoordinate = 16384;

    private ScreenBox[] _boxes = new ScreenBox[64];
    private int[] _cellStart = new int[2];
    private int[] _cursor = new int[2];
    private int[] _entries = new int[64];
    private int[] _found = new int[64];
    private int _originX, _originY, _cellW, _cellH, _cols, _rows;

    /// <summary>Version of the fish set the cells were built from.</summary>
    public int BuiltFrom { get; private set; } = -1;

    /// <summary>Sorts the boxes that the fish in view can reach (as last looked at) into cells.</summary>
    public void Build(IndexedSet<BY_FishBump> fish)
    {
        BuiltFrom = fish.Version;
        int n = fish.Count;
        if (_boxes.Length < n) _boxes = new ScreenBox[Math.Max(n, _boxes.Length * 2)];
        var union = ScreenBox.Empty;
        for (int i = 0; i < n; i++)
        {
            BY_FishBump f = fish[i];
            ScreenBox b = f.bInView ? f.m_reachBox : ScreenBox.Empty;
            _boxes[i] = b;
            if (b.empty) continue;
            if (union.empty) union = b;
            else
            {
                union.minX = Math.Min(union.minX, b.minX);
                union.minY = Math.Min(union.minY, b.minY);
                union.maxX = Math.Max(union.maxX, b.maxX);
                union.maxY = Math.Max(union.maxY, b.maxY);
            }
        }
        if (union.empty)
        {
            _cols = _rows = 0;
            return;
        }
        _originX = Math.Clamp(union.minX, MinCoordinate, MaxCoordinate);
        _originY = Math.Clamp(union.minY, MinCoordinate, MaxCoordinate);
        int width = Math.Clamp(union.maxX, MinCoordinate, MaxCoordinate) - _originX + 1;
        int height = Math.Clamp(union.maxY, MinCoordinate, MaxCoordinate) - _originY + 1;
        _cellW = Math.Max(CellSize, (width + MaxCellsPerAxis - 1) / MaxCellsPerAxis);
        _cellH = Math.Max(CellSize, (height + MaxCellsPerAxis - 1) / MaxCellsPerAxis);
        _cols = (width + _cellW - 1) / _cellW;
        _rows = (height + _cellH - 1) / _cellH;
        int cells = _cols * _rows;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
            _cursor = new int[cells + 1];
        }
        Array.Clear(_cellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            if (_boxes[i].empty) continue;
            Range(_boxes[i], out int c0, out int c1, out int r0, out int r1);
            for (int r = r0; r <= r1; r++)
            {
                for (int c = c0; c <= c1; c++) _cellStart[r * _cols + c + 1]++;
            }
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        int total = _cellStart[cells];
        if (_entries.Length < total) _entries = new int[Math.Max(total, _entries.Length * 2)];
        Array.Copy(_cellStart, _cursor, cells + 1);
        for (int i = 0; i < n; i++)
        {
            if (_boxes[i].empty) continue;
            Range(_boxes[i], out int c0, out int c1, out int r0, out int r1);
            for (int r = r0; r <= r1; r++)
            {
                for (int c = c0; c <= c1; c++) _entries[_cursor[r * _cols + c]++] = i;
            }
        }
    }

    private void Range(in ScreenBox b, out int c0, out int c1, out int r0, out int r1)
    {
        c0 = Column(b.minX);
        c1 = Column(b.maxX);
        r0 = Row(b.minY);
        r1 = Row(b.maxY);
    }

    private int Column(int x) => Math.Clamp((Math.Clamp(x, MinCoordinate, MaxCoordinate) - _originX) / _cellW, 0, _cols - 1);

    private int Row(int y) => Math.Clamp((Math.Clamp(y, MinCoordinate, MaxCoordinate) - _originY) / _cellH, 0, _rows - 1);

    /// <summary>
    /// The indices of the fish whose box meets <paramref name="shot"/>, ascending (set order), each once.
    /// The span is valid until the next call.
    /// </summary>
    public ReadOnlySpan<int> Meeting(in ScreenBox shot)
    {
        if (_cols == 0 || shot.empty) return ReadOnlySpan<int>.Empty;
        Range(shot, out int c0, out int c1, out int r0, out int r1);
        int count = 0;
        bool one = c0 == c1 && r0 == r1;
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                int cell = r * _cols + c;
                for (int e = _cellStart[cell], end = _cellStart[cell + 1]; e < end; e++)
                {
                    int f = _entries[e];
                    if (!_boxes[f].Meets(shot)) continue;
                    if (count == _found.Length) Array.Resize(ref _found, _found.Length * 2);
                    _found[count++] = f;
                }
            }
        }
        var found = _found.AsSpan(0, count);
        if (one || count < 2) return found;
        // a fish in several of the shot's cells was found once per cell
        found.Sort();
        int unique = 1;
        for (int i = 1; i < count; i++)
        {
            if (found[i] != found[unique - 1]) found[unique++] = found[i];
        }
        return found[..unique];
    }
}
