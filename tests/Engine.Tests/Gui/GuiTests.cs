/*
 * Exercises the immediate-mode GUI by stepping the engine frame by frame. Each test hands its GUI
 * calls to a GuiProbe as a delegate, steps, then checks what the delegate recorded or which
 * vertices reached RenderPipeline.List. The GUI calls go inside the delegate because the pass is
 * open only while a step runs.
 */
using System.Numerics;

namespace Engine.Tests.Gui;

public class GuiProbe : Behaviour, IGuiDrawer
{
    public Action? Draw;
    public int Calls;

    public void OnGUI()
    {
        // Counted before drawing, so a delegate that throws still adds to the count.
        Calls++;
        Draw?.Invoke();
    }
}

public class GuiTests : EngineTestBase
{
    /// <summary>
    /// The size is fixed because GUI rectangles measure y from the top and screen pixels from the
    /// bottom, so expected values depend on the height of 600.
    /// </summary>
    protected override EngineOptions CreateOptions() => new() { DataRoot = DataRoot, ScreenWidth = 800, ScreenHeight = 600 };

    private static GuiProbe Probe(string name, Action? draw = null)
    {
        var p = new SceneObject(name).AddComponent<GuiProbe>();
        p.Draw = draw;
        return p;
    }

    [Fact]
    public void Enabled_drawers_are_called_once_a_frame_in_enabling_order_and_a_failure_stays_local()
    {
        var order = new List<string>();
        var a = Probe("a", () => order.Add("a"));
        Probe("bad", () => throw new InvalidOperationException("gui boom"));
        var c = Probe("c", () => order.Add("c"));
        Step();
        Assert.Equal(new[] { "a", "c" }, order);
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Exception && l.Message.Contains("gui boom", StringComparison.Ordinal));

        // A disabled component and an inactive object both leave the pass, so only the failing
        // probe remains and the count is 1.
        a.Enabled = false;
        c.SceneObject.SetActive(false);
        Step();
        Assert.Equal(2, order.Count);
        Assert.Equal(1, GuiPass.Count);
        a.Enabled = true;
        Step();
        // The last entry before this step was "c", so a trailing "a" proves the re-enabled drawer
        // ran again.
        Assert.Equal("a", order[^1]);
        Assert.False(GUI.InPass);
        Assert.False(GUI.Button(new Rect(0, 0, 10, 10), "outside the pass"));
    }

    [Fact]
    public void A_label_is_drawn_from_the_top_left_clipped_to_its_rectangle_in_screen_pixels()
    {
        Probe("label", () =>
        {
            GUI.color = Color.red;
            GUI.Label(new Rect(10, 10, 100, 20), "FPS:30");
        });
        Step();
        var list = RenderPipeline.List;
        Assert.True(list.UiCount > 0);
        var draw = list.GetUi(0);
        Assert.True(draw.Clipped);
        // The rectangle's lower edge is 600 - 10 - 20 = 570 in screen pixels.
        Assert.Equal(new PixelRect(10, 570, 100, 20), draw.ClipRect);
        var vertices = list.UiVertices(draw);
        // Four vertices for each of the six characters. Glyphs may hang up to 8 pixels below the
        // rectangle, where the clip cuts them.
        Assert.Equal(6 * 4, vertices.Length);
        foreach (var v in vertices)
        {
            Assert.InRange(v.position.Y, 570f - 8f, 590f);
            Assert.Equal(new Color32(255, 0, 0, 255), v.color);
        }
        Assert.Equal(10f, vertices.ToArray().Min(v => v.position.X), 3);
    }

    [Fact]
    public void A_button_clicks_on_release_over_it_after_a_press_over_it()
    {
        var clicks = new List<int>();
        Probe("button", () =>
        {
            if (GUI.Button(new Rect(100, 100, 80, 30), "Go")) clicks.Add(Time.FrameCount);
        });
        // The mouse position counts from the bottom: GUI y 110, within the button's 100 to 130, is
        // 490 here.
        var inside = new Vector2(120, 600 - 110);
        var outside = new Vector2(10, 10);

        Input.SetMousePosition(inside);
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
        // The press lands in frame 1 and the release in frame 2, so only 2 is recorded.
        Assert.Equal(new[] { 2 }, clicks);

        Input.SetMousePosition(outside);
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMousePosition(inside);
        Input.SetMouseButton(0, false);
        Step();
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMousePosition(outside);
        Input.SetMouseButton(0, false);
        Step();
        Assert.Equal(new[] { 2 }, clicks);
    }

    [Fact]
    public void Layout_flows_down_and_rows_flow_right_taking_their_tallest_height()
    {
        var rects = new List<Rect>();
        Probe("layout", () =>
        {
            // The delegate runs in both steps. Clearing keeps only the second pass, which shows
            // that the flow starts again at the top.
            rects.Clear();
            rects.Add(GUILayout.Next(50, 10));
            GUILayout.BeginHorizontal();
            rects.Add(GUILayout.Next(20, 30));
            rects.Add(GUILayout.Next(40, 12));
            GUILayout.EndHorizontal();
            rects.Add(GUILayout.Next(10, 10));
        });
        Step(2);
        // Gaps are 4 pixels: the row starts at 10 + 4 = 14, and its tallest item puts the next one
        // at 14 + 30 + 4 = 48.
        Assert.Equal(new[]
        {
            new Rect(0, 0, 50, 10),
            new Rect(0, 14, 20, 30),
            new Rect(24, 14, 40, 12),
            new Rect(0, 48, 10, 10),
        }, rects);
    }

    [Fact]
    public void The_gui_draws_after_overlay_passes_added_later()
    {
        Probe("label", () => GUI.Label(new Rect(0, 0, 100, 20), "top"));
        Step();
        RenderPipeline.OverlayPasses.Add(list => list.AddUiQuad(new PixelRect(0, 0, 5, 5), new Color32(1, 2, 3, 255), null, Vector2.Zero, Vector2.One));
        Step();
        var list = RenderPipeline.List;
        Assert.True(list.UiCount >= 2);
        // Entry 0 is the overlay quad although it was registered after the first GUI frame, so the
        // label comes later in the list.
        Assert.Equal(new Color32(1, 2, 3, 255), list.UiVertices(list.GetUi(0))[0].color);
    }
}
