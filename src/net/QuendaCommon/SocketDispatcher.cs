/*
 * Runs a message connection with fallback: ChangeConnect starts a cycle, and TryConnectNext and
 * Connect call each other until an attempt succeeds or the last way has failed. A successful
 * attempt becomes a Link, which carries its own socket and packers and is read by ReceiveLoop in
 * the background. Outgoing messages pass through the logic header, encryption and framing, and
 * incoming bytes go the opposite way into the message queue. The main thread polls GetMsg and
 * GetSocketStatus. A failed link stays in place, marked closed, until Close, ChangeConnect or a
 * new Connect clears it.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace QuendaCommon;

/// <summary>
/// One TCP connection to a game server, direct or through HTTP CONNECT proxies with a fixed
/// fallback order. Sends framed messages; the receive side (on the network threads) reassembles
/// frames and hands messages and status events to the main thread through two locked queues.
/// Connecting runs the whole cycle of attempts on the calling (main) thread, each attempt
/// waiting up to <see cref="ConnectTimeoutMs"/>.
/// </summary>
public class SocketDispatcher
{
    private const int ReceiveBufferSize = 4096;

    /// <summary>
    /// Held while a link is published, failed, closed or dropped, so a network thread and the
    /// caller cannot both finish the same link.
    /// </summary>
    private readonly object m_lock = new();
    /// <summary>
    /// Socket of the latest attempt, set before it is connected, so DropLink can close it even when
    /// no Link was made.
    /// </summary>
    private Socket? m_socket;
    /// <summary>
    /// Stays true after a failure, with m_bAlreadyClose set beside it. That pair marks a broken
    /// link: sends are refused, but Close and ChangeConnect still clean up.
    /// </summary>
    private volatile bool m_bConnect;
    private volatile bool m_bAlreadyClose;
    private IAesDec m_aesDec;
    private IDataPack m_data;
    private ILogicDataPack m_logicData;
    private readonly Queue<Decompression> m_queMsg = new(1000);
    private readonly Queue<SocketStatusInfo> m_queSocketExp = new();
    private string m_strIp = string.Empty;
    private uint m_iPort;
    private readonly string m_strKey;
    /// <summary>
    /// Address the proxies are asked to reach, as opposed to m_strIp, which is the address dialled
    /// last and may be a proxy.
    /// </summary>
    private string m_proxyAimIp = string.Empty;
    private uint m_iProxyAimPort;
    private IProxy? m_proxy;
    private List<string>? m_lisProxyIp;
    private List<uint>? m_lisProxyPort;
    private string m_strCurProxyIp = string.Empty;
    private uint m_iCurProxyPort;
    private int m_iCurProxyIndex = -1;
    /// <summary>
    /// Proxy the current rotation began with; coming back to it ends the round. Here and in
    /// m_iCurProxyIndex, -1 means none picked yet.
    /// </summary>
    private int m_iStartProxyIndex = -1;
    private bool m_bEnabledProxy;
    private readonly IGetIpType? m_getIpType;
    private bool m_bUseProxyFirst;
    /// <summary>
    /// Set once the game server itself has been dialled in this cycle; from then on, running out of
    /// proxies ends the cycle.
    /// </summary>
    private bool m_bHasConnectDefultIp;
    /// <summary>
    /// Game server address of the current cycle, kept apart because Connect overwrites m_strIp on
    /// each attempt.
    /// </summary>
    private string m_strHostDef = string.Empty;
    private uint m_iPortDef;
    private volatile Link? m_link;

    public SocketDispatcher(string strKey, IAesDec aesDec, IDataPack dataPack, ILogicDataPack logicDataBale, IGetIpType? getIpType)
    {
        m_strKey = strKey ?? string.Empty;
        m_aesDec = aesDec ?? throw new ArgumentNullException(nameof(aesDec));
        m_data = dataPack ?? throw new ArgumentNullException(nameof(dataPack));
        m_logicData = logicDataBale ?? throw new ArgumentNullException(nameof(logicDataBale));
        m_getIpType = getIpType;
    }

    /// <summary>How long one connection attempt may take.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    /// <summary>One connection attempt, followed by the fallback order when it fails; true when connected.</summary>
    public virtual bool Connect(string strHost, uint iPort, AsyncCallback? callBack)
    {
        // With a live link the arguments are ignored, even if they name another host; switching
        // servers goes through ChangeConnect.
        if (LiveLink != null)
        {
            return true;
        }
        m_bConnect = false;
        m_strIp = strHost ?? string.Empty;
        m_iPort = iPort;
        Log.Info("SocketDispatcher Connect m_strIp before = " + m_strIp + " : port=" + m_iPort);
        Socket? socket = null;
        try
        {
            var family = AddressFamily.InterNetwork;
            if (m_getIpType != null)
            {
                m_getIpType.GetIPType(m_strIp, m_iPort.ToString(CultureInfo.InvariantCulture), out var newIp, out family);
                // The address lookup may replace the host, for instance by one of another address
                // family; null keeps the host given.
                m_strIp = newIp ?? m_strIp;
            }
            Log.Info("SocketDispatcher Connect m_strIp After = " + m_strIp + " : port=" + m_iPort);
            var address = Resolve(m_strIp, family);
            // A port too large for int or for an end point throws here, and the catch below turns
            // it into a failed attempt like any other.
            var endPoint = new IPEndPoint(address, checked((int)m_iPort));
            // The previous link and socket are closed before the new socket takes over m_socket.
            DropLink();
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = false };
            m_socket = socket;
            var pending = socket.ConnectAsync(endPoint);
            bool completed;
            try
            {
                completed = pending.Wait(ConnectTimeoutMs);
            }
            catch (AggregateException ae)
            {
                Log.Error((ae.InnerException ?? ae).Message);
                // A refused connection surfaces as an exception from Wait. It counts as completed
                // to keep it apart from a timeout; the Connected test below then rejects it.
                completed = true;
            }
            if (!completed)
            {
                Log.Warning("SocketDispatcher connect timed out after " + ConnectTimeoutMs + " ms: " + m_strIp + ":" + m_iPort);
                // The abandoned attempt fails later, when its socket is closed below. Reading the
                // exception marks it as observed.
                pending.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
            if (completed && socket.Connected)
            {
                // The proxy object stays in m_proxy after its attempt, so the flag decides whether
                // this connection goes through it.
                var proxy = m_bEnabledProxy ? m_proxy : null;
                // The link keeps the packers it was opened with, so a later ChangeConnect can
                // renew the fields without disturbing a receive loop that is still ending.
                var link = new Link(socket, m_aesDec, m_data, m_logicData, proxy, m_strCurProxyIp + ":" + m_iCurProxyPort);
                if (proxy != null)
                {
                    // Success is not reported yet: OnReceived adds the LinkSuccess event once the
                    // proxy has accepted. Until then Connect has returned true and IsConnect may
                    // be true as well.
                    SendAll(socket, proxy.SendConnectInfo());
                }
                else
                {
                    AddStatus(SocketStatus.LinkSuccess, m_strIp + ":" + m_iPort);
                }
                // Published before the receive loop starts, because FailLink ignores a link that
                // is not the current one and an early failure would go unreported.
                lock (m_lock)
                {
                    m_link = link;
                    m_bConnect = true;
                    m_bAlreadyClose = false;
                }
                // The task can be discarded because ReceiveLoop catches its own exceptions and
                // reports them as status events.
                _ = Task.Run(() => ReceiveLoop(link));
                return true;
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
        // A failed or timed-out attempt is closed; a late completion finds its socket gone.
        if (socket != null)
        {
            CloseQuietly(socket);
            if (m_socket == socket)
            {
                m_socket = null;
            }
        }
        if (m_bConnect)
        {
            return true;
        }
        Log.Info("SocketDispatcher HandleConnectError m_strIp=" + m_strIp + " port=" + m_iPort);
        // Calls back into Connect for the next address, so failed attempts nest on the stack. The
        // flag returned below is the outcome of the whole chain, not of this attempt.
        TryConnectNext();
        return m_bConnect;
    }

    /// <summary>Whether the connection is live and its socket reports itself connected.</summary>
    public virtual bool IsConnect()
    {
        var link = LiveLink;
        // Socket.Connected tells the state as of the last socket operation, so a silent loss shows
        // up only on the next send or receive.
        return link != null && link.Socket.Connected;
    }

    /// <summary>Sends ready bytes (the logic header is written into them in place); -1 when not live, -3 on a failed send.</summary>
    public virtual int SendMsgByte(byte[] byteMsg, int iType)
    {
        var link = LiveLink;
        return link == null ? -1 : SendMsgByteInner(link, byteMsg, iType);
    }

    /// <summary>Sends a record; -1 when not live or when the record cannot be packed.</summary>
    public virtual int SendMsg(object obj, int iType)
    {
        var link = LiveLink;
        if (link == null)
        {
            return -1;
        }
        var bytes = XConvert.ToByte(obj);
        if (bytes == null)
        {
            Log.Error("SocketDispatcher SendMsg: nothing to send for message " + iType + " on " + m_strKey);
            return -1;
        }
        return SendMsgByteInner(link, bytes, iType);
    }

    /// <summary>
    /// Hands out one message per call in order of arrival, or null when none is waiting; callers
    /// repeat until null.
    /// </summary>
    public virtual Decompression? GetMsg()
    {
        lock (m_queMsg)
        {
            return m_queMsg.Count > 0 ? m_queMsg.Dequeue() : null;
        }
    }

    public virtual SocketStatusInfo? GetSocketStatus()
    {
        lock (m_queSocketExp)
        {
            return m_queSocketExp.Count > 0 ? m_queSocketExp.Dequeue() : null;
        }
    }

    /// <summary>Starts a new cycle of connection attempts to <paramref name="strHost"/>.</summary>
    public virtual void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort)
    {
        // Also true for a link that has already failed, so its leftovers are cleared too.
        if (m_bConnect)
        {
            m_bConnect = false;
            // Dropping comes before clearing: a failure reported earlier is wiped with the queue,
            // and one that comes later is ignored because the link is closed. Otherwise an event
            // of the old link could be taken for the new one.
            DropLink();
            lock (m_queSocketExp)
            {
                m_queSocketExp.Clear();
            }
        }
        // New packers start without state from the previous connection, such as a half-received
        // frame.
        m_aesDec = Renew(m_aesDec);
        m_data = Renew(m_data);
        m_logicData = Renew(m_logicData);
        // The proxies must reach the intranet address, or the game server itself when there is none.
        bool hasIntranet = !string.IsNullOrEmpty(strIntranetHost);
        SetProxyServerInfo(m_lisProxyIp, m_lisProxyPort,
            hasIntranet ? strIntranetHost : strHost ?? string.Empty, (int)(hasIntranet ? iIntranetPort : iPort));
        // Queued after the clear above, so the new cycle starts with the Normal event. It carries
        // the address dialled last, as the new one is not set yet.
        RestProxy();
        m_strHostDef = strHost ?? string.Empty;
        m_iPortDef = iPort;
        // Reset before the first attempt; a leftover true would make TryConnectNext skip the game
        // server.
        m_bHasConnectDefultIp = false;
        m_bEnabledProxy = false;
        TryConnectNext();
    }

    /// <summary>Closes a live (or broken) connection.</summary>
    public virtual void Close()
    {
        lock (m_lock)
        {
            // Nothing to do when never connected or already closed. A close by the caller adds no
            // status event.
            if (!m_bConnect)
            {
                return;
            }
            Log.Info("close");
            m_bAlreadyClose = true;
            var link = m_link;
            m_link = null;
            if (link != null)
            {
                // Set before the socket is closed, so the receive loop takes the resulting
                // exception as expected and does not report a failure.
                link.Closed = true;
                try
                {
                    link.Socket.Close();
                }
                catch (Exception ex)
                {
                    Log.Warning(ex.Message);
                }
            }
            m_bConnect = false;
        }
    }

    public virtual bool IsProxy() => m_bEnabledProxy;

    public virtual void SetProxyServerInfo(List<string>? lisProxyIp, List<uint>? lisProxyPort, string? aimIp, int aimPort)
    {
        // A mismatch is just logged; GetProxy uses the shorter of the two counts.
        if (lisProxyIp != null && (lisProxyPort == null || lisProxyPort.Count < lisProxyIp.Count))
        {
            Log.Error("SocketDispatcher SetProxyServerInfo: " + lisProxyIp.Count + " proxies but " +
                      (lisProxyPort?.Count ?? 0) + " ports on " + m_strKey);
        }
        m_lisProxyIp = lisProxyIp;
        m_lisProxyPort = lisProxyPort;
        if (string.IsNullOrEmpty(aimIp))
        {
            // Without a target the proxies aim at the address dialled last.
            m_proxyAimIp = m_strIp;
            m_iProxyAimPort = m_iPort;
        }
        else
        {
            m_proxyAimIp = aimIp;
            m_iProxyAimPort = (uint)aimPort;
        }
    }

    public virtual string GetDispatcherKey() => m_strKey;

    public void SetUseProxyFirst(bool bUseProxyFirst) => m_bUseProxyFirst = bUseProxyFirst;

    /// <summary>Resets the proxy rotation and reports "socketNormal".</summary>
    public void RestProxy()
    {
        m_bEnabledProxy = false;
        m_strCurProxyIp = string.Empty;
        m_iCurProxyPort = 0;
        // With both indexes at -1 the next GetProxy picks a new random starting proxy.
        m_iCurProxyIndex = -1;
        m_iStartProxyIndex = -1;
        AddStatus(SocketStatus.Normal, m_strIp + ":" + m_iPort);
    }

    /// <summary>Queues a received message (the receive side, and tools that feed the hub).</summary>
    internal void AddMsg(Decompression msg)
    {
        lock (m_queMsg)
        {
            m_queMsg.Enqueue(msg);
        }
    }

    internal int QueuedMsgCount
    {
        get
        {
            lock (m_queMsg)
            {
                return m_queMsg.Count;
            }
        }
    }

    private Link? LiveLink
    {
        get
        {
            // Read once into a local without the lock, so it cannot turn null between test and
            // return. The link may still close right afterwards; a sender then gets an exception,
            // which SendMsgByteInner handles.
            var link = m_link;
            return m_bConnect && !m_bAlreadyClose && link != null && !link.Closed ? link : null;
        }
    }

    /// <summary>
    /// Picks the next address of the cycle. By default the game server comes first and then the
    /// proxies; with m_bUseProxyFirst a round of proxies comes before it. With three proxies and a
    /// random start at 1, the default order is server, 1, 2, 0, then the AllTried event.
    /// </summary>
    private void TryConnectNext()
    {
        if (m_bUseProxyFirst || m_bHasConnectDefultIp)
        {
            if (GetProxy())
            {
                Log.Info("连接第" + m_iCurProxyIndex + "个代理:" + m_strCurProxyIp + ":" + m_iCurProxyPort);
                var proxy = new HttpProxy();
                proxy.SetConnectInfo(m_proxyAimIp, (int)m_iProxyAimPort);
                m_proxy = proxy;
                // The result is not needed here: a failure has already moved on to the next
                // address, and m_bConnect holds the outcome.
                Connect(m_strCurProxyIp, m_iCurProxyPort, null);
                return;
            }
            if (m_bHasConnectDefultIp)
            {
                m_bConnect = false;
                AddStatus(SocketStatus.NotLink, new SocketDetailInfo(
                    "代理模式:" + (m_bEnabledProxy ? "True" : "False") + "连接失败" + m_strCurProxyIp + ":" + m_iCurProxyPort,
                    0, string.Empty, SocketStatus.AllTried));
                return;
            }
        }
        // Set before dialling, because a failed Connect enters this method again and must find the
        // game server marked as tried.
        m_bHasConnectDefultIp = true;
        // The game server itself is always dialled directly.
        m_bEnabledProxy = false;
        Connect(m_strHostDef, m_iPortDef, null);
    }

    /// <summary>
    /// Moves on to the next proxy and switches proxy mode on. It gives false when there are none or
    /// when the round is back at its start.
    /// </summary>
    private bool GetProxy()
    {
        int count = Math.Min(m_lisProxyIp?.Count ?? 0, m_lisProxyPort?.Count ?? 0);
        if (count == 0)
        {
            return false;
        }
        m_bEnabledProxy = true;
        // Begins a rotation at a random proxy. The second test covers a list that has become
        // shorter than the remembered start.
        if (m_iStartProxyIndex == -1 || m_iStartProxyIndex >= count)
        {
            int index = new Random().Next(count);
            m_iStartProxyIndex = index;
            TakeProxy(index);
            // The Proxy event is queued for the first proxy of a rotation; the later ones are just
            // logged.
            AddStatus(SocketStatus.Proxy, m_strCurProxyIp + ":" + m_iCurProxyPort);
            return true;
        }
        int next = m_iCurProxyIndex + 1;
        if (next >= count)
        {
            next = 0;
        }
        if (next == m_iStartProxyIndex)
        {
            m_iCurProxyIndex = next;
            return false;
        }
        TakeProxy(next);
        return true;
    }

    /// <summary>
    /// The index must be below the length of both lists, which GetProxy ensures by using the
    /// smaller count.
    /// </summary>
    private void TakeProxy(int index)
    {
        m_iCurProxyIndex = index;
        m_strCurProxyIp = m_lisProxyIp![index] ?? string.Empty;
        m_iCurProxyPort = m_lisProxyPort![index];
    }

    /// <summary>
    /// Returns the length of the frame sent, header and framing included, or -3 after closing the
    /// link.
    /// </summary>
    private int SendMsgByteInner(Link link, byte[] byteMsg, int iType)
    {
        // The header is written into the message before encryption, so it is encrypted along with
        // the body; the receive side decrypts first and unpacks afterwards.
        link.Logic.Pack(byteMsg, iType);
        try
        {
            var data = link.Aes.Encrypt(byteMsg);
            var frame = link.Data.Pack(data, link.Aes.IsEnc());
            SendAll(link.Socket, frame);
            return frame.Length;
        }
        catch (SocketException se)
        {
            Log.Error("exception 4 " + se.Message);
            // Socket errors pass their own error code to the status event; other failures use the
            // SendFailed code below.
            ExceptClose(link, (int)se.SocketErrorCode, se.ToString());
            return -3;
        }
        catch (Exception ex)
        {
            Log.Error("exception 4 " + ex.Message);
            ExceptClose(link, SocketStatus.SendFailed, ex.ToString());
            return -3;
        }
    }

    /// <summary>
    /// Reads until the link is closed or fails. Each read goes through OnReceived, and whether a
    /// frame is left incomplete is passed to the timeout tracking for the next read.
    /// </summary>
    private async Task ReceiveLoop(Link link)
    {
        var buffer = new byte[ReceiveBufferSize];
        long partialSince = 0;
        try
        {
            while (!link.Closed)
            {
                int n = await SocketReadTimeout.ReceiveAsync(link.Socket, buffer.AsMemory(), partialSince).ConfigureAwait(false);
                // The link may have been closed while the read was waiting; its bytes are dropped
                // then.
                if (link.Closed)
                {
                    return;
                }
                // A read of 0 bytes means the other side has ended the stream.
                if (n <= 0)
                {
                    Log.Info("exception 1");
                    ExceptClose(link, SocketStatus.PeerClosed, "Receive empty");
                    return;
                }
                if (!OnReceived(link, buffer, n))
                {
                    return;
                }
                partialSince = SocketReadTimeout.Track(partialSince, link.Data.HasPartialFrame);
            }
        }
        catch (Exception ex) when (link.Closed || ex is ObjectDisposedException)
        {
            Log.Info("ObjectDisposedException,but continue " + ex.Message);
        }
        catch (SocketException se)
        {
            Log.Error("exception 2 " + se.Message);
            ExceptClose(link, (int)se.SocketErrorCode, se.ToString());
        }
        catch (Exception ex)
        {
            Log.Error("exception 2 " + ex.Message);
            ExceptClose(link, SocketStatus.ReceiveFailed, ex.ToString());
        }
    }

    /// <summary>Handles one read; false when receiving must stop.</summary>
    private bool OnReceived(Link link, byte[] buffer, int count)
    {
        byte[] data = buffer;
        int length = count;
        if (link.ProxyPending)
        {
            // The proxy's reply ends at its blank line; what follows in the same read is ours.
            int end = ProxyReply.HeaderEnd(buffer.AsSpan(0, count));
            if (end < 0)
            {
                // Without a blank line the whole read is judged as the proxy's reply.
                end = count;
            }
            int judged = link.Proxy!.JudgeConnectInfoSuccess(buffer.AsSpan(0, end).ToArray());
            if (judged == 0)
            {
                FailLink(link, SocketStatus.ProxyRefused, "代理连接目标失败,信息:" + link.ProxyAddress);
                return false;
            }
            // Cleared after the first accepted reply, so later reads go straight to the frame
            // reader.
            link.ProxyPending = false;
            AddStatus(SocketStatus.LinkSuccess, link.ProxyAddress + ",代理模式:" + "True");
            if (end == count)
            {
                return true;
            }
            // If 120 bytes arrive and the reply ends at 90, the other 30 already belong to the
            // first frames. They are copied because PushData gets an array and a length, with no
            // start offset.
            data = buffer.AsSpan(end, count - end).ToArray();
            length = data.Length;
        }
        int ready = link.Data.PushData(data, length);
        byte[]? frame;
        // One read can complete several frames or none, so the loop runs until no whole frame is
        // left.
        while ((frame = link.Data.GetData()) != null)
        {
            var payload = link.Aes.Decrypt(frame);
            int type = link.Logic.UnPack(payload);
            AddMsg(new Decompression(type, payload, payload.Length));
        }
        // Checked after the loop, so frames completed before the broken part are still delivered.
        if (ready < 0)
        {
            ExceptClose(link, SocketStatus.ReceiveFailed, "broken frame in the received stream");
            return false;
        }
        return true;
    }

    private void ExceptClose(Link link, int code, string text) => FailLink(link, code, "异常关闭:" + text);

    /// <summary>Ends the current link after a failure: one "socketNotLink" event, socket closed, sends refused.</summary>
    private void FailLink(Link link, int code, string text)
    {
        lock (m_lock)
        {
            // Accepts just the first failure of the current link. When a send and the receive loop
            // fail together, or an old link fails late, the others return here without an event.
            if (link != m_link || link.Closed || !m_bConnect)
            {
                return;
            }
            // Takes the status queue's lock while m_lock is held. Code holding the queue's lock
            // must therefore not ask for m_lock, or the two could deadlock.
            AddStatus(SocketStatus.NotLink, new SocketDetailInfo(text, 0, string.Empty, code));
            link.Closed = true;
            m_bAlreadyClose = true;
            CloseQuietly(link.Socket);
        }
    }

    /// <summary>
    /// Discards the link and any unfinished socket without a status event. It leaves m_bConnect
    /// alone; its callers reset that flag first.
    /// </summary>
    private void DropLink()
    {
        lock (m_lock)
        {
            var link = m_link;
            m_link = null;
            if (link != null)
            {
                link.Closed = true;
                CloseQuietly(link.Socket);
            }
            if (m_socket != null)
            {
                CloseQuietly(m_socket);
                m_socket = null;
            }
        }
    }

    private void AddStatus(string type, object content)
    {
        lock (m_queSocketExp)
        {
            m_queSocketExp.Enqueue(new SocketStatusInfo(type, content));
        }
    }

    private static void SendAll(Socket socket, byte[] bytes)
    {
        int sent = 0;
        while (sent < bytes.Length)
        {
            // Send may take just part of the data: if 4 of 10 bytes go out, the next call starts
            // at 4 with 6 left.
            int n = socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
            if (n <= 0)
            {
                throw new SocketException((int)SocketError.ConnectionReset);
            }
            sent += n;
        }
    }

    private static void CloseQuietly(Socket socket)
    {
        try
        {
            socket.Close();
        }
        catch (Exception ex)
        {
            Log.Warning(ex.Message);
        }
    }

    /// <summary>
    /// A literal address is returned as it is, whatever its family; the family only guides the
    /// choice among the addresses of a name. A name without any address throws, which Connect
    /// counts as a failed attempt.
    /// </summary>
    private static IPAddress Resolve(string host, AddressFamily family)
    {
        if (IPAddress.TryParse(host, out var address))
        {
            return address;
        }
        var all = Dns.GetHostAddresses(host);
        return all.FirstOrDefault(a => a.AddressFamily == family) ?? all.First();
    }

    /// <summary>
    /// Replaces a packer by a new object of the same class. Without a public parameterless
    /// constructor, or when that constructor throws, the current object stays in use along with its
    /// state.
    /// </summary>
    private static T Renew<T>(T current) where T : class
    {
        try
        {
            if (current.GetType().GetConstructor(Type.EmptyTypes) != null)
            {
                return (T)Activator.CreateInstance(current.GetType())!;
            }
        }
        catch (Exception ex)
        {
            Log.Warning("SocketDispatcher keeps its " + current.GetType().Name + ": " + ex.Message);
        }
        return current;
    }

    /// <summary>One connected socket with the strategy objects it was opened with.</summary>
    private sealed class Link
    {
        public readonly Socket Socket;
        public readonly IAesDec Aes;
        public readonly IDataPack Data;
        public readonly ILogicDataPack Logic;
        public readonly IProxy? Proxy;
        public readonly string ProxyAddress;
        public volatile bool ProxyPending;
        public volatile bool Closed;

        public Link(Socket socket, IAesDec aes, IDataPack data, ILogicDataPack logic, IProxy? proxy, string proxyAddress)
        {
            Socket = socket;
            Aes = aes;
            Data = data;
            Logic = logic;
            Proxy = proxy;
            ProxyAddress = proxyAddress;
            // A link through a proxy starts by waiting for the proxy's reply; a direct one treats
            // its first bytes as frames.
            ProxyPending = proxy != null;
        }
    }
}
