/*
 * Provides the polling wait and the loopback peers that the socket tests talk to. LoopbackServer
 * and ConnectProxy bind port 0, so the system picks a free port, and then serve from thread-pool
 * loops. Tests see what those loops did through concurrent queues and a locked byte list, and use
 * NetWait to poll until the expected state appears. The loops swallow their exceptions, so a
 * failure shows up as a wait that times out. Dispose cancels the token that pending accepts and
 * receives wait on, then closes the listener and the sockets kept.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.Net;

/// <summary>Small helpers shared by the socket tests.</summary>
internal static class NetWait
{
    public const int TimeoutMs = 5000;

    public static void Until(Func<bool> condition, string what, int timeoutMs = TimeoutMs)
    {
        // Uses the monotonic tick count, so a change of the system clock cannot shorten or stretch
        // the wait. The condition is tested before the limit, so it runs at least once even with a
        // limit of zero.
        var until = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>A port on 127.0.0.1 where nothing listens (connections are refused).</summary>
    public static int RefusedPort()
    {
        // Binding port 0 and stopping at once yields a number that was free a moment ago; it is
        // refused for as long as nothing else binds it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>A TCP server on 127.0.0.1 that keeps every accepted connection and what it received.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    public readonly ConcurrentQueue<Socket> Accepted = new();
    /// <summary>
    /// Holds the bytes of all connections in one list, in order of arrival, and is its own lock.
    /// Tests that open two connections get no mark of which one a byte came from.
    /// </summary>
    private readonly List<byte> _received = new();

    /// <summary>
    /// With accept false the listener still listens but no connection is taken, so connects succeed
    /// only until the backlog is full. With closeOnAccept each connection is closed at once and is
    /// not queued.
    /// </summary>
    public LoopbackServer(bool closeOnAccept = false, int backlog = 16, bool accept = true)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(backlog);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        if (accept)
        {
            _ = Task.Run(() => AcceptLoop(closeOnAccept));
        }
    }

    public int Port { get; }

    public byte[] Received
    {
        // Returns a copy made under the lock, so a test can index it while ReadLoop goes on
        // appending.
        get { lock (_received) return _received.ToArray(); }
    }

    /// <summary>
    /// Peeks rather than dequeues: repeated calls give the oldest connection, and it stays queued
    /// so that Dispose can close it.
    /// </summary>
    public Socket WaitClient()
    {
        Socket? s = null;
        NetWait.Until(() => Accepted.TryPeek(out s), "a client");
        return s!;
    }

    public void WaitReceived(int count) => NetWait.Until(() => Received.Length >= count, count + " bytes at the server");

    private async Task AcceptLoop(bool closeOnAccept)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var s = await _listener.AcceptSocketAsync(_stop.Token);
                if (closeOnAccept)
                {
                    s.Close();
                    continue;
                }
                Accepted.Enqueue(s);
                _ = Task.Run(() => ReadLoop(s));
            }
        }
        catch (Exception)
        {
            // stopped
        }
    }

    private async Task ReadLoop(Socket s)
    {
        var buf = new byte[8192];
        try
        {
            while (true)
            {
                // Zero bytes mean that the client has ended its sending side; the token ends a
                // receive that is still pending at Dispose.
                int n = await s.ReceiveAsync(buf, SocketFlags.None, _stop.Token);
                if (n <= 0)
                {
                    return;
                }
                lock (_received) _received.AddRange(buf.AsSpan(0, n).ToArray());
            }
        }
        catch (Exception)
        {
            // closed
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        while (Accepted.TryDequeue(out var s))
        {
            s.Dispose();
        }
    }
}

/// <summary>
/// An HTTP CONNECT proxy on 127.0.0.1. It reads the request header, then either refuses with
/// <see cref="RefuseWith"/>, or dials the target, answers <see cref="Reply"/> (plus <see cref="ExtraAfterReply"/>
/// in the same write) and relays bytes both ways.
/// </summary>
internal sealed class ConnectProxy : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keeps both ends of each tunnel, the client's socket and the upstream one, so Dispose can cut
    /// them together.
    /// </summary>
    private readonly ConcurrentBag<Socket> _sockets = new();
    public readonly ConcurrentQueue<string> Requests = new();

    public ConnectProxy()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Reply { get; set; } = "HTTP/1.1 200 Connection established\r\n\r\n";
    public string? RefuseWith { get; set; }
    public byte[] ExtraAfterReply { get; set; } = Array.Empty<byte>();

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptSocketAsync(_stop.Token);
                _sockets.Add(client);
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (Exception)
        {
            // stopped
        }
    }

    private async Task Serve(Socket client)
    {
        try
        {
            var header = new List<byte>();
            // Reads one byte at a time so that nothing behind the blank line is consumed; whatever
            // the client sends next is left in the socket for Relay.
            var one = new byte[1];
            while (!EndsWithBlankLine(header))
            {
                if (await client.ReceiveAsync(one, SocketFlags.None, _stop.Token) <= 0)
                {
                    return;
                }
                header.Add(one[0]);
            }
            string request = Encoding.ASCII.GetString(header.ToArray());
            Requests.Enqueue(request);
            if (RefuseWith != null)
            {
                await client.SendAsync(Encoding.ASCII.GetBytes(RefuseWith), SocketFlags.None);
                return;
            }
            string target = request.Split(' ')[1];
            int colon = target.LastIndexOf(':');
            var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _sockets.Add(upstream);
            await upstream.ConnectAsync(IPAddress.Parse(target[..colon]), int.Parse(target[(colon + 1)..]));
            // The reply and the extra bytes go out in one send, so that the client can receive
            // game data in the same read as the proxy's answer.
            await client.SendAsync(Encoding.ASCII.GetBytes(Reply).Concat(ExtraAfterReply).ToArray(), SocketFlags.None);
            // The two directions run at the same time; awaiting this one first would keep the
            // client's bytes from ever reaching the target while the link is open.
            _ = Relay(upstream, client);
            await Relay(client, upstream);
        }
        catch (Exception)
        {
            // a side went away
        }
    }

    private async Task Relay(Socket from, Socket to)
    {
        var buf = new byte[4096];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buf, SocketFlags.None, _stop.Token)) > 0)
            {
                await to.SendAsync(buf.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch (Exception)
        {
            // closed
        }
        try
        {
            // Passes the end of stream on as a half-close: the receiver sees that no more data
            // comes, while the opposite relay can still deliver.
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
            // already gone
        }
    }

    /// <summary>
    /// The length test guards the index from the end, since the header starts empty.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> h) =>
        h.Count >= 4 && h[^4] == '\r' && h[^3] == '\n' && h[^2] == '\r' && h[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var s in _sockets)
        {
            s.Dispose();
        }
    }
}
