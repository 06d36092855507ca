using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UIKit;

/// <summary>An engine loop with helpers for the kit's scroll views and tweens (screen 1280 x 720, overlay canvas).</summary>
public abstract class ScrollKitTestBase : ClientTestBase
{
    protected static readonly Vector2 Half = new(0.5f, 0.5f);

    protected static Canvas MakeCanvas()
    {
        var so = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        so.AddComponent<GraphicRaycaster>();
        return so.GetComponent<Canvas>()!;
    }

    protected static EventSystem MakeEventSystem() => new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;

    protected static RectTransform MakeRect(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)so.Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.SetValues(anchorMin ?? Half, anchorMax ?? Half, pivot ?? Half, anchoredPosition, size);
        return rt;
    }

    protected static T Add<T>(Transform t) where T : Component => t.SceneObject.AddComponent<T>();

    /// <summary>Screen position of a rectangle's centre (overlay canvas).</summary>
    protected static Vector2 Centre(RectTransform rt)
    {
        var c = rt.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// A 300 x 50 horizontal row of two children 100 wide and <paramref name="childHeight"/> high, 10 apart, that
    /// the group neither sizes nor stretches; laid out once.
    /// </summary>
    protected (UIHorizontalLayoutGroup Group, RectTransform A, RectTransform B) Row(float childHeight, bool? verticalSmoothly = null)
    {
        var canvas = MakeCanvas();
        var row = MakeRect("Row", canvas.Transform, Vector2.Zero, new Vector2(300, 50));
        var group = Add<UIHorizontalLayoutGroup>(row);
        group.childControlWidth = false;
        group.childForceExpandWidth = false;
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        group.spacing = 10;
        if (verticalSmoothly is { } smooth) group.verticalSmoothly = smooth;
        var a = MakeRect("A", row, Vector2.Zero, new Vector2(100, childHeight));
        var b = MakeRect("B", row, Vector2.Zero, new Vector2(100, childHeight));
        Step();
        return (group, a, b);
    }

    /// <summary>Feeds one touch for the next frame and runs it.</summary>
    protected void Touch(TouchPhase phase, Vector2 position, float dt = 0.05f)
    {
        Input.InjectTouch(new Touch(0, position, Vector2.Zero, phase));
        Step(1, dt);
    }

    /// <summary>A drag of the first finger from <paramref name="from"/> by <paramref name="by"/>, in <paramref name="steps"/> moves.</summary>
    protected void Drag(Vector2 from, Vector2 by, int steps = 4, bool release = true)
    {
        Touch(TouchPhase.Began, from);
        // Past the drag threshold first, so the drag counts from there.
        for (int i = 1; i <= steps; i++) Touch(TouchPhase.Moved, from + by * (i / (float)steps));
        if (release) Touch(TouchPhase.Ended, from + by);
    }
}

/// <summary>A plain quad graphic (a raycast target).</summary>
public sealed class KitQuad : MaskableGraphic { }
