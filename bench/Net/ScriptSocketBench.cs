/*
 * Compares script sockets with plain streams on loopback, for small framed packets and for one
 * large raw transfer. Setup builds the packet burst and starts two listeners through Serve, which
 * send their data to each client that connects. Each benchmark opens its own connection and reads
 * until it has the expected count or size. The stream versions block on reads, while the
 * script-socket versions keep calling Frame, since received data is handed over as the engine loop
 * steps.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Lua;
using Kelto;

namespace Bench.Net;

/// <summary>
/// Script sockets on loopback. Packets: 100,000 framed 64-byte packets received through
/// <see cref="TcpSocket"/> (its parser asks the network for exactly each prefix and payload, the manager
/// hands them over each frame) against a buffered <see cref="NetworkStream"/> reader of the same framing.
/// Raw stream: 64 MiB through <see cref="ClientSocket"/> into a script's "onrecv" against a plain
/// <see cref="NetworkStream"/> read loop.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ScriptSocketBench
{
    private const int Packets = 100_000;
    private const int Payload = 64;
    private const int RawBytes = 64 * 1024 * 1024;

    private TcpListener _framed = null!;
    private TcpListener _raw = null!;
    private byte[] _burst = Array.Empty<byte>();
    private readonly byte[] _rawChunk = new byte[65536];
    private EngineLoop _loop = null!;
    private LuaRuntime _lua = null!;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>
    /// Clock reading at the previous Frame. It starts at 0 while the clock runs from construction,
    /// so the first delta also includes setup time.
    /// </summary>
    private double _last;

    /// <summary>One frame with the wall-clock delta since the last one, as the desktop host runs them.</summary>
    private void Frame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        _loop.Step((float)(now - _last));
        _last = now;
    }

    [GlobalSetup]
    public void Setup()
    {
        // Each packet takes 66 bytes, a two-byte big-endian length and 64 bytes of payload, which
        // makes a burst of 6,600,000 bytes.
        _burst = new byte[Packets * (Payload + 2)];
        for (int i = 0; i < Packets; i++)
        {
            // Only the low length byte is written; the high one stays 0 from allocation, which
            // holds while Payload is below 256.
            _burst[i * (Payload + 2) + 1] = Payload;
            _burst[i * (Payload + 2) + 2] = (byte)i;
        }
        _framed = Serve(s => s.Send(_burst));
        _raw = Serve(s =>
        {
            // 64 MiB is exactly 1,024 chunks of 65,536 bytes, so the total sent equals RawBytes.
            for (int sent = 0; sent < RawBytes; sent += _rawChunk.Length)
            {
                s.Send(_rawChunk);
            }
        });
        _loop = EngineLoop.Create(new EngineOptions { DataRoot = Path.Combine(Path.GetTempPath(), "bench-script-socket") });
        _lua = new LuaRuntime();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _framed.Stop();
        _raw.Stop();
        _loop.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back. The accept loop ends when
    /// Stop makes the pending accept throw, and each client is written to on its own task so that
    /// accepting goes on meanwhile.
    /// </summary>
    private static TcpListener Serve(Action<Socket> write)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                Socket s;
                try { s = await l.AcceptSocketAsync(); } catch { return; }
                _ = Task.Run(() =>
                {
                    using (s)
                    {
                        try
                        {
                            write(s);
                            s.Shutdown(SocketShutdown.Send);
                            // Waits until the client closes or sends something, so the socket
                            // isn't disposed while the client is still reading.
                            s.Receive(new byte[1]);
                        }
                        catch (SocketException)
                        {
                        }
                    }
                });
            }
        });
        return l;
    }

    private static int Port(TcpListener l) => ((IPEndPoint)l.LocalEndpoint).Port;

    [Benchmark(Baseline = true)]
    public int Packets_BufferedStreamReader()
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, Port(_framed));
        using var stream = new BufferedStream(client.GetStream(), 65536);
        var head = new byte[2];
        int n = 0;
        while (n < Packets)
        {
            stream.ReadExactly(head);
            // Joins the two prefix bytes, high one first: 0 and 64 give a 64-byte body.
            var body = new byte[(head[0] << 8) | head[1]];
            stream.ReadExactly(body);
            n++;
        }
        return n;
    }

    [Benchmark]
    public int Packets_TcpSocket()
    {
        int n = 0;
        var socket = new TcpSocket("127.0.0.1", Port(_framed)) { PacketParser = new SprotoPacketParser() };
        socket.onmessage = _ => n++;
        while (n < Packets)
        {
            Frame();
        }
        socket.Close();
        Frame();
        return n;
    }

    [Benchmark]
    public long Raw_NetworkStreamRead()
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, Port(_raw));
        using var stream = client.GetStream();
        var buffer = new byte[65536];
        long total = 0;
        while (total < RawBytes)
        {
            int r = stream.Read(buffer);
            // A read of zero means the peer ended the stream, so a short total is returned instead
            // of looping forever.
            if (r <= 0) break;
            total += r;
        }
        return total;
    }

    [Benchmark]
    public long Raw_ClientSocket()
    {
        var t = _lua.DoString("local t = { n = 0 } function t.onrecv(self, d) self.n = self.n + #d end return t")!;
        // The script never sets "cs"; Connect stores the socket there, and it is fetched from the
        // table below to be closed.
        ClientSocket.Connect("127.0.0.1", Port(_raw), t, null);
        long total = 0;
        while (total < RawBytes)
        {
            Frame();
            // The script's onrecv adds the length of each piece to n, and the table is new on each
            // run, so the count starts from 0.
            total = t.GetLong("n") ?? 0;
        }
        ((ClientSocket)t.Get("cs")!).Close();
        // Released last, because the socket to close is looked up through this table.
        t.Release();
        return total;
    }
}
