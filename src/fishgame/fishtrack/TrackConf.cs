using System.Globalization;
using Common.Util;
using Engine;

namespace FishTrack;

/// <summary>
/// The tracks and formations of the current game room, read from their text assets on demand and cached by id.
/// </summary>
public class TrackConf
{
    public static TrackConf? g_trackConf;

    public Dictionary<int, TrackConfIterm> m_mapTrack = new();
    /// <summary>Folder of the track files of the current room.</summary>
    public string m_strTrackRootDir = string.Empty;
    public Dictionary<int, List<TrackLineIterm>> m_mapLine = new();
    /// <summary>Folder of the formation files of the current room.</summary>
    public string m_strLineRootDir = string.Empty;

    public static TrackConf GetInstance() => g_trackConf ??= new TrackConf();

    /// <summary>The folder of a room's configuration: model + "/Config/GameRoom" + room.</summary>
    internal static string RoomDir(int iRoomId, string strModleName) =>
        strModleName + "/Config/GameRoom" + iRoomId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Points both folders at the room and empties both caches.</summary>
    public void SetRoomId(int iRoomId, string strModleName)
    {
        string room = RoomDir(iRoomId, strModleName);
        m_strTrackRootDir = room + "/trackconf/track/";
        m_strLineRootDir = room + "/trackconf/line/";
        m_mapTrack.Clear();
        m_mapLine.Clear();
    }

    /// <summary>Loads the track file (not kept in the asset cache) and parses it into the cache.</summary>
    public void ReadTrack(int iTrackId)
    {
        var text = AssetUtilU5.LoadText(TrackPath(iTrackId), false);
        if (text is null) return;
        LoadTrack(iTrackId, text.text, true);
    }

    /// <summary>Parses a track text; none when it has no sample points or a number does not read (nothing cached then).</summary>
    public TrackConfIterm? LoadTrack(int iTrackId, string strTrackInfo, bool bCache)
    {
        if (!TrackText.TryParseTrack(strTrackInfo ?? string.Empty, TrackPath(iTrackId), out var track)) return null;
        if (track.listPoints.Count == 0)
        {
            Log.Error("LoadTrack error listPoints.Count = " + track.listPoints.Count.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        if (bCache) m_mapTrack[iTrackId] = track;
        return track;
    }

    /// <summary>The cached track, read from its file when not cached yet.</summary>
    public TrackConfIterm? GetTrackById(int iTrackId)
    {
        if (m_mapTrack.TryGetValue(iTrackId, out var track)) return track;
        ReadTrack(iTrackId);
        return m_mapTrack.TryGetValue(iTrackId, out track) ? track : null;
    }

    public bool IfHasTrackId(int iTrackId) => GetTrackById(iTrackId) != null;

    public void RemoveTrackById(int iTrackId) => m_mapTrack.Remove(iTrackId);

    /// <summary>Loads and parses the formation file.</summary>
    public List<TrackLineIterm>? ReadTrackLine(int iLineId, bool bCache)
    {
        var text = AssetUtilU5.LoadText(LinePath(iLineId), false);
        return text is null ? null : LoadTrackLine(iLineId, text.text, bCache);
    }

    /// <summary>Parses a formation text; none when it has no entries or a number does not read (nothing cached then).</summary>
    public List<TrackLineIterm>? LoadTrackLine(int iLineId, string strLineInfo, bool bCache)
    {
        if (!TrackText.TryParseLine(strLineInfo ?? string.Empty, LinePath(iLineId), out var entries) || entries.Count == 0) return null;
        if (bCache) m_mapLine[iLineId] = entries;
        return entries;
    }

    /// <summary>With <paramref name="bCache"/> and a cached entry, the cached list; otherwise the file is read again.</summary>
    public List<TrackLineIterm>? GetTrackLineById(int iLineId, bool bCache)
    {
        if (bCache && m_mapLine.TryGetValue(iLineId, out var cached)) return cached;
        return ReadTrackLine(iLineId, bCache);
    }

    public void RemoveTrackLineById(int iLineId) => m_mapLine.Remove(iLineId);

    private string TrackPath(int iTrackId) => m_strTrackRootDir + iTrackId.ToString(CultureInfo.InvariantCulture);

    private string LinePath(int iLineId) => m_strLineRootDir + iLineId.ToString(CultureInfo.InvariantCulture);
}
