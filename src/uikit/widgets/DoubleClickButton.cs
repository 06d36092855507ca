using Engine;
using Engine.UI;

/// <summary>A button that also raises <see cref="OnDoubleClick"/> when two presses come within 400 ms.</summary>
public class DoubleClickButton : Button
{
    [Serializable]
    public class DoubleClickedEvent : UIEvent { }

    /// <summary>The local clock; replaceable so that tests can drive it.</summary>
    public static Func<DateTime> s_funcNow = () => DateTime.Now;

    private const double DoubleClickMilliseconds = 400;

    [SerializeField] private DoubleClickedEvent m_onDoubleClick = new();
    [NonSerialized] public DateTime m_firstTime;
    [NonSerialized] public DateTime m_secondTime;

    public DoubleClickedEvent OnDoubleClick
    {
        get => m_onDoubleClick;
        set => m_onDoubleClick = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (m_firstTime == default) m_firstTime = s_funcNow();
        else m_secondTime = s_funcNow();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (m_firstTime == default || m_secondTime == default) return;
        // The whole interval counts: presses a minute apart are not a double click.
        double ms = (m_secondTime - m_firstTime).TotalMilliseconds;
        if (ms >= 0 && ms < DoubleClickMilliseconds) m_onDoubleClick?.Invoke();
        ResetTimes();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        ResetTimes();
    }

    private void ResetTimes()
    {
        m_firstTime = default;
        m_secondTime = default;
    }
}
