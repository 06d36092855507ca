using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UiSystem;

/// <summary>An engine loop with helpers to build canvases and rectangles (screen 1280 x 720).</summary>
public abstract class UiTestBase : EngineTestBase
{
    protected static readonly Vector2 Half = new(0.5f, 0.5f);

    protected static Canvas MakeCanvas(string name = "Canvas", bool raycaster = true)
    {
        var so = new SceneObject(name, typeof(RectTransform), typeof(Canvas));
        if (raycaster) so.AddComponent<GraphicRaycaster>();
        return so.GetComponent<Canvas>()!;
    }

    protected static RectTransform MakeRect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent, false);
        rt.SetValues(anchorMin ?? Half, anchorMax ?? Half, pivot ?? Half, anchoredPosition, size);
        return rt;
    }

    protected static T Add<T>(RectTransform rt) where T : Component => rt.SceneObject.AddComponent<T>();

    protected static EventSystem MakeEventSystem() => new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;

    /// <summary>Screen position of a rectangle's centre (overlay canvas).</summary>
    protected static Vector2 Centre(RectTransform rt)
    {
        var c = rt.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        return new Vector2(c.X, c.Y);
    }

    /// <summary>Feeds one touch for the next frame and runs it.</summary>
    protected void Touch(TouchPhase phase, Vector2 position, int finger = 0)
    {
        Input.InjectTouch(new Touch(finger, position, Vector2.Zero, phase));
        Step();
    }

    /// <summary>A tap: press and release at one place, one frame each.</summary>
    protected void Tap(Vector2 position)
    {
        Touch(TouchPhase.Began, position);
        Touch(TouchPhase.Ended, position);
    }
}

/// <summary>Writes every event its object receives into a shared log as "object:Event".</summary>
public sealed class EventRecorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string>? Log;

    private void Add(string e) => Log?.Add(Name + ":" + e);

    public void OnPointerEnter(PointerEventData d) => Add("Enter");
    public void OnPointerExit(PointerEventData d) => Add("Exit");
    public void OnPointerDown(PointerEventData d) => Add("Down");
    public void OnPointerUp(PointerEventData d) => Add("Up");
    public void OnPointerClick(PointerEventData d) => Add("Click");
    public void OnInitializePotentialDrag(PointerEventData d) => Add("InitDrag");
    public void OnBeginDrag(PointerEventData d) => Add("BeginDrag");
    public void OnDrag(PointerEventData d) => Add("Drag");
    public void OnEndDrag(PointerEventData d) => Add("EndDrag");
    public void OnDrop(PointerEventData d) => Add("Drop");
    public void OnScroll(PointerEventData d) => Add("Scroll");
}

/// <summary>Handles only press and click (so drags go to a parent).</summary>
public sealed class ClickRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string>? Log;

    public void OnPointerDown(PointerEventData d) => Log?.Add(Name + ":Down");
    public void OnPointerUp(PointerEventData d) => Log?.Add(Name + ":Up");
    public void OnPointerClick(PointerEventData d) => Log?.Add(Name + ":Click");
}

/// <summary>A plain quad graphic.</summary>
public sealed class QuadGraphic : MaskableGraphic { }
