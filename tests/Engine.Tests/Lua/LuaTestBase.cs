using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A fresh environment per test, with a helper that runs a function body and answers its result as text.
/// With luaWrappers the environment raises native errors through its Lua wrappers instead of the C entry points.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected readonly LuaRuntime _lua;
    private readonly bool _luaWrappers;

    protected LuaTestBase(bool builtinModules, bool luaWrappers = false)
    {
        _luaWrappers = luaWrappers;
        _lua = NewRuntime();
        if (builtinModules) _lua.AddBuiltinModules();
    }

    /// <summary>Another environment made the way this test's is.</summary>
    protected LuaRuntime NewRuntime()
    {
        LuaRuntime.PreferLuaWrappers = _luaWrappers;
        try
        {
            return new LuaRuntime();
        }
        finally
        {
            LuaRuntime.PreferLuaWrappers = false;
        }
    }

    public virtual void Dispose() => _lua.Dispose();

    protected string Run(string body) => _lua.DoString("return { v = (function() " + body + " end)() }")!.GetString("v")!;
}
