using Engine;

namespace GameKit;

/// <summary>
/// Shows (<see cref="DelayType.DelayShow"/>) or hides (<see cref="DelayType.DelayHide"/>) its own
/// object <see cref="delayTime"/> seconds of game time after it starts, and again one frame after
/// each later enabling while <see cref="iterations"/> is not used up (-1: for ever). The first run,
/// at start, happens whatever the count. A <see cref="DelayManager"/> above it can complete or
/// re-activate it with the rest of a panel. The waits are delayed calls on this component, so they
/// run on while its own object is hidden.
/// </summary>
public class Delay : GKBehaviour
{
    public enum DelayType
    {
        DelayShow = 1,
        DelayHide = 2,
    }

    public enum DelayState
    {
        None = 0,
        Start = 1,
        Delaying = 2,
        End = 3,
    }

    private const string ExcuteCall = nameof(OnExcuteDelay);
    private const string CompleteCall = nameof(OnCompleteDelay);

    public DelayType m_delayType = DelayType.DelayShow;
    public int m_iIterations = -1;
    public float m_fDelayTime = 1f;
    public bool m_bIgnoreDelayManager;
    public bool m_bUseEnable = true;
    public DelayManager? m_delayManager;

    private DelayState m_delayState = DelayState.None;
    private bool m_bStarted;

    public DelayType delayType
    {
        get => m_delayType;
        set => m_delayType = value;
    }

    public int iterations
    {
        get => m_iIterations;
        set => m_iIterations = value;
    }

    public float delayTime
    {
        get => m_fDelayTime;
        set => m_fDelayTime = value;
    }

    public bool ignoreDelayManager
    {
        get => m_bIgnoreDelayManager;
        set => m_bIgnoreDelayManager = value;
    }

    public DelayManager? delayManager
    {
        get => m_delayManager;
        set => m_delayManager = value;
    }

    /// <summary>Where the delay stands.</summary>
    public DelayState delayState => m_delayState;

    /// <summary>Puts the object in its end state (<paramref name="bComplete"/>) or its start state.</summary>
    public void SetActive(bool bComplete)
    {
        switch (m_delayType)
        {
            case DelayType.DelayShow:
                SceneObject.SetActive(bComplete);
                break;
            case DelayType.DelayHide:
                SceneObject.SetActive(!bComplete);
                break;
        }
    }

    public void SetStartActive() => SetActive(false);

    public void SetEndActive() => SetActive(true);

    /// <summary>Start state now, end state after the delay.</summary>
    public void OnExcuteDelay()
    {
        m_delayState = DelayState.Start;
        SetActive(false);
        Invoke(CompleteCall, m_fDelayTime);
        m_delayState = DelayState.Delaying;
    }

    /// <summary>End state now; uses up one run.</summary>
    public void OnCompleteDelay()
    {
        m_delayState = DelayState.End;
        SetActive(true);
        if (m_iIterations > 0) m_iIterations--;
        m_delayState = DelayState.None;
    }

    /// <summary>Drops the pending calls; with <paramref name="bComplete"/> (and runs left) ends in the end state.</summary>
    public void CancelDelay(bool bComplete)
    {
        CancelInvoke(ExcuteCall);
        CancelInvoke(CompleteCall);
        if (bComplete && m_iIterations != 0) OnCompleteDelay();
        m_delayState = DelayState.None;
    }

    public void CancelDelay() => CancelDelay(false);

    /// <summary>Completes a running wait at once.</summary>
    public void ResetDelay()
    {
        if (m_delayState == DelayState.Delaying) CancelDelay(true);
    }

    /// <summary>A manager above was enabled: shows this delay's object again when it was hidden.</summary>
    public void OnDelayManagerEnable()
    {
        if (m_bIgnoreDelayManager) return;
        if (m_bUseEnable && !SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    /// <summary>A manager above was disabled: completes a running wait.</summary>
    public void OnDelayManagerDisable()
    {
        if (m_bIgnoreDelayManager) return;
        if (m_delayState == DelayState.Delaying) CancelDelay(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!m_bStarted || m_iIterations == 0) return;
        if (m_delayState != DelayState.None && m_delayState != DelayState.Delaying) return;
        CancelDelay(false);
        Invoke(ExcuteCall, 0f);
    }

    protected override void Start()
    {
        base.Start();
        m_delayState = DelayState.None;
        m_bStarted = true;
        OnExcuteDelay();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_delayType == DelayType.DelayHide && m_delayState == DelayState.Delaying) CancelDelay(false);
    }
}
