using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Tweening;

namespace GameBase.GameTools;

/// <summary>
/// Moves its object along a line, a quadratic or cubic Bezier curve or a parabola and scales it
/// uniformly on the way, driven by one 0-to-1 tween (ease code or custom curve, delay) that follows
/// the engine's time scale. Each step may report to a Lua function; the end reports to another.
/// </summary>
public class CustomTweenCurve : Behaviour
{
    public const string TAG = "CustomTweenCurve ";

    /// <summary>1 line, 2 quadratic Bezier, 3 cubic Bezier, 4 parabola; others place the object at the origin.</summary>
    public int iType = 1;
    /// <summary>1: the points are world positions; otherwise local positions.</summary>
    public int iPosType = 1;
    public Vector3 pBegin;
    public Vector3 pC1;
    public Vector3 pC2;
    public Vector3 pEnd;
    public float fDuration;
    public float m_fDelay;
    public int pEase = 1;
    public float fBeginScale;
    public float fEndScale;
    [NonSerialized] public LuaFunctionRef? onUpdate;
    [NonSerialized] public LuaTableRef? m_luaTarget;
    [NonSerialized] public LuaFunctionRef? onComplete;
    public bool bKillComplete;
    public AnimationCurve? customCurve;
    [NonSerialized] public Tween? m_pTweener;
    [NonSerialized] public float m_fTime;
    [NonSerialized] public bool m_bInit;
    [NonSerialized] public Vector3 m_pBeginScale;
    [NonSerialized] public Vector3 m_pEndScale;
    [NonSerialized] public float m_fDifScale;
    [NonSerialized] public Vector3 m_pDifScale;
    [NonSerialized] public bool m_bPause;
    [NonSerialized] public object? m_oUpdateParam;
    [NonSerialized] public object? m_oComplateParam;

    public float getTime() => m_fTime;

    public bool getPause() => m_bPause;

    /// <summary>Resolves the scales: a scale of 0 means the object's current local scale x.</summary>
    public void init()
    {
        float x = Transform.LocalScale.X;
        if (fBeginScale == 0f) fBeginScale = x;
        if (fEndScale == 0f) fEndScale = x;
        m_pBeginScale = new Vector3(fBeginScale);
        m_pEndScale = new Vector3(fEndScale);
        m_fDifScale = fEndScale - fBeginScale;
        m_pDifScale = m_pEndScale - m_pBeginScale;
        m_bInit = true;
    }

    /// <summary>Starts the move from the beginning; a running move is completed first (its end is reported).</summary>
    public void play()
    {
        if (!m_bInit) init();
        if (m_pTweener is not null && m_pTweener.IsAlive) m_pTweener.Kill(complete: true);
        reset(true);
        var tw = Tweens.Value(() => m_fTime, v => m_fTime = v, 1f, fDuration);
        tw.ChangeStart(0f).SetTarget(this);
        if (customCurve is not null) tw.SetEase(customCurve);
        else tw.SetEase(TweenEaseCode.Get(pEase));
        tw.SetDelay(m_fDelay).SetLoops(0, TweenLoopMode.Restart);
        tw.OnStep(OnStep).OnDone(OnDriverDone);
        m_pTweener = tw;
    }

    public void reset(bool bShow)
    {
        m_fTime = 0f;
        m_bPause = false;
        Place();
        SceneObject.SetActive(bShow);
    }

    public void togglePause()
    {
        if (m_pTweener is null) return;
        m_bPause = !m_bPause;
        if (m_bPause) m_pTweener.Pause();
        else m_pTweener.Play();
    }

    public void stop(bool bComplete)
    {
        if (m_pTweener is null) return;
        m_fTime = 0f;
        m_bPause = false;
        m_pTweener.Kill(bComplete);
    }

    public void SetUpdateCallback(LuaTableRef? luaTarget, LuaFunctionRef? func, object? param = null)
    {
        BindTable(luaTarget);
        onUpdate = func;
        m_oUpdateParam = param;
    }

    public void SetComplateCallBack(LuaTableRef? luaTarget, LuaFunctionRef? func, object? param = null)
    {
        BindTable(luaTarget);
        onComplete = func;
        m_oComplateParam = param;
    }

    public static Vector3 calcBezierPoint1(float t, Vector3 p0, Vector3 p1) => (1f - t) * p0 + t * p1;

    public static Vector3 calcBezierPoint2(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * t * u * p1 + t * t * p2;
    }

    public static Vector3 calcBezierPoint3(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>p0 + u·p2 + u²·p1 with u = 1.5 t (p2 a velocity, p1 half an acceleration), x and y only.</summary>
    public static Vector3 calcParabolaPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1.5f * t;
        return new Vector3(p0.X + u * p2.X + u * u * p1.X, p0.Y + u * p2.Y + u * u * p1.Y, 0f);
    }

    protected override void OnDestroy()
    {
        CleanLua();
        onComplete = null;
        onUpdate = null;
    }

    /// <summary>Lets go of the table held so far and keeps <paramref name="luaTarget"/>; the very handle bound again is kept alive.</summary>
    private void BindTable(LuaTableRef? luaTarget)
    {
        if (!ReferenceEquals(m_luaTarget, luaTarget)) CleanLua();
        m_luaTarget = luaTarget;
    }

    private void CleanLua()
    {
        m_luaTarget?.Release();
        m_luaTarget = null;
    }

    private Vector3 PointAt(float t) => iType switch
    {
        1 => calcBezierPoint1(t, pBegin, pEnd),
        2 => calcBezierPoint2(t, pBegin, pC1, pEnd),
        3 => calcBezierPoint3(t, pBegin, pC1, pC2, pEnd),
        4 => calcParabolaPoint(t, pBegin, pC1, pEnd),
        _ => Vector3.Zero,
    };

    private void Place()
    {
        if (!m_bInit) init();
        var p = PointAt(m_fTime);
        if (iPosType == 1) Transform.Position = p;
        else Transform.LocalPosition = p;
        Transform.LocalScale = m_fDifScale != 0f ? m_pBeginScale + m_pDifScale * m_fTime : m_pEndScale;
    }

    private void OnStep()
    {
        if (!IsAlive) return;
        Place();
        if (onUpdate is null) return;
        if (m_oUpdateParam is null) onUpdate.Call(SceneObject, m_fTime);
        else onUpdate.Call(SceneObject, m_fTime, m_oUpdateParam);
    }

    private void OnDriverDone()
    {
        m_bPause = false;
        m_pTweener = null;
        m_fTime = 0f;
        var done = onComplete;
        if (done is null || !IsAlive) return;
        var go = SceneObject;
        var p = m_oComplateParam;
        if (m_luaTarget is not null)
        {
            if (p is null) done.Call(m_luaTarget, go);
            else done.Call(m_luaTarget, go, p);
        }
        else if (p is null) done.Call(go);
        else done.Call(go, p);
    }
}
