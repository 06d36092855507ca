/*
 * Measures loading a generated tab-separated table with ExcelFileParse against a hand-written
 * split loop. Setup builds the text once, with a title row, 5,000 data rows and scattered lines
 * starting with #. Both benchmarks parse it afresh on each call and return the row count plus the
 * title count.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Common.Util;

namespace Bench.Common;

/// <summary>Parsing a 5,000-row tab-separated table against a plain split loop.</summary>
[MemoryDiagnoser]
public class ExcelFileParseBench
{
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder();
        sb.Append("id\tname\tres\tspeed\tpos\n");
        for (int i = 0; i < 5000; i++)
        {
            sb.Append(i).Append("\tfish_").Append(i).Append("\tPrefabs/Fish/").Append(i % 40)
              .Append('\t').Append(i * 0.25).Append("\t1.5,2,").Append(i % 7).Append('\n');
            if (i % 500 == 0) sb.Append("# group ").Append(i).Append('\n');
        }
        _text = sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public int PlainSplitLoop()
    {
        var titles = new Dictionary<string, int>();
        var rows = new List<List<string>>();
        bool first = true;
        foreach (var line in _text.Split('\n'))
        {
            // The text ends in a newline, so Split yields an empty last piece; the length test
            // must come first or line[0] would throw on it.
            if (line.Length == 0 || line[0] == '#') continue;
            var cells = line.Split('\t');
            if (first)
            {
                first = false;
                for (int i = 0; i < cells.Length; i++) titles[cells[i].Trim()] = i;
                continue;
            }
            rows.Add(new List<string>(cells));
        }
        // 5,000 rows and 5 titles give 5,005; the ten # lines add nothing.
        return rows.Count + titles.Count;
    }

    [Benchmark]
    public int ExcelFileParseLoad()
    {
        var p = new ExcelFileParse();
        p.LoadStr(_text);
        return p.m_listLine.Count + p.m_mapTitleIndex.Count;
    }
}
