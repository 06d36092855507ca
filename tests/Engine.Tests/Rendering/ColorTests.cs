/*
 * Pins down how colours convert between float channels, bytes, HTML text and JSON. Most cases end
 * in a Color32 or a Color comparison, so rounding, clamping and default channels show up as exact
 * values. Malformed HTML text is reported by a false return, malformed JSON by a FormatException
 * whose message names the problem.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests.Rendering;

public class ColorTests
{
    [Fact]
    public void TextFormsAndByteConversions()
    {
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
        Assert.Equal("RGBA(255, 128, 0, 255)", ((Color32)new Color(1f, 0.5f, 0f)).ToString());
        // Clamped and rounded: 0.5 * 255 = 127.5 rounds to even (128); out-of-range channels clamp.
        Assert.Equal(new Color32(255, 0, 128, 0), (Color32)new Color(2f, -1f, 0.5f, 0f));
        Color back = new Color32(51, 102, 153, 255);
        Assert.True(back == new Color(0.2f, 0.4f, 0.6f, 1f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.black, Color.white, 0.5f));
        // The blend factor is clamped to 1, so 3 gives the end colour and does not overshoot.
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 3f));
        // Scaling covers alpha too, hence the 0.5 in the last channel.
        Assert.True(Color.red * 0.5f == new Color(0.5f, 0f, 0f, 0.5f));
    }

    /// <summary>
    /// Three or four digits are shorthand, each one doubled: #FF80 reads as FF, FF, 88, 00, which
    /// is 255, 255, 136, 0. The leading # is required, and a failed parse must leave a colour that
    /// converts to all zeros.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", true, 255, 128, 0, 255)]
    [InlineData("#ff800080", true, 255, 128, 0, 128)]
    [InlineData("#F80", true, 255, 136, 0, 255)]
    [InlineData("#F808", true, 255, 136, 0, 136)]
    [InlineData("FF8000", false, 0, 0, 0, 0)]
    [InlineData("#GG8000", false, 0, 0, 0, 0)]
    [InlineData("#FF80", true, 255, 255, 136, 0)]
    [InlineData("#FF800", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void ParsesHtmlColours(string text, bool ok, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(ok, ColorUtility.TryParseHtmlString(text, out var c));
        Assert.Equal(new Color32(r, g, b, a), (Color32)c);
    }

    [Fact]
    public void WritesHtmlColours()
    {
        // 0.5 rounds to 128 = 80 hex, and alpha 0.25 * 255 = 63.75 rounds to 64 = 40 hex.
        Assert.Equal("FF8000", ColorUtility.ToHtmlStringRGB(new Color(1f, 0.5f, 0f, 0.25f)));
        Assert.Equal("FF800040", ColorUtility.ToHtmlStringRGBA(new Color(1f, 0.5f, 0f, 0.25f)));
    }

    /// <summary>
    /// An omitted alpha reads as 1, while a colour key missing from an object reads as 0.
    /// </summary>
    [Theory]
    [InlineData("[1, 0.5, 0]", 1f, 0.5f, 0f, 1f)]
    [InlineData("[0.1, 0.2, 0.3, 0.4]", 0.1f, 0.2f, 0.3f, 0.4f)]
    [InlineData("{\"r\": 1, \"b\": 0.5}", 1f, 0f, 0.5f, 1f)]
    [InlineData("\"#00FF0080\"", 0f, 1f, 0f, 128 / 255f)]
    public void ReadsJsonColours(string json, float r, float g, float b, float a)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.True(ColorJson.Read(doc.RootElement) == new Color(r, g, b, a));
    }

    [Theory]
    [InlineData("[1, 2]", "3 or 4")]
    [InlineData("[1, \"x\", 0]", "not a number")]
    [InlineData("{\"red\": 1}", "unknown key \"red\"")]
    [InlineData("\"red\"", "is not #RRGGBB")]
    [InlineData("true", "must be an array")]
    public void RejectsBadJsonColours(string json, string fragment)
    {
        using var doc = JsonDocument.Parse(json);
        var ex = Assert.Throws<FormatException>(() => ColorJson.Read(doc.RootElement));
        Assert.Contains(fragment, ex.Message);
    }
}
