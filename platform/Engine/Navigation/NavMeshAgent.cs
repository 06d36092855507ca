using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over the navigation mesh. Setting a destination computes the path at once (a
/// path is never pending); each frame the agent then moves along the path's corners at up to
/// <see cref="Speed"/> (reached at <see cref="Acceleration"/> units per second squared) and stops
/// when the distance left along the path is at most <see cref="StoppingDistance"/>. With
/// <see cref="UpdateRotation"/> and a positive <see cref="AngularSpeed"/> it turns about the
/// vertical axis toward its heading. Its paths keep <see cref="Radius"/> away from the walls (the
/// outer edges of the walkable surface); the height is kept for callers.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly NavMeshPath _path = new();
    private int _next;
    private float _currentSpeed;
    private Vector3 _destination;
    private Vector3 _velocity;

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second of turning toward the heading.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While set the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Paths are computed at once, so this is always false.</summary>
    public bool PathPending => false;

    public bool HasPath => _path.CornerCount > 0;

    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>The destination asked for last (the target, not the path's end).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>A copy of the current path.</summary>
    public NavMeshPath Path
    {
        get
        {
            var copy = new NavMeshPath();
            copy.CopyFrom(_path);
            return copy;
        }
    }

    /// <summary>The corner the agent heads for now; its own position without a path.</summary>
    public Vector3 SteeringTarget => HasPath && _next < _path.CornerCount ? _path.Raw[_next] : Transform.Position;

    public Vector3 Velocity => _velocity;

    /// <summary>Distance left along the path from the agent's position to its end; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var corners = _path.Raw;
            if (_next >= corners.Length) return 0f;
            float sum = Vector3.Distance(Transform.Position, corners[_next]);
            for (int i = _next + 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>Whether the agent's position lies on a mesh (within <see cref="NavMesh.QueryDistance"/>).</summary>
    public bool IsOnNavMesh => NavMesh.SamplePosition(Transform.Position, out _, NavMesh.QueryDistance, AreaMask);

    /// <summary>Computes a path to <paramref name="target"/> and follows it; false (path cleared) when there is none.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!NavMesh.CalculatePath(Transform.Position, target, AreaMask, _path, Radius))
        {
            ResetPath();
            return false;
        }
        _next = _path.CornerCount > 1 ? 1 : _path.CornerCount;
        return true;
    }

    /// <summary>Follows the given path (its corners are copied); false for an invalid or empty path.</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Status == NavMeshPathStatus.PathInvalid || path.CornerCount == 0)
        {
            ResetPath();
            return false;
        }
        _path.CopyFrom(path);
        _destination = path.Raw[^1];
        _next = _path.CornerCount > 1 ? 1 : _path.CornerCount;
        return true;
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path) => NavMesh.CalculatePath(Transform.Position, target, AreaMask, path, Radius);

    /// <summary>Traces a straight line on the mesh from the agent toward <paramref name="target"/>; true when blocked.</summary>
    public bool Raycast(Vector3 target, out NavMeshHit hit) => NavMesh.Raycast(Transform.Position, target, out hit, AreaMask);

    /// <summary>Drops the path; the agent stands.</summary>
    public void ResetPath()
    {
        _path.ClearCorners();
        _next = 0;
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
    }

    /// <summary>Places the agent at the mesh point nearest <paramref name="position"/> and drops its path; false when off the mesh.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.SamplePosition(position, out var hit, NavMesh.QueryDistance, AreaMask)) return false;
        ResetPath();
        Transform.Position = hit.Position;
        return true;
    }

    protected override void Update()
    {
        if (!HasPath || IsStopped || !UpdatePosition) { _velocity = Vector3.Zero; return; }
        float dt = Time.DeltaTime;
        float remaining = RemainingDistance;
        if (remaining <= StoppingDistance || dt <= 0f)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }
        _currentSpeed = Acceleration > 0f ? Math.Min(Speed, _currentSpeed + Acceleration * dt) : Speed;
        float step = _currentSpeed * dt;
        // Never walk past the stopping point.
        step = Math.Min(step, remaining - StoppingDistance);

        var pos = Transform.Position;
        var start = pos;
        var corners = _path.Raw;
        while (step > 0f && _next < corners.Length)
        {
            float d = Vector3.Distance(pos, corners[_next]);
            if (d <= step)
            {
                pos = corners[_next];
                step -= d;
                _next++;
            }
            else
            {
                pos += (corners[_next] - pos) / d * step;
                step = 0f;
            }
        }
        Transform.Position = pos;
        _velocity = (pos - start) / dt;

        if (UpdateRotation && AngularSpeed > 0f)
        {
            var heading = new Vector3(_velocity.X, 0f, _velocity.Z);
            if (heading.LengthSquared() > 1e-10f)
            {
                Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.LookRotation(heading, Vector3.UnitY), AngularSpeed * dt);
            }
        }
    }
}
