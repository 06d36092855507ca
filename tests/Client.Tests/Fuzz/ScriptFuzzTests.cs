using System.Diagnostics;

namespace Client.Tests.Fuzz;

/// <summary>
/// The script fuzzer (tests/ScriptFuzz) in a process of its own: random calls of every member scripts see,
/// random lpeg, sproto and JSON programs. It passes when the process lives, no managed exception escapes,
/// the binding's native depth returns to 0 and the environment still runs a known script.
/// FISH_SCRIPT_FUZZ_CALLS sets the number of calls (2,000 when unset), FISH_FUZZ_SEED repeats a run.
/// </summary>
public sealed class ScriptFuzzTests
{
    [Fact]
    public async Task Random_script_calls_leave_the_process_and_the_environment_sound()
    {
        string calls = Environment.GetEnvironmentVariable("FISH_SCRIPT_FUZZ_CALLS") is { Length: > 0 } c ? c : "2000";
        string seed = Environment.GetEnvironmentVariable("FISH_FUZZ_SEED") is { Length: > 0 } s ? s : "20261228";
        string last = Path.Combine(Path.GetTempPath(), "scriptfuzz-last-" + Guid.NewGuid().ToString("N") + ".lua");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { FuzzerPath(), "--calls", calls, "--seed", seed, "--last", last }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(long.Parse(calls) > 100_000 ? 240 : 10));
        bool ended = true;
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            ended = false;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        string batch = File.Exists(last) ? File.ReadAllText(last) : "";
        File.Delete(last);
        string err = await stderr, output = await stdout;
        Assert.True(ended && p.ExitCode == 0,
            "the fuzzer " + (ended ? "ended with code " + p.ExitCode : "did not end") + "\n" + output + "\n"
            + err[..Math.Min(err.Length, 6000)] + (p.ExitCode != 1 ? "\n--- last batch ---\n" + batch : ""));
        Assert.Contains("ScriptFuzz: " + calls + " calls", output);
    }

    /// <summary>The fuzzer's assembly, built beside this one in the same configuration.</summary>
    private static string FuzzerPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // tests/Client.Tests/bin/<configuration>/<framework>
        string framework = dir.Name, configuration = dir.Parent!.Name;
        string tests = dir.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "ScriptFuzz", "bin", configuration, framework, "ScriptFuzz.dll");
    }
}
