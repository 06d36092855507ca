using System.Globalization;
using Engine;
using Engine.Lua;

namespace LuaProbeApp;

/// <summary>
/// LuaProbe [--wrappers] [--memory=BYTES] [--call=SECONDS] [--run=SECONDS] [FILE | -]
/// Runs the chunk (from FILE, or standard input) in a fresh environment with the built-in modules and
/// prints "result: " and its results (tostring, tab-separated) or "error: " and the caught error. Then it
/// checks that the environment still runs a known script, that no native call is left open and that it
/// closes (after collection steps of the host's); "probe: ok" and exit code 0 only then, else "probe: failed: ..." and exit code 3.
/// The limits options set the environment's memory cap and time limits (<see cref="LuaLimits"/>).
/// Log lines go to standard error.
/// </summary>
internal static class Program
{
    private const string Runner = @"
local src = PROBE_CHUNK
PROBE_CHUNK = nil
local f = assert(load(src, '=probe'))
local r = table.pack(f())
local out = {}
for i = 1, r.n do out[i] = tostring(r[i]) end
return { text = table.concat(out, '\t') }";

    private const string Known = @"
collectgarbage()
local t = {}
for i = 1, 100 do t[i] = i * i end
local ok, e = pcall(error, 'x')
return { v = #t .. ':' .. t[10] .. ':' .. tostring(ok) .. ':' .. string.format('%d', select('#', 1, 2)) }";

    private static int Main(string[] args)
    {
        Log.Console = Console.Error;
        string? file = null;
        foreach (var a in args)
        {
            if (a == "--wrappers") LuaRuntime.PreferLuaWrappers = true;
            else if (a.StartsWith("--memory=", StringComparison.Ordinal)) LuaLimits.MemoryBytes = long.Parse(a[9..], CultureInfo.InvariantCulture);
            else if (a.StartsWith("--call=", StringComparison.Ordinal)) LuaLimits.CallTime = Seconds(a[7..]);
            else if (a.StartsWith("--run=", StringComparison.Ordinal)) LuaLimits.RunTime = Seconds(a[6..]);
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                Console.WriteLine("probe: failed: unknown option " + a);
                return 2;
            }
            else file = a;
        }
        string chunk = file == null || file == "-" ? Console.In.ReadToEnd() : File.ReadAllText(file);

        var lua = new LuaRuntime();
        lua.AddBuiltinModules();
        try
        {
            lua.Globals.Set("PROBE_CHUNK", chunk);
            var r = lua.DoString(Runner, "=probe-runner");
            Console.WriteLine("result: " + r?.GetString("text"));
        }
        catch (LuaScriptException ex)
        {
            Console.WriteLine("error: " + ex.Message);
        }
        Console.Out.Flush();

        string? fault = Check(lua);
        if (fault != null)
        {
            Console.WriteLine("probe: failed: " + fault);
            return 3;
        }
        Console.WriteLine("probe: ok");
        return 0;
    }

    private static TimeSpan Seconds(string text) => TimeSpan.FromSeconds(double.Parse(text, CultureInfo.InvariantCulture));

    private static string? Check(LuaRuntime lua)
    {
        try
        {
            if (lua.NativeDepth != 0) return "native depth " + lua.NativeDepth;
            for (int i = 0; i < 100; i++) lua.Tick(); // the host's collection steps, with what the chunk left behind
            string? v = lua.DoString(Known, "=probe-known")?.GetString("v");
            if (v != "100:100:false:2") return "known script answered " + (v ?? "nothing");
            if (lua.NativeDepth != 0) return "native depth " + lua.NativeDepth + " after the known script";
            lua.Dispose();
            return null;
        }
        catch (Exception ex)
        {
            return ex.GetType().Name + ": " + ex.Message;
        }
    }
}
