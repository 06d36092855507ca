using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds a graphic's mesh: vertices (position, normal, tangent, 8-bit colour, four UV channels)
/// and triangles. Mesh effects read it as a triangle stream (three vertices per triangle, see
/// <see cref="GetUIVertexStream"/>), change it, and write it back.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> _vertices = new(64);
    private readonly List<int> _indices = new(96);

    public VertexHelper() { }

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    /// <summary>The vertices, for reading (mesh effects use <see cref="PopulateUIVertex"/> and <see cref="SetUIVertex"/> to change one).</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>The triangle indices, three per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        _vertices.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        _vertices.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, uv2 = uv2, uv3 = uv3, normal = normal, tangent = tangent });
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        _vertices.Add(new UIVertex(position, color, uv0));
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>
    /// Adds a rectangle as one quad: corners bottom-left, top-left, top-right, bottom-right with
    /// the matching corners of the UV rectangle, triangles (0, 1, 2) and (2, 3, 0).
    /// </summary>
    public void AddRectQuad(Rect r, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = _vertices.Count;
        AddVert(new Vector3(r.XMin, r.YMin, 0f), color, new Vector2(uvMin.X, uvMin.Y));
        AddVert(new Vector3(r.XMin, r.YMax, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector3(r.XMax, r.YMax, 0f), color, new Vector2(uvMax.X, uvMax.Y));
        AddVert(new Vector3(r.XMax, r.YMin, 0f), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds four vertices and the triangles (0, 1, 2), (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        if (verts.Length < 4) throw new ArgumentException("a quad needs 4 vertices", nameof(verts));
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexQuad(UIVertex[] verts) => AddUIVertexQuad(verts.AsSpan());

    /// <summary>Adds vertices and indices as given (indices count from the first vertex added).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = _vertices.Count;
        _vertices.AddRange(verts);
        for (int i = 0; i < indices.Count; i++) _indices.Add(indices[i] + start);
    }

    /// <summary>Adds a triangle stream: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts is null) return;
        int start = _vertices.Count;
        int n = verts.Count - verts.Count % 3;
        for (int i = 0; i < n; i++)
        {
            _vertices.Add(verts[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>Fills <paramref name="stream"/> with the triangle stream: each triangle's three vertices in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        for (int i = 0; i < _indices.Count; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Reads vertex <paramref name="i"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    /// <summary>Writes vertex <paramref name="i"/>.</summary>
    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    /// <summary>Copies the mesh into arrays that only grow; returns the counts.</summary>
    internal void CopyTo(ref UIVertex[] vertices, ref int[] indices, out int vertexCount, out int indexCount)
    {
        vertexCount = _vertices.Count;
        indexCount = _indices.Count;
        if (vertices.Length < vertexCount) vertices = new UIVertex[Math.Max(vertexCount, vertices.Length * 2)];
        if (indices.Length < indexCount) indices = new int[Math.Max(indexCount, indices.Length * 2)];
        _vertices.CopyTo(vertices);
        _indices.CopyTo(indices);
        // Triangles naming missing vertices would be refused by the renderer; drop them here.
        int w = 0;
        for (int t = 0; t + 2 < indexCount; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            indices[w++] = a;
            indices[w++] = b;
            indices[w++] = c;
        }
        indexCount = w;
    }

    public void Dispose() => Clear();
}
