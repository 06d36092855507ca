namespace GameBase.GameTools;

/// <summary>
/// Hides its object and shows it after a delay (or shows it and hides it after a delay), once when
/// it starts and again each time the object is shown anew, a limited or unlimited number of times.
/// The delayed steps are delayed calls by name, which also fire while the object is inactive.
/// </summary>
public class DelayVesk : Engine.Behaviour
{
    public enum DelayType
    {
        DelayShow = 1,
        DelayHide = 2,
    }

    public DelayType m_DelayType = DelayType.DelayShow;
    /// <summary>How many more times a re-shown object repeats the cycle; negative for ever, 0 never.</summary>
    public int m_iIterations = -1;
    public float m_fDelayTime = 1f;
    [NonSerialized] public bool m_bFlag;

    public void CancelDelay(bool bComplete)
    {
        if (bComplete && m_iIterations > 0) m_iIterations--;
        m_bFlag = true;
        CancelInvoke(nameof(OpenStep));
        CancelInvoke(nameof(CloseStep));
    }

    protected override void Start() => OpenStep();

    protected override void OnEnable()
    {
        if (!m_bFlag || m_iIterations == 0) return;
        CancelInvoke(nameof(OpenStep));
        Invoke(nameof(OpenStep), 0f);
        m_bFlag = false;
    }

    private void OpenStep()
    {
        SceneObject.SetActive(m_DelayType == DelayType.DelayHide);
        Invoke(nameof(CloseStep), m_fDelayTime);
    }

    private void CloseStep()
    {
        SceneObject.SetActive(m_DelayType == DelayType.DelayShow);
        if (m_iIterations > 0) m_iIterations--;
        m_bFlag = true;
    }
}
