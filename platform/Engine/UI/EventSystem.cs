/*
 * Runs one input pass per frame in the current system's Update: touches or else the mouse, then
 * scroll, then navigation keys. Each pointer is raycast against the registered raycasters, and
 * ProcessPress, HandlePointerExitAndEnter and ProcessDrag turn the hit into events sent through
 * ExecuteEvents. What a pointer did earlier is carried between frames in its PointerEventData.
 * Position and raycast must be fresh before the press is handled, and the press picks the drag
 * target that ProcessDrag reads. The lists of systems and raycasters are static and shared, while
 * pointers and selection belong to one instance.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns touches, the mouse and navigation keys into UI events, each frame in its update. A
/// pointer's press goes to the first handler up the parent chain from the object it hits;
/// a drag starts once the pointer moved <see cref="PixelDragThreshold"/> pixels from the press;
/// the click goes to the click handler that took the press when the release lands on it.
/// Touches are pointers by finger id; the mouse buttons are pointers -1 (left), -2 (right) and
/// -3 (middle). The most recently enabled event system is <see cref="Current"/>.
/// </summary>
public class EventSystem : UIBehaviour
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    /// <summary>
    /// Enabled systems in the order they were enabled. The last is Current, so disabling it hands
    /// input back to the one before it.
    /// </summary>
    private static readonly List<EventSystem> s_systems = new();
    private static readonly List<BaseRaycaster> s_raycasters = new();

    [SerializeField] private SceneObject? m_FirstSelected;
    [SerializeField] private bool m_sendNavigation = true;
    [SerializeField] private int m_DragThreshold = 10;

    /// <summary>
    /// Touch entries are removed once the finger is released; mouse entries stay until the system
    /// is disabled, which lets clicks be counted across presses.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Scratch list for RaycastFirst, reused to spare an allocation per raycast and left empty
    /// between calls.
    /// </summary>
    private readonly List<RaycastResult> _results = new(16);
    /// <summary>
    /// A pointer of its own for early queries, so that they do not disturb the position, delta or
    /// hit of the real pointers.
    /// </summary>
    private PointerEventData? _probe;
    /// <summary>
    /// Frame of the last input pass, -1 before the first. It tells whether the hover data in
    /// _pointers is from this frame.
    /// </summary>
    private int _processedFrame = -1;
    private readonly List<int> _endedTouches = new(4);
    private SceneObject? _selected;
    /// <summary>
    /// Set while the deselect and select handlers run, so a handler cannot change the selection
    /// from inside a change.
    /// </summary>
    private bool _selectionGuard;
    private BaseEventData? _baseData;
    private AxisEventData? _axisData;

    /// <summary>The event system that processes input (the last one enabled).</summary>
    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[^1] : null;

    public bool sendNavigationEvents
    {
        get => m_sendNavigation;
        set => m_sendNavigation = value;
    }

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = Math.Max(0, value);
    }

    public SceneObject? FirstSelectedGameObject
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    /// <summary>
    /// A destroyed selection reads as null, so callers need no alive check of their own.
    /// </summary>
    public SceneObject? CurrentSelectedGameObject => _selected is { IsAlive: true } s ? s : null;

    public bool AlreadySelecting => _selectionGuard;

    internal static void ResetAll()
    {
        s_systems.Clear();
        s_raycasters.Clear();
    }

    internal static void AddRaycaster(BaseRaycaster r)
    {
        if (!s_raycasters.Contains(r)) s_raycasters.Add(r);
    }

    internal static void RemoveRaycaster(BaseRaycaster r) => s_raycasters.Remove(r);

    protected override void OnEnable()
    {
        UISystem.EnsureInstalled();
        // Removing first moves a system already in the list to the end instead of listing it
        // twice; the end position makes it Current.
        s_systems.Remove(this);
        s_systems.Add(this);
    }

    protected override void OnDisable()
    {
        // Hovered objects get their exit before the pointers are forgotten; otherwise they would
        // stay in their hovered state with nothing left to end it.
        foreach (var p in _pointers.Values)
        {
            HandlePointerExitAndEnter(p, null);
        }
        _pointers.Clear();
        s_systems.Remove(this);
    }

    protected override void Start()
    {
        if (m_FirstSelected is { IsAlive: true } first) SetSelectedGameObject(first);
    }

    // ---- selection ------------------------------------------------------------------------------

    public void SetSelectedGameObject(SceneObject? selected) => SetSelectedGameObject(selected, BaseData());

    /// <summary>Selects an object: the old one receives deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer)
    {
        if (_selectionGuard)
        {
            Log.Error("EventSystem.SetSelectedGameObject: attempting to select " + (selected?.Name ?? "nothing") + " while already selecting an object.");
            return;
        }
        _selectionGuard = true;
        // The finally block clears the guard on the early return and when a handler throws; a
        // guard left set would block later selections.
        try
        {
            var old = CurrentSelectedGameObject;
            if (ReferenceEquals(selected, old)) return;
            var data = pointer ?? BaseData();
            // Deselect handlers still read the old object as the selected one, because _selected
            // changes after them. Select handlers read the new one.
            ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selectionGuard = false;
        }
    }

    private BaseEventData BaseData()
    {
        // One shared instance, with its used flag cleared on each request. A handler that keeps a
        // reference will see it change with later events.
        var d = _baseData ??= new BaseEventData(this);
        d.Reset();
        return d;
    }

    // ---- raycasts -------------------------------------------------------------------------------

    /// <summary>Every hit at the pointer's position over all enabled raycasters, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        for (int i = 0; i < s_raycasters.Count; i++)
        {
            var r = s_raycasters[i];
            if (r.Destroyed || !r.IsActiveAndEnabled) continue;
            r.Raycast(eventData, raycastResults);
        }
        // Insertion sort on the frame's drawing order: later drawn is on top.
        for (int i = 1; i < raycastResults.Count; i++)
        {
            // Draw orders 3, 7, 5 end up as 7, 5, 3. The strict comparison keeps hits of equal
            // order in the sequence in which the raycasters added them.
            var e = raycastResults[i];
            int j = i - 1;
            while (j >= 0 && raycastResults[j].drawOrder < e.drawOrder)
            {
                raycastResults[j + 1] = raycastResults[j];
                j--;
            }
            raycastResults[j + 1] = e;
        }
    }

    /// <summary>
    /// Whether the mouse (or, with the mouse acting as touch, touch 0) is over a UI object, or over a
    /// button of the immediate-mode GUI: a click there belongs to the UI, not to the world behind it.
    /// </summary>
    public bool IsPointerOverGameObject() =>
        IsPointerOverGameObject(MouseLeftId) || (Input.MouseAsTouch && IsPointerOverGameObject(0))
        || (Input.MousePresent && GUI.IsOverControl(new Vector2(Input.MousePosition.X, Input.MousePosition.Y)));

    /// <summary>
    /// Whether the pointer (a finger id, or a mouse id) is over a UI object. Asked before this system
    /// has taken the frame's input (a behaviour that updates first), it looks at where the pointer is
    /// now rather than where it was last frame: a pointer that jumped onto a button and clicked inside
    /// one frame is over the button.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        // Without a pass this frame the stored hover is out of date, so the probe is raycast at
        // the present position. A touch that is not down has no position and falls through to the
        // stored data.
        if (_processedFrame != Time.FrameCount && CurrentPointerPosition(pointerId) is { } now)
        {
            var probe = _probe ??= new PointerEventData(this);
            probe.Reset();
            probe.pointerId = pointerId;
            probe.position = now;
            return RaycastFirst(probe) is { IsAlive: true };
        }
        return _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is { IsAlive: true };
    }

    // Where a pointer is this frame: the mouse, or the touch with that finger id; null when it is not down.
    private static Vector2? CurrentPointerPosition(int pointerId)
    {
        // The mouse buttons share one position, so any negative id gives the mouse's place, or
        // null without a mouse.
        if (pointerId < 0) return Input.MousePresent ? new Vector2(Input.MousePosition.X, Input.MousePosition.Y) : null;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == pointerId) return t.Position;
        }
        return null;
    }

    /// <summary>The data of a pointer, or null when it is not known.</summary>
    public PointerEventData? GetPointerEventData(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>
    /// Finds or creates the data of a pointer. The created flag tells the caller that there is no
    /// earlier position, so a delta computed from it would be a false jump.
    /// </summary>
    private PointerEventData GetPointer(int id, out bool created)
    {
        created = false;
        if (_pointers.TryGetValue(id, out var p)) return p;
        p = new PointerEventData(this) { pointerId = id };
        _pointers[id] = p;
        created = true;
        return p;
    }

    /// <summary>
    /// Stores the topmost valid hit in the pointer data and returns its object. With no valid hit
    /// it stores a default result and returns null, so a hit from an earlier frame cannot linger.
    /// </summary>
    private SceneObject? RaycastFirst(PointerEventData data)
    {
        RaycastAll(data, _results);
        var first = default(RaycastResult);
        for (int i = 0; i < _results.Count; i++)
        {
            if (_results[i].isValid)
            {
                first = _results[i];
                break;
            }
        }
        data.pointerCurrentRaycast = first;
        _results.Clear();
        return first.gameObject;
    }

    // ---- per frame ------------------------------------------------------------------------------

    protected override void Update()
    {
        // Other enabled systems stay idle; otherwise one click would be sent once per system.
        if (!ReferenceEquals(Current, this)) return;
        // Recorded before any handler runs, so a handler that asks whether a pointer is over the
        // UI is answered from this pass and not by another raycast.
        _processedFrame = Time.FrameCount;
        if (CurrentSelectedGameObject is { } sel) ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.updateSelectedHandler);
        // Touches shut out the mouse buttons for the frame, so a touch made from the mouse does
        // not also press as a mouse button.
        if (Input.TouchCount > 0) ProcessTouches();
        else if (Input.MousePresent) ProcessMouse();
        ProcessScroll();
        if (m_sendNavigation) ProcessNavigation();
    }

    private void ProcessTouches()
    {
        // The mouse's touch 0 ends as a mouse button does: the pointer stays over what it is over (no exit on
        // release), and the mouse pointer takes its hover from there.
        bool fromMouse = Input.TouchesFromMouse;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var data = GetPointer(touch.FingerId, out bool created);
            data.Reset();
            data.button = PointerEventData.InputButton.Left;
            bool pressed = touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A new or just pressed touch has no movement yet. Later frames give the step since
            // the last one: from (100, 100) to (104, 97) is (4, -3).
            data.delta = created || pressed ? Vector2.Zero : touch.Position - data.position;
            data.position = touch.Position;
            var current = RaycastFirst(data);
            ProcessPress(data, current, pressed, released, isTouch: true, exitOnRelease: !fromMouse);
            if (!released)
            {
                // Hover and drag are skipped on release, because ProcessPress has then already
                // ended the drag and, for a real finger, sent the exits.
                HandlePointerExitAndEnter(data, current);
                ProcessDrag(data);
            }
            else
            {
                if (fromMouse) HandHoverToMouse(data);
                _endedTouches.Add(touch.FingerId);
            }
        }
        // Removed after the loop, so a finger id that comes back later starts as a new pointer
        // with no leftover press or hover.
        for (int i = 0; i < _endedTouches.Count; i++) _pointers.Remove(_endedTouches[i]);
        _endedTouches.Clear();
    }

    private void ProcessMouse()
    {
        var pos = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var left = GetPointer(MouseLeftId, out bool created);
        left.Reset();
        left.delta = created ? Vector2.Zero : pos - left.position;
        left.position = pos;
        left.button = PointerEventData.InputButton.Left;
        var current = RaycastFirst(left);
        // The press is handled before the drag, so a button going down this frame already has its
        // drag target, and one going up has ended its drag.
        ProcessPress(left, current, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), isTouch: false);
        HandlePointerExitAndEnter(left, current);
        ProcessDrag(left);
        // The other buttons reuse the left pointer's position and hit. They send no enter or exit,
        // so the mouse's hover is tracked once, by the left pointer.
        ProcessButton(MouseRightId, 1, PointerEventData.InputButton.Right, left, current);
        ProcessButton(MouseMiddleId, 2, PointerEventData.InputButton.Middle, left, current);
    }

    private void ProcessButton(int id, int button, PointerEventData.InputButton which, PointerEventData left, SceneObject? current)
    {
        bool down = Input.GetMouseButtonDown(button), up = Input.GetMouseButtonUp(button);
        // A button that has not been used gets no data. Once created, its entry is updated on each
        // mouse pass, even while the button is up.
        if (!down && !up && !Input.GetMouseButton(button) && !_pointers.ContainsKey(id)) return;
        var data = GetPointer(id, out _);
        data.Reset();
        data.delta = left.delta;
        data.position = left.position;
        data.button = which;
        data.pointerCurrentRaycast = left.pointerCurrentRaycast;
        ProcessPress(data, current, down, up, isTouch: false);
        ProcessDrag(data);
    }

    private void ProcessScroll()
    {
        var scroll = Input.MouseScrollDelta;
        if (scroll == Vector2.Zero) return;
        var data = GetPointer(MouseLeftId, out bool created);
        // The left mouse pointer may not exist yet when touches were handled instead of the mouse,
        // so a new one needs its own raycast to have a target.
        if (created)
        {
            data.position = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
            RaycastFirst(data);
        }
        data.scrollDelta = scroll;
        ExecuteEvents.ExecuteHierarchy(data.pointerCurrentRaycast.gameObject, data, ExecuteEvents.scrollHandler);
        // Cleared after sending, so IsScrolling does not stay true into later events of this
        // pointer.
        data.scrollDelta = Vector2.Zero;
    }

    private void ProcessNavigation()
    {
        var selected = CurrentSelectedGameObject;
        if (selected is null) return;
        var dir = MoveDirection.None;
        // One direction is sent per frame. If several arrows go down together, left wins, then
        // right, up and down.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) dir = MoveDirection.Left;
        else if (Input.GetKeyDown(KeyCode.RightArrow)) dir = MoveDirection.Right;
        else if (Input.GetKeyDown(KeyCode.UpArrow)) dir = MoveDirection.Up;
        else if (Input.GetKeyDown(KeyCode.DownArrow)) dir = MoveDirection.Down;
        if (dir != MoveDirection.None)
        {
            var axis = _axisData ??= new AxisEventData(this);
            axis.Reset();
            axis.moveDir = dir;
            axis.moveVector = dir switch
            {
                MoveDirection.Left => -Vector2.UnitX,
                MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => Vector2.UnitY,
                _ => -Vector2.UnitY,
            };
            ExecuteEvents.Execute(selected, axis, ExecuteEvents.moveHandler);
        }
        // The selection is read again instead of using the local, because a move handler may have
        // changed it just above; the same holds for cancel after submit.
        if (Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(CurrentSelectedGameObject, BaseData(), ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(CurrentSelectedGameObject, BaseData(), ExecuteEvents.cancelHandler);
    }

    private void HandHoverToMouse(PointerEventData touch)
    {
        // Copies the hover state without sending events. The next mouse pass then compares against
        // what the touch was over, so an object still under the pointer gets no second enter.
        var mouse = GetPointer(MouseLeftId, out _);
        mouse.hovered.Clear();
        mouse.hovered.AddRange(touch.hovered);
        mouse.pointerEnter = touch.pointerEnter;
        // Gives the next mouse delta a true starting point, the place where the touch ended.
        mouse.position = touch.position;
    }

    private void ProcessPress(PointerEventData data, SceneObject? current, bool pressed, bool released, bool isTouch, bool exitOnRelease = true)
    {
        // A mouse button can go down and up within one frame. With the press handled first, such a
        // click still sends down, up and click in order.
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // Comes before the pointer-down event, so an object that selects itself in its down
            // handler keeps that selection.
            DeselectIfSelectionChanged(current, data);
            // A finger does not hover before it lands, so the enter events are sent here, ahead of
            // the down event.
            if (isTouch && !ReferenceEquals(data.pointerEnter, current)) HandlePointerExitAndEnter(data, current);
            var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // With no down handler up the chain, the click handler counts as the pressed object,
            // so repeated clicks on it can still be counted.
            newPressed ??= newClick;
            float now = Time.UnscaledTime;
            // Presses on the same object at 1.0, 1.2 and 1.6 seconds count 1, 2, 1: each is
            // measured from the previous press, and 0.4 is past the limit. Unscaled time keeps
            // this independent of the game's time scale.
            if (newPressed is not null && ReferenceEquals(newPressed, data.lastPress) && now - data.clickTime < 0.3f) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = now;
            data.pointerPress = newPressed;
            data.rawPointerPress = current;
            data.pointerClick = newClick;
            // The drag target is fixed at the press, so it keeps receiving the drag after the
            // pointer has moved off it.
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            // Goes to the pressed object even when the pointer was released elsewhere, so it can
            // leave its pressed state.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // A click needs the same click handler under the release as under the press. A drag
            // that took over the press has cleared eligibleForClick and prevents it.
            if (data.pointerClick is not null && ReferenceEquals(data.pointerClick, clickHandler) && data.eligibleForClick)
            {
                ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
            }
            // The drop is sent before the end of the drag, while pointerDrag and dragging still
            // describe what is being dropped.
            if (data.pointerDrag is not null && data.dragging) ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.dropHandler);
            data.eligibleForClick = false;
            // Kept for the next press, which compares against it when counting clicks.
            data.lastPress = data.pointerPress;
            data.pointerPress = null;
            data.rawPointerPress = null;
            data.pointerClick = null;
            if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
            if (isTouch && exitOnRelease) HandlePointerExitAndEnter(data, null);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.IsPointerMoving()) return;
        // Compares squares to avoid a root: with threshold 10, an offset of (6, 8) gives 36 + 64 =
        // 100, which reaches 100 and starts the drag. The cast makes the product a float one, so a
        // large threshold cannot overflow an int.
        if (!data.dragging && (!data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= (float)m_DragThreshold * m_DragThreshold))
        {
            // Sent before dragging is set, so begin handlers still read it as false.
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // When the drag belongs to another object than the press, such as a scroll area around a
        // button, the press is called off: the button gets its up event and the release will send
        // no click. If one object takes both, the click stays possible.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private void DeselectIfSelectionChanged(SceneObject? current, BaseEventData data)
    {
        // A press on the selected object, or on a child whose nearest select handler is that
        // object, keeps the selection. Any other press clears it; selecting something new is left
        // to the handlers.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject)) SetSelectedGameObject(null, data);
    }

    private static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        // Both walks go upward from the nearest object, so the first match is the lowest shared
        // ancestor. Two siblings give their parent; if a is itself an ancestor of b, the result is
        // a.
        for (Transform? t1 = a.Transform; t1 is not null; t1 = t1.Parent)
        {
            for (Transform? t2 = b.Transform; t2 is not null; t2 = t2.Parent)
            {
                if (ReferenceEquals(t1, t2)) return t1.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to the ones it entered, up to their common parent.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        // With nothing entered before or nothing entered now there is no shared parent to stop at,
        // so the recorded hover list is sent its exits as a whole.
        if (newEnter is null || data.pointerEnter is null)
        {
            for (int i = 0; i < data.hovered.Count; i++) ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (newEnter is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;
        // Moving from a button's label to an icon beside it makes the button the common object:
        // the label gets an exit, the icon an enter, and the button and its parents hear nothing.
        var common = FindCommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is { } old)
        {
            for (Transform? t = old.IsAlive ? old.Transform : null; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.SceneObject);
            }
        }
        // Changed between the two walks, so exit handlers still read the old object here and enter
        // handlers the new one.
        data.pointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(common.Transform, t)) break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.SceneObject);
        }
    }
}
