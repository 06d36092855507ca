/*
 * Tests the reader of tab-separated tables, whose first kept line holds the titles and whose later
 * lines are rows counted from 0. Parse builds a fresh reader from literal text; the cases then
 * look cells up by row and title and check the value or the fallback for a cell that is absent or
 * unreadable. Loading replaces what the reader held before, even when the load fails.
 */
using System.Numerics;
using Common.Util;

namespace Client.Tests.common;

public class ExcelFileParseTests
{
    private static ExcelFileParse Parse(string text)
    {
        var p = new ExcelFileParse();
        p.LoadStr(text);
        return p;
    }

    /// <summary>
    /// Shared between tests, so it must be read but not loaded again. The row has two cells under
    /// three titles, so res has a column index but no cell.
    /// </summary>
    private static readonly ExcelFileParse Fish = Parse("id\tname\tres\n7\tfish");

    [Fact]
    public void Short_row_gives_defaults_for_missing_cells()
    {
        Assert.Equal(7, Fish.GetInt(0, "id", -1));
        Assert.Equal("fish", Fish.GetString(0, "name", "d"));
        Assert.Equal("d", Fish.GetString(0, "res", "d"));
        Assert.False(Fish.HasRowIndex(1));
        Assert.False(Fish.HasRowIndex(-1));
        Assert.True(Fish.HasRowIndex(0));
        Assert.Equal(2, Fish.GetColIndex("res"));
        Assert.False(Fish.RowHasColIndex(0, 2));
        Assert.True(Fish.RowHasColIndex(0, 1));
        Assert.False(Fish.RowHasColIndex(0, -1));
    }

    [Fact]
    public void Titles_are_trimmed_cells_are_not_and_comments_are_skipped()
    {
        var p = Parse("# header comment\n\n  id \t name\r\n#skipped row\n 1 \t a b \r\n\r\n2\tc");
        Assert.Equal(0, p.GetColIndex("id"));
        Assert.Equal(-1, p.GetColIndex("  id "));
        Assert.Equal(" a b ", p.GetString(0, "name", ""));
        Assert.Equal(1, p.GetInt(0, "id", -1));
        Assert.Equal("c", p.GetString(1, "name", ""));
        Assert.False(p.HasRowIndex(2));
    }

    [Theory]
    [InlineData("12", 12, 12f)]
    [InlineData("", -1, -1f)]
    [InlineData("x", -1, -1f)]
    [InlineData("1.5", -1, 1.5f)]
    [InlineData("1,000.5", -1, 1000.5f)]
    [InlineData("-3e2", -1, -300f)]
    public void Number_cells_read_invariantly_or_give_defaults(string cell, int i, float f)
    {
        // The second column keeps the row from being a blank line, which would be skipped, when
        // the tested cell is empty.
        var p = Parse("v\tz\n" + cell + "\tz");
        Assert.Equal(i, p.GetInt(0, "v", -1));
        Assert.Equal(f, p.GetFloat(0, "v", -1f));
        Assert.Equal(-1, p.GetInt(5, "v", -1));
        Assert.Equal(-1, p.GetInt(0, "nope", -1));
    }

    /// <summary>
    /// Missing parts become 1 and an unreadable part becomes 0, so an empty cell, being one
    /// unreadable part, gives (0, 1, 1); four parts give (1, 1, 1) instead of a cut-off value.
    /// </summary>
    public static TheoryData<string, Vector3> Vector3Cases => new()
    {
        { "2", new Vector3(2, 1, 1) },
        { "2,3", new Vector3(2, 3, 1) },
        { "2,3,4", new Vector3(2, 3, 4) },
        { "2,3,4,5", new Vector3(1, 1, 1) },
        { "", new Vector3(0, 1, 1) },
        { "a,3", new Vector3(0, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(Vector3Cases))]
    public void GetVector3_cases(string cell, Vector3 expected)
    {
        var p = Parse("v\tz\n" + cell + "\tz");
        Assert.Equal(expected, p.GetVector3(0, "v"));
    }

    [Fact]
    public void Vectors_of_missing_cells()
    {
        Assert.Equal(new Vector3(0, 1, 1), Fish.GetVector3(0, "res"));
        Assert.Equal(Vector2.Zero, Fish.GetVector2(0, "res"));
        var p = Parse("v\n1.5\n1,2,3");
        // Here a missing second part is 0, not 1 as in GetVector3, and a third part is dropped.
        Assert.Equal(new Vector2(1.5f, 0), p.GetVector2(0, "v"));
        Assert.Equal(new Vector2(1, 2), p.GetVector2(1, "v"));
    }

    [Fact]
    public void GetRowIndex_finds_the_first_match_and_passes_over_short_rows()
    {
        var p = Parse("id\tname\n1\n2\tb\n3\tb");
        Assert.Equal(1, p.GetRowIndex("name", "b"));
        Assert.Equal(-1, p.GetRowIndex("name", "zz"));
        Assert.Equal(-1, p.GetRowIndex("nope", "b"));
    }

    [Fact]
    public void Duplicate_title_fails_and_keeps_earlier_titles_only()
    {
        var p = Parse("a\tb\n1\t2");
        // The third title trims to x and collides with the first. By then the old table is gone
        // and x and y are stored, so the reader is left with two titles and no rows.
        var ex = Assert.Throws<InvalidDataException>(() => p.LoadStr("x\ty\t x \n1\t2\t3"));
        Assert.Contains("x", ex.Message);
        Assert.Equal(0, p.GetColIndex("x"));
        Assert.Equal(1, p.GetColIndex("y"));
        Assert.Equal(-1, p.GetColIndex("a"));
        Assert.False(p.HasRowIndex(0));
    }

    [Fact]
    public void Missing_text_marker_gives_single_title_and_no_rows()
    {
        var p = Parse("null");
        Assert.Equal(0, p.GetColIndex("null"));
        Assert.False(p.HasRowIndex(0));
    }
}
