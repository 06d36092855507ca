using System.Numerics;
using Engine;
using FishingGame.TollGate.Data;

namespace FishingGame;

/// <summary>
/// Process-wide store of the compiled tracks, loaded from level table assets by path and looked up
/// by id. Records handed out are the stored objects themselves.
/// </summary>
public static class FishTrackUtil
{
    /// <summary>Id of the track made by the editing tools.</summary>
    public const int TMP_TRACK_ID = -9999;

    public static Dictionary<int, VectorTrackInfo> m_mapVcTrackPoint = new();
    public static Dictionary<string, bool> m_dicTrackLoaded = new(StringComparer.Ordinal);

    /// <summary>Loads the track asset of the path once and adds its tracks; a failed path may be loaded again later.</summary>
    public static void LoadTrackData(string assetPath)
    {
        LevelTableLoading.Load<BY_FishTrackData>(assetPath, m_dicTrackLoaded,
            static p => "LoadTrackData Error! assetPath = " + p,
            static asset => SetFishTrackData(ref asset));
    }

    /// <summary>Adds the tracks of an asset at hand; ids already stored are logged and skipped.</summary>
    public static void SetFishTrackData(ref BY_FishTrackData trackData)
    {
        if (trackData == null)
        {
            Log.Error("FishTrackUtil.SetFishTrackData no track data");
            return;
        }
        trackData.Decompression(ref m_mapVcTrackPoint);
    }

    public static VectorTrackInfo? GetTrack(int iTrackId) =>
        m_mapVcTrackPoint.TryGetValue(iTrackId, out VectorTrackInfo? info) ? info : null;

    /// <summary>Position of the point; the zero vector when the track is missing or the index lies outside it.</summary>
    public static Vector3 GetTrackPoint(int iTrackId, int iFrameIndex)
    {
        VectorTrackInfo? info = GetTrack(iTrackId);
        if (info?.vTrackPoint == null || iFrameIndex < 0 || iFrameIndex >= info.vTrackPoint.Count)
        {
            return Vector3.Zero;
        }
        return info.vTrackPoint[iFrameIndex].position;
    }

    /// <summary>A new list of every stored track id.</summary>
    public static List<int> GetTrackIds() => new(m_mapVcTrackPoint.Keys);

    /// <summary>Stores the track under the id, replacing any track there; returns the id.</summary>
    public static int AddTmpTrack(int iTrackId, VectorTrackInfo vti)
    {
        m_mapVcTrackPoint[iTrackId] = vti;
        return iTrackId;
    }

    public static void ClearAllTrackData()
    {
        m_mapVcTrackPoint.Clear();
        m_dicTrackLoaded.Clear();
    }
}
