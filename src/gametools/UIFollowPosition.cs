using System.Numerics;
using Engine;
using Engine.Lua;

namespace GameBase.GameTools;

/// <summary>
/// Keeps its UI element over a fixed world point, the same way as <see cref="UIFollowObject"/>;
/// following stops and "end" is reported when a camera goes away.
/// </summary>
public class UIFollowPosition : Behaviour
{
    /// <summary>Declared for scripts; the handler field uses <see cref="UIFollowObject.UIFollowObjectEvent"/>.</summary>
    public delegate void UIFollowObjectEvent(LuaTableRef? tbSelf, string strkey);

    public Camera? m_uiCamera;
    public Camera? m_objCamera;
    public Vector3 m_v3TargetPos;
    public Vector3 m_v3PosOffUI;
    public Vector3 m_v3PosOff;
    public float m_fUpdateTime;
    [NonSerialized] public float m_fTime;
    [NonSerialized] public bool m_bRuning;
    [NonSerialized] public Vector3 v3targScreenPos;
    [NonSerialized] public Vector3 v3UiObjPos;
    [NonSerialized] public LuaTableRef? m_tbSelf;
    [NonSerialized] public UIFollowObject.UIFollowObjectEvent? m_funcEvent;

    public void StartSync()
    {
        m_bRuning = true;
        SyncOnce();
    }

    public void StopSync() => m_bRuning = false;

    public void SyncOnce()
    {
        if (m_uiCamera == null || m_objCamera == null)
        {
            m_bRuning = false;
            OnUIFollowObjectEnd();
            return;
        }
        UIFollowObject.Place(this, m_uiCamera!, m_objCamera!, m_v3TargetPos + m_v3PosOff, m_v3PosOffUI, out v3targScreenPos, out v3UiObjPos);
    }

    public void OnUIFollowObjectEnd() => m_funcEvent?.Invoke(m_tbSelf, "end");

    public void RegisterHandleL(LuaTableRef? tbSelf, string? strFuncName)
    {
        m_tbSelf = tbSelf;
        m_funcEvent = UIFollowObject.HandlerOf(tbSelf is null || string.IsNullOrEmpty(strFuncName) ? null : tbSelf.GetFunction(strFuncName));
    }

    protected override void LateUpdate()
    {
        if (!m_bRuning) return;
        if (!UIFollowObject.IntervalDue(ref m_fTime, m_fUpdateTime)) return;
        SyncOnce();
    }
}
