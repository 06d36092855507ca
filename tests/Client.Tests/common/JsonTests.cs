/*
 * Tests a JSON reader that forgives many slips and a writer with its own spacing. The reader turns
 * objects into string-keyed dictionaries, arrays into lists and numbers into doubles, and reports
 * success through a ref flag next to the result; the writer returns null for objects it cannot
 * express. The lenient cases decode a text and encode the result again, so a change in the
 * writer's format also breaks reader tests.
 */
using System.Text.Json;
using Common.Util;

namespace Client.Tests.common;

public class JsonTests
{
    private static object? Decode(string text, out bool success)
    {
        bool ok = false;
        var v = Json.Decode(text, ref ok);
        success = ok;
        return v;
    }

    [Fact]
    public void Launch_parameters_decode_into_a_map()
    {
        var map = Assert.IsType<Dictionary<string, object?>>(Json.Decode("{\"room_type\":30001,\"userId\":\"u42\"}"));
        Assert.Equal(30001.0, map["room_type"]);
        Assert.Equal("u42", map["userId"]);
    }

    /// <summary>
    /// Commas between items are optional filler, a repeated key takes the last value, and text
    /// after the first value is ignored. An unknown escape is dropped with its letter: a\xb gives
    /// ab. A digit in place of a key's opening quote is swallowed, so {1a":2} yields key a, whereas
    /// a letter there fails, as {a":1} does in the malformed cases.
    /// </summary>
    public static TheoryData<string, string> LenientCases => new()
    {
        { "{\"a\":1,\"a\":2}", "{\"a\":2}" },
        { "[1 2]", "[1, 2]" },
        { "[1,]", "[1]" },
        { "[,,1,,]", "[1]" },
        { "{,\"a\":1 \"b\":2,}", "{\"a\":1, \"b\":2}" },
        { "1 2", "1" },
        { " true", "true" },
        { "null", "null" },
        { "false", "false" },
        { "1e5", "100000" },
        { "-0.5", "-0.5" },
        { "\"a\\xb\"", "\"ab\"" },
        { "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\\"\\\\/\\b\\f\\n\\r\\t\"" },
        { "\"\\u00e9\\u4E2D\"", "\"\\u00e9\\u4e2d\"" },
        { "{1a\":2}", "{\"a\":2}" },
        { "[\"x\"] trailing junk", "[\"x\"]" },
    };

    [Theory]
    [MemberData(nameof(LenientCases))]
    public void Lenient_reader_cases(string text, string reencoded)
    {
        var v = Decode(text, out bool ok);
        Assert.True(ok);
        Assert.Equal(reencoded, Json.Encode(v));
    }

    /// <summary>
    /// Literals are case-sensitive, the colon is required, and an error inside an array or object
    /// fails the whole value: [1-2] gives null although a bare 1-2 gives 0.
    /// </summary>
    [Theory]
    [InlineData("\"abc")]
    [InlineData("[1, 2")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{\"a\":}")]
    [InlineData("{a\":1}")]
    [InlineData("True")]
    [InlineData("nul")]
    [InlineData("")]
    [InlineData("]")]
    [InlineData("[1-2]")]
    [InlineData("\"\\u12\"")]
    [InlineData("[\"\\uzzzz\"]")]
    public void Malformed_text_fails(string text)
    {
        var v = Decode(text, out bool ok);
        Assert.False(ok);
        Assert.Null(v);
        Assert.Null(Json.Decode(text));
    }

    [Fact]
    public void Bare_malformed_number_and_bad_escape_still_give_a_value()
    {
        // The text is taken as one number that does not parse, so the value is 0 with success
        // false; the flag, not a null check, tells failure here.
        Assert.Equal(0.0, Decode("1-2", out bool ok1));
        Assert.False(ok1);
        Assert.Equal(0.0, Decode("--", out _));
        Assert.Equal("", Decode("\"\\uzzzz\"", out bool ok2));
        Assert.False(ok2);
    }

    [Fact]
    public void Null_text_gives_none_and_keeps_success()
    {
        // Set to false first: null text turns the flag to true and gives null, the same outcome as
        // the text null.
        bool ok = false;
        Assert.Null(Json.Decode(null, ref ok));
        Assert.True(ok);
    }

    [Fact]
    public void Surrogate_pairs_join_into_one_character()
    {
        Assert.Equal("😀", Json.Decode("\"\\ud83d\\ude00\""));
    }

    [Theory]
    [InlineData(512, true)]
    [InlineData(513, false)]
    public void Nesting_is_limited(int depth, bool readable)
    {
        string text = new string('[', depth) + new string(']', depth);
        var v = Decode(text, out bool ok);
        Assert.Equal(readable, ok);
        Assert.Equal(readable, v != null);
        // Without a depth limit, recursion on this input could overflow the stack, which ends the
        // process and cannot be caught.
        var deep = Decode(new string('[', 100000), out bool ok2);
        Assert.False(ok2);
        Assert.Null(deep);
    }

    [Fact]
    public void Writer_spacing_and_escapes()
    {
        Assert.Equal("{\"k\":5}", Json.Encode(new Dictionary<string, int> { ["k"] = 5 }));
        Assert.Equal("{\"a\":1, \"b\":\"x\"}", Json.Encode(new Dictionary<string, object> { ["a"] = 1L, ["b"] = "x" }));
        Assert.Equal("{\"1\":true}", Json.Encode(new Dictionary<int, bool> { [1] = true }));
        Assert.Equal("[1.5, null, false, [], {}]", Json.Encode(new object?[] { 1.5f, null, false, new List<int>(), new Dictionary<string, int>() }));
        Assert.Equal("\"a\\nb\"", Json.Encode("a\nb"));
        Assert.Equal("\"\\u00e9/\\u007f\\u0001\"", Json.Encode("é/\u007f\u0001"));
        Assert.Equal("1E+20", Json.Encode(1e20));
        Assert.Equal("3", Json.Encode((byte)3));
        Assert.Equal("2", Json.Encode(DayOfWeek.Tuesday));
    }

    [Fact]
    public void Writer_fails_on_other_objects_and_raises_on_non_numeric_structs()
    {
        Assert.Null(Json.Encode(new object()));
        // One element that cannot be written makes the whole result null, not a partial array.
        Assert.Null(Json.Encode(new List<object> { 1, new Uri("http://127.0.0.1/") }));
        Assert.Null(Json.Encode(new Dictionary<string, object> { ["a"] = new object() }));
        Assert.Null(Json.Encode(double.NaN));
        // A struct is treated as a number, and one that cannot be converted raises instead of
        // giving null.
        Assert.Throws<InvalidCastException>(() => Json.Encode(new System.Numerics.Vector3(1, 2, 3)));
    }

    [Fact]
    public void Writer_stops_at_cycles()
    {
        var list = new List<object>();
        list.Add(list);
        Assert.Null(Json.Encode(list));
    }

    [Fact]
    public void Round_trips_with_system_text_json()
    {
        var original = new Dictionary<string, object?>
        {
            ["n"] = 12345678901.0,
            ["f"] = -0.1,
            ["s"] = "引号\"\\\t/é😀",
            ["b"] = true,
            ["z"] = null,
            ["a"] = new List<object?> { 1.0, "two", new Dictionary<string, object?> { ["x"] = 3.0 } },
        };
        string ours = Json.Encode(original)!;
        using (var doc = JsonDocument.Parse(ours))
        {
            Assert.Equal(12345678901.0, doc.RootElement.GetProperty("n").GetDouble());
            Assert.Equal(-0.1, doc.RootElement.GetProperty("f").GetDouble());
            Assert.Equal("引号\"\\\t/é😀", doc.RootElement.GetProperty("s").GetString());
            Assert.Equal(3.0, doc.RootElement.GetProperty("a")[2].GetProperty("x").GetDouble());
        }

        string theirs = JsonSerializer.Serialize(original);
        var back = Assert.IsType<Dictionary<string, object?>>(Json.Decode(theirs));
        Assert.Equal(12345678901.0, back["n"]);
        Assert.Equal(-0.1, back["f"]);
        Assert.Equal("引号\"\\\t/é😀", back["s"]);
        Assert.Equal(true, back["b"]);
        Assert.Null(back["z"]);
        var arr = Assert.IsType<List<object?>>(back["a"]);
        Assert.Equal("two", arr[1]);
        // Compares text, so it relies on the dictionary listing its keys in insertion order, which
        // holds while none are removed.
        Assert.Equal(ours, Json.Encode(back));
    }
}
