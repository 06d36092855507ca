using BenchmarkDotNet.Running;

/// <summary>Entry of the benchmarks: pick them by name or run all (see --help, --list flat).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
