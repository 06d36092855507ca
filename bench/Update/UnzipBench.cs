using System.IO.Compression;
using Assets.Games_Logic.Common.Util.NetResTool;
using BenchmarkDotNet.Attributes;

namespace Bench.Update;

/// <summary>
/// Unpacking a module archive of 100 MB of files (100 files of 1 MB, packing about in half): the zip
/// behaviour (empties the module folder, extracts on its worker, reports on the frame step; no start
/// delay), against the unzip command into a folder it also empties first.
/// </summary>
[MemoryDiagnoser]
public class UnzipBench
{
    private const int Files = 100;
    private const int Size = 1024 * 1024;
    private const string Module = "maingame";
    private UpdateBenchKit _kit = null!;
    private ZipTool _zip = null!;
    private string? _unzip;
    private string _zipPath = "";
    private int _result;

    [GlobalSetup]
    public void Setup()
    {
        _kit = new UpdateBenchKit(withServer: false);
        string src = Path.Combine(_kit.Root, "src", Module);
        for (int i = 0; i < Files; i++)
        {
            string path = Path.Combine(src, i % 10 == 0 ? "lua" : "ab", "f" + i + ".ab");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, UpdateBenchKit.ModuleBytes(Size, i + 1));
        }
        _zipPath = Path.Combine(_kit.LocalDir, Module + ".zip");
        ZipFile.CreateFromDirectory(src, _zipPath, CompressionLevel.Fastest, includeBaseDirectory: true);
        _unzip = UpdateBenchKit.FindTool("unzip");
        _zip = UpdateBenchKit.Make<ZipTool>("zip");
        _zip.m_fStartDelay = 0f;
        _zip.m_deleUnzipFinished = (result, _, _) => _result = result;
    }

    [GlobalCleanup]
    public void Cleanup() => _kit.Dispose();

    [Benchmark(Baseline = true)]
    public int UnzipCommand()
    {
        if (_unzip == null)
        {
            return 0;
        }
        string to = Path.Combine(_kit.LocalDir, "cmd");
        string module = Path.Combine(to, Module);
        if (Directory.Exists(module))
        {
            Directory.Delete(module, true);
        }
        UpdateBenchKit.RunTool(_unzip, "-q", "-o", _zipPath, "-d", to);
        return Files;
    }

    [Benchmark]
    public int ZipToolFrames()
    {
        _result = -1;
        _zip.StartUnZip(_zipPath, Path.Combine(_kit.LocalDir, "tool"));
        _kit.RunUntil(() => _zip.m_iState == ZipTool.ST.ST_NO);
        if (_result != ZipTool.RT_OK)
        {
            throw new InvalidOperationException("unzip failed: " + _zip.m_errInfo);
        }
        return (int)_zip.m_iEntriesExtracted;
    }
}
