using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Desktop;

/// <summary>Mouse buttons as bits.</summary>
[Flags]
public enum MouseButtons : byte
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}

/// <summary>Phase of the touch the left mouse button stands for.</summary>
public enum DesktopTouchPhase : byte
{
    None = 0,
    Began = 1,
    Moved = 2,
    Stationary = 3,
    Ended = 4,
}

/// <summary>
/// What the window's input was at the start of a frame. Positions are in window pixels with the
/// origin at the bottom left (x right, y up); deltas follow the same axes. The left mouse button
/// doubles as touch 0. Keys are the window library's key codes (letters and digits are their
/// ASCII upper-case codes; see Raylib_cs.KeyboardKey). "Down" and "Up" are this frame's
/// presses and releases, "Held" what is pressed now. A plain value: copying it copies everything.
/// </summary>
public struct DesktopInputFrame
{
    public const int MaxKeyCode = 511;
    public const int MaxTypedPerFrame = 32;
    public const int MaxButtonEdgesPerFrame = 16;

    public int Frame;
    public int ScreenWidth;
    public int ScreenHeight;
    public bool Focused;
    public bool Minimized;

    public Vector2 MousePosition;
    public Vector2 MouseDelta;

    /// <summary>Wheel movement this frame; y positive is away from the user.</summary>
    public Vector2 Wheel;

    public MouseButtons ButtonsHeld;
    public MouseButtons ButtonsDown;
    public MouseButtons ButtonsUp;

    internal ButtonEdgeBuffer ButtonEdges;

    /// <summary>Presses and releases of the mouse buttons since the last frame, in order (at most <see cref="MaxButtonEdgesPerFrame"/>).</summary>
    public int ButtonEdgeCount;

    internal KeyBits KeysHeld;
    internal KeyBits KeysDown;
    internal KeyBits KeysUp;
    internal TypedBuffer Typed;

    /// <summary>Characters typed this frame (at most <see cref="MaxTypedPerFrame"/>).</summary>
    public int TypedCount;

    public readonly bool IsKeyHeld(int key) => KeysHeld.Get(key);
    public readonly bool IsKeyDown(int key) => KeysDown.Get(key);
    public readonly bool IsKeyUp(int key) => KeysUp.Get(key);

    public readonly bool IsButtonHeld(MouseButtons b) => (ButtonsHeld & b) != 0;
    public readonly bool IsButtonDown(MouseButtons b) => (ButtonsDown & b) != 0;
    public readonly bool IsButtonUp(MouseButtons b) => (ButtonsUp & b) != 0;

    /// <summary>The i-th press or release of this frame: which button, and whether it went down.</summary>
    public readonly (MouseButtons Button, bool Pressed) ButtonEdgeAt(int index)
    {
        if ((uint)index >= (uint)ButtonEdgeCount) return (MouseButtons.None, false);
        byte e = ButtonEdges[index];
        return ((MouseButtons)(e & 0x7F), (e & 0x80) != 0);
    }

    /// <summary>Records a press or release (and marks the button down or up this frame).</summary>
    internal void AddButtonEdge(MouseButtons button, bool pressed)
    {
        if (pressed) ButtonsDown |= button;
        else ButtonsUp |= button;
        if (ButtonEdgeCount < MaxButtonEdgesPerFrame) ButtonEdges[ButtonEdgeCount++] = (byte)((byte)button | (pressed ? 0x80 : 0));
    }

    internal void ClearButtonEdges()
    {
        ButtonsDown = MouseButtons.None;
        ButtonsUp = MouseButtons.None;
        ButtonEdgeCount = 0;
    }

    /// <summary>The code point of the i-th character typed this frame.</summary>
    public readonly int TypedAt(int index) => (uint)index < (uint)TypedCount ? Typed[index] : 0;

    /// <summary>The characters typed this frame as text (allocates; empty when none).</summary>
    public readonly string TypedText()
    {
        if (TypedCount == 0) return string.Empty;
        var sb = new System.Text.StringBuilder(TypedCount);
        for (int i = 0; i < TypedCount; i++)
        {
            int cp = Typed[i];
            if (cp > 0 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }

    /// <summary>Touch 0: the left mouse button.</summary>
    public readonly DesktopTouchPhase TouchPhase
    {
        get
        {
            if (IsButtonDown(MouseButtons.Left)) return DesktopTouchPhase.Began;
            if (IsButtonUp(MouseButtons.Left)) return DesktopTouchPhase.Ended;
            if (IsButtonHeld(MouseButtons.Left)) return MouseDelta == Vector2.Zero ? DesktopTouchPhase.Stationary : DesktopTouchPhase.Moved;
            return DesktopTouchPhase.None;
        }
    }

    /// <summary>1 while the left button is pressed or was released this frame, else 0.</summary>
    public readonly int TouchCount => TouchPhase == DesktopTouchPhase.None ? 0 : 1;

    internal void AddTyped(int codepoint)
    {
        if (TypedCount < MaxTypedPerFrame) Typed[TypedCount++] = codepoint;
    }

    internal void ClearKeysAndText()
    {
        KeysHeld = default;
        KeysDown = default;
        KeysUp = default;
        TypedCount = 0;
    }
}

[InlineArray(8)]
internal struct KeyBits
{
    private ulong _element;

    public readonly bool Get(int key) => (uint)key <= DesktopInputFrame.MaxKeyCode && (this[key >> 6] & (1UL << (key & 63))) != 0;

    public void Set(int key)
    {
        if ((uint)key <= DesktopInputFrame.MaxKeyCode) this[key >> 6] |= 1UL << (key & 63);
    }
}

[InlineArray(DesktopInputFrame.MaxButtonEdgesPerFrame)]
internal struct ButtonEdgeBuffer
{
    private byte _element;
}

[InlineArray(DesktopInputFrame.MaxTypedPerFrame)]
internal struct TypedBuffer
{
    private int _element;
}
