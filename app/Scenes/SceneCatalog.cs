using Engine;

namespace App;

/// <summary>A scene the app can open by name instead of the boot road: what it is for, and how to build it.</summary>
public sealed record SceneEntry(string Name, string Description, Action<EngineLoop> Build);

/// <summary>
/// The scenes that <c>--scene NAME</c> opens: the designer scenes and the sample scenes. Each group keeps
/// its own list; this one only joins them and finds a name.
/// </summary>
public static class SceneCatalog
{
    public const string ListName = "list";

    public static IReadOnlyList<SceneEntry> All { get; } = DesignerScenes.Entries.Concat(SampleScenes.Entries).ToArray();

    public static SceneEntry? Find(string name) => All.FirstOrDefault(e => string.Equals(e.Name, name, StringComparison.Ordinal));

    /// <summary>One line per scene: its name, then what it is for.</summary>
    public static void WriteList(TextWriter to)
    {
        foreach (var e in All) to.WriteLine(e.Name.PadRight(22) + e.Description);
    }
}
