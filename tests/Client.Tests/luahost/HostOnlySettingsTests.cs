using Common.Util;
using Engine;
using Engine.Lua;

namespace Client.Tests.LuaHost;

/// <summary>The settings that guard the app against what it downloads cannot be loosened by a script.</summary>
public sealed class HostOnlySettingsTests : ClientTestBase
{
    [Theory]
    [InlineData("Engine.InputLimits.MaxArchiveBytes = 1")]
    [InlineData("Engine.InputLimits.Reset()")]
    [InlineData("Common.Util.ModuleSignature.AllowUnsignedOverride = true")]
    [InlineData("Common.Util.ModuleSignature.PublicKeyOverride = 'key'")]
    [InlineData("Engine.Layers.LoadTableFile('/etc/hostname')")]
    public void A_script_cannot_reach_them(string statement)
    {
        InputLimits.MaxArchiveBytes = 12345;
        using var lua = new LuaRuntime();
        var r = lua.DoString("local ok = pcall(function() " + statement + " end) return { ok = ok }");
        Assert.False(r!.GetBool("ok"));
        Assert.Equal(12345, InputLimits.MaxArchiveBytes);
        Assert.Null(ModuleSignature.AllowUnsignedOverride);
        Assert.Null(ModuleSignature.PublicKeyOverride);
        // The rest of the engine's and client's public surface stays in reach.
        Assert.Equal(5L, lua.DoString("return { n = Engine.Layers.NameToLayer('x') + 6 }")!.GetLong("n"));
    }
}
