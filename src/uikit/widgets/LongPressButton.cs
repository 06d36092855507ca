using Engine;
using Engine.UI;

/// <summary>A button that raises <see cref="OnLongPress"/> after being held for <see cref="LongPressDuration"/> seconds, and then swallows the click.</summary>
public class LongPressButton : Button
{
    [SerializeField] private ButtonClickedEvent _onLongPress = new();
    [NonSerialized] public bool _handled;
    [NonSerialized] public bool _pressed;
    [NonSerialized] public float _pressedTime;
    public float LongPressDuration = 0.9f;

    public ButtonClickedEvent OnLongPress
    {
        get => _onLongPress;
        set => _onLongPress = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _handled = false;
        _pressed = true;
        _pressedTime = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        if (_pressed && Time.RealtimeSinceStartup - _pressedTime >= LongPressDuration)
        {
            _handled = true;
            _pressed = false;
            _onLongPress?.Invoke();
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        // The release always clears the pressed look, also after a long press; the click is swallowed in OnPointerClick.
        base.OnPointerUp(eventData);
        _pressed = false;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        _pressed = false;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (_handled) return;
        base.OnPointerClick(eventData);
    }
}
