using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Lua;

namespace Kelto;

/// <summary>
/// A TCP client for scripts: dials the server directly, then through the added HTTP CONNECT proxies in
/// order when that fails, cuts the stream into packets with <see cref="PacketParser"/> and reports events
/// and packets on the main thread through <see cref="onopen"/>, <see cref="onmessage"/>,
/// <see cref="onclose"/> and <see cref="onerror"/> (and the functions of the same names of a table
/// bound with <see cref="BindLua"/>, which get the table first and packets as Lua strings).
/// </summary>
public class TcpSocket : ISocket
{
    /// <summary>How long a dial may take before it counts as failed ("connect timeout").</summary>
    public static int ConnectTimeoutMs { get; set; } = 5000;
    public const int ReceiveBufferBytes = 1048576;
    public const string ConnectTimeoutText = "connect timeout";
    public const string SendFailedText = "发送失败：";

    private const int ST_DIALLING = 0;
    private const int ST_OPEN = 1;
    private const int ST_CLOSED = 2;
    private const int ST_FAILED = 3;

    /// <summary>When set, every address is passed through it before dialling (the current network's form of the address).</summary>
    public static Func<string, int, string>? getIPv6;

    public string host = string.Empty;
    public Action? onopen;
    public Action<IPacket>? onmessage;
    public Action? onclose;
    public Action<string?>? onerror;

    private string mIP = string.Empty;
    private int mPort;
    private readonly Queue<IProxy> mProxies = new();
    private readonly ConcurrentQueue<IPacket> packets = new();
    private volatile int m_iState = ST_DIALLING;
    private bool m_bCloseCalled;

    private LuaTableRef? m_luaTarget;
    private LuaFunctionRef? m_luaOnOpen;
    private LuaFunctionRef? m_luaOnMessage;
    private LuaFunctionRef? m_luaOnClose;
    private LuaFunctionRef? m_luaOnError;

    public TcpSocket(string ip, int port)
    {
        Connect(ip, port);
        if (EngineLoop.Current != null)
        {
            SocketManager.Ins.AddSocket(this);
        }
    }

    /// <summary>The connected socket; none before the connection opens and after it closed.</summary>
    public Socket? Socket { get; set; }

    /// <summary>Set by the creator before the connection opens.</summary>
    public IPacketParser? PacketParser { get; set; }

    /// <summary>True while the connection is open.</summary>
    public bool IsOpen => m_iState == ST_OPEN;

    public override bool IsFinished =>
        m_iState is ST_CLOSED or ST_FAILED && socketEvents.IsEmpty && packets.IsEmpty && delayInvokes.Count == 0;

    public void AddProxy(IProxy proxy)
    {
        if (proxy != null)
        {
            mProxies.Enqueue(proxy);
        }
    }

    /// <summary>
    /// Binds the script's table: its functions "onopen"(t), "onmessage"(t, payload), "onclose"(t) and
    /// "onerror"(t, text) are looked up once and called beside the callback fields. Their handles are
    /// released when the socket is done.
    /// </summary>
    public void BindLua(LuaTableRef? target)
    {
        ReleaseLua();
        if (target == null)
        {
            return;
        }
        m_luaTarget = target;
        m_luaOnOpen = target.GetFunction("onopen");
        m_luaOnMessage = target.GetFunction("onmessage");
        m_luaOnClose = target.GetFunction("onclose");
        m_luaOnError = target.GetFunction("onerror");
    }

    private void Connect(string ip, int port)
    {
        mIP = ip ?? string.Empty;
        mPort = port;
        host = mIP + ":" + port;
        mProxies.Clear();
        Dial(mIP, port, null);
    }

    private void Dial(string ip, int port, IProxy? proxy)
    {
        Socket? s = null;
        try
        {
            var hook = getIPv6;
            if (hook != null)
            {
                ip = hook(ip, port);
            }
            // A numeric address only: no name lookup on the way.
            var address = IPAddress.Parse(ip);
            s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                LingerState = new LingerOption(true, 1),
                ReceiveBufferSize = ReceiveBufferBytes,
            };
            TrySetExclusive(s);
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            _ = ConnectAsync(s, new IPEndPoint(address, port), proxy);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            s?.Dispose();
            // The script hears about an address it cannot dial instead of waiting for ever.
            AddSocketEvent(new SocketEvent { type = SocketEventType.ConnectFailed, data = ex.Message });
        }
    }

    private static void TrySetExclusive(Socket s)
    {
        try
        {
            s.ExclusiveAddressUse = true;
        }
        catch (Exception)
        {
            // not offered on every platform
        }
    }

    private async Task ConnectAsync(Socket s, IPEndPoint endPoint, IProxy? proxy)
    {
        string? failure;
        using (var timeout = new CancellationTokenSource(ConnectTimeoutMs))
        {
            try
            {
                await s.ConnectAsync(endPoint, timeout.Token).ConfigureAwait(false);
                failure = s.Connected ? null : string.Empty;
            }
            catch (OperationCanceledException)
            {
                failure = ConnectTimeoutText;
            }
            catch (Exception ex)
            {
                failure = ex.Message;
            }
        }
        if (failure == null && proxy != null)
        {
            try
            {
                // a refusal reaches onerror with the proxy's reason when no further proxy is left
                failure = proxy.Connect(s) ? null : proxy.FailureText;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                failure = ex.Message;
            }
        }
        if (failure != null)
        {
            s.Dispose();
            AddSocketEvent(new SocketEvent { type = SocketEventType.ConnectFailed, data = failure.Length == 0 ? null : failure });
            return;
        }
        AddSocketEvent(new SocketEvent { type = SocketEventType.ConnectSuccessed, data = new Opened(s, proxy) });
    }

    private sealed record Opened(Socket Socket, IProxy? Proxy);

    public override void OnSocketEvent(SocketEvent e)
    {
        switch (e.type)
        {
            case SocketEventType.ConnectSuccessed:
                OnOpened((Opened)e.data!);
                break;
            case SocketEventType.ConnectFailed:
                if (m_iState != ST_DIALLING)
                {
                    return;
                }
                if (mProxies.Count > 0)
                {
                    var proxy = mProxies.Dequeue();
                    Dial(proxy.IP, proxy.Port, proxy);
                    return;
                }
                m_iState = ST_FAILED;
                CallError(e.data as string);
                break;
            case SocketEventType.Error:
                CallError(e.data as string);
                break;
            case SocketEventType.Close:
                // What came before the close is delivered first.
                OnHandleMessage();
                CloseSocket();
                break;
        }
    }

    private void OnOpened(Opened opened)
    {
        if (m_iState != ST_DIALLING)
        {
            // Closed while dialling: the late connection is not kept.
            CloseQuietly(opened.Socket);
            return;
        }
        if (PacketParser == null)
        {
            Log.Error("TcpSocket " + host + " has no packet parser; binary packets are read");
            PacketParser = new SprotoPacketParser();
        }
        Socket = opened.Socket;
        m_iState = ST_OPEN;
        mProxies.Clear();
        onopen?.Invoke();
        m_luaOnOpen?.Call(m_luaTarget);
        var parser = PacketParser;
        if (opened.Proxy is { StreamBytes.Length: > 0 } proxy && parser is PacketParserBase framed)
        {
            foreach (var p in framed.Feed(proxy.StreamBytes))
            {
                packets.Enqueue(p);
            }
        }
        if (m_iState == ST_OPEN && Socket != null)
        {
            _ = ReceiveLoop(Socket, parser);
        }
    }

    private async Task ReceiveLoop(Socket s, IPacketParser parser)
    {
        var stream = parser.GetStream();
        long partialSince = 0;
        try
        {
            while (true)
            {
                int position = (int)stream.Position;
                int want = (int)stream.Length - position;
                int n = await QuendaCommon.SocketReadTimeout.ReceiveAsync(s, stream.GetBuffer().AsMemory(position, want), partialSince).ConfigureAwait(false);
                if (n <= 0)
                {
                    AddSocketEvent(new SocketEvent { type = SocketEventType.Close });
                    return;
                }
                IPacket? packet;
                try
                {
                    packet = parser.Unpack(n);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    continue;
                }
                if (packet != null)
                {
                    packets.Enqueue(packet);
                }
                partialSince = QuendaCommon.SocketReadTimeout.Track(partialSince, parser.HasPartialPacket);
            }
        }
        catch (Exception ex) when (IsClosedFailure(ex) && m_iState != ST_OPEN)
        {
            // closed on purpose
        }
        catch (Exception ex)
        {
            if (ex is SocketException { SocketErrorCode: SocketError.TimedOut })
            {
                Log.Error("TcpSocket: a packet begun " + QuendaCommon.SocketReadTimeout.Seconds + " s ago is not complete; the connection closes");
            }
            AddSocketEvent(new SocketEvent { type = SocketEventType.Error, data = ex.Message });
            if (m_iState == ST_OPEN)
            {
                AddSocketEvent(new SocketEvent { type = SocketEventType.Close });
            }
        }
    }

    private static bool IsClosedFailure(Exception ex) =>
        ex is ObjectDisposedException or OperationCanceledException ||
        ex is SocketException { SocketErrorCode: SocketError.OperationAborted or SocketError.Interrupted or SocketError.Shutdown };

    public override void OnHandleMessage()
    {
        while (packets.TryDequeue(out var packet))
        {
            onmessage?.Invoke(packet);
            var fn = m_luaOnMessage;
            if (fn == null)
            {
                continue;
            }
            switch (packet)
            {
                case SprotoPacket sp:
                    fn.Call(m_luaTarget, sp.buffer);
                    break;
                case JsonPacket jp:
                    fn.Call(m_luaTarget, jp.data);
                    break;
            }
        }
    }

    /// <summary>Writes one frame (the caller's 2-byte prefix included); nothing unless the connection is open.</summary>
    public void Send(byte[] byteData)
    {
        var s = Socket;
        if (s == null || !s.Connected || byteData == null || m_iState != ST_OPEN)
        {
            return;
        }
        try
        {
            byte[] bytes = PacketParser != null ? PacketParser.Pack(byteData) : byteData;
            var pending = s.SendAsync(bytes.AsMemory(), SocketFlags.None);
            if (!pending.IsCompletedSuccessfully)
            {
                _ = FinishSend(pending);
            }
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception ex)
        {
            CallError(SendFailedText + ex.Message);
        }
    }

    private async Task FinishSend(ValueTask<int> pending)
    {
        try
        {
            await pending.ConfigureAwait(false);
        }
        catch (Exception ex) when (IsClosedFailure(ex))
        {
        }
        catch (Exception ex)
        {
            if (ex is SocketException { SocketErrorCode: SocketError.TimedOut })
            {
                Log.Error("TcpSocket: a packet begun " + QuendaCommon.SocketReadTimeout.Seconds + " s ago is not complete; the connection closes");
            }
            AddSocketEvent(new SocketEvent { type = SocketEventType.Error, data = ex.Message });
        }
    }

    /// <summary>Closes the connection; "onclose" comes once, on the first call.</summary>
    public override void CloseSocket()
    {
        if (m_iState == ST_DIALLING || m_iState == ST_OPEN)
        {
            m_iState = ST_CLOSED;
        }
        mProxies.Clear();
        if (!m_bCloseCalled)
        {
            m_bCloseCalled = true;
            try
            {
                onclose?.Invoke();
                m_luaOnClose?.Call(m_luaTarget);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        var s = Socket;
        Socket = null;
        if (s != null)
        {
            CloseQuietly(s);
        }
    }

    private static void CloseQuietly(Socket s)
    {
        try
        {
            s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // not connected any more
        }
        try
        {
            s.Close();
        }
        catch (Exception)
        {
            // already closed
        }
    }

    private void CallError(string? text)
    {
        onerror?.Invoke(text);
        m_luaOnError?.Call(m_luaTarget, text);
    }

    protected internal override void OnLeaveManager() => ReleaseLua();

    private void ReleaseLua()
    {
        m_luaOnOpen?.Release();
        m_luaOnMessage?.Release();
        m_luaOnClose?.Release();
        m_luaOnError?.Release();
        // The table's handle belongs to the caller; only the function handles looked up here are ours.
        m_luaOnOpen = m_luaOnMessage = m_luaOnClose = m_luaOnError = null;
        m_luaTarget = null;
    }
}
