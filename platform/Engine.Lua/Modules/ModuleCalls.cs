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
}
