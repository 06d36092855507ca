using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Takes the window library's own log lines into the engine log, and watches them for the two
/// things the library does not handle itself: a platform start-up that failed (it would go on and
/// crash in its first GPU call, so the process ends with exit code 3 and the message instead), and
/// its built-in F12 picture, which it would write into the working folder (the window writes its
/// own F12 picture to the screenshot folder).
/// </summary>
internal static unsafe partial class WindowLibraryLog
{
    private const int LineLength = 1024;

    // Lines the library logs when its platform layer or graphics device did not start.
    private static readonly string[] s_fatal =
    {
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphic",
        "SYSTEM: Failed to initialize Platform",
    };

    private static bool s_installed;

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatLine(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib.SetTraceLogCallback(&OnLine);
        Raylib.SetSaveFileDataCallback(&OnSaveFile);
    }

    /// <summary>True for a line that means the window cannot be made.</summary>
    internal static bool IsFatal(string line)
    {
        foreach (var f in s_fatal)
        {
            if (line.StartsWith(f, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            byte* buffer = stackalloc byte[LineLength];
            // The argument list is a pointer to the caller's list only on x86-64 Linux; elsewhere the bare format will do.
            int n = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FormatLine(buffer, LineLength, format, args) : -1;
            string line = n >= 0 ? Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, LineLength - 1)) : Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty;
            if (IsFatal(line))
            {
                DisplayCheck.Fail("The window could not be opened: the window library stopped (" + line + ")");
                return;
            }
            if (level >= (int)TraceLogLevel.Error) Log.Error("Window library: " + line);
            else if (level >= (int)TraceLogLevel.Warning) Log.Warning("Window library: " + line);
        }
        catch (Exception)
        {
            // Nothing may unwind into the library.
        }
    }

    // The library saves files only for its own F12 picture: write nothing and report success (it would log a failure).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static CBool OnSaveFile(sbyte* fileName, void* data, int size) => true;
}
