using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// tools/setup.sh, which ./run and ./test source, on a machine that is not ours: a folder of stand-in
/// commands (a non-root user, every Debian package installed, a C compiler or none) comes first on PATH.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SetupScriptTests : IDisposable
{
    private readonly string _bin = Path.Combine(Path.GetTempPath(), "setup-tests-" + Guid.NewGuid().ToString("N"));

    public SetupScriptTests()
    {
        Directory.CreateDirectory(_bin);
        Tool("id", "echo 1000");
        Tool("dpkg-query", "printf 'install ok installed'");
        Tool("apt-get", "echo apt-get must not run >&2; exit 9");
    }

    public void Dispose() => Directory.Delete(_bin, true);

    private void Tool(string name, string body)
    {
        string path = Path.Combine(_bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Sources the script and runs <c>fish_ensure_packages</c> with only the stand-ins and the shell's own tools on PATH.</summary>
    private (int Code, string Output) EnsurePackages()
    {
        // the shell's tools without any compiler: links to the few commands the script needs
        foreach (var t in new[] { "grep", "bash", "sh" })
        {
            string link = Path.Combine(_bin, t);
            if (!File.Exists(link)) File.CreateSymbolicLink(link, "/usr/bin/" + t);
        }
        var psi = new ProcessStartInfo("/usr/bin/bash")
        {
            ArgumentList = { "-c", ". tools/setup.sh; fish_ensure_packages" },
            WorkingDirectory = SampleWorld.RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["PATH"] = _bin;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [Fact]
    public void Without_a_C_compiler_one_line_names_the_wrappers_and_their_cost_and_the_set_up_goes_on()
    {
        var (code, output) = EnsurePackages();

        Assert.Equal(0, code);
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("No C compiler (cc): the Lua binding runs its Lua wrappers", line);
        Assert.Contains("ns longer, up to twice the time (install gcc libc6-dev to build it)", line);
    }

    [Fact]
    public void With_a_C_compiler_the_set_up_says_nothing()
    {
        Tool("cc", "exit 0");

        var (code, output) = EnsurePackages();

        Assert.Equal((0, ""), (code, output));
    }

    [Fact]
    public void A_missing_window_package_still_stops_the_set_up_with_the_command_to_run()
    {
        Tool("cc", "exit 0");
        Tool("dpkg-query", "case \"$3\" in xvfb) ;; *) printf 'install ok installed' ;; esac");

        var (code, output) = EnsurePackages();

        Assert.Equal(1, code);
        Assert.Contains("Install them with: sudo apt-get install -y xvfb", output);
    }
}
