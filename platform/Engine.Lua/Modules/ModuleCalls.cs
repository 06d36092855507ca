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
