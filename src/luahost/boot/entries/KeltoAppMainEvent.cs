/*
 * Boot steps for the stand-alone boss build, using the same data folder and settings files as the
 * adventure entry. InitGame also installs the socket address hook, and StartUpLua starts the boss
 * script instead of AppMain.lua.
 */
using Common.Util;
using GameBase;
using LuvoTool;

namespace Kelto;

/// <summary>The stand-alone boss build's entry; the root object does not choose it by itself.</summary>
public class AppMainEvent : IAppMainEevent
{
    public void InitGame(bool bIsBySubGame)
    {
        PlatformAPI.g_strLocalFileDir = "keltoqua";
        PlatformAPI.g_strPlayerPrefsFile = bIsBySubGame ? "qvorvinfo.ini" : "keltoqua.ini";
        AppMain.InstallSocketAddressHook();
    }

    public void AddAssetDir(bool bUseNetRes)
    {
        AppMainEntryHelper.AddMainAndBossDirs();
        AssetUtilU5.AddBundleDirKey("MainGame");
        AssetUtilU5.AddBundleDirKey("BossGame");
    }

    public bool IsDebugAgent(int iAgentId) => iAgentId == BootSettings.DebugAgentId;

    /// <summary>
    /// bUseNetRes is not looked at: both modules load either way, under the bundle keys that
    /// AddAssetDir added.
    /// </summary>
    public void OnUiStartUpOk(bool bUseNetRes)
    {
        ABResources.GetInstance().LoadModule("MainGame");
        ABResources.GetInstance().LoadModule("BossGame");
    }

    public void StartUpLua(LuaBehaviour luaBehav, string strEnterGameName) =>
        AppMainEntryHelper.StartScript(luaBehav, "GameBoss/BossAppMain.lua");
}
