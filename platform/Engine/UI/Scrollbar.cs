/*
 * Turns a drag on the handle into a number from 0 to 1 and shows that number by moving the
 * handle's anchors inside its parent. The value setters and OnDrag lead to Set, which stores the
 * clamped input, redraws and raises the event; UpdateVisuals is the single place that writes the
 * anchors. OnBeginDrag has to run before OnDrag, as it records where the handle was gripped.
 * Direction is reduced to an axis and a reversed flag, so one set of sums serves the four layouts.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A handle sliding in its container: <see cref="value"/> 0..1 is its place, <see cref="size"/> its length.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [Serializable]
    public class ScrollEvent : UIEvent<float> { }

    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_NumberOfSteps;
    [SerializeField] private ScrollEvent m_OnValueChanged = new();
    private Vector2 _offset;

    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = value; Set(m_Value, true); UpdateVisuals(); } }

    public ScrollEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollEvent();
    }

    public float value
    {
        get
        {
            float v = m_Value;
            // Snaps on reading while m_Value keeps the unsnapped number: with 5 steps, 0.6 becomes
            // Round(2.4) / 4 = 0.5. A count of 0 or 1 means no steps, which also keeps the divisor
            // above zero.
            if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size
    {
        get => m_Size;
        set
        {
            float s = Mathx.Clamp01(value);
            if (m_Size == s) return;
            m_Size = s;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        float old = value;
        m_Value = Mathx.Clamp01(input);
        // Compares snapped readings, so a move from 0.5 to 0.6 with 5 steps is stored but neither
        // redraws nor raises the event.
        if (old == value) return;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (m_HandleRect is not { IsAlive: true } h) return;
        int axis = Axis;
        float movement = Mathx.Clamp01(value) * (1f - m_Size);
        // Value 0.25 and size 0.2 give movement 0.2: the handle spans 0.2 to 0.4, or 0.6 to 0.8
        // when reversed.
        float start = Reversed ? 1f - movement - m_Size : movement;
        h.AnchorMin = Vector2.Zero.With(axis, start);
        h.AnchorMax = Vector2.One.With(axis, start + m_Size);
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || m_HandleRect is not { IsAlive: true } h) return;
        // A press outside the handle keeps this zero, so the handle's centre then follows the
        // pointer; a press on it keeps the gripped point under the pointer.
        _offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(h, eventData.pressPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.pressPosition, eventData.pressEventCamera, out var local))
        {
            _offset = local - h.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || m_HandleRect?.Parent is not RectTransform container) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = container.Rect;
        // In a container 200 long with size 0.2 the handle is 40; a pointer 60 from the low edge,
        // with no offset, gives corner 40, remaining 160 and v 0.25. Set clamps a v outside 0 to
        // 1.
        float handleLength = r.Size.Get(Axis) * m_Size;
        float corner = (local - _offset).Get(Axis) - r.Position.Get(Axis) - handleLength * 0.5f;
        float remaining = r.Size.Get(Axis) * (1f - m_Size);
        // Size 1 or an empty container leaves no travel to divide by.
        if (remaining <= 0f) return;
        float v = corner / remaining;
        Set(Reversed ? 1f - v : v, true);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
