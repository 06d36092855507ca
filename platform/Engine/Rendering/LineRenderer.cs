using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a polyline through <see cref="positionCount"/> points as a flat ribbon that faces the
/// camera drawing it: one pair of vertices per point, offset to either side by half the width,
/// across the line and across the view direction. Width and colour go from the start values at
/// the first point to the end values at the last, by distance along the line; with
/// <see cref="loop"/> the ribbon also joins the last point to the first. Fewer than two points
/// draw nothing.
/// <para>Positions are world positions with <see cref="useWorldSpace"/> (the default), otherwise
/// local to the object's transform. The ribbon is always built in world space, one mesh per
/// camera, and rebuilt only when a position, width or colour changed, when the camera turned (or,
/// for a perspective camera, moved) or when a local-space line's transform moved.</para>
/// <para>Without a material it draws with <see cref="SpriteRenderer.DefaultSpriteMaterial"/>
/// (vertex colours, transparent queue). Caps and rounded corners are not drawn:
/// <see cref="numCapVertices"/> and <see cref="numCornerVertices"/> are kept but have no effect;
/// corners are joined with the average direction of their two segments.</para>
/// </summary>
public sealed class LineRenderer : Renderer
{
    private const float Tiny = 1e-12f;

    [SerializeField] private Vector3[] m_Positions = Array.Empty<Vector3>();
    [SerializeField] private bool m_UseWorldSpace = true;
    [SerializeField] private bool m_Loop;
    [SerializeField] private float m_StartWidth = 1f;
    [SerializeField] private float m_EndWidth = 1f;
    [SerializeField] private float m_WidthMultiplier = 1f;
    [SerializeField] private Color m_StartColor = Color.white;
    [SerializeField] private Color m_EndColor = Color.white;
    [SerializeField] private int m_NumCapVertices;
    [SerializeField] private int m_NumCornerVertices;

    // Bumped by every change of what the ribbon looks like.
    private int _version = 1;

    // World positions of the ribbon's points (the first again at the end when looping), their
    // distance along the line, and what they were built from.
    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _along = Array.Empty<float>();
    private int _pointCount;
    private int _pointsVersion;
    private Matrix4x4 _pointsModel;
    // Bumped whenever the world points are rebuilt; camera meshes remember the value they were built from.
    private int _pointsBuild;
    private Vector3 _boundsMin, _boundsMax;

    private CameraMesh[] _meshes = Array.Empty<CameraMesh>();
    private int _meshCount;

    private sealed class CameraMesh
    {
        public Camera Camera = null!;
        public Mesh Mesh = null!;
        public int Version;
        public bool Orthographic;
        public Vector3 Eye;
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Color32[] Colors = Array.Empty<Color32>();
        public Vector2[] Uvs = Array.Empty<Vector2>();
    }

    protected override Material? DefaultMaterial => SpriteRenderer.DefaultSpriteMaterial;

    /// <summary>Number of points. Growing adds points at the origin; a negative count is taken as 0.</summary>
    public int positionCount
    {
        get => m_Positions.Length;
        set
        {
            value = Math.Max(0, value);
            if (value == m_Positions.Length) return;
            Array.Resize(ref m_Positions, value);
            _version++;
        }
    }

    /// <summary>Positions are in world space (true) or local to the transform (false).</summary>
    public bool useWorldSpace
    {
        get => m_UseWorldSpace;
        set => Set(ref m_UseWorldSpace, value);
    }

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop
    {
        get => m_Loop;
        set => Set(ref m_Loop, value);
    }

    /// <summary>Width at the first point, in world units (times <see cref="widthMultiplier"/>).</summary>
    public float startWidth
    {
        get => m_StartWidth;
        set => Set(ref m_StartWidth, value);
    }

    /// <summary>Width at the last point, in world units (times <see cref="widthMultiplier"/>).</summary>
    public float endWidth
    {
        get => m_EndWidth;
        set => Set(ref m_EndWidth, value);
    }

    /// <summary>Scales both widths.</summary>
    public float widthMultiplier
    {
        get => m_WidthMultiplier;
        set => Set(ref m_WidthMultiplier, value);
    }

    /// <summary>Vertex colour at the first point.</summary>
    public Color startColor
    {
        get => m_StartColor;
        set => Set(ref m_StartColor, value);
    }

    /// <summary>Vertex colour at the last point.</summary>
    public Color endColor
    {
        get => m_EndColor;
        set => Set(ref m_EndColor, value);
    }

    /// <summary>Kept for callers that set it; caps are not drawn.</summary>
    public int numCapVertices
    {
        get => m_NumCapVertices;
        set => m_NumCapVertices = Math.Max(0, value);
    }

    /// <summary>Kept for callers that set it; corners are not rounded.</summary>
    public int numCornerVertices
    {
        get => m_NumCornerVertices;
        set => m_NumCornerVertices = Math.Max(0, value);
    }

    /// <summary>Sets one point; an index outside 0..<see cref="positionCount"/>-1 is logged and ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if (!CheckIndex(index, nameof(SetPosition))) return;
        if (m_Positions[index] == position) return;
        m_Positions[index] = position;
        _version++;
    }

    /// <summary>One point; an index outside the points is logged and answers the origin.</summary>
    public Vector3 GetPosition(int index) => CheckIndex(index, nameof(GetPosition)) ? m_Positions[index] : Vector3.Zero;

    /// <summary>Sets the points from the start of <paramref name="positions"/>, up to <see cref="positionCount"/> of them; the count is not changed.</summary>
    public void SetPositions(Vector3[] positions)
    {
        if (positions is null) return;
        int n = Math.Min(positions.Length, m_Positions.Length);
        if (positions.AsSpan(0, n).SequenceEqual(m_Positions.AsSpan(0, n))) return;
        positions.AsSpan(0, n).CopyTo(m_Positions);
        _version++;
    }

    /// <summary>Copies the points into <paramref name="positions"/> (as many as fit); returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        if (positions is null) return 0;
        int n = Math.Min(positions.Length, m_Positions.Length);
        m_Positions.AsSpan(0, n).CopyTo(positions);
        return n;
    }

    private bool CheckIndex(int index, string what)
    {
        if ((uint)index < (uint)m_Positions.Length) return true;
        Log.Error("LineRenderer " + Name + ": " + what + " index " + index + " is outside the " + m_Positions.Length + " positions");
        return false;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
    }

    // ---- geometry -------------------------------------------------------------------------

    // The ribbon is built in world space.
    protected override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    protected override bool TryGetLocalBounds(out Vector3 min, out Vector3 max)
    {
        if (!UpdatePoints())
        {
            min = max = Vector3.Zero;
            return false;
        }
        min = _boundsMin;
        max = _boundsMax;
        return true;
    }

    /// <summary>Brings the world points up to date; false when there is no line to draw.</summary>
    private bool UpdatePoints()
    {
        int count = m_Positions.Length;
        if (count < 2) return false;
        var model = m_UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        if (_pointsVersion == _version && _pointsModel == model) return true;
        _pointsVersion = _version;
        _pointsModel = model;
        _pointsBuild++;

        int n = m_Loop ? count + 1 : count;
        if (_points.Length < n)
        {
            _points = new Vector3[n];
            _along = new float[n];
        }
        _pointCount = n;
        for (int i = 0; i < count; i++) _points[i] = m_UseWorldSpace ? m_Positions[i] : Vector3.Transform(m_Positions[i], model);
        if (m_Loop) _points[count] = _points[0];

        float length = 0f;
        _along[0] = 0f;
        var min = _points[0];
        var max = _points[0];
        for (int i = 1; i < n; i++)
        {
            length += Vector3.Distance(_points[i - 1], _points[i]);
            _along[i] = length;
            min = Vector3.Min(min, _points[i]);
            max = Vector3.Max(max, _points[i]);
        }
        // Fraction along the line: by distance, or by index when all points coincide.
        for (int i = 0; i < n; i++) _along[i] = length > Tiny ? _along[i] / length : (float)i / (n - 1);

        var half = new Vector3(MathF.Max(MathF.Abs(m_StartWidth), MathF.Abs(m_EndWidth)) * MathF.Abs(m_WidthMultiplier) * 0.5f);
        _boundsMin = min - half;
        _boundsMax = max + half;
        return true;
    }

    protected internal override void AddDraws(in CameraRenderContext context)
    {
        if (!UpdatePoints()) return;
        var entry = MeshFor(context);
        var block = PropertyBlock;
        for (int i = 0; i < DrawMaterialCount; i++)
        {
            context.AddMesh(this, entry.Mesh, 0, DrawMaterial(i), Matrix4x4.Identity, block);
        }
    }

    /// <summary>The ribbon as seen by the context's camera, rebuilt when out of date.</summary>
    private CameraMesh MeshFor(in CameraRenderContext context)
    {
        var camera = context.Camera;
        var entry = FindMesh(camera);
        bool orthographic = camera.Orthographic;
        var cameraToWorld = Matrix4x4.Invert(context.View, out var inv) ? inv : Matrix4x4.Identity;
        // An orthographic view looks along one direction wherever the camera is; a perspective
        // one looks from the camera's position.
        var eye = orthographic ? Vector3.TransformNormal(Vector3.UnitZ, cameraToWorld) : cameraToWorld.Translation;
        if (entry.Version == _pointsBuild && entry.Orthographic == orthographic && entry.Eye == eye && entry.Mesh.IsAlive) return entry;
        entry.Version = _pointsBuild;
        entry.Orthographic = orthographic;
        entry.Eye = eye;
        Build(entry);
        return entry;
    }

    private CameraMesh FindMesh(Camera camera)
    {
        for (int i = _meshCount - 1; i >= 0; i--)
        {
            var e = _meshes[i];
            if (ReferenceEquals(e.Camera, camera)) return e;
            if (!e.Camera.Destroyed) continue;
            e.Mesh.Destroy();
            _meshes[i] = _meshes[--_meshCount];
            _meshes[_meshCount] = null!;
        }
        if (_meshCount == _meshes.Length) Array.Resize(ref _meshes, Math.Max(2, _meshes.Length * 2));
        var added = new CameraMesh { Camera = camera, Mesh = NewMesh(), Version = -1 };
        _meshes[_meshCount++] = added;
        return added;
    }

    private Mesh NewMesh()
    {
        var mesh = new Mesh { Name = "LineRenderer " + Name };
        mesh.MarkDynamic();
        return mesh;
    }

    private void Build(CameraMesh entry)
    {
        if (!entry.Mesh.IsAlive) entry.Mesh = NewMesh();
        int n = _pointCount;
        int vertexCount = n * 2;
        bool resized = entry.Vertices.Length != vertexCount;
        if (resized)
        {
            entry.Vertices = new Vector3[vertexCount];
            entry.Colors = new Color32[vertexCount];
            entry.Uvs = new Vector2[vertexCount];
        }

        var side = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var p = _points[i];
            var direction = Direction(i, n);
            var view = entry.Orthographic ? entry.Eye : p - entry.Eye;
            var across = Vector3.Cross(direction, view);
            float len = across.Length();
            if (len > Tiny) side = across / len;
            else if (side == Vector3.Zero) side = AnyPerpendicular(direction);

            float t = _along[i];
            float half = (m_StartWidth + (m_EndWidth - m_StartWidth) * t) * m_WidthMultiplier * 0.5f;
            Color32 colour = Color.LerpUnclamped(m_StartColor, m_EndColor, t);
            entry.Vertices[2 * i] = p + side * half;
            entry.Vertices[2 * i + 1] = p - side * half;
            entry.Colors[2 * i] = entry.Colors[2 * i + 1] = colour;
            entry.Uvs[2 * i] = new Vector2(t, 0f);
            entry.Uvs[2 * i + 1] = new Vector2(t, 1f);
        }

        var mesh = entry.Mesh;
        if (resized) mesh.Triangles = Array.Empty<int>();
        mesh.Vertices = entry.Vertices;
        mesh.Colors32 = entry.Colors;
        mesh.Uv = entry.Uvs;
        if (resized) mesh.Triangles = Strip(n);
    }

    /// <summary>Direction of the line at point <paramref name="i"/>: across its neighbours, wrapping round a loop.</summary>
    private Vector3 Direction(int i, int n)
    {
        int before = i - 1, after = i + 1;
        if (m_Loop)
        {
            // Points 0 and n - 1 are the same place: its neighbours are points n - 2 and 1.
            if (before < 0) before = n - 2;
            if (after > n - 1) after = 1;
        }
        before = Math.Max(before, 0);
        after = Math.Min(after, n - 1);
        var d = _points[after] - _points[before];
        if (d.LengthSquared() > Tiny) return d;
        // Coinciding neighbours: fall back to the nearest segment that has a length.
        for (int k = 1; k < n; k++)
        {
            d = _points[Math.Min(i + k, n - 1)] - _points[Math.Max(i - k, 0)];
            if (d.LengthSquared() > Tiny) return d;
        }
        return Vector3.UnitX;
    }

    private static Vector3 AnyPerpendicular(Vector3 direction)
    {
        var across = Vector3.Cross(direction, Vector3.UnitZ);
        if (across.LengthSquared() <= Tiny) across = Vector3.Cross(direction, Vector3.UnitY);
        return Vector3.Normalize(across);
    }

    private static int[] Strip(int points)
    {
        var indices = new int[(points - 1) * 6];
        for (int s = 0, k = 0; s < points - 1; s++)
        {
            int a = 2 * s;
            indices[k++] = a;
            indices[k++] = a + 1;
            indices[k++] = a + 2;
            indices[k++] = a + 1;
            indices[k++] = a + 3;
            indices[k++] = a + 2;
        }
        return indices;
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _meshCount; i++) _meshes[i].Mesh.Destroy();
        _meshCount = 0;
        base.OnDestroy();
    }
}
