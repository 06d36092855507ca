using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Turns what the window sampled (<see cref="DesktopInputFrame"/>) into the engine's
/// <see cref="Input"/> for the frame about to run: mouse position (origin bottom left), buttons,
/// wheel, keys (window key codes to <see cref="KeyCode"/>), typed text, and focus and minimise
/// changes as application events. Every press and release the window saw since the last frame is
/// handed over one change a frame: a click inside one frame gives the engine a press in one frame
/// and the release in the next (touch 0: Began, then Ended), a double click two such pairs. A key
/// pressed and let go inside one frame is down and up in the same frame.
/// Main thread only.
/// </summary>
public sealed class DesktopInputFeeder
{
    private const int Buttons = 3;
    private const int QueueLength = 8;

    private static readonly KeyCode[] s_keyMap = BuildKeyMap();
    private static readonly int[] s_mappedKeys = Enumerable.Range(0, s_keyMap.Length).Where(k => s_keyMap[k] != KeyCode.None).ToArray();

    // Per mouse button: button states still to hand over, one a frame (a small ring).
    private readonly bool[,] _pending = new bool[Buttons, QueueLength];
    private readonly int[] _pendingStart = new int[Buttons];
    private readonly int[] _pendingCount = new int[Buttons];
    private readonly bool[] _fed = new bool[Buttons];
    private bool? _focused;
    private bool _minimized;

    /// <summary>The engine key for a window key code, or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode MapKey(int windowKey) => (uint)windowKey < (uint)s_keyMap.Length ? s_keyMap[windowKey] : KeyCode.None;

    /// <summary>Feeds one sampled frame to <see cref="Input"/> (and application events to <paramref name="loop"/> when given).</summary>
    public void Apply(in DesktopInputFrame frame, EngineLoop? loop = null)
    {
        if (frame.ScreenWidth > 0 && frame.ScreenHeight > 0) Screen.SetSize(frame.ScreenWidth, frame.ScreenHeight);
        if (loop is not null)
        {
            if (_focused != frame.Focused)
            {
                bool first = _focused is null;
                _focused = frame.Focused;
                if (!first || !frame.Focused) loop.SendApplicationFocus(frame.Focused);
            }
            if (_minimized != frame.Minimized)
            {
                _minimized = frame.Minimized;
                loop.SendApplicationPause(frame.Minimized);
            }
        }

        Input.SetMousePosition(frame.MousePosition);
        if (frame.Wheel != Vector2.Zero) Input.AddScroll(frame.Wheel);
        FeedButton(0, MouseButtons.Left, frame);
        FeedButton(1, MouseButtons.Right, frame);
        FeedButton(2, MouseButtons.Middle, frame);

        foreach (int key in s_mappedKeys)
        {
            bool down = frame.IsKeyDown(key), up = frame.IsKeyUp(key), held = frame.IsKeyHeld(key);
            var code = s_keyMap[key];
            if (down && up)
            {
                // Both in one frame: the order follows from what is held now.
                Input.SetKey(code, !held);
                Input.SetKey(code, held);
            }
            else if (down || up || held)
            {
                Input.SetKey(code, held || down);
            }
            else
            {
                Input.SetKey(code, false);
            }
        }

        if (frame.TypedCount > 0) Input.InjectText(frame.TypedText());
    }

    private void FeedButton(int b, MouseButtons bit, in DesktopInputFrame frame)
    {
        // Every press and release since the last frame, in order: a click or a double click shorter
        // than a frame is handed over one change a frame.
        for (int i = 0; i < frame.ButtonEdgeCount; i++)
        {
            var (button, pressed) = frame.ButtonEdgeAt(i);
            if (button == bit) Enqueue(b, pressed);
        }
        bool held = frame.IsButtonHeld(bit);

        bool state;
        if (_pendingCount[b] > 0)
        {
            state = _pending[b, _pendingStart[b]];
            _pendingStart[b] = (_pendingStart[b] + 1) % QueueLength;
            _pendingCount[b]--;
        }
        else
        {
            state = held;
        }
        if (state != _fed[b])
        {
            _fed[b] = state;
            Input.SetMouseButton(b, state);
        }
    }

    private void Enqueue(int b, bool state)
    {
        // A state equal to the last one queued (or fed, when none is queued) changes nothing.
        bool last = _pendingCount[b] > 0 ? _pending[b, (_pendingStart[b] + _pendingCount[b] - 1) % QueueLength] : _fed[b];
        if (last == state) return;
        if (_pendingCount[b] == QueueLength)
        {
            // Far behind: drop the oldest pair so the queue keeps the latest changes.
            _pendingStart[b] = (_pendingStart[b] + 2) % QueueLength;
            _pendingCount[b] -= 2;
        }
        _pending[b, (_pendingStart[b] + _pendingCount[b]) % QueueLength] = state;
        _pendingCount[b]++;
    }

    private static KeyCode[] BuildKeyMap()
    {
        var map = new KeyCode[DesktopInputFrame.MaxKeyCode + 1];
        void Set(KeyboardKey from, KeyCode to) => map[(int)from] = to;
        void SetRaw(KeyboardKey from, int to) => map[(int)from] = (KeyCode)to;

        for (int i = 0; i < 26; i++) map[(int)KeyboardKey.A + i] = KeyCode.A + i;
        for (int i = 0; i < 10; i++) map[(int)KeyboardKey.Zero + i] = KeyCode.Alpha0 + i;
        // Printable keys carry their ASCII code on both sides.
        foreach (var k in new[] { KeyboardKey.Apostrophe, KeyboardKey.Comma, KeyboardKey.Minus, KeyboardKey.Period, KeyboardKey.Slash,
                     KeyboardKey.Semicolon, KeyboardKey.Equal, KeyboardKey.LeftBracket, KeyboardKey.Backslash, KeyboardKey.RightBracket, KeyboardKey.Grave })
        {
            SetRaw(k, (int)k);
        }
        Set(KeyboardKey.Space, KeyCode.Space);
        Set(KeyboardKey.Escape, KeyCode.Escape);
        Set(KeyboardKey.Enter, KeyCode.Return);
        Set(KeyboardKey.Tab, KeyCode.Tab);
        Set(KeyboardKey.Backspace, KeyCode.Backspace);
        Set(KeyboardKey.Insert, KeyCode.Insert);
        Set(KeyboardKey.Delete, KeyCode.Delete);
        Set(KeyboardKey.Right, KeyCode.RightArrow);
        Set(KeyboardKey.Left, KeyCode.LeftArrow);
        Set(KeyboardKey.Down, KeyCode.DownArrow);
        Set(KeyboardKey.Up, KeyCode.UpArrow);
        Set(KeyboardKey.PageUp, KeyCode.PageUp);
        Set(KeyboardKey.PageDown, KeyCode.PageDown);
        Set(KeyboardKey.Home, KeyCode.Home);
        Set(KeyboardKey.End, KeyCode.End);
        for (int i = 0; i < 12; i++) map[(int)KeyboardKey.F1 + i] = KeyCode.F1 + i;
        Set(KeyboardKey.LeftShift, KeyCode.LeftShift);
        Set(KeyboardKey.RightShift, KeyCode.RightShift);
        Set(KeyboardKey.LeftControl, KeyCode.LeftControl);
        Set(KeyboardKey.RightControl, KeyCode.RightControl);
        Set(KeyboardKey.LeftAlt, KeyCode.LeftAlt);
        Set(KeyboardKey.RightAlt, KeyCode.RightAlt);
        // Keys the engine's key list does not name keep the engine's usual numbers.
        for (int i = 0; i < 10; i++) map[(int)KeyboardKey.Kp0 + i] = (KeyCode)(256 + i);
        SetRaw(KeyboardKey.KpDecimal, 266);
        SetRaw(KeyboardKey.KpDivide, 267);
        SetRaw(KeyboardKey.KpMultiply, 268);
        SetRaw(KeyboardKey.KpSubtract, 269);
        SetRaw(KeyboardKey.KpAdd, 270);
        SetRaw(KeyboardKey.KpEnter, 271);
        SetRaw(KeyboardKey.KpEqual, 272);
        SetRaw(KeyboardKey.NumLock, 300);
        SetRaw(KeyboardKey.CapsLock, 301);
        SetRaw(KeyboardKey.ScrollLock, 302);
        SetRaw(KeyboardKey.Pause, 19);
        SetRaw(KeyboardKey.PrintScreen, 316);
        return map;
    }
}
