/*
 * Flies an object along a line or arc by a rate, the elapsed time over the total duration. A
 * caller fills in the public fields, may bind handlers with SetOnTweenEvent, then calls
 * BeginTween, which fixes both end points and enables Update. Update advances the clock, refreshes
 * the end point from the target and lets UpdatePosition place the object, turn it and test the
 * trigger. Report calls the handlers and, for finish and target lost, ends the flight. m_bRuning
 * marks a flight in progress, while clearing Enabled only pauses it.
 */
using System.Numerics;
using Engine;
using Engine.Lua;

namespace GameBase.GameTools;

/// <summary>
/// Flies its object from where it stands to a target object (followed while it moves, plus an
/// offset) or a fixed point, in a set time or at a set speed, straight or along an arc, optionally
/// facing its motion. Reports finish, a one-shot trigger near the end point, and target lost, to
/// Lua handlers of a bound table and to native handlers. Game time.
/// </summary>
public class TweenToTargetScrip : Behaviour
{
    public delegate void OnGameTweenFinish(SceneObject obj);

    public delegate void OnGameTweenTrigger(SceneObject obj);

    public delegate void OnGameTargetLose(SceneObject obj);

    public Vector3 slerpCenter;
    public SceneObject? goTarget;
    public Vector3 targetOffPos;
    public Vector3 targetPos;
    public bool bLookForward = true;
    /// <summary>
    /// Multiplies the facing angles axis by axis: (0, 1, 0) keeps only the turn about y.
    /// </summary>
    public Vector3 v3ForwardRotaCtr = Vector3.One;
    /// <summary>
    /// Counts only when positive, and gives way to a positive fMoveSpeed: BeginTween then sets it
    /// to -1.
    /// </summary>
    public float fDuration = -1f;
    public float fMoveSpeed = -1f;
    public float fTriggerDis = -1f;
    [NonSerialized] public Vector3 m_v3Forward;
    [NonSerialized] public float m_fMoveDisUpdata;
    [NonSerialized] public bool m_bRuning;
    [NonSerialized] public float m_fDurationAll;
    [NonSerialized] public float m_fCurDuration;
    [NonSerialized] public Vector3 m_v3Begin;
    [NonSerialized] public Vector3 m_v3End;
    [NonSerialized] public bool m_bHasCallTrigger;
    [NonSerialized] public float m_fRatePerDelta;
    [NonSerialized] public bool m_bFlowTarget;
    [NonSerialized] public float m_fRate;
    [NonSerialized] public Vector3 m_v3LastPos;
    [NonSerialized] public object? m_prama;
    [NonSerialized] public LuaTableRef? m_luaTable;
    [NonSerialized] public LuaFunctionRef? m_luaOnTweenFinish;
    [NonSerialized] public LuaFunctionRef? m_luaOnTweenTrigger;
    [NonSerialized] public LuaFunctionRef? m_luaOnTargetLose;
    [NonSerialized] public OnGameTweenFinish? m_funcOnGameTweenFinish;
    [NonSerialized] public OnGameTweenTrigger? m_funcOnGameTweenTrigger;
    [NonSerialized] public OnGameTargetLose? m_funcOnGameTargetLose;

    public float duration => m_fDurationAll;

    public Vector3 GetForward() => m_v3Forward;

    /// <summary>
    /// Call it before filling in the fields, since it clears them. bLookForward becomes false here
    /// although a new component has it true; the handlers and the bound Lua table stay.
    /// </summary>
    public void ResetTween()
    {
        slerpCenter = Vector3.Zero;
        targetOffPos = Vector3.Zero;
        targetPos = Vector3.Zero;
        goTarget = null;
        bLookForward = false;
        v3ForwardRotaCtr = Vector3.One;
        fDuration = -1f;
        fMoveSpeed = -1f;
        fTriggerDis = -1f;
        m_bRuning = false;
        m_bHasCallTrigger = false;
        m_bFlowTarget = false;
    }

    public void BeginTween() => BeginTween(0f);

    public void BeginTween(float fDelay)
    {
        // Without a positive speed or duration nothing is changed, so a flight already under way
        // goes on.
        if (fMoveSpeed <= 0f && fDuration <= 0f)
        {
            Log.Error("BeginTween failed fMoveSpeed:" + fMoveSpeed + "  fDuration:" + fDuration);
            return;
        }
        // ComputeDuration prefers a positive fDuration, so it has to be cleared for the speed to
        // take effect.
        if (fMoveSpeed > 0f) fDuration = -1f;
        m_v3Begin = Transform.Position;
        if (goTarget is not null && goTarget.IsAlive)
        {
            m_v3End = goTarget.Transform.Position + targetOffPos;
            // Lets Update tell a lost target from a flight to a fixed point, which has no target
            // to lose.
            m_bFlowTarget = true;
        }
        else
        {
            m_v3End = targetPos;
            m_bFlowTarget = false;
        }
        m_bHasCallTrigger = false;
        m_fMoveDisUpdata = 0f;
        // The delay is counted as negative time: 0.5 starts the clock at -0.5, and Update does not
        // move the object until it reaches 0.
        m_fCurDuration = -fDelay;
        SetForwardRotation(m_v3Begin, m_v3End);
        ComputeDuration();
        Enabled = true;
        m_bRuning = true;
        // Comes last because it can fire the trigger at once, even during a delay, when the begin
        // point is already within fTriggerDis. A handler that stops the flight is then not
        // overruled by the lines above.
        UpdatePosition(0f);
    }

    /// <summary>Suspends the flight: enabling the behaviour again resumes it where it stood.</summary>
    public void StopTween() => Enabled = false;

    protected override void Update()
    {
        if (!m_bRuning) return;
        // A target that is merely inactive counts as lost too. The test stands before the clock,
        // so it also ends a flight that is still in its delay.
        if (m_bFlowTarget && (goTarget is null || !goTarget.IsAlive || !goTarget.ActiveSelf))
        {
            Report(m_luaOnTargetLose, m_funcOnGameTargetLose is null ? null : m_funcOnGameTargetLose.Invoke, ends: true);
            return;
        }
        m_fCurDuration += Time.DeltaTime;
        if (m_fCurDuration < 0f) return;
        if (goTarget is not null && goTarget.IsAlive && Vector3.Distance(goTarget.Transform.Position, m_v3End) > 0.01f)
        {
            m_v3End = goTarget.Transform.Position + targetOffPos;
            // The begin point stays fixed, so at a set speed a new end point changes the total
            // time: 10 units growing to 12 at speed 4 turn 2.5 seconds into 3. A set duration
            // stays the same.
            ComputeDuration();
        }
        if (m_fDurationAll <= 0f)
        {
            // Nothing to fly (the end point lies on the begin point): arrive at once.
            m_fRate = 1f;
            Transform.Position = m_v3End;
            Report(m_luaOnTweenFinish, m_funcOnGameTweenFinish is null ? null : m_funcOnGameTweenFinish.Invoke, ends: true);
            return;
        }
        m_fRate = m_fCurDuration / m_fDurationAll;
        m_v3LastPos = Transform.Position;
        UpdatePosition(m_fRate);
        m_fMoveDisUpdata = Vector3.Distance(m_v3LastPos, Transform.Position);
        // The trigger handler called by UpdatePosition may have paused or ended the flight, so
        // both flags are tested again before finish is reported.
        if (m_fRate >= 1f && m_bRuning && Enabled) Report(m_luaOnTweenFinish, m_funcOnGameTweenFinish is null ? null : m_funcOnGameTweenFinish.Invoke, ends: true);
    }

    public void UpdatePosition(float fRate)
    {
        float r = MathF.Min(fRate, 1f);
        Transform.Position = GetPosition(r);
        // Faces the point about one frame further along, which follows the curve of an arc. When
        // that point would reach the end, the last rotation is kept.
        float ahead = r + m_fRatePerDelta * Time.DeltaTime;
        if (ahead < 1f) SetForwardRotation(Transform.Position, GetPosition(ahead));
        if (fTriggerDis > 0f && !m_bHasCallTrigger && Vector3.Distance(Transform.Position, m_v3End) <= fTriggerDis)
        {
            // Set before the handlers run, so a handler that leads back here does not fire the
            // trigger twice.
            m_bHasCallTrigger = true;
            Report(m_luaOnTweenTrigger, m_funcOnGameTweenTrigger is null ? null : m_funcOnGameTweenTrigger.Invoke, ends: false);
        }
    }

    public Vector3 GetPosition(float fRate)
    {
        float t = Math.Clamp(fRate, 0f, 1f);
        if (slerpCenter == Vector3.Zero) return Vector3.Lerp(m_v3Begin, m_v3End, t);
        // Begin (0, 0, 0), end (4, 0, 0) and slerpCenter (0, 2, 0) give the centre (2, -2, 0);
        // halfway the object is about 0.83 above the straight line.
        Vector3 c = (m_v3Begin + m_v3End) / 2f - slerpCenter;
        return c + Mathx.Slerp(m_v3Begin - c, m_v3End - c, t);
    }

    public void SetForwardRotation(Vector3 v3BeginPos, Vector3 v3EndPos)
    {
        Vector3 d = v3EndPos - v3BeginPos;
        // Kept up to date even when the object is not turned, so GetForward works with
        // bLookForward off.
        m_v3Forward = Mathx.Normalize(d);
        if (!bLookForward) return;
        Vector3 euler = Mathx.ToEuler(Mathx.LookRotation(d, Vector3.UnitY)) * v3ForwardRotaCtr;
        Transform.Rotation = Mathx.Euler(euler);
    }

    /// <summary>Binds the table and looks its handlers up by name (empty names bind nothing).</summary>
    public void SetOnTweenEvent(LuaTableRef? luaTable, string? funcFinish, string? funcTrigger, string? funcTargetLose, object? prama)
    {
        // The very handle bound again stays alive; any other one held so far is let go.
        if (ReferenceEquals(m_luaTable, luaTable)) m_luaTable = null;
        // Has to run before the new lookups, because it empties all three Lua handlers. With a
        // null table they stay empty; the native handlers are not touched.
        CleanLua();
        m_luaTable = luaTable;
        m_prama = prama;
        if (luaTable is null) return;
        m_luaOnTweenFinish = Lookup(luaTable, funcFinish);
        m_luaOnTweenTrigger = Lookup(luaTable, funcTrigger);
        m_luaOnTargetLose = Lookup(luaTable, funcTargetLose);
    }

    /// <summary>
    /// This behaviour owns the bound table handle: it releases it here, which happens on binding a
    /// different table and on destruction.
    /// </summary>
    public void CleanLua()
    {
        m_luaTable?.Release();
        m_luaTable = null;
        m_luaOnTweenFinish = null;
        m_luaOnTweenTrigger = null;
        m_luaOnTargetLose = null;
    }

    /// <summary>
    /// A velocity of 0 or less gives 0 instead of a division by it.
    /// </summary>
    public static float GetDurationByVelocity(Vector3 v3Begin, Vector3 v3End, float fVelocity) =>
        fVelocity > 0f ? Vector3.Distance(v3Begin, v3End) / fVelocity : 0f;

    protected override void OnDestroy() => CleanLua();

    private static LuaFunctionRef? Lookup(LuaTableRef table, string? name) =>
        string.IsNullOrEmpty(name) ? null : table.GetFunction(name);

    /// <summary>
    /// Needs m_v3Begin and m_v3End to be set first. At a set speed the straight distance counts,
    /// for an arc as well. The rate per second is 0 when there is no way to fly, which avoids
    /// dividing by zero.
    /// </summary>
    private void ComputeDuration()
    {
        if (fDuration > 0f) m_fDurationAll = fDuration;
        else if (fMoveSpeed > 0f) m_fDurationAll = Vector3.Distance(m_v3Begin, m_v3End) / fMoveSpeed;
        m_fRatePerDelta = m_fDurationAll > 0f ? 1f / m_fDurationAll : 0f;
    }

    private void Report(LuaFunctionRef? lua, Action<SceneObject>? native, bool ends)
    {
        var go = SceneObject;
        // A Lua handler needs both the table and the function; it receives the table first, then
        // the object and the bound parameter. Native handlers follow and get only the object.
        if (m_luaTable is not null && lua is not null) lua.Call(m_luaTable, go, m_prama);
        native?.Invoke(go);
        // The trigger passes false here, so the flight goes on after it.
        if (ends)
        {
            m_bRuning = false;
            Enabled = false;
        }
    }
}
