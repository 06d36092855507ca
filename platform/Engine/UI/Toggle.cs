/*
 * Implements a two-state switch and the group that keeps such switches exclusive. A left click or
 * a submit goes through InternalToggle to Set, which stores the state, lets the group turn the
 * others off, fades the graphic and then raises the event. The group knows only toggles that are
 * registered, which SetGroup does while a toggle is active and undoes when it is disabled.
 */
namespace Engine.UI;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    [Serializable]
    public class ToggleEvent : UIEvent<bool> { }

    [SerializeField] private bool m_IsOn;
    [SerializeField] private ToggleGroup? m_Group;
    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? graphic;

    public ToggleEvent onValueChanged = new();

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// With setMemberValue false only the registration changes and m_Group is kept, so OnDisable
    /// can leave the group by passing null and OnEnable can rejoin it. A toggle that joins while on
    /// turns the others off.
    /// </summary>
    private void SetGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        m_Group?.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (newGroup is not null && IsActive()) newGroup.RegisterToggle(this);
        if (newGroup is not null && m_IsOn && IsActive()) newGroup.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback)
    {
        // Setting the current value again raises no event.
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (m_Group is not null && IsActive())
        {
            // m_IsOn already holds the new value, so AnyTogglesOn does not count this toggle when
            // it goes off. If A is the only one on and is set to false, it is put back to true,
            // and listeners get true. When it goes on, the others find it on and may stay off.
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is { IsAlive: true } g) g.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetGroup(null, false);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool m_AllowSwitchOff;
    /// <summary>
    /// Holds registered toggles only, so a disabled one neither blocks the others nor is turned off
    /// by them.
    /// </summary>
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!_toggles.Contains(toggle)) return;
        // Iterates over a copy, because a listener called from here may register or unregister
        // toggles.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.isOn) return true;
        }
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = m_AllowSwitchOff;
        // Without this, Set would turn the last toggle that is on straight back on.
        m_AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        m_AllowSwitchOff = old;
    }
}
