using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Every mouse-button press and release, in order, as the X server reports them (input-extension raw
/// events on a connection of its own). The window library keeps only the state a button is in when it
/// looks, once a frame, so a click that starts and ends between two looks never reaches it; these
/// events keep it. Only presses made while the pointer is over the window count, and the releases that
/// end them. Where the extension is missing, <see cref="Available"/> is false and the window's own
/// states serve. Main thread only.
/// </summary>
internal sealed unsafe partial class RawButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int EventSize = 192;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryExtension(IntPtr display, byte* name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);

    private IntPtr _display;
    private int _opcode;
    private MouseButtons _held;

    private RawButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public bool Available => _display != IntPtr.Zero;

    /// <summary>The buttons pressed now, as the events tell.</summary>
    public MouseButtons Held => _held;

    /// <summary>Opens the event connection; null where there is no X display or no input extension 2.</summary>
    public static RawButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            // From version 2.1 on, raw events come also while the window holds the pointer (between a press and its release).
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                if (XQueryExtension(d, name, &opcode, &firstEvent, &firstError) == 0 || XIQueryVersion(d, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
                {
                    XCloseDisplay(d);
                    return null;
                }
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawButtonEvents(d, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Adds the presses and releases that arrived since the last call to <paramref name="frame"/>, in
    /// order. A press counts while <paramref name="pointerOverWindow"/>; a release when its press counted.
    /// </summary>
    public void Drain(bool pointerOverWindow, ref DesktopInputFrame frame)
    {
        if (_display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                int type = *(int*)(ev + 36);
                byte* data = *(byte**)(ev + 48);
                if (data == null || (type != RawButtonPress && type != RawButtonRelease)) continue;
                var bit = *(int*)(data + 56) switch
                {
                    1 => MouseButtons.Left,
                    2 => MouseButtons.Middle,
                    3 => MouseButtons.Right,
                    _ => MouseButtons.None,
                };
                if (bit == MouseButtons.None) continue;
                bool pressed = type == RawButtonPress;
                if (pressed == ((_held & bit) != 0)) continue;
                if (pressed && !pointerOverWindow) continue;
                _held = pressed ? _held | bit : _held & ~bit;
                frame.AddButtonEdge(bit, pressed);
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
