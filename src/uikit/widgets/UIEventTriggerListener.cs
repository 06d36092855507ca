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
    public BaseEventDataDelegate? onDoselect;
    public BaseEventDataDelegate? onDeselect;
    public BaseEventDataDelegate? onSubmit;
    public BaseEventDataDelegate? onCancel;
    public VoidDelegate? onClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;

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
        if (!Enabled) return;
        m_bHover = isOver;
        onHover?.Invoke(SceneObject, m_bHover);
    }

    /// <summary>Stores the press state and reports it, unless the listener is disabled.</summary>
    public virtual void OnPress(SceneObject go, bool isPressed)
    {
        if (!Enabled) return;
        m_bPressed = isPressed;
        onPress?.Invoke(SceneObject, m_bPressed);
    }

    /// <summary>Stores the select state and reports it, unless the listener is disabled.</summary>
    public virtual void OnSelect(SceneObject go, bool isSelected)
    {
        if (!Enabled) return;
        m_bSelected = isSelected;
        onSelect?.Invoke(SceneObject, m_bSelected);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        onPointerEnter?.Invoke(SceneObject, eventData);
        OnHover(SceneObject, interactable);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        onPointerExit?.Invoke(SceneObject, eventData);
        OnHover(SceneObject, false);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (interactable) onDrag?.Invoke(SceneObject, eventData);
    }

    public override void OnDrop(PointerEventData eventData)
    {
        if (interactable) onDrop?.Invoke(SceneObject, eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown?.Invoke(SceneObject, eventData);
        OnPress(SceneObject, interactable);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke(SceneObject, eventData);
        OnPress(SceneObject, false);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable) return;
        onPointerClick?.Invoke(SceneObject, eventData);
        onClick?.Invoke(SceneObject);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        onDoselect?.Invoke(SceneObject, eventData);
        OnSelect(SceneObject, interactable);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        onDeselect?.Invoke(SceneObject, eventData);
        OnSelect(SceneObject, false);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (interactable) onScroll?.Invoke(SceneObject, eventData);
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (interactable) onMove?.Invoke(SceneObject, eventData);
    }

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(SceneObject, eventData);

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (interactable) onInitializePotentialDrag?.Invoke(SceneObject, eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (interactable) onBeginDrag?.Invoke(SceneObject, eventData);
    }

    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);

    public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(SceneObject, eventData);

    public override void OnCancel(BaseEventData eventData) => onCancel?.Invoke(SceneObject, eventData);
}
