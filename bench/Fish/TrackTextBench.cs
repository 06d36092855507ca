using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using FishTrack;

namespace Bench.Fish;

/// <summary>
/// Parsing a track file of 10,000 sample lines (with parameter and control point sections) into a track,
/// beside a plain loop that splits the text into lines and fields and reads the four numbers of each.
/// Budget: under 5 ms.
/// </summary>
[MemoryDiagnoser]
public class TrackTextBench
{
    private const int SampleLines = 10_000;
    private string _text = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("param_start\ninitrotation=90\nclose=0\nparam_end\nsample_pt_start\n");
        for (int i = 0; i < SampleLines; i++)
        {
            float x = i * 0.05f;
            sb.Append(x.ToString("0.00", CultureInfo.InvariantCulture)).Append(",0.00,")
              .Append((i % 97 * 0.13f).ToString("0.00", CultureInfo.InvariantCulture)).Append(",1.00,")
              .Append(i % 500 == 0 ? "swim#0.50" : string.Empty).Append('\n');
        }
        sb.Append("sample_pt_end\nbezier_pt_start\n");
        for (int i = 0; i < 20; i++) sb.Append(i).Append(".00,0.00,1.00,0.50,0.00,0.00,1.00,,0\n");
        sb.Append("bezier_pt_end\n");
        _text = sb.ToString();
    }

    [Benchmark]
    public int LoadTrack() => TrackConf.GetInstance().LoadTrack(1, _text, false)!.listPoints.Count;

    [Benchmark(Baseline = true)]
    public int PlainSplitLoop()
    {
        int n = 0;
        float sum = 0;
        foreach (var line in _text.Split('\n'))
        {
            var fields = line.Split(',');
            if (fields.Length < 5) continue;
            sum += float.Parse(fields[0], CultureInfo.InvariantCulture) + float.Parse(fields[1], CultureInfo.InvariantCulture)
                + float.Parse(fields[2], CultureInfo.InvariantCulture) + float.Parse(fields[3], CultureInfo.InvariantCulture);
            n++;
        }
        return sum > 0 ? n : -n;
    }
}
