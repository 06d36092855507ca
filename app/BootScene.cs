using Engine;
using GameBase;

namespace App;

/// <summary>The app's first scene: the boot scene "StartUpScene" with the root object that runs the start-up.</summary>
public static class BootScene
{
    public static void Build(EngineLoop loop)
    {
        BootScenes.Register();
        Scenes.Load(BootScenes.StartUpSceneName);
    }
}
