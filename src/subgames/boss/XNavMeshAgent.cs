using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>
/// Moves its object along a list of path corners at a constant speed by itself (no navigation agent).
/// The corners come from a navigation-mesh query (<see cref="Destination"/>) or from the caller, and
/// a move can start part-way along by an elapsed time. The object is not rotated.
/// </summary>
public class XNavMeshAgent : Behaviour
{
    public float speed = 4f;
    public Vector3 destination;
    public int currPathIndex;
    public int pathSize;

    /// <summary>The path corners in use.</summary>
    public Vector3[]? Paths { get; private set; }

    /// <summary>The end of the path; writing queries a path from the object to the point and starts it.</summary>
    public Vector3 Destination
    {
        get => destination;
        set
        {
            destination = value;
            var path = new NavMeshPath();
            if (!NavMesh.CalculatePath(Transform.Position, value, NavMesh.AllAreas, path) || path.CornerCount == 0)
            {
                Log.Error(string.Format("查找路径失败 {0} to {1}", BossFormat.Point(Transform.Position), BossFormat.Point(value)));
                return;
            }
            Paths = path.Corners;
            pathSize = Paths.Length;
            destination = Paths[^1];
            currPathIndex = 1;
        }
    }

    public bool IsMoving => currPathIndex < pathSize;

    /// <summary>Moves along <paramref name="paths"/> from where the object stands toward the second corner.</summary>
    public void SetPath(Vector3[] paths)
    {
        if (!HasPoints(paths, nameof(SetPath))) return;
        Paths = paths;
        pathSize = paths.Length;
        destination = paths[^1];
        currPathIndex = 1;
    }

    /// <summary>Moves along <paramref name="paths"/> as if the move had begun <paramref name="time"/> seconds ago.</summary>
    public void SetPath(Vector3[] paths, float time)
    {
        if (!HasPoints(paths, nameof(SetPath))) return;
        Paths = paths;
        pathSize = paths.Length;
        Transform.Position = GetPathPoisition(paths, speed, time);
        destination = paths[^1];
        currPathIndex = 1;
        for (int i = 1; i < pathSize; i++)
        {
            time -= Vector3.Distance(paths[i - 1], paths[i]) / speed;
            if (time <= 0f)
            {
                currPathIndex = i;
                break;
            }
        }
    }

    /// <summary>The point reached after <paramref name="time"/> seconds along the corners at <paramref name="fSpeed"/>; the first point when the time covers them all.</summary>
    public Vector3 GetPathPoisition(Vector3[] paths, float fSpeed, float time)
    {
        if (!HasPoints(paths, nameof(GetPathPoisition))) return Transform.Position;
        if (fSpeed <= 0f)
        {
            Log.Warning("speed 需要大于 0");
            return paths[0];
        }
        for (int i = 1; i < paths.Length; i++)
        {
            var seg = paths[i] - paths[i - 1];
            float d = seg.Length();
            if (time <= d / fSpeed) return paths[i - 1] + Mathx.Normalize(seg) * time * fSpeed;
            time -= d / fSpeed;
        }
        return paths[0];
    }

    // An empty corner list would leave no end point: it is refused.
    private static bool HasPoints(Vector3[]? paths, string operation)
    {
        if (paths is { Length: > 0 }) return true;
        Log.Error("XNavMeshAgent." + operation + ": the path has no points");
        return false;
    }

    /// <summary>Ends the move where the object stands.</summary>
    public void Stop() => pathSize = 0;

    protected override void Update()
    {
        if (currPathIndex >= pathSize || Paths is null) return;
        var pos = Transform.Position;
        var v = Paths[currPathIndex] - pos;
        float s = speed * Time.DeltaTime;
        if (v.Length() > s)
        {
            Transform.Position = pos + Mathx.Normalize(v) * s;
        }
        else
        {
            Transform.Position = Paths[currPathIndex];
            currPathIndex++;
        }
    }
}
