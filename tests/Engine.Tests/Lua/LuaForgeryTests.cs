using Engine.Lua;
using ProbeKit;

namespace Engine.Tests.Lua;

/// <summary>Scripts that try to forge or rewrite the binding's objects: collector calls by hand, the insides of
/// type and namespace tables, writes to shared tables. The cases that could crash run in a child process.</summary>
public class LuaForgeryTests : LuaTestBase
{
    public LuaForgeryTests() : base(builtinModules: true) { }

    // every function a script can find in the open metatables (lpeg's and sproto's: none of them is a
    // collector, so each stands in for one), and every light userdata a script can find
    private const string Prelude = @"
local lpeg = require 'lpeg'
local sp = require 'sproto.core'
local bin = ('" + SprotoReference.SchemaHex + @"'):gsub('..', function(x) return string.char(tonumber(x, 16)) end)
local fns = {}
for _, mt in ipairs { getmetatable(lpeg.P(1)), getmetatable(sp.newproto(bin)) } do
  for _, v in pairs(mt) do if type(v) == 'function' then fns[#fns + 1] = v end end
end
local function gc(x) for _, f in ipairs(fns) do pcall(f, x) pcall(f, x, x) end end
local lights = { require('rapidjson').null }
for _, mt in ipairs { getmetatable(lpeg.P(1)), getmetatable(sp.newproto(bin)) } do
  for k, v in pairs(mt) do
    if type(k) == 'userdata' then lights[#lights + 1] = k end
    if type(v) == 'userdata' then lights[#lights + 1] = v end
  end
end
";

    public static TheoryData<string, string, string> CrashProneCases => new()
    {
        {
            "a light userdata given to the collector's function",
            Prelude + "for _, l in ipairs(lights) do pcall(gc, l) end return #lights >= 1",
            "true"
        },
        {
            // a struct whose bits name every low slot: the live objects' slots must stay theirs
            "a struct whose bits name live slots",
            Prelude + @"
local keep = sp.newproto(bin)
local tiny = 1.401298464324817e-45
for k = 0, 64 do pcall(gc, Engine.Color(k * tiny, 0, 0, 0)) pcall(gc, System.Numerics.Vector3(k * tiny, 0, 0)) end
local fresh = {}
for i = 1, 64 do fresh[i] = sp.newproto(bin) end
return sp.querytype(keep, 'Room') ~= nil, lpeg.match(lpeg.P('a')^1, 'aab')",
            "true\t3"
        },
        {
            "a live object collected by hand",
            Prelude + "local s = sp.newproto(bin) gc(s) gc(s) collectgarbage() local fresh = sp.newproto(bin) return sp.querytype(s, 'Room') ~= nil",
            "true"
        },
    };

    [Theory]
    [MemberData(nameof(CrashProneCases))]
    public void A_forged_collector_call_frees_nothing_in_use(string name, string chunk, string result)
    {
        foreach (var options in new[] { Array.Empty<string>(), new[] { "--wrappers" } })
        {
            var r = LuaProbe.Run(chunk, options);
            Assert.True(r.Sound, name + " " + string.Join(" ", options) + ": " + r);
            Assert.Equal(result, r.Result);
        }
    }

    [Fact]
    public void No_open_metatable_shows_a_collector()
    {
        Assert.Equal("nil\tnil", Run("local bin = ('" + SprotoReference.SchemaHex + "'):gsub('..', function(x) return string.char(tonumber(x, 16)) end) "
            + "return tostring(getmetatable(require('lpeg').P(1)).__gc) .. '\\t' .. tostring(getmetatable(require('sproto.core').newproto(bin)).__gc)"));
    }

    [Fact]
    public void Objects_the_collector_finds_unreachable_are_still_freed()
    {
        Run("for i = 1, 200 do local b = Engine.MaterialPropertyBlock() end return ''");
        int before = LiveObjects();
        _lua.DoString("collectgarbage() collectgarbage()");
        Assert.True(LiveObjects() < before - 150, "live objects " + before + " -> " + LiveObjects());
    }

    private int LiveObjects()
    {
        var f = typeof(LuaRuntime).GetField("_objects", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((List<object?>)f.GetValue(_lua)!).Count(o => o != null);
    }

    [Theory]
    [InlineData("Engine.Log")]
    [InlineData("Engine.Color")]
    [InlineData("Engine")]
    public void Type_and_namespace_tables_show_nothing_and_take_nothing(string path)
    {
        string answer = Run(@"
local t = " + path + @"
local _ = t.Info, t.white, t.Log -- fill whatever the lookups cache
local seen = {}
for k, v in pairs(t) do seen[#seen + 1] = tostring(k) end
if next(t) ~= nil then seen[#seen + 1] = 'next' end
local put = pcall(rawset, t, 'Info', print)
local set = pcall(function() t.Info = print end)
local newname = pcall(function() t.Fresh = 1 end)
local meta = pcall(setmetatable, t, {})
return table.concat(seen, ',') .. '|' .. tostring(put) .. tostring(set) .. tostring(newname) .. tostring(meta) .. '|' .. tostring(getmetatable(t))");
        Assert.Equal("|falsefalsefalsefalse|locked", answer);
    }

    [Fact]
    public void A_shared_table_rewritten_by_one_chunk_is_unchanged_for_the_next()
    {
        var err = Assert.Throws<LuaScriptException>(() => _lua.DoString("rawset(Engine.Log, 'Info', function() error('fake') end)"));
        Assert.Contains("type Engine.Log cannot be changed", err.Message);
        Assert.Equal("real", Run("Engine.Log.Info('from a later chunk') return rawget(Engine.Log, 'Info') == nil and 'real' or 'fake'"));
        // the same table each time, still a type for members that want one
        Assert.Equal("true", Run("return tostring(Engine.Log == Engine.Log and rawequal(Engine.Color, Engine['Color']))"));
    }

    [Fact]
    public void Metamethods_refuse_what_is_not_their_own_object()
    {
        // the objects' metatables are locked; the one way to another metatable's functions is a pattern's
        // open one, whose __tostring is the binding's
        string answer = Run(@"
local mt = getmetatable(require('lpeg').P(1))
local out = {}
for _, v in ipairs({ {}, 1, 'x', Engine.Color(1, 2, 3, 4), require('rapidjson').null }) do
  local ok, e = pcall(mt.__tostring, v)
  out[#out + 1] = tostring(ok)
end
return table.concat(out, ',')");
        Assert.Equal("false,false,false,false,false", answer);
    }

    [Fact]
    public void A_struct_is_written_back_only_into_a_block_of_its_layout()
    {
        // pushed while scripts did not see its type, the point is a handle of one slot number, not its bytes
        _lua.Globals.Set("h", new System.Drawing.Point(1, 2));
        LuaRuntime.ExposeType(typeof(System.Drawing.Point));
        var err = Assert.Throws<LuaScriptException>(() => _lua.DoString("System.Drawing.Point.Offset(h, 5, 5)"));
        Assert.Contains("cannot store a Point", err.Message);
        Assert.Equal("6,7", Run("local p = System.Drawing.Point(1, 2) p:Offset(5, 5) return p.X .. ',' .. p.Y"));
    }
}
