using System.Numerics;

namespace Engine;

/// <summary>
/// The trail an object leaves: after each frame's updates it records its object's world position
/// when it has moved at least <see cref="minVertexDistance"/> from the last point, and drops
/// points older than <see cref="time"/> seconds. <see cref="Clear"/> forgets every point, so an
/// object that jumps does not streak from its old place. Only the points are kept: hosts do not
/// draw trails yet.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Point, float Born)> _points = new();

    /// <summary>Seconds a point lives.</summary>
    public float time = 5f;

    /// <summary>Distance the object must move before a new point is recorded.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>While set, the object's movement adds points.</summary>
    public bool emitting = true;

    public int positionCount => _points.Count;

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index].Point : Vector3.Zero;

    /// <summary>Forgets every point.</summary>
    public void Clear() => _points.Clear();

    /// <summary>Adds a point now, wherever the object stands.</summary>
    public void AddPosition(Vector3 position) => _points.Add((position, Time.GameTime));

    protected override void LateUpdate()
    {
        float now = Time.GameTime;
        _points.RemoveAll(p => now - p.Born > time);
        if (!emitting) return;
        var pos = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Point, pos) >= minVertexDistance) _points.Add((pos, now));
    }

    protected override bool TryGetLocalBounds(out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        return false;
    }

    protected internal override void AddDraws(in CameraRenderContext context)
    {
    }
}
