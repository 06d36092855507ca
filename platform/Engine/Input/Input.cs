using System.Numerics;

namespace Engine;

/// <summary>
/// This frame's input: touches, mouse, keys and axes. The host (or a test) feeds it between frames
/// through the Set/Inject methods; the loop applies what was fed at step 1, so Down and Up flags
/// last exactly one frame. With <see cref="MouseAsTouch"/> the left mouse button is touch 0.
/// </summary>
public static class Input
{
    private const int KeySlots = 512;
    private static readonly bool[] s_held = new bool[KeySlots];
    private static readonly bool[] s_down = new bool[KeySlots];
    private static readonly bool[] s_up = new bool[KeySlots];
    private static readonly bool[] s_nextHeld = new bool[KeySlots];
    private static readonly bool[] s_nextDown = new bool[KeySlots];
    private static readonly bool[] s_nextUp = new bool[KeySlots];
    private static readonly List<Touch> s_touches = new();
    private static readonly List<Touch> s_nextTouches = new();
    private static bool s_touchesFed;
    private static Vector2 s_mouse, s_nextMouse, s_mouseDelta, s_scroll, s_nextScroll;
    private static Vector2 s_lastMouseTouchPos;
    private static string s_text = string.Empty, s_nextText = string.Empty;
    private static bool s_anyDown;

    /// <summary>Let the left mouse button act as touch 0 when no touches are fed (the desktop host sets it).</summary>
    public static bool MouseAsTouch { get; set; }

    /// <summary>This frame's touches are the left mouse button's touch 0 (<see cref="MouseAsTouch"/>), not fed ones.</summary>
    public static bool TouchesFromMouse { get; private set; }

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether a mouse is present.</summary>
    public static bool MousePresent { get; set; } = true;

    /// <summary>Device acceleration in g (the host may feed it; zero on the desktop).</summary>
    public static Vector3 Acceleration { get; set; }

    public static Gyroscope Gyro { get; } = new();

    // ---- reading --------------------------------------------------------------------------

    public static int TouchCount => s_touches.Count;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touches.Count) throw new ArgumentOutOfRangeException(nameof(index), "Touch index out of bounds");
        return s_touches[index];
    }

    public static IReadOnlyList<Touch> Touches => s_touches;

    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public static Vector3 MousePosition => new(s_mouse, 0f);

    public static Vector2 MouseScrollDelta => s_scroll;

    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    public static bool GetKey(KeyCode key) => Slot(key) is int i && s_held[i];
    public static bool GetKeyDown(KeyCode key) => Slot(key) is int i && s_down[i];
    public static bool GetKeyUp(KeyCode key) => Slot(key) is int i && s_up[i];

    /// <summary>Any key or button held this frame.</summary>
    public static bool AnyKey => Array.IndexOf(s_held, true) >= 0;

    /// <summary>Any key or button pressed this frame.</summary>
    public static bool AnyKeyDown => s_anyDown;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => s_text;

    /// <summary>"Mouse X"/"Mouse Y" (mouse motion), "Mouse ScrollWheel", "Horizontal"/"Vertical" (arrows or WASD, -1..1); unknown names log an error and read 0.</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => s_mouseDelta.X * 0.1f,
        "Mouse Y" => s_mouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => s_scroll.Y * 0.1f,
        "Horizontal" => KeyAxis(KeyCode.RightArrow, KeyCode.D) - KeyAxis(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => KeyAxis(KeyCode.UpArrow, KeyCode.W) - KeyAxis(KeyCode.DownArrow, KeyCode.S),
        _ => UnknownAxis(axisName),
    };

    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    // ---- feeding (host and tests) -----------------------------------------------------------

    /// <summary>Presses or releases a key (or a mouse button as KeyCode.Mouse0..6) for the next frame.</summary>
    public static void SetKey(KeyCode key, bool pressed)
    {
        if (Slot(key) is not int i) return;
        if (pressed && !s_nextHeld[i]) s_nextDown[i] = true;
        if (!pressed && s_nextHeld[i]) s_nextUp[i] = true;
        s_nextHeld[i] = pressed;
    }

    public static void SetMouseButton(int button, bool pressed) => SetKey(KeyCode.Mouse0 + button, pressed);

    /// <summary>Moves the mouse (screen pixels, origin bottom-left) for the next frame.</summary>
    public static void SetMousePosition(Vector2 position) => s_nextMouse = position;

    public static void AddScroll(Vector2 delta) => s_nextScroll += delta;

    /// <summary>Adds a touch to the next frame; once any touch is fed, the fed list is the frame's touches.</summary>
    public static void InjectTouch(Touch touch)
    {
        s_nextTouches.Add(touch);
        s_touchesFed = true;
    }

    /// <summary>Adds typed characters to the next frame.</summary>
    public static void InjectText(string text) => s_nextText += text;

    // ---- engine side ----------------------------------------------------------------------

    internal static void BeginFrame()
    {
        s_anyDown = false;
        for (int i = 0; i < KeySlots; i++)
        {
            s_held[i] = s_nextHeld[i];
            s_down[i] = s_nextDown[i];
            s_up[i] = s_nextUp[i];
            s_anyDown |= s_down[i];
            s_nextDown[i] = false;
            s_nextUp[i] = false;
        }
        s_mouseDelta = s_nextMouse - s_mouse;
        s_mouse = s_nextMouse;
        s_scroll = s_nextScroll;
        s_nextScroll = Vector2.Zero;
        s_text = s_nextText;
        s_nextText = string.Empty;

        s_touches.Clear();
        TouchesFromMouse = false;
        if (s_touchesFed)
        {
            s_touches.AddRange(s_nextTouches);
            s_nextTouches.Clear();
            s_touchesFed = false;
        }
        else if (MouseAsTouch && MouseTouch(out var t))
        {
            s_touches.Add(t);
            TouchesFromMouse = true;
        }
    }

    /// <summary>Touch 0 made from the left mouse button: Began on press, Moved or Stationary while held, Ended on release.</summary>
    private static bool MouseTouch(out Touch touch)
    {
        int i = (int)KeyCode.Mouse0;
        TouchPhase phase;
        if (s_down[i] && !s_up[i]) phase = TouchPhase.Began;
        else if (s_up[i]) phase = TouchPhase.Ended;
        else if (s_held[i]) phase = s_mouse != s_lastMouseTouchPos ? TouchPhase.Moved : TouchPhase.Stationary;
        else
        {
            touch = default;
            return false;
        }
        var delta = phase == TouchPhase.Began ? Vector2.Zero : s_mouse - s_lastMouseTouchPos;
        s_lastMouseTouchPos = s_mouse;
        touch = new Touch(0, s_mouse, delta, phase) { DeltaTime = Time.UnscaledDeltaTime };
        return true;
    }

    internal static void Reset()
    {
        foreach (var a in new[] { s_held, s_down, s_up, s_nextHeld, s_nextDown, s_nextUp }) Array.Clear(a);
        s_touches.Clear();
        s_nextTouches.Clear();
        s_touchesFed = false;
        TouchesFromMouse = false;
        s_mouse = s_nextMouse = s_mouseDelta = s_scroll = s_nextScroll = s_lastMouseTouchPos = Vector2.Zero;
        s_text = s_nextText = string.Empty;
        s_anyDown = false;
        MouseAsTouch = false;
        MultiTouchEnabled = true;
        Acceleration = Vector3.Zero;
        Gyro.Enabled = false;
        Gyro.RotationRate = Gyro.RotationRateUnbiased = Gyro.UserAcceleration = Vector3.Zero;
    }

    private static int? Slot(KeyCode key) => (int)key is > 0 and < KeySlots ? (int)key : null;

    private static float KeyAxis(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    private static float UnknownAxis(string name)
    {
        Log.Error("Input.GetAxis: axis '" + name + "' is not set up.");
        return 0f;
    }
}
