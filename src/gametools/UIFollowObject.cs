using System.Numerics;
using Engine;
using Engine.Lua;

namespace GameBase.GameTools;

/// <summary>
/// Keeps its UI element over a world transform: projects the transform's position through the
/// world camera to the screen and back through the UI camera, adds the offsets and places the
/// element there, every frame or at an interval, after the regular updates. When a camera or the
/// transform goes away, following stops and "end" is reported to the bound Lua handler.
/// </summary>
public class UIFollowObject : Behaviour
{
    public delegate void UIFollowObjectEvent(LuaTableRef? tbSelf, string strkey);

    public Camera? m_uiCamera;
    public Camera? m_objCamera;
    public Transform? m_objTrans;
    public Vector3 m_v3PosOffUI;
    public Vector3 m_v3PosOff;
    public float m_fUpdateTime;
    [NonSerialized] public float m_fTime;
    [NonSerialized] public bool m_bRuning;
    [NonSerialized] public Vector3 v3targScreenPos;
    [NonSerialized] public Vector3 v3UiObjPos;
    [NonSerialized] public LuaTableRef? m_tbSelf;
    [NonSerialized] public UIFollowObjectEvent? m_funcEvent;
    private LuaFunctionRef? _luaHandler;

    public void StartSync()
    {
        m_bRuning = true;
        SyncOnce();
    }

    public void StopSync() => m_bRuning = false;

    public void SyncOnce()
    {
        if (m_uiCamera == null || m_objCamera == null || m_objTrans == null)
        {
            m_bRuning = false;
            OnUIFollowObjectEnd();
            return;
        }
        Place(this, m_uiCamera!, m_objCamera!, m_objTrans!.Position + m_v3PosOff, m_v3PosOffUI, out v3targScreenPos, out v3UiObjPos);
    }

    public void OnUIFollowObjectEnd() => m_funcEvent?.Invoke(m_tbSelf, "end");

    public void RegisterHandleL(LuaTableRef? tbSelf, string? strFuncName)
    {
        // The very handle bound again stays alive; any other one held so far is let go.
        if (ReferenceEquals(m_tbSelf, tbSelf)) m_tbSelf = null;
        CleanLua();
        m_tbSelf = tbSelf;
        _luaHandler = tbSelf is null || string.IsNullOrEmpty(strFuncName) ? null : tbSelf.GetFunction(strFuncName);
        m_funcEvent = HandlerOf(_luaHandler);
    }

    public void CleanLua()
    {
        m_tbSelf?.Release();
        m_tbSelf = null;
        _luaHandler?.Release();
        _luaHandler = null;
        m_funcEvent = null;
    }

    protected override void LateUpdate()
    {
        if (!m_bRuning) return;
        if (!IntervalDue(ref m_fTime, m_fUpdateTime)) return;
        SyncOnce();
    }

    protected override void OnDestroy() => CleanLua();

    /// <summary>The end handler that calls a Lua function with (table, key), or null.</summary>
    internal static UIFollowObjectEvent? HandlerOf(LuaFunctionRef? func) =>
        func is null ? null : (t, k) => func.Call(t, k);

    /// <summary>True when a placement is due: every frame without an interval, else once the interval gathered (game time).</summary>
    internal static bool IntervalDue(ref float elapsed, float interval)
    {
        if (interval <= 0f) return true;
        elapsed += Time.DeltaTime;
        if (elapsed < interval) return false;
        elapsed = 0f;
        return true;
    }

    /// <summary>World point → world camera's screen point → UI camera's world point at depth 0, plus the UI offset, at z 0.</summary>
    internal static void Place(Behaviour element, Camera uiCamera, Camera objCamera, Vector3 world, Vector3 uiOffset, out Vector3 screen, out Vector3 uiPos)
    {
        var s = objCamera.WorldToScreenPoint(world);
        screen = new Vector3(s.X, s.Y, 0f);
        var w = uiCamera.ScreenToWorldPoint(screen);
        uiPos = w + uiOffset;
        uiPos.Z = 0f;
        element.Transform.Position = uiPos;
    }
}
