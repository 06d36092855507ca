/*
 * Feeds hand-built window input frames to DesktopInputFeeder and checks what Input and Screen then
 * report. The constructor hooks the feeder into the loop's input stage, so a test sets _frame
 * first and then steps the loop. With MouseAsTouch on, the left button appears as a touch, which
 * Touch0 turns into text after making one step. The last test checks the mapping of window key
 * codes directly.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class DesktopInputFeederTests : EngineTestBase
{
    private readonly DesktopInputFeeder _feeder = new();
    private DesktopInputFrame _frame;

    public DesktopInputFeederTests()
    {
        Input.MouseAsTouch = true;
        // The lambda reads the field anew at each step, so a test only has to assign _frame to
        // change the next step's input.
        Loop.InputStage.Add(() => _feeder.Apply(_frame, Loop));
    }

    private static readonly (MouseButtons, bool) Press = (MouseButtons.Left, true), Release = (MouseButtons.Left, false);

    /// <summary>
    /// held is the button state the frame reports, while edges lists the presses and releases
    /// inside it in order. A click that fits in one frame has edges but nothing held.
    /// </summary>
    private static DesktopInputFrame Mouse(float x, float y, MouseButtons held = 0, params (MouseButtons Button, bool Pressed)[] edges)
    {
        var f = new DesktopInputFrame { ScreenWidth = 1280, ScreenHeight = 720, Focused = true, MousePosition = new Vector2(x, y), ButtonsHeld = held };
        foreach (var (button, pressed) in edges) f.AddButtonEdge(button, pressed);
        return f;
    }

    /// <summary>
    /// Steps the loop before it reads, so each call uses up a frame. Gives text such as Began@10,
    /// or a dash when there is no touch.
    /// </summary>
    private string Touch0()
    {
        Loop.Step(0.05f);
        return Input.TouchCount == 0 ? "-" : Input.GetTouch(0).Phase + "@" + Input.GetTouch(0).Position.X;
    }

    [Fact]
    public void ClicksInsideOneFrameStillBeginAndEnd()
    {
        var phases = new List<string>();
        // Both edges come in one frame, yet the touch begins in this step and ends in the next, so
        // code that looks once per frame sees both.
        _frame = Mouse(10, 20, 0, Press, Release);
        phases.Add(Touch0());
        Assert.True(Input.GetMouseButtonDown(0));
        _frame = Mouse(10, 20);
        phases.Add(Touch0());
        Assert.True(Input.GetMouseButtonUp(0));
        phases.Add(Touch0());

        // Held, moved, released; then a release and a new press seen in the same frame.
        _frame = Mouse(30, 0, MouseButtons.Left, Press);
        phases.Add(Touch0());
        _frame = Mouse(40, 0, MouseButtons.Left);
        phases.Add(Touch0());
        // The release is handled in this step, giving Ended, and the new press waits for the next
        // one, giving Began.
        _frame = Mouse(40, 0, MouseButtons.Left, Release, Press);
        phases.Add(Touch0());
        _frame = Mouse(40, 0, MouseButtons.Left);
        phases.Add(Touch0());
        _frame = Mouse(40, 0, 0, Release);
        phases.Add(Touch0());
        Assert.Equal(new[] { "Began@10", "Ended@10", "-", "Began@30", "Moved@40", "Ended@40", "Began@40", "Ended@40" }, phases);
    }

    [Fact]
    public void ADoubleClickInsideOneFrameStaysTwoClicks()
    {
        var phases = new List<string>();
        int downs = 0;
        // Four edges in one frame are spread over four steps as Began, Ended, Began, Ended, and
        // the fifth step finds no touch.
        _frame = Mouse(10, 20, 0, Press, Release, Press, Release);
        for (int i = 0; i < 5; i++)
        {
            phases.Add(Touch0());
            if (Input.GetMouseButtonDown(0)) downs++;
            // Later frames bring no edges, so the remaining phases come from what the feeder has
            // kept back.
            _frame = Mouse(10, 20);
        }
        Assert.Equal(new[] { "Began@10", "Ended@10", "Began@10", "Ended@10", "-" }, phases);
        Assert.Equal(2, downs);
    }

    [Fact]
    public void KeysWheelTextAndScreenSize()
    {
        _frame = Mouse(0, 0);
        _frame.ScreenWidth = 640;
        _frame.ScreenHeight = 360;
        _frame.KeysDown.Set(65);
        _frame.KeysHeld.Set(65);
        // This key goes down and up within the frame. Unlike a mouse click, both are reported in
        // the same step, and the key does not count as held.
        _frame.KeysDown.Set(257);
        _frame.KeysUp.Set(257);
        _frame.Wheel = new Vector2(0, 2);
        _frame.AddTyped('F');
        _frame.AddTyped('鱼');
        Loop.Step(0.05f);
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A));
        Assert.True(Input.GetKeyDown(KeyCode.Return) && Input.GetKeyUp(KeyCode.Return) && !Input.GetKey(KeyCode.Return));
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        Assert.Equal("F鱼", Input.InputString);
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));

        // This frame has no wheel movement or typed text, so both must fall back to nothing
        // instead of keeping the last values.
        _frame = Mouse(0, 0);
        _frame.ScreenWidth = 640;
        _frame.ScreenHeight = 360;
        _frame.KeysUp.Set(65);
        Loop.Step(0.05f);
        Assert.True(Input.GetKeyUp(KeyCode.A) && !Input.GetKey(KeyCode.A));
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal(string.Empty, Input.InputString);
    }

    /// <summary>
    /// Covers letters, a digit and special keys, and two codes whose engine value is given as a
    /// plain number. Codes without a match, here 5 and 9999, give None and do not throw.
    /// </summary>
    [Theory]
    [InlineData(65, KeyCode.A)]
    [InlineData(90, KeyCode.Z)]
    [InlineData(48, KeyCode.Alpha0)]
    [InlineData(32, KeyCode.Space)]
    [InlineData(256, KeyCode.Escape)]
    [InlineData(257, KeyCode.Return)]
    [InlineData(259, KeyCode.Backspace)]
    [InlineData(265, KeyCode.UpArrow)]
    [InlineData(301, KeyCode.F12)]
    [InlineData(340, KeyCode.LeftShift)]
    [InlineData(346, KeyCode.RightAlt)]
    [InlineData(321, (KeyCode)257)]
    [InlineData(44, (KeyCode)44)]
    [InlineData(5, KeyCode.None)]
    [InlineData(9999, KeyCode.None)]
    public void WindowKeysMapToEngineKeys(int windowKey, KeyCode expected)
    {
        Assert.Equal(expected, DesktopInputFeeder.MapKey(windowKey));
    }
}
