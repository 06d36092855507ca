using System.Numerics;

namespace Engine.UI;

/// <summary>Finds what a pointer is over for the event system; every enabled raycaster takes part.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>Adds the hits at the pointer's position to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera the raycaster sees through (null for screen-space overlays).</summary>
    public abstract IScreenCamera? EventCamera { get; }

    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    protected override void OnEnable()
    {
        UISystem.EnsureInstalled();
        EventSystem.AddRaycaster(this);
    }

    protected override void OnDisable() => EventSystem.RemoveRaycaster(this);
}

/// <summary>
/// Raycasts against the graphics of its canvas: a graphic is hit when it is a raycast target,
/// drawn this frame, the point lies in its rectangle (less its raycast padding), it faces the
/// viewer (unless reversed graphics count) and its location test and the raycast filters above
/// accept the point.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    [SerializeField] private bool m_IgnoreReversedGraphics = true;
    private Canvas? _canvas;

    public bool IgnoreReversedGraphics
    {
        get => m_IgnoreReversedGraphics;
        set => m_IgnoreReversedGraphics = value;
    }

    private Canvas? Canvas
    {
        get
        {
            if (_canvas is null || !_canvas.IsAlive) _canvas = GetComponent<Canvas>();
            return _canvas;
        }
    }

    public override IScreenCamera? EventCamera => Canvas?.EventCamera;

    public override int sortOrderPriority => Canvas is { } c && c.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var drawRoot = canvas;
        while (!drawRoot.IsDrawRoot && drawRoot.ParentCanvas is { } p) drawRoot = p;
        bool filter = !ReferenceEquals(drawRoot, canvas);
        var cam = canvas.EventCamera;
        var pos = eventData.position;
        var entries = drawRoot.DrawList;
        for (int i = 0; i < entries.Count; i++)
        {
            var g = entries[i].Graphic;
            if (g.Destroyed || !g.RaycastTarget || g.Depth < 0 || g.Culled || !g.IsActiveAndEnabled) continue;
            if (filter && !g.Transform.IsChildOf(canvas.Transform)) continue;
            if (entries[i].Clipped && !entries[i].Clip.Contains(pos)) continue;
            var rt = g.RectTransform;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, pos, cam, out var local)) continue;
            var r = rt.Rect;
            var pad = g.RaycastPadding;
            if (local.X < r.XMin + pad.X || local.X > r.XMax - pad.Z || local.Y < r.YMin + pad.Y || local.Y > r.YMax - pad.W) continue;
            if (m_IgnoreReversedGraphics && IsReversed(g, cam, pos)) continue;
            if (!g.Raycast(pos, cam)) continue;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, pos, cam, out var world);
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.SceneObject,
                module = this,
                distance = cam is null ? 0f : Vector3.Distance(cam.ScreenToWorldPoint(new Vector3(pos, 0f)), world),
                index = resultAppendList.Count,
                depth = g.Depth,
                drawOrder = g.Depth,
                sortingLayer = canvas.SortingLayerID,
                sortingOrder = canvas.SortingOrder,
                worldPosition = world,
                worldNormal = -g.Transform.Forward,
                screenPosition = pos,
            });
        }
    }

    private static bool IsReversed(Graphic g, IScreenCamera? cam, Vector2 pos)
    {
        var forward = g.Transform.Forward;
        var view = cam is null ? Vector3.UnitZ : cam.ScreenPointToRay(new Vector3(pos, 0f)).Direction;
        return Vector3.Dot(forward, view) <= 0f;
    }
}
