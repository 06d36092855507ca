using System.Numerics;

namespace Engine;

/// <summary>Width and colour of a ribbon at its first point (start) and its last (end).</summary>
internal readonly record struct RibbonStyle(float StartWidth, float EndWidth, float WidthMultiplier, Color StartColor, Color EndColor);

/// <summary>
/// A flat strip through world points that faces the camera drawing it, shared by the renderers
/// that draw polylines (lines and trails). Each point gets a pair of vertices, offset to either
/// side by half the width, across the line and across the view direction; width, colour and uv.x
/// go from the style's start values at the first point to its end values at the last, by distance
/// along the strip (by index when all points coincide); uv.y is 0 on one side and 1 on the other.
/// <para>The owner fills the points (<see cref="BeginPoints"/>, then <see cref="EndPoints"/>)
/// only when they or the style changed; each camera has its own mesh, rebuilt only when the points
/// were refilled or when that camera turned (or, for a perspective camera, moved). Meshes of
/// destroyed cameras are dropped the next time another camera asks; <see cref="DestroyMeshes"/>
/// frees them all when the owner goes.</para>
/// </summary>
internal sealed class Ribbon
{
    private const float Tiny = 1e-12f;

    // World positions of the points (the first again at the end when looping) and their fraction
    // along the strip.
    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _along = Array.Empty<float>();
    private int _pointCount;
    private bool _loop;
    // Bumped whenever the points are refilled; camera meshes remember the value they were built from.
    private int _build;

    private readonly CameraMeshes<RibbonMesh> _meshes;

    private sealed class RibbonMesh : CameraMesh
    {
        public int Version;
        public bool Orthographic;
        public Vector3 Eye;
    }

    /// <param name="owner">The renderer drawing the strip (its name goes into the meshes' names).</param>
    /// <param name="meshPrefix">Start of the meshes' names, before the owner's name.</param>
    public Ribbon(Renderer owner, string meshPrefix)
    {
        _meshes = new CameraMeshes<RibbonMesh>(owner, meshPrefix);
    }

    /// <summary>Points of the strip as last filled, the closing one of a loop included.</summary>
    public int PointCount => _pointCount;

    /// <summary>The style the points were last filled with.</summary>
    public RibbonStyle Style { get; private set; }

    // World box around the points, padded on every axis by half the wider end.
    private Vector3 _boundsMin, _boundsMax;

    /// <summary>The world box around the strip when <paramref name="drawn"/>; otherwise an empty box and false.</summary>
    public bool GetBounds(bool drawn, out Vector3 min, out Vector3 max)
    {
        min = drawn ? _boundsMin : Vector3.Zero;
        max = drawn ? _boundsMax : Vector3.Zero;
        return drawn;
    }

    /// <summary>
    /// Room for <paramref name="count"/> world points, for the caller to fill before
    /// <see cref="EndPoints"/>; with <paramref name="loop"/> the strip also joins the last point to
    /// the first.
    /// </summary>
    public Span<Vector3> BeginPoints(int count, bool loop)
    {
        int n = loop && count > 0 ? count + 1 : count;
        if (_points.Length < n)
        {
            _points = new Vector3[n];
            _along = new float[n];
        }
        _pointCount = n;
        _loop = loop && count > 0;
        return _points.AsSpan(0, count);
    }

    /// <summary>Takes the points filled since <see cref="BeginPoints"/>, drawn with <paramref name="style"/>.</summary>
    public void EndPoints(in RibbonStyle style)
    {
        Style = style;
        _build++;
        int n = _pointCount;
        if (n == 0)
        {
            _boundsMin = _boundsMax = Vector3.Zero;
            return;
        }
        if (_loop) _points[n - 1] = _points[0];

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
        // Fraction along the strip: by distance, or by index when all points coincide.
        for (int i = 0; i < n; i++) _along[i] = length > Tiny ? _along[i] / length : n > 1 ? (float)i / (n - 1) : 0f;

        var half = new Vector3(MathF.Max(MathF.Abs(style.StartWidth), MathF.Abs(style.EndWidth)) * MathF.Abs(style.WidthMultiplier) * 0.5f);
        _boundsMin = min - half;
        _boundsMax = max + half;
    }

    /// <summary>The strip as seen by the context's camera, rebuilt when out of date.</summary>
    public Mesh MeshFor(in CameraRenderContext context)
    {
        var camera = context.Camera;
        var entry = _meshes.For(camera, out bool renewed);
        bool orthographic = camera.Orthographic;
        var cameraToWorld = Matrix4x4.Invert(context.View, out var inv) ? inv : Matrix4x4.Identity;
        // An orthographic view looks along one direction wherever the camera is; a perspective
        // one looks from the camera's position.
        var eye = orthographic ? Vector3.TransformNormal(Vector3.UnitZ, cameraToWorld) : cameraToWorld.Translation;
        if (!renewed && entry.Version == _build && entry.Orthographic == orthographic && entry.Eye == eye) return entry.Mesh;
        entry.Version = _build;
        entry.Orthographic = orthographic;
        entry.Eye = eye;
        Build(entry);
        return entry.Mesh;
    }

    /// <summary>Destroys every camera's mesh.</summary>
    public void DestroyMeshes() => _meshes.DestroyAll();

    private void Build(RibbonMesh entry)
    {
        int n = _pointCount;
        bool resized = entry.Resize(n * 2);

        var style = Style;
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
            float half = (style.StartWidth + (style.EndWidth - style.StartWidth) * t) * style.WidthMultiplier * 0.5f;
            Color32 colour = Color.LerpUnclamped(style.StartColor, style.EndColor, t);
            entry.Vertices[2 * i] = p + side * half;
            entry.Vertices[2 * i + 1] = p - side * half;
            entry.Colors[2 * i] = entry.Colors[2 * i + 1] = colour;
            entry.Uvs[2 * i] = new Vector2(t, 0f);
            entry.Uvs[2 * i + 1] = new Vector2(t, 1f);
        }

        entry.Upload(resized ? Strip(n) : null);
    }

    /// <summary>Direction of the strip at point <paramref name="i"/>: across its neighbours, wrapping round a loop.</summary>
    private Vector3 Direction(int i, int n)
    {
        int before = i - 1, after = i + 1;
        if (_loop)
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
        var indices = new int[Math.Max(0, points - 1) * 6];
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
}
