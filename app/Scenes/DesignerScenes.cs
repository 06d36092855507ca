namespace App;

/// <summary>The designer scenes: the track editor, the skill test, the boss map and the Lua test harness.</summary>
public static class DesignerScenes
{
    public static IReadOnlyList<SceneEntry> Entries { get; } = Array.Empty<SceneEntry>();
}
