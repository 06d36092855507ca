using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelto;
using Microsoft.AspNetCore.Builder;

namespace DevServer.ScriptSocket;

/// <summary>
/// The script-socket endpoint: its own TCP listener on 127.0.0.1 speaking 2-byte big-endian
/// length-prefixed packets (sproto or JSON, optionally enciphered), or a raw echo stream.
/// Requests: "ping" is answered "pong", "login" with the next user id, "close" closes the connection,
/// anything else is echoed; after a login a "push" message follows every push interval. In JSON form
/// the connection also plays the sample fish room (<see cref="FishRoomGame"/>): "room_enter" starts
/// the room's 50 ms timeline for the connection, which then announces fish ("spawn", "formation")
/// and the frame ("frame"); "fire" takes a shot's cost, "hit" {uid} may answer "catch".
/// </summary>
public sealed class ScriptSocketService : IDevService
{
    private const int MaxPayload = 65535;

    private readonly ScriptSocketOptions m_options;
    private readonly ConcurrentDictionary<Socket, byte> m_clients = new();
    private TcpListener? m_listener;
    private CancellationTokenSource? m_stop;
    private Task? m_accept;
    private int m_nextUserId;
    private int m_sessionCount;
    private readonly Stopwatch m_clock = Stopwatch.StartNew();

    public ScriptSocketService(ScriptSocketOptions options)
    {
        m_options = options ?? throw new ArgumentNullException(nameof(options));
        m_nextUserId = options.FirstUserId;
    }

    public ScriptSocketOptions Options => m_options;

    /// <summary>The port the listener is bound to (after start).</summary>
    public int BoundPort { get; private set; }

    /// <summary>Connections accepted so far.</summary>
    public int AcceptedCount;

    /// <summary>The server timeline: 50 ms frames since the service was made.</summary>
    public int CurrentFrame => (int)(m_clock.ElapsedMilliseconds / FishRoomGame.FrameMs);

    /// <summary>Hits reported by the clients of the fish room, for tests.</summary>
    public int HitCount;

    /// <summary>Payloads received (deciphered), in order, for tests: the last ones only.</summary>
    public RecentRecords<byte[]> Received { get; } = new();

    /// <summary>Pause of the accept loop after a failed accept (out of file handles ...), so it does not spin.</summary>
    public TimeSpan AcceptRetryDelay { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Accepts that failed and were retried.</summary>
    public int AcceptFailures;

    public void Map(WebApplication app)
    {
    }

    public Task StartAsync(CancellationToken ct)
    {
        Start();
        return Task.CompletedTask;
    }

    /// <summary>Starts the listener on its own (without the web host).</summary>
    public void Start()
    {
        if (m_listener != null)
        {
            return;
        }
        MakeCipher(); // a bad key fails here, at start
        m_stop = new CancellationTokenSource();
        m_listener = new TcpListener(IPAddress.Loopback, m_options.Port);
        m_listener.Start();
        BoundPort = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_accept = Task.Run(() => AcceptLoop(m_stop.Token));
    }

    public async Task StopAsync()
    {
        var listener = m_listener;
        if (listener == null)
        {
            return;
        }
        m_listener = null;
        m_stop!.Cancel();
        listener.Stop();
        foreach (var s in m_clients.Keys)
        {
            s.Dispose();
        }
        if (m_accept != null)
        {
            await m_accept.ConfigureAwait(false);
        }
    }

    /// <summary>Closes every open connection (the server side goes away).</summary>
    public void DropClients()
    {
        foreach (var s in m_clients.Keys)
        {
            try
            {
                s.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            s.Dispose();
        }
    }

    private ICrypto? MakeCipher() => m_options.Cipher switch
    {
        ScriptCipher.Aes => new AESCrypto(m_options.Key, m_options.Iv),
        ScriptCipher.Des => new DESCrypto(m_options.Key),
        ScriptCipher.Xor => new XorCrypto(m_options.Key),
        _ => null,
    };

    private async Task AcceptLoop(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var listener = m_listener;
            if (listener == null)
            {
                return;
            }
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException && ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // Out of file handles, a connection reset before it was taken ...: the listener stays, so try again shortly.
                if (ct.IsCancellationRequested)
                {
                    return;
                }
                Interlocked.Increment(ref AcceptFailures);
                TryLog("ScriptSocketService: accept failed, retrying: " + ex.Message);
                try
                {
                    await Task.Delay(AcceptRetryDelay, ct).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            client.NoDelay = true;
            Interlocked.Increment(ref AcceptedCount);
            m_clients[client] = 0;
            _ = Task.Run(() => Serve(client, ct));
        }
    }

    private async Task Serve(Socket client, CancellationToken ct)
    {
        using var stream = new NetworkStream(client, ownsSocket: true);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct);
        try
        {
            if (m_options.Format == ScriptPacketFormat.Raw)
            {
                await stream.CopyToAsync(stream, 65536, linked.Token).ConfigureAwait(false);
                return;
            }
            var session = new Session(stream, MakeCipher(), new FishRoomGame(m_options.Room, Interlocked.Increment(ref m_sessionCount)));
            var frame = new byte[2 + MaxPayload];
            while (true)
            {
                if (!await ReadExactly(stream, frame, 0, 2, linked.Token).ConfigureAwait(false))
                {
                    return;
                }
                int length = (frame[0] << 8) | frame[1];
                if (!await ReadExactly(stream, frame, 2, length, linked.Token).ConfigureAwait(false))
                {
                    return;
                }
                byte[] payload;
                try
                {
                    // The client enciphers the payload behind its 2-byte prefix, so the range starts at 2.
                    payload = session.Cipher != null && length > 0 ? session.Cipher.Decrypt(frame, 2, length) : frame.AsSpan(2, length).ToArray();
                }
                catch (Exception ex)
                {
                    Console.Error.WriteLine("ScriptSocketService: packet of " + length + " bytes not deciphered: " + ex.Message);
                    continue;
                }
                Received.Enqueue(payload);
                if (!await Handle(session, payload, linked).ConfigureAwait(false))
                {
                    return;
                }
            }
        }
        catch (Exception ex) when (IsConnectionEnd(ex))
        {
            // the client went away
        }
        catch (Exception ex)
        {
            // A fault of the handler itself: say so rather than drop the connection without a word.
            TryLog("ScriptSocketService: the connection stopped: " + ex);
        }
        finally
        {
            linked.Cancel();
            m_clients.TryRemove(client, out _);
        }
    }

    private static async Task<bool> ReadExactly(NetworkStream stream, byte[] buffer, int offset, int count, CancellationToken ct)
    {
        int done = 0;
        while (done < count)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(offset + done, count - done), ct).ConfigureAwait(false);
            if (n <= 0)
            {
                return false;
            }
            done += n;
        }
        return true;
    }

    private sealed class Session
    {
        public Session(NetworkStream stream, ICrypto? cipher, FishRoomGame room)
        {
            Stream = stream;
            Cipher = cipher;
            Room = room;
        }

        public FishRoomGame Room { get; }
        public bool RoomRunning;

        public NetworkStream Stream { get; }
        public ICrypto? Cipher { get; }
        public SemaphoreSlim WriteLock { get; } = new(1, 1);
        public bool Pushing;
    }

    /// <summary>Answers one request; false closes the connection.</summary>
    private async Task<bool> Handle(Session session, byte[] payload, CancellationTokenSource life)
    {
        string? cmd;
        JsonObject? request = null;
        if (m_options.Format == ScriptPacketFormat.Json)
        {
            request = JsonRequest(payload);
            cmd = request?["cmd"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        }
        else
        {
            cmd = MiniSproto.TryDecode(payload, out _, out string? name) ? name : null;
        }
        switch (cmd)
        {
            case "ping":
                await Send(session, Message("pong", null)).ConfigureAwait(false);
                return true;
            case "login":
                int userId = Interlocked.Increment(ref m_nextUserId) - 1;
                await Send(session, Message("login", userId)).ConfigureAwait(false);
                if (m_options.PushIntervalSeconds > 0 && !session.Pushing)
                {
                    session.Pushing = true;
                    _ = Task.Run(() => PushLoop(session, life.Token));
                }
                return true;
            case "close":
                return false;
            case "room_enter" when request != null:
                JsonObject entered;
                lock (session.Room)
                {
                    entered = session.Room.Enter(CurrentFrame);
                }
                await SendJson(session, entered).ConfigureAwait(false);
                if (!session.RoomRunning)
                {
                    session.RoomRunning = true;
                    _ = Task.Run(() => RoomLoop(session, life.Token));
                }
                return true;
            case "fire" when request != null:
                JsonObject fired;
                lock (session.Room)
                {
                    fired = session.Room.Fire(CurrentFrame);
                }
                await SendJson(session, fired).ConfigureAwait(false);
                return true;
            case "hit" when request != null:
                Interlocked.Increment(ref HitCount);
                long uid = request["uid"] is JsonValue u && u.TryGetValue(out long id) ? id : -1;
                JsonObject? caught;
                lock (session.Room)
                {
                    caught = session.Room.Hit(uid, CurrentFrame);
                }
                if (caught != null)
                {
                    await SendJson(session, caught).ConfigureAwait(false);
                }
                return true;
            default:
                await Send(session, payload).ConfigureAwait(false);
                return true;
        }
    }

    private static JsonObject? JsonRequest(byte[] payload)
    {
        try
        {
            return JsonNode.Parse(payload) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Task SendJson(Session session, JsonObject message) => Send(session, Encoding.UTF8.GetBytes(message.ToJsonString()));

    /// <summary>Runs a connection's fish room on the 50 ms timeline until the connection ends.</summary>
    private async Task RoomLoop(Session session, CancellationToken ct)
    {
        try
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(FishRoomGame.FrameMs));
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                List<JsonObject> messages;
                lock (session.Room)
                {
                    messages = session.Room.Tick(CurrentFrame);
                }
                foreach (var m in messages)
                {
                    await SendJson(session, m).ConfigureAwait(false);
                }
            }
        }
        catch (Exception ex) when (IsConnectionEnd(ex))
        {
            // the connection ended
        }
        catch (Exception ex)
        {
            // A fault of the room itself ends this player's room; say so rather than stop without a word.
            Console.Error.WriteLine("ScriptSocketService: the fish room stopped: " + ex);
        }
    }

    /// <summary>A reply in the configured form: JSON {"cmd":..,"userId":..} or sproto { name, id }.</summary>
    public byte[] Message(string cmd, long? id)
    {
        if (m_options.Format == ScriptPacketFormat.Json)
        {
            var o = new JsonObject { ["cmd"] = cmd };
            if (id != null)
            {
                o["userId"] = id.Value;
            }
            return Encoding.UTF8.GetBytes(o.ToJsonString());
        }
        return MiniSproto.Encode(id, cmd);
    }

    private async Task PushLoop(Session session, CancellationToken ct)
    {
        long seq = 0;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(m_options.PushIntervalSeconds), ct).ConfigureAwait(false);
                await Send(session, Message("push", ++seq)).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (IsConnectionEnd(ex))
        {
            // the connection ended
        }
        catch (Exception ex)
        {
            TryLog("ScriptSocketService: the pushes stopped: " + ex);
        }
    }

    /// <summary>A line on the error stream that cannot itself stop the caller (out of handles, the stream may not open).</summary>
    private static void TryLog(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What ends a connection from outside: the peer left, the socket was closed, the server stops.</summary>
    private static bool IsConnectionEnd(Exception ex) =>
        ex is OperationCanceledException or IOException or ObjectDisposedException or SocketException;

    private static async Task Send(Session session, byte[] payload)
    {
        byte[] body = session.Cipher != null && payload.Length > 0 ? session.Cipher.Encrypt(payload, 0, payload.Length) : payload;
        var frame = new byte[2 + body.Length];
        frame[0] = (byte)(body.Length >> 8);
        frame[1] = (byte)body.Length;
        body.CopyTo(frame, 2);
        await session.WriteLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await session.Stream.WriteAsync(frame).ConfigureAwait(false);
        }
        finally
        {
            session.WriteLock.Release();
        }
    }
}
