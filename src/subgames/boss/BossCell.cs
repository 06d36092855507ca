using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>
/// A unit of the boss map (a sprite) that walks to a destination with a navigation agent. Moves are
/// started late: the caller passes the time already elapsed, and the unit starts where it would be
/// by then. The path is drawn with the unit's line renderer; arrival calls back once.
/// </summary>
public class BossCell : Behaviour
{
    public SpriteRenderer? sprite;
    public LineRenderer? line;
    public NavMeshAgent? agent;
    public bool isMoving;
    public Action? action;

    protected override void Awake()
    {
        sprite = GetComponentInChildren<SpriteRenderer>(true);
        line = GetComponentInChildren<LineRenderer>(true);
        agent = SceneObject.AddComponent<NavMeshAgent>();
        agent.Radius = 0.5f;
        agent.Height = 1f;
        agent.StoppingDistance = 0f;
        agent.Acceleration = 10000f;
        agent.AngularSpeed = 0f;
    }

    /// <summary>
    /// Walks from <paramref name="start"/> to <paramref name="end"/> at <paramref name="speed"/>, as if
    /// the walk had begun <paramref name="time"/> seconds ago; <paramref name="cb"/> is called on
    /// arrival. Without a path, or when the time covers the whole path, nothing moves and nothing calls back.
    /// </summary>
    public void SetDestination(Vector3 start, Vector3 end, float time, float speed, Action? cb)
    {
        action = cb;
        if (sprite != null) sprite.FlipX = start.X > end.X;

        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path)) return;
        var corners = new List<Vector3>(path.Corners);
        if (line != null)
        {
            line.positionCount = corners.Count;
            for (int i = 0; i < corners.Count; i++) line.SetPosition(i, corners[i]);
        }

        while (corners.Count > 1)
        {
            float c = Vector3.Distance(corners[0], corners[1]) / speed;
            if (time > c)
            {
                corners.RemoveAt(0);
                time -= c;
                continue;
            }
            if (agent == null) return;
            float f = c > 0f ? time / c : 0f;
            agent.Warp(Vector3.Lerp(corners[0], corners[1], f));
            isMoving = true;
            agent.Speed = speed;
            // The agent finds its own way from here, so its path keeps its radius off the walls.
            agent.SetDestination(end);
            return;
        }
    }

    protected override void Update()
    {
        if (!isMoving || agent == null) return;
        if (agent.PathPending || agent.RemainingDistance > agent.StoppingDistance) return;
        isMoving = false;
        if (line != null) line.positionCount = 0;
        action?.Invoke();
    }
}
