namespace Engine;

/// <summary>
/// What the host reports of the last frame it drew: its GPU draw calls (a batch of draws is one) and the
/// draws of its render lists. Both are -1 while no host counts them (headless runs, the recording host).
/// </summary>
public static class RenderStats
{
    public static int DrawCalls { get; private set; } = -1;
    public static int Draws { get; private set; } = -1;

    /// <summary>The host's figures for the frame it just presented.</summary>
    public static void Report(int drawCalls, int draws)
    {
        DrawCalls = drawCalls;
        Draws = draws;
    }

    /// <summary>Back to "not counted" (the host closed).</summary>
    public static void Reset() => Report(-1, -1);

    /// <summary>The log line of the last frame's figures.</summary>
    public static string Line() => "Render: " + DrawCalls + " draw calls for " + Draws + " draws in the last frame";
}
