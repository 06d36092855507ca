using System.Numerics;
using Engine;

namespace GameOrv;

/// <summary>
/// Builds flat meshes on the ground plane (y = 0 in local space): a convex polygon, a filled circle
/// and a ring sector. Every draw replaces the mesh with a new one.
/// </summary>
public class GeometryDraw : Behaviour
{
    private const float Deg2Rad = 0.017453292f;
    private const int CircleSegments = 20;
    private const int SectorSegments = 20;

    public MeshFilter? m_meshFilter;

    protected override void Start() => EnsureMeshHolder();

    // A shape drawn before the first frame has already made the holder: it is kept, not doubled.
    private MeshFilter EnsureMeshHolder()
    {
        if (m_meshFilter == null) m_meshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        if (GetComponent<MeshRenderer>() == null) SceneObject.AddComponent<MeshRenderer>();
        return m_meshFilter;
    }

    /// <summary>World position (x, unchanged height, y): the second argument is the world z.</summary>
    public void SetPos(float x, float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(x, p.Y, y);
    }

    /// <summary>A convex polygon from its corners in order, as a zig-zag strip of triangles (fewer than three corners draw nothing).</summary>
    public Mesh DrawPolygon(Vector3[]? vertives)
    {
        vertives ??= Array.Empty<Vector3>();
        int n = vertives.Length;
        var tris = new List<int>();
        for (int i = 0; i <= n - 2; i++)
        {
            tris.Add(i);
            tris.Add(i + 1);
            tris.Add(n - 1 - i);
        }
        return Apply(new Mesh { Vertices = (Vector3[])vertives.Clone(), Triangles = tris.ToArray() }, withUv: false, 0f);
    }

    /// <summary>A filled circle of 20 rim points around the centre.</summary>
    public Mesh? DrawCircle(float radius)
    {
        var verts = new Vector3[CircleSegments + 1];
        verts[0] = Vector3.Zero;
        float step = 2f * MathF.PI / CircleSegments;
        for (int k = 1; k <= CircleSegments; k++)
        {
            float a = 2f * MathF.PI - (k - 1) * step;
            verts[k] = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
        }
        var tris = new List<int>();
        for (int k = 1; k < CircleSegments; k++)
        {
            tris.Add(0);
            tris.Add(k);
            tris.Add(k + 1);
        }
        tris.Add(0);
        tris.Add(CircleSegments);
        tris.Add(1);
        return Apply(new Mesh { Vertices = verts, Triangles = tris.ToArray() }, withUv: true, radius);
    }

    /// <summary>A ring sector of <paramref name="angledegree"/> degrees (taken modulo 360) centred on <paramref name="angleOffSet"/> degrees.</summary>
    public Mesh? DrawSector(float radius, float innerradius, float angledegree, float angleOffSet)
    {
        angledegree %= 360f;
        Log.Info("DrawSector angledegree:" + angledegree + "  angleOffSet:" + angleOffSet);
        var verts = new Vector3[(SectorSegments + 1) * 2];
        float angle = (angledegree / 2f + angleOffSet) * Deg2Rad;
        float step = angledegree / SectorSegments * Deg2Rad;
        for (int k = 0; k <= SectorSegments; k++)
        {
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            verts[2 * k] = new Vector3(c * radius, 0f, s * radius);
            verts[2 * k + 1] = new Vector3(c * innerradius, 0f, s * innerradius);
            angle -= step;
        }
        var tris = new List<int>();
        for (int k = 0; k < SectorSegments; k++)
        {
            int c = 2 * k;
            tris.AddRange(new[] { c, c + 3, c + 1, c + 2, c + 3, c });
        }
        return Apply(new Mesh { Vertices = verts, Triangles = tris.ToArray() }, withUv: true, radius);
    }

    public void TestPolygon() => DrawPolygon(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 2), new Vector3(4, 0, 0) });

    public void TestDrawCircle() => DrawCircle(5f);

    public void TestDrawSector() => DrawSector(4f, 0f, 60f, 190f);

    private Mesh Apply(Mesh mesh, bool withUv, float radius)
    {
        if (withUv)
        {
            var uv = new Vector2[mesh.Vertices.Length];
            var verts = mesh.Vertices;
            for (int i = 0; i < verts.Length; i++)
            {
                uv[i] = radius != 0f ? new Vector2(0.5f + verts[i].X / radius * 0.5f, 0.5f + verts[i].Z / radius * 0.5f) : new Vector2(0.5f, 0.5f);
            }
            mesh.Uv = uv;
        }
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        var filter = EnsureMeshHolder();
        var old = filter.SharedMesh;
        filter.SharedMesh = mesh;
        if (old != null && !ReferenceEquals(old, mesh)) Destroy(old);
        return mesh;
    }
}
