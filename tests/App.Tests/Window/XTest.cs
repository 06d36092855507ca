using System.Runtime.InteropServices;

namespace App.Tests.Window;

/// <summary>Real pointer and key events on the X display (its test extension), as a user's hand makes them.</summary>
internal sealed partial class XTest : IDisposable
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    private IntPtr _display = XOpenDisplay(IntPtr.Zero);
    private readonly (int X, int Y) _start;

    public XTest()
    {
        if (_display == IntPtr.Zero) throw new InvalidOperationException("no X display");
        XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out int x, out int y, out _, out _, out _);
        _start = (x, y);
    }

    /// <summary>Moves the pointer to (x, y) on the screen (top-left origin).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>X button 1 is the left one.</summary>
    public void Button(uint button, bool press) => XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0);

    /// <summary>Presses and lets go at once, <paramref name="times"/> times, and waits until the server has taken them.</summary>
    public void Click(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Button(1, true);
            Button(1, false);
        }
        XSync(_display, 0);
    }

    /// <summary>Taps the key of an X key symbol (a Latin letter or digit is its ASCII code).</summary>
    public void Tap(uint keysym)
    {
        byte code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Puts the pointer back where it was when this hand was made: the display is shared by the window tests that follow.</summary>
    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        MoveTo(_start.X, _start.Y);
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
