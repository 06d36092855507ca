/*
 * Runs small Lua scripts against the rapidjson module and compares the strings they return with
 * the expected JSON or error text. The constructor stores the module in the global json, which the
 * scripts in the tests rely on. Malformed input to decode comes back as nil plus a message, so
 * those tests read two results, while encode raises and surfaces as LuaScriptException.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaJsonTests : LuaTestBase
{
    public LuaJsonTests()
        : base(true)
    {
        _lua.DoString("json = require 'rapidjson'");
    }

    [Fact]
    public void Nested_objects_and_arrays_round_trip()
    {
        // The keys already stand in sorted order, so encoding with sort_keys can reproduce the
        // input exactly.
        const string text = "{\"a\":[1,2.5,\"x\",true,null,{\"b\":[]}],\"c\":{},\"d\":\"\\u4e2d\\n\\\"q\\\"\",\"e\":-7}";
        // non-ASCII text is written as UTF-8, not escaped
        Assert.Equal(text.Replace("\\u4e2d", "中"), Run("return json.encode(json.decode('" + text.Replace("\\", "\\\\") + "'), { sort_keys = true })"));
        // A JSON null inside an array becomes json.null, not nil, so its slot is kept; whole
        // numbers decode to Lua's integer subtype.
        Assert.Equal("ok", Run(@"
            local v = json.decode('{""a"":[1,2.5,null],""s"":""\\u4e2d""}')
            assert(math.type(v.a[1]) == 'integer' and v.a[2] == 2.5 and v.a[3] == json.null)
            assert(v.s == '中' and json.isobject(v) and json.isarray(v.a))
            return 'ok'"));
    }

    /// <summary>
    /// Only an unbroken sequence becomes an array: keys 1 and 3 leave a gap, so that table is
    /// written as an object with string keys.
    /// </summary>
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object({1, 2})", "{\"1\":1,\"2\":2}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{[1] = 'a', [3] = 'c'}", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("{x = json.null}", "{\"x\":null}")]
    [InlineData("1.0", "1.0")]
    [InlineData("'tab\\tand\\1'", "\"tab\\tand\\u0001\"")]
    public void Encoding_rules_for_tables_and_values(string value, string json)
    {
        Assert.Equal(json, Run("return json.encode(" + value + ", { sort_keys = true })"));
    }

    [Fact]
    public void Empty_table_can_be_asked_to_encode_as_array()
    {
        Assert.Equal("[]", Run("return json.encode({}, { empty_table_as_array = true })"));
    }

    [Theory]
    [InlineData("'{\"a\":'")]
    [InlineData("'[1,]'")]
    [InlineData("'nul'")]
    [InlineData("'{} x'")]
    [InlineData("string.rep('[', 5000) .. string.rep(']', 5000)")]
    public void Broken_text_answers_nil_and_a_message(string text)
    {
        // The first 11 characters are exactly "parse error"; the detail after them is not
        // compared.
        Assert.Equal("nil parse error", Run("local v, err = json.decode(" + text + ") return tostring(v) .. ' ' .. err:sub(1, 11)"));
    }

    [Theory]
    [InlineData("1e309", "nil Number too big to be stored in double.")]
    [InlineData("[-1e309]", "nil Number too big to be stored in double.")]
    [InlineData("{\"x\":31e309}", "nil Number too big to be stored in double.")]
    [InlineData("1e-400", "0.0 ")]
    [InlineData("1.7976931348623157e308", "1.7976931348623157e+308 ")]
    public void Numbers_past_the_double_range_are_a_parse_error_never_an_infinity(string text, string expected)
    {
        // For an error, the text after the last colon is kept without its leading space. A number
        // is taken out of its array or x field and must encode again; 1e-400 underflows to 0,
        // which %.17g prints as "0" and gsub turns into "0.0".
        Assert.Equal(expected, Run("local v, err = json.decode('" + text + "') "
            + "if v == nil then return 'nil ' .. err:match('[^:]*$'):sub(2) end "
            + "if type(v) == 'table' then v = v[1] or v.x end assert(json.encode(v)) return string.format('%.17g', v):gsub('^0$', '0.0') .. ' '"));
    }

    [Fact]
    public void Cycles_and_functions_are_encoding_errors()
    {
        Assert.Throws<LuaScriptException>(() => _lua.DoString("local t = {} t.t = t json.encode(t)"));
        Assert.Throws<LuaScriptException>(() => _lua.DoString("json.encode({ f = print })"));
    }
}
