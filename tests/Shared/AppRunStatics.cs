using Common.Util;
using GameBase;
using GameBase.JwHttpMsg;
using LuvoTool;

namespace TestShared;

/// <summary>The client's process-wide state that one run of the app leaves behind; tests that boot the app reset it before and after, as a fresh process would start.</summary>
internal static class AppRunStatics
{
    public static void Reset()
    {
        JwHttpLogicLayer.ResetForTests();
        JwHttpLogicLayer.LoadTextAsset = null;
        JwHttpTrack.m_iUserID = 0;
        AppMain.g_bHasAppMain = false;
        LuaBehaviour.g_bStartLua = false;
        LuaBehaviour.g_bDebugBindBugNoAwake = false;
        LuaEnvHelper.ResetLuaEvn();
        LuaEnvHelper.m_listLuaScriptRoot.Clear();
        LuaEnvHelper.m_bUseBundleLua = false;
        AssetUtilU5.m_dicAssetCache.Clear();
        AssetUtilU5.CleanBundleDirKey();
        AssetUtilU5.CleanResourceDirKey();
        AssetUtilU5.CleanAtlasDirKey();
        PlatformAPI.g_strLocalFileDir = "keltoqua";
        PlatformAPI.g_strPlayerPrefsFile = "keltoqua.ini";
        GameSocket.ResetAll();
        // Set last: the folder name above points the file log at the old run's storage.
        ULog.LogDirectory = null;
    }
}
