/*
 * Separates the cost of crossing from Lua into native code from the cost of the controller update
 * itself. Setup builds a FishScene, publishes it to a script through FishSet and keeps the two Lua
 * functions the script returns. The benchmarks then run the empty calls, the updates from C# and
 * the updates from Lua, the last two over the same controllers.
 */
using BenchmarkDotNet.Attributes;
using Engine.Lua;
using FishingGame;

namespace Bench.Fish;

/// <summary>
/// The fish script's frame: a Lua loop calling <see cref="BY_TrackControler.Update"/> on 1,000
/// controllers, against the same loop calling an empty native method (the bare Lua-to-native call).
/// </summary>
[MemoryDiagnoser]
public class TrackControlerLuaBench
{
    private const int Fish = 1_000;

    private FishScene _scene = null!;
    private LuaRuntime _lua = null!;
    private LuaFunctionRef _updateAll = null!;
    private LuaFunctionRef _bareAll = null!;

    /// <summary>What the scripts reach: the controllers and as many empty native objects.</summary>
    public sealed class FishSet
    {
        private readonly BY_TrackControler[] _controllers;
        private readonly NativeNoop[] _noops;

        public FishSet(BY_TrackControler[] controllers)
        {
            _controllers = controllers;
            // One separate object per controller, so both Lua loops walk tables of equal length.
            _noops = controllers.Select(_ => new NativeNoop()).ToArray();
        }

        public int Count => _controllers.Length;

        public BY_TrackControler Controller(int i) => _controllers[i];

        public NativeNoop Noop(int i) => _noops[i];
    }

    public sealed class NativeNoop
    {
        /// <summary>
        /// Has the name and empty argument list of the controller's Update, so the two Lua loops
        /// have the same form.
        /// </summary>
        public void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FishScene(Fish, rotation: 0);
        LuaRuntime.ExposeAssembly(typeof(FishSet).Assembly);
        _lua = new LuaRuntime();
        _lua.Globals.Set("fishset", new FishSet(_scene.Controllers));
        // The global must be set before this runs. Objects are fetched into tables once, which
        // keeps Controller and Noop calls out of the timed loops. Native indexes start at 0 and
        // Lua sequences at 1, so controller 999 lands in slot 1000, where # and the loops expect
        // it.
        LuaTableRef t = _lua.DoString(@"
            local set = fishset
            local ctrls, noops = {}, {}
            for i = 0, set.Count - 1 do
              ctrls[i + 1] = set:Controller(i)
              noops[i + 1] = set:Noop(i)
            end
            return {
              update = function() for i = 1, #ctrls do ctrls[i]:Update() end end,
              bare = function() for i = 1, #noops do noops[i]:Update() end end,
            }")!;
        _updateAll = t.GetFunction("update")!;
        _bareAll = t.GetFunction("bare")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes first, as its tables still refer to the scene's controllers.
        _lua.Dispose();
        _scene.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Fish, Description = "Lua -> empty native method")]
    public LuaValue BareCall() => _bareAll.Call();

    [Benchmark(OperationsPerInvoke = Fish, Description = "C# loop -> BY_TrackControler.Update (same fish)")]
    public void UpdateFromCSharp()
    {
        foreach (BY_TrackControler c in _scene.Controllers)
        {
            c.Update();
        }
    }

    [Benchmark(OperationsPerInvoke = Fish, Description = "Lua -> BY_TrackControler.Update")]
    public LuaValue UpdateFromLua() => _updateAll.Call();
}
