using System.Collections;
using System.Globalization;
using System.Numerics;
using Common.Util;
using Engine;
using Engine.Lua;

namespace FishTrack;

/// <summary>
/// Plays a text track on its object: one jump to the next sampled point every 0.05 s (at most one per engine
/// frame), a turn toward each jump at 90 degrees per second, the animations named by the points, and the events
/// "OnSpeedChange" and "OnTrackRunEnd" to a native or Lua handler.
/// </summary>
public class TrackMove : Behaviour
{
    /// <summary>Handler of the mover's events: the bound table, the event name and its value.</summary>
    public delegate void TrackMoveEvent(LuaTableRef? tbSelf, string strkey, float fData);

    /// <summary>Seconds of one mover frame (20 a second).</summary>
    public const float FRAME_TIME = 0.05f;
    public const string EVENT_SPEED_CHANGE = "OnSpeedChange";
    public const string EVENT_TRACK_RUN_END = "OnTrackRunEnd";
    public const string ANI_IDLE = "idle";
    public const string ANI_RUN = "run";

    /// <summary>Jumps whose heading is at most this many degrees off the last turn's target start no turn.</summary>
    private const float TURN_THRESHOLD = 20f;
    /// <summary>Turning speed in degrees per second.</summary>
    private const float TURN_DEGREES_PER_SECOND = 90f;
    private const float IDLE_SPEED = 0.00001f;

    public Engine.Animation? m_animation;
    public float m_fNormalSpeed = 1;
    [NonSerialized] public List<TrackPoint>? m_listTrackPoints;
    public float m_fTime;
    public int m_iFrame;
    public Vector3 m_ptBegin;
    public Vector3 m_ptEnd;
    public bool m_bRun;
    public float m_fSpeed = -0.1f;
    public bool m_bPause;
    public int m_iLoop = 1;
    public int m_iCurLoop;
    public Quaternion m_qBegin;
    public Quaternion m_qEnd;
    public float m_fQRate = -1;
    public float m_fQRateTimeD = 1;
    public event TrackMoveEvent? m_funMoveEvent;
    [NonSerialized] public LuaTableRef? m_tbSelf;

    private LuaFunctionRef? _luaHandler;

    // ---- tracks ---------------------------------------------------------------------------

    /// <summary>Starts a parsed track from its first point.</summary>
    public void StartTrack(TrackConfIterm? trackConf)
    {
        int count = trackConf?.listPoints?.Count ?? 0;
        if (trackConf is null || count <= 1)
        {
            Log.Error("TrackMove:Restart error m_listTrackPoints.Count=" + count.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_bRun = true;
        m_listTrackPoints = trackConf.listPoints;
        m_fTime = 0;
        m_iFrame = 0;
        m_bPause = false;
        m_iCurLoop = 0;
        m_iLoop = trackConf.bLoop ? -1 : 1;
        Transform.Position = m_listTrackPoints[0].pt;
        if (trackConf.iInitRotation > 0) Transform.LocalRotation = Mathx.AngleAxis(trackConf.iInitRotation, Mathx.Up);
        m_fQRate = -0.1f;
        m_fQRateTimeD = 1;
        m_qBegin = Transform.LocalRotation;
        m_qEnd = m_qBegin;
        m_fSpeed = -0.1f;
        StopAllRoutines();
        SetFrame(0);
    }

    public void StartTrackById(int iTrackId)
    {
        var track = TrackConf.GetInstance().GetTrackById(iTrackId);
        if (track is null)
        {
            Log.Error("error TrackMove.StartTrackById trackConf == null iTrackId=" + iTrackId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        StartTrack(track);
    }

    /// <summary>Forgets the points and stops; pending animation waits keep running.</summary>
    public void StopTrack()
    {
        m_listTrackPoints = null;
        m_bRun = false;
    }

    public void PauseMove()
    {
        if (m_bRun) m_bPause = true;
    }

    public void ResumeMove()
    {
        if (m_bRun) m_bPause = false;
    }

    /// <summary>Jumps to a point (clamped to the track) and turns toward the jump unless the frame asked for is 0 or below.</summary>
    public void SetFrame(int iFrame)
    {
        var list = m_listTrackPoints;
        if (list is null || list.Count <= 0)
        {
            Log.Error("TrackMove:SetFrame error m_listTrackPoints.Count <= 0");
            return;
        }
        m_iFrame = Mathx.Clamp(iFrame, 0, list.Count - 1);
        m_ptBegin = Transform.Position;
        m_ptEnd = list[m_iFrame].pt;
        Transform.Position = m_ptEnd;
        if (iFrame > 0) TurnTowardJump();
    }

    // ---- events ---------------------------------------------------------------------------

    /// <summary>Binds the events to the function <paramref name="strFuncName"/> of <paramref name="tbSelf"/>, called as (tbSelf, event name, value).</summary>
    public void RegisterHandle(LuaTableRef? tbSelf, string strFuncName)
    {
        CleanLua();
        if (tbSelf is null) return;
        m_tbSelf = tbSelf;
        _luaHandler = tbSelf.GetFunction(strFuncName ?? string.Empty);
        if (_luaHandler is null)
        {
            Log.Error("TrackMove.RegisterHandle no function " + strFuncName + " in the table");
            return;
        }
        m_funMoveEvent = CallLuaHandler;
    }

    /// <summary>Releases the bound table and function and clears the event.</summary>
    public void CleanLua()
    {
        m_tbSelf?.Release();
        m_tbSelf = null;
        _luaHandler?.Release();
        _luaHandler = null;
        m_funMoveEvent = null;
    }

    private void CallLuaHandler(LuaTableRef? tbSelf, string strkey, float fData) => _luaHandler?.Call(tbSelf, strkey, fData);

    private void RaiseEvent(string key, float value) => m_funMoveEvent?.Invoke(m_tbSelf, key, value);

    // ---- animation ------------------------------------------------------------------------

    /// <summary>The clip player; fetched again from the children when the cached one is gone.</summary>
    private Engine.Animation? Clips
    {
        get
        {
            if (m_animation == null) m_animation = GetComponentInChildren<Engine.Animation>(true);
            return m_animation;
        }
    }

    public void PlayAnimation(string strAnimName, float fSpeed)
    {
        var anim = Clips;
        if (anim == null || strAnimName is null || anim[strAnimName] is not { } state) return;
        state.Speed = fSpeed;
        anim.Play(strAnimName);
    }

    /// <summary>False without the player or the clip; otherwise whether any clip plays.</summary>
    public bool IsAnimPlaying(string strAnimName)
    {
        var anim = Clips;
        if (anim == null || strAnimName is null || anim[strAnimName] is null) return false;
        return anim.IsPlaying();
    }

    public void StopAnim(string strAnimName)
    {
        var anim = Clips;
        if (anim != null && strAnimName is not null) anim.Stop(strAnimName);
    }

    /// <summary>Clip length in seconds; 0 without the player or the clip.</summary>
    public float GetAnimTime(string strAnimName)
    {
        var anim = Clips;
        if (anim == null || strAnimName is null) return 0f;
        return anim[strAnimName]?.Length ?? 0f;
    }

    // ---- frames ---------------------------------------------------------------------------

    protected override void Awake()
    {
        _ = Clips;
    }

    protected override void Update()
    {
        if (!m_bRun) return;
        m_fTime += Time.DeltaTime;
        if (m_fTime >= FRAME_TIME)
        {
            // Taken before the frame runs: a handler may restart the track from inside it.
            m_fTime -= FRAME_TIME;
            MoveFrame();
        }
        if (m_fQRate >= 0)
        {
            m_fQRate += Time.DeltaTime * m_fQRateTimeD;
            if (m_fQRate >= 1)
            {
                Transform.LocalRotation = m_qEnd;
                m_fQRate = -1;
            }
            else
            {
                Transform.LocalRotation = Quaternion.Lerp(m_qBegin, m_qEnd, m_fQRate);
            }
        }
    }

    private void MoveFrame()
    {
        var list = m_listTrackPoints;
        if (!m_bRun || m_bPause || list is null) return;
        if (m_iFrame > list.Count - 1)
        {
            m_iCurLoop++;
            if (m_iLoop <= 0 || m_iCurLoop < m_iLoop)
            {
                m_iFrame = 0;
                SetFrame(0);
            }
            else
            {
                EndTrack(list);
                return;
            }
        }
        var point = list[m_iFrame];
        if (m_fSpeed > 0) SetFrame(m_iFrame);
        if (point.fSpeed != m_fSpeed) OnSpeedChange(point.fSpeed);
        if (!string.IsNullOrEmpty(point.show))
        {
            if (point.fShowDelay > 0) StartRoutine(DelayedShow(point.show, point.fShowDelay));
            else PlayShow(point.show);
        }
        m_iFrame++;
    }

    private void EndTrack(List<TrackPoint> list)
    {
        Transform.Position = list[^1].pt;
        m_bRun = false;
        ULog.Log(ULog._DEBUG, "TrackMove.EndTrack " + Name);
        OnSpeedChange(0);
        if (m_funMoveEvent is not null) RaiseEvent(EVENT_TRACK_RUN_END, 0);
    }

    private void OnSpeedChange(float fSpeed)
    {
        m_fSpeed = fSpeed;
        ULog.Log(ULog._DEBUG, "TrackMove.OnSpeedChange " + Name + " speed=" + fSpeed.ToString(CultureInfo.InvariantCulture));
        if (m_funMoveEvent is not null)
        {
            RaiseEvent(EVENT_SPEED_CHANGE, fSpeed);
            return;
        }
        PlayIdleOrRun();
    }

    private void PlayIdleOrRun()
    {
        if (m_fSpeed < IDLE_SPEED)
        {
            ULog.Log(ULog._DEBUG, "TrackMove.PlayIdleOrRun " + Name + " " + ANI_IDLE);
            PlayAnimation(ANI_IDLE, 1);
        }
        else
        {
            ULog.Log(ULog._DEBUG, "TrackMove.PlayIdleOrRun " + Name + " " + ANI_RUN);
            PlayAnimation(ANI_RUN, m_fSpeed / m_fNormalSpeed);
        }
    }

    private void PlayShow(string show)
    {
        ULog.Log(ULog._DEBUG, "TrackMove.PlayShow " + Name + " " + show);
        var anim = Clips;
        if (anim != null && anim.IsPlaying()) StopAnim(show);
        PlayAnimation(show, 1);
        StartRoutine(AfterShow(GetAnimTime(show)));
    }

    private IEnumerator DelayedShow(string show, float delay)
    {
        yield return new WaitForSeconds(delay);
        PlayShow(show);
    }

    private IEnumerator AfterShow(float length)
    {
        yield return new WaitForSeconds(length);
        PlayIdleOrRun();
    }

    private void TurnTowardJump()
    {
        Vector3 jump = m_ptEnd - m_ptBegin;
        // A jump of no length has no heading.
        if (Mathx.Approximately(jump, Vector3.Zero)) return;
        Quaternion heading = Mathx.LookRotation(jump, Mathx.Up);
        float angle = Mathx.Angle(heading, m_qEnd);
        if (angle <= TURN_THRESHOLD) return;
        m_qBegin = Transform.LocalRotation;
        m_qEnd = heading;
        m_fQRate = 0;
        m_fQRateTimeD = TURN_DEGREES_PER_SECOND / angle;
    }

    protected override void OnDestroy()
    {
        CleanLua();
    }
}
