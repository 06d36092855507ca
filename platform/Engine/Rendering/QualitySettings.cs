namespace Engine;

/// <summary>The app's current graphics quality level (0 lowest), which effects may consult to scale themselves down.</summary>
public static class QualitySettings
{
    /// <summary>The current level; the desktop runs at 5 unless told otherwise.</summary>
    public static int Level { get; set; } = 5;
}
