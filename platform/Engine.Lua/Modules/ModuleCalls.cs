using static Engine.Lua.LuaNative;

namespace Engine.Lua.Modules;

/// <summary>What the built-in modules' native functions share.</summary>
internal static class ModuleCalls
{
    /// <summary>fn with its stack put back to the arguments when it fails: the error is raised after the call
    /// returns and needs a few free slots, which Lua guarantees above the arguments only.</summary>
    public static LuaCFunction Guarded(LuaCFunction fn) => L =>
    {
        int top = lua_gettop(L);
        try
        {
            return fn(L);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    };

    /// <summary>True when the table at idx has a metatable protected by <c>__metatable</c> (the globals', a type
    /// or namespace table's, a script's own): the modules neither replace it nor write into such a table raw.</summary>
    public static bool HasProtectedMetatable(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        bool locked = rawgetfield(L, -1, "__metatable") != TNIL;
        pop(L, 2);
        return locked;
    }
}

/// <summary>
/// The bounds of one long native call (an encode, a decode): every few thousand steps it checks the host
/// call's time and the state's memory cap, counting what the call holds outside Lua (the text or message
/// being written, which becomes a Lua string at the end). Allocations in Lua never fail while managed code
/// runs, so without it a shared table encoded once per path, or a large message decoded, could take memory
/// and time without end.
/// </summary>
internal sealed class CallBudget(LuaRuntime rt, IntPtr L)
{
    private const int Steps = 4096;
    private int _left = Steps;

    /// <summary>One step; pending is the bytes the call holds outside Lua now.</summary>
    public void Step(long pending = 0)
    {
        if (--_left > 0) return;
        _left = Steps;
        Check(pending);
    }

    /// <summary>Fails the call (raised once it returned) when its time is up, or when the state with pending more
    /// bytes would pass its cap even after a collection.</summary>
    public void Check(long pending)
    {
        LuaSafe.CheckTime(L);
        long bytes = pending + 1;
        if (!rt.TryReserveMemory(bytes)) throw new LuaRaiseException(LuaRuntime.NotEnoughMemory) { AtCaller = false };
        rt.ReleaseMemory(bytes);
    }
}
