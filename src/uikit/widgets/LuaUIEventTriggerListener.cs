/*
 * Routes the events of one object to Lua. The Raise overrides each pick the Lua delegate that
 * matches the event type and invoke it with the bound table and the object; a null delegate means
 * nothing happens. Get with a table finds or adds the listener and binds the table, after which
 * callers assign delegates on the result. The listener owns one table at a time, which Get
 * replaces and Clear releases.
 */
using Engine;
using Engine.Lua;
using Engine.UI;
using GameKit.TaviKit;

namespace LuvoTool;

/// <summary>
/// The event-trigger listener with Lua delegates: every pointer, drag, selection and navigation event of
/// its object, and the hover, press and select notifications, reach a Lua function that receives the
/// bound Lua table first. The native delegates of the base are never called.
/// </summary>
public class LuaUIEventTriggerListener : UIEventTriggerListener
{
    /// <summary>
    /// The first argument is the listener's luaTable at the time of the event, so it is null when
    /// no table is bound.
    /// </summary>
    public delegate void LuaVoidDelegate(LuaTableRef? self, SceneObject go);
    public delegate void LuaBoolDelegate(LuaTableRef? self, SceneObject go, bool state);
    public delegate void LuaPointerEventDataDelegate(LuaTableRef? self, SceneObject go, PointerEventData eventData);
    public delegate void LuaBaseEventDataDelegate(LuaTableRef? self, SceneObject go, BaseEventData eventData);

    /// <summary>
    /// Owned by this listener: Get and Clear dispose it, so callers must not go on using a handle
    /// that either has released.
    /// </summary>
    [NonSerialized] public LuaTableRef? luaTable;
    /// <summary>
    /// These fields hide the base fields of the same names. Code that holds the listener as a
    /// UIEventTriggerListener and assigns onPointerEnter there sets the native field, which does
    /// not reach Lua.
    /// </summary>
    public new LuaPointerEventDataDelegate? onPointerEnter;
    public new LuaPointerEventDataDelegate? onPointerExit;
    public new LuaPointerEventDataDelegate? onPointerDown;
    public new LuaPointerEventDataDelegate? onPointerUp;
    public new LuaPointerEventDataDelegate? onPointerClick;
    public new LuaPointerEventDataDelegate? onDrag;
    public new LuaPointerEventDataDelegate? onDrop;
    public new LuaPointerEventDataDelegate? onScroll;
    public new LuaBaseEventDataDelegate? onMove;
    public new LuaBaseEventDataDelegate? onUpdateSelected;
    public new LuaPointerEventDataDelegate? onInitializePotentialDrag;
    public new LuaPointerEventDataDelegate? onBeginDrag;
    public new LuaPointerEventDataDelegate? onEndDrag;
    /// <summary>
    /// Receives the event data when the object is selected; onSelect gets a plain true or false
    /// instead.
    /// </summary>
    public new LuaBaseEventDataDelegate? onDoselect;
    public new LuaBaseEventDataDelegate? onDeselect;
    public new LuaBaseEventDataDelegate? onSubmit;
    public new LuaBaseEventDataDelegate? onCancel;
    public new LuaVoidDelegate? onClick;
    public new LuaBoolDelegate? onHover;
    public new LuaBoolDelegate? onPress;
    public new LuaBoolDelegate? onSelect;
    /// <summary>
    /// Switch for the focus handling in OnApplicationFocus. It is false by default, and losing
    /// focus then raises nothing.
    /// </summary>
    [NonSerialized] public bool m_bHasApplicationFocus;

    public bool hasApplicationFocus
    {
        get => m_bHasApplicationFocus;
        set => m_bHasApplicationFocus = value;
    }

    /// <summary>The object's Lua listener (added when missing), now bound to <paramref name="luaTable"/>; a previously bound table is released.</summary>
    public static LuaUIEventTriggerListener Get(LuaTableRef? luaTable, SceneObject go)
    {
        var listener = go.GetComponent<LuaUIEventTriggerListener>() ?? go.AddComponent<LuaUIEventTriggerListener>();
        // Only the table is exchanged. Delegates assigned earlier stay and receive the new table
        // from the next event on.
        if (listener.luaTable is not null)
        {
            listener.luaTable.Dispose();
            listener.luaTable = null;
        }
        listener.luaTable = luaTable;
        return listener;
    }

    /// <summary>The object's listener of either kind; a plain one is added when there is none.</summary>
    public static new UIEventTriggerListener Get(SceneObject go) => UIEventTriggerListener.Get(go);

    public LuaTableRef? GetLuaTable() => luaTable;

    /// <summary>Releases the table and empties the Lua delegates (the native ones are left alone).</summary>
    public override void Clear()
    {
        // Setting the field to null after disposal lets Clear run twice without disposing the same
        // table again.
        if (luaTable is not null)
        {
            luaTable.Dispose();
            luaTable = null;
        }
        onPointerEnter = onPointerExit = onPointerDown = onPointerUp = onPointerClick = null;
        onDrag = onDrop = onScroll = null;
        onMove = onUpdateSelected = null;
        onInitializePotentialDrag = onBeginDrag = onEndDrag = null;
        onDoselect = onDeselect = onSubmit = onCancel = null;
        onClick = null;
        onHover = onPress = onSelect = null;
    }

    protected override void RaisePointer(EventTriggerType type, PointerEventData eventData)
    {
        // Types without a case give null, so such an event is dropped silently.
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
        handler?.Invoke(luaTable, SceneObject, eventData);
    }

    protected override void RaiseBase(EventTriggerType type, BaseEventData eventData)
    {
        // Select maps to onDoselect, not to onSelect, which RaiseState serves.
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
        handler?.Invoke(luaTable, SceneObject, eventData);
    }

    protected override void RaiseClick() => onClick?.Invoke(luaTable, SceneObject);

    protected override void RaiseState(EventTriggerType kind, bool state)
    {
        // The type names the kind of state and the boolean tells its start from its end:
        // PointerEnter with false means that hover ended. Any kind other than PointerEnter and
        // PointerDown goes to onSelect.
        var handler = kind switch
        {
            EventTriggerType.PointerEnter => onHover,
            EventTriggerType.PointerDown => onPress,
            _ => onSelect,
        };
        handler?.Invoke(luaTable, SceneObject, state);
    }

    /// <summary>When the app loses focus, scripts see hover and press end.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        // Gaining focus raises nothing. On losing it, hover ends before press.
        if (!m_bHasApplicationFocus || focused) return;
        OnHover(SceneObject, false);
        OnPress(SceneObject, false);
    }
}
