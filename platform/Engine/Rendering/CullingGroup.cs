using System.Numerics;

namespace Engine;

/// <summary>A sphere in world space: centre and radius.</summary>
public struct BoundingSphere
{
    public Vector3 Position;
    public float Radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}

/// <summary>A change of one sphere's visibility, as reported by a <see cref="CullingGroup"/>.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;
    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}

/// <summary>
/// A batch visibility query: once a frame, after the cameras have drawn, tests the first
/// <see cref="BoundingSphereCount"/> spheres of the array given to <see cref="SetBoundingSpheres"/>
/// against <see cref="TargetCamera"/>'s view volume and calls <see cref="StateChanged"/> for each
/// sphere whose visibility changed. The array is read in place, so moving a sphere is writing
/// to the array. Spheres count as invisible until the first test. Main thread only.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private static readonly List<CullingGroup> s_live = new();
    private static CullingGroup[] s_scratch = new CullingGroup[8];

    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    private bool[] _visible = Array.Empty<bool>();
    private int _count;
    private bool _disposed;

    public CullingGroup()
    {
        s_live.Add(this);
    }

    /// <summary>The camera the spheres are tested against; null or destroyed tests nothing.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>A disabled group keeps its last states and reports nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Called for every sphere whose visibility changed (handlers may be combined with +=).</summary>
    public Action<CullingGroupEvent>? StateChanged { get; set; }

    public int BoundingSphereCount => _count;

    /// <summary>Uses <paramref name="spheres"/> (not copied); all of them are tested until <see cref="SetBoundingSphereCount"/>.</summary>
    public void SetBoundingSpheres(BoundingSphere[]? spheres)
    {
        _spheres = spheres ?? Array.Empty<BoundingSphere>();
        _count = _spheres.Length;
        Array.Resize(ref _visible, _spheres.Length);
    }

    /// <summary>Tests only the first <paramref name="count"/> spheres (clamped to the array).</summary>
    public void SetBoundingSphereCount(int count) => _count = Math.Clamp(count, 0, _spheres.Length);

    /// <summary>The state of sphere <paramref name="index"/> at the last test (false before it, or out of range).</summary>
    public bool IsVisible(int index) => (uint)index < (uint)_count && _visible[index];

    /// <summary>Stops the group for good; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        s_live.Remove(this);
        StateChanged = null;
        TargetCamera = null;
    }

    /// <summary>Tests every live group (the camera pass calls it after the cameras).</summary>
    internal static void UpdateAll()
    {
        if (s_live.Count == 0) return;
        int n = ScratchArray.Snapshot(s_live, ref s_scratch);
        Span<Plane> planes = stackalloc Plane[Frustum.PlaneCount];
        for (int i = 0; i < n; i++)
        {
            var g = s_scratch[i];
            s_scratch[i] = null!;
            if (g._disposed || !g.Enabled || g.TargetCamera is not { } cam || !cam.IsAlive) continue;
            Frustum.Planes(cam.ViewProjectionMatrix, planes);
            g.Test(planes);
        }
    }

    private void Test(ReadOnlySpan<Plane> planes)
    {
        for (int i = 0; i < _count && !_disposed; i++)
        {
            bool now = Frustum.Intersects(planes, _spheres[i]);
            bool was = _visible[i];
            if (now == was) continue;
            _visible[i] = now;
            try
            {
                StateChanged?.Invoke(new CullingGroupEvent(i, now, was));
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal static void ClearRegistry()
    {
        foreach (var g in s_live.ToArray()) g.Dispose();
        s_live.Clear();
    }
}
