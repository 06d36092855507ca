/*
 * Compares the time to complete 100 lobby requests through the engine's dispatcher with plain HTTP
 * posts. Setup starts a local listener that gives every request the same reply, and prepares the
 * message both as a raw record and as a finished form. The direct benchmark posts the form, while
 * the pool benchmark queues copies of the record and steps an engine loop until all callbacks have
 * arrived.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameBase.JwHttpMsg;
using QuendaCommon;

namespace Bench.Http;

/// <summary>
/// 100 signed version checks to a loopback lobby stand-in: through the lobby channel's pool pumped
/// at 30 frames per second (one result handed back a frame), against posting the same forms with
/// <see cref="HttpClient"/> directly from three concurrent callers.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class LobbyPoolBench
{
    private const int Requests = 100;
    private const string Salt = "Bench#Salt-16chr";
    /// <summary>
    /// Length of one frame, used both as the delta given to the engine and as the real-time pace.
    /// </summary>
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 30);

    private HttpListener _server = null!;
    private string _url = "";
    private readonly HttpClient _client = new();
    private byte[] _record = Array.Empty<byte>();
    private string _form = "";

    [GlobalSetup]
    public void Setup()
    {
        int port = FreePort();
        _url = "http://127.0.0.1:" + port + "/lobby/";
        _server = new HttpListener();
        _server.Prefixes.Add(_url);
        _server.Start();
        // Serialized once, so the server adds no encoding work per request.
        byte[] reply = Encoding.ASCII.GetBytes(Convert.ToHexString(XConvert.ToByte(new CheckVersionResOk { iServerVersionNum = 100, iResGlobalRid = 1 })!));
        _ = Task.Run(async () =>
        {
            while (_server.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, and that ends this task.
                try { ctx = await _server.GetContextAsync(); } catch { return; }
                // Each request is answered on its own task, so the next one can be accepted
                // meanwhile.
                _ = Task.Run(() =>
                {
                    using (var drain = new StreamReader(ctx.Request.InputStream)) drain.ReadToEnd();
                    ctx.Response.ContentLength64 = reply.Length;
                    ctx.Response.OutputStream.Write(reply);
                    ctx.Response.Close();
                });
            }
        });
        _record = XConvert.ToByte(new CheckVersionMsg { iMsgType = 2, iVersionNum = 100, szPkgName = "bench" })!;
        // Encrypted and packed ahead of time, so the direct benchmark does not time that work.
        _form = "v=" + new HttpDataPackDefault().Pack(new HttpAesDecDefault(0, Salt).Encrypt(_record));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Stop();
        _client.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int HttpClientDirect()
    {
        int done = 0;
        var callers = Enumerable.Range(0, 3).Select(c => Task.Run(async () =>
        {
            // Callers start at 0, 1 and 2 and stride by 3, taking 34, 33 and 33 requests. Each
            // awaits its reply before posting again, so at most three are in flight.
            for (int i = c; i < Requests; i += 3)
            {
                using var content = new StringContent(_form, Encoding.UTF8, "application/x-www-form-urlencoded");
                using var res = await _client.PostAsync(_url, content);
                var body = await res.Content.ReadAsStringAsync();
                new HttpDataPackDefault().unPack(body);
                Interlocked.Increment(ref done);
            }
        })).ToArray();
        Task.WaitAll(callers);
        return done;
    }

    [Benchmark]
    public int PoolAt30Fps()
    {
        using var loop = Engine.EngineLoop.Create(new Engine.EngineOptions { DataRoot = Path.Combine(Path.GetTempPath(), "bench-lobby") });
        var channel = new Engine.SceneObject("channel").AddComponent<HttpDispatcher>();
        int done = 0;
        // Counts every callback whatever its result. The plain increment relies on callbacks
        // running on the thread that calls Step.
        channel.Init("bench", new HttpAesDecDefault(0, Salt), new HttpDataPackDefault(), null, null, (r, _, _) => done++);
        channel.SetUrl(_url);
        for (int i = 0; i < Requests; i++)
        {
            // Each send gets its own array, so the shared record stays intact for later sends and
            // iterations.
            channel.SendMsgByte((byte[])_record.Clone(), HttpMsgType.CHECK_VERSION_MSG);
        }
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (done < Requests)
        {
            loop.Step((float)Frame.TotalSeconds);
            frames++;
            // Frames are due at fixed times from the start, so a late frame does not delay the
            // following ones: frame 3 is due at 100 ms, so at 92 ms it sleeps 8 ms and at 105 ms
            // not at all. With one result a frame, 100 requests take about 3.3 s at least.
            var next = Frame * frames - clock.Elapsed;
            if (next > TimeSpan.Zero) Thread.Sleep(next);
        }
        return done;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start. It is
        // released again so that the HTTP listener can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
