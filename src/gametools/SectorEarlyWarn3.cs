/*
 * Builds flat meshes at y = 0 and puts them on the object's mesh filter. Awake fetches the filter
 * and shows a 2 by 1 rectangle, which setRect, setSector and setSector2 replace later. These calls
 * build a whole new mesh and pass it to Show, which does nothing without a live filter, so a call
 * made before Awake has no visible result.
 */
using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>Flat ground warning marker: a rectangle frame or a ring sector in the object's x–z plane.</summary>
public class SectorEarlyWarn3 : Behaviour
{
    public float Radius = 6f;
    public float innerRadius = 3f;
    public float angleDegree = 360f;
    public int Segments = 60;
    public Mesh? mesh1;
    [NonSerialized] public MeshFilter? meshFilter;

    protected override void Awake()
    {
        meshFilter = GetComponent<MeshFilter>();
        Show(CreateRectangle(2f, 1f));
    }

    public void setRect(float width, float height) => Show(CreateRectangle(width, height));

    /// <summary>
    /// The ring is 0.5 wide: a radius of 6 gives an inner radius of 5.5.
    /// </summary>
    public void setSector(float radius, float angleDegree, int segments) => Show(CreateSector(radius, radius - 0.5f, angleDegree, segments));

    public void setSector2(float radius, float innerradius, float angleDegree, int segments) => Show(CreateSector(radius, innerradius, angleDegree, segments));

    private void Show(Mesh mesh)
    {
        if (meshFilter is not null && meshFilter) meshFilter.SharedMesh = mesh;
    }

    /// <summary>Outline of x ∈ [0, height], z ∈ [−width/2, width/2] with four strips 0.1 wide.</summary>
    private static Mesh CreateRectangle(float width, float height)
    {
        float a = -width / 2f, w = width / 2f, h = height;
        // Four vertices per strip: the edge at x = 0, the edge at x = height, then the sides at z
        // = -width/2 and z = +width/2, each reaching 0.1 inwards.
        var v = new Vector3[]
        {
            new(0f, 0f, a), new(0f, 0f, w), new(0.1f, 0f, w), new(0.1f, 0f, a),
            new(h, 0f, a), new(h, 0f, w), new(h - 0.1f, 0f, w), new(h - 0.1f, 0f, a),
            new(0f, 0f, a), new(h, 0f, a), new(h, 0f, a + 0.1f), new(0f, 0f, a + 0.1f),
            new(0f, 0f, w), new(h, 0f, w), new(h, 0f, w - 0.1f), new(0f, 0f, w - 0.1f),
        };
        var tris = new int[24];
        var uv = new Vector2[16];
        for (int k = 0; k < 4; k++)
        {
            // Strip k owns four vertices from 4k and six indices from 6k. Strip 2 starts at vertex
            // 8 and index 12, and its triangles are 8, 9, 10 and 10, 11, 8.
            int b = 4 * k;
            tris[6 * k] = b;
            tris[6 * k + 1] = b + 1;
            tris[6 * k + 2] = b + 2;
            tris[6 * k + 3] = b + 2;
            tris[6 * k + 4] = b + 3;
            tris[6 * k + 5] = b;
            uv[b] = new Vector2(0f, 0.2f);
            uv[b + 1] = new Vector2(1f, 0.2f);
            uv[b + 2] = new Vector2(1f, 0.8f);
            uv[b + 3] = new Vector2(0f, 0.8f);
        }
        return new Mesh { Vertices = v, Triangles = tris, Uv = uv };
    }

    /// <summary>A ring sector centred on the local x axis, with two edge marks when it is not a full ring.</summary>
    public Mesh CreateSector(float radius, float innerradius, float angledegree, int segments)
    {
        // One outer and one inner vertex for each of the segments + 1 rays, plus six for the edge
        // marks: 60 segments need 122, or 128 with marks.
        int n = 2 * segments + 2;
        bool marks = angledegree < 360f;
        int count = marks ? n + 6 : n;
        float rad = angledegree * MathF.PI / 180f;
        float half = rad / 2f;
        // Needs at least one segment, since the sweep is divided by the count.
        float step = rad / segments;
        var v = new Vector3[count];
        var uv = new Vector2[count];
        for (int j = 0; j <= segments; j++)
        {
            // Angles fall from +half to -half: 90 degrees in 3 segments gives rays at 45, 15, -15
            // and -45.
            float th = half - j * step;
            v[2 * j] = new Vector3(radius * MathF.Cos(th), 0f, radius * MathF.Sin(th));
            v[2 * j + 1] = new Vector3(innerradius * MathF.Cos(th), 0f, innerradius * MathF.Sin(th));
        }
        for (int i = 0; i < n; i++)
        {
            // Even indices are outer vertices and odd ones inner, so the second coordinate runs
            // across the ring.
            uv[i] = new Vector2(v[i].X + 1f, i % 2 == 0 ? 0.002f : 0.998f);
        }
        var tris = new List<int>(segments * 6 + 6);
        for (int j = 0; j < segments; j++)
        {
            int m = 2 * j;
            // Outer m, inner m + 1, next outer m + 2 and next inner m + 3 form one quad, split
            // along m to m + 3.
            tris.AddRange(new[] { m, m + 3, m + 1, m + 2, m + 3, m });
        }
        if (marks)
        {
            // Each mark is a thin triangle from the centre, even when the ring has a hole, to 0.02
            // short of the outer radius. It is 0.05 radians wide, and the second mirrors the first
            // in z.
            float r = radius - 0.02f, phi = half - 0.05f;
            v[n] = Vector3.Zero;
            v[n + 1] = new Vector3(r * MathF.Cos(half), 0f, r * MathF.Sin(half));
            v[n + 2] = new Vector3(r * MathF.Cos(phi), 0f, r * MathF.Sin(phi));
            v[n + 3] = Vector3.Zero;
            v[n + 4] = new Vector3(r * MathF.Cos(half), 0f, -r * MathF.Sin(half));
            v[n + 5] = new Vector3(r * MathF.Cos(phi), 0f, -r * MathF.Sin(phi));
            tris.AddRange(new[] { n, n + 1, n + 2, n + 3, n + 4, n + 5 });
            for (int k = 0; k < 2; k++)
            {
                uv[n + 3 * k] = new Vector2(0.8f, 0.23f);
                uv[n + 3 * k + 1] = new Vector2(0f, 0.23f);
                uv[n + 3 * k + 2] = new Vector2(0f, 0.8f);
            }
        }
        return new Mesh { Vertices = v, Triangles = tris.ToArray(), Uv = uv };
    }
}
