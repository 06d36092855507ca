/*
 * Turns UI events into configurable callbacks, so an object can react to them without a handler
 * class of its own. ExecuteEvents finds the component through its handler interfaces and calls the
 * matching receiver, which passes its event ID and data to the private Execute, and that runs the
 * entries with the same ID in list order. Because the component implements all these interfaces,
 * an upward search by ExecuteHierarchy stops at its object while it is enabled, even when no entry
 * matches, and parents do not get the event.
 */
namespace Engine.UI;

public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// Receives every event the event system sends to its object. Each receiver is virtual; the base
/// runs the entries of <see cref="triggers"/> for that event (set in templates or code).
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Listeners get the data typed as BaseEventData; one that needs pointer or axis details must
    /// cast it, to PointerEventData for a click or AxisEventData for Move.
    /// </summary>
    [Serializable]
    public class TriggerEvent : UIEvent<BaseEventData> { }

    [Serializable]
    public class Entry
    {
        /// <summary>
        /// An entry whose ID is left unset reacts to clicks, not to PointerEnter, the enum's zero
        /// value.
        /// </summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    [SerializeField] private List<Entry> m_Delegates = new();

    /// <summary>The handler entries.</summary>
    public List<Entry> triggers
    {
        get => m_Delegates;
        // Keeps the caller's list itself, so later changes to it take effect; null becomes an
        // empty list because Execute reads Count unchecked.
        set => m_Delegates = value ?? new List<Entry>();
    }

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // Indexing with a fresh Count lets a callback edit the list. A matching entry appended
        // meanwhile still runs in this pass, but if entry 0 removes itself, the old entry 1 moves
        // to index 0 and is skipped.
        for (int i = 0; i < m_Delegates.Count; i++)
        {
            var e = m_Delegates[i];
            // Several entries may share an ID; an entry with a null callback is passed over.
            if (e.eventID == id) e.callback?.Invoke(eventData);
        }
    }

    /// <summary>
    /// An override of a receiver must call the base method, or the entries for that event do not
    /// run.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
