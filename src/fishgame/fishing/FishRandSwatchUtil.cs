using Engine;
using FishingGame.TollGate.Data;

namespace FishingGame;

/// <summary>
/// Process-wide store of the random swatches. One swatch asset is loaded at a time: loading does
/// nothing while the store holds any swatch, until it is cleared.
/// </summary>
public static class FishRandSwatchUtil
{
    /// <summary>Id of the swatch made by the editing tools.</summary>
    public static int TMP_RANDSWATCH_ID = -9999;

    public static Dictionary<int, VectorSwatchInfo> m_mapVCFishInSwatch = new();
    public static Dictionary<string, bool> m_dicRandSwatchLoaded = new(StringComparer.Ordinal);

    /// <summary>Loads the swatch asset of the path unless a swatch is already stored; a failed path may be loaded again later.</summary>
    public static void LoadRandSwatchData(string assetPath)
    {
        if (m_mapVCFishInSwatch.Count > 0)
        {
            return;
        }
        LevelTableLoading.Load<BY_FishRandSwatchData>(assetPath, m_dicRandSwatchLoaded,
            static p => "LoadRandSwatchData Failed! assetPath=" + p,
            static asset => SetRandSwatchData(ref asset));
    }

    /// <summary>Adds the swatches of an asset at hand; ids already stored are logged and skipped.</summary>
    public static void SetRandSwatchData(ref BY_FishRandSwatchData randSwatchData)
    {
        if (randSwatchData == null)
        {
            Log.Error("FishRandSwatchUtil.SetRandSwatchData no swatch data");
            return;
        }
        randSwatchData.Decompression(ref m_mapVCFishInSwatch);
    }

    public static VectorSwatchInfo? GetRandSwatch(int randSwitchId) =>
        m_mapVCFishInSwatch.TryGetValue(randSwitchId, out VectorSwatchInfo? info) ? info : null;

    /// <summary>The first fish of the swatch with the main id; none when the swatch or the fish is absent.</summary>
    public static FishInSwatchDef? JudgeIfHaveFish(int iSwatchID, int iFishMainID)
    {
        VectorSwatchInfo? info = GetRandSwatch(iSwatchID);
        if (info?.m_lisFishInSwatch == null)
        {
            return null;
        }
        foreach (FishInSwatchDef fish in info.m_lisFishInSwatch)
        {
            if (fish != null && fish.iMainID == iFishMainID) return fish;
        }
        return null;
    }

    /// <summary>Stores a new record of the id and fish, replacing any record there.</summary>
    public static void AddTmpRandSwatch(int randSwitchId, List<FishInSwatchDef> frames)
    {
        m_mapVCFishInSwatch[randSwitchId] = new VectorSwatchInfo { iRandSwatchId = randSwitchId, m_lisFishInSwatch = frames ?? new List<FishInSwatchDef>() };
    }

    public static void ClearAllRandSwatchData()
    {
        m_mapVCFishInSwatch.Clear();
        m_dicRandSwatchLoaded.Clear();
    }

    public static void Clear() => ClearAllRandSwatchData();
}
