/*
 * Compares two clients fetching the same in-memory body from an HTTP listener that runs on a
 * background task in this process. Setup starts the listener before either client sends, and the
 * URL and body then stay fixed for the whole run. The engine request is driven by stepping the
 * loop until it is done, while the baseline simply blocks on its task.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using WebRequest = Engine.WebRequest;

namespace Bench.Web;

/// <summary>
/// A 1 MB GET from a loopback server through the engine's web request (sent, waited for, handed over by
/// a frame), against the same GET through a bare HttpClient.
/// </summary>
[MemoryDiagnoser]
public class WebRequestBench
{
    private const int Size = 1 << 20;
    private HttpListener _listener = null!;
    private HttpClient _client = null!;
    private EngineLoop _loop = null!;
    private string _url = "";
    private string _dataRoot = "";
    private readonly byte[] _body = new byte[Size];

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_body);
        // Port 0 makes the system pick a free port. It is read while the probe is still bound,
        // then released for the listener, whose prefix needs a definite number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener = new HttpListener();
        _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _listener.Start();
        _ = Task.Run(Serve);
        _url = "http://127.0.0.1:" + port + "/blob";
        _client = new HttpClient();
        _dataRoot = Path.Combine(Path.GetTempPath(), "web-bench-" + Guid.NewGuid().ToString("N"));
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = _dataRoot });
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Stopping the listener in the cleanup fails the pending wait, and that ends this
                // task.
                return;
            }
            // The length must be set before the first body write, because the headers go out with
            // it.
            ctx.Response.ContentLength64 = _body.Length;
            await ctx.Response.OutputStream.WriteAsync(_body);
            ctx.Response.Close();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        _listener.Stop();
        _client.Dispose();
        try { Directory.Delete(_dataRoot, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int HttpClientGet() => _client.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int EngineWebRequestGet()
    {
        using var req = WebRequest.Get(_url);
        req.SendWebRequest();
        // Frames as a host runs them, until one hands the result over.
        while (!req.IsDone)
        {
            _loop.Step(0.001f);
        }
        return req.DownloadHandler.Data!.Length;
    }
}
