/*
 * Supplies the settings and steps particular to the 3D build: its local storage names, its
 * resource directories, its debug agent test and its Lua start script.
 */
using Common.Util;
using GameBase;
using LuvoTool;

namespace GameBy3d;

/// <summary>The 3D fishing build's entry, chosen by a launch room type from 30000 to 39999.</summary>
public class AppMainEevent : IAppMainEevent
{
    public void InitGame(bool bIsBySubGame)
    {
        PlatformAPI.g_strLocalFileDir = "qvby3d";
        PlatformAPI.g_strPlayerPrefsFile = "qvby3dinfo.ini";
    }

    public void AddAssetDir(bool bUseNetRes)
    {
        AssetUtilU5.AddResourceDirKey("MainGame");
        AssetUtilU5.AddAtlasDirKey("MainGame/Atlas");
    }

    public bool IsDebugAgent(int iAgentId) => iAgentId == BootSettings.DebugAgentId;

    public void OnUiStartUpOk(bool bUseNetRes)
    {
        // Bundles are needed only with net resources; the directory key is registered before the
        // module of that name is loaded.
        if (!bUseNetRes) return;
        AssetUtilU5.AddBundleDirKey("MainGame");
        ABResources.GetInstance().LoadModule("MainGame");
    }

    /// <summary>
    /// Passes the Lua behaviour on to the shared helper, which starts AppMain.lua.
    /// </summary>
    public void StartUpLua(LuaBehaviour luaBehav, string strEnterGameName)
    {
        Engine.Log.Info("AppMain StartUpLua ---");
        AppMainEntryHelper.StartScript(luaBehav, "AppMain.lua");
    }
}
