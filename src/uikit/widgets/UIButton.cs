/*
 * Turns pointer and selection events into calls of OnHover, OnPress, OnClick and OnSelect, which
 * run OnStart once, on the first such call, and store the state where there is one. Subclasses
 * supply OnStart and can override the handlers to add feedback. The handlers ignore calls while
 * the component is disabled, and isOver, isPressed and isSelected stay false until the start has
 * begun.
 */
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Base of the feedback buttons: receives the pointer, click and selection events of its object, keeps
/// hover, press and select states, and respects the interactable state of a selectable on the target.
/// </summary>
public abstract class UIButton : UKBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public Transform? tweenTarget;
    public Selectable? mSelectable;
    [NonSerialized] public bool mStarted;
    [NonSerialized] public bool mIsHover;
    [NonSerialized] public bool mIsPressed;
    [NonSerialized] public bool mIsSelected;

    /// <summary>The selectable's interactable test, or true without a selectable.</summary>
    public bool interactable => mSelectable == null || mSelectable.IsInteractable();

    public virtual bool isOver => mStarted && tweenTarget != null && mIsHover;

    public virtual bool isPressed => mStarted && tweenTarget != null && mIsPressed;

    public bool isSelected => mStarted && tweenTarget != null && mIsSelected;

    protected virtual void DoStart()
    {
        if (mStarted) return;
        // Set before OnStart, so a handler called from inside OnStart does not start it again.
        mStarted = true;
        OnStart();
    }

    protected abstract void OnStart();

    public virtual void OnHover(SceneObject go, bool isOver)
    {
        if (!Enabled) return;
        // Stored before DoStart, so OnStart already sees the new hover state.
        mIsHover = isOver;
        if (!mStarted) DoStart();
    }

    public virtual void OnPress(SceneObject go, bool isPressed)
    {
        if (!Enabled) return;
        mIsPressed = isPressed;
        if (!mStarted) DoStart();
    }

    public virtual void OnClick(SceneObject go)
    {
        if (!Enabled) return;
        if (!mStarted) DoStart();
    }

    public virtual void OnSelect(SceneObject go, bool isSelected)
    {
        if (!Enabled) return;
        mIsSelected = isSelected;
        if (!mStarted) DoStart();
    }

    /// <summary>
    /// Entering a control that is not interactable is reported as hover false, not skipped.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => OnHover(SceneObject, interactable);

    public virtual void OnPointerExit(PointerEventData eventData) => OnHover(SceneObject, false);

    public virtual void OnPointerDown(PointerEventData eventData) => OnPress(SceneObject, interactable);

    public virtual void OnPointerUp(PointerEventData eventData) => OnPress(SceneObject, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // A click has no off state to report, so it is dropped when the control is not
        // interactable.
        if (interactable) OnClick(SceneObject);
    }

    public virtual void OnSelect(BaseEventData eventData) => OnSelect(SceneObject, interactable);

    public virtual void OnDeselect(BaseEventData eventData) => OnSelect(SceneObject, false);

    protected override void Awake()
    {
        // The target comes first, because the selectable is looked up on its object.
        if (tweenTarget == null) tweenTarget = Transform;
        if (mSelectable == null) mSelectable = tweenTarget.SceneObject.GetComponent<Selectable>();
    }

    protected override void OnDisable()
    {
        // Cleared directly, because OnHover and OnPress return early while the component is
        // disabled. mIsSelected keeps its value.
        mIsHover = false;
        mIsPressed = false;
    }
}
