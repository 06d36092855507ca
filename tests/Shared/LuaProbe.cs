using System.Diagnostics;

namespace ProbeKit;

/// <summary>What the probe process answered: its exit code (-1 when it was stopped at its time-out),
/// standard output and standard error (the log).</summary>
public sealed record LuaProbeResult(int ExitCode, string Stdout, string Stderr, bool TimedOut)
{
    /// <summary>The process lived through the chunk and the environment came out sound.</summary>
    public bool Sound => ExitCode == 0 && Stdout.Contains("probe: ok", StringComparison.Ordinal);

    /// <summary>The text after "result: " or "error: ", or null when the probe printed neither.</summary>
    public string? Result => Line("result: ");
    public string? Error => Line("error: ");

    private string? Line(string prefix)
    {
        foreach (var line in Stdout.Split('\n'))
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..].TrimEnd('\r');
        return null;
    }

    public override string ToString() => "exit " + ExitCode + (TimedOut ? " (timed out)" : "") + "\n" + Stdout + "\n--- log ---\n" + Stderr;
}

/// <summary>
/// Runs a Lua chunk in a child process (tests/LuaProbe, built beside the test assemblies) so that a chunk
/// that would crash the process fails a test instead of killing the run.
/// </summary>
public static class LuaProbe
{
    /// <summary>Runs chunk with the probe's options (e.g. "--wrappers"); environment variables as "NAME=value".</summary>
    public static LuaProbeResult Run(string chunk, params string[] options) => Run(chunk, TimeSpan.FromSeconds(60), options);

    public static LuaProbeResult Run(string chunk, TimeSpan timeout, params string[] options)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "LuaProbe.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the probe is not built beside the tests", dll);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var o in options)
        {
            int eq = o.IndexOf('=');
            if (!o.StartsWith("--", StringComparison.Ordinal) && eq > 0) psi.Environment[o[..eq]] = o[(eq + 1)..];
            else psi.ArgumentList.Add(o);
        }
        psi.ArgumentList.Add("-");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(chunk);
        p.StandardInput.Close();
        bool done = p.WaitForExit((int)timeout.TotalMilliseconds);
        if (!done)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        return new LuaProbeResult(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
    }
}
