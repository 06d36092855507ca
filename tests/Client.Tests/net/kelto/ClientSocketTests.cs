/*
 * Drives ClientSocket from Lua over real loopback connections: receiving, sending, closing,
 * falling back to proxies, failing and making delayed calls. Most tests load the same script
 * table, whose onrecv stores each chunk with its frame number and whose connect callback counts
 * the outcomes. The socket reports its state in that table through isConnected and cs. Received
 * data reaches the script only as ScriptKit steps frames on the test thread, so a test waits with
 * Until before it looks at what arrived.
 */
using System.Net.Sockets;
using System.Text;
using DevServer.ScriptSocket;
using Engine;
using Engine.Lua;
using Kelto;

namespace Client.Tests.Net.ScriptSockets;

public class ClientSocketTests
{
    /// <summary>
    /// The callback raises results on success and on failure alike, so a test can tell a nil target
    /// from an answer that has not come yet. Leaving out ips selects the overload without a proxy
    /// list.
    /// </summary>
    private const string Script = @"
local t = { chunks = {}, frames = {}, results = 0, fired = {} }
function t.onrecv(self, data)
  self.chunks[#self.chunks + 1] = data
  self.frames[#self.frames + 1] = Engine.Time.FrameCount
end
function t.connect(host, port, ips, ports)
  local function done(target) t.results = t.results + 1; t.target = target end
  if ips then Kelto.ClientSocket.Connect(host, port, ips, ports, t, done)
  else Kelto.ClientSocket.Connect(host, port, t, done) end
end
function t.all() return table.concat(t.chunks) end
function t.fire(name) t.fired[#t.fired + 1] = name end
return t";

    private static LuaTableRef Table(ScriptKit kit) => kit.Run(Script);

    /// <summary>
    /// Looked up afresh at each use, so it shows the scene as it is now. The behaviour goes when a
    /// connection ends while the object stays, which is why tests look for a missing component on a
    /// manager that is still there.
    /// </summary>
    private static SceneObject? Manager => SceneObject.Find(ClientSocket.ManagerObjectName);

    [Fact]
    public void Received_bytes_reach_onrecv_once_a_frame_in_order()
    {
        using var server = new ScriptServer(new ScriptSocketOptions { Format = ScriptPacketFormat.Raw });
        using var kit = new ScriptKit();
        var t = Table(kit);
        t.GetFunction("connect")!.Invoke("127.0.0.1", server.Port);
        kit.Until(() => t.GetLong("results") == 1, "the connect result");
        Assert.True(t.GetBool("isConnected"));
        var cs = t.Get("cs") as ClientSocket;
        Assert.NotNull(cs);
        Assert.Equal(t, t.GetTable("target"));
        Assert.NotNull(Manager?.GetComponent<ClientSocketBehaviour>());

        var sent = new StringBuilder();
        for (int i = 0; i < 40; i++)
        {
            string piece = "chunk" + i + ";";
            cs!.Send(Encoding.ASCII.GetBytes(piece));
            sent.Append(piece);
            // A frame runs only after pieces 0, 3, 6 and so on, so several sends fall between two
            // frames and their echoes may arrive joined. The test therefore compares the whole
            // text and not the single chunks.
            if (i % 3 == 0) kit.Frames(1);
        }
        kit.Until(() => t.GetFunction("all")!.Invoke()![0] as string == sent.ToString(), "the echo");
        var frames = t.GetTable("frames")!;
        // Lua arrays count from 1, so the range starts there. Two onrecv calls in one frame would
        // store the same frame number twice, and the distinct count would fall short.
        var seen = Enumerable.Range(1, (int)frames.Length).Select(i => frames.GetLong(i)).ToList();
        Assert.Equal(seen.Distinct().Count(), seen.Count); // one call a frame at most
        Assert.Equal(seen.OrderBy(f => f), seen);

        cs!.Close();
        // No frame runs after Close, so the behaviour must be gone by the time Close returns.
        Assert.Null(Manager!.GetComponent<ClientSocketBehaviour>());
        cs.Send(new byte[] { 1 }); // closed: nothing
    }

    [Fact]
    public void Every_byte_before_a_peer_close_is_delivered_then_the_connection_ends()
    {
        using var server = new LoopbackServer();
        using var kit = new ScriptKit();
        var t = Table(kit);
        t.GetFunction("connect")!.Invoke("127.0.0.1", server.Port);
        kit.Until(() => t.GetLong("results") == 1, "the connect result");
        // Far more than a small read buffer holds, so the data should come in many chunks; the
        // fixed seed repeats the same bytes in each run.
        var payload = new byte[300_000];
        new Random(5).NextBytes(payload);
        var peer = server.WaitClient();
        peer.Send(payload);
        peer.Shutdown(SocketShutdown.Send); // a graceful end: closing with a read pending may reset
        // Nobody calls Close on this side: the flag has to fall because the peer ended the stream.
        // The chunks are read right after that without another frame, so bytes delivered later
        // than the flag would be missed and fail the test.
        kit.Until(() => !t.GetBool("isConnected"), "the close");
        var chunks = t.GetTable("chunks")!;
        var received = Enumerable.Range(1, (int)chunks.Length).SelectMany(i => chunks.GetBytes(i)!).ToArray();
        Assert.Equal(payload, received);
        Assert.Null(Manager!.GetComponent<ClientSocketBehaviour>());
    }

    [Fact]
    public void Failed_direct_connect_goes_through_the_proxy_list_to_the_real_target()
    {
        using var server = new ScriptServer(new ScriptSocketOptions { Format = ScriptPacketFormat.Raw });
        using var proxy = new ConnectProxy();
        using var kit = new ScriptKit();
        var t = Table(kit);
        int refused = NetWait.RefusedPort();
        var ips = kit.Run("return { '127.0.0.1', '127.0.0.1', '127.0.0.1' }");
        // The first entry is the real target as the proxies reach it, and the later ones are
        // proxies. Entry two refuses, so the connection only succeeds if the socket goes on to
        // entry three, whose CONNECT request must name the port of entry one.
        var ports = kit.Run("return { " + server.Port + ", " + NetWait.RefusedPort() + ", " + proxy.Port + " }");
        t.GetFunction("connect")!.Invoke("127.0.0.1", refused, ips, ports);
        kit.Until(() => t.GetLong("results") == 1, "the connect result");
        Assert.True(t.GetBool("isConnected"));
        Assert.True(proxy.Requests.TryDequeue(out var request));
        Assert.StartsWith("CONNECT 127.0.0.1:" + server.Port + " HTTP/1.1", request);
        ((ClientSocket)t.Get("cs")!).Send(Encoding.ASCII.GetBytes("tunnel"));
        kit.Until(() => t.GetFunction("all")!.Invoke()![0] as string == "tunnel", "the echo");
    }

    [Fact]
    public void Failures_call_back_with_nil_and_leave_no_behaviour()
    {
        using var kit = new ScriptKit();
        using var log = new LogCapture();
        var t = Table(kit);
        // A one-entry list: the direct attempt alone decides.
        var one = kit.Run("return { '127.0.0.1' }");
        var onePort = kit.Run("return { 1 }");
        t.GetFunction("connect")!.Invoke("127.0.0.1", NetWait.RefusedPort(), one, onePort);
        kit.Until(() => t.GetLong("results") == 1, "the failure");
        Assert.Null(t.Get("target"));
        Assert.False(t.GetBool("isConnected"));
        // The manager outlives the failed attempt; only the behaviour of that connection is
        // removed.
        Assert.Null(Manager!.GetComponent<ClientSocketBehaviour>());

        var two = kit.Run("return { '127.0.0.1', '127.0.0.1' }");
        // Two addresses against one port are rejected inside the call: results goes from 1 to 2
        // without a frame being stepped.
        t.GetFunction("connect")!.Invoke("127.0.0.1", 1, two, onePort);
        Assert.Equal(2, t.GetLong("results"));
        Assert.True(log.Contains(LogType.Error, "ClientSocket.Connect refused: 2 proxy addresses but 1 proxy ports"));
    }

    [Fact]
    public void Delayed_lua_calls_run_after_their_wait_and_cancel_cleanly()
    {
        using var server = new ScriptServer(new ScriptSocketOptions { Format = ScriptPacketFormat.Raw });
        using var kit = new ScriptKit();
        var t = Table(kit);
        t.GetFunction("connect")!.Invoke("127.0.0.1", server.Port);
        kit.Until(() => t.GetLong("results") == 1, "the connect result");
        var cs = (ClientSocket)t.Get("cs")!;
        var fire = t.GetFunction("fire")!;
        // With frames of 0.02 s, one frame leaves the 0.05 s wait unfinished, and the five that
        // follow bring the total to 0.12 s, well past it.
        int a = cs.LuaInvoke(0.05f, fire, "a");
        int b = cs.LuaInvoke(0.05f, t.GetFunction("fire")!, "b");
        Assert.NotEqual(a, b);
        cs.CancelLuaInvoke(b);
        // An id that was never handed out must be ignored, leaving the pending call "a" alone.
        cs.CancelLuaInvoke(12345);
        kit.Frames(1);
        Assert.Equal(0, t.GetTable("fired")!.Length);
        kit.Frames(5);
        Assert.Equal(new[] { "a" }, new[] { t.GetTable("fired")!.GetString(1) });
        Assert.Equal(1, t.GetTable("fired")!.Length);
        cs.Close();
    }

    [Fact]
    public void Native_caller_keeps_its_table_handle_after_the_connection_ends()
    {
        using var server = new LoopbackServer();
        using var kit = new ScriptKit();
        var t = kit.Run("local t = { n = 0 } function t.onrecv(self, d) self.n = self.n + #d end return t");
        // Without a callback, the table's isConnected is the only sign that the connection is up.
        ClientSocket.Connect("127.0.0.1", server.Port, t, null);
        kit.Until(() => t.GetBool("isConnected"), "the connection");
        var peer = server.WaitClient();
        peer.Send(new byte[4 * 1024 * 1024]);
        peer.Shutdown(SocketShutdown.Send);
        kit.Until(() => Manager!.GetComponent<ClientSocketBehaviour>() == null, "the close");
        // The caller made this handle, so the connection must not dispose of it when it ends; the
        // two checks below still read through it.
        Assert.True(t.IsAlive);
        Assert.Equal(4 * 1024 * 1024, t.GetLong("n"));
        Assert.False(t.GetBool("isConnected"));
    }
}
