using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Navigation;

/// <summary>
/// Maps of unit cells at three sizes (150 is the boss map camera's default area): a free border
/// two cells wide and rectangular blocks of up to 7 x 7 cells scattered inside, about one per 90 cells.
/// </summary>
internal static class NavMaps
{
    public static bool[,] Blocks(int size)
    {
        var walkable = new bool[size, size];
        for (int r = 0; r < size; r++)
            for (int c = 0; c < size; c++) walkable[r, c] = true;
        var rng = new Random(3);
        for (int b = 0; b < size * size / 90; b++)
        {
            int r0 = rng.Next(2, size - 2), c0 = rng.Next(2, size - 2), h = rng.Next(1, 8), w = rng.Next(1, 8);
            for (int r = r0; r < Math.Min(size - 2, r0 + h); r++)
                for (int c = c0; c < Math.Min(size - 2, c0 + w); c++) walkable[r, c] = false;
        }
        return walkable;
    }
}

/// <summary>
/// Building a grid mesh and its query structures (the mesh, then the first query after adding it)
/// against laying out the same corner points and cells by hand.
/// </summary>
[MemoryDiagnoser]
public class NavMeshBuildBench
{
    private EngineLoop _loop = null!;
    private bool[,] _map = null!;

    [Params(50, 100, 150)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = Path.Combine(Path.GetTempPath(), "bench-nav-" + Guid.NewGuid().ToString("N")) });
        _map = NavMaps.Blocks(Size);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true, Description = "corner points and cells by hand")]
    public int Layout()
    {
        int rows = _map.GetLength(0), cols = _map.GetLength(1);
        var verts = new List<Vector3>((rows + 1) * (cols + 1));
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++) verts.Add(new Vector3(c, 0f, r));
        var polys = new List<int[]>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (_map[r, c]) polys.Add(new[] { r * (cols + 1) + c, r * (cols + 1) + c + 1, (r + 1) * (cols + 1) + c + 1, (r + 1) * (cols + 1) + c });
        return verts.Count + polys.Count;
    }

    [Benchmark(Description = "NavMeshData.Grid + add + first query")]
    public bool Build()
    {
        NavMesh.RemoveAllNavMeshData();
        NavMesh.AddNavMeshData(NavMeshData.Grid(_map));
        return NavMesh.SamplePosition(new Vector3(0.5f, 0f, 0.5f), out _, 1f, NavMesh.AllAreas);
    }
}

/// <summary>
/// One path across the map (corner to corner, around the blocks), plain and for agents of
/// radius 0.4 and 0.5 (the agents' default), and one nearest-point query, against a breadth-first search over the
/// same cells with reused arrays.
/// </summary>
[MemoryDiagnoser]
public class NavMeshQueryBench
{
    private EngineLoop _loop = null!;
    private bool[,] _map = null!;
    private readonly NavMeshPath _path = new();
    private int[] _queue = null!;
    private int[] _seen = null!;
    private int _stamp;

    [Params(50, 100, 150)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = Path.Combine(Path.GetTempPath(), "bench-nav-" + Guid.NewGuid().ToString("N")) });
        _map = NavMaps.Blocks(Size);
        NavMesh.AddNavMeshData(NavMeshData.Grid(_map));
        _queue = new int[Size * Size];
        _seen = new int[Size * Size];
        if (!FindPath() || _path.Status != NavMeshPathStatus.PathComplete) throw new InvalidOperationException("no path across the map");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true, Description = "breadth-first search over the cells")]
    public int CellSearch()
    {
        int n = Size, stamp = ++_stamp, head = 0, tail = 0, goal = n * n - 1;
        _queue[tail++] = 0;
        _seen[0] = stamp;
        while (head < tail)
        {
            int cur = _queue[head++];
            if (cur == goal) return head;
            int r = cur / n, c = cur % n;
            if (c + 1 < n) Visit(cur + 1, r, c + 1);
            if (c > 0) Visit(cur - 1, r, c - 1);
            if (r + 1 < n) Visit(cur + n, r + 1, c);
            if (r > 0) Visit(cur - n, r - 1, c);
        }
        return -1;

        void Visit(int cell, int rr, int cc)
        {
            if (_seen[cell] == stamp || !_map[rr, cc]) return;
            _seen[cell] = stamp;
            _queue[tail++] = cell;
        }
    }

    [Benchmark(Description = "CalculatePath corner to corner")]
    public bool FindPath() => NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(Size - 0.5f, 0f, Size - 0.5f), NavMesh.AllAreas, _path);

    [Benchmark(Description = "CalculatePath corner to corner, radius 0.4")]
    public bool PathWithRadius() => NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(Size - 0.5f, 0f, Size - 0.5f), NavMesh.AllAreas, _path, 0.4f);

    [Benchmark(Description = "CalculatePath corner to corner, radius 0.5")]
    public bool PathWithAgentRadius() => NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(Size - 0.5f, 0f, Size - 0.5f), NavMesh.AllAreas, _path, 0.5f);

    [Benchmark(Description = "SamplePosition")]
    public bool Sample() => NavMesh.SamplePosition(new Vector3(Size * 0.5f + 0.3f, 1f, Size * 0.5f + 0.3f), out _, 2f, NavMesh.AllAreas);
}
