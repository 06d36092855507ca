using System.Diagnostics;
using System.Globalization;

namespace DevServer;

/// <summary>
/// The DevServer in a child process on 127.0.0.1 (a free port), for benchmarks that must not count the
/// server's work as their own and for tests of the process itself (a lowered file limit, a stop by
/// signal). The server's program sits beside this assembly, as every project that references it has it.
/// </summary>
public sealed class DevServerProcess : IDisposable
{
    private readonly Process m_process;

    private DevServerProcess(Process process, int port)
    {
        m_process = process;
        Endpoints = new DevServerEndpoints(port);
    }

    public DevServerEndpoints Endpoints { get; }

    public Process Process => m_process;

    /// <summary>
    /// Starts the server over <paramref name="resourceDir"/> (no script socket) and waits until it listens.
    /// <paramref name="fileLimit"/> above 0 lowers the child's limit of open files first (through the shell).
    /// </summary>
    public static DevServerProcess Start(string? resourceDir, int fileLimit = 0, TimeSpan? timeout = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        if (!File.Exists(dll))
        {
            dll = typeof(DevServerProcess).Assembly.Location;
        }
        string args = "\"" + dll + "\" --port 0 --no-socket --quiet" + (resourceDir != null ? " --res \"" + resourceDir + "\"" : "");
        var psi = fileLimit > 0
            ? new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", "ulimit -n " + fileLimit.ToString(CultureInfo.InvariantCulture) + " && exec dotnet " + args } }
            : new ProcessStartInfo("dotnet", args);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var process = Process.Start(psi) ?? throw new InvalidOperationException("the DevServer process did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        const string Prefix = "DevServer listening on http://127.0.0.1:";
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith(Prefix, StringComparison.Ordinal))
                {
                    return int.Parse(line.AsSpan(Prefix.Length).TrimEnd('/'), CultureInfo.InvariantCulture);
                }
            }
            return -1;
        });
        if (!read.Wait(timeout ?? TimeSpan.FromSeconds(30)) || read.Result <= 0)
        {
            try
            {
                process.Kill(true);
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
            throw new InvalidOperationException("the DevServer process did not come up");
        }
        // Whatever it prints later is drained so that it never blocks on a full pipe.
        _ = Task.Run(() => process.StandardOutput.ReadToEnd());
        return new DevServerProcess(process, read.Result);
    }

    /// <summary>Asks the server to stop with SIGTERM and waits for its exit; the exit code, or null when it did not end in time.</summary>
    public int? Terminate(TimeSpan timeout)
    {
        if (!m_process.HasExited)
        {
            Posix.Kill(m_process.Id, Posix.SIGTERM);
        }
        return m_process.WaitForExit(timeout) ? m_process.ExitCode : null;
    }

    public void Dispose()
    {
        try
        {
            if (!m_process.HasExited)
            {
                m_process.Kill(true);
                m_process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        m_process.Dispose();
    }

    private static class Posix
    {
        public const int SIGTERM = 15;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        public static extern int Kill(int pid, int signal);
    }
}
