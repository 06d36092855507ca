using System.Numerics;
using Engine;

namespace Client.Tests.Net;

/// <summary>Clicks an immediate-mode GUI button through the engine's input, one frame down and one up.</summary>
internal static class GuiClick
{
    /// <summary>Clicks the centre of the GUI rectangle (top-left origin) at (x, y) of the given size.</summary>
    public static void At(float x, float y, float width, float height, float deltaTime = 0.02f)
    {
        var loop = EngineLoop.Current!;
        // GUI rectangles run down from the top; the mouse is in screen pixels from the bottom.
        Input.SetMousePosition(new Vector2(x + width / 2f, Screen.Height - (y + height / 2f)));
        Input.SetMouseButton(0, true);
        loop.Step(deltaTime);
        Input.SetMouseButton(0, false);
        loop.Step(deltaTime);
    }

    /// <summary>Clicks button <paramref name="index"/> of a layout row of equal buttons at the top left.</summary>
    public static void RowButton(int index, float width, float height) =>
        At(index * (width + GUILayout.Spacing), 0f, width, height);
}
