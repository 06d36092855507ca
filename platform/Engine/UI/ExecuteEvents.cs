namespace Engine.UI;

/// <summary>
/// Sends an event to the handler components of an object (enabled ones, in component order), or
/// to the first object up the parent chain that has such a handler.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> moveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>Calls every enabled <typeparamref name="T"/> handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive) return false;
        var list = target.ComponentList;
        bool any = false;
        // Index loop over a list that a handler may change: re-check the bound each step.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T handler || !IsLive(list[i])) continue;
            any = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            if (!target.IsAlive) break;
        }
        return any;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> up that handles it; returns that object or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, callbackFunction);
        return handler;
    }

    /// <summary>Whether <paramref name="go"/> has an enabled <typeparamref name="T"/> handler.</summary>
    public static bool CanHandleEvent<T>(SceneObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || !go.IsAlive) return false;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T && IsLive(list[i])) return true;
        }
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> up the parent chain that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !root.IsAlive) return null;
        for (Transform? t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    private static bool IsLive(Component c) => !c.Destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
