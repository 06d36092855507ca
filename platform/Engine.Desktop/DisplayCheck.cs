using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tells whether a window can be opened here (on Linux: an X display that answers), and ends the
/// process cleanly when the display is lost later: the X library would otherwise end it with code 1
/// from inside the window library.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    /// <summary>Exit code of a process whose display refused the window or went away.</summary>
    public const int NoWindowExitCode = 3;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);

    private static bool s_lostHandler;

    // A connection opened right after one of ours closed is now and then refused by the display
    // server: connections wait this long after our last close.
    private static readonly TimeSpan s_settle = TimeSpan.FromMilliseconds(60);
    private static long s_lastClose;

    /// <summary>
    /// Null when a display is available, otherwise what is missing. A display that does not answer
    /// is asked again up to <paramref name="attempts"/> times, <paramref name="pause"/> apart (a busy
    /// virtual display refuses a connection now and then). The answering connection stays open in
    /// <paramref name="held"/> until <see cref="Release"/>: the window library's own connection is
    /// then made while one is open, which the display server does not refuse.
    /// </summary>
    public static string? Problem(out IntPtr held, int attempts = 1, TimeSpan pause = default)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no X display (DISPLAY is not set; run under xvfb-run for a virtual one)";
        }
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                Settle();
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    held = d;
                    return null;
                }
                if (attempt >= Math.Max(1, attempts)) return "the X display " + display + " does not answer (asked " + attempt + " times)";
                Log.Warning("The X display " + display + " does not answer; asking again");
                Thread.Sleep(pause);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Closes a connection <see cref="Problem"/> held.</summary>
    public static void Release(ref IntPtr held)
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
        NoteClosed();
    }

    /// <summary>Call after closing a display connection (or the window).</summary>
    public static void NoteClosed() => Volatile.Write(ref s_lastClose, Environment.TickCount64);

    /// <summary>Waits until a new connection is safe after our last close.</summary>
    public static void Settle()
    {
        long wait = Volatile.Read(ref s_lastClose) + (long)s_settle.TotalMilliseconds - Environment.TickCount64;
        if (Volatile.Read(ref s_lastClose) != 0 && wait > 0) Thread.Sleep((int)Math.Min(wait, (long)s_settle.TotalMilliseconds));
    }

    /// <summary>From now on a lost display connection is logged and ends the process with <see cref="NoWindowExitCode"/>.</summary>
    public static void ExitWhenDisplayLost()
    {
        if (s_lostHandler || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetIOErrorHandler(&OnDisplayLost);
            s_lostHandler = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Logs why the window cannot go on and ends the process with <see cref="NoWindowExitCode"/> at
    /// once: called from inside the window library, past the point where it could return safely.
    /// </summary>
    public static void Fail(string message)
    {
        try
        {
            Log.Error(message);
            Log.Console?.Flush();
            Console.Error.Flush();
        }
        catch (Exception)
        {
            // Nothing may unwind into the native caller.
        }
        ExitNow(NoWindowExitCode);
    }

    [UnmanagedCallersOnly]
    private static int OnDisplayLost(IntPtr display)
    {
        Fail("The window could not go on: the X display " + Environment.GetEnvironmentVariable("DISPLAY") + " went away");
        return 0;
    }
}
