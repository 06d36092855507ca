using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>The process's limit of open files, and how many connections fit in it.</summary>
internal static class FileLimit
{
    /// <summary>Files the runtime may still open as it runs (assemblies it loads at the first requests, logs).</summary>
    private const long Reserve = 64;

    /// <summary>Files one connection may hold: its socket and the file being sent.</summary>
    private const long PerConnection = 2;

    /// <summary>
    /// Connections that fit in what is left of the open-file limit now (call it once the server is up:
    /// the runtime keeps a file open for each assembly it loaded); 0 when the limit is unknown or large
    /// enough to need no gate.
    /// </summary>
    public static long ConnectionBudget()
    {
        long soft = SoftLimit();
        if (soft <= 0 || soft >= 1L << 16)
        {
            return 0;
        }
        return Math.Max(4, (soft - OpenFiles() - Reserve) / PerConnection);
    }

    /// <summary>Files the process has open now (0 when it cannot tell).</summary>
    private static long OpenFiles()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount() : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The soft limit of open files, or -1 when it cannot be read (not a Unix system).</summary>
    public static long SoftLimit()
    {
        if (OperatingSystem.IsWindows())
        {
            return -1;
        }
        try
        {
            return GetRLimit(RLIMIT_NOFILE, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : -1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private const int RLIMIT_NOFILE = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);
}
