/*
 * Runs scripts that try to leave the sandbox and checks that they get nothing, and that ordinary
 * library calls still work. Attempts passes just the names of EscapeAttempts.Rows; the theory
 * finds the body by name, fills in the Probe names and the marker path, and hands it to
 * AssertRefused, which the cases on foreign objects use as well. _marker is a file path that must
 * not exist after an attempt. The base class is asked for the builtin modules here.
 */
using Engine.Lua;
using LuaFixtures;

namespace Engine.Tests.Lua;

public class LuaSandboxTests : LuaTestBase
{
    private readonly string _marker = Path.Combine(Path.GetTempPath(), "lua-escape-" + Guid.NewGuid().ToString("N"));

    public LuaSandboxTests()
        : this(false)
    {
    }

    protected LuaSandboxTests(bool luaWrappers)
        : base(true, luaWrappers)
    {
    }

    public static TheoryData<string> Attempts()
    {
        var rows = new TheoryData<string>();
        foreach (var (name, _) in EscapeAttempts.Rows) rows.Add(name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Attempts))]
    public void Escape_attempts_are_refused(string name)
    {
        // Single throws when two rows share a name, so names in EscapeAttempts.Rows must be
        // unique.
        string body = EscapeAttempts.Rows.Single(r => r.Name == name).Body;
        string code = EscapeAttempts.Fill(body, "LuaFixtures.Probe.Loader", "LuaFixtures.Probe()", "LuaFixtures.Probe", _marker);
        AssertRefused(code);
    }

    // Objects of types that are not ours reach scripts as handles: no members, and they go back into no
    // member that would use them as a way in.
    [Theory]
    [InlineData("return LuaFixtures.Probe.Boxed().Module")]
    [InlineData("return LuaFixtures.Probe.Boxed():Invoke(nil, nil)")]
    [InlineData("return getmetatable(LuaFixtures.Probe.Boxed()).__index")]
    [InlineData("return LuaFixtures.Probe.Echo(LuaFixtures.Probe.Boxed())")]
    [InlineData("return LuaFixtures.Probe.FileType().WriteAllText")]
    [InlineData("return LuaFixtures.Probe.NameOf(LuaFixtures.Probe.FileType())")]
    [InlineData("return LuaFixtures.Probe.TypeOfFile()")]
    [InlineData("return LuaFixtures.Probe.OpenStream():Write('x', 0, 1)")]
    [InlineData("return LuaFixtures.Probe.Later().Result")]
    public void Foreign_objects_are_opaque_handles(string code)
    {
        AssertRefused(code);
    }

    [Fact]
    public void Handles_can_be_held_compared_and_handed_back_where_an_object_is_wanted()
    {
        // "native handle" is 13 characters long, hence sub(1, 13), which leaves out whatever
        // tostring adds after it.
        var r = _lua.DoString(@"
            local s = LuaFixtures.Probe.OpenStream()
            return { same = LuaFixtures.Probe.Echo(s) == s, text = tostring(s):sub(1, 13), kind = type(s) }")!;
        Assert.True(r.GetBool("same"));
        Assert.Equal("native handle", r.GetString("text"));
        Assert.Equal("userdata", r.GetString("kind"));
    }

    [Fact]
    public void What_games_use_stays()
    {
        // An error in any of these calls ends the chunk and fails the test, so entries without an
        // assertion of their own still have to run. The ! in the date format asks for UTC: time 0
        // is 1970 there, but can be 1969 in local time.
        var r = _lua.DoString(@"
            local f = load('return 1 + ...')
            local env = load('return x', 'e', 'b', { x = 5 })
            return {
              loaded = f(2), env = env(), clock = type(os.clock()), date = os.date('!%Y', 0),
              diff = os.difftime(10, 4), tb = type(debug.traceback('x')), gc = type(collectgarbage('count')),
              step = collectgarbage('step'), call = LuaFixtures.Probe.Loader('abc'), probe = LuaFixtures.Probe().Name,
              n = select('#', LuaFixtures.Probe.Add(1, 2)) }")!;
        Assert.Equal(3L, r.GetLong("loaded"));
        Assert.Equal(5L, r.GetLong("env"));
        Assert.Equal("number", r.GetString("clock"));
        Assert.Equal("1970", r.GetString("date"));
        Assert.Equal(6.0, r.GetNumber("diff"));
        Assert.Equal("string", r.GetString("tb"));
        Assert.Equal("number", r.GetString("gc"));
        Assert.Equal(3L, r.GetLong("call"));
        Assert.Equal("probe", r.GetString("probe"));
    }

    [Fact]
    public void Ten_thousand_mutated_binary_chunks_are_all_refused()
    {
        // a real chunk, made where binary chunks are still allowed
        byte[] chunk;
        using (var raw = new KeraLua.Lua())
        {
            raw.OpenLibs();
            // KeraLua's DoString returns true on an error, hence False. The dumped bytes are left
            // on top of the stack, where ToBuffer(-1) reads them.
            Assert.False(raw.DoString("return string.dump(function(n) local t = {} for i = 1, n do t[i] = i * 2 end return #t, 'x' .. n end)"));
            chunk = raw.ToBuffer(-1);
        }
        var f = _lua.DoString("return { f = function(...) " + EscapeAttempts.MutatedChunks + " end }")!.GetFunction("f")!;
        Assert.Equal(10000L, f.Invoke(chunk)![0]);
        Assert.Equal(5L, _lua.DoString("return { v = LuaFixtures.Probe.Add(2, 3) }")!.GetLong("v"));
    }

    private void AssertRefused(string code)
    {
        using var log = new LogCapture();
        // Refused means that the code raised an error or gave nil or false; another value comes
        // back as "reached" and its text. The code sits on one line inside the function, so a Lua
        // comment at its end would swallow the rest.
        var r = _lua.DoString("local ok, v = pcall(function() " + code + " end) return { ok = ok, v = (not ok or not v) and 'refused' or ('reached ' .. tostring(v)) }")!;
        Assert.Equal("refused", r.GetString("v"));
        Assert.False(File.Exists(_marker));
        // Add(2, 3) must still give 5: a refused attempt must not leave the environment broken.
        Assert.Equal(5L, _lua.DoString("return { v = LuaFixtures.Probe.Add(2, 3) }")!.GetLong("v"));
    }

    public override void Dispose()
    {
        // The environment closes before the delete, so nothing in it can write the file
        // afterwards. File.Delete does not throw when the file is missing.
        base.Dispose();
        File.Delete(_marker);
    }
}

/// <summary>The same cases with native errors raised by the Lua wrappers (the way without the C entry points).</summary>
public sealed class LuaSandboxTestsWithLuaWrappers : LuaSandboxTests
{
    public LuaSandboxTestsWithLuaWrappers()
        : base(true)
    {
    }
}
