/*
 * Gives controls a shared visual state: pointer and selection handlers set three flags,
 * CurrentSelectionState ranks them, and DoStateTransition paints the result on the target graphic.
 * Permission to interact combines the control's own flag with a cached walk over the canvas groups
 * above it; a shared version counter tells each instance when its cache is stale. OnEnable and
 * OnDisable keep a static list of enabled controls, which FindSelectable searches for directional
 * moves. A subclass that overrides OnEnable, OnDisable or a handler has to call the base, or the
 * list and flags go out of step.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Colours of a selectable's target graphic per state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Builds a new value on each read. A zeroed ColorBlock would have a multiplier of 0 and scale
    /// each tint to nothing, so m_Colors starts from this one.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a selectable's target image per state (null keeps the image's own).</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}

/// <summary>
/// Base of the interactive controls: tracks hover, press and selection, shows the state on its
/// target graphic (colour tint or sprite swap), and is interactable only while its own flag is on
/// and no canvas group above forbids it.
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    /// <summary>
    /// Ordered by time of enabling, which settles ties in FindSelectable.
    /// </summary>
    private static readonly List<Selectable> s_all = new();
    /// <summary>
    /// Raised by CanvasGroupsChanged. An instance walks its parents again when this differs from
    /// the version it last saw, so the work waits until the next IsInteractable call.
    /// </summary>
    private static int s_groupVersion;

    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private SpriteState m_SpriteState;
    [SerializeField] private Graphic? m_TargetGraphic;

    private bool _groupsAllow = true;
    /// <summary>
    /// The counter starts at 0 and goes up, so -1 forces a fresh walk at the next IsInteractable.
    /// </summary>
    private int _groupVersionSeen = -1;

    /// <summary>The enabled selectables.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => s_all;

    internal static void CanvasGroupsChanged() => s_groupVersion++;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // A control that can no longer be used gives up the selection before its disabled look
            // is shown.
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject)) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    public Transition transition { get => m_Transition; set { m_Transition = value; OnSetProperty(); } }
    /// <summary>
    /// ColorBlock is a struct, so a caller edits a copy and assigns it back whole; the assignment
    /// is what repaints.
    /// </summary>
    public ColorBlock colors { get => m_Colors; set { m_Colors = value; OnSetProperty(); } }
    public SpriteState spriteState { get => m_SpriteState; set { m_SpriteState = value; OnSetProperty(); } }

    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>Interactable, and no enabled canvas group above forbids interaction.</summary>
    public virtual bool IsInteractable()
    {
        if (_groupVersionSeen != s_groupVersion)
        {
            _groupsAllow = GroupsAllowInteraction();
            _groupVersionSeen = s_groupVersion;
        }
        return m_Interactable && _groupsAllow;
    }

    /// <summary>
    /// Goes from this object up to the root, and the nearest deciding group wins. A group that
    /// ignores its parents ends the walk with true, so a forbidding group higher up has no effect;
    /// its own Interactable is tested first.
    /// </summary>
    private bool GroupsAllowInteraction()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    protected override void Awake()
    {
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UISystem.EnsureInstalled();
        if (!s_all.Contains(this)) s_all.Add(this);
        // Parents or groups may have changed while this was disabled.
        _groupVersionSeen = -1;
        // OnDisable clears the flag, so it is read back from the event system if this object is
        // still the selected one.
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject)) hasSelection = true;
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        // The flags are dropped here so that a control disabled while pressed doesn't come back
        // pressed.
        isPointerInside = isPointerDown = hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected override void OnTransformParentChanged() => _groupVersionSeen = -1;

    protected void OnSetProperty() => DoStateTransition(CurrentSelectionState, false);

    protected SelectionState CurrentSelectionState
    {
        get
        {
            // The order is the ranking: a control both hovered and selected shows Selected, and a
            // disabled one shows Disabled even with the button held.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Shows a state on the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // Normal is let through on an inactive object because OnDisable uses it to restore the
        // resting look.
        if (!IsActiveAndEnabled && state != SelectionState.Normal) return;
        var target = m_TargetGraphic is { IsAlive: true } g ? g : null;
        if (target is null) return;
        switch (m_Transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => m_Colors.highlightedColor,
                    SelectionState.Pressed => m_Colors.pressedColor,
                    SelectionState.Selected => m_Colors.selectedColor,
                    SelectionState.Disabled => m_Colors.disabledColor,
                    _ => m_Colors.normalColor,
                };
                target.CrossFadeColor(c * m_Colors.colorMultiplier, instant ? 0f : m_Colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                if (target is Image img)
                {
                    img.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => m_SpriteState.highlightedSprite,
                        SelectionState.Pressed => m_SpriteState.pressedSprite,
                        SelectionState.Selected => m_SpriteState.selectedSprite,
                        SelectionState.Disabled => m_SpriteState.disabledSprite,
                        _ => null,
                    };
                }
                break;
        }
    }

    protected bool IsPressed() => IsActive() && isPointerDown;

    /// <summary>Selects this object in the current event system.</summary>
    public virtual void Select()
    {
        // A selection change already under way is left to finish, rather than starting another
        // inside it.
        if (EventSystem.Current is not { } es || es.AlreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    /// <summary>The nearest enabled selectable in a screen direction, or null.</summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        var dir = Vector2.Normalize(new Vector2(direction.X, direction.Y));
        var here = RectCentre(this);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in s_all)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable()) continue;
            var d = RectCentre(s) - here;
            float dot = Vector2.Dot(dir, d);
            // Drops controls behind or exactly sideways, and one with the same centre, where the
            // squared length below would be zero.
            if (dot <= 0f) continue;
            // The score is the cosine of the angle divided by the distance, favouring near and
            // well-aligned controls. Going right, one at offset (150, 0) scores 150 / 22500 =
            // 0.0067 and beats one at (60, 80), which is nearer at 100 but off the axis, with 60 /
            // 10000 = 0.006.
            float score = dot / d.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static Vector2 RectCentre(Selectable s)
    {
        // Uses the middle of the rectangle in world space, so pivots don't skew the comparison;
        // depth is dropped.
        var rt = s.Transform as RectTransform;
        var c = rt is null ? s.Transform.Position : rt.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        return new Vector2(c.X, c.Y);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectable(-Vector3.UnitX),
            MoveDirection.Right => FindSelectable(Vector3.UnitX),
            MoveDirection.Up => FindSelectable(Vector3.UnitY),
            MoveDirection.Down => FindSelectable(-Vector3.UnitY),
            _ => null,
        };
        // With no target the event stays unused and the selection stays where it is.
        if (next is not null && next.IsActive())
        {
            eventData.selectedObject = next.SceneObject;
            eventData.Use();
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.Current is { } es) es.SetSelectedGameObject(SceneObject, eventData);
        // Set even when interaction is forbidden; the state then reads Disabled, and reads Pressed
        // if permission returns while the button is held.
        isPointerDown = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Releasing leaves the selection alone, so a control that was selected by the press shows
        // Selected afterwards.
        isPointerDown = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        DoStateTransition(CurrentSelectionState, false);
    }
}
