/*
 * Relays X traffic between local sockets. The constructor claims a display number, listens on its
 * socket and starts AcceptLoop in the background, which pairs an accepted client with a new
 * connection to the real display and runs one Pump per direction. GoAway, called by the timer or
 * by Dispose, stops the loop and closes the sockets kept in _open. The lock file stays until
 * Dispose, so the number remains claimed after the display has gone.
 */
using System.Net.Sockets;

namespace App.Tests.Window;

/// <summary>
/// A stand-in X display for window-start tests: a local socket at a free display number that passes
/// connections through to the real display (DISPLAY). It can refuse every connection after the first
/// <c>passFirst</c>, and it can go away (close every connection and stop listening) after a delay.
/// </summary>
internal sealed class XDisplayProxy : IDisposable
{
    private readonly Socket _listener;
    private readonly string _socketPath, _lockPath;
    private readonly string _target;
    private readonly int _passFirst;
    /// <summary>
    /// Both ends of the relayed pairs. The accept loop adds to it and GoAway empties it from
    /// another thread, so it is touched only under a lock on itself.
    /// </summary>
    private readonly List<Socket> _open = new();
    private readonly CancellationTokenSource _stop = new();
    private int _accepted;

    public XDisplayProxy(int passFirst = int.MaxValue, TimeSpan? goAwayAfter = null)
    {
        string real = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("no DISPLAY");
        // Keeps the display number alone: ":1.0" becomes "1", without the colon and the screen
        // suffix.
        string number = real.TrimStart(':').Split('.')[0];
        _target = "/tmp/.X11-unix/X" + number;
        _passFirst = passFirst;
        (Number, _lockPath) = ClaimNumber();
        _socketPath = "/tmp/.X11-unix/X" + Number;
        File.Delete(_socketPath);
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        // Listening begins before the constructor returns, so a client started right afterwards is
        // queued even if AcceptLoop has not run yet.
        _listener.Listen(16);
        _ = Task.Run(AcceptLoop);
        if (goAwayAfter is { } delay) _ = Task.Delay(delay).ContinueWith(_ => GoAway());
    }

    public int Number { get; }
    public string Display => ":" + Number;

    private static (int, string) ClaimNumber()
    {
        // The process id picks the starting number, so test processes running side by side tend to
        // begin apart: id 1234 gives 140 + 34 = 174.
        for (int n = 140 + Environment.ProcessId % 40; n < 400; n++)
        {
            string lockPath = "/tmp/.X" + n + "-lock";
            if (File.Exists("/tmp/.X11-unix/X" + n)) continue;
            try
            {
                // CreateNew throws an IOException when the file exists, which makes creating it
                // the claim itself: of two processes after one number, the loser goes on to the
                // next.
                using var f = new FileStream(lockPath, FileMode.CreateNew);
                f.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString().PadLeft(10) + "\n"));
                return (n, lockPath);
            }
            catch (IOException)
            {
            }
        }
        throw new InvalidOperationException("no free display number");
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // With passFirst 1 the first connection counts 1 and is relayed, the second counts 2
            // and is closed. The client therefore sees a connection that opens and ends at once,
            // not a failed connect.
            if (Interlocked.Increment(ref _accepted) > _passFirst)
            {
                client.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                server.Connect(new UnixDomainSocketEndPoint(_target));
            }
            catch (SocketException)
            {
                client.Dispose();
                server.Dispose();
                continue;
            }
            lock (_open)
            {
                _open.Add(client);
                _open.Add(server);
            }
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                // Zero bytes received means that the peer has closed its side.
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
        try
        {
            // Shutting down the other socket makes the opposite pump's receive end too, so one
            // closed side ends both directions. The sockets themselves stay in _open until GoAway
            // disposes them.
            to.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Closes every connection and stops listening, as a display server that ends.</summary>
    public void GoAway()
    {
        // Dispose calls this again after the timer has; a repeat finds a cancelled source, a
        // disposed listener, an empty list and no socket file, none of which throws.
        _stop.Cancel();
        _listener.Dispose();
        lock (_open)
        {
            foreach (var s in _open) s.Dispose();
            _open.Clear();
        }
        File.Delete(_socketPath);
    }

    public void Dispose()
    {
        GoAway();
        File.Delete(_lockPath);
    }
}
