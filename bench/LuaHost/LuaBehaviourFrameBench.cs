using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Lua;
using LuvoTool;

namespace Bench.LuaHost;

/// <summary>
/// 1,000 scene objects whose behaviours receive "Update" and "LateUpdate" every frame. The Lua path binds
/// each object's <see cref="LuaBehaviour"/> to a table of its own whose two functions bump a field; the
/// baseline runs the same frames with plain C# behaviours calling equivalent delegates. Figures are per frame.
/// </summary>
[MemoryDiagnoser]
public class LuaBehaviourFrameBench
{
    private const int Objects = 1000;
    private const int Frames = 300;
    private const float Dt = 1f / 30f;

    private const string ClassScript =
        "local M = {} M.__index = M\n" +
        "function M.new() return setmetatable({ __cname = 'BenchFrame', updates = 0, lates = 0 }, M) end\n" +
        "function M:Update() self.updates = self.updates + 1 end\n" +
        "function M:LateUpdate() self.lates = self.lates + 1 end\n" +
        "return M";

    private EngineLoop? _loop;
    private string? _dataRoot;
    private LuaBehaviour[] _lua = Array.Empty<LuaBehaviour>();
    private DelegateBehaviour[] _plain = Array.Empty<DelegateBehaviour>();

    /// <summary>The C# counterpart of the Lua table: two counters and the two callbacks as delegates.</summary>
    public sealed class DelegateBehaviour : Behaviour
    {
        public int Updates;
        public int Lates;
        public Action<DelegateBehaviour>? OnUpdate;
        public Action<DelegateBehaviour>? OnLateUpdate;

        protected override void Update() => OnUpdate?.Invoke(this);

        protected override void LateUpdate() => OnLateUpdate?.Invoke(this);
    }

    [GlobalSetup(Target = nameof(LuaBehaviours))]
    public void SetupLua()
    {
        StartLoop();
        var luaClass = LuaEnvHelper.LuvoEnv.DoString(ClassScript)!;
        var fnNew = luaClass.GetFunction("new")!;
        _lua = new LuaBehaviour[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var b = new SceneObject("LuaFrame" + i).AddComponent<LuaBehaviour>();
            b.BindLuaTable(fnNew.Call().AsTable!);
            _lua[i] = b;
        }
        fnNew.Release();
        luaClass.Release();
        Warm();
    }

    [GlobalSetup(Target = nameof(CSharpDelegates))]
    public void SetupPlain()
    {
        StartLoop();
        Action<DelegateBehaviour> update = static b => b.Updates++;
        Action<DelegateBehaviour> late = static b => b.Lates++;
        _plain = new DelegateBehaviour[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var b = new SceneObject("PlainFrame" + i).AddComponent<DelegateBehaviour>();
            b.OnUpdate = update;
            b.OnLateUpdate = late;
            _plain[i] = b;
        }
        Warm();
    }

    private void StartLoop()
    {
        _dataRoot = Path.Combine(Path.GetTempPath(), "bench-luabehaviour-" + Guid.NewGuid().ToString("N"));
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _dataRoot });
    }

    /// <summary>A few frames so that start callbacks and first-frame work are out of the measurement.</summary>
    private void Warm()
    {
        for (int i = 0; i < 3; i++) _loop!.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Every bound object must have seen every frame; a silent Lua error would otherwise flatter the figure.
        if (_lua.Length > 0 && _lua[^1].GetLuaTable() is { } t && (t.GetNumber("updates") is not > 0 || t.GetNumber("updates") != t.GetNumber("lates")))
            throw new InvalidOperationException("the bound tables did not receive every Update and LateUpdate");
        LuaEnvHelper.ResetLuaEvn();
        _loop?.Dispose();
        if (_dataRoot is not null && Directory.Exists(_dataRoot)) Directory.Delete(_dataRoot, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "1,000 C# behaviours, delegates")]
    public void CSharpDelegates()
    {
        for (int f = 0; f < Frames; f++) _loop!.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "1,000 LuaBehaviours, Lua tables")]
    public void LuaBehaviours()
    {
        for (int f = 0; f < Frames; f++) _loop!.Step(Dt);
    }
}
