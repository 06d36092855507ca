/*
 * Pins the text format that ConfFileParse reads and writes. Loading splits text into lines and
 * files each key under the current section; typed getters then parse the stored strings or fall
 * back to a default, and the writer turns the sections back into text. Malformed lines are
 * reported as warnings, which the tests read through LogCapture. The size limit is static state in
 * InputLimits, shared with ExcelFileParse, so the test that changes it must restore it.
 */
using System.Text;
using Common.Util;
using Engine;

namespace Client.Tests.common;

public class ConfFileParseTests
{
    /// <summary>
    /// Goes through LoadStr, so byte-order mark handling, which belongs to Load, is tested
    /// separately.
    /// </summary>
    private static ConfFileParse Parse(string text)
    {
        var p = new ConfFileParse();
        p.LoadStr(text);
        return p;
    }

    /// <summary>
    /// The first equals sign splits a line, so "a = b = c" gives the value "b = c", and a line with
    /// one is never a header, as "[main]=1" shows. Otherwise a bracketed name anywhere in the line
    /// opens a section. Doubled brackets stand for single ones, but only when both the opening and
    /// closing pair are present. The first of two equal keys wins, and a section named again goes
    /// on collecting keys.
    /// </summary>
    [Theory]
    [InlineData("a = b = c", "", "a", "b = c")]
    [InlineData("=x", "", "", "x")]
    [InlineData("[ main ]\nk=1", "main", "k", "1")]
    [InlineData("x[main]y\nk=1", "main", "k", "1")]
    [InlineData("[main]=1", "", "[main]", "1")]
    [InlineData("k=[[a]]", "", "k", "[a]")]
    [InlineData("k=[[a]] [[b]]", "", "k", "[a] [b]")]
    [InlineData("[[k]]=[[v]]", "", "[k]", "[v]")]
    [InlineData("k=[[a", "", "k", "[[a")]
    [InlineData("k=a]]", "", "k", "a]]")]
    [InlineData("k=1\r\n[s]\r\nk=2", "s", "k", "2")]
    [InlineData("k=1\r[s]\rk=2", "s", "k", "2")]
    [InlineData("#c=1\nk=2\n\n", "", "k", "2")]
    [InlineData("k=first\nk=second", "", "k", "first")]
    [InlineData("[a]\nk=1\n[b]\nk=2\n[a]\nj=3", "a", "j", "3")]
    public void Lines_read_into_sections_and_keys(string text, string section, string key, string value)
    {
        using var cap = new LogCapture();
        var p = Parse(text);
        Assert.Equal(value, p.GetString(section, key, "<none>"));
        // Blank lines and lines starting with # must be skipped silently, not reported as bad.
        Assert.Empty(cap.Messages(LogType.Warning));
    }

    /// <summary>
    /// The limit is inclusive and counts the line feed: "k=", nine digits and a line feed make 12
    /// bytes and pass; a tenth digit makes 13 and is refused.
    /// </summary>
    [Theory]
    // reader, text (the limit is 12 bytes of UTF-8), whether it is read
    [InlineData("conf", "k=123456789\n", true)]
    [InlineData("conf", "k=1234567890\n", false)]
    [InlineData("conf", "k=鱼鱼鱼", true)]      // 11 bytes in 5 characters
    [InlineData("conf", "k=鱼鱼鱼鱼", false)]   // 14 bytes in 6 characters
    [InlineData("bytes", "k=123456789\n", true)] // the byte-order mark is not counted
    [InlineData("bytes", "k=1234567890\n", false)]
    [InlineData("table", "k\n123456789\n", true)]
    [InlineData("table", "k\n鱼鱼鱼鱼", false)]
    public void A_configuration_or_table_past_the_file_limit_is_refused_and_read_as_empty(string reader, string text, bool read)
    {
        using var cap = new LogCapture();
        // The limit is static, so it is set before either reader loads and put back in the finally
        // block even when an assertion fails. Otherwise later tests would run with 12 bytes.
        InputLimits.MaxConfFileBytes = 12;
        try
        {
            string value;
            if (reader == "table")
            {
                var table = new ExcelFileParse();
                table.LoadStr(text);
                // The first line of a table names the columns, so row 0 is the line after it.
                value = table.GetString(0, "k", "<none>");
            }
            else
            {
                var conf = new ConfFileParse();
                // With the mark in front, the accepted row is 15 bytes long and still fits, since
                // 3 of them don't count.
                if (reader == "bytes") conf.Load(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(text)).ToArray());
                else conf.LoadStr(text);
                value = conf.GetString("", "k", "<none>");
                Assert.Equal(read, conf.m_mapLines.Count > 0);
            }
            Assert.Equal(read, value != "<none>");
            // A refused load logs exactly one error, and the lookup then falls back to its default
            // as if the text were empty.
            var errors = cap.Messages(LogType.Error).ToList();
            if (read) Assert.Empty(errors);
            else Assert.Contains("past InputLimits.MaxConfFileBytes (12 bytes)", Assert.Single(errors));
        }
        finally
        {
            InputLimits.Reset();
        }
    }

    [Fact]
    public void Same_key_in_two_sections_keeps_both()
    {
        var p = Parse("[a]\nk=1\n[b]\nk=2");
        Assert.Equal("1", p.GetString("a", "k", ""));
        Assert.Equal("2", p.GetString("b", "k", ""));
    }

    /// <summary>
    /// These lines have no equals sign and no valid header: the brackets are escaped, reversed or
    /// left open. The # marks a comment only in the first column, so an indented one is reported.
    /// The report shows the line after unescaping, which turns "[[a]]" into "[a]".
    /// </summary>
    [Theory]
    [InlineData("[[a]]", "[a]")]
    [InlineData("]x[", "]x[")]
    [InlineData("  #comment", "  #comment")]
    [InlineData("[open", "[open")]
    [InlineData("plain", "plain")]
    public void Lines_without_equals_are_reported_and_skipped(string line, string reported)
    {
        using var cap = new LogCapture();
        var p = Parse(line + "\nk=v");
        Assert.Equal(new[] { "conf in bad format: " + reported }, cap.Messages(LogType.Warning));
        Assert.Equal("v", p.GetString("", "k", ""));
    }

    [Fact]
    public void Load_drops_the_byte_order_mark_only_when_more_follows()
    {
        var p = new ConfFileParse();
        p.Load(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'k', (byte)'=', (byte)'1' });
        Assert.Equal("1", p.GetString("", "k", ""));

        using var cap = new LogCapture();
        // Three bytes are the mark and nothing else, so it is kept, decodes to U+FEFF and is
        // reported as a bad line. The empty map also shows that the key from the first load is
        // gone.
        p.Load(new byte[] { 0xEF, 0xBB, 0xBF });
        Assert.Equal(new[] { "conf in bad format: \uFEFF" }, cap.Messages(LogType.Warning));
        Assert.Empty(p.m_mapLines);
    }

    [Fact]
    public void Every_load_empties_the_parser()
    {
        var p = Parse("[s]\na=1");
        p.LoadStr("b=2");
        Assert.False(p.HasKey("s", "a"));
        Assert.Equal("2", p.GetString("", "b", ""));
    }

    /// <summary>
    /// Spaces around the number and a leading sign are allowed; fractions, thousands separators and
    /// empty text give the default. 2147483648 is one above the largest int, so overflow gives the
    /// default too instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+7", 7)]
    [InlineData("1.5", -1)]
    [InlineData("1,000", -1)]
    [InlineData("", -1)]
    [InlineData("2147483648", -1)]
    public void GetInt_reads_integers_or_gives_the_default(string value, int expected)
    {
        var p = new ConfFileParse();
        p.SetString("s", "k", value);
        Assert.Equal(expected, p.GetInt("s", "k", -1));
    }

    /// <summary>
    /// A trailing minus is read as a sign, so "3-" is -3, and exponents work: -2.5e1 is -25. A
    /// comma is refused as a decimal mark and as a thousands separator, whatever the machine's
    /// culture.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -2.5e1 ", -25f)]
    [InlineData("3-", -3f)]
    [InlineData("1,5", 99f)]
    [InlineData("1,000.5", 99f)]
    [InlineData("abc", 99f)]
    public void GetFloat_reads_invariant_numbers(string value, float expected)
    {
        var p = new ConfFileParse();
        p.SetString("s", "k", value);
        Assert.Equal(expected, p.GetFloat("s", "k", 99f));
    }

    [Fact]
    public void Missing_section_or_key_gives_defaults()
    {
        var p = Parse("[s]\nk=1");
        Assert.Equal("d", p.GetString("x", "k", "d"));
        Assert.Equal("d", p.GetString("s", "x", "d"));
        Assert.Equal(5, p.GetInt("x", "k", 5));
        Assert.Equal(5f, p.GetFloat("s", "x", 5f));
        // A missing section gives null here, while a list getter gives an empty list, so callers
        // of GetAllKeys must check for null.
        Assert.Null(p.GetAllKeys("x"));
        Assert.Empty(p.GetIntList("s", "x", ','));
    }

    [Fact]
    public void Setters_replace_and_format_invariantly()
    {
        var p = Parse("k=1");
        p.SetString("", "k", "2");
        p.SetInt("n", "i", -12);
        p.SetFloat("n", "f", 1.5f);
        // Floats are stored with three decimals and no grouping. This value needs more than seven
        // digits, so it shows that none are rounded away.
        p.SetFloat("n", "g", 1234567.25f);
        Assert.Equal("2", p.GetString("", "k", ""));
        Assert.Equal("-12", p.GetString("n", "i", ""));
        Assert.Equal("1.500", p.GetString("n", "f", ""));
        Assert.Equal("1234567.250", p.GetString("n", "g", ""));
        Assert.True(p.HasKey("n", "f"));
        Assert.True(p.Contains("n", "f"));
    }

    [Fact]
    public void Writer_output_is_exact_and_reads_back()
    {
        var p = Parse("a=1");
        // Keys without a section are written under an empty header, "[]", which reads back as the
        // same nameless section.
        Assert.Equal("[]\na=1\n", p.GetSerialString());
        var again = Parse(p.GetSerialString());
        Assert.Equal("1", again.GetString("", "a", ""));
        Assert.Equal(p.GetSerialString(), again.GetSerialString());

        var q = Parse("[s]\nb=中\nc=x\n[t]\nd=1");
        // Deleting the last key keeps its section header in the output, and deleting a missing key
        // does nothing.
        q.Delete("t", "d");
        q.Delete("s", "zz");
        Assert.Equal("[s]\nb=中\nc=x\n[t]\n", q.GetSerialString());
        Assert.Equal(Encoding.UTF8.GetBytes("[s]\nb=中\nc=x\n[t]\n"), q.GetSerialBytes());
        Assert.Equal(new[] { "b", "c" }, q.GetAllKeys("s")!.ToArray());
    }

    [Fact]
    public void Lists_skip_unreadable_pieces()
    {
        var p = Parse("k=1,x,,3\nf=1.5;;-2;y");
        // Unreadable and empty pieces are left out, so positions shift: the 3 is the fourth piece
        // but lands at index 1.
        Assert.Equal(new[] { 1, 3 }, p.GetIntList("", "k", ','));
        Assert.Equal(new[] { 1.5f, -2f }, p.GetFloatList("", "f", ';'));
    }

    [Fact]
    public void ParesSection_appends_and_throws_on_bad_piece()
    {
        var p = Parse("a=1||2\nb=3|x|4\nc=");
        var list = new List<int> { 9 };
        p.ParesSection(ref list, "", "a");
        Assert.Equal(new[] { 9, 1, 2 }, list);
        p.ParesSection(ref list, "", "c");
        p.ParesSection(ref list, "", "missing");
        Assert.Equal(3, list.Count);
        // Pieces are appended as they are parsed, so the 3 before the bad "x" stays in the list
        // after the throw and the 4 is never reached.
        Assert.Throws<FormatException>(() => p.ParesSection(ref list, "", "b"));
        Assert.Equal(new[] { 9, 1, 2, 3 }, list);
    }
}
