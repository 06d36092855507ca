/*
 * Switches the curve editor on and off with the layer and drives the line-ups under m_tackLineUp.
 * The edit toggle decides whether ground taps add points. Leaving the layer or starting a new
 * track clears both the curve and the running line-ups, so unsaved points do not survive a change
 * of layer.
 */
using Engine;
using Engine.UI;

namespace FishTrack;

/// <summary>The track layer: places Bezier control points by taps on the ground and plays the formations.</summary>
public class LayerTrack : LayerBase
{
    public BezierWorld? m_bezierWorld;
    public SceneObject? m_tackLineUp;
    public Text? m_txtTrackTime;
    public SceneObject? m_theMonster;
    public Toggle? m_togStartEdit;

    public override void Init()
    {
        base.Init();
        // Runs from LayerBase.Awake, after the base has wired the back button.
        m_togStartEdit?.onValueChanged.AddListener(OnTogStartEdit);
    }

    protected override void OnEnable()
    {
        if (m_bezierWorld is null || !m_bezierWorld.IsAlive) return;
        // Null selects AddBezierPoint again, since LayerRole may have left its walking handler in
        // place.
        m_bezierWorld.SetBezierPutPointEventFunc(null);
        // The toggle keeps its state while the layer is closed, so it is read again here. Without
        // a toggle, taps stay off.
        m_bezierWorld.SetPutPointEnable(m_togStartEdit is not null && m_togStartEdit.IsAlive && m_togStartEdit.isOn);
    }

    protected override void OnDisable()
    {
        if (m_bezierWorld is not null && m_bezierWorld.IsAlive)
        {
            m_bezierWorld.SetPutPointEnable(false);
            m_bezierWorld.CleanBezierCurve();
        }
        OnBtnCleanLineUp();
    }

    public void OnTogStartEdit(bool bStart)
    {
        if (m_bezierWorld is not null && m_bezierWorld.IsAlive) m_bezierWorld.SetPutPointEnable(bStart);
    }

    public void OnBtnNewTrack()
    {
        Log.Info("MainUI:OnBtnNewTrack ---");
        if (m_bezierWorld is not null && m_bezierWorld.IsAlive) m_bezierWorld.CleanBezierCurve();
        OnBtnCleanLineUp();
    }

    public void OnBtnPlayLineUp()
    {
        if (m_tackLineUp is null || !m_tackLineUp.IsAlive)
        {
            Log.Error("OnBtnPlayLineUp error m_tackLineUp == null");
            return;
        }
        foreach (var lineUp in m_tackLineUp.GetComponentsInChildren<TrackLineUp>(true))
        {
            // The search includes inactive children, so line-ups switched off by their own flag
            // are filtered out here.
            if (lineUp.SceneObject.ActiveSelf) lineUp.Restart();
        }
    }

    public void OnBtnCleanLineUp()
    {
        if (m_tackLineUp is null || !m_tackLineUp.IsAlive) return;
        foreach (var lineUp in m_tackLineUp.GetComponentsInChildren<TrackLineUp>(true))
        {
            if (lineUp.SceneObject.ActiveSelf) lineUp.CleanUp();
        }
    }

    // Loading, saving and previewing are reached by scripts through BezierWorld.
    public void OnBtnLoadTrack()
    {
    }

    public void OnBtnSaveTrack()
    {
    }

    public void OnBtnPreViewTrack()
    {
    }

    public void OnBtnTrackTime()
    {
    }
}
