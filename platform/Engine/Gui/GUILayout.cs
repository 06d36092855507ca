using System.Numerics;

namespace Engine;

/// <summary>
/// Automatic placement for <see cref="GUI"/> controls: each drawer's controls flow down from the top
/// left of the screen, one below the other; between <see cref="BeginHorizontal"/> and
/// <see cref="EndHorizontal"/> they flow left to right and the row then takes the height of its tallest control.
/// </summary>
public static class GUILayout
{
    /// <summary>Pixels between two controls.</summary>
    public const float Spacing = 4f;

    private static Vector2 s_cursor;
    private static int s_rowDepth;
    private static float s_rowStartX;
    private static float s_rowHeight;

    public static void BeginHorizontal()
    {
        if (s_rowDepth++ > 0) return;
        s_rowStartX = s_cursor.X;
        s_rowHeight = 0f;
    }

    public static void EndHorizontal()
    {
        if (s_rowDepth == 0)
        {
            Log.Error("GUILayout.EndHorizontal without BeginHorizontal");
            return;
        }
        if (--s_rowDepth > 0) return;
        s_cursor = new Vector2(s_rowStartX, s_cursor.Y + s_rowHeight + Spacing);
    }

    public static bool Button(string text, float width, float height) => GUI.Button(Next(width, height), text);

    public static bool Button(string text)
    {
        var size = GUI.MeasureText(text) + new Vector2(GUI.ButtonPadding * 2f, GUI.ButtonPadding);
        return GUI.Button(Next(size.X, size.Y), text);
    }

    public static void Label(string text)
    {
        var size = GUI.MeasureText(text);
        GUI.Label(Next(size.X, size.Y), text);
    }

    public static void Label(string text, float width, float height) => GUI.Label(Next(width, height), text);

    /// <summary>The rectangle of the next control of the given size, advancing the cursor.</summary>
    public static Rect Next(float width, float height)
    {
        var r = new Rect(s_cursor.X, s_cursor.Y, width, height);
        if (s_rowDepth > 0)
        {
            s_cursor.X += width + Spacing;
            s_rowHeight = MathF.Max(s_rowHeight, height);
        }
        else
        {
            s_cursor.Y += height + Spacing;
        }
        return r;
    }

    internal static void Reset()
    {
        s_cursor = Vector2.Zero;
        s_rowDepth = 0;
        s_rowHeight = 0f;
        s_rowStartX = 0f;
    }
}
