using App.Designer;

namespace App;

/// <summary>The designer scenes: the track editor, the skill test, the boss map and the Lua test harness.</summary>
public static class DesignerScenes
{
    public static IReadOnlyList<SceneEntry> Entries { get; } =
    [
        new SceneEntry(TrackEditorScene.Name, "fish track editor: place Bezier points, save, load and try tracks, test roles and bullets", TrackEditorScene.Build),
        new SceneEntry(SkillTestScene.Name, "boss skill test: three skill buttons on a role with a sword, a dummy that takes the hits", SkillTestScene.Build),
        new SceneEntry(BossMapScene.Name, "boss map: pan and zoom, drag crates, send units over the navigation mesh, camera trigger volumes, effects", BossMapScene.Build),
        new SceneEntry(OrvTestScene.Name, "adventure Lua test harness: script buttons and digit keys try avatars, shapes, number drops and moves", OrvTestScene.Build),
    ];
}
