/*
 * Checks how input fed in between frames appears to code that runs during them. Tests queue keys,
 * mouse state, scroll or touches through the Input setters, call Step to make them current, then
 * read the Input queries. Order matters: values that last one frame must be read before the next
 * Step.
 */
using System.Numerics;

namespace Engine.Tests;


public class KeyWatcher : Behaviour
{
    /// <summary>
    /// Entries read "frame:state" and follow the order of the checks in Update, so a first frame
    /// gives "1:down" before "1:held".
    /// </summary>
    public readonly List<string> Seen = new();
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) Seen.Add(Time.FrameCount + ":down");
        if (Input.GetKey(KeyCode.Space)) Seen.Add(Time.FrameCount + ":held");
        if (Input.GetKeyUp(KeyCode.Space)) Seen.Add(Time.FrameCount + ":up");
    }
}

public class InputTests : EngineTestBase
{
    [Fact]
    public void Down_and_up_last_exactly_one_frame()
    {
        var w = new SceneObject("w").AddComponent<KeyWatcher>();
        Input.SetKey(KeyCode.Space, true);
        Step(3);
        Input.SetKey(KeyCode.Space, false);
        Step(2);
        // The release is seen in frame 4 as "up" without "held", and frame 5 adds nothing.
        Assert.Equal(new[] { "1:down", "1:held", "2:held", "3:held", "4:up" }, w.Seen);
    }

    [Fact]
    public void Mouse_buttons_position_scroll_and_axes()
    {
        Input.SetMousePosition(new Vector2(100, 50));
        // This step settles a starting position, so the next frame's movement is exactly (10, -5).
        Step();
        Input.SetMousePosition(new Vector2(110, 45));
        Input.SetMouseButton(0, true);
        Input.AddScroll(new Vector2(0, 2));
        Input.SetKey(KeyCode.D, true);
        Input.SetKey(KeyCode.DownArrow, true);
        Step();
        Assert.Equal(new Vector3(110, 45, 0), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        // The mouse axes are a tenth of the pixel movement: 10 gives 1 and -5 gives -0.5.
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-0.5f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Assert.Equal(-1f, Input.GetAxis("Vertical"));
        Assert.True(Input.AnyKeyDown);
        Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        // An unknown axis name does not throw; it reads as 0 and logs an error containing the
        // name.
        Assert.Equal(0f, Input.GetAxis("Nope"));
        Assert.True(Logs.Contains(LogType.Error, "Nope"));
    }

    [Fact]
    public void Injected_touches_hold_for_one_frame()
    {
        Input.InjectTouch(new Touch(3, new Vector2(5, 6), Vector2.Zero, TouchPhase.Began));
        Input.InjectTouch(new Touch(4, new Vector2(7, 8), Vector2.Zero, TouchPhase.Began));
        Step();
        Assert.Equal(2, Input.TouchCount);
        // Touches keep their injection order, and the index is not the finger id: index 1 holds
        // finger 4.
        Assert.Equal(4, Input.GetTouch(1).FingerId);
        Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Mouse_acts_as_touch_zero_when_asked()
    {
        Input.MouseAsTouch = true;
        var phases = new List<TouchPhase>();
        // Steps once and records the phase only if a touch exists, so a frame without one leaves
        // no entry.
        void Frame()
        {
            Step();
            if (Input.TouchCount > 0) phases.Add(Input.GetTouch(0).Phase);
        }
        Input.SetMousePosition(new Vector2(10, 10));
        Input.SetMouseButton(0, true);
        Frame();
        Frame();
        Input.SetMousePosition(new Vector2(20, 10));
        Frame();
        // Read before the next step, while the frame of the 10 pixel move is still current.
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        Input.SetMouseButton(0, false);
        Frame();
        Frame();
        // Five frames give four phases, because the touch is gone in the frame after Ended.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(0, Input.TouchCount);
    }
}
