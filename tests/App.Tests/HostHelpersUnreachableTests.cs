using Engine.Lua;

namespace App.Tests;

/// <summary>
/// The host's own start-up helpers (the app runner that copies and deletes folders, the HTTP and caller
/// warm-ups) live in assemblies whose public types scripts see; none of them may be reached from a script.
/// </summary>
public class HostHelpersUnreachableTests
{
    [Theory]
    [InlineData("App.AppRunner", "MergePackaged")]
    [InlineData("App.AppRunner", "Run")]
    [InlineData("QuendaCommon.HttpWarmUp", "Run")]
    [InlineData("GameBase.StartUpWarmUp", "Start")]
    [InlineData("GameBase.StartUpPrefetch", "Begin")]
    public void AScriptCannotReachTheHostsStartUpHelpers(string type, string member)
    {
        // The assemblies are loaded, as they are in the app.
        _ = new[] { typeof(global::App.AppRunner), typeof(QuendaCommon.HttpWarmUp), typeof(GameBase.StartUpWarmUp), typeof(GameBase.StartUpPrefetch) };
        using var lua = new LuaRuntime();
        lua.DoString("local ok, v = pcall(function() return " + type + "." + member + " end)\n"
            + "REACHED = ok and v ~= nil");
        Assert.False(lua.Globals.GetBool("REACHED"), type + "." + member + " is reachable from a script");
    }
}
