using System.Globalization;
using System.Numerics;
using Common.Util;
using Engine;

namespace FishTrack;

/// <summary>
/// Plays a formation: every 0.05 s (at most once per engine frame) it spawns the monsters whose entry frame
/// has come, each on its own <see cref="TrackMove"/>, inside a container object; it can draw the used tracks.
/// </summary>
public class TrackLineUp : Behaviour
{
    /// <summary>Built-in template of the track lines.</summary>
    public const string LINE_TEMPLATE = "Prefable/BezierCurve/LineBezierCurve";
    public const string CONTAIN_NAME = "objContain";

    public int m_iTrackLineId;
    public bool m_bShowTrack;
    [NonSerialized] public List<TrackLineIterm>? m_listIterms;
    [NonSerialized] public SceneObject? m_objContain;
    public int m_iFrame;
    public int m_iMaxFrame;
    public bool m_bRun;
    public float m_fTime;

    /// <summary>(Re)starts the formation from its first frame, reading its file again.</summary>
    public void Restart()
    {
        CleanUp();
        // A restart plays this formation alone: its own first frame and its own length.
        m_bRun = false;
        m_fTime = 0;
        m_iFrame = 0;
        m_iMaxFrame = 0;
        m_listIterms = TrackConf.GetInstance().GetTrackLineById(m_iTrackLineId, false);
        if (m_listIterms is null)
        {
            Log.Error("无效的鱼阵id:" + m_iTrackLineId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_objContain = new SceneObject(CONTAIN_NAME);
        m_objContain.Transform.SetParent(Transform, false);
        m_objContain.Transform.LocalPosition = Vector3.Zero;

        Template? lineTemplate = m_bShowTrack ? BuiltinResources.LoadTemplate(LINE_TEMPLATE) : null;
        var seen = new HashSet<int>();
        foreach (var entry in m_listIterms)
        {
            m_iMaxFrame = Math.Max(m_iMaxFrame, entry.iFrame);
            if (!seen.Add(entry.iTrackId)) continue;
            var track = TrackConf.GetInstance().GetTrackById(entry.iTrackId);
            if (track is null)
            {
                Log.Error("无效的轨迹id:" + entry.iTrackId.ToString(CultureInfo.InvariantCulture));
                return;
            }
            if (lineTemplate is not null) ShowTrack(lineTemplate, entry.iTrackId, track);
        }
        m_bRun = true;
        m_iFrame = 0;
    }

    /// <summary>Destroys the container with every monster and line in it; a formation still playing stops, having nowhere to spawn.</summary>
    public void CleanUp()
    {
        if (m_objContain != null) Destroy(m_objContain);
        m_objContain = null;
        m_bRun = false;
    }

    /// <summary>Spawns one monster of the room's monster table on a track.</summary>
    public void AddTrackFish(int iFishId, int iTrackId)
    {
        var monster = MonsterConf.GetInstance().GetConfByFishId(iFishId);
        if (monster is null)
        {
            Log.Error("error TrackLineUp.AddTrackFish mConf == null iFishId=" + iFishId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var track = TrackConf.GetInstance().GetTrackById(iTrackId);
        if (track is null)
        {
            Log.Error("error TrackLineUp.AddTrackFish trackConf == null iTrackId=" + iTrackId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (m_objContain == null)
        {
            Log.Error("TrackLineUp.AddTrackFish no container: the formation was cleaned up");
            return;
        }
        var template = AssetUtilU5.LoadPrefab(monster.strResPath, true);
        if (template is null) return;
        var obj = template.Instantiate();
        obj.Name = "monster_" + iFishId.ToString(CultureInfo.InvariantCulture);
        obj.Transform.SetParent(m_objContain.Transform, true);
        var mover = obj.GetComponent<TrackMove>() ?? obj.AddComponent<TrackMove>();
        mover.StartTrack(track);
    }

    protected override void Update()
    {
        if (!m_bRun) return;
        m_fTime += Time.DeltaTime;
        if (m_fTime < TrackMove.FRAME_TIME) return;
        m_fTime -= TrackMove.FRAME_TIME;
        RunFrame();
    }

    private void RunFrame()
    {
        var entries = m_listIterms;
        if (entries is null)
        {
            m_bRun = false;
            return;
        }
        int frame = m_iFrame;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].iFrame == frame) AddTrackFish(entries[i].iFishId, entries[i].iTrackId);
        }
        m_iFrame++;
        if (m_iFrame > m_iMaxFrame) m_bRun = false;
    }

    private void ShowTrack(Template lineTemplate, int iTrackId, TrackConfIterm track)
    {
        var line = lineTemplate.Instantiate(Transform);
        line.Name = "LineTrack_" + iTrackId.ToString(CultureInfo.InvariantCulture);
        line.Transform.SetParent(m_objContain!.Transform, true);
        if (line.GetComponent<LineRenderer>() is not { } preview) return;
        var positions = new Vector3[track.listPoints.Count];
        for (int i = 0; i < positions.Length; i++) positions[i] = track.listPoints[i].pt;
        preview.positionCount = positions.Length;
        preview.SetPositions(positions);
    }
}
