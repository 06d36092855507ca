using System.Text;
using BenchmarkDotNet.Attributes;
using Common.Util;
using Engine;

namespace Bench.Update;

/// <summary>
/// 500 files of 10 KB from a DevServer on 127.0.0.1: the batch downloader with two slots (CRC-checked as
/// the update road asks), against curl with two parallel transfers of the same URLs. Each finished file
/// is noticed on the next frame, so the frame gap is a parameter: 0 (frames back to back) and 16 ms.
/// </summary>
[MemoryDiagnoser]
public class DownloadMultiBench
{
    private const int Count = 500;
    private const int Size = 10 * 1024;
    private UpdateBenchKit _kit = null!;
    private DownloadMulti _multi = null!;
    private string? _curl;
    private string _curlConfig = "";
    private readonly List<(string url, string crc)> _files = new();
    private bool _ok;

    [Params(0, 16)]
    public int FrameMs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _kit = new UpdateBenchKit(withServer: true);
        var config = new StringBuilder();
        for (int i = 0; i < Count; i++)
        {
            string rel = "maingame/f" + i + ".ab";
            byte[] bytes = UpdateBenchKit.ModuleBytes(Size, i + 1);
            _kit.AddFile(rel, bytes);
            string url = _kit.Url(rel);
            _files.Add((url, Crc32.ToHex(Crc32.Compute(bytes))));
            config.Append("url = \"").Append(url).Append("\"\noutput = \"")
                .Append(Path.Combine(_kit.LocalDir, "curl", "f" + i + ".ab")).Append("\"\n");
        }
        Directory.CreateDirectory(Path.Combine(_kit.LocalDir, "curl"));
        _curlConfig = Path.Combine(_kit.Root, "curl.cfg");
        File.WriteAllText(_curlConfig, config.ToString());
        _curl = UpdateBenchKit.FindTool("curl");
        _multi = UpdateBenchKit.Make<DownloadMulti>("multi");
        _multi.SetMultiNum(2);
        _multi.onSuccess = () => _ok = true;
        _multi.onFailed = code => throw new InvalidOperationException("batch failed " + code);
    }

    [GlobalCleanup]
    public void Cleanup() => _kit.Dispose();

    [Benchmark(Baseline = true)]
    public int CurlParallel2()
    {
        if (_curl == null)
        {
            return 0;
        }
        UpdateBenchKit.RunTool(_curl, "-s", "-S", "-f", "--parallel", "--parallel-max", "2", "-K", _curlConfig);
        return Count;
    }

    [Benchmark]
    public int DownloadMultiTwoSlots()
    {
        _multi.Reset();
        for (int i = 0; i < _files.Count; i++)
        {
            _multi.AddNeedDownFile(_files[i].url, Path.Combine(_kit.LocalDir, "multi", "f" + i + ".ab"), Size, _files[i].crc);
        }
        _ok = false;
        _multi.StartDown();
        _kit.RunUntil(() => !_multi.IsRuning(), FrameMs);
        if (!_ok)
        {
            throw new InvalidOperationException("batch did not succeed");
        }
        return _multi.m_iHasDownFileNum;
    }
}
