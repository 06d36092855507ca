using ProbeKit;

namespace Engine.Tests.Lua;

/// <summary>The child-process probe itself: what it answers for a sound chunk, a failing one, and both ways of raising.</summary>
public class LuaProbeTests
{
    [Theory]
    [InlineData("return 1, 'a', nil", "1\ta\tnil", null)]
    [InlineData("error('boom')", null, "probe:1: boom")]
    [InlineData("local lpeg = require 'lpeg' return lpeg.match(lpeg.C(1), 'xy')", "x", null)]
    public void Answers_the_chunk_and_checks_the_environment(string chunk, string? result, string? error)
    {
        foreach (var options in new[] { Array.Empty<string>(), new[] { "--wrappers" } })
        {
            var r = LuaProbe.Run(chunk, options);
            Assert.True(r.Sound, r.ToString());
            Assert.Equal(result, r.Result);
            Assert.Equal(error, r.Error);
        }
    }
}
