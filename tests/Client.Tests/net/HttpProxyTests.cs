/*
 * Covers two separate HTTP CONNECT proxy clients, QuendaCommon.HttpProxy and Kelto.HttpProxy. The
 * first works on byte arrays, so its tests hand it replies and read its request without a network.
 * The second talks over a connected socket itself, so RunKeltoHandshake plays the proxy on a
 * loopback port, sends a scripted reply and returns the outcome with the request it received.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Client.Tests.Net;

public class HttpProxyTests
{
    /// <summary>
    /// The status code must be exactly 200: "2000" begins with the same digits but is refused, as
    /// is an empty reply.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.0 200 Connection established\r\nX: y\r\n\r\n", 1)]
    [InlineData("HTTP/1.1 200 Connection established\r\n\r\n", 1)]
    [InlineData("HTTP/1.1 200 OK\r\n\r\n", 1)]
    [InlineData("HTTP/1.1 2000 OK\r\n\r\n", 0)]
    [InlineData("HTTP/1.1 403 Forbidden\r\n\r\n", 0)]
    [InlineData("", 0)]
    public void Game_socket_handshake_judges_the_status_line(string reply, int expected)
    {
        using var log = new LogCapture();
        var proxy = new QuendaCommon.HttpProxy();
        Assert.Equal(expected, proxy.JudgeConnectInfoSuccess(Encoding.UTF8.GetBytes(reply)));
        Assert.Equal(expected == 1 ? 2 : 0, proxy.GetConnectStatus());
        // A later call with an empty reply returns the stored status, so after a success it gives
        // 2 and not 1 again.
        Assert.Equal(expected == 1 ? 2 : 0, proxy.JudgeConnectInfoSuccess(Array.Empty<byte>()));
        Assert.True(log.Contains(LogType.Info, "receiveStr:"));
    }

    [Fact]
    public void Game_socket_request_resolves_the_target_and_names_the_host()
    {
        using var log = new LogCapture();
        var proxy = new QuendaCommon.HttpProxy();
        proxy.SetConnectInfo("localhost", 7001);
        string text = Encoding.UTF8.GetString(proxy.SendConnectInfo());
        // localhost may resolve to IPv4 or IPv6 depending on the machine, and an IPv6 address
        // needs brackets to keep its colons apart from the port.
        Assert.Matches(@"^CONNECT (127\.0\.0\.1|\[::1\]):7001 HTTP/1\.1\r\nHost: (127\.0\.0\.1|\[::1\]):7001\r\n\r\n$", text);
        Assert.True(log.Contains(LogType.Info, "aimResult:CONNECT "));
    }

    /// <summary>
    /// Runs one handshake against a one-shot proxy. A splitAt of zero or more sends the reply in
    /// two parts cut at that byte; -1 sends it whole.
    /// </summary>
    private static (bool ok, string request) RunKeltoHandshake(string reply, int splitAt = -1)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string request = "";
        // The proxy side needs its own task because Connect blocks the calling thread until the
        // reply arrives.
        var serverTask = Task.Run(() =>
        {
            using var s = listener.AcceptSocket();
            var buf = new byte[1024];
            int n = s.Receive(buf);
            request = Encoding.ASCII.GetString(buf, 0, n);
            var bytes = Encoding.UTF8.GetBytes(reply);
            if (splitAt >= 0)
            {
                s.Send(bytes[..splitAt]);
                // The pause keeps the two parts from being merged into one read on the client
                // side.
                Thread.Sleep(100);
                s.Send(bytes[splitAt..]);
            }
            else
            {
                s.Send(bytes);
            }
            Thread.Sleep(50);
        });
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect(IPAddress.Loopback, port);
        var proxy = new Kelto.HttpProxy { IP = "127.0.0.1", Port = port, IntranetIP = "game.test", IntranetPort = 9100 };
        bool ok = proxy.Connect(client);
        // The task fills in the request, so it must finish before the value is returned.
        serverTask.Wait(5000);
        listener.Stop();
        return (ok, request);
    }

    [Fact]
    public void Lua_socket_handshake_sends_host_and_keep_alive_lines_and_accepts_success()
    {
        using var log = new LogCapture();
        var (ok, request) = RunKeltoHandshake("HTTP/1.0 200 Connection established\r\n\r\n");
        Assert.True(ok);
        // The target name goes out unresolved, so game.test never needs to exist; the proxy would
        // look it up.
        Assert.Equal("CONNECT game.test:9100 HTTP/1.1\r\nHost: game.test:9100\r\nProxy-Connection: Keep-Alive\r\n\r\n", request);
        Assert.True(log.Contains(LogType.Info, "建立代理协议成功"));
    }

    [Fact]
    public void Lua_socket_handshake_refusals_carry_the_reply()
    {
        using var log = new LogCapture();
        Assert.False(RunKeltoHandshake("HTTP/1.1 403 Forbidden\r\n\r\n").ok);
        Assert.True(log.Contains(LogType.Warning, "建立代理协议失败：HTTP/1.1 403 Forbidden"));

        // A success line beyond the first 256 bytes is not seen.
        Assert.False(RunKeltoHandshake(new string('x', 300) + "HTTP/1.0 200 Connection established\r\n\r\n").ok);
        // So is one that only completes in a second network read.
        Assert.False(RunKeltoHandshake("HTTP/1.0 200 Connection established\r\n\r\n", splitAt: 5).ok);
    }
}
