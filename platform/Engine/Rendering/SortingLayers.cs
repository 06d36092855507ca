namespace Engine;

/// <summary>
/// The sorting layers of renderers, in drawing order: "Default" first, then the layers the app
/// adds. Renderers on a later layer draw over those on an earlier one (within a render queue).
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    private static readonly List<string> s_names = new() { DefaultName };

    /// <summary>The layer names in drawing order.</summary>
    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Adds a layer after the existing ones (a known name stays where it is); returns its position.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = s_names.IndexOf(name);
        if (i >= 0) return i;
        s_names.Add(name);
        return s_names.Count - 1;
    }

    /// <summary>Position of a layer in drawing order; unknown names and null are "Default" (0).</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int i = s_names.IndexOf(name);
        return i < 0 ? 0 : i;
    }
}
