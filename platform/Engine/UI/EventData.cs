using System.Numerics;

namespace Engine.UI;

/// <summary>Data of an event from the event system; handlers may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    public bool used { get; private set; }

    public void Reset() => used = false;

    public void Use() => used = true;

    /// <summary>The selected object of the event system.</summary>
    public SceneObject? selectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }
}

public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>A navigation move (arrow keys).</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}

/// <summary>What a raycast hit: the object, its graphic's depth and its canvas's sorting.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public BaseRaycaster? module;
    public float distance;
    public int index;
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    /// <summary>Position in the whole frame's drawing order (higher is drawn later, on top).</summary>
    public int drawOrder;

    public readonly bool isValid => module is not null && gameObject is not null && gameObject.IsAlive;

    public void Clear() => this = default;

    public override readonly string ToString() => "RaycastResult(" + (gameObject?.Name ?? "none") + ", depth " + depth + ")";
}

/// <summary>Data of one pointer (a touch or a mouse button) through its press, drag and release.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public enum FramePressState
    {
        Pressed = 0,
        Released = 1,
        PressedAndReleased = 2,
        NotChanged = 3,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>The objects the pointer is over, innermost first.</summary>
    public List<SceneObject> hovered { get; } = new();

    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that received the press (its handler), or null.</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object hit at the press, whether or not it handled it.</summary>
    public SceneObject? rawPointerPress { get; set; }

    public SceneObject? lastPress { get; set; }

    /// <summary>The object that receives the drag.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>The object receiving click events (it may differ from the pressed one).</summary>
    public SceneObject? pointerClick { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    public bool eligibleForClick { get; set; }
    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }
    public InputButton button { get; set; } = InputButton.Left;

    /// <summary>The camera of the raycaster that produced the current hit, or null for overlays.</summary>
    public IScreenCamera? enterEventCamera => pointerCurrentRaycast.module?.EventCamera;

    /// <summary>The camera of the raycaster that produced the press, or null for overlays.</summary>
    public IScreenCamera? pressEventCamera => pointerPressRaycast.module?.EventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() => "Pointer " + pointerId + " at " + position + " press " + (pointerPress?.Name ?? "-") + " drag " + (pointerDrag?.Name ?? "-");
}
