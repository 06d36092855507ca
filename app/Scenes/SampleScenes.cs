using App.Samples;

namespace App;

/// <summary>The sample scenes that show the presentation tools, the component kit and the UI kit at work.</summary>
public static class SampleScenes
{
    public static IReadOnlyList<SceneEntry> Entries { get; } =
    [
        new SceneEntry(AwardFishScene.Name, "a big catch: " + AwardFishScene.Caption, AwardFishScene.Build),
        new SceneEntry(GameTurnableScene.Name, "the turntable and card screens: " + GameTurnableScene.Caption, GameTurnableScene.Build),
        new SceneEntry(PeguinShotScene.Name, "a shooter on a joystick: " + PeguinShotScene.Caption, PeguinShotScene.Build),
        new SceneEntry(RTRawImageScene.Name, "pictures from the UI kit's graphics and from cameras: " + RTRawImageScene.Caption, RTRawImageScene.Build),
        new SceneEntry(Shot156Scene.Name, "the shot room's lists and forms: " + Shot156Scene.Caption, Shot156Scene.Build),
    ];
}
