using System.Numerics;

namespace Engine;

/// <summary>
/// The trail an object leaves: after each frame's updates it records its object's world position
/// when it has moved at least <see cref="minVertexDistance"/> from the last point, and drops
/// points older than <see cref="time"/> seconds. <see cref="Clear"/> forgets every point, so an
/// object that jumps does not streak from its old place.
/// <para>It draws a flat ribbon through the points that faces the camera drawing it, like
/// <see cref="LineRenderer"/>: from the head (the object's current position, while
/// <see cref="emitting"/> and away from the newest point) through the points from newest to
/// oldest. Width (<see cref="startWidth"/> to <see cref="endWidth"/>, times
/// <see cref="widthMultiplier"/>), colour (<see cref="startColor"/> to <see cref="endColor"/>)
/// and uv.x (0 to 1) run from the head to the tail by distance along the trail. Fewer than two
/// points draw nothing. The ribbon is built in world space, one mesh per camera; without a
/// material it draws with <see cref="SpriteRenderer.DefaultSpriteMaterial"/>.</para>
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Point, float Born)> _points = new();
    private readonly Ribbon _ribbon;

    // Bumped whenever a point is added or dropped; the ribbon remembers what it was built from.
    private int _version = 1;
    private int _builtVersion;
    private bool _builtWithHead;
    private Vector3 _builtHead;

    /// <summary>Seconds a point lives.</summary>
    public float time = 5f;

    /// <summary>Distance the object must move before a new point is recorded.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>While set, the object's movement adds points and the trail reaches to the object.</summary>
    public bool emitting = true;

    /// <summary>Width at the head, in world units (times <see cref="widthMultiplier"/>).</summary>
    public float startWidth = 1f;

    /// <summary>Width at the tail, in world units (times <see cref="widthMultiplier"/>).</summary>
    public float endWidth = 1f;

    /// <summary>Scales both widths.</summary>
    public float widthMultiplier = 1f;

    /// <summary>Vertex colour at the head.</summary>
    public Color startColor = Color.white;

    /// <summary>Vertex colour at the tail.</summary>
    public Color endColor = Color.white;

    public TrailRenderer() => _ribbon = new Ribbon(this, "TrailRenderer ");

    protected override Material? DefaultMaterial => SpriteRenderer.DefaultSpriteMaterial;

    /// <summary>Number of recorded points (the head is not one of them).</summary>
    public int positionCount => _points.Count;

    /// <summary>A recorded point, oldest first; an index outside them answers the origin.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index].Point : Vector3.Zero;

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        if (_points.Count == 0) return;
        _points.Clear();
        _version++;
    }

    /// <summary>Adds a point now, wherever the object stands.</summary>
    public void AddPosition(Vector3 position)
    {
        _points.Add((position, Time.GameTime));
        _version++;
    }

    protected override void LateUpdate()
    {
        float now = Time.GameTime;
        int kept = 0;
        for (int i = 0; i < _points.Count; i++)
        {
            if (now - _points[i].Born > time) continue;
            _points[kept++] = _points[i];
        }
        if (kept < _points.Count)
        {
            _points.RemoveRange(kept, _points.Count - kept);
            _version++;
        }
        if (!emitting) return;
        var pos = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Point, pos) >= minVertexDistance) AddPosition(pos);
    }

    // ---- geometry -------------------------------------------------------------------------

    // The ribbon is built in world space.
    protected override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    protected override bool TryGetLocalBounds(out Vector3 min, out Vector3 max) => _ribbon.GetBounds(UpdateRibbon(), out min, out max);

    /// <summary>Brings the ribbon's points up to date; false when there is no trail to draw.</summary>
    private bool UpdateRibbon()
    {
        var head = Transform.Position;
        bool withHead = emitting && (_points.Count == 0 || _points[^1].Point != head);
        int count = _points.Count + (withHead ? 1 : 0);
        if (count < 2) return false;
        var style = new RibbonStyle(startWidth, endWidth, widthMultiplier, startColor, endColor);
        if (_builtVersion == _version && _builtWithHead == withHead && (!withHead || _builtHead == head) && _ribbon.Style == style) return true;
        _builtVersion = _version;
        _builtWithHead = withHead;
        _builtHead = head;

        var points = _ribbon.BeginPoints(count, loop: false);
        int k = 0;
        if (withHead) points[k++] = head;
        for (int i = _points.Count - 1; i >= 0; i--) points[k++] = _points[i].Point;
        _ribbon.EndPoints(style);
        return true;
    }

    protected internal override void AddDraws(in CameraRenderContext context)
    {
        if (!UpdateRibbon()) return;
        var mesh = _ribbon.MeshFor(context);
        for (int i = 0; i < DrawMaterialCount; i++) context.AddMesh(this, mesh, 0, DrawMaterial(i), Matrix4x4.Identity, PropertyBlock);
    }

    protected override void OnDestroy()
    {
        _ribbon.DestroyMeshes();
        base.OnDestroy();
    }
}
