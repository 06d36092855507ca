using System.Numerics;
using Engine;
using Engine.Lua;

namespace GameOrv;

/// <summary>
/// Moves a role at a constant speed, once per frame: straight to a point, through waypoints with a
/// loop count, or after a moving transform until within a distance. Every move that ends (arrival,
/// follow distance reached, followed transform lost, <see cref="StopMove"/>) raises "OnRoleMoveEnd"
/// once through <see cref="m_funMoveEvent"/>. Also answers path queries from the role's navigation
/// agent, which it never uses to move.
/// </summary>
public class RoleMoveBase : Behaviour
{
    /// <summary>Handler of the move events: (table given to <see cref="RegisterHandle"/>, event name, data).</summary>
    public delegate void RoleMoveEvent(LuaTableRef? tbSelf, string strkey, int iData);

    private const string MoveEndEvent = "OnRoleMoveEnd";

    public Vector3 m_v3StartPos;
    public Vector3 m_v3EndPos;
    public float m_fSpeed = 1f;
    public bool m_bMoveing;
    public bool m_bLookForward = true;
    public List<Vector3> m_listTrack = new();
    public int m_iTrackIndex;
    public int m_iTrackLoop = 1;
    public bool m_bFollowTarget;
    public Transform? m_tranFollow;
    public float m_fFollowDis;

    /// <summary>Handlers of the move events; <see cref="RegisterHandle"/> and <see cref="CleanLua"/> drop every handler.</summary>
    public event RoleMoveEvent? m_funMoveEvent;

    [NonSerialized] public LuaTableRef? m_tbSelf;
    public bool m_bPause;
    public NavMeshAgent? m_navAgent;

    // The Lua function bound by RegisterHandle, released with the handlers.
    private LuaFunctionRef? _luaMoveFunc;

    protected override void Update()
    {
        if (!m_bMoveing || m_bPause) return;
        if (m_bFollowTarget) UpdateFollow();
        else UpdateMove();
    }

    protected override void OnDestroy() => CleanLua();

    // ------------------------------------------------------------------ starting and stopping

    /// <summary>Starts a straight move to <paramref name="target"/>.</summary>
    public void StartMove(Vector3 target, bool bLookForward)
    {
        m_bFollowTarget = false;
        m_tranFollow = null;
        m_v3StartPos = Transform.Position;
        m_v3EndPos = target;
        m_bMoveing = true;
        m_bLookForward = bLookForward;
        if (bLookForward) LookForward(m_v3StartPos, target);
        m_listTrack.Clear();
    }

    /// <summary>
    /// Starts a move through a copy of <paramref name="trackPoints"/>: <paramref name="iLoop"/> passes
    /// (negative: for ever; 0: ends on the first waypoint). An empty array is ignored.
    /// </summary>
    public void StartTrack(Vector3[]? trackPoints, bool bLookForward, int iLoop)
    {
        if (trackPoints is null || trackPoints.Length == 0) return;
        m_bFollowTarget = false;
        m_tranFollow = null;
        m_listTrack = new List<Vector3>(trackPoints);
        m_iTrackIndex = 0;
        m_iTrackLoop = iLoop;
        m_bMoveing = true;
        m_bLookForward = bLookForward;
        m_v3StartPos = Transform.Position;
        m_v3EndPos = m_listTrack[0];
        if (m_bLookForward) LookForward(m_v3StartPos, m_v3EndPos);
    }

    /// <summary>Follows <paramref name="tranFollow"/> until within <paramref name="fFollowDis"/> (never negative) of it.</summary>
    public void StartFollow(Transform? tranFollow, float fFollowDis, bool bLookForward)
    {
        m_tranFollow = tranFollow;
        m_bFollowTarget = true;
        m_fFollowDis = Math.Max(0f, fFollowDis);
        m_bLookForward = bLookForward;
        m_bMoveing = true;
    }

    /// <summary>Ends a running move where the role stands, with the end event; nothing when idle.</summary>
    public void StopMove()
    {
        if (!m_bMoveing) return;
        m_v3StartPos = Transform.Position;
        m_v3EndPos = Transform.Position;
        m_bMoveing = false;
        m_listTrack.Clear();
        RaiseMoveEnd();
    }

    public void PauseMove() => m_bPause = true;

    public void ResumeMove() => m_bPause = false;

    public bool IsPause() => m_bPause;

    public void SetSpeed(float fSpeed) => m_fSpeed = fSpeed;

    public float GetSpeed() => m_fSpeed;

    public void SetNavMeshAgent(NavMeshAgent? agent) => m_navAgent = agent;

    public bool HasNavMeshAgent() => m_navAgent != null;

    // ------------------------------------------------------------------ frame steps

    /// <summary>One frame of a point or waypoint move.</summary>
    protected virtual void UpdateMove()
    {
        var pos = Transform.Position;
        float d = Vector3.Distance(pos, m_v3EndPos);
        float s = m_fSpeed * Time.DeltaTime;
        if (d <= s)
        {
            if (CheckTrackLoop()) return;
            Transform.Position = m_v3EndPos;
            m_bMoveing = false;
            m_listTrack.Clear();
            RaiseMoveEnd();
            return;
        }
        Transform.Position = Mathx.MoveTowards(pos, m_v3EndPos, s);
    }

    /// <summary>One frame of a follow move.</summary>
    protected virtual void UpdateFollow()
    {
        var pos = Transform.Position;
        if (m_tranFollow == null || Vector3.Distance(pos, m_tranFollow.Position) <= m_fFollowDis)
        {
            m_tranFollow = null;
            m_bMoveing = false;
            RaiseMoveEnd();
            return;
        }
        var target = m_tranFollow.Position;
        Transform.Position = Mathx.MoveTowards(pos, target, m_fSpeed * Time.DeltaTime);
        if (m_bLookForward) LookForward(Transform.Position, target);
    }

    /// <summary>Moves the waypoint move on to its next waypoint; false when the move ends here.</summary>
    protected bool CheckTrackLoop()
    {
        if (m_listTrack.Count == 0 || m_iTrackIndex < 0) return false;
        m_iTrackIndex++;
        int loop = m_iTrackLoop;
        if (m_iTrackIndex >= m_listTrack.Count)
        {
            if (loop > 0)
            {
                m_iTrackLoop--;
                loop--;
            }
            m_iTrackIndex = 0;
        }
        if (loop == 0) return false;
        m_v3StartPos = Transform.Position;
        m_v3EndPos = m_listTrack[m_iTrackIndex];
        if (m_bLookForward) LookForward(m_v3StartPos, m_v3EndPos);
        return true;
    }

    /// <summary>Turns the role (local rotation) to look from one point to the other; points under 0.5 apart leave it.</summary>
    protected void LookForward(Vector3 v3StartPos, Vector3 v3EndPos)
    {
        var dir = v3EndPos - v3StartPos;
        if (dir.Length() < 0.5f) return;
        Transform.LocalRotation = Mathx.LookRotation(dir, Vector3.UnitY);
    }

    private void RaiseMoveEnd() => m_funMoveEvent?.Invoke(m_tbSelf, MoveEndEvent, 0);

    // ------------------------------------------------------------------ navigation

    /// <summary>
    /// The corners of the agent's path to <paramref name="target"/> after its own position, or null
    /// (no agent, no path, a single corner, or, unless <paramref name="bAutoChangTarget"/>, a path
    /// that ends more than 0.2 from the target). With <paramref name="bAutoChangTarget"/> a failed
    /// query is retried toward the point where a straight trace toward the target is blocked.
    /// </summary>
    public Vector3[]? GetNavPathByDirection(Vector3 target, bool bAutoChangTarget)
    {
        var agent = m_navAgent;
        if (agent == null) return null;
        var path = new NavMeshPath();
        bool found = agent.CalculatePath(target, path);
        if (!found && bAutoChangTarget && agent.Raycast(target, out var hit))
        {
            agent.CalculatePath(hit.Position, path);
        }
        var corners = path.Corners;
        if (corners.Length <= 1) return null;
        if (!bAutoChangTarget && Vector3.Distance(corners[^1], target) > 0.2f) return null;
        return corners[1..];
    }

    // ------------------------------------------------------------------ handlers

    /// <summary>Binds the move events to the function <paramref name="strFuncName"/> of <paramref name="tbSelf"/>, dropping every other handler.</summary>
    public void RegisterHandle(LuaTableRef? tbSelf, string strFuncName)
    {
        // The same handle given again stays alive.
        if (ReferenceEquals(m_tbSelf, tbSelf)) m_tbSelf = null;
        ReleaseSelf();
        DropHandlers();
        var func = tbSelf?.GetFunction(strFuncName);
        if (func != null)
        {
            _luaMoveFunc = func;
            m_funMoveEvent = (t, k, d) => func.Call(t, k, d);
        }
        m_tbSelf = tbSelf;
    }

    /// <summary>Releases the bound table and drops every handler.</summary>
    public void CleanLua()
    {
        ReleaseSelf();
        DropHandlers();
    }

    private void ReleaseSelf()
    {
        m_tbSelf?.Release();
        m_tbSelf = null;
    }

    private void DropHandlers()
    {
        m_funMoveEvent = null;
        _luaMoveFunc?.Release();
        _luaMoveFunc = null;
    }
}
