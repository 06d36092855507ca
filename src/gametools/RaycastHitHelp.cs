/*
 * Turns touches into clicks on scene objects. Update runs DetectTouch, which works as a small
 * state machine around m_goRaycastHit: while it is null a new touch is looked for, and once it is
 * set the finger in m_iMyFingerId is followed until release. GetObject casts the ray at both ends
 * and FingerOffUI vets both positions. A matching release goes to Report, which calls the Lua
 * function first and the delegate second.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace GameBase.GameTools;

/// <summary>
/// Click detector for 3D scenes: a touch that goes down and comes up on the same collider, not far
/// apart and not over the UI, is reported to a Lua function and to a native delegate.
/// </summary>
public class RaycastHitHelp : Behaviour
{
    public delegate void DeleRaycastEvent(Transform tran, string sLayerName, Vector3 v3Point);

    public Camera? activeCamera;
    public bool open = true;
    public LayerMask layerMask;
    /// <summary>
    /// Measured in screen units between press and release. From (100, 100) to (112, 116) is 20 and
    /// counts; exactly 30 does not.
    /// </summary>
    public float limitDistance = 30f;
    public Vector3 m_v3MouseDownPosition;
    public Vector3 m_v3MouseUpPosition;
    public Vector3 m_v3TouchBeganPosition;
    public Vector3 m_v3TouchEndPosition;
    [NonSerialized] public LuaTableRef? m_luaTable;
    [NonSerialized] public LuaFunctionRef? m_luaFun;
    [NonSerialized] public DeleRaycastEvent? m_funcRaycastEvent;
    [NonSerialized] public SceneObject? m_goRaycastHit;
    public int m_iMyFingerId = -1;

    public void AddRaycastHitLis(LuaTableRef? luaTable, LuaFunctionRef? luaFun)
    {
        // This object owns the handles it is given: it releases them when new ones are registered
        // and when it is destroyed.
        CleanLua();
        m_luaTable = luaTable;
        m_luaFun = luaFun;
    }

    public void OpenLayerMask(string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        // Layer 8 sets bit 256. A layer number outside 0 to 31 has no bit in the mask and changes
        // nothing.
        if (layer is >= 0 and <= 31) layerMask = layerMask.Value | (1 << layer);
    }

    public void CloseLayerMask(string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer is >= 0 and <= 31) layerMask = layerMask.Value & ~(1 << layer);
    }

    public void OpenRaycastHit(bool bOpen) => open = bOpen;

    private void CleanLua()
    {
        m_luaTable?.Release();
        m_luaFun?.Release();
        m_luaTable = null;
        m_luaFun = null;
    }

    protected override void Update()
    {
        if (!open || activeCamera is null || !activeCamera) return;
        DetectTouch();
    }

    protected override void OnDestroy()
    {
        CleanLua();
        layerMask = 0;
        m_funcRaycastEvent = null;
    }

    private readonly List<RaycastResult> _uiHits = new();
    private PointerEventData? _uiProbe;

    /// <summary>
    /// True when an active event system exists and the touch is not over a UI object. The UI is
    /// asked at the touch's own position, so the answer holds on the release frame too, when the
    /// event system has already let go of that finger.
    /// </summary>
    private bool FingerOffUI(in Touch touch)
    {
        // Without an active event system the UI cannot be asked, so the touch counts as blocked
        // and no click begins.
        if (EventSystem.Current is not { } es || !es.IsActiveAndEnabled) return false;
        if (es.IsPointerOverGameObject(touch.FingerId)) return false;
        // The probe is reused between calls but is tied to one event system, so it is rebuilt when
        // the current one changes.
        if (_uiProbe is null || _uiProbe.EventSystem != es) _uiProbe = new PointerEventData(es);
        _uiProbe.position = touch.Position;
        es.RaycastAll(_uiProbe, _uiHits);
        bool over = _uiHits.Count > 0;
        // Emptied after counting so that the reused list does not hold on to UI objects between
        // touches.
        _uiHits.Clear();
        return !over;
    }

    private SceneObject? GetObject(Vector3 screen, out Vector3 point)
    {
        var ray = activeCamera!.ScreenPointToRay(screen);
        // The ray reaches 1000 units and sees just the layers in layerMask, so objects on closed
        // layers neither receive clicks nor block them.
        if (Physics.Raycast(ray, out var hit, 1000f, layerMask.Value) && hit.Transform is { } t)
        {
            point = hit.Point;
            return t.SceneObject;
        }
        point = Vector3.Zero;
        return null;
    }

    private void DetectTouch()
    {
        if (m_goRaycastHit is null)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.Phase != TouchPhase.Began) continue;
                // A touch that begins over the UI is passed over, and another finger that begins
                // in the same frame can still be taken.
                if (!FingerOffUI(t))
                {
                    m_goRaycastHit = null;
                    m_iMyFingerId = -1;
                    continue;
                }
                m_v3TouchBeganPosition = new Vector3(t.Position, 0f);
                m_iMyFingerId = t.FingerId;
                // A miss leaves this null, so the search goes on in the next frame; that finger is
                // no longer in its Began phase and is not picked up again.
                m_goRaycastHit = GetObject(m_v3TouchBeganPosition, out _);
                return;
            }
            return;
        }

        // No touches left means the release was not seen, so tracking ends without a click.
        if (m_iMyFingerId == -1 || Input.TouchCount == 0)
        {
            m_goRaycastHit = null;
            return;
        }
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId != m_iMyFingerId) continue;
            // While the finger is held or moving the tracked object is kept. Canceled is handled
            // as a release, just like Ended.
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return;
            if (FingerOffUI(t))
            {
                m_v3TouchEndPosition = new Vector3(t.Position, 0f);
                if (Vector3.Distance(m_v3TouchBeganPosition, m_v3TouchEndPosition) < limitDistance)
                {
                    var tracked = m_goRaycastHit;
                    var go = GetObject(m_v3TouchEndPosition, out var point);
                    // The release is cast anew, so sliding onto another object within the distance
                    // limit gives no click. The reported point is the one under the release.
                    if (go is not null && go == tracked) Report(tracked.Transform, point);
                }
                m_goRaycastHit = null;
                return;
            }
            m_goRaycastHit = null;
            m_iMyFingerId = -1;
        }
        // Reached when the followed finger is not in the list or was released over the UI; both
        // end the tracking without a report.
        m_goRaycastHit = null;
    }

    private void Report(Transform tran, Vector3 point)
    {
        string layerName = Layers.LayerToName(tran.SceneObject.Layer);
        if (m_luaFun is not null)
        {
            // With a table registered, it goes in as the first argument, the place where a Lua
            // method expects self.
            if (m_luaTable is not null) m_luaFun.Call(m_luaTable, tran, layerName, point);
            else m_luaFun.Call(tran, layerName, point);
        }
        m_funcRaycastEvent?.Invoke(tran, layerName, point);
    }
}
