/*
 * Drives a floating and a fixed joystick with injected touches and checks which directions they
 * report and where their parts end up. Dynamic builds the floating one and routes its callbacks
 * into _moves, _begins and _ends. Screen turns a point in the joystick's own space into a touch
 * position, T wraps it as a touch, and Frame injects the touches and then advances one frame. A
 * gesture is therefore a series of Frame calls, starting with Began, because a drag counts from
 * the press point.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameKit.TaviKit;

namespace Client.Tests.UiKit;

public class JoystickTests : UiGraphicsTestBase
{
    /// <summary>
    /// Directions in the order they were reported; Dynamic empties the list after its first frame,
    /// so a test sees only what its own touches cause.
    /// </summary>
    private readonly List<Vector3> _moves = new();
    private int _begins, _ends;

    private UIDynamicJoystick Dynamic(bool disappear = true, bool horizontal = true)
    {
        var rt = MakeRect("Joystick", new Vector2(400, 400));
        // Kept inactive until the three parts and the options are set, so that the joystick wakes
        // up complete.
        rt.SceneObject.SetActive(false);
        var baseRt = MakeRect("Base", new Vector2(100, 100), parent: rt);
        var content = MakeRect("Content", new Vector2(40, 40), parent: rt);
        var vane = MakeRect("Vane", new Vector2(10, 40), parent: rt);
        var js = rt.SceneObject.AddComponent<UIDynamicJoystick>();
        js.transBase = baseRt;
        js.transContent = content;
        js.transVane = vane;
        js.isDisappear = disappear;
        js.horizontal = horizontal;
        rt.SceneObject.SetActive(true);
        js.RegisterOnMove(d => _moves.Add(d));
        js.RegisterOnBeginMove(_ => _begins++);
        js.RegisterOnEndMove(() => _ends++);
        Step();
        _moves.Clear();
        return js;
    }

    /// <summary>
    /// The world x and y are used directly as the touch position, which holds as long as the canvas
    /// measures its world in screen pixels.
    /// </summary>
    private static Vector2 Screen(UIDynamicJoystick js, float x, float y)
    {
        var w = js.Transform.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// The touches go in before the step so that the joystick reads them in that same frame. A
    /// finger that is held has to be passed again in each frame.
    /// </summary>
    private void Frame(params Touch[] touches)
    {
        foreach (var t in touches) Input.InjectTouch(t);
        Step();
    }

    private static Touch T(int finger, Vector2 p, TouchPhase phase) => new(finger, p, Vector2.Zero, phase);

    [Fact]
    public void A_tap_arms_the_joystick_without_reporting_a_move()
    {
        var js = Dynamic(disappear: false);
        Frame(T(0, Screen(js, 20, 10), TouchPhase.Began));
        Assert.True(js.isPressed);
        Assert.False(js.isTweaking);
        Assert.True(js.transBase!.SceneObject.ActiveSelf);
        // The base moves to the point that was pressed, not to the middle of the area.
        Assert.Equal(new Vector3(20, 10, 0), js.transBase.LocalPosition);
        // About 14 units from the press point, which is still too short to count as a drag, so
        // neither a move nor an end is reported for this press.
        Frame(T(0, Screen(js, 30, 20), TouchPhase.Moved));
        Frame(T(0, Screen(js, 30, 20), TouchPhase.Ended));
        Assert.False(js.isPressed);
        Assert.Empty(_moves);
        Assert.Equal(0, _ends);

        var hidden = Dynamic();
        Frame(T(1, Screen(hidden, 0, 0), TouchPhase.Began));
        Assert.True(hidden.isPressed);
        // With isDisappear on, a press alone arms the joystick but keeps the base hidden; it
        // appears once a drag begins.
        Assert.False(hidden.transBase!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_knob_stops_at_the_radius_and_a_release_reports_zero()
    {
        var js = Dynamic();
        Frame(T(0, Screen(js, 0, 0), TouchPhase.Began));
        Frame(T(0, Screen(js, 150, 0), TouchPhase.Moved));
        Assert.True(js.isTweaking);
        Assert.True(js.transBase!.SceneObject.ActiveSelf);
        Assert.Equal(1, _begins);
        // The reported direction has length 1, however far the finger is from the press point.
        Assert.Equal(new Vector3(1, 0, 0), _moves.Single());
        // The base is 100 wide, so the knob stops at a radius of 50 although the finger is 150
        // away.
        Assert.Equal(50f, js.transContent!.LocalPosition.Length(), 3);
        // The angle is measured clockwise from straight up, so right is 90. The vane turns the
        // other way round its z axis, and -90 reads back as 270.
        Assert.Equal(90f, js.angle, 3);
        Assert.Equal(270f, js.transVane!.LocalEulerAngles.Z, 2);

        // One unit up at a distance of 150 changes the direction by about 0.007.
        Frame(T(0, Screen(js, 150, 1), TouchPhase.Moved)); // a change below 0.01 is not reported
        Assert.Single(_moves);
        Frame(T(0, Screen(js, 150, 0), TouchPhase.Ended));
        Assert.Equal(Vector3.Zero, _moves[^1]);
        Assert.Equal(1, _ends);
        Assert.False(js.transBase.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, js.transContent.LocalPosition);
    }

    [Fact]
    public void With_horizontal_off_only_the_vertical_travel_counts()
    {
        var js = Dynamic(horizontal: false);
        Frame(T(0, Screen(js, 0, 0), TouchPhase.Began));
        Frame(T(0, Screen(js, 40, 30), TouchPhase.Moved));
        // The 40 units sideways are dropped before the direction is normalised, otherwise the
        // result would be (0.8, 0.6).
        Assert.Equal(new Vector3(0, 1, 0), _moves.Single());
        Assert.Equal(0f, js.transContent!.LocalPosition.X, 3);
        Assert.Equal(30f, js.transContent.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Two fingers may be down before either one drags. The base waits at the first press, and the
    /// finger that moves far enough first becomes the one that steers.
    /// </summary>
    [Fact]
    public void The_first_tracked_finger_that_drags_takes_the_joystick()
    {
        var js = Dynamic();
        var a = Screen(js, -100, 0);
        var b = Screen(js, 100, 0);
        Frame(T(0, a, TouchPhase.Began));
        Frame(T(0, a, TouchPhase.Stationary), T(1, b, TouchPhase.Began));
        Assert.True(js.isPressed);
        Assert.Equal(new Vector3(-100, 0, 0), js.transBase!.LocalPosition);
        Frame(T(0, a, TouchPhase.Stationary), T(1, Screen(js, 100, 40), TouchPhase.Moved));
        Assert.True(js.isTweaking);
        // The base jumps to where the second finger was pressed, not to where it is now, so the
        // drag of 40 upwards still counts in full.
        Assert.Equal(new Vector3(100, 0, 0), js.transBase.LocalPosition);
        Assert.Equal(new Vector3(0, 1, 0), _moves.Single());
        Frame(T(0, Screen(js, -140, 0), TouchPhase.Moved), T(1, Screen(js, 100, 40), TouchPhase.Stationary));
        Assert.Single(_moves); // the other finger does not steer
    }

    [Fact]
    public void A_held_direction_is_reported_again_at_the_repeat_interval()
    {
        var js = Dynamic();
        // Lies between 8 frames (0.40 s) and 9 frames (0.45 s), so a small rounding error in the
        // summed time cannot move the repeat to another frame.
        js.onMoveDuration = 0.42f;
        Frame(T(0, Screen(js, 0, 0), TouchPhase.Began));
        Frame(T(0, Screen(js, 0, 80), TouchPhase.Moved));
        Assert.Single(_moves);
        for (int i = 0; i < 20; i++) Frame(T(0, Screen(js, 0, 80), TouchPhase.Stationary));
        // 20 frames of 0.05 s: reported again once more than 0.42 s has passed, at the 9th and the 18th frame.
        Assert.Equal(3, _moves.Count);
        Assert.All(_moves, m => Assert.Equal(new Vector3(0, 1, 0), m));
    }

    /// <summary>
    /// A registered validation decides whether a press is accepted. It is given the object under
    /// the finger, and it needs an event system to find one; without that the press is refused even
    /// though the callback would agree.
    /// </summary>
    [Fact]
    public void A_validation_that_throws_or_has_no_event_system_refuses_the_press()
    {
        var js = Dynamic();
        js.RegisterOnValidateInput(_ => true);
        Frame(T(0, Screen(js, 0, 0), TouchPhase.Began));
        Assert.False(js.isPressed); // no event system
        // The finger is lifted between the cases so that the next Began is a new press.
        Frame(T(0, Screen(js, 0, 0), TouchPhase.Ended));

        new SceneObject("EventSystem", typeof(EventSystem));
        SceneObject? seen = null;
        js.RegisterOnValidateInput(go => { seen = go; return true; });
        Frame(T(0, Screen(js, 0, 0), TouchPhase.Began));
        Assert.True(js.isPressed);
        Assert.Null(seen); // no graphic under the press
        Frame(T(0, Screen(js, 0, 0), TouchPhase.Ended));

        // An exception in the callback does not escape into the frame: it is logged as an error
        // and the press counts as refused.
        js.RegisterOnValidateInput(_ => throw new InvalidOperationException("boom"));
        Frame(T(0, Screen(js, 0, 0), TouchPhase.Began));
        Assert.False(js.isPressed);
        Assert.True(Logs.Contains(LogType.Error, "UIDynamicJoystick.ExecuteOnValidateInput: boom"));
    }

    [Fact]
    public void A_static_joystick_clamps_its_knob_and_reports_zero_on_every_release()
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var rt = MakeRect("Static", new Vector2(200, 200));
        rt.SceneObject.SetActive(false);
        // Gives the area a graphic, so that the event system has something to hit when the touch
        // begins.
        rt.SceneObject.AddComponent<Image>();
        var knob = MakeRect("Knob", new Vector2(40, 40), parent: rt);
        var js = rt.SceneObject.AddComponent<UIStaticJoystick>();
        js.content = knob;
        js.viewport = rt;
        rt.SceneObject.SetActive(true);
        var moves = new List<Vector3>();
        js.RegisterOnMove(d => moves.Add(d));
        Step();
        // Half the width of the 200 unit viewport.
        Assert.Equal(100f, js.radius);
        Assert.False(js.inertia);

        moves.Clear();
        js.ResetJoystick();
        // A reset reports zero twice, so a listener must accept the same value repeatedly.
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero }, moves);

        moves.Clear();
        var c = Screen(rt, 0, 0);
        Frame(T(0, c, TouchPhase.Began));
        Frame(T(0, c + new Vector2(30, 0), TouchPhase.Moved));
        Frame(T(0, c + new Vector2(300, 0), TouchPhase.Moved));
        Assert.True(js.dragging);
        // The finger is 300 from the centre, three times the radius, and the knob is held on the
        // rim.
        Assert.Equal(100f, knob.AnchoredPosition.Length(), 2);
        Assert.Equal(new Vector3(1, 0, 0), moves[^1]);
        Frame(T(0, c + new Vector2(300, 0), TouchPhase.Ended));
        Assert.False(js.dragging);
        Assert.Equal(Vector3.Zero, moves[^1]);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    private static Vector2 Screen(RectTransform rt, float x, float y)
    {
        var w = rt.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(w.X, w.Y);
    }
}
