using Engine;
using Engine.UI;

namespace Kelto;

/// <summary>
/// Forwards ten events to delegates that take the event data. With <see cref="isPass"/> set, each pointer
/// or drag event that reached a delegate is then handed to the next object under the pointer, so an
/// overlay can react and still let the control below it react too.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(BaseEventData eventData);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onDrag;
    public VoidDelegate? onEndDrag;
    public bool isPass;
    [NonSerialized] public bool hasPassedEvent;

    private readonly List<RaycastResult> m_listResults = new();

    /// <summary>The object's listener, added when there is none, with <see cref="isPass"/> set to <paramref name="pass"/>.</summary>
    public static EventTriggerListener Get(SceneObject go, bool pass = false)
    {
        var listener = go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
        listener.isPass = pass;
        return listener;
    }

    public override void OnPointerClick(PointerEventData eventData) => Forward(onClick, eventData, ExecuteEvents.pointerClickHandler);
    public override void OnPointerDown(PointerEventData eventData) => Forward(onDown, eventData, ExecuteEvents.pointerDownHandler);
    public override void OnPointerEnter(PointerEventData eventData) => Forward(onEnter, eventData, ExecuteEvents.pointerEnterHandler);
    public override void OnPointerExit(PointerEventData eventData) => Forward(onExit, eventData, ExecuteEvents.pointerExitHandler);
    public override void OnPointerUp(PointerEventData eventData) => Forward(onUp, eventData, ExecuteEvents.pointerUpHandler);
    public override void OnBeginDrag(PointerEventData eventData) => Forward(onBeginDrag, eventData, ExecuteEvents.beginDragHandler);
    public override void OnDrag(PointerEventData eventData) => Forward(onDrag, eventData, ExecuteEvents.dragHandler);
    public override void OnEndDrag(PointerEventData eventData) => Forward(onEndDrag, eventData, ExecuteEvents.endDragHandler);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(eventData);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(eventData);

    private void Forward<T>(VoidDelegate? handler, PointerEventData eventData, ExecuteEvents.EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        if (handler is null) return;
        handler(eventData);
        if (isPass) PassEvent(eventData, function);
    }

    /// <summary>Executes the same event on the first object under the pointer other than the one it was delivered for.</summary>
    private void PassEvent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        if (hasPassedEvent) return;
        hasPassedEvent = true;
        try
        {
            var system = EventSystem.Current;
            if (system is null) return;
            system.RaycastAll(eventData, m_listResults);
            var current = eventData.pointerCurrentRaycast.gameObject;
            for (int i = 0; i < m_listResults.Count; i++)
            {
                var target = m_listResults[i].gameObject;
                if (target is null || target == current) continue;
                ExecuteEvents.Execute(target, eventData, function);
                break;
            }
        }
        finally
        {
            m_listResults.Clear();
            hasPassedEvent = false;
        }
    }
}
