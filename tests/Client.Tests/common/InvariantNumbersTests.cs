/*
 * Runs the config, table, JSON, string-format and log helpers under a changed culture and checks
 * that their text stays in invariant form. The constructor swaps the current culture before the
 * test and Dispose puts the saved one back, so that later tests do not inherit it.
 */
using System.Globalization;
using Common.Util;

namespace Client.Tests.common;

/// <summary>A locale with a decimal comma and a dot as group separator must not change what is read or written.</summary>
public sealed class InvariantNumbersTests : IDisposable
{
    private readonly CultureInfo _saved = CultureInfo.CurrentCulture;

    public InvariantNumbersTests()
    {
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        // With this sign a culture-aware writer would turn -3 into ~3, so a slip shows in the
        // text.
        comma.NumberFormat.NegativeSign = "~";
        CultureInfo.CurrentCulture = comma;
    }

    public void Dispose() => CultureInfo.CurrentCulture = _saved;

    [Fact]
    public void Readers_and_writers_ignore_the_current_locale()
    {
        var conf = new ConfFileParse();
        conf.SetFloat("s", "f", -1.5f);
        Assert.Equal("-1.500", conf.GetString("s", "f", ""));
        Assert.Equal(-1.5f, conf.GetFloat("s", "f", 0f));
        conf.SetInt("s", "i", -3);
        Assert.Equal("-3", conf.GetString("s", "i", ""));

        var table = new ExcelFileParse();
        table.LoadStr("v\n1,000.25\n-2.5");
        Assert.Equal(1000.25f, table.GetFloat(0, "v", 0f));
        Assert.Equal(-2.5f, table.GetFloat(1, "v", 0f));

        Assert.Equal("[-0.5, 1E-07]", Json.Encode(new[] { -0.5, 1e-7 }));
        Assert.Equal(-0.5, Json.Decode("-0.5"));
        Assert.Equal("1.5 -2", CTools.FormatStr("{0} {1}", 1.5, -2));

        using var cap = new Engine.LogCapture();
        ULog.SetLv(-1, ULog._DEBUG);
        // Moves the log level off -1 before the test ends, as it is set on the type and not on an
        // instance.
        ULog.SetLv(ULog._NOTE, ULog._DEBUG);
        Assert.True(cap.Contains("!!!! current log level is iLv:-1  WritFileLv:1"));
    }
}
