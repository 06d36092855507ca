using LuvoTool;

namespace GameBase;

/// <summary>What a build decides at start-up: data folder names, asset directories, modules, debug agents and the main script.</summary>
public interface IAppMainEevent
{
    void InitGame(bool bIsBySubGame);

    void AddAssetDir(bool bUseNetRes);

    bool IsDebugAgent(int iAgentId);

    void OnUiStartUpOk(bool bUseNetRes);

    void StartUpLua(LuaBehaviour luaBehav, string strEnterGameName);
}
