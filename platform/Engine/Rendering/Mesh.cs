using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry: per-vertex attributes and one index list per sub-mesh. Every change
/// bumps <see cref="Version"/> so hosts re-upload. An attribute array whose length differs
/// from the vertex count is ignored when drawing (as if absent). Index lists with indices
/// outside the vertices are refused with a logged error.
/// Property getters return copies, as callers may keep and change them; hosts read the
/// internal spans.
/// </summary>
public sealed partial class Mesh : RenderResource
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color32[] _colors = Array.Empty<Color32>();
    private readonly Vector4[][] _uv = { Array.Empty<Vector4>(), Array.Empty<Vector4>(), Array.Empty<Vector4>(), Array.Empty<Vector4>() };
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };

    public Mesh() : base(string.Empty)
    {
    }

    /// <summary>Bumped on every change of vertices, attributes or indices.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Set by <see cref="MarkDynamic"/>: the mesh changes often (hosts keep streaming buffers).</summary>
    public bool IsDynamic { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Axis-aligned bounds of the vertices as of the last <see cref="RecalculateBounds"/> (or vertex assignment).</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    public (Vector3 Min, Vector3 Max) GetBounds() => (BoundsMin, BoundsMax);

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = Copy(value);
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = Copy(value); Changed(); }
    }

    public Vector4[] Tangents
    {
        get => (Vector4[])_tangents.Clone();
        set { _tangents = Copy(value); Changed(); }
    }

    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set { _colors = Copy(value); Changed(); }
    }

    public Color[] Colors
    {
        get => Array.ConvertAll(_colors, c => (Color)c);
        set { _colors = value is null ? Array.Empty<Color32>() : Array.ConvertAll(value, c => (Color32)c); Changed(); }
    }

    public Vector2[] Uv { get => GetUv2(0); set => SetUvs(0, value); }
    public Vector2[] Uv2 { get => GetUv2(1); set => SetUvs(1, value); }
    public Vector2[] Uv3 { get => GetUv2(2); set => SetUvs(2, value); }
    public Vector2[] Uv4 { get => GetUv2(3); set => SetUvs(3, value); }

    /// <summary>All sub-meshes' indices one after another; setting makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return (int[])_subMeshes[0].Clone();
            var all = new List<int>();
            foreach (var s in _subMeshes) all.AddRange(s);
            return all.ToArray();
        }
        set
        {
            if (!Valid(value, "Triangles")) return;
            _subMeshes.Clear();
            _subMeshes.Add(Copy(value));
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            Changed();
        }
    }

    /// <summary>
    /// Sets positions, colours and the first uv channel at once from the caller's buffers, for
    /// meshes refilled every frame: the mesh's own arrays are reused while the sizes stay.
    /// </summary>
    internal void SetStreams(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uv0)
    {
        _vertices = Refill(_vertices, vertices);
        _colors = Refill(_colors, colors);
        var uv = _uv[0].Length == uv0.Length ? _uv[0] : uv0.Length == 0 ? Array.Empty<Vector4>() : new Vector4[uv0.Length];
        for (int i = 0; i < uv0.Length; i++) uv[i] = new Vector4(uv0[i].X, uv0[i].Y, 0f, 0f);
        _uv[0] = uv;
        RecalculateBounds();
        Changed();
    }

    /// <summary>Sets positions and normals from the caller's buffers, reusing the mesh's own arrays while the sizes stay.</summary>
    internal void SetPositions(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals)
    {
        _vertices = Refill(_vertices, vertices);
        _normals = Refill(_normals, normals);
        RecalculateBounds();
        Changed();
    }

    private static T[] Refill<T>(T[] own, ReadOnlySpan<T> source)
    {
        if (source.Length == 0) return Array.Empty<T>();
        if (own.Length != source.Length) own = new T[source.Length];
        source.CopyTo(own);
        return own;
    }

    public void SetUvs(int channel, Vector2[]? uvs)
    {
        CheckChannel(channel);
        _uv[channel] = uvs is null ? Array.Empty<Vector4>() : Array.ConvertAll(uvs, v => new Vector4(v.X, v.Y, 0f, 0f));
        Changed();
    }

    public void SetUvs(int channel, Vector4[]? uvs)
    {
        CheckChannel(channel);
        _uv[channel] = Copy(uvs);
        Changed();
    }

    public Vector4[] GetUvs(int channel)
    {
        CheckChannel(channel);
        return (Vector4[])_uv[channel].Clone();
    }

    /// <summary>Sets the indices of one sub-mesh (growing the sub-mesh count when needed).</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (!Valid(triangles, "SetTriangles")) return;
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(Array.Empty<int>());
        _subMeshes[subMesh] = Copy(triangles);
        Changed();
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    /// <summary>Empties the mesh (one empty sub-mesh).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _colors = Array.Empty<Color32>();
        for (int i = 0; i < _uv.Length; i++) _uv[i] = Array.Empty<Vector4>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        BoundsMin = BoundsMax = Vector3.Zero;
        ClearSkin();
        Changed();
    }

    /// <summary>A new mesh with the same vertices, attributes, sub-meshes and bounds.</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh { Name = name ?? Name };
        copy._vertices = Copy(_vertices);
        copy._normals = Copy(_normals);
        copy._tangents = Copy(_tangents);
        copy._colors = Copy(_colors);
        for (int i = 0; i < _uv.Length; i++) copy._uv[i] = Copy(_uv[i]);
        copy._subMeshes.Clear();
        foreach (var s in _subMeshes) copy._subMeshes.Add(Copy(s));
        copy.BoundsMin = BoundsMin;
        copy.BoundsMax = BoundsMax;
        copy.IsDynamic = IsDynamic;
        CopySkinTo(copy);
        return copy;
    }

    protected override EngineObject? CloneObject() => Copy(Name + "(Clone)");

    public void MarkDynamic() => IsDynamic = true;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Face normals averaged per vertex (area weighted).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.Zero;
        }
        _normals = normals;
        Changed();
    }

    // Read access for hosts and the rasteriser; empty when the attribute does not match the vertex count.
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals.Length == _vertices.Length ? _normals : default;
    internal ReadOnlySpan<Vector4> TangentSpan => _tangents.Length == _vertices.Length ? _tangents : default;
    internal ReadOnlySpan<Color32> ColorSpan => _colors.Length == _vertices.Length ? _colors : default;
    internal ReadOnlySpan<Vector4> UvSpan(int channel) => _uv[channel].Length == _vertices.Length ? _uv[channel] : default;
    internal ReadOnlySpan<int> IndexSpan(int subMesh) => (uint)subMesh < (uint)_subMeshes.Count ? _subMeshes[subMesh] : default;

    private Vector2[] GetUv2(int channel) => Array.ConvertAll(_uv[channel], v => new Vector2(v.X, v.Y));

    private void Changed() => Version++;

    private bool Valid(int[]? triangles, string what)
    {
        if (triangles is null) return true;
        if (triangles.Length % 3 != 0)
        {
            Log.Error("Mesh " + Name + ": " + what + " needs a multiple of 3 indices, got " + triangles.Length);
            return false;
        }
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                Log.Error("Mesh " + Name + ": " + what + " index " + i + " is outside the " + _vertices.Length + " vertices");
                return false;
            }
        }
        return true;
    }

    private static T[] Copy<T>(T[]? source) => source is null || source.Length == 0 ? Array.Empty<T>() : (T[])source.Clone();

    private static void CheckChannel(int channel)
    {
        if ((uint)channel > 3) throw new ArgumentOutOfRangeException(nameof(channel), "uv channel must be 0..3");
    }
}
