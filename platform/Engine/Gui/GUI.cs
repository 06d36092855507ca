using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode GUI for developer read-outs and test scenes: labels and buttons drawn from
/// <see cref="IGuiDrawer.OnGUI"/>. Rectangles are in screen pixels with the origin at the top left
/// (y down); they are turned into the bottom-left screen convention when drawn. Text comes from
/// <see cref="FontService.Current"/>. Outside the GUI pass the calls draw nothing and buttons answer false.
/// </summary>
public static class GUI
{
    /// <summary>Pixel gap between the text of a button and its edge.</summary>
    public const float ButtonPadding = 6f;

    private static RenderList? s_list;
    private static int s_controlId;
    private static int s_pressedId;
    // The buttons drawn in the pass that runs now and in the last whole pass (GUI rectangles).
    private static List<Rect> s_controls = new(), s_lastControls = new();

    /// <summary>Tint of everything drawn (white by default); reset before each drawer.</summary>
    public static Color color = Color.white;

    /// <summary>Tint of text, on top of <see cref="color"/>.</summary>
    public static Color contentColor = Color.white;

    /// <summary>Tint of button backgrounds, on top of <see cref="color"/>.</summary>
    public static Color backgroundColor = Color.white;

    /// <summary>Pixel size of text.</summary>
    public static int fontSize = 14;

    /// <summary>True while the GUI pass runs (inside OnGUI).</summary>
    public static bool InPass => s_list is not null;

    /// <summary>Draws <paramref name="text"/> from the top left of <paramref name="position"/>, clipped to it.</summary>
    public static void Label(Rect position, string? text)
    {
        if (s_list is null || string.IsNullOrEmpty(text)) return;
        var fonts = FontService.Current;
        float top = Screen.Height - position.Y;
        var origin = new Vector2(position.X, top - fonts.Ascent(fontSize));
        TextQuads.Add(s_list, fonts, text, fontSize, origin, color * contentColor, ToScreen(position));
    }

    /// <summary>
    /// Draws a button; true in the frame the mouse button is released over it after being pressed over it.
    /// </summary>
    public static bool Button(Rect position, string? text)
    {
        if (s_list is null) return false;
        int id = ++s_controlId;
        s_controls.Add(position);
        var mouse = MouseInGui();
        bool over = position.Contains(mouse);
        bool clicked = false;
        if (over && Input.GetMouseButtonDown(0)) s_pressedId = id;
        if (Input.GetMouseButtonUp(0))
        {
            clicked = over && s_pressedId == id;
            if (s_pressedId == id) s_pressedId = 0;
        }
        float shade = s_pressedId == id ? 0.45f : over ? 0.35f : 0.25f;
        var background = new Color(shade, shade, shade, 0.85f) * backgroundColor * color;
        s_list.AddUiQuad(ToScreen(position), background, null, Vector2.Zero, Vector2.One);
        if (!string.IsNullOrEmpty(text))
        {
            var fonts = FontService.Current;
            var size = MeasureText(text);
            float x = position.X + MathF.Max(0f, (position.Width - size.X) * 0.5f);
            float y = position.Y + MathF.Max(0f, (position.Height - size.Y) * 0.5f);
            var origin = new Vector2(x, Screen.Height - y - fonts.Ascent(fontSize));
            TextQuads.Add(s_list, fonts, text, fontSize, origin, color * contentColor, ToScreen(position));
        }
        return clicked;
    }

    /// <summary>Width of the widest line and the height of all lines of <paramref name="text"/> at <see cref="fontSize"/>, in pixels.</summary>
    public static Vector2 MeasureText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var fonts = FontService.Current;
        float widest = 0f, line = 0f;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            if (fonts.TryGetGlyph(rune.Value, fontSize, out var g)) line += g.Advance;
        }
        return new Vector2(MathF.Max(widest, line), lines * fonts.LineHeight(fontSize));
    }

    /// <summary>A GUI rectangle (top-left origin) as a screen rectangle (bottom-left origin).</summary>
    public static PixelRect ToScreen(Rect guiRect) =>
        new(guiRect.X, Screen.Height - guiRect.Y - guiRect.Height, guiRect.Width, guiRect.Height);

    /// <summary>The mouse position in GUI coordinates (top-left origin).</summary>
    public static Vector2 MouseInGui()
    {
        var m = Input.MousePosition;
        return new Vector2(m.X, Screen.Height - m.Y);
    }

    /// <summary>
    /// Whether a screen point (origin bottom left) lies on a button drawn in the last GUI pass: a click
    /// there is the button's, not the world's under it.
    /// </summary>
    public static bool IsOverControl(Vector2 screenPosition)
    {
        var p = new Vector2(screenPosition.X, Screen.Height - screenPosition.Y);
        foreach (var r in s_lastControls)
        {
            if (r.Contains(p)) return true;
        }
        return false;
    }

    internal static void BeginPass(RenderList list)
    {
        s_list = list;
        s_controlId = 0;
        s_controls.Clear();
    }

    internal static void BeginDrawer()
    {
        color = Color.white;
        contentColor = Color.white;
        backgroundColor = Color.white;
        GUILayout.Reset();
    }

    internal static void EndPass()
    {
        s_list = null;
        (s_lastControls, s_controls) = (s_controls, s_lastControls);
        // A press that ended anywhere is over; a release outside every button clicks nothing.
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)) s_pressedId = 0;
    }

    internal static void ResetState()
    {
        s_list = null;
        s_controlId = 0;
        s_pressedId = 0;
        s_controls.Clear();
        s_lastControls.Clear();
        fontSize = 14;
        BeginDrawer();
    }
}
