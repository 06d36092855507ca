namespace Engine.UI;

/// <summary>A push button: a click with the primary button (or submit) while interactable raises <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class ButtonClickedEvent : UIEvent { }

    [SerializeField] private ButtonClickedEvent m_OnClick = new();

    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value ?? new ButtonClickedEvent();
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        m_OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
