using Engine;
using FishingGame.TollGate.Data;

namespace FishingGame;

/// <summary>Process-wide store of the line-ups, loaded from level table assets by path and looked up by id.</summary>
public static class FishLineupUtil
{
    /// <summary>Id of the line-up made by the track editor.</summary>
    public const int TRACK_EDITOR_TMP_LINEUP_ID = -9999;

    public static Dictionary<int, VectorLineupInfo> m_mapVCFishInLineup = new();
    public static Dictionary<string, bool> m_dicLineupLoaded = new(StringComparer.Ordinal);

    /// <summary>Loads the line-up asset of the path once; a failed path may be loaded again later.</summary>
    public static void LoadFishLineupData(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("LoadFishLineupData Path Is Null");
            return;
        }
        LevelTableLoading.Load<BY_FishLineUpData>(assetPath, m_dicLineupLoaded,
            static p => "LoadFishLineupData " + p + " Failed!",
            static asset => SetLineupData(ref asset));
    }

    /// <summary>Adds the line-ups of an asset at hand; ids already stored are logged and skipped.</summary>
    public static void SetLineupData(ref BY_FishLineUpData lineupData)
    {
        if (lineupData == null)
        {
            Log.Error("FishLineupUtil.SetLineupData no line-up data");
            return;
        }
        lineupData.Decompression(ref m_mapVCFishInLineup);
    }

    public static VectorLineupInfo? GetLineUp(int lineUpId) =>
        m_mapVCFishInLineup.TryGetValue(lineUpId, out VectorLineupInfo? info) ? info : null;

    /// <summary>The first fish of the main id, searching the line-ups in order and the fish of each in order; none when absent.</summary>
    public static FishInLineupDef? JudgeIfHaveFish(int iLineupID, int iFishMainID)
    {
        VectorLineupInfo? info = GetLineUp(iLineupID);
        if (info?.lineups == null)
        {
            return null;
        }
        foreach (LineupInfoDef lineup in info.lineups)
        {
            if (lineup?.vcFishLineup == null) continue;
            foreach (FishInLineupDef fish in lineup.vcFishLineup)
            {
                if (fish != null && fish.iMainID == iFishMainID) return fish;
            }
        }
        return null;
    }

    /// <summary>Stores a new record of the id and line-ups, replacing any record there.</summary>
    public static void AddTmpLineup(int lineupId, List<LineupInfoDef> lineups)
    {
        m_mapVCFishInLineup[lineupId] = new VectorLineupInfo { iLineupId = lineupId, lineups = lineups ?? new List<LineupInfoDef>() };
    }

    public static void ClearAllFishLieupData()
    {
        m_mapVCFishInLineup.Clear();
        m_dicLineupLoaded.Clear();
    }
}
