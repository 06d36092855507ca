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
    private int[] _entries = new int[64]; // fish indices, cell after cell
    private int[] _found = new int[64];
    private int _originX, _originY, _cellW, _cellH, _cols, _rows;

    /// <summary>Version of the fish set the cells were built from.</summary>
    public int BuiltFrom { get; private set; } = -1;

    // The boxes differ from those the cells were last built from (or the cells were never built).
    private bool _changed = true;
    private int _builtCount = -1;

    /// <summary>Makes room for the boxes of <paramref name="count"/> fish, to set before <see cref="Build(int, int)"/>.</summary>
    public void Reserve(int count)
    {
        if (_boxes.Length < count) Array.Resize(ref _boxes, Math.Max(count, _boxes.Length * 2));
    }

    /// <summary>The box of the fish at set index <paramref name="i"/> (room made by <see cref="Reserve"/>).</summary>
    public ScreenBox this[int i]
    {
        get => _boxes[i];
        set
        {
            ref ScreenBox b = ref _boxes[i];
            if (b.minX == value.minX && b.minY == value.minY && b.maxX == value.maxX && b.maxY == value.maxY && b.empty == value.empty) return;
            b = value;
            _changed = true;
        }
    }

    /// <summary>The box a fish's cells are built from: what it can reach when in view, else nothing.</summary>
    public static ScreenBox BoxOf(BY_FishBump fish) => fish.bInView ? fish.m_reachBox : ScreenBox.Empty;

    /// <summary>Sorts the boxes that the fish in view can reach (as last looked at) into cells.</summary>
    public void Build(IndexedSet<BY_FishBump> fish)
    {
        Reserve(fish.Count);
        for (int i = 0; i < fish.Count; i++) this[i] = BoxOf(fish[i]);
        Build(fish.Count, fish.Version);
    }

    /// <summary>
    /// Sorts the first <paramref name="n"/> boxes set into cells, unless the cells hold just these already
    /// (the same boxes of the same fish set).
    /// </summary>
    public void Build(int n, int version)
    {
        if (!_changed && n == _builtCount && version == BuiltFrom) return;
        _changed = false;
        _builtCount = n;
        BuiltFrom = version;
        var union = ScreenBox.Empty;
        for (int i = 0; i < n; i++)
        {
            ScreenBox b = _boxes[i];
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

    // The running walk over a shot's cells: per cell, the next entry to report and the cell's end.
    private const int MergedCells = 16;
    private readonly int[] _heads = new int[MergedCells], _ends = new int[MergedCells], _cellCol = new int[MergedCells], _cellRow = new int[MergedCells];
    private int _walkCells, _walkC0, _walkR0, _foundAt, _foundCount;
    private ScreenBox _walkShot;
    private bool _walkOne, _walkListed;

    /// <summary>
    /// Starts a walk over the fish whose box meets <paramref name="shot"/>: <see cref="NextMeeting"/> gives
    /// their indices ascending (set order), each once. Each cell's fish are in set order, so the walk
    /// merges the shot's cells as it goes and reads no further than the caller asks.
    /// </summary>
    public void StartMeeting(in ScreenBox shot)
    {
        _walkCells = 0;
        _walkListed = false;
        if (_cols == 0 || shot.empty) return;
        Range(shot, out int c0, out int c1, out int r0, out int r1);
        _walkShot = shot;
        _walkOne = c0 == c1 && r0 == r1;
        _walkC0 = c0;
        _walkR0 = r0;
        if ((c1 - c0 + 1) * (r1 - r0 + 1) > MergedCells)
        {
            ListMeeting(c0, c1, r0, r1);
            return;
        }
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                int cell = r * _cols + c, k = _walkCells++;
                _heads[k] = _cellStart[cell];
                _ends[k] = _cellStart[cell + 1];
                _cellCol[k] = c;
                _cellRow[k] = r;
                Advance(k);
            }
        }
    }

    /// <summary>The next fish of the walk <see cref="StartMeeting"/> began, in set order; false past the last.</summary>
    public bool NextMeeting(out int fish)
    {
        if (_walkListed)
        {
            bool more = _foundAt < _foundCount;
            fish = more ? _found[_foundAt++] : -1;
            return more;
        }
        int best = -1;
        fish = int.MaxValue;
        for (int k = 0; k < _walkCells; k++)
        {
            if (_heads[k] < _ends[k] && _entries[_heads[k]] < fish)
            {
                fish = _entries[_heads[k]];
                best = k;
            }
        }
        if (best < 0) return false;
        _heads[best]++;
        Advance(best);
        return true;
    }

    // Moves cell k's head to its next fish that meets the shot and counts in this cell.
    private void Advance(int k)
    {
        int e = _heads[k], end = _ends[k];
        while (e < end && !Counts(_boxes[_entries[e]], _cellCol[k], _cellRow[k])) e++;
        _heads[k] = e;
    }

    // A box met in cell (c, r) of the walk; a fish in several of the shot's cells counts in the first of them only.
    private bool Counts(in ScreenBox box, int c, int r) =>
        box.Meets(_walkShot) && (_walkOne || (c == Math.Max(_walkC0, Column(box.minX)) && r == Math.Max(_walkR0, Row(box.minY))));

    // A shot over many cells: its fish listed at once and sorted.
    private void ListMeeting(int c0, int c1, int r0, int r1)
    {
        int count = 0;
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                int cell = r * _cols + c;
                for (int e = _cellStart[cell], end = _cellStart[cell + 1]; e < end; e++)
                {
                    if (!Counts(_boxes[_entries[e]], c, r)) continue;
                    if (count == _found.Length) Array.Resize(ref _found, _found.Length * 2);
                    _found[count++] = _entries[e];
                }
            }
        }
        _found.AsSpan(0, count).Sort();
        _foundAt = 0;
        _foundCount = count;
        _walkListed = true;
    }
}
