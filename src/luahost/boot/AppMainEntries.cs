using Common.Util;
using GameBase.JwHttpMsg;
using LuvoTool;

namespace GameBase;

/// <summary>What the sub-game entries share: binding a main script and calling its "Run" with the entry scene name.</summary>
internal static class AppMainEntryHelper
{
    public static void StartScript(LuaBehaviour luaBehav, string script)
    {
        luaBehav.BindLuaScript(script);
        var table = luaBehav.GetLuaTable();
        if (table == null)
        {
            Engine.Log.Error("AppMain: the main script " + script + " gave no table");
            return;
        }
        using var run = table.GetFunction("Run");
        if (run == null)
        {
            Engine.Log.Error("AppMain: the main script " + script + " has no Run");
            return;
        }
        // the main script builds the first screens: bounded as a whole run, not as one frame's call
        using (LuvoTool.LuaEnvHelper.LuvoEnv.BeginRun())
            run.Call(table, JwHttpLogicLayer.GetInstance()?.m_AppInfo.szEnterGameName ?? string.Empty, string.Empty);
    }

    public static void AddMainAndBossDirs()
    {
        AssetUtilU5.AddResourceDirKey("MainGame");
        AssetUtilU5.AddAtlasDirKey("MainGame/Atlas");
        AssetUtilU5.AddResourceDirKey("BossGame");
        AssetUtilU5.AddAtlasDirKey("BossGame/Atlas");
    }
}
