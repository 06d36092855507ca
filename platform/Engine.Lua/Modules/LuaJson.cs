namespace Engine.Lua.Modules;

internal static class LuaJson
{
    public static void Open(LuaRuntime rt, IntPtr L) => LuaNative.lua_createtable(L, 0, 0);
}
