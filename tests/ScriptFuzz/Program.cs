using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;
using Engine.Lua;
using LuvoTool;

namespace ScriptFuzz;

/// <summary>
/// Script fuzzer: calls the members scripts see with random Lua values and runs random lpeg, sproto and
/// JSON programs in one Lua environment, the way the game's scripts would. It runs in a process of its
/// own so that a fault that kills the process fails the test that started it instead of the test run.
///
/// Usage: ScriptFuzz [--calls N] [--seed S] [--batch B] [--last FILE]. Exit code 0 when every batch came back, the
/// binding's native depth returned to 0 after each, the environment still ran a known script and every
/// environment was disposed without an error; 1 otherwise, with the batch that failed on stderr.
/// </summary>
internal static class Program
{
    /// <summary>Environments are renewed after this many calls, so values held by earlier calls go.</summary>
    private const int CallsPerEnvironment = 20_000;

    /// <summary>Where each batch is written before it runs (--last FILE), so that the batch of a crash is known.</summary>
    private static string? s_lastFile;

    private static int Main(string[] args)
    {
        long calls = Arg(args, "--calls", 2000);
        int seed = (int)Arg(args, "--seed", 20261228);
        int batch = (int)Arg(args, "--batch", 50);
        int last = Array.IndexOf(args, "--last");
        s_lastFile = last >= 0 && last + 1 < args.Length ? args[last + 1] : null;
        string dataRoot = Path.Combine(Path.GetTempPath(), "scriptfuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(dataRoot);
        var watch = Stopwatch.StartNew();
        try
        {
            return Run(calls, seed, batch, dataRoot, watch);
        }
        finally
        {
            try
            {
                Directory.Delete(dataRoot, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static long Arg(string[] args, string name, long fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : fallback;
    }

    private static int Run(long calls, int seed, int batch, string dataRoot, Stopwatch watch)
    {
        using var loop = EngineLoop.Create(new EngineOptions { DataRoot = dataRoot });
        int logErrors = 0;
        Log.Received += (type, _, _) => { if (type is LogType.Error or LogType.Exception) logErrors++; };
        Log.Console = null;
        LuaRuntime.ExposeAssembly(typeof(LuaEnvHelper).Assembly);
        LuaRuntime.ExposeAssembly(typeof(EngineObject).Assembly);
        foreach (var t in new[] { typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion) }) LuaRuntime.ExposeType(t);
        var targets = Targets.Find([typeof(LuaEnvHelper).Assembly, typeof(EngineObject).Assembly]);
        var random = new Random(seed);

        long done = 0, errors = 0;
        int environments = 0;
        LuaRuntime? lua = null;
        Programs? programs = null;
        string chunk = "";
        try
        {
            while (done < calls)
            {
                if (lua == null)
                {
                    lua = Open(targets, out var reachable);
                    if (environments == 0) targets.KeepTypes(reachable);
                    programs = new Programs(random, targets.Members, targets.TypePaths.Count);
                    environments++;
                }
                int n = (int)Math.Min(batch, calls - done);
                chunk = programs!.Batch(n);
                if (s_lastFile != null) File.WriteAllText(s_lastFile, chunk);
                try
                {
                    lua.DoString(chunk, "=fuzz");
                }
                catch (LuaScriptException ex)
                {
                    // a call outside pc: only the program's own shape can do that (a value that errors
                    // while the arguments are evaluated); the binding answered it as a Lua error
                    errors += n;
                    _ = ex;
                }
                done += n;
                loop.Step(0.05f);
                Check(lua, chunk);
                if (done / CallsPerEnvironment != (done - n) / CallsPerEnvironment || done >= calls)
                {
                    var counts = lua.DoString("return { F.calls, F.errors }", "=fuzz counts")!;
                    errors += counts.GetLong(2) ?? 0;
                    counts.Release();
                    lua.Dispose();
                    lua = null;
                }
            }
        }
        catch (FuzzFailure f)
        {
            Console.Error.WriteLine("FAIL after " + done + " calls: " + f.Message);
            Console.Error.WriteLine("--- batch ---\n" + chunk);
            return 1;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("FAIL after " + done + " calls: a managed exception escaped: " + ex);
            Console.Error.WriteLine("--- batch ---\n" + chunk);
            return 1;
        }
        finally
        {
            try
            {
                lua?.Dispose();
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine("FAIL: Dispose threw " + ex.Message);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ScriptFuzz: {done} calls in {watch.Elapsed.TotalSeconds:F1} s, {errors} answered with a Lua error, {logErrors} error lines logged, "
            + $"{environments} environments, {targets.Members.Count} members of {targets.TypePaths.Count} types, seed {seed}"));
        return 0;
    }

    private static LuaRuntime Open(Targets targets, out HashSet<int> reachable)
    {
        var lua = new LuaRuntime();
        lua.AddBuiltinModules();
        var sb = new StringBuilder("NV = ").Append(Prelude.ValueCount + 1).Append("\nSCHEMA = '").Append(SchemaHex).Append("'\nPATHS = {");
        foreach (var p in targets.TypePaths) sb.Append('\'').Append(p).Append("',");
        sb.Append("}\n").Append(Prelude.Code);
        lua.DoString(sb.ToString(), "=fuzz prelude");
        var found = lua.DoString(Prelude.FindTypes, "=fuzz types")!;
        reachable = new HashSet<int>();
        for (long i = 1, n = found.Length; i <= n; i++) reachable.Add((int)(found.GetLong(i) ?? -1));
        found.Release();
        return lua;
    }

    private static void Check(LuaRuntime lua, string chunk)
    {
        int depth = (int)typeof(LuaRuntime).GetField("_nativeDepth", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(lua)!;
        if (depth != 0) throw new FuzzFailure("the native depth is " + depth + " after the batch");
        var known = lua.DoString("return { v = 40 + #'ab' }", "=fuzz known");
        if (known?.GetLong("v") != 42) throw new FuzzFailure("the environment no longer runs a known script");
        known.Release();
        _ = chunk;
    }

    private sealed class FuzzFailure(string message) : Exception(message);

    /// <summary>A small compiled sproto schema (types Fish and Room, protocol spawn).</summary>
    private const string SchemaHex =
        "020000000000c20100008200000002000000000004000000466973687000000010000000040000000200010002000200000069641200000004000000060001000400040000006e616d65130000000400000004000100060005000000616c69766513000000040000000800010008000500000073706565641400000005000000020001000a0004000400000070617468b500000002000000000004000000526f6f6da3000000140000000400000002000100020006000000726f6f6d69641400000005000000010002000400040004000000666973681400000005000000060001000600040004000000746167731500000005000000040001000800040005000000666c6167731300000004000000020006000c000500000073636f72651200000004000000060004000e0004000000626c6f621100000004000000020001001000030000006269674b0000000200000000000d000000737061776e2e7265717565737430000000140000000400000002000100020006000000726f6f6d6964140000000400000002000100040006000000666973686964300000000200000000000e000000737061776e2e726573706f6e7365140000001000000004000000040001000200020000006f6b17000000130000000400000004000600080005000000737061776e";
}
