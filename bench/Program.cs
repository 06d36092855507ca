using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

/// <summary>
/// Entry of the benchmarks: pick them by name or run all (see --help, --list flat).
/// <c>--smoke</c> runs every benchmark once (a dry job, in this process) and exits with 1 when any of
/// them failed: the tests run it so that a broken benchmark fails them. Other arguments (a --filter)
/// still apply.
/// </summary>
public static class Program
{
    /// <summary>True in a --smoke run: benchmarks that take sizes run at their smallest only.</summary>
    public static bool Smoke { get; private set; }

    /// <summary>The sizes a benchmark runs at: all of them, or in a --smoke run the first.</summary>
    public static IEnumerable<T> Sizes<T>(params T[] sizes) => Smoke ? sizes.Take(1) : sizes;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--room-frames")
        {
            return Bench.Room.RoomFrameRun.Run(args[1..]);
        }
        var switcher = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly);
        Smoke = args.Contains("--smoke");
        if (!Smoke)
        {
            switcher.Run(args);
            return 0;
        }
        var rest = args.Where(a => a != "--smoke").ToList();
        if (!rest.Contains("--filter"))
        {
            rest.AddRange(new[] { "--filter", "*" });
        }
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance))
            .AddLogger(ConsoleLogger.Default)
            .WithOptions(ConfigOptions.DisableOptimizationsValidator | ConfigOptions.JoinSummary);
        var summaries = switcher.Run(rest.ToArray(), config).ToList();
        var failed = summaries.SelectMany(s => s.Reports).Where(r => !r.Success).Select(r => r.BenchmarkCase.DisplayInfo).ToList();
        failed.AddRange(summaries.Where(s => s.HasCriticalValidationErrors).SelectMany(s => s.ValidationErrors).Select(e => e.Message));
        foreach (var f in failed)
        {
            Console.Error.WriteLine("bench smoke: failed: " + f);
        }
        int ran = summaries.Sum(s => s.Reports.Length);
        Console.WriteLine("bench smoke: " + ran + " benchmarks run once, " + failed.Count + " failed");
        return failed.Count == 0 && ran > 0 ? 0 : 1;
    }
}
