/*
 * Turns event-system callbacks into delegate calls at two levels: the raw event with its data, and
 * simpler click, hover, press and select notifications. The overrides name the event kind and go
 * through RaisePointer or RaiseBase, which look up the matching delegate. Enter, exit, down, up,
 * select and deselect then also store a bool through OnHover, OnPress or OnSelect, which report it
 * through RaiseState. Callers can obtain an instance with Get and assign the fields; a null field
 * means nobody listens. Subclasses can override the virtual Raise methods to reroute notifications
 * while the callbacks keep their gating.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Forwards every event the event system sends to its object to delegates that code assigns one by one,
/// adds click, hover, press and select notifications, and lets clicks, drags, drops, scrolls and moves
/// through only while the selectable control on the same object is interactable.
/// </summary>
public class UIEventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void BoolDelegate(SceneObject go, bool state);
    public delegate void PointerEventDataDelegate(SceneObject go, PointerEventData eventData);
    public delegate void BaseEventDataDelegate(SceneObject go, BaseEventData eventData);

    public PointerEventDataDelegate? onPointerEnter;
    public PointerEventDataDelegate? onPointerExit;
    public PointerEventDataDelegate? onPointerDown;
    public PointerEventDataDelegate? onPointerUp;
    public PointerEventDataDelegate? onPointerClick;
    public PointerEventDataDelegate? onDrag;
    public PointerEventDataDelegate? onDrop;
    public PointerEventDataDelegate? onScroll;
    public BaseEventDataDelegate? onMove;
    public BaseEventDataDelegate? onUpdateSelected;
    public PointerEventDataDelegate? onInitializePotentialDrag;
    public PointerEventDataDelegate? onBeginDrag;
    public PointerEventDataDelegate? onEndDrag;
    /// <summary>
    /// Receives the raw select event with its data, whereas onSelect receives only the resulting
    /// state; one selection calls this first and onSelect second.
    /// </summary>
    public BaseEventDataDelegate? onDoselect;
    public BaseEventDataDelegate? onDeselect;
    public BaseEventDataDelegate? onSubmit;
    public BaseEventDataDelegate? onCancel;
    public VoidDelegate? onClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;

    /// <summary>
    /// Decides the interactable gate. A value set before Awake is kept, otherwise Awake looks for
    /// one on the same object; while it is null the listener counts as interactable.
    /// </summary>
    public Selectable? m_selectable;
    [NonSerialized] public bool m_bHover;
    [NonSerialized] public bool m_bPressed;
    [NonSerialized] public bool m_bSelected;

    /// <summary>The object's listener (a subclass counts), added when there is none.</summary>
    public static UIEventTriggerListener Get(SceneObject go)
    {
        return go.GetComponent<UIEventTriggerListener>() ?? go.AddComponent<UIEventTriggerListener>();
    }

    /// <summary>The selectable's own interactable test, or true without a selectable.</summary>
    public bool interactable => m_selectable == null || m_selectable.IsInteractable();

    /// <summary>Empties all delegate fields.</summary>
    public virtual void Clear()
    {
        // Drops the delegates only: the selectable and the stored flags keep their values, so a
        // listener cleared in mid-press still has m_bPressed set until OnPress next stores a
        // state.
        onPointerEnter = onPointerExit = onPointerDown = onPointerUp = onPointerClick = null;
        onDrag = onDrop = onScroll = null;
        onMove = onUpdateSelected = null;
        onInitializePotentialDrag = onBeginDrag = onEndDrag = null;
        onDoselect = onDeselect = onSubmit = onCancel = null;
        onClick = null;
        onHover = onPress = onSelect = null;
    }

    protected override void Awake()
    {
        if (m_selectable == null) m_selectable = GetComponent<Selectable>();
    }

    /// <summary>Stores the hover state and reports it, unless the listener is disabled.</summary>
    public virtual void OnHover(SceneObject go, bool isOver)
    {
        // While disabled, the old state stays and onHover is silent. The pointer callbacks have
        // already called their raw delegate by this point, so this test does not hold that one
        // back.
        if (!Enabled) return;
        m_bHover = isOver;
        RaiseState(EventTriggerType.PointerEnter, m_bHover);
    }

    /// <summary>Stores the press state and reports it, unless the listener is disabled.</summary>
    public virtual void OnPress(SceneObject go, bool isPressed)
    {
        if (!Enabled) return;
        // Stored before the delegate runs, so a handler that reads m_bPressed sees the new state.
        // There is no comparison with the old value, so the same state can be reported twice in a
        // row.
        m_bPressed = isPressed;
        RaiseState(EventTriggerType.PointerDown, m_bPressed);
    }

    /// <summary>Stores the select state and reports it, unless the listener is disabled.</summary>
    public virtual void OnSelect(SceneObject go, bool isSelected)
    {
        if (!Enabled) return;
        m_bSelected = isSelected;
        RaiseState(EventTriggerType.Select, m_bSelected);
    }

    /// <summary>Calls the delegate of a pointer or drag event.</summary>
    protected virtual void RaisePointer(EventTriggerType type, PointerEventData eventData)
    {
        // Kinds without a case give null and the call does nothing, so a new pointer event needs a
        // case here as well as an override that passes its kind.
        var handler = type switch
        {
            EventTriggerType.PointerEnter => onPointerEnter,
            EventTriggerType.PointerExit => onPointerExit,
            EventTriggerType.PointerDown => onPointerDown,
            EventTriggerType.PointerUp => onPointerUp,
            EventTriggerType.PointerClick => onPointerClick,
            EventTriggerType.Drag => onDrag,
            EventTriggerType.Drop => onDrop,
            EventTriggerType.Scroll => onScroll,
            EventTriggerType.InitializePotentialDrag => onInitializePotentialDrag,
            EventTriggerType.BeginDrag => onBeginDrag,
            EventTriggerType.EndDrag => onEndDrag,
            _ => null,
        };
        handler?.Invoke(SceneObject, eventData);
    }

    /// <summary>Calls the delegate of a selection or navigation event.</summary>
    protected virtual void RaiseBase(EventTriggerType type, BaseEventData eventData)
    {
        // Select leads to onDoselect because onSelect has a different signature and is reached
        // through RaiseState.
        var handler = type switch
        {
            EventTriggerType.Move => onMove,
            EventTriggerType.UpdateSelected => onUpdateSelected,
            EventTriggerType.Select => onDoselect,
            EventTriggerType.Deselect => onDeselect,
            EventTriggerType.Submit => onSubmit,
            EventTriggerType.Cancel => onCancel,
            _ => null,
        };
        handler?.Invoke(SceneObject, eventData);
    }

    /// <summary>Lets a pointer or drag event through only while the selectable is interactable.</summary>
    private void RaisePointerIfInteractable(EventTriggerType type, PointerEventData eventData)
    {
        if (interactable) RaisePointer(type, eventData);
    }

    /// <summary>Calls the click delegate.</summary>
    protected virtual void RaiseClick() => onClick?.Invoke(SceneObject);

    /// <summary>Calls the hover (pointer enter), press (pointer down) or select delegate with the stored state.</summary>
    protected virtual void RaiseState(EventTriggerType kind, bool state)
    {
        // One kind serves both directions: exit and up arrive as PointerEnter and PointerDown with
        // state false. Other kinds fall through to onSelect, so a new state needs its own case.
        var handler = kind switch
        {
            EventTriggerType.PointerEnter => onHover,
            EventTriggerType.PointerDown => onPress,
            _ => onSelect,
        };
        handler?.Invoke(SceneObject, state);
    }

    /// <summary>
    /// Entering a control that is not interactable reports hover false, and leaving it reports
    /// false again; onPointerEnter and onPointerExit are called either way.
    /// </summary>
    public override void OnPointerEnter(PointerEventData eventData)
    {
        RaisePointer(EventTriggerType.PointerEnter, eventData);
        OnHover(SceneObject, interactable);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        RaisePointer(EventTriggerType.PointerExit, eventData);
        OnHover(SceneObject, false);
    }

    public override void OnDrag(PointerEventData eventData) => RaisePointerIfInteractable(EventTriggerType.Drag, eventData);

    public override void OnDrop(PointerEventData eventData) => RaisePointerIfInteractable(EventTriggerType.Drop, eventData);

    public override void OnPointerDown(PointerEventData eventData)
    {
        RaisePointer(EventTriggerType.PointerDown, eventData);
        // The gate is read after onPointerDown has run, so a handler that turns the selectable off
        // there makes this press count as false.
        OnPress(SceneObject, interactable);
    }

    /// <summary>
    /// Release is not gated, so a selectable turned off in mid-press still gets its pressed state
    /// reset to false.
    /// </summary>
    public override void OnPointerUp(PointerEventData eventData)
    {
        RaisePointer(EventTriggerType.PointerUp, eventData);
        OnPress(SceneObject, false);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // Tested once for both calls: if an onPointerClick handler turns the selectable off,
        // onClick still follows for this click.
        if (!interactable) return;
        RaisePointer(EventTriggerType.PointerClick, eventData);
        RaiseClick();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        RaiseBase(EventTriggerType.Select, eventData);
        // Picks the bool overload, which stores the state; the overload taking event data is the
        // event-system callback itself.
        OnSelect(SceneObject, interactable);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        RaiseBase(EventTriggerType.Deselect, eventData);
        OnSelect(SceneObject, false);
    }

    public override void OnScroll(PointerEventData eventData) => RaisePointerIfInteractable(EventTriggerType.Scroll, eventData);

    /// <summary>
    /// The axis data is handed on as BaseEventData, the parameter type of onMove, so a handler that
    /// needs the axis must cast it.
    /// </summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (interactable) RaiseBase(EventTriggerType.Move, eventData);
    }

    public override void OnUpdateSelected(BaseEventData eventData) => RaiseBase(EventTriggerType.UpdateSelected, eventData);

    public override void OnInitializePotentialDrag(PointerEventData eventData) => RaisePointerIfInteractable(EventTriggerType.InitializePotentialDrag, eventData);

    public override void OnBeginDrag(PointerEventData eventData) => RaisePointerIfInteractable(EventTriggerType.BeginDrag, eventData);

    /// <summary>
    /// Not gated, unlike begin and drag, so a drag begun while interactable gets its end even if
    /// the selectable is turned off meanwhile. An end can therefore also arrive without an earlier
    /// onBeginDrag.
    /// </summary>
    public override void OnEndDrag(PointerEventData eventData) => RaisePointer(EventTriggerType.EndDrag, eventData);

    /// <summary>
    /// Submit, cancel and update-selected carry no interactable test; a handler that depends on
    /// that state reads interactable itself.
    /// </summary>
    public override void OnSubmit(BaseEventData eventData) => RaiseBase(EventTriggerType.Submit, eventData);

    public override void OnCancel(BaseEventData eventData) => RaiseBase(EventTriggerType.Cancel, eventData);
}
