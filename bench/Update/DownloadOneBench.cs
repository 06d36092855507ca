/*
 * Times the fetch of one large file over loopback by two clients, an external curl process and the
 * engine's downloader. Setup creates the kit with its server, places the file and wires the
 * callbacks; each benchmark then writes its own destination file and returns its length. The
 * downloader advances while the kit steps frames, and its success callback reports back through a
 * shared flag.
 */
using BenchmarkDotNet.Attributes;
using Common.Util;

namespace Bench.Update;

/// <summary>
/// A 100 MB module file from a DevServer on 127.0.0.1: through the downloader behaviour (HEAD, ranged
/// GET into ".tmp", moved into place, frames run back to back), against curl fetching the same URL.
/// </summary>
[MemoryDiagnoser]
public class DownloadOneBench
{
    private const int Size = 100 * 1024 * 1024;
    private const string Rel = "maingame/big.ab";
    private UpdateBenchKit _kit = null!;
    private DownloadOne _one = null!;
    private string? _curl;
    private string _url = "";
    private bool _ok;

    [GlobalSetup]
    public void Setup()
    {
        _kit = new UpdateBenchKit(withServer: true);
        _kit.AddFile(Rel, UpdateBenchKit.ModuleBytes(Size, 1));
        _url = _kit.Url(Rel);
        _curl = UpdateBenchKit.FindTool("curl");
        _one = UpdateBenchKit.Make<DownloadOne>("download");
        _one.m_bUseDeplus = false;
        _one.onSuccess = (_, _) => _ok = true;
        _one.onFailed = (d, code) => throw new InvalidOperationException("download failed " + code + ": " + d.m_strErroInfo);
    }

    [GlobalCleanup]
    public void Cleanup() => _kit.Dispose();

    [Benchmark(Baseline = true)]
    public long Curl()
    {
        if (_curl == null)
        {
            // With no curl found, nothing is transferred and the 0 marks a baseline time that
            // means nothing.
            return 0;
        }
        string dest = Path.Combine(_kit.LocalDir, "curl.ab");
        UpdateBenchKit.RunTool(_curl, "-s", "-S", "-f", "-o", dest, _url);
        return new FileInfo(dest).Length;
    }

    [Benchmark]
    public long DownloadOneFrames()
    {
        string dest = Path.Combine(_kit.LocalDir, "one.ab");
        // Cleared before the start, since a success left from the previous run would hide a
        // download that ended without one.
        _ok = false;
        _one.StartDown(_url, dest);
        _kit.RunUntil(() => !_one.IsDownLoading());
        if (!_ok)
        {
            throw new InvalidOperationException("download did not succeed");
        }
        return new FileInfo(dest).Length;
    }
}
