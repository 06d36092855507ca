using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// Loads the window library and the system's OpenGL libraries on a worker thread at start, while the main
/// thread reads its settings, opens its log and starts the engine: opening the window then finds them
/// mapped and linked instead of loading them itself. Only a head start: a library that is not on this
/// machine is skipped, and the window loads whatever it needs as before.
/// </summary>
internal static class WindowLibraries
{
    /// <summary>Library names as the dynamic loader finds them, in the order the window loads them.</summary>
    private static readonly string[] s_byName = { "libGLX.so.0", "libGL.so.1", "libGLX_mesa.so.0" };

    /// <summary>The software rasteriser of the system's OpenGL, in one file with its hardware drivers; what a window on a virtual display draws with.</summary>
    private const string DriverFile = "dri/swrast_dri.so";

    /// <summary>Starts loading on a worker; the task ends (never faulted) with how many libraries were loaded.</summary>
    public static Task<int> Preload() => !OperatingSystem.IsLinux() ? Task.FromResult(0) : Task.Run(() =>
    {
        int loaded = 0;
        foreach (var path in Candidates())
        {
            if (NativeLibrary.TryLoad(path, out _)) loaded++;
        }
        return loaded;
    });

    private static IEnumerable<string> Candidates()
    {
        yield return Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        foreach (var name in s_byName) yield return name;
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => string.Empty,
        };
        foreach (var dir in new[] { "/usr/lib/" + triplet, "/usr/lib64", "/usr/lib" })
        {
            string driver = Path.Combine(dir, DriverFile);
            if (File.Exists(driver))
            {
                yield return driver;
                yield break;
            }
        }
    }
}
