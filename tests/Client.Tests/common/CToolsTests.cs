/*
 * Calls the static helpers of CTools directly and compares them with fixed results: time stamps,
 * bit and address conversion, hashing, vectors, colours, text classes, regular expressions,
 * identity numbers and files. Most tests stand alone, but CTools keeps static state, so
 * ConsumeTime is tested from a reset m_iLastConsumeTime and the class cache is read only after a
 * lookup has filled it. Log output is observed through LogCapture, and file work happens inside a
 * TempDir that is disposed at the end of its test.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Common.Util;
using Engine;

namespace Client.Tests.common;

public class CToolsTests
{
    /// <summary>
    /// Stamp 0 is 08:00 on the first day, not midnight, so a calendar day ends 16 hours after it.
    /// The day-boundary checks below depend on that.
    /// </summary>
    private static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0);

    /// <summary>
    /// Milliseconds are divided into seconds and ties go to the even neighbour: 1500 is 1.5 and
    /// gives 2, while 2500 is 2.5 and also gives 2. 86400600 is 86400.6 and goes up to 86401.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(86400600, 86401)]
    [InlineData(86400400, 86400)]
    [InlineData(1500, 2)]
    [InlineData(2500, 2)]
    [InlineData(-1000, -1)]
    public void Time_stamps_count_seconds_from_the_epoch_rounding_half_to_even(long millis, int expected)
    {
        Assert.Equal(expected, CTools.GetTimeStampFromDateTime(Epoch.AddMilliseconds(millis)));
    }

    [Fact]
    public void Time_stamps_are_cut_to_32_bits_and_convert_back()
    {
        // 4294967296 is 2 to the 32nd, so only the low 32 bits, 5, survive the cut.
        var far = Epoch.AddSeconds(4294967296L + 5);
        Assert.Equal(5, CTools.GetTimeStampFromDateTime(far));
        Assert.Equal(Epoch.AddSeconds(86401), CTools.GetDateTime(86401));
        // 86400 - 28800 - 1 is 57599 seconds after 08:00, which is 23:59:59 on the same day; one
        // second more is midnight and the next day.
        Assert.True(CTools.IsTheSameDay(0, 86400 - 8 * 3600 - 1));
        Assert.False(CTools.IsTheSameDay(0, 86400 - 8 * 3600));
        var now = CTools.GetTimeStamp();
        // The stamp in now is taken first, so a later reading may only be equal or slightly ahead.
        Assert.InRange(CTools.GetTimeStampFromDateTime(DateTime.Now) - now, 0, 2);
        Assert.InRange(CTools.GetTimeStampMillis() / 1000 - now, -2, 2);
        // A tick is 100 nanoseconds, so dividing by 10000 gives milliseconds. The left operand is
        // read first, which is why the difference can't be above zero.
        Assert.InRange(CTools.GetTime_Local() - DateTime.Now.Ticks / 10000, -2000, 0);
    }

    [Fact]
    public void ConsumeTime_logs_the_span_since_the_last_call()
    {
        // With the last time at zero, the first call has no earlier moment to measure from and
        // logs a span of 0. The second call's span depends on the machine, so only its prefix is
        // compared.
        CTools.m_iLastConsumeTime = 0;
        using var cap = new LogCapture();
        CTools.ConsumeTime("load");
        Assert.Contains(cap.Lines, l => l.Message == "ConsumeTime >>> load time=0");
        CTools.ConsumeTime("next");
        Assert.Contains(cap.Lines, l => l.Message.StartsWith("ConsumeTime >>> next time=", StringComparison.Ordinal));
    }

    /// <summary>
    /// The result is a single bit of the value, with the index held to 0 through 31. 5 is binary
    /// 101, so index -3 reads bit 0 and gives 1, while index 40 reads bit 31 and gives 0; for -1
    /// that same bit is 1.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0x80000000), 31, 1)]
    [InlineData(5, 40, 0)]
    [InlineData(5, 0, 1)]
    [InlineData(5, 1, 0)]
    [InlineData(5, -3, 1)]
    [InlineData(-1, 40, 1)]
    public void GetIntByte_clamps_the_index(int value, int index, int expected) =>
        Assert.Equal(expected, CTools.GetIntByte(value, index));

    [Fact]
    public void Ip_helpers()
    {
        // The first octet sits in the highest byte: 10 shifted up by 24 bits, plus 1, is 10.0.0.1.
        uint ip = 10u * (1u << 24) + 1;
        Assert.Equal("10.0.0.1", CTools.IntToIp(ip));
        Assert.Equal(ip, CTools.IpToInt("10.0.0.1"));
        Assert.Equal("255.255.255.255", CTools.IntToIp(uint.MaxValue));
        // Both directions reverse the four bytes, so applying one after the other restores the
        // value.
        Assert.Equal(0x04030201, CTools.ntohl(0x01020304));
        Assert.Equal(0x04030201, CTools.htonl(0x01020304));
    }

    /// <summary>
    /// Covers too few parts, an octet above 255, letters, a negative octet and empty text.
    /// Assert.Throws wants exactly FormatException, so a derived or different exception type fails
    /// the test.
    /// </summary>
    [Theory]
    [InlineData("10.0.0")]
    [InlineData("10.0.0.256")]
    [InlineData("a.b.c.d")]
    [InlineData("1.2.3.-4")]
    [InlineData("")]
    public void IpToInt_rejects_malformed_text(string ip) => Assert.Throws<FormatException>(() => CTools.IpToInt(ip));

    /// <summary>
    /// The digest of non-ASCII text changes with the encoding used to get its bytes, so the third
    /// row pins that encoding. Digests are in lower-case hex.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5Hash_known_digests(string text, string digest) => Assert.Equal(digest, CTools.Md5Hash(text));

    [Fact]
    public void GetRandomValue_stays_in_range_and_rejects_reversed_bounds()
    {
        // The upper bound is exclusive: for 3 and 6 the largest result is 5. Repeating the draw
        // makes a stray 6 likely to show.
        for (int i = 0; i < 100; i++)
        {
            Assert.InRange(CTools.GetRandomValue(3, 6), 3, 5);
        }
        Assert.ThrowsAny<ArgumentException>(() => CTools.GetRandomValue(5, 1));
    }

    /// <summary>
    /// Lets a test hold a non-null reference whose IsAlive is false, the case in which ObjIsNull
    /// must still answer true.
    /// </summary>
    private sealed class FakeObject : IEngineObject
    {
        public bool IsAlive { get; set; } = true;
    }

    [Fact]
    public void ObjIsNull_and_HasClass()
    {
        var o = new FakeObject();
        Assert.False(CTools.ObjIsNull(o));
        o.IsAlive = false;
        Assert.True(CTools.ObjIsNull(o));
        Assert.True(CTools.ObjIsNull(null));
        Assert.False(CTools.ObjIsNull("text"));

        Assert.True(CTools.HasClass("Common.Util.CTools"));
        Assert.True(CTools.HasClass("System.String"));
        Assert.False(CTools.HasClass("No.Such.Class"));
        // A failed lookup is cached as false, so this read has to follow the HasClass call for the
        // same name.
        Assert.False(CTools.m_dirHasClassCache["No.Such.Class"]);
    }

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(new Vector2(4, 6), CTools.Vector2Add(new Vector2(1, 2), new Vector2(3, 4)));
        // Traced from the inside out: (3,3) - (1,1) is (2,2), times 2 is (4,4), divided by 4 is
        // (1,1).
        Assert.Equal(new Vector2(1, 1), CTools.Vector2Div(CTools.Vector2Mul(CTools.Vector2Sub(new Vector2(3, 3), Vector2.One), 2), 4));
        Assert.Equal(new Vector3(2, 4, 6), CTools.Vector3Mul(CTools.Vector3Add(Vector3.One, new Vector3(0, 1, 2)), 2));
        Assert.Equal(Vector3.One, CTools.Vector3Div(CTools.Vector3Sub(new Vector3(3), Vector3.One), 2));
        // Equality allows a small tolerance: a gap of 0.000009 passes and one of 0.00002 does not.
        Assert.True(CTools.Vector3Equal(Vector3.One, Vector3.One + new Vector3(9e-6f, 0, 0)));
        Assert.False(CTools.Vector3Equal(Vector3.One, Vector3.One + new Vector3(2e-5f, 0, 0)));
    }

    /// <summary>
    /// Characters that are not hex digits give 15, the same as F, so a caller can't detect bad
    /// input from the result.
    /// </summary>
    [Theory]
    [InlineData('0', 0)]
    [InlineData('9', 9)]
    [InlineData('A', 10)]
    [InlineData('f', 15)]
    [InlineData('g', 15)]
    [InlineData(' ', 15)]
    public void HexToDecimal_cases(char ch, int expected) => Assert.Equal(expected, CTools.HexToDecimal(ch));

    [Fact]
    public void Colour_text_helpers()
    {
        var (r, g, b) = CTools.ParseColorRgb("#FF8000", 1);
        Assert.Equal(1f, r);
        Assert.Equal(0.502f, g, 0.001f);
        Assert.Equal(0f, b);
        // The top byte, 0x7F, is ignored; the next three bytes become red, green and blue as
        // fractions of 255.
        Assert.Equal((0x12 / 255f, 0x34 / 255f, 0x56 / 255f), CTools.ColorRgbFromInt(0x7F123456));
        Assert.Equal("ff0000", CTools.ColorToStr(1, 0, 0, 2));
        // Each channel is padded to the requested width, here 8 digits, making 24 in all. A width
        // of 12 gives the same text, so the width stops at 8.
        Assert.Equal("000000ff0000000000000000", CTools.ColorToStr(1, 0, 0, 8));
        Assert.Equal("000000ff0000000000000000", CTools.ColorToStr(1, 0, 0, 12));
        // 0.5 times 255 is 127.5, which is cut to 127, or 7f, rather than rounded up to 80.
        Assert.Equal("7f", CTools.ColorToStr(0.5f, 0, 0, 2).Substring(0, 2));
    }

    [Fact]
    public void Text_helpers()
    {
        // Pieces are trimmed and blank ones dropped. In the next check, each character of the
        // separator text splits on its own.
        Assert.Equal(new[] { "a", "b" }, CTools.splitString(" a , , b ", ","));
        Assert.Equal(new[] { "a", "b", "c" }, CTools.splitString("a;b,c", ",;"));
        Assert.Equal("x-y-z", CTools.StrReplace("x.y.z", ".", "-"));
        // The argument holds a backslash followed by n, and the two characters come out as one
        // line feed. The next check shows the same for the format text.
        Assert.Equal("1.5 and a\nb", CTools.FormatStr("{0} and {1}", 1.5, "a\\nb"));
        Assert.Equal("2\n", CTools.FormatStrArr("{0}\\n", new object[] { 2 }));
        Assert.True(CTools.StrContains("abc", "b"));
        Assert.True(CTools.StrStartsWith("abc", "ab"));
        Assert.True(CTools.StrEndsWith("abc", "bc"));
    }

    /// <summary>
    /// The letters-and-numbers flag needs both kinds present, so "abc" fails, yet other characters
    /// don't spoil it, as "a_1" shows. "Ā" (U+0100) counts as Chinese while "é" (U+00E9) doesn't,
    /// so that test goes by character code and is wider than Chinese script. Null and empty text
    /// give false throughout.
    /// </summary>
    [Theory]
    [InlineData("abc", false, false, false, false)]
    [InlineData("a1", false, false, false, true)]
    [InlineData("中a", true, false, false, false)]
    [InlineData("中文", true, false, true, false)]
    [InlineData("é", false, true, false, false)]
    [InlineData("Ā", true, true, false, false)]
    [InlineData("a_1", false, true, false, true)]
    [InlineData("", false, false, false, false)]
    [InlineData(null, false, false, false, false)]
    public void Character_class_tests(string? s, bool chinese, bool special, bool front2, bool lettersAndNumbers)
    {
        Assert.Equal(chinese, CTools.IsHaveChinese(s));
        Assert.Equal(special, CTools.IsHaveSpecial(s));
        Assert.Equal(special, CTools.HaveSpecialChars(s));
        Assert.Equal(front2, CTools.IsChineseFront2(s));
        Assert.Equal(lettersAndNumbers, CTools.IsLettersAndNumbers(s));
    }

    [Fact]
    public void Chinese_length_and_masking()
    {
        // One character is too short for a test of the first two.
        Assert.False(CTools.IsChineseFront2("中"));
        Assert.True(CTools.isChinese("中文"));
        Assert.True(CTools.isChinese(""));
        // A trailing line feed must fail, which a pattern ending in a plain $ would let through.
        // Empty text passes, as it holds nothing that is not Chinese.
        Assert.False(CTools.isChinese("中文\n"));
        Assert.False(CTools.isChinese("中a"));
        // Chinese characters count as two and others as one: 2 + 2 + 1 is 5.
        Assert.Equal(5, CTools.StrLenChiniese("中文a"));
        Assert.Equal(0, CTools.StrLenChiniese(null));
        // The seventh to ninth characters are masked and the tenth stays. Text of five characters
        // comes back unchanged.
        Assert.Equal("123456***0", CTools.ReplaceWord("1234567890"));
        Assert.Equal("12345", CTools.ReplaceWord("12345"));
        Assert.Equal("", CTools.ReplaceWord(""));
        Assert.Null(CTools.ReplaceWord(null));
    }

    [Fact]
    public void Regex_helpers()
    {
        var digits = CTools.CreateRegex("[0-9]+");
        Assert.True(CTools.RegexIsMatch(digits, "ab12"));
        Assert.True(CTools.RegexIsMatch2("ab12", "[0-9]"));
        // Proves the argument order, text first and pattern second: with the two swapped, the
        // pattern [0-9] would find a digit and the result would be true.
        Assert.False(CTools.RegexIsMatch2("[0-9]", "^[0-9]$"));
        Assert.Equal("ab#", CTools.RegexReplace(digits, "ab12", "#"));
        // The patterns run in turn, each on the last one's output: "a1x" becomes "ax" and then
        // "a". The second element is "1", the text the digit pattern matched, and it is null when
        // nothing matches.
        var result = CTools.RegexReplaceMult(new[] { digits, new Regex("x") }, "a1x", "");
        Assert.Equal(new[] { "a", "1" }, result);
        Assert.Equal(new string?[] { "abc", null }, CTools.RegexReplaceMult(new[] { digits }, "abc", "#"));
    }

    /// <summary>
    /// The 18-character form ends in a check character, with X taken in either case, so changing
    /// the final 4 to 5 is refused. 29 February is accepted for 2000 but not for 1900, which was no
    /// leap year. The 15-digit form has a two-digit year and no check character; 491332 fails as
    /// month 13, day 32. An area starting with 99 is refused in both forms.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002X", true)]
    [InlineData("11010519491231002x", true)]
    [InlineData("110105194912310021", false)]
    [InlineData("440301199001011234", true)]
    [InlineData("440301199001011235", false)]
    [InlineData("110105200002290013", true)]
    [InlineData("110105190002290013", false)]
    [InlineData("990105199001011234", false)]
    [InlineData("4403011990010112x4", false)]
    [InlineData("110105491231002", true)]
    [InlineData("110105491332002", false)]
    [InlineData("990105491231002", false)]
    [InlineData("01010549123100A", false)]
    [InlineData("1101054912310021", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void CheckIDCard_cases(string? id, bool expected) => Assert.Equal(expected, CTools.CheckIDCard(id));

    [Fact]
    public void ArryMemset_fills_the_array()
    {
        var bytes = new byte[] { 1, 2, 3 };
        CTools.ArryMemset(bytes, (byte)0);
        Assert.Equal(new byte[3], bytes);
        var objs = new object?[] { "a", 1 };
        CTools.ArryMemset(objs, null);
        Assert.All(objs, Assert.Null);
    }

    [Fact]
    public void File_helpers()
    {
        using var dir = TempDir.InStorage();
        string f = dir.File("t.txt");
        Assert.False(CTools.FileIsExists(f));
        Assert.Null(CTools.GetFileInfo(f));
        Assert.Equal("", CTools.ReadTxtFile(f));
        // Four bytes go to disk but the text is just "h": reading drops the byte-order mark, while
        // the file length still counts it.
        File.WriteAllBytes(f, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h' });
        Assert.Equal("h", CTools.ReadTxtFile(f));
        Assert.Equal(4, CTools.GetFileInfo(f)!.Length);
        // Creating a file that already exists empties it.
        CTools.CreateFile(f);
        Assert.Equal(0, new FileInfo(f).Length);
    }
}
