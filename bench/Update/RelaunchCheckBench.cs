using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Common.Util;
using Packer;

namespace Bench.Update;

/// <summary>
/// A relaunch with nothing changed: the hot update's run over a signed module that is already installed
/// (list, signature and signed list fetched and checked, every file's CRC-32 and SHA-256 compared, nothing
/// to download), with frames paced at the app's 30 per second, against a DevServer on 127.0.0.1. The
/// baseline fetches the same three list files with plain HTTP requests back to back.
/// </summary>
public class RelaunchCheckBench
{
    private const string Module = "maingame";
    private const int FrameMs = 33;
    private UpdateBenchKit _kit = null!;
    private NetResTool _tool = null!;
    private HttpClient _http = null!;
    private int? _result;

    [GlobalSetup]
    public void Setup()
    {
        _kit = new UpdateBenchKit(withServer: true);
        string content = Path.Combine(_kit.Root, "content", "MainGame");
        for (int i = 0; i < 40; i++)
        {
            string path = Path.Combine(content, "F" + (i % 8), "f" + i + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, UpdateBenchKit.ModuleBytes(20_000, i + 1));
        }
        using var key = RSA.Create(2048);
        var packed = ModulePacker.Pack(Path.GetDirectoryName(content)!, _kit.ResDir, new[] { "MainGame" }, null, key);
        if (!packed.Ok)
        {
            throw new InvalidOperationException(string.Join("; ", packed.Errors));
        }
        ModuleSignature.PublicKeyOverride = key.ExportSubjectPublicKeyInfoPem();
        _tool = UpdateBenchKit.Make<NetResTool>("netres");
        _tool.m_OnNetResEnd = r => _result = r;
        _http = new HttpClient();
        // The first run installs the module; every measured run after it finds nothing changed.
        if (Relaunch() != NetResTool.RT_OK)
        {
            throw new InvalidOperationException("the first update failed");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ModuleSignature.PublicKeyOverride = null;
        _http.Dispose();
        _kit.Dispose();
    }

    private int Relaunch()
    {
        _result = null;
        _tool.ResetResInfo(Module, 617, _kit.Endpoints!.ResourceBaseUrl + "/" + Module);
        _tool.m_iResGlobalRid = 7;
        _tool.StartDown();
        _kit.RunUntil(() => _result != null, FrameMs);
        return _result!.Value;
    }

    [Benchmark(Baseline = true)]
    public long PlainFetchOfTheList()
    {
        long n = 0;
        foreach (var f in new[] { "files.dat", "files.dat.sig", "files.dat.sha256" })
        {
            n += _http.GetByteArrayAsync(_kit.Endpoints!.ResourceBaseUrl + "/" + Module + "/" + f + ".qd123?rid=8887").GetAwaiter().GetResult().Length;
        }
        return n;
    }

    [Benchmark]
    public int UpdateRunWithNothingChanged()
    {
        var sw = Stopwatch.StartNew();
        int result = Relaunch();
        if (result != NetResTool.RT_OK)
        {
            throw new InvalidOperationException("the relaunch's update ended with " + result + " after " + sw.ElapsedMilliseconds + " ms");
        }
        return result;
    }
}
