/*
 * Gives scripts a raw TCP connection whose slow work never blocks the main thread. Connect adds
 * one ClientSocketBehaviour per connection; ConnectSequence runs as its routine and leaves a
 * connected socket in the socket field, or null. StartService then starts SendLoop and
 * ReceiveLoop, which share sendBuffer with Send under locker and recvBuffer with TakeReceived
 * under recvlocker. Pump carries received bytes to the script on the main thread. The state
 * counter is the common stop sign: the routine and both threads go on only while it is 0, and
 * _Close raises it.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Lua;

namespace Kelto;

/// <summary>Connect result of a raw script socket: the script's table, or none when every attempt failed.</summary>
public delegate void Callback(LuaTableRef? target);

/// <summary>Bytes received by a raw script socket.</summary>
public delegate void OnRecv(LuaTableRef target, byte[] buf);

/// <summary>Declared for scripts; the raw socket reports a close through "isConnected".</summary>
public delegate void OnClose(LuaTableRef target);

/// <summary>
/// A TCP client for scripts without framing: connects directly or through HTTP CONNECT proxies, then a
/// send thread writes what the script sends as it is and a receive thread collects what arrives, which
/// the connection's behaviour hands to the table's "onrecv"(table, bytes) once a frame. The table gets
/// "cs" (this object) and "isConnected".
/// </summary>
public class ClientSocket
{
    public const string ManagerObjectName = "[Socket Manager]";
    public const int ReceiveChunk = 65536;

    public string hostName;
    private string ip;
    private readonly int port;
    private readonly string[]? proxyIPs;
    private readonly int[]? proxyPorts;
    /// <summary>
    /// Position in the proxy lists. It starts at 1, since entry 0 is the real target.
    /// </summary>
    private int proxyIndex;
    private LuaTableRef? recvTarget;
    private LuaFunctionRef? recvFunc;
    private volatile Socket? socket;
    /// <summary>
    /// Wakes SendLoop, both when bytes are queued and when the connection closes.
    /// </summary>
    private readonly ManualResetEventSlim sendDone = new(false);
    /// <summary>
    /// Guards sendBuffer and sendCount.
    /// </summary>
    private readonly object locker = new();
    /// <summary>
    /// Guards recvBuffer and recvCount.
    /// </summary>
    private readonly object recvlocker = new();
    private byte[] sendBuffer = new byte[4096];
    private int sendCount;
    private byte[] recvBuffer = new byte[ReceiveChunk];
    private int recvCount;
    /// <summary>
    /// 0 while open. The first _Close makes it 1, and it never returns to 0.
    /// </summary>
    private int state;
    internal ClientSocketBehaviour? socketBehaviour;
    /// <summary>
    /// True while a connect or handshake is pending. It is cleared on another thread and polled by
    /// the routine, hence volatile.
    /// </summary>
    private volatile bool connecting = true;
    private static SceneObject? socketMgrObject;

    /// <summary>Real seconds each connect attempt and each proxy handshake may take.</summary>
    public static float connnectTimeout = 5f;

    /// <summary>
    /// How ConnectAttempt hands back its result, since an iterator cannot return one: the connected
    /// socket, or null after a failure.
    /// </summary>
    private volatile Socket? tempSocket;
    private string strRemoteHost = string.Empty;
    private int iRemotePort;
    /// <summary>
    /// The tunnel under negotiation. Still set after ProxyHandshakeStep means success; null means
    /// refused, failed or timed out.
    /// </summary>
    private volatile Socket? sProxyServer;
    private ProxyHandshake? proxy;
    private byte[] m_proxyStreamBytes = Array.Empty<byte>();

    internal ClientSocket(string ip, int port, string[]? proxyIPs, int[]? proxyPorts, LuaTableRef target)
    {
        this.ip = ip ?? string.Empty;
        this.port = port;
        this.proxyIPs = proxyIPs;
        this.proxyPorts = proxyPorts;
        hostName = this.ip + ":" + port;
        recvTarget = target;
        target.Set("cs", this);
        target.Set("isConnected", false);
        // Looked up once, so the script must put "onrecv" in the table before calling Connect.
        // Without it Pump drops the bytes with a warning.
        recvFunc = target.GetFunction("onrecv");
    }

    /// <summary>The socket exists and is connected.</summary>
    public bool Connected => socket is { Connected: true };

    /// <summary>The script's table.</summary>
    public LuaTableRef? Target => recvTarget;

    public static void Connect(string ip, int port, LuaTableRef target, Callback? cb) => Connect(ip, port, null, null, target, cb);

    /// <summary>
    /// Starts a connection on a new behaviour of "[Socket Manager]". Entry 0 of the proxy lists is the real
    /// target the proxies must reach, entries 1 onward the proxies in order.
    /// </summary>
    public static void Connect(string ip, int port, string[]? proxyIPs, int[]? proxyPorts, LuaTableRef target, Callback? cb)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(target);
            // ConnectSequence uses one index for both lists, so lists of different length are
            // refused before anything is created.
            if ((proxyIPs?.Length ?? 0) != (proxyPorts?.Length ?? 0))
            {
                Log.Error("ClientSocket.Connect refused: " + (proxyIPs?.Length ?? 0) + " proxy addresses but " +
                          (proxyPorts?.Length ?? 0) + " proxy ports");
                cb?.Invoke(null);
                return;
            }
            // All connections share this one object, each with its own behaviour on it.
            if (socketMgrObject == null)
            {
                socketMgrObject = new SceneObject(ManagerObjectName);
                EngineObject.DontDestroyOnLoad(socketMgrObject);
            }
            var behaviour = socketMgrObject.AddComponent<ClientSocketBehaviour>();
            behaviour.StartConnect(new ClientSocket(ip, port, proxyIPs, proxyPorts, target), cb);
        }
        catch (Exception ex)
        {
            Log.Warning("ClientSocket.Connect " + ip + ":" + port + " failed: " + ex);
        }
    }

    /// <summary>Queues bytes for the send thread; nothing unless connected. Sends of one frame leave as one write.</summary>
    public void Send(byte[] buf)
    {
        if (!Connected || buf == null || buf.Length == 0)
        {
            return;
        }
        lock (locker)
        {
            EnsureRoom(ref sendBuffer, sendCount, buf.Length);
            Buffer.BlockCopy(buf, 0, sendBuffer, sendCount, buf.Length);
            sendCount += buf.Length;
        }
        // Set after the bytes are in the buffer, so the woken thread finds them.
        sendDone.Set();
    }

    /// <summary>Ends the connection by destroying its behaviour (which runs <see cref="_Close"/>).</summary>
    public void Close()
    {
        var b = socketBehaviour;
        if (b != null)
        {
            EngineObject.DestroyImmediate(b);
        }
        else
        {
            // Without a behaviour there is nothing to destroy that would run the closing step, so
            // it is called directly.
            _Close();
        }
    }

    public int LuaInvoke(float delay, LuaFunctionRef func, params object?[]? args) =>
        socketBehaviour != null ? socketBehaviour.LuaInvoke(new WaitForSeconds(delay), func, args) : 0;

    public int LuaInvoke(YieldInstruction wait, LuaFunctionRef func, params object?[]? args) =>
        socketBehaviour != null ? socketBehaviour.LuaInvoke(wait, func, args) : 0;

    public void CancelLuaInvoke(int id) => socketBehaviour?.CancelLuaInvoke(id);

    /// <summary>The closing step: stops both threads, drops what was not delivered and closes the socket.</summary>
    public void _Close()
    {
        // Lets just the first caller through, so a second Close, or one made from inside a
        // callback, does nothing.
        if (Interlocked.Increment(ref state) != 1)
        {
            return;
        }
        Log.Info("ClientSocket close " + hostName);
        // SendLoop may be asleep with nothing to send. The state is raised before this signal, so
        // once awake it sees the stop at its next check.
        sendDone.Set();
        // ReceiveLoop checks the state under the same lock before it appends, so nothing can be
        // added after this clearing.
        lock (recvlocker)
        {
            recvCount = 0;
        }
        // The function handle is ours (looked up here); the table's handle belongs to the caller.
        recvFunc?.Release();
        recvFunc = null;
        recvTarget = null;
        // After a proxy connect, socket and sProxyServer are the same object; closing it twice is
        // harmless. Closing also ends a Receive that is still blocking in ReceiveLoop.
        CloseQuietly(socket);
        CloseQuietly(tempSocket);
        CloseQuietly(sProxyServer);
    }

    private static void CloseQuietly(Socket? s)
    {
        if (s == null)
        {
            return;
        }
        try
        {
            // Shutdown throws on a socket that is not connected, and the connection may still drop
            // between the check and the call, hence the catch below.
            if (s.Connected)
            {
                s.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
        {
        }
        try
        {
            s.Close();
        }
        catch (Exception ex)
        {
            Log.Warning("ClientSocket close: " + ex.Message);
        }
    }

    /// <summary>
    /// Doubles the buffer until the new bytes fit: with 4000 bytes held and 5000 more, 4096 grows
    /// through 8192 to 16384. The buffer must not start empty, as doubling 0 would never end. The
    /// caller holds the buffer's lock if another thread can reach it.
    /// </summary>
    private static void EnsureRoom(ref byte[] buffer, int count, int more)
    {
        if (count + more <= buffer.Length)
        {
            return;
        }
        int size = buffer.Length;
        while (size < count + more)
        {
            size *= 2;
        }
        Array.Resize(ref buffer, size);
    }

    // ---- connecting (main thread, a routine of the behaviour) ----

    internal IEnumerator ConnectSequence()
    {
        Log.Info("ClientSocket connect " + ip + ":" + port);
        // The direct address is always tried first; proxies come into play only when it fails.
        // With the default limit, a direct try and two proxies can take about 5 + 2 × (5 + 5) = 25
        // seconds.
        yield return ConnectAttempt(ip, port, true);
        if (tempSocket != null)
        {
            socket = tempSocket;
            tempSocket = null;
            yield break;
        }
        // A list holding just the target in entry 0 has no proxy to try.
        if (proxyIPs == null || proxyPorts == null || proxyPorts.Length <= 1)
        {
            yield break;
        }
        strRemoteHost = proxyIPs[0];
        iRemotePort = proxyPorts[0];
        proxyIndex = 1;
        while (proxyIndex < proxyPorts.Length && state == 0)
        {
            string pip = proxyIPs[proxyIndex];
            int pport = proxyPorts[proxyIndex];
            Log.Info("ClientSocket proxy " + pip + ":" + pport);
            yield return ConnectAttempt(pip, pport, false);
            // Moved on before the result is checked, so the continue below goes to the next proxy
            // instead of repeating this one.
            proxyIndex++;
            if (tempSocket == null)
            {
                continue;
            }
            yield return ProxyHandshakeStep();
            var tunnel = sProxyServer;
            if (tunnel != null && tunnel.Connected)
            {
                socket = tunnel;
                tempSocket = null;
                lock (recvlocker)
                {
                    // Bytes the handshake read beyond the proxy's answer already belong to the
                    // script's stream. They are stored before the receive thread starts, so they
                    // come first.
                    Append(ref recvBuffer, ref recvCount, m_proxyStreamBytes, m_proxyStreamBytes.Length);
                }
                yield break;
            }
            // Closing the failed tunnel also ends a handshake thread that is still blocked on it.
            CloseQuietly(tempSocket);
            tempSocket = null;
        }
    }

    private static readonly WaitForFixedUpdate s_fixed = new();

    /// <summary>
    /// Dials one address and leaves the connected socket in tempSocket. The wait stands outside the
    /// try block because C# allows no yield return inside a try that has a catch.
    /// </summary>
    private IEnumerator ConnectAttempt(string address, int attemptPort, bool direct)
    {
        tempSocket = null;
        Socket? s = null;
        try
        {
            string dial = PlatformIpv6(address, attemptPort);
            if (direct)
            {
                ip = dial;
            }
            // Takes only a literal IP address. A host name throws here, which is logged and counts
            // as a failed attempt.
            var parsed = IPAddress.Parse(dial);
            s = new Socket(parsed.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                LingerState = new LingerOption(true, 1),
            };
            try
            {
                s.ExclusiveAddressUse = true;
            }
            catch (Exception)
            {
                // not offered on every platform
            }
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            // Must be set before the connect starts; set afterwards, it could overwrite the
            // completion and leave the loop waiting for the timeout.
            connecting = true;
            var attempt = s;
            _ = s.ConnectAsync(new IPEndPoint(parsed, attemptPort)).ContinueWith(t =>
            {
                if (t.Exception != null)
                {
                    Log.Exception(t.Exception.GetBaseException());
                }
                connecting = false;
            }, TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            Log.Warning("ClientSocket connect " + address + ":" + attemptPort + " failed: " + ex.Message);
            s?.Dispose();
            yield break;
        }
        float start = Time.RealtimeSinceStartup;
        // Ends on completion, on timeout, or when the script closes the connection while it is
        // still connecting.
        while (connecting && state == 0)
        {
            if (Time.RealtimeSinceStartup - start > connnectTimeout)
            {
                Log.Warning("连接超时：" + address + ":" + attemptPort);
                // The attempt that ran out of time is closed, not left to finish by itself.
                CloseQuietly(s);
                yield break;
            }
            yield return s_fixed;
        }
        // A completed attempt may have failed or been closed by the script meanwhile; only a live
        // socket of an open connection is passed on.
        if (s.Connected && state == 0)
        {
            tempSocket = s;
        }
        else
        {
            CloseQuietly(s);
        }
    }

    /// <summary>
    /// Asks the platform hook for the address to dial; without a hook the address is used as given.
    /// </summary>
    private static string PlatformIpv6(string address, int attemptPort)
    {
        var hook = TcpSocket.getIPv6;
        return hook != null ? hook(address, attemptPort) : address;
    }

    /// <summary>
    /// Runs the blocking proxy exchange on its own thread while the routine polls. The host, port
    /// and tunnel are copied to locals so the thread works with the values of this attempt.
    /// </summary>
    private IEnumerator ProxyHandshakeStep()
    {
        var tunnel = tempSocket!;
        sProxyServer = tunnel;
        connecting = true;
        proxy = new HttpProxy();
        var handshake = proxy;
        string remoteHost = strRemoteHost;
        int remotePort = iRemotePort;
        var thread = new Thread(() =>
        {
            try
            {
                if (!handshake.ConnectProxy(remoteHost, remotePort, tunnel))
                {
                    sProxyServer = null;
                }
                else
                {
                    // Written before connecting is cleared in the finally block, so the bytes are
                    // in place when the routine sees the flag fall.
                    m_proxyStreamBytes = handshake.StreamBytes;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                sProxyServer = null;
            }
            finally
            {
                connecting = false;
            }
        })
        { IsBackground = true, Name = "ClientSocket proxy" };
        thread.Start();
        float start = Time.RealtimeSinceStartup;
        while (connecting && state == 0)
        {
            if (Time.RealtimeSinceStartup - start > connnectTimeout)
            {
                Log.Warning("建立代理协议超时：" + ip + ":" + port);
                // Marks the attempt as failed; ConnectSequence then closes the tunnel.
                sProxyServer = null;
                yield break;
            }
            yield return s_fixed;
        }
    }

    // ---- running (two threads per connection) ----

    internal void StartService()
    {
        recvTarget?.Set("isConnected", true);
        new Thread(SendLoop) { IsBackground = true, Name = "ClientSocket send " + hostName }.Start();
        new Thread(ReceiveLoop) { IsBackground = true, Name = "ClientSocket receive " + hostName }.Start();
    }

    private void SendLoop()
    {
        var s = socket;
        byte[] chunk = Array.Empty<byte>();
        try
        {
            while (Volatile.Read(ref state) == 0)
            {
                sendDone.Wait();
                // Reset before the count is read: bytes queued from here on set the event again,
                // so they are never left waiting. The price is an occasional wake with n at 0,
                // when the round before already took them.
                sendDone.Reset();
                int n;
                lock (locker)
                {
                    n = sendCount;
                    if (n > 0)
                    {
                        if (chunk.Length < n)
                        {
                            // Sized like sendBuffer rather than n, so slowly growing sends do not
                            // need a new array each time.
                            chunk = new byte[sendBuffer.Length];
                        }
                        // Copied out so that the blocking send below runs without the lock and
                        // Send on the main thread does not wait for the network.
                        Buffer.BlockCopy(sendBuffer, 0, chunk, 0, n);
                        sendCount = 0;
                    }
                }
                if (s != null && s.Connected && n > 0)
                {
                    int sent = 0;
                    // Send may take only part of the data, so the rest is offered again until all
                    // n bytes are gone.
                    while (sent < n)
                    {
                        sent += s.Send(chunk, sent, n - sent, SocketFlags.None);
                    }
                }
            }
        }
        catch (Exception ex)
        {
            Log.Warning("ClientSocket send " + hostName + ": " + ex.Message);
        }
        Log.Info("ClientSocket send thread end " + GetHashCode());
    }

    private void ReceiveLoop()
    {
        var s = socket;
        var buffer = new byte[ReceiveChunk];
        try
        {
            while (Volatile.Read(ref state) == 0 && s != null && s.Connected)
            {
                int n = s.Receive(buffer, 0, buffer.Length, SocketFlags.None);
                if (n <= 0)
                {
                    // The peer closed: what came before stays for the next pump.
                    Log.Info("ClientSocket receive 0 bytes " + hostName);
                    break;
                }
                lock (recvlocker)
                {
                    if (Volatile.Read(ref state) == 0)
                    {
                        Append(ref recvBuffer, ref recvCount, buffer, n);
                    }
                }
            }
        }
        catch (SocketException ex)
        {
            // After _Close the blocked Receive fails by design, so errors are reported only while
            // the connection is open.
            if (Volatile.Read(ref state) == 0)
            {
                Log.Warning("ErrorCode=" + (int)ex.SocketErrorCode + " Source=" + ex.Source + " Message=" + ex.Message);
            }
        }
        catch (Exception ex)
        {
            if (Volatile.Read(ref state) == 0)
            {
                Log.Warning("ClientSocket receive " + hostName + ": " + ex.Message);
            }
        }
        // A receive of 0 bytes leaves Connected true. Closing here makes it false, which is how
        // Pump learns that the connection has ended.
        if (s != null && s.Connected)
        {
            CloseQuietly(s);
        }
        Log.Info("ClientSocket receive thread end " + GetHashCode());
    }

    private static void Append(ref byte[] buffer, ref int count, byte[] data, int n)
    {
        if (n <= 0)
        {
            return;
        }
        EnsureRoom(ref buffer, count, n);
        Buffer.BlockCopy(data, 0, buffer, count, n);
        count += n;
    }

    /// <summary>Everything received since the last call, or null (main thread).</summary>
    internal byte[]? TakeReceived()
    {
        lock (recvlocker)
        {
            if (recvCount == 0)
            {
                return null;
            }
            // A copy, so the receive thread can refill recvBuffer while the script uses the bytes.
            var bytes = recvBuffer.AsSpan(0, recvCount).ToArray();
            recvCount = 0;
            return bytes;
        }
    }

    /// <summary>The per-frame step of the behaviour; false once the connection is gone (after its last bytes went out).</summary>
    internal bool Pump()
    {
        // Read before taking the bytes: the receive thread appends its last bytes before it closes.
        bool alive = Connected;
        var bytes = TakeReceived();
        if (bytes != null)
        {
            if (recvFunc != null)
            {
                recvFunc.Call(recvTarget, bytes);
            }
            else
            {
                Log.Warning("ClientSocket " + hostName + " has no onrecv: " + bytes.Length + " bytes dropped");
            }
        }
        if (alive)
        {
            return true;
        }
        // recvTarget is null once _Close has run, which "onrecv" itself may have caused just
        // above. The flag is read first, so it is written only when it changes.
        if (recvTarget != null && recvTarget.GetBool("isConnected"))
        {
            recvTarget.Set("isConnected", false);
        }
        return false;
    }

    /// <summary>The handshake with a proxy, run on a thread of its own.</summary>
    public abstract class ProxyHandshake
    {
        public byte[] StreamBytes { get; protected set; } = Array.Empty<byte>();

        public abstract bool ConnectProxy(string strRemoteHost, int iRemotePort, Socket sProxyServer);
    }

    /// <summary>HTTP CONNECT to the real target.</summary>
    public class HttpProxy : ProxyHandshake
    {
        public override bool ConnectProxy(string strRemoteHost, int iRemotePort, Socket sProxyServer)
        {
            // The full name is needed: inside this class, HttpProxy alone means the nested class.
            // The real target goes into IntranetIP and IntranetPort.
            var handshake = new Kelto.HttpProxy { IntranetIP = strRemoteHost, IntranetPort = iRemotePort };
            bool ok = handshake.Connect(sProxyServer);
            StreamBytes = handshake.StreamBytes;
            return ok;
        }
    }
}
