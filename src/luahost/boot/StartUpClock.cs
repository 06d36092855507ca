using System.Diagnostics;
using System.Globalization;

namespace GameBase;

/// <summary>
/// Times the start-up as the user meets it: milliseconds since the process started (the operating
/// system's start time, so the runtime's own start counts too) and the length of the checks the
/// start-up screens run. Only log lines read these.
/// </summary>
internal static class StartUpClock
{
    private static readonly DateTime s_processStart = ReadProcessStart();
    private static readonly long s_fallback = Stopwatch.GetTimestamp();

    private static DateTime ReadProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.MinValue;
        }
    }

    /// <summary>Milliseconds since the process started (since this class was first used, where the start time cannot be read).</summary>
    public static double SinceProcessStartMs() =>
        s_processStart == DateTime.MinValue
            ? Stopwatch.GetElapsedTime(s_fallback).TotalMilliseconds
            : (DateTime.UtcNow - s_processStart).TotalMilliseconds;

    /// <summary>A stamp to measure from with <see cref="ElapsedMs"/>.</summary>
    public static long Stamp() => Stopwatch.GetTimestamp();

    public static double ElapsedMs(long stamp) => Stopwatch.GetElapsedTime(stamp).TotalMilliseconds;

    public static string Ms(double ms) => ms.ToString("F0", CultureInfo.InvariantCulture) + " ms";
}
