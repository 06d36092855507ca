using Engine;
using FishingGame.TollGate.Data;

namespace FishingGame;

/// <summary>Process-wide store of the fish scripts, loaded from level table assets by path and looked up by id.</summary>
public static class FishScriptUtil
{
    /// <summary>Id of the script made by the track editor.</summary>
    public const int TRACK_EDITOR_TMP_SCRIPT_ID = -9999;

    public static Dictionary<int, ScriptInfo> m_mapVcScriptFrame = new();
    public static Dictionary<string, bool> m_dicScriptLoaded = new(StringComparer.Ordinal);

    /// <summary>Loads the script asset of the path once; a failed path may be loaded again later.</summary>
    public static void LoadScriptsData(string assetPath)
    {
        LevelTableLoading.Load<BY_FishScriptData>(assetPath, m_dicScriptLoaded,
            static p => "LoadScriptsData Failed! assetPath = " + p,
            static asset => SetFishScriptData(ref asset));
    }

    /// <summary>Adds the scripts of an asset at hand; ids already stored are logged and skipped.</summary>
    public static void SetFishScriptData(ref BY_FishScriptData scriptData)
    {
        if (scriptData == null)
        {
            Log.Error("FishScriptUtil.SetFishScriptData no script data");
            return;
        }
        scriptData.Decompression(ref m_mapVcScriptFrame);
    }

    public static ScriptInfo? GetScriptInfoByID(int iScriptID) =>
        m_mapVcScriptFrame.TryGetValue(iScriptID, out ScriptInfo? info) ? info : null;

    /// <summary>Stores a new script of the id and fish, replacing any record there.</summary>
    public static void AddTmpScript(int iScripId, List<ScriptFrameDef> frames)
    {
        m_mapVcScriptFrame[iScripId] = new ScriptInfo { iScriptId = iScripId, frames = frames ?? new List<ScriptFrameDef>() };
    }

    public static void Clear()
    {
        m_mapVcScriptFrame.Clear();
        m_dicScriptLoaded.Clear();
    }
}
