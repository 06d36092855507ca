using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A fresh environment per test, with a helper that runs a function body and answers its result as text.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected readonly LuaRuntime _lua = new();

    protected LuaTestBase(bool builtinModules)
    {
        if (builtinModules) _lua.AddBuiltinModules();
    }

    public virtual void Dispose() => _lua.Dispose();

    protected string Run(string body) => _lua.DoString("return { v = (function() " + body + " end)() }")!.GetString("v")!;
}
