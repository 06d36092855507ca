using BenchmarkDotNet.Attributes;
using Engine.Lua;

namespace Bench.Lua;

/// <summary>
/// A native call that fails, caught by the script's pcall, under a number of native calls that called back
/// into Lua (lpeg function captures); and the same failure going through all of those native levels up to
/// the outermost pcall. 100 failures per invocation. The baseline is a Lua function that fails the same way.
/// </summary>
[MemoryDiagnoser]
public class LuaFailingCallBenchmarks
{
    private const int Calls = 100;
    private LuaRuntime _lua = null!;
    private LuaFunctionRef _lua0 = null!;
    private LuaFunctionRef _under = null!;
    private LuaFunctionRef _through = null!;

    [Params(0, 5, 50)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaRuntime();
        _lua.AddBuiltinModules();
        var t = _lua.DoString(@"
            local lpeg = require 'lpeg'
            local depth = " + Depth + @"
            local function nest(n, f)
              if n == 0 then return f() end
              return lpeg.match(lpeg.P(true) / function() return nest(n - 1, f) end, '')
            end
            local function fail() error('no pattern') end
            return {
              lua = function() return nest(depth, function() for i = 1, " + Calls + @" do pcall(fail) end end) end,
              under = function() return nest(depth, function() for i = 1, " + Calls + @" do pcall(lpeg.match) end end) end,
              through = function() for i = 1, " + Calls + @" do pcall(nest, depth, lpeg.match) end end,
            }")!;
        _lua0 = t.GetFunction("lua")!;
        _under = t.GetFunction("under")!;
        _through = t.GetFunction("through")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "failing Lua function under the native calls")]
    public LuaValue LuaFailure() => _lua0.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "failing native call under the native calls")]
    public LuaValue NativeFailureUnder() => _under.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "failing native call through the native calls")]
    public LuaValue NativeFailureThrough() => _through.Call();
}
