using System.Numerics;

namespace Engine;

/// <summary>
/// One frame's draws, in the order the host executes them. Whoever fills it orders it:
/// cameras in depth order (each: its clear, then its meshes sorted by key, then its blits),
/// then canvases by sorting order. Hosts draw strictly in list order.
/// The list is meant to be kept and <see cref="Reset"/> every frame: its arrays only grow,
/// so a steady frame allocates nothing.
/// </summary>
public sealed class RenderList
{
    private DrawCommand[] _commands = new DrawCommand[64];
    private ClearDraw[] _clears = new ClearDraw[8];
    private MeshDraw[] _meshes = new MeshDraw[64];
    // Each mesh draw's sort key beside the draws, so that sorting reads one array and not every draw.
    private long[] _meshKeys = new long[64];
    private UiDraw[] _ui = new UiDraw[32];
    private BlitDraw[] _blits = new BlitDraw[4];
    private LineDraw[] _lines = new LineDraw[16];
    private UIVertex[] _uiVertices = new UIVertex[256];
    private int[] _uiIndices = new int[384];
    private SortEntry[] _sortKeys = new SortEntry[64];
    private DrawCommand[] _sortItems = new DrawCommand[64];

    public int Count { get; private set; }
    public int ClearCount { get; private set; }
    public int MeshCount { get; private set; }
    public int UiCount { get; private set; }
    public int BlitCount { get; private set; }
    public int LineCount { get; private set; }
    public int UiVertexCount { get; private set; }
    public int UiIndexCount { get; private set; }

    public DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _commands[index];
        }
    }

    public ref readonly ClearDraw GetClear(int index) => ref _clears[Check(index, ClearCount)];
    public ref readonly MeshDraw GetMesh(int index) => ref _meshes[Check(index, MeshCount)];
    public ref readonly UiDraw GetUi(int index) => ref _ui[Check(index, UiCount)];
    public ref readonly BlitDraw GetBlit(int index) => ref _blits[Check(index, BlitCount)];
    public ref readonly LineDraw GetLine(int index) => ref _lines[Check(index, LineCount)];

    /// <summary>The vertices of a UI draw.</summary>
    public ReadOnlySpan<UIVertex> UiVertices(in UiDraw draw) => new(_uiVertices, draw.VertexStart, draw.VertexCount);

    /// <summary>The indices of a UI draw (relative to its first vertex).</summary>
    public ReadOnlySpan<int> UiIndices(in UiDraw draw) => new(_uiIndices, draw.IndexStart, draw.IndexCount);

    /// <summary>Empties the list, keeping its arrays.</summary>
    public void Reset()
    {
        Array.Clear(_clears, 0, ClearCount);
        Array.Clear(_meshes, 0, MeshCount);
        Array.Clear(_ui, 0, UiCount);
        Array.Clear(_blits, 0, BlitCount);
        Array.Clear(_lines, 0, LineCount);
        Count = ClearCount = MeshCount = UiCount = BlitCount = LineCount = 0;
        UiVertexCount = UiIndexCount = 0;
    }

    public void AddClear(in ClearDraw draw)
    {
        Grow(ref _clears, ClearCount + 1);
        _clears[ClearCount] = draw;
        Push(DrawKind.Clear, ClearCount++);
    }

    /// <summary>Adds a mesh draw. A destroyed or missing mesh or material is skipped.</summary>
    public void AddMesh(in MeshDraw draw)
    {
        if (RenderResource.IsNullOrDestroyed(draw.Mesh) || RenderResource.IsNullOrDestroyed(draw.Material)) return;
        Grow(ref _meshes, MeshCount + 1);
        Grow(ref _meshKeys, MeshCount + 1);
        _meshes[MeshCount] = draw;
        _meshKeys[MeshCount] = draw.SortKey;
        Push(DrawKind.Mesh, MeshCount++);
    }

    /// <summary>
    /// Adds an empty mesh draw and gives its slot for the caller to fill in place (a mesh draw is large,
    /// and copying one with its references costs more than writing its fields). The caller has checked
    /// that the mesh and the material are alive, and sets both; the slot's sort key is <paramref name="sortKey"/>.
    /// </summary>
    internal ref MeshDraw AppendMesh(long sortKey)
    {
        Grow(ref _meshes, MeshCount + 1);
        Grow(ref _meshKeys, MeshCount + 1);
        int index = MeshCount++;
        Push(DrawKind.Mesh, index);
        _meshKeys[index] = sortKey;
        ref var slot = ref _meshes[index];
        slot.SortKey = sortKey;
        return ref slot;
    }

    public void AddBlit(in BlitDraw draw)
    {
        if (RenderResource.IsNullOrDestroyed(draw.Source)) return;
        Grow(ref _blits, BlitCount + 1);
        _blits[BlitCount] = draw;
        Push(DrawKind.Blit, BlitCount++);
    }

    public void AddLine(in LineDraw draw)
    {
        Grow(ref _lines, LineCount + 1);
        _lines[LineCount] = draw;
        Push(DrawKind.Line, LineCount++);
    }

    /// <summary>
    /// Adds UI triangles, copying the vertices and indices into the list. Indices count from
    /// the first of <paramref name="vertices"/>, three per triangle; invalid indices drop the
    /// draw with a logged error. Returns the index of the new UI draw, or -1 when nothing was added.
    /// </summary>
    public int AddUi(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material,
        float alpha = 1f, PixelRect? clipRect = null, RenderTexture? target = null)
    {
        if (vertices.Length == 0 || indices.Length < 3) return -1;
        if (indices.Length % 3 != 0)
        {
            Log.Error("RenderList.AddUi: " + indices.Length + " indices is not a whole number of triangles");
            return -1;
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                Log.Error("RenderList.AddUi: index " + i + " is outside the " + vertices.Length + " vertices");
                return -1;
            }
        }
        Grow(ref _uiVertices, UiVertexCount + vertices.Length);
        Grow(ref _uiIndices, UiIndexCount + indices.Length);
        vertices.CopyTo(_uiVertices.AsSpan(UiVertexCount));
        indices.CopyTo(_uiIndices.AsSpan(UiIndexCount));
        Grow(ref _ui, UiCount + 1);
        _ui[UiCount] = new UiDraw
        {
            VertexStart = UiVertexCount,
            VertexCount = vertices.Length,
            IndexStart = UiIndexCount,
            IndexCount = indices.Length,
            Texture = texture,
            Material = material,
            Alpha = alpha,
            Clipped = clipRect.HasValue,
            ClipRect = clipRect ?? default,
            Target = target,
        };
        UiVertexCount += vertices.Length;
        UiIndexCount += indices.Length;
        Push(DrawKind.Ui, UiCount);
        return UiCount++;
    }

    /// <summary>Adds one UI rectangle (pixels, origin bottom left) with a colour and texture coordinates.</summary>
    public int AddUiQuad(PixelRect rect, Color32 color, Texture? texture, Vector2 uvMin, Vector2 uvMax,
        Material? material = null, float alpha = 1f, PixelRect? clipRect = null, RenderTexture? target = null)
    {
        Span<UIVertex> v = stackalloc UIVertex[4];
        QuadVertices(v, rect.Min, rect.Max, color, uvMin, uvMax);
        return AddUi(v, QuadIndices, texture, material, alpha, clipRect, target);
    }

    /// <summary>Index pattern of a quad made by <see cref="QuadVertices"/>: (0, 1, 2), (2, 3, 0).</summary>
    public static ReadOnlySpan<int> QuadIndices => s_quadIndices;

    private static readonly int[] s_quadIndices = { 0, 1, 2, 2, 3, 0 };

    /// <summary>Writes the four corners of a rectangle in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public static void QuadVertices(Span<UIVertex> into, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        into[0] = new UIVertex(new Vector3(min.X, min.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y));
        into[1] = new UIVertex(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        into[2] = new UIVertex(new Vector3(max.X, max.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y));
        into[3] = new UIVertex(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y));
    }

    /// <summary>
    /// Sorts the entries [start, end) by their mesh draws' <see cref="MeshDraw.SortKey"/>, ascending,
    /// keeping the order of equal keys. Every entry in the range must be a mesh draw.
    /// </summary>
    public void SortMeshes(int start, int end)
    {
        if (start < 0 || end > Count || start > end) throw new ArgumentOutOfRangeException(nameof(start));
        int n = end - start;
        if (n < 2) return;
        Grow(ref _sortKeys, n);
        Grow(ref _sortItems, n);
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            var c = _commands[start + i];
            if (c.Kind != DrawKind.Mesh) throw new InvalidOperationException("SortMeshes range holds a " + c.Kind + " entry at " + (start + i));
            long key = _meshKeys[c.Index];
            if (i > 0 && key < _sortKeys[i - 1].Key) sorted = false;
            _sortKeys[i] = new SortEntry(key, i);
            _sortItems[i] = c;
        }
        if (sorted) return;
        // Frame after frame the order barely changes: moving the few entries out of place costs less
        // than a full sort, which the entries get once that is no longer so.
        if (!InsertionSort(n, budget: 8 * n)) Array.Sort(_sortKeys, _sortItems, 0, n);
        Array.Copy(_sortItems, 0, _commands, start, n);
    }

    /// <summary>Sorts the first <paramref name="n"/> sort entries stably in place; false (left part way) once more than <paramref name="budget"/> moves were needed.</summary>
    private bool InsertionSort(int n, int budget)
    {
        var keys = _sortKeys;
        var items = _sortItems;
        for (int i = 1; i < n; i++)
        {
            var k = keys[i];
            if (keys[i - 1].CompareTo(k) <= 0) continue;
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && keys[j].CompareTo(k) > 0)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
                if (--budget < 0)
                {
                    keys[j + 1] = k;
                    items[j + 1] = item;
                    return false;
                }
            }
            keys[j + 1] = k;
            items[j + 1] = item;
        }
        return true;
    }

    /// <summary>Moves the entries from <paramref name="tailStart"/> to the end so that they begin at <paramref name="position"/> (the rest keep their order).</summary>
    internal void MoveTailTo(int tailStart, int position)
    {
        if (position < 0 || position > tailStart || tailStart > Count) throw new ArgumentOutOfRangeException(nameof(position));
        if (position == tailStart || tailStart == Count) return;
        Array.Reverse(_commands, position, tailStart - position);
        Array.Reverse(_commands, tailStart, Count - tailStart);
        Array.Reverse(_commands, position, Count - position);
    }

    /// <summary>Appends every entry of another list (its UI buffers included).</summary>
    public void AppendFrom(RenderList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (int i = 0; i < other.Count; i++)
        {
            var c = other._commands[i];
            switch (c.Kind)
            {
                case DrawKind.Clear: AddClear(other._clears[c.Index]); break;
                case DrawKind.Mesh: AddMesh(other._meshes[c.Index]); break;
                case DrawKind.Blit: AddBlit(other._blits[c.Index]); break;
                case DrawKind.Line: AddLine(other._lines[c.Index]); break;
                case DrawKind.Ui:
                {
                    ref readonly var u = ref other._ui[c.Index];
                    AddUi(other.UiVertices(u), other.UiIndices(u), u.Texture, u.Material, u.Alpha,
                        u.Clipped ? u.ClipRect : null, u.Target);
                    break;
                }
            }
        }
    }

    /// <summary>Makes this list a copy of another.</summary>
    public void CopyFrom(RenderList other)
    {
        if (ReferenceEquals(other, this)) return;
        Reset();
        AppendFrom(other);
    }

    private void Push(DrawKind kind, int index)
    {
        Grow(ref _commands, Count + 1);
        _commands[Count++] = new DrawCommand(kind, index);
    }

    private static int Check(int index, int count)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return index;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        int size = Math.Max(needed, array.Length * 2);
        Array.Resize(ref array, size);
    }

    private readonly record struct SortEntry(long Key, int Sequence) : IComparable<SortEntry>
    {
        public int CompareTo(SortEntry other)
        {
            int c = Key.CompareTo(other.Key);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }
}
