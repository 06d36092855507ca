using System.Text;

namespace FuzzKit;

/// <summary>
/// Tests that measure the whole process's allocation run alone (after the parallel tests, one at a time),
/// so that <see cref="GC.GetTotalAllocatedBytes"/> counts their work only.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}

/// <summary>One parser under fuzzing: a valid seed, the call, and what one input may allocate at most.</summary>
public sealed record FuzzTarget(string Name, Func<byte[]> Seed, Action<byte[]> Parse, long MaxAllocatedBytes = FuzzHarness.DefaultMaxAllocatedBytes)
{
    /// <summary>
    /// Makes the parser on the thread that runs it, for parsers bound to their thread (a Lua environment);
    /// what it returns to dispose is disposed there at the end.
    /// </summary>
    public Func<(Action<byte[]> Parse, IDisposable? Owner)>? MakeOnWorker { get; init; }

    public static FuzzTarget OnWorker(string name, Func<byte[]> seed, Func<(Action<byte[]> Parse, IDisposable? Owner)> make) =>
        new(name, seed, static _ => { }) { MakeOnWorker = make };

    public override string ToString() => Name;
}

/// <summary>
/// Mutation fuzzing: inputs made from a valid seed by flips, interesting values, cuts, copies and
/// splices, fed to one parser each. Every input must come back without an exception, within the
/// watchdog's time and below the parser's allocation bound. The number of inputs is FISH_FUZZ_COUNT
/// (a few hundred when unset); FISH_FUZZ_SEED repeats a run.
/// </summary>
public static class FuzzHarness
{
    public const long DefaultMaxAllocatedBytes = 64L << 20;
    public const int DefaultCount = 300;

    /// <summary>Time one input may take before it counts as a hang.</summary>
    public static TimeSpan Watchdog { get; set; } = TimeSpan.FromSeconds(10);

    public static int Count =>
        int.TryParse(Environment.GetEnvironmentVariable("FISH_FUZZ_COUNT"), out int n) && n > 0 ? n : DefaultCount;

    private static int BaseSeed =>
        int.TryParse(Environment.GetEnvironmentVariable("FISH_FUZZ_SEED"), out int s) ? s : 1234567;

    /// <summary>Runs <see cref="Count"/> mutated inputs (the seed itself first) through the target; throws on the first fault.</summary>
    public static void Run(FuzzTarget target)
    {
        var seed = target.Seed();
        var random = new Random(BaseSeed ^ StableHash(target.Name));
        int count = Count;
        byte[]? input = null;
        Exception? fault = null;
        long allocated = 0;
        int index = -1;
        using var ready = new SemaphoreSlim(0);
        using var done = new SemaphoreSlim(0);
        bool stop = false;
        // One worker runs the parser so that the test thread can watch it; a hung input leaves the worker
        // behind (a background thread) and fails the test with the input.
        var worker = new Thread(() =>
        {
            var parse = target.Parse;
            IDisposable? owner = null;
            try
            {
                if (target.MakeOnWorker is { } make) (parse, owner) = make();
            }
            catch (Exception ex)
            {
                fault = ex;
            }
            while (true)
            {
                ready.Wait();
                if (Volatile.Read(ref stop))
                {
                    owner?.Dispose();
                    return;
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    if (fault is null) parse(input!);
                    fault = null;
                }
                catch (Exception ex)
                {
                    fault = ex;
                }
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                done.Release();
            }
        })
        { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();
        try
        {
            for (index = 0; index < count; index++)
            {
                input = index == 0 ? seed : Mutate(random, seed);
                ready.Release();
                if (!done.Wait(Watchdog))
                {
                    throw new Xunit.Sdk.XunitException(target.Name + ": input " + index + " ran past " + Watchdog.TotalSeconds + " s (a hang): " + Show(input));
                }
                if (fault != null)
                {
                    throw new Xunit.Sdk.XunitException(target.Name + ": input " + index + " threw " + fault + "\ninput: " + Show(input));
                }
                if (allocated > target.MaxAllocatedBytes)
                {
                    throw new Xunit.Sdk.XunitException(target.Name + ": input " + index + " allocated " + allocated + " bytes, past "
                        + target.MaxAllocatedBytes + ": " + Show(input));
                }
            }
        }
        finally
        {
            Volatile.Write(ref stop, true);
            ready.Release();
        }
    }

    /// <summary>One mutant of <paramref name="seed"/>: one to four edits.</summary>
    public static byte[] Mutate(Random random, byte[] seed)
    {
        var data = new List<byte>(seed);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int n = data.Count;
            switch (random.Next(9))
            {
                case 0 when n > 0: // flip a bit
                    data[random.Next(n)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when n > 0: // a random byte
                    data[random.Next(n)] = (byte)random.Next(256);
                    break;
                case 2 when n > 0: // an interesting value, 1, 2 or 4 bytes wide, either byte order
                {
                    uint v = Interesting[random.Next(Interesting.Length)];
                    int width = 1 << random.Next(3);
                    int at = random.Next(n);
                    bool big = random.Next(2) == 0;
                    for (int i = 0; i < width && at + i < n; i++)
                    {
                        int shift = big ? (width - 1 - i) * 8 : i * 8;
                        data[at + i] = (byte)(v >> shift);
                    }
                    break;
                }
                case 3 when n > 0: // cut the end
                {
                    int keep = random.Next(n);
                    data.RemoveRange(keep, n - keep);
                    break;
                }
                case 4 when n > 1: // delete a block
                {
                    int at = random.Next(n);
                    data.RemoveRange(at, Math.Min(n - at, 1 + random.Next(16)));
                    break;
                }
                case 5 when n > 0: // duplicate a block in place
                {
                    int at = random.Next(n);
                    int len = Math.Min(n - at, 1 + random.Next(32));
                    data.InsertRange(at, data.GetRange(at, len));
                    break;
                }
                case 6: // insert random bytes
                {
                    int at = random.Next(n + 1);
                    var bytes = new byte[1 + random.Next(8)];
                    random.NextBytes(bytes);
                    data.InsertRange(at, bytes);
                    break;
                }
                case 7 when n > 0: // an ASCII token the text formats care about
                {
                    var token = Tokens[random.Next(Tokens.Length)];
                    data.InsertRange(random.Next(n + 1), Encoding.ASCII.GetBytes(token));
                    break;
                }
                case 8 when n > 1: // copy one block over another
                {
                    int from = random.Next(n), to = random.Next(n);
                    int len = Math.Min(Math.Min(n - from, n - to), 1 + random.Next(64));
                    var block = data.GetRange(from, len);
                    for (int i = 0; i < len; i++) data[to + i] = block[i];
                    break;
                }
            }
        }
        return data.ToArray();
    }

    private static readonly uint[] Interesting =
    {
        0, 1, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x40000000, 16384,
    };

    private static readonly string[] Tokens =
    {
        "\"", "\\", "{", "}", "[", "]", ",", ":", "=", "#", "\n", "\r", "\t", "\0", "NaN", "1e309", "-1e309", "1e30900", "-",
        "99999999999999999999", "\\u", "\\ud800", "[[[[[[[[", "{{{{{{{{",
    };

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    private static string Show(byte[]? input) =>
        input is null ? "(none)" : input.Length <= 256 ? Convert.ToHexString(input) : input.Length + " bytes, begins " + Convert.ToHexString(input, 0, 256);
}
