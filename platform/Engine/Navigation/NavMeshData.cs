using System.Numerics;

namespace Engine;

/// <summary>
/// A walkable surface made of convex polygons over shared corner points, each polygon with an area
/// (0..31). Two polygons are neighbours when they share an edge: the same two corner points (corner
/// points closer than 1e-4 are welded into one). Polygons lie roughly flat: queries work on the
/// ground (x-z) plane and read heights from the polygons. Add it to <see cref="NavMesh"/> to walk on it.
/// </summary>
public sealed class NavMeshData
{
    private const float WeldDistance = 1e-4f;

    internal readonly Vector3[] Vertices;
    internal readonly Poly[] Polys;

    /// <summary>
    /// Builds the mesh from corner points and polygons (each a list of indices into
    /// <paramref name="vertices"/>, at least three, convex, in either winding), with one area per
    /// polygon (all 0 when <paramref name="areas"/> is null).
    /// </summary>
    public NavMeshData(IReadOnlyList<Vector3> vertices, IReadOnlyList<int[]> polygons, IReadOnlyList<int>? areas = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        if (areas is not null && areas.Count != polygons.Count) throw new ArgumentException("One area per polygon is needed.", nameof(areas));

        // Weld corner points so that neighbours found by shared points do not depend on indices. A
        // point joins the earliest kept point within the weld distance. Kept points are hashed by
        // cells four weld distances wide (chained through `next`), so a point looks at its own cell
        // and only at the neighbouring cells it lies within the weld distance of.
        var welded = new List<Vector3>(vertices.Count);
        var remap = new int[vertices.Count];
        var heads = new Dictionary<(int, int, int), int>(vertices.Count);
        var next = new List<int>(vertices.Count);
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var cell = WeldCell(v, out var lo, out var hi);
            int found = -1;
            for (int dx = lo.X; dx <= hi.X; dx++)
                for (int dy = lo.Y; dy <= hi.Y; dy++)
                    for (int dz = lo.Z; dz <= hi.Z; dz++)
                    {
                        if (!heads.TryGetValue((cell.X + dx, cell.Y + dy, cell.Z + dz), out int j)) continue;
                        for (; j >= 0; j = next[j])
                        {
                            if ((found < 0 || j < found) && Vector3.DistanceSquared(welded[j], v) <= WeldDistance * WeldDistance) found = j;
                        }
                    }
            if (found < 0)
            {
                found = welded.Count;
                welded.Add(v);
                var key = (cell.X, cell.Y, cell.Z);
                next.Add(heads.TryGetValue(key, out int head) ? head : -1);
                heads[key] = found;
            }
            remap[i] = found;
        }
        Vertices = welded.ToArray();

        Polys = new Poly[polygons.Count];
        for (int p = 0; p < polygons.Count; p++)
        {
            var src = polygons[p] ?? throw new ArgumentException("Polygon " + p + " is null.", nameof(polygons));
            if (src.Length < 3) throw new ArgumentException("Polygon " + p + " has fewer than three corners.", nameof(polygons));
            var idx = new int[src.Length];
            for (int k = 0; k < src.Length; k++)
            {
                if ((uint)src[k] >= (uint)vertices.Count) throw new ArgumentException("Polygon " + p + " names a missing corner point.", nameof(polygons));
                idx[k] = remap[src[k]];
            }
            int area = areas?[p] ?? 0;
            if ((uint)area > 31) throw new ArgumentException("Areas run from 0 to 31.", nameof(areas));
            Polys[p] = new Poly(idx, area, Vertices);
        }
        LinkNeighbours();
    }

    // The hash cell of a point and, per axis, -1 / +1 where a neighbouring cell lies within the weld distance.
    private static (int X, int Y, int Z) WeldCell(Vector3 v, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        const float size = 4f * WeldDistance;
        var (x, xl, xh) = Axis(v.X);
        var (y, yl, yh) = Axis(v.Y);
        var (z, zl, zh) = Axis(v.Z);
        lo = (xl, yl, zl);
        hi = (xh, yh, zh);
        return (x, y, z);

        static (int Cell, int Lo, int Hi) Axis(float value)
        {
            float scaled = value / size;
            float floor = MathF.Floor(scaled);
            float inside = (scaled - floor) * size;
            int cell = (int)Math.Clamp(floor, int.MinValue / 2, int.MaxValue / 2);
            return (cell, inside <= WeldDistance * 1.01f ? -1 : 0, size - inside <= WeldDistance * 1.01f ? 1 : 0);
        }
    }

    /// <summary>A mesh of one rectangle on the plane y = <paramref name="y"/>, from (minX, minZ) to (maxX, maxZ).</summary>
    public static NavMeshData Rectangle(float minX, float minZ, float maxX, float maxZ, float y = 0f) =>
        new(new[] { new Vector3(minX, y, minZ), new Vector3(maxX, y, minZ), new Vector3(maxX, y, maxZ), new Vector3(minX, y, maxZ) },
            new[] { new[] { 0, 1, 2, 3 } });

    /// <summary>
    /// A mesh of square grid cells on the plane y = <paramref name="y"/>: cell (column, row) covers
    /// x from originX + column x cellSize and z from originZ + row x cellSize; cells whose
    /// <paramref name="walkable"/> entry [row, column] is false are left out (walls).
    /// </summary>
    public static NavMeshData Grid(bool[,] walkable, float cellSize = 1f, float originX = 0f, float originZ = 0f, float y = 0f)
    {
        ArgumentNullException.ThrowIfNull(walkable);
        int rows = walkable.GetLength(0), cols = walkable.GetLength(1);
        var verts = new List<Vector3>();
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
                verts.Add(new Vector3(originX + c * cellSize, y, originZ + r * cellSize));
        var polys = new List<int[]>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (walkable[r, c])
                {
                    int a = r * (cols + 1) + c;
                    polys.Add(new[] { a, a + 1, a + cols + 2, a + cols + 1 });
                }
        return new NavMeshData(verts, polys);
    }

    /// <summary>Number of polygons.</summary>
    public int PolygonCount => Polys.Length;

    private void LinkNeighbours()
    {
        var edges = new Dictionary<(int, int), (int Poly, int Edge)>();
        for (int p = 0; p < Polys.Length; p++)
        {
            var poly = Polys[p];
            for (int e = 0; e < poly.Indices.Length; e++)
            {
                int a = poly.Indices[e], b = poly.Indices[(e + 1) % poly.Indices.Length];
                var key = a < b ? (a, b) : (b, a);
                if (edges.Remove(key, out var other))
                {
                    poly.Neighbours[e] = other.Poly;
                    Polys[other.Poly].Neighbours[other.Edge] = p;
                }
                else
                {
                    edges[key] = (p, e);
                }
            }
        }
    }

    internal sealed class Poly
    {
        public readonly int[] Indices;
        public readonly int[] Neighbours;
        public readonly int Area;
        public readonly Vector3 Centre;
        public readonly Vector3[] Points;

        public Poly(int[] indices, int area, Vector3[] vertices)
        {
            Indices = indices;
            Area = area;
            Neighbours = new int[indices.Length];
            Array.Fill(Neighbours, -1);
            Points = new Vector3[indices.Length];
            var sum = Vector3.Zero;
            MinX = MinZ = float.PositiveInfinity;
            MaxX = MaxZ = float.NegativeInfinity;
            for (int k = 0; k < indices.Length; k++)
            {
                var v = Points[k] = vertices[indices[k]];
                sum += v;
                MinX = MathF.Min(MinX, v.X);
                MaxX = MathF.Max(MaxX, v.X);
                MinZ = MathF.Min(MinZ, v.Z);
                MaxZ = MathF.Max(MaxZ, v.Z);
            }
            Centre = sum / Points.Length;
        }

        /// <summary>Ground bounds of the polygon.</summary>
        public readonly float MinX, MaxX, MinZ, MaxZ;

        /// <summary>Whether the ground point (x, z) lies inside or on the polygon.</summary>
        public bool ContainsXZ(float x, float z)
        {
            int sign = 0;
            for (int i = 0; i < Points.Length; i++)
            {
                var a = Points[i];
                var b = Points[(i + 1) % Points.Length];
                float cross = (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
                if (MathF.Abs(cross) <= 1e-6f) continue;
                int s = cross > 0 ? 1 : -1;
                if (sign == 0) sign = s;
                else if (s != sign) return false;
            }
            return true;
        }

        /// <summary>Height of the polygon's surface above the ground point (x, z), from its triangle fan.</summary>
        public float HeightAt(float x, float z)
        {
            var p0 = Points[0];
            for (int i = 1; i + 1 < Points.Length; i++)
            {
                var p1 = Points[i];
                var p2 = Points[i + 1];
                float det = (p1.X - p0.X) * (p2.Z - p0.Z) - (p2.X - p0.X) * (p1.Z - p0.Z);
                if (MathF.Abs(det) < 1e-12f) continue;
                float u = ((x - p0.X) * (p2.Z - p0.Z) - (p2.X - p0.X) * (z - p0.Z)) / det;
                float v = ((p1.X - p0.X) * (z - p0.Z) - (x - p0.X) * (p1.Z - p0.Z)) / det;
                if (u >= -1e-4f && v >= -1e-4f && u + v <= 1f + 1e-4f || i + 2 == Points.Length)
                {
                    return p0.Y + u * (p1.Y - p0.Y) + v * (p2.Y - p0.Y);
                }
            }
            return Centre.Y;
        }

        /// <summary>The point of the polygon nearest to <paramref name="p"/> (inside: straight below or above it).</summary>
        public Vector3 ClosestPoint(Vector3 p)
        {
            if (ContainsXZ(p.X, p.Z)) return new Vector3(p.X, HeightAt(p.X, p.Z), p.Z);
            var best = Points[0];
            float bestD = float.MaxValue;
            for (int i = 0; i < Points.Length; i++)
            {
                var a = Points[i];
                var b = Points[(i + 1) % Points.Length];
                var ab = new Vector2(b.X - a.X, b.Z - a.Z);
                float len2 = ab.LengthSquared();
                float t = len2 <= 0f ? 0f : Math.Clamp(((p.X - a.X) * ab.X + (p.Z - a.Z) * ab.Y) / len2, 0f, 1f);
                var q = Vector3.Lerp(a, b, t);
                float d = Vector3.DistanceSquared(q, p);
                if (d < bestD) { bestD = d; best = q; }
            }
            return best;
        }

        /// <summary>Outward normal of edge <paramref name="e"/> on the ground plane (unit length, y = 0).</summary>
        public Vector3 EdgeNormal(int e)
        {
            var a = Points[e];
            var b = Points[(e + 1) % Points.Length];
            var n = new Vector3(b.Z - a.Z, 0f, -(b.X - a.X));
            if (Vector3.Dot(n, Centre - a) > 0f) n = -n;
            float len = n.Length();
            return len > 0f ? n / len : Vector3.Zero;
        }
    }
}
