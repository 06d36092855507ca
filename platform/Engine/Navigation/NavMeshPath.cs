using System.Numerics;

namespace Engine;

/// <summary>How far a path query got.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete = 0,

    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,

    /// <summary>No path: the start is not on the mesh, or nothing was asked yet.</summary>
    PathInvalid = 2,
}

/// <summary>
/// The answer of a path query: its status and its corners, the start first and the end last. A
/// path is reused across queries; each query replaces its corners.
/// </summary>
public sealed class NavMeshPath
{
    // Corners in a buffer the path keeps across queries: the first _count entries.
    private Vector3[] _buffer = Array.Empty<Vector3>();
    private int _count;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners, in path order.</summary>
    public Vector3[] Corners => Raw.ToArray();

    public int CornerCount => _count;

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; answers how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _count);
        Array.Copy(_buffer, results, n);
        return n;
    }

    /// <summary>Sets the corners (copied) and the status, as a query would; an agent can then follow it.</summary>
    public void SetCorners(ReadOnlySpan<Vector3> corners, NavMeshPathStatus status) => Set(corners, status);

    /// <summary>Drops the corners; the status becomes invalid.</summary>
    public void ClearCorners()
    {
        _count = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _count; i++) sum += Vector3.Distance(_buffer[i - 1], _buffer[i]);
            return sum;
        }
    }

    internal ReadOnlySpan<Vector3> Raw => _buffer.AsSpan(0, _count);

    /// <summary>Copies the corners in (the buffer grows only when it is too small).</summary>
    internal void Set(ReadOnlySpan<Vector3> corners, NavMeshPathStatus status)
    {
        if (_buffer.Length < corners.Length) _buffer = new Vector3[Math.Max(corners.Length, _buffer.Length * 2)];
        corners.CopyTo(_buffer);
        _count = corners.Length;
        Status = status;
    }

    internal void Set(List<Vector3> corners, NavMeshPathStatus status) =>
        Set(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners), status);

    internal void CopyFrom(NavMeshPath other) => Set(other.Raw, other.Status);
}

/// <summary>A point found on the navigation mesh by a sample or a line trace.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh (the nearest point, or where a trace stopped).</summary>
    public Vector3 Position;

    /// <summary>For a trace that stopped, the outward direction of the boundary it met; otherwise zero.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the query point to <see cref="Position"/> (along the ground for a trace).</summary>
    public float Distance;

    /// <summary>Area bit of the polygon at <see cref="Position"/>.</summary>
    public int Mask;

    /// <summary>Whether something was found (sample) or the trace was blocked (trace).</summary>
    public bool Hit;
}
