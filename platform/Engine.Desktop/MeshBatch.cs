using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The vertex data of one batch of mesh draws: every vertex already in world space (the batch is
/// drawn with the view-projection alone), with its draw's per-object values beside it, in one dynamic
/// vertex buffer and index buffer that only grow. Layout per vertex (floats): position 3, uv 2,
/// colour 4, tint 4, hit colour 4, fish values 3 (hit, freeze, alpha), picture rectangle 4 (uv min, max).
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    public const int Stride = 24;
    public const int MaxVertices = ushort.MaxValue;
    private static readonly int[] s_sizes = [3, 2, 4, 4, 4, 3, 4];

    private float[] _vertices = new float[Stride * 1024];
    private ushort[] _indices = new ushort[1536];
    private int _vertexCount, _indexCount;
    private uint _vao, _vbo, _ebo;
    private int _vboFloats, _eboCount;

    public int VertexCount => _vertexCount;

    public void Clear() => _vertexCount = _indexCount = 0;

    /// <summary>
    /// Appends one sub-mesh at <paramref name="model"/> with its per-object values; with an
    /// <paramref name="outline"/> of the mesh, that polygon (a fan) in place of the mesh's triangles.
    /// </summary>
    public void Add(Engine.Mesh mesh, int subMesh, in Matrix4x4 model, Vector4 tint, Vector4 hitColor, Vector3 fish, Vector4 picture,
        QuadOutlines.Outline? outline = null)
    {
        ReadOnlySpan<Vector3> positions;
        ReadOnlySpan<Vector4> uvs;
        ReadOnlySpan<Color32> colors = default;
        ReadOnlySpan<int> indices = default;
        var color = Color32.white;
        if (outline is not null)
        {
            positions = outline.Positions.AsSpan(0, outline.Count);
            uvs = outline.Uvs.AsSpan(0, outline.Count);
            color = outline.Color;
        }
        else
        {
            positions = mesh.VertexSpan;
            colors = mesh.ColorSpan;
            uvs = mesh.UvSpan(0);
            indices = mesh.IndexSpan(subMesh);
        }
        int n = positions.Length, first = _vertexCount;
        int indexCount = outline is not null ? Math.Max(0, n - 2) * 3 : indices.Length;
        Grow(ref _vertices, (first + n) * Stride);
        Grow(ref _indices, _indexCount + indexCount);
        var v = _vertices.AsSpan(first * Stride, n * Stride);
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(positions[i], model);
            var uv = uvs.IsEmpty ? Vector4.Zero : uvs[i];
            var c = colors.IsEmpty ? color : colors[i];
            var o = v.Slice(i * Stride, Stride);
            o[0] = p.X; o[1] = p.Y; o[2] = p.Z;
            o[3] = uv.X; o[4] = uv.Y;
            o[5] = c.r / 255f; o[6] = c.g / 255f; o[7] = c.b / 255f; o[8] = c.a / 255f;
            o[9] = tint.X; o[10] = tint.Y; o[11] = tint.Z; o[12] = tint.W;
            o[13] = hitColor.X; o[14] = hitColor.Y; o[15] = hitColor.Z; o[16] = hitColor.W;
            o[17] = fish.X; o[18] = fish.Y; o[19] = fish.Z;
            o[20] = picture.X; o[21] = picture.Y; o[22] = picture.Z; o[23] = picture.W;
        }
        if (outline is not null)
        {
            for (int k = 1; k + 1 < n; k++)
            {
                int at = _indexCount + (k - 1) * 3;
                _indices[at] = (ushort)first;
                _indices[at + 1] = (ushort)(first + k);
                _indices[at + 2] = (ushort)(first + k + 1);
            }
        }
        else
        {
            for (int i = 0; i < indices.Length; i++)
            {
                int idx = indices[i];
                _indices[_indexCount + i] = (ushort)(first + ((uint)idx < (uint)n ? idx : 0));
            }
        }
        _vertexCount += n;
        _indexCount += indexCount;
    }

    /// <summary>Draws the batch with the current program, whose attribute locations are <paramref name="attributes"/>.</summary>
    public void Draw(ReadOnlySpan<int> attributes)
    {
        if (_indexCount == 0) return;
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        int floats = _vertexCount * Stride;
        fixed (float* pv = _vertices)
        {
            if (_vboFloats < floats)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _vboFloats = Math.Max(floats, _vertices.Length);
                _vbo = Rlgl.LoadVertexBuffer(null, _vboFloats * sizeof(float), true);
            }
            Rlgl.EnableVertexBuffer(_vbo);
            Rlgl.UpdateVertexBuffer(_vbo, pv, floats * sizeof(float), 0);
        }
        int offset = 0;
        for (int a = 0; a < s_sizes.Length; a++)
        {
            if (a < attributes.Length && attributes[a] >= 0)
            {
                Rlgl.SetVertexAttribute((uint)attributes[a], s_sizes[a], 0x1406 /* GL_FLOAT */, false, Stride * sizeof(float), offset * sizeof(float));
                Rlgl.EnableVertexAttribute((uint)attributes[a]);
            }
            offset += s_sizes[a];
        }
        fixed (ushort* pi = _indices)
        {
            if (_eboCount < _indexCount)
            {
                if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
                _eboCount = Math.Max(_indexCount, _indices.Length);
                _ebo = Rlgl.LoadVertexBufferElement(null, _eboCount * sizeof(ushort), true);
            }
            Rlgl.EnableVertexBufferElement(_ebo);
            Rlgl.UpdateVertexBufferElements(_ebo, pi, _indexCount * sizeof(ushort), 0);
        }
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        for (int a = 0; a < s_sizes.Length && a < attributes.Length; a++)
            if (attributes[a] >= 0) Rlgl.DisableVertexAttribute((uint)attributes[a]);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    /// <summary>
    /// The texture rectangle (min x, min y, max x, max y) the uv0 of <paramref name="mesh"/> covers after
    /// the tiling and offset <paramref name="st"/>: a sprite's place in its texture.
    /// </summary>
    public static Vector4 PictureRect(Engine.Mesh mesh, Vector4 st)
    {
        var uvs = mesh.UvSpan(0);
        if (uvs.IsEmpty) return new Vector4(0f, 0f, 1f, 1f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var uv in uvs)
        {
            x0 = MathF.Min(x0, uv.X); y0 = MathF.Min(y0, uv.Y);
            x1 = MathF.Max(x1, uv.X); y1 = MathF.Max(y1, uv.Y);
        }
        float ax = x0 * st.X + st.Z, bx = x1 * st.X + st.Z, ay = y0 * st.Y + st.W, by = y1 * st.Y + st.W;
        return new Vector4(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by));
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _ebo = _vao = 0;
    }
}
