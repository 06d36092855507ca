using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.uikit;

/// <summary>An engine loop (screen 1280 x 720) with helpers to build overlay canvases, rectangles and taps.</summary>
public abstract class WidgetTestBase : ClientTestBase
{
    protected static readonly Vector2 Half = new(0.5f, 0.5f);

    protected static Canvas MakeCanvas(string name = "Canvas")
    {
        var so = new SceneObject(name, typeof(RectTransform), typeof(Canvas));
        so.AddComponent<GraphicRaycaster>();
        return so.GetComponent<Canvas>()!;
    }

    protected static RectTransform MakeRect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent, false);
        rt.SetValues(anchorMin ?? Half, anchorMax ?? Half, pivot ?? Half, anchoredPosition, size);
        return rt;
    }

    /// <summary>A rectangle with an image, so that it catches the pointer.</summary>
    protected static RectTransform MakeHit(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = MakeRect(name, parent, anchoredPosition, size);
        rt.SceneObject.AddComponent<Image>();
        return rt;
    }

    protected static EventSystem MakeEventSystem() => new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;

    /// <summary>Screen position of a rectangle's centre (overlay canvas).</summary>
    protected static Vector2 Centre(RectTransform rt)
    {
        var c = rt.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        return new Vector2(c.X, c.Y);
    }

    /// <summary>Feeds one touch for the next frame and runs it.</summary>
    protected void Touch(TouchPhase phase, Vector2 position, float dt = 0.05f)
    {
        Input.InjectTouch(new Touch(0, position, Vector2.Zero, phase));
        Step(1, dt);
    }

    /// <summary>A tap: press and release at one place, one frame each.</summary>
    protected void Tap(Vector2 position)
    {
        Touch(TouchPhase.Began, position);
        Touch(TouchPhase.Ended, position);
    }
}
