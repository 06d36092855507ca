/*
 * Runs SocketDispatcher against real loopback peers: direct links, refused ports, CONNECT proxies,
 * broken or slow frames and time-outs. A test calls ChangeConnect and then drains two separate
 * queues, statuses through GetSocketStatus and messages through GetMsg. Both hand an item out once
 * and return null when empty, so the helpers either collect or poll. Failures arrive as a
 * "socketNotLink" status whose SocketDetailInfo carries the code under test, and sends on a dead
 * link return -1.
 */
using System.Net.Sockets;
using Engine;
using GameBase;
using QuendaCommon;

namespace Client.Tests.Net;

public class SocketDispatcherTests
{
    /// <summary>
    /// The connect limit of 2000 ms bounds each attempt, so a hanging connect cannot stall a test;
    /// the time-out test lowers it further.
    /// </summary>
    private static SocketDispatcher NewDispatcher() =>
        new("test", new AesDecNo(), new DataPackDefault(), new GameMsgPack(), new GameGetIpType()) { ConnectTimeoutMs = 2000 };

    /// <summary>
    /// Draining consumes the statuses: a later call returns only those queued since, so a test that
    /// needs the whole sequence must keep this list.
    /// </summary>
    private static List<SocketStatusInfo> Statuses(SocketDispatcher d)
    {
        var all = new List<SocketStatusInfo>();
        SocketStatusInfo? s;
        while ((s = d.GetSocketStatus()) != null)
        {
            all.Add(s);
        }
        return all;
    }

    /// <summary>
    /// Adds what it drains to the caller's list, so statuses that pass before the awaited one are
    /// not lost. A match already in the list counts at once; with none in five seconds, NetWait
    /// throws.
    /// </summary>
    private static SocketStatusInfo WaitStatus(SocketDispatcher d, List<SocketStatusInfo> seen, string type)
    {
        NetWait.Until(() =>
        {
            seen.AddRange(Statuses(d));
            return seen.Any(s => s.m_strMsgType == type);
        }, type);
        return seen.Last(s => s.m_strMsgType == type);
    }

    /// <summary>
    /// Polls because messages are queued when the bytes arrive, not when the peer sends them.
    /// </summary>
    private static Decompression WaitMsg(SocketDispatcher d)
    {
        Decompression? m = null;
        NetWait.Until(() => (m = d.GetMsg()) != null, "a message");
        return m!;
    }

    /// <summary>
    /// Pack writes the type into the body's own head, then DataPackDefault puts the 4-byte frame
    /// header in front. A body of 12 has room for the message head alone and makes a 16-byte frame.
    /// </summary>
    private static byte[] Frame(int type, int bodyLength)
    {
        var body = new byte[bodyLength];
        new GameMsgPack().Pack(body, type);
        return new DataPackDefault().Pack(body, false);
    }

    [Fact]
    public void Direct_connection_sends_exact_frames_and_reassembles_what_arrives()
    {
        using var server = new LoopbackServer();
        var d = NewDispatcher();
        d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
        Assert.True(d.IsConnect());
        var st = Statuses(d);
        // The dispatcher has no address before its first ChangeConnect, so "socketNormal" carries
        // an empty host and port 0; the dialled address appears with the link status.
        Assert.Equal(new[] { ("socketNormal", ":0"), ("socketLinkSuccess", "127.0.0.1:" + server.Port) },
            st.Select(s => (s.m_strMsgType, (string)s.m_content)));

        var body = new byte[20];
        for (int i = 0; i < body.Length; i++) body[i] = (byte)(0xA0 + i);
        // The result counts the bytes on the wire: 20 of body and 4 of header.
        Assert.Equal(24, d.SendMsgByte(body, 0x0A01));
        server.WaitReceived(24);
        // The length is 0x0018, high byte first. Packing replaces body bytes 0 to 3 with the type
        // and 8 to 11 with the version; A4 to A7 and everything from AC on pass through as the
        // caller set them.
        Assert.Equal("03 01 00 18 01 0A 00 00 A4 A5 A6 A7 EF CD AB 00 AC AD AE AF B0 B1 B2 B3",
            BitConverter.ToString(server.Received).Replace("-", " "));

        var peer = server.WaitClient();
        // Both frames go out in one send, so the reader has to cut them apart by their lengths;
        // iLen then reports the body without the frame header.
        var two = Frame(7, 12).Concat(Frame(8, 14)).ToArray();
        peer.Send(two);
        Assert.Equal(7, WaitMsg(d).iMsgType);
        var second = WaitMsg(d);
        Assert.Equal((8, 14), (second.iMsgType, second.iLen));

        var split = Frame(9, 30);
        // Three bytes stop inside the 4-byte header, so even the length is not known yet. The
        // pause lets the reader take this piece before the check that no message came out.
        peer.Send(split[..3]);
        Thread.Sleep(20);
        Assert.Null(d.GetMsg());
        peer.Send(split[3..]);
        Assert.Equal(9, WaitMsg(d).iMsgType);
        d.Close();
        Assert.False(d.IsConnect());
        Assert.Equal(-1, d.SendMsgByte(new byte[12], 1));
    }

    [Fact]
    public void A_frame_begun_and_not_finished_within_the_read_time_out_closes_with_the_socket_s_time_out_code()
    {
        // The limit is static and applies to other tests as well, hence the restore in the finally
        // block.
        int saved = SocketReadTimeout.Seconds;
        SocketReadTimeout.Seconds = 1;
        try
        {
            using var server = new LoopbackServer();
            var d = NewDispatcher();
            d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
            var seen = Statuses(d);
            var peer = server.WaitClient();

            // Idle past the time-out, then whole frames (a heartbeat): the link stays.
            Thread.Sleep(1300);
            peer.Send(Frame(7, 12));
            Assert.Equal(7, WaitMsg(d).iMsgType);
            Assert.True(d.IsConnect());

            // A header, then one byte every 200 ms: the frame never completes in time.
            var frame = Frame(8, 400);
            peer.Send(frame[..4]);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            using var drip = new CancellationTokenSource();
            // Each gap of 200 ms is well under the one-second limit, so a limit counted from the
            // last byte would never trigger. The 400 bytes would take 80 seconds, so only a limit
            // on the whole frame can end the link here.
            var dripping = Task.Run(async () =>
            {
                for (int i = 4; i < frame.Length && !drip.IsCancellationRequested; i++)
                {
                    await Task.Delay(200);
                    try
                    {
                        peer.Send(frame[i..(i + 1)]);
                    }
                    catch (SocketException)
                    {
                        return;
                    }
                }
            });
            var closed = WaitStatus(d, seen, "socketNotLink");
            drip.Cancel();

            // This case reports the socket error number itself, not one of the 8xx codes that the
            // other tests expect.
            Assert.Equal((int)SocketError.TimedOut, ((SocketDetailInfo)closed.m_content).iErroCode);
            // The lower bound leaves some slack under one second for timer precision; the upper
            // one lies far below the 80 seconds that the full frame would need.
            Assert.InRange(sw.ElapsedMilliseconds, 900, 4000);
            Assert.False(d.IsConnect());
        }
        finally
        {
            SocketReadTimeout.Seconds = saved;
        }
    }

    [Fact]
    public void Refused_port_without_proxies_ends_the_cycle_with_805()
    {
        var d = NewDispatcher();
        int port = NetWait.RefusedPort();
        d.ChangeConnect("127.0.0.1", (uint)port, "", 0);
        Assert.False(d.IsConnect());
        var st = Statuses(d);
        // With no proxy list there is no "socketProxy" status: the failed direct attempt ends the
        // cycle at once.
        Assert.Equal(2, st.Count);
        Assert.Equal("socketNormal", st[0].m_strMsgType);
        var detail = Assert.IsType<SocketDetailInfo>(st[1].m_content);
        // The text ends with the proxy's host and port; with no proxy that is an empty host and 0,
        // hence ":0".
        Assert.Equal(("socketNotLink", 805, "代理模式:False连接失败:0"), (st[1].m_strMsgType, detail.iErroCode, detail.errorContent));
        Assert.Equal(-1, d.SendMsg(new GameMsg.ClientAuthenMsg(), 2561));
    }

    [Fact]
    public void Peer_that_closes_gives_812_and_the_link_reports_not_connected()
    {
        using var server = new LoopbackServer();
        var d = NewDispatcher();
        d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
        // Ending the stream makes the dispatcher's next read return zero bytes, which is the case
        // reported as 812.
        server.WaitClient().Shutdown(SocketShutdown.Both);
        var seen = new List<SocketStatusInfo>();
        var notLink = WaitStatus(d, seen, "socketNotLink");
        var detail = (SocketDetailInfo)notLink.m_content;
        Assert.Equal((812, "异常关闭:Receive empty"), (detail.iErroCode, detail.errorContent));
        Assert.False(d.IsConnect());
        Assert.Equal(-1, d.SendMsgByte(new byte[12], 1));
    }

    [Fact]
    public void Broken_frame_from_the_server_ends_the_connection_with_813()
    {
        using var server = new LoopbackServer();
        var d = NewDispatcher();
        d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
        var good = Frame(5, 12);
        // The trailing bytes do not start with the 03 01 of a frame header, and five of them are
        // more than a header needs, so the reader can reject them without waiting for more.
        server.WaitClient().Send(good.Concat(new byte[] { 0x41, 0x42, 0x43, 0x44, 0x45 }).ToArray());
        var seen = new List<SocketStatusInfo>();
        var detail = (SocketDetailInfo)WaitStatus(d, seen, "socketNotLink").m_content;
        Assert.Equal(813, detail.iErroCode);
        Assert.StartsWith("异常关闭:", detail.errorContent);
        // The whole frame received before the broken bytes is still delivered, although the link
        // has already ended.
        Assert.Equal(5, WaitMsg(d).iMsgType);
        Assert.False(d.IsConnect());
    }

    [Fact]
    public void Unreachable_host_and_proxies_rotate_once_from_a_random_start_then_805()
    {
        using var log = new LogCapture();
        var d = NewDispatcher();
        var ports = new List<uint> { (uint)NetWait.RefusedPort(), (uint)NetWait.RefusedPort(), (uint)NetWait.RefusedPort() };
        d.SetProxyServerInfo(new List<string> { "127.0.0.1", "127.0.0.1", "127.0.0.1" }, ports, "", 0);
        d.ChangeConnect("127.0.0.1", (uint)NetWait.RefusedPort(), "", 0);
        var st = Statuses(d);
        // Three proxies are tried, but "socketProxy" is reported once, as the rotation begins; its
        // content names the first proxy chosen.
        Assert.Equal(new[] { "socketNormal", "socketProxy", "socketNotLink" }, st.Select(s => s.m_strMsgType));
        var tries = log.Messages(LogType.Info).Where(m => m.StartsWith("连接第", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, tries.Count);
        // The start is random, so it is read from the first log line, and the expected order is
        // worked out from it: a start of 2 gives 2, 0, 1.
        int start = int.Parse(tries[0]["连接第".Length..tries[0].IndexOf('个')]);
        for (int i = 0; i < 3; i++)
        {
            int index = (start + i) % 3;
            Assert.Equal("连接第" + index + "个代理:127.0.0.1:" + ports[index], tries[i]);
        }
        Assert.Equal("127.0.0.1:" + ports[start], (string)st[1].m_content);
        var detail = (SocketDetailInfo)st[2].m_content;
        Assert.Equal(805, detail.iErroCode);
        // Only the host is checked, because the port at the end depends on the random start.
        Assert.StartsWith("代理模式:True连接失败127.0.0.1:", detail.errorContent);
        // The dispatcher remains in proxy mode after the failed cycle.
        Assert.True(d.IsProxy());
    }

    /// <summary>
    /// The three replies differ in HTTP version, extra headers and reason text; what they share is
    /// status 200, and each must open the tunnel.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 Connection established\r\n\r\n")]
    [InlineData("HTTP/1.0 200 Connection established\r\nProxy-agent: test\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\n\r\n")]
    public void Tunnelling_proxy_carries_the_game_traffic(string reply)
    {
        using var server = new LoopbackServer();
        using var proxy = new ConnectProxy { Reply = reply, ExtraAfterReply = Frame(0x0F01, 12) };
        var d = NewDispatcher();
        d.SetUseProxyFirst(true);
        d.SetProxyServerInfo(new List<string> { "127.0.0.1" }, new List<uint> { (uint)proxy.Port }, "", 0);
        d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
        var seen = new List<SocketStatusInfo>();
        // Success is awaited here because a connected proxy is not yet a link: the proxy's answer
        // has to be read first.
        var ok = WaitStatus(d, seen, "socketLinkSuccess");
        Assert.Equal("127.0.0.1:" + proxy.Port + ",代理模式:True", ok.m_content);
        Assert.True(proxy.Requests.TryPeek(out var request));
        string target = "127.0.0.1:" + server.Port;
        Assert.Equal("CONNECT " + target + " HTTP/1.1\r\nHost: " + target + "\r\n\r\n", request);

        // The frame that came in the same read as the proxy's reply is not lost.
        Assert.Equal(0x0F01, WaitMsg(d).iMsgType);
        // Sixteen is the 12-byte body and its frame header; the tunnel adds nothing, so the server
        // sees the same bytes as on a direct link.
        Assert.Equal(16, d.SendMsgByte(new byte[12], 0x0A01));
        server.WaitReceived(16);
        Assert.Equal(new byte[] { 3, 1, 0, 16, 1, 0x0A, 0, 0 }, server.Received[..8]);
        Assert.True(d.IsConnect());
        d.Close();
    }

    /// <summary>
    /// The proxy accepts the TCP connection but answers 403, so this is not the connect failure
    /// 805: the link ends with 806 and the text names the proxy, not the target.
    /// </summary>
    [Fact]
    public void Refusing_proxy_gives_806_and_ends_the_link()
    {
        using var server = new LoopbackServer();
        using var proxy = new ConnectProxy { RefuseWith = "HTTP/1.1 403 Forbidden\r\n\r\n" };
        var d = NewDispatcher();
        d.SetUseProxyFirst(true);
        d.SetProxyServerInfo(new List<string> { "127.0.0.1" }, new List<uint> { (uint)proxy.Port }, "", 0);
        d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
        var seen = new List<SocketStatusInfo>();
        var detail = (SocketDetailInfo)WaitStatus(d, seen, "socketNotLink").m_content;
        Assert.Equal((806, "代理连接目标失败,信息:127.0.0.1:" + proxy.Port), (detail.iErroCode, detail.errorContent));
        Assert.False(d.IsConnect());
        Assert.Equal(-1, d.SendMsgByte(new byte[12], 1));
    }

    [Fact]
    public void Proxies_first_tries_the_game_server_directly_after_the_proxies()
    {
        using var server = new LoopbackServer();
        var d = NewDispatcher();
        d.SetUseProxyFirst(true);
        d.SetProxyServerInfo(new List<string> { "127.0.0.1" }, new List<uint> { (uint)NetWait.RefusedPort() }, "", 0);
        d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
        Assert.True(d.IsConnect());
        var st = Statuses(d);
        // The failed proxy leaves its "socketProxy" status in the queue, and the direct attempt
        // then adds the success. IsProxy describes the link that came up, so it is false.
        Assert.Equal(new[] { "socketNormal", "socketProxy", "socketLinkSuccess" }, st.Select(s => s.m_strMsgType));
        Assert.Equal("127.0.0.1:" + server.Port, st[2].m_content);
        Assert.False(d.IsProxy());
    }

    [Fact]
    public void ChangeConnect_on_a_live_link_drops_statuses_but_keeps_messages()
    {
        using var server = new LoopbackServer();
        var d = NewDispatcher();
        d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
        server.WaitClient().Send(Frame(42, 12));
        // The message must be in the queue before the second ChangeConnect; one still in transit
        // would belong to the old link and prove nothing.
        NetWait.Until(() => d.QueuedMsgCount == 1, "the message to be queued");
        d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
        Assert.Equal(42, WaitMsg(d).iMsgType);
        var st = Statuses(d);
        // The first call's two statuses were never read, yet only the second call's two are found:
        // the change dropped the older ones.
        Assert.Equal(new[] { "socketNormal", "socketLinkSuccess" }, st.Select(s => s.m_strMsgType));
        // This time the status names the address the dispatcher already held, where a new one
        // gives ":0".
        Assert.Equal("127.0.0.1:" + server.Port, st[0].m_content);
        Assert.True(d.IsConnect());
        d.Close();
    }

    [Fact]
    public void An_attempt_that_times_out_is_closed_and_never_reports_success_later()
    {
        // A listener that never accepts: once its queue is full, further connects hang.
        using var server = new LoopbackServer(backlog: 1, accept: false);
        // Eight connects are meant to overfill a backlog of one; the sockets are kept so that they
        // hold their places until the attempt under test is over.
        var fillers = new List<Socket>();
        for (int i = 0; i < 8; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(s);
            // Reading the exception marks it as observed, since these connects may fail when their
            // sockets are disposed.
            _ = s.ConnectAsync("127.0.0.1", server.Port).ContinueWith(t => _ = t.Exception);
        }
        Thread.Sleep(100);
        using var log = new LogCapture();
        var d = NewDispatcher();
        d.ConnectTimeoutMs = 300;
        d.ChangeConnect("127.0.0.1", (uint)server.Port, "", 0);
        // The logged warning decides whether the queue really was full; how many connects fit
        // beyond the backlog depends on the system.
        bool timedOut = log.Contains(LogType.Warning, "SocketDispatcher connect timed out");
        foreach (var s in fillers) s.Dispose();
        if (!timedOut)
        {
            return; // this machine accepted the connection after all; nothing to check
        }
        Assert.False(d.IsConnect());
        // Gives the abandoned attempt time to complete late; if it were still open, a success
        // status could turn up among those read next.
        Thread.Sleep(300);
        var st = Statuses(d);
        Assert.DoesNotContain(st, s => s.m_strMsgType == "socketLinkSuccess");
        Assert.Equal(805, ((SocketDetailInfo)st.Last().m_content).iErroCode);
    }
}
