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

    private IntPtr _display = XOpenDisplay(IntPtr.Zero);

    public XTest()
    {
        if (_display == IntPtr.Zero) throw new InvalidOperationException("no X display");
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

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
