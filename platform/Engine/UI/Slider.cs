/*
 * Maps a pointer position along a track to a number between two limits, and maps that number back
 * to anchors for a fill and a handle. Pressing or dragging runs UpdateDrag, which assigns
 * normalizedValue; that passes through value to Set, where clamping, rounding, storing, redrawing
 * and the event happen in that order. UpdateVisuals goes the other way, from normalizedValue to
 * anchors. Changes to limits, direction or dimensions redraw even when the number stays the same.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A value between a minimum and a maximum, set by dragging over the slider; it sizes its fill and places its handle.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [Serializable]
    public class SliderEvent : UIEvent<float> { }

    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private float m_Value;
    [SerializeField] private SliderEvent m_OnValueChanged = new();

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); UpdateVisuals(); } }
    /// <summary>
    /// The redraw after Set is needed when the value itself stays put: 5 in 0..10 sits at 0.5, but
    /// at 0.25 once the maximum is 20, with no event.
    /// </summary>
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); UpdateVisuals(); } }

    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new SliderEvent();
    }

    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal limits have no span to divide by, so the place is 0.
        get => Mathx.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathx.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathx.Lerp(m_MinValue, m_MaxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool sendCallback)
    {
        // Sorting the limits lets a minimum above the maximum still give a valid clamp range.
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        float v = Mathx.Clamp(input, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (m_WholeNumbers) v = MathF.Round(v);
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a stored value into the limits without raising the event; Set returns early if
        // nothing changes, hence the redraw below.
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (m_FillRect is { IsAlive: true } fill)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            // At n = 0.3 the fill covers 0 to 0.3, or 0.7 to 1 when reversed.
            if (Reversed) amin = amin.With(axis, 1f - n);
            else amax = amax.With(axis, n);
            fill.AnchorMin = amin;
            fill.AnchorMax = amax;
        }
        if (m_HandleRect is { IsAlive: true } handle)
        {
            float p = Reversed ? 1f - n : n;
            handle.AnchorMin = Vector2.Zero.With(axis, p);
            handle.AnchorMax = Vector2.One.With(axis, p);
        }
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData, IScreenCamera? cam)
    {
        // The handle's parent serves as the track if there is one, then the fill's parent, then
        // the slider's own rectangle.
        var container = (m_HandleRect?.Parent ?? m_FillRect?.Parent) as RectTransform ?? Transform as RectTransform;
        if (container is null) return;
        var size = container.Rect.Size.Get(Axis);
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, cam, out var local)) return;
        // Measures from the low corner: in a track 200 long whose rectangle starts at -100, local
        // 50 becomes 150, so v is 0.75, or 0.25 when reversed.
        local -= container.Rect.Position;
        float v = Mathx.Clamp01(local.Get(Axis) / size);
        normalizedValue = Reversed ? 1f - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        // The base call comes first, so the pressed flag is already set when the value event is
        // raised.
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
