using System.Globalization;
using System.Numerics;
using Common.Util;
using Engine;
using Engine.UI;
using FishTrack;

namespace App.Designer;

/// <summary>
/// The track editor's own script, beside the layers: writes the edited track text to a file in the
/// app's data folder (S), reads it back (L), tries the track with a test fish (P), empties the track
/// (N), gives clicked points the handles that make the drawn curve smooth, keeps the points on the grid
/// the text keeps, numbers them and writes the track time on the screen. Every action and every change
/// of layer says on the status line what now happens.
/// </summary>
public partial class TrackEditorTools : Behaviour
{
    /// <summary>The file the track goes to, under the app's data folder.</summary>
    public const string TrackFile = "tracks/track.txt";

    /// <summary>A track text larger than this is refused on loading.</summary>
    public const long MaxTrackBytes = 4 * 1024 * 1024;

    /// <summary>The id the tried track is parsed under (never cached).</summary>
    public const int TestTrackId = 999999;

    public BezierWorld? m_world;
    public LayerInit? m_layerInit;
    public LayerTrack? m_layerTrack;
    public LayerRole? m_layerRole;
    public Text? m_status;
    public Camera? m_camera;

    /// <summary>The fish trying the track, while there is one.</summary>
    public SceneObject? TestFish { get; private set; }

    /// <summary>What the status line says now.</summary>
    public string Status { get; private set; } = string.Empty;

    public static string TrackPath => Path.Combine(Application.PersistentDataPath, TrackFile);

    private bool Editing => IsShown(m_layerTrack);

    private static bool IsShown(LayerBase? layer) => layer is { IsAlive: true } l && l.SceneObject.ActiveInHierarchy;

    // Points read from a file keep their handles; clicked points get theirs from their neighbours.
    private readonly HashSet<BezierPoint> _fromFile = new();
    private LayerBase? _shown;
    private int _room;

    protected override void Update()
    {
        FollowLayers();
        SmoothClickedPoints();
        SnapPoints();
        WatchTestFish();
        WatchShot();
        KeepPickHandler();
        if (Editing)
        {
            if (Input.GetKeyDown(KeyCode.S)) SaveTrack();
            if (Input.GetKeyDown(KeyCode.L)) LoadTrack();
            if (Input.GetKeyDown(KeyCode.P)) PlayTrack();
            if (Input.GetKeyDown(KeyCode.N))
            {
                m_layerTrack!.OnBtnNewTrack();
                OnNewTrack();
            }
        }
        NumberPoints();
        if (m_layerTrack?.m_txtTrackTime is { IsAlive: true } t && m_world is { IsAlive: true } w)
        {
            int n = w.m_bezierCurve?.points.Count ?? 0;
            t.text = n + " points, " + Seconds(w.GetTrackTime());
        }
    }

    /// <summary>Writes the current track text to <see cref="TrackPath"/>; false (and said on the status line) when there is no track or the file cannot be written.</summary>
    public bool SaveTrack()
    {
        if (m_world is not { IsAlive: true } w) return Say("No track world in this scene", false);
        // Fewer than two points make no curve: said here, not logged as the world's error.
        string text = PointCount(w) < 2 ? string.Empty : w.GetTrackPointInfo();
        if (text.Length == 0) return Say("Nothing to save: place two points or more", false);
        string path = TrackPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".new";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("TrackEditor: the track cannot be written to " + path + ": " + ex.Message);
            return Say("The track cannot be written: " + ex.Message, false);
        }
        Log.Info("TrackEditor: track written to " + path);
        return Say("Saved " + PointCount(w) + " points to " + InDataFolder(path), true);
    }

    /// <summary>Reads <see cref="TrackPath"/> back into the curve; false when there is no readable file.</summary>
    public bool LoadTrack()
    {
        if (m_world is not { IsAlive: true } w) return Say("No track world in this scene", false);
        string path = TrackPath;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Say("No saved track at " + InDataFolder(path), false);
            if (info.Length > MaxTrackBytes)
            {
                Log.Error("TrackEditor: " + path + " is " + info.Length + " bytes, more than a track can be (" + MaxTrackBytes + "); not loaded");
                return Say("The saved track is too large to load", false);
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("TrackEditor: the track cannot be read from " + path + ": " + ex.Message);
            return Say("The track cannot be read: " + ex.Message, false);
        }
        w.SetTrackPointInfo(text);
        w.m_bezierCurve?.UpdateCurve();
        _fromFile.Clear();
        foreach (var p in w.m_bezierCurve?.points ?? new List<BezierPoint>()) _fromFile.Add(p);
        int n = w.m_bezierCurve?.points.Count ?? 0;
        if (n == 0) Log.Error("TrackEditor: " + path + " holds no control points");
        return Say("Loaded " + n + " points from " + InDataFolder(path), n > 0);
    }

    /// <summary>Puts a test fish of the room's first monster on the edited track; false when there is no track or no monster.</summary>
    public bool PlayTrack()
    {
        if (m_world is not { IsAlive: true } w) return Say("No track world in this scene", false);
        string text = PointCount(w) < 2 ? string.Empty : w.GetTrackPointInfo();
        if (text.Length == 0) return Say("Nothing to try: place two points or more", false);
        var track = TrackConf.GetInstance().LoadTrack(TestTrackId, text, false);
        if (track is null) return Say("The track cannot be played", false);
        var monster = MonsterConf.GetInstance().m_mapMonsterConf.Values.FirstOrDefault();
        if (monster is null) return Say("The room has no monsters to try the track with", false);
        var template = AssetUtilU5.LoadPrefab(monster.strResPath, true);
        if (template is null) return Say("The monster template " + monster.strResPath + " is missing", false);
        RemoveTestFish();
        var fish = template.Instantiate();
        fish.Name = "TestFish";
        var mover = fish.GetComponent<TrackMove>() ?? fish.AddComponent<TrackMove>();
        mover.m_animation = fish.GetComponentInChildren<Engine.Animation>(true);
        mover.StartTrack(track);
        TestFish = fish;
        return Say("Trying the track with " + monster.strFishName + " (" + track.listPoints.Count + " samples, " + Seconds(track.listPoints.Count * TrackMove.FRAME_TIME) + ")", true);
    }

    /// <summary>After the track layer emptied the curve: the test fish goes too.</summary>
    public void OnNewTrack()
    {
        RemoveTestFish();
        _fromFile.Clear();
        Say("New track: click the ground to place points", true);
    }

    private void RemoveTestFish()
    {
        if (TestFish is { IsAlive: true } f) Destroy(f);
        TestFish = null;
    }

    /// <summary>The test fish leaves with the track layer, and when it has swum the whole track.</summary>
    private void WatchTestFish()
    {
        if (TestFish is null) return;
        if (!Editing)
        {
            RemoveTestFish();
            return;
        }
        if (TestFish is { IsAlive: true } f && f.GetComponent<TrackMove>() is { m_bRun: true }) return;
        RemoveTestFish();
        Say("The fish swam the whole track (" + Seconds(m_world is { IsAlive: true } w ? w.GetTrackTime() : 0f) + ")");
    }

    /// <summary>A point clicked on the ground: added to the curve and said where.</summary>
    public void PlacePoint(Vector3 v3Hit)
    {
        if (m_world is not { IsAlive: true } w) return;
        w.AddBezierPoint(v3Hit);
        var p = w.m_bezierCurve?.points.LastOrDefault();
        if (p is { IsAlive: true }) Say("Point " + PointCount(w) + " at " + Where(p.Transform.Position) + "; click on for more, P tries the track");
    }

    /// <summary>The place-points toggle.</summary>
    public void OnPlacePoints(bool on) =>
        Say(on ? "Placing points: click the ground to add a point" : "Placing points is off: clicks on the ground add nothing");

    public void PlayFormations()
    {
        if (m_layerTrack is not { IsAlive: true } l) return;
        l.OnBtnPlayLineUp();
        int n = l.m_tackLineUp is { IsAlive: true } up ? up.GetComponentsInChildren<TrackLineUp>(true).Count(t => t.SceneObject.ActiveSelf && t.m_bRun) : 0;
        Say(n > 0 ? "Playing the formation of room " + RoomId + " (Clear formations stops it)" : "Room " + RoomId + " has no formation to play", n > 0);
    }

    public void CleanFormations()
    {
        m_layerTrack?.OnBtnCleanLineUp();
        Say("Formations cleared");
    }

    private int RoomId => m_layerInit is { IsAlive: true } i ? i.iRoomId : 0;

    /// <summary>A change of layer (or of the room, on the first layer) says what the layer is for.</summary>
    private void FollowLayers()
    {
        LayerBase? shown = IsShown(m_layerTrack) ? m_layerTrack : IsShown(m_layerRole) ? m_layerRole : IsShown(m_layerInit) ? m_layerInit : null;
        if (ReferenceEquals(shown, _shown) && (shown != m_layerInit || _room == RoomId)) return;
        _shown = shown;
        _room = RoomId;
        if (shown is null) return;
        if (shown == m_layerTrack)
        {
            m_world?.SetBezierPutPointEventFunc(PlacePoint);
            Say("Tracks of room " + RoomId + ": click the ground to place points (S saves, L loads, P tries, N empties)");
        }
        else if (shown == m_layerRole)
        {
            OnRolesShown();
        }
        else
        {
            int monsters = MonsterConf.GetInstance().m_mapMonsterConf.Count;
            Say("Room " + RoomId + " (" + monsters + " monsters): Tracks draws and tries a track, Roles tries the monsters");
        }
    }

    /// <summary>
    /// Clicked points get the handles of a smooth curve through their neighbours (each handle a sixth of
    /// the way from the point before to the point after, mirrored; the two ends none): the curve drawn,
    /// written and flown then bends through the points instead of breaking at them.
    /// </summary>
    private void SmoothClickedPoints()
    {
        var points = m_world is { IsAlive: true } w ? w.m_bezierCurve?.points : null;
        if (points is null) return;
        _fromFile.RemoveWhere(p => !p.IsAlive);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p is not { IsAlive: true } || _fromFile.Contains(p)) continue;
            var handle = Vector3.Zero;
            if (i > 0 && i < points.Count - 1 && points[i - 1] is { IsAlive: true } before && points[i + 1] is { IsAlive: true } after)
            {
                var d = (after.Transform.Position - before.Transform.Position) / 6f;
                handle = new Vector3(Snap(d.X), 0f, Snap(d.Z));
            }
            p.handleStyle = BezierPoint.HandleStyle.Connected;
            p.handle2 = handle;
        }
    }

    /// <summary>
    /// Keeps the points on the 0.01 grid of the track text: a track written, loaded back and written
    /// again then gives the same text (a point off the grid would come back moved, and its samples with it).
    /// </summary>
    private void SnapPoints()
    {
        var curve = m_world is { IsAlive: true } w ? w.m_bezierCurve : null;
        if (curve is null) return;
        foreach (var p in curve.points)
        {
            if (p is not { IsAlive: true }) continue;
            var at = p.Transform.Position;
            var snapped = new Vector3(Snap(at.X), Snap(at.Y), Snap(at.Z));
            if (snapped == at) continue;
            p.Transform.Position = snapped;
            curve.SetDirty();
        }
    }

    private static int PointCount(BezierWorld w) => w.m_bezierCurve?.points.Count(p => p is { IsAlive: true }) ?? 0;

    // The status line names the file inside the app's data folder, not the whole path.
    private static string InDataFolder(string path) => Path.GetRelativePath(Application.PersistentDataPath, path).Replace('\\', '/') + " (data folder)";

    private static string Where(Vector3 p) => "(" + p.X.ToString("F1", CultureInfo.InvariantCulture) + ", " + p.Z.ToString("F1", CultureInfo.InvariantCulture) + ")";

    private static string Seconds(float s) => s.ToString("F2", CultureInfo.InvariantCulture) + " s";

    private static float Snap(float v) => float.Parse(v.ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    private void NumberPoints()
    {
        var points = m_world is { IsAlive: true } w ? w.m_bezierCurve?.points : null;
        if (points is null) return;
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i] is { IsAlive: true } p && p.GetComponent<TrackPoint>() is { } marker && marker.GetId() != i + 1) marker.SetId(i + 1, false);
        }
    }

    /// <summary>Puts <paramref name="text"/> on the status line; a failure (<paramref name="ok"/> false) is logged as a warning too.</summary>
    public bool Say(string text, bool ok = true)
    {
        Status = text;
        if (m_status is { IsAlive: true } s) s.text = text;
        if (!ok) Log.Warning("TrackEditor: " + text);
        return ok;
    }
}
