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
    private Vector3[] _corners = Array.Empty<Vector3>();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners, in path order.</summary>
    public Vector3[] Corners => (Vector3[])_corners.Clone();

    public int CornerCount => _corners.Length;

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; answers how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Length);
        Array.Copy(_corners, results, n);
        return n;
    }

    /// <summary>Drops the corners; the status becomes invalid.</summary>
    public void ClearCorners()
    {
        _corners = Array.Empty<Vector3>();
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _corners.Length; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    internal Vector3[] Raw => _corners;

    internal void Set(Vector3[] corners, NavMeshPathStatus status)
    {
        _corners = corners;
        Status = status;
    }

    internal void CopyFrom(NavMeshPath other) => Set(other._corners, other.Status);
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
