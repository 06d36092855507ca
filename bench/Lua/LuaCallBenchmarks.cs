/*
 * Times calls across the Lua boundary in both directions. LuaCallBenchmarks runs one script in the
 * engine's runtime and in NLua, fetches its Update function once in Setup, and then makes a single
 * call per benchmark that adds one to a counter. LuaToNativeBenchmarks goes the other way: its
 * Setup builds Lua functions that loop 100 times, and each benchmark enters one of them, so the
 * single entry from C# is spread over the whole loop. Fetching function references during setup
 * keeps name lookup out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Engine.Lua;

namespace Bench.Lua;

/// <summary>Native code calling a Lua function with one table argument, as the per-frame callbacks do.</summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    private const string Script = "local M = { n = 0 } function M.Update(self) self.n = self.n + 1 end return M";

    private LuaRuntime _lua = null!;
    private LuaTableRef _table = null!;
    private LuaFunctionRef _update = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaTable _nluaTable = null!;
    private NLua.LuaFunction _nluaUpdate = null!;
    private Action<Counter> _delegate = null!;
    private Counter _counter = null!;

    public sealed class Counter
    {
        public int N;
    }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaRuntime();
        _table = _lua.DoString(Script)!;
        _update = _table.GetFunction("Update")!;
        _nlua = new NLua.Lua();
        // NLua returns the chunk's results as an array; the script returns one value, its module
        // table, at index 0.
        _nluaTable = (NLua.LuaTable)_nlua.DoString(Script)[0];
        _nluaUpdate = (NLua.LuaFunction)_nluaTable["Update"];
        _counter = new Counter();
        // The lambda captures nothing and gets the counter as its argument, mirroring how Update
        // gets its table as self.
        _delegate = c => c.N++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, Description = "C# delegate")]
    public void Delegate() => _delegate(_counter);

    [Benchmark(Description = "fast path Call(table)")]
    public void FastPath() => _update.Call(_table);

    [Benchmark(Description = "general path Invoke(object[])")]
    public object?[]? GeneralPath() => _update.Invoke(_table);

    [Benchmark(Description = "NLua LuaFunction.Call")]
    public object[] NLuaPath() => _nluaUpdate.Call(_nluaTable);
}

/// <summary>Scripts calling native code: static and instance methods, an instance property read and write,
/// 100 calls per invocation.</summary>
[MemoryDiagnoser]
public class LuaToNativeBenchmarks
{
    /// <summary>
    /// Used both as the loop bound pasted into the scripts and as OperationsPerInvoke, so the
    /// reported time is one invocation divided by 100. The two uses must stay equal or the per-call
    /// figures are wrong.
    /// </summary>
    private const int Calls = 100;
    private LuaRuntime _lua = null!;
    private LuaFunctionRef _static = null!;
    private LuaFunctionRef _property = null!;
    private LuaFunctionRef _propertyWrite = null!;
    private LuaFunctionRef _instance = null!;
    private LuaFunctionRef _pureLua = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The script names Bench.Lua.BenchNative by its full path, so its assembly has to be
        // exposed before DoString runs.
        LuaRuntime.ExposeAssembly(typeof(BenchNative).Assembly);
        _lua = new LuaRuntime();
        // The chunk copies this global into the local obj as it loads; set any later, obj would be
        // nil inside the closures.
        _lua.Globals.Set("target", new BenchNative());
        var t = _lua.DoString(@"
            local Native = Bench.Lua.BenchNative
            local obj = target
            local function add(a, b) return a + b end
            return {
              static = function() local s = 0 for i = 1, " + Calls + @" do s = Native.Add(s, i) end return s end,
              property = function() local s = 0 for i = 1, " + Calls + @" do s = s + obj.Value end return s end,
              propertyWrite = function() for i = 1, " + Calls + @" do obj.Value = i end end,
              instance = function() local s = 0.5 for i = 1, " + Calls + @" do s = obj:Mix(s, 0.25) end return s end,
              pure = function() local s = 0 for i = 1, " + Calls + @" do s = add(s, i) end return s end,
            }")!;
        _static = t.GetFunction("static")!;
        _property = t.GetFunction("property")!;
        _propertyWrite = t.GetFunction("propertyWrite")!;
        _instance = t.GetFunction("instance")!;
        _pureLua = t.GetFunction("pure")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "Lua function call (baseline)")]
    public LuaValue PureLua() => _pureLua.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> native static method")]
    public LuaValue StaticMethod() => _static.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> native instance property")]
    public LuaValue InstanceProperty() => _property.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> native instance property write")]
    public LuaValue InstancePropertyWrite() => _propertyWrite.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> native instance method, two numbers")]
    public LuaValue InstanceMethod() => _instance.Call();
}

/// <summary>
/// The script spells out this type's namespace, name and members as text, so renaming any of them
/// breaks LuaToNativeBenchmarks at run time, not at compile time.
/// </summary>
public sealed class BenchNative
{
    public int Value { get; set; } = 3;

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// With the script's arguments the result stays put: 0.5 * 0.5 + 0.25 = 0.5, so the accumulator
    /// neither grows nor decays over the loop.
    /// </summary>
    public double Mix(double a, float b) => a * 0.5 + b;
}
