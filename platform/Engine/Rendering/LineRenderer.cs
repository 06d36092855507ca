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

    // What the ribbon's points were last built from.
    private int _pointsVersion;
    private Matrix4x4 _pointsModel;

    private readonly Ribbon _ribbon;

    public LineRenderer() => _ribbon = new Ribbon(this, "LineRenderer ");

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

    protected override bool TryGetLocalBounds(out Vector3 min, out Vector3 max) => _ribbon.GetBounds(UpdatePoints(), out min, out max);

    /// <summary>Brings the ribbon's world points up to date; false when there is no line to draw.</summary>
    private bool UpdatePoints()
    {
        int count = m_Positions.Length;
        if (count < 2) return false;
        var model = m_UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        if (_pointsVersion == _version && _pointsModel == model) return true;
        _pointsVersion = _version;
        _pointsModel = model;

        var points = _ribbon.BeginPoints(count, m_Loop);
        for (int i = 0; i < count; i++) points[i] = m_UseWorldSpace ? m_Positions[i] : Vector3.Transform(m_Positions[i], model);
        _ribbon.EndPoints(new RibbonStyle(m_StartWidth, m_EndWidth, m_WidthMultiplier, m_StartColor, m_EndColor));
        return true;
    }

    protected internal override void AddDraws(in CameraRenderContext context)
    {
        if (!UpdatePoints()) return;
        var mesh = _ribbon.MeshFor(context);
        for (int i = 0; i < DrawMaterialCount; i++) context.AddMesh(this, mesh, 0, DrawMaterial(i), Matrix4x4.Identity, PropertyBlock);
    }

    protected override void OnDestroy()
    {
        _ribbon.DestroyMeshes();
        base.OnDestroy();
    }
}
