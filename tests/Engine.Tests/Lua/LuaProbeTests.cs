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

/// <summary>The runaway scripts measured against the binding, each in a child process: it ends as an error the
/// script could catch, the process lives and the environment comes out sound.</summary>
public class LuaRunawayTests
{
    private const string Nested = @"
        local lpeg = require 'lpeg'
        local function nest(n, f)
          if n == 0 then return f() end
          return lpeg.match(lpeg.P(true) / function() return nest(n - 1, f) end, '')
        end
        local failed = 0
        nest(50, function() for i = 1, 100000 do if not pcall(lpeg.match) then failed = failed + 1 end end end)
        return failed";

    public static TheoryData<string, string, string> Cases => new()
    {
        { "endless loop", "while true do end", "script ran longer than 0.5 s" },
        { "endless loop under the script's own pcall", "while true do pcall(function() while true do end end) end", "script ran longer than 0.5 s" },
        { "1 GiB table", "local t = {} for i = 1, 1 << 27 do t[i] = i end", "not enough memory" },
        { "strings towards 4 GiB", "local s = 'x' for i = 1, 32 do s = s .. s end", "not enough memory" },
        { "a 32768 x 32768 texture", "return Engine.Texture2D(32768, 32768)", "past InputLimits.MaxPictureWidth" },
        { "1,000,000 suspended coroutines", "local t = {} for i = 1, 1e6 do local co = coroutine.create(coroutine.yield) coroutine.resume(co) t[i] = co end", "not enough memory" },
        // Lua runs finalisers with hooks off: each of these would hold the collection, inside the chunk, at the
        // host's collection steps and at the close, for ever
        { "endless finalisers", @"
            local function garbage() for i = 1, 3 do setmetatable({}, { __gc = function() while true do end end }) end end
            garbage() collectgarbage() garbage() for i = 1, 1e5 do local t = {} end garbage()", "" },
        { "a table walk whose reads change the table", @"
            local t = {}
            for i = 1, 64 do t['k' .. i] = setmetatable({}, { __index = function()
              for j = 1, 64 do t['k' .. j] = nil end
              for j = 1, 200 do t['n' .. j] = {} end
            end }) end
            return require('rapidjson').encode(t)", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_runaway_chunk_ends_as_an_error_and_the_child_lives(string name, string chunk, string error)
    {
        foreach (var wrappers in new[] { false, true })
        {
            // the memory cases get time to fill their 64 MiB (the Lua hook of the wrappers makes coroutines slow)
            var options = new List<string> { "--memory=" + (64 << 20), error == "not enough memory" ? "--run=10" : "--run=0.5" };
            if (wrappers) options.Add("--wrappers");
            var r = LuaProbe.Run(chunk, options.ToArray());
            Assert.True(r.Sound, name + ": " + r);
            if (error.Length > 0) Assert.Contains(error, r.Error ?? "(no error) " + r.Result);
        }
    }

    [Fact]
    public void Failing_native_calls_under_nested_native_calls_each_end_as_their_error()
    {
        var r = LuaProbe.Run(Nested);
        Assert.True(r.Sound, r.ToString());
        Assert.Equal("100000", r.Result);
    }
}
