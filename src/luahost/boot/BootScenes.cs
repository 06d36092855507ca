using System.Numerics;
using Engine;

namespace GameBase;

/// <summary>The two scenes of the start-up: "StartUpScene" (a camera and the root object) and "RestartScene".</summary>
public static class BootScenes
{
    public const string StartUpSceneName = "StartUpScene";
    public const string RestartSceneName = "RestartScene";

    public static readonly Color32 Background = new(0, 0, 0, 255);

    /// <summary>Registers both scenes (again is harmless).</summary>
    public static void Register()
    {
        Scenes.Register(StartUpSceneName, BuildStartUp);
        Scenes.Register(RestartSceneName, static () => new SceneObject("RestartScene").AddComponent<RestartScene>());
    }

    private static void BuildStartUp()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = Background;
        new SceneObject("AppMain").AddComponent<AppMain>();
    }
}
