using Common.Util;
using Engine;
using GameBase;
using LuvoTool;

/// <summary>The only component of the scene "RestartScene": resets Lua and the asset caches, then loads the boot scene again.</summary>
public class RestartScene : Behaviour
{
    protected override void Start()
    {
        LuaEnvHelper.ResetLuaEvn();
        AssetUtilU5.CleanCache();
        AssetUtilU5.Clean();
        Invoke(nameof(StartUpScene), 0.1f);
    }

    public void StartUpScene() => Scenes.Load(BootScenes.StartUpSceneName);
}
