using System.Numerics;

namespace Engine;

/// <summary>One debug line: world-space ends and a colour.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);

/// <summary>
/// Developer lines in world space (boxes, axes, probes). They are not part of the game's picture:
/// the lines of the current frame are kept for tools and tests (<see cref="Lines"/>) and dropped
/// when the next frame begins.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugLine> s_lines = new();
    private static int s_frame = -1;

    /// <summary>The lines drawn since the current frame began.</summary>
    public static IReadOnlyList<DebugLine> Lines
    {
        get
        {
            Roll();
            return s_lines;
        }
    }

    public static void Line(Vector3 start, Vector3 end, Color color)
    {
        Roll();
        s_lines.Add(new DebugLine(start, end, color));
    }

    /// <summary>A line from <paramref name="start"/> along <paramref name="direction"/> (its length included).</summary>
    public static void Ray(Vector3 start, Vector3 direction, Color color) => Line(start, start + direction, color);

    /// <summary>Drops every line at once.</summary>
    public static void Clear() => s_lines.Clear();

    private static void Roll()
    {
        int frame = Time.FrameCount;
        if (frame == s_frame) return;
        s_frame = frame;
        s_lines.Clear();
    }
}
