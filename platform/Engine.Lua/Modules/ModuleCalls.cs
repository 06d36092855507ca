using static Engine.Lua.LuaNative;

namespace Engine.Lua.Modules;

/// <summary>Stack discipline shared by the built-in modules' native functions.</summary>
internal static class ModuleCalls
{
    /// <summary>Makes room for n more values on the stack, or fails with a Lua error (raised once the native
    /// call has returned) naming what could not be built.</summary>
    public static void Reserve(IntPtr L, int n, string what)
    {
        if (lua_checkstack(L, n) == 0) throw new LuaRaiseException("stack overflow (" + what + ")");
    }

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
}
