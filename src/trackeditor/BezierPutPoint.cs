using System.Numerics;
using Engine;
using Engine.UI;

namespace FishTrack;

/// <summary>Handler of a tap on the editor's ground plane, with the hit point.</summary>
public delegate void BezierPutPointHitEvent(Vector3 v3Hit);

/// <summary>
/// On the editor's ground plane (layer "TrackPutLayer"): while enabled, a press that is not over
/// the UI and whose ray first hits this plane reports the hit point.
/// </summary>
public class BezierPutPoint : Behaviour
{
    public const string PutLayerName = "TrackPutLayer";

    public Camera? activeCamera;
    public int m_iLayerMask;
    public bool m_bEnable;
    public BezierPutPointHitEvent? m_funcHitEvent;

    protected override void Start()
    {
        if (activeCamera is null || !activeCamera.IsAlive) activeCamera = Camera.Main;
        int layer = Layers.NameToLayer(PutLayerName);
        m_iLayerMask = 1 << (layer & 31);
    }

    public void SetEnable(bool bEnable) => m_bEnable = bEnable;

    protected override void Update()
    {
        if (!m_bEnable || !Input.GetMouseButtonDown(0)) return;
        var events = EventSystem.Current;
        if (events is null || events.IsPointerOverGameObject()) return;
        var cam = activeCamera is not null && activeCamera.IsAlive ? activeCamera : Camera.Main;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, 1000f, m_iLayerMask)) return;
        if (hit.Collider is { } c && ReferenceEquals(c.Transform, Transform)) m_funcHitEvent?.Invoke(hit.Point);
    }
}
