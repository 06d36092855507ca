/*
 * Boot steps for the adventure build, run through IAppMainEevent. InitGame picks the local folder
 * and settings file and stores the sub-game flag that OnUiStartUpOk reads later, so it must run
 * first. StartUpLua then hands AppMain.lua to the shared helper.
 */
using Common.Util;
using GameBase;
using LuvoTool;

namespace GameOrv;

/// <summary>The adventure build's entry (the default).</summary>
public class AppMainEevent : IAppMainEevent
{
    /// <summary>
    /// Until InitGame sets it this is false, and OnUiStartUpOk then loads no BossGame module.
    /// </summary>
    public bool m_bIsBySubGame;

    public void InitGame(bool bIsBySubGame)
    {
        PlatformAPI.g_strLocalFileDir = "keltoqua";
        m_bIsBySubGame = bIsBySubGame;
        PlatformAPI.g_strPlayerPrefsFile = bIsBySubGame ? "qvorvinfo.ini" : "keltoqua.ini";
    }

    public void AddAssetDir(bool bUseNetRes) => AppMainEntryHelper.AddMainAndBossDirs();

    public bool IsDebugAgent(int iAgentId) => false;

    public void OnUiStartUpOk(bool bUseNetRes)
    {
        if (!bUseNetRes) return;
        AssetUtilU5.AddBundleDirKey("MainGame");
        ABResources.GetInstance().LoadModule("MainGame");
        if (m_bIsBySubGame) ABResources.GetInstance().LoadModule("BossGame");
    }

    public void StartUpLua(LuaBehaviour luaBehav, string strEnterGameName)
    {
        Engine.Log.Info("AppMain StartUpLua ---");
        AppMainEntryHelper.StartScript(luaBehav, "AppMain.lua");
    }
}
