/*
 * Tests the packet parsers by themselves, then TcpSocket over loopback connections with ciphers,
 * proxies, time-outs and closes. PacketParserTests pushes bytes by hand through GetStream and
 * Unpack, with no socket involved. TcpSocketTests mostly binds a Lua table to a socket; its
 * functions record openings, messages, closes and errors, and the test steps frames until the
 * awaited record appears. Time-outs, test addresses and the address hook are static settings, so
 * tests that change them restore them in a finally block. The last class runs the TestTcpSocket
 * component in the same manner.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer.ScriptSocket;
using Engine;
using Engine.Lua;
using Kelto;

namespace Client.Tests.Net.ScriptSockets;

/// <summary>
/// A frame is a two-byte big-endian length and then that many bytes. The parser's stream is as long
/// as the part it is waiting for, so its Length tells whether a prefix or a body comes next.
/// </summary>
public class PacketParserTests
{
    /// <summary>
    /// Plays the part of a receiving socket: it copies no more than the stream still wants, then
    /// tells Unpack how many bytes came. It returns the packet these bytes completed, or null if
    /// they end inside a frame; the parser keeps the unfinished part for the next call. Completing
    /// two packets in one call fails the test.
    /// </summary>
    private static IPacket? Feed(IPacketParser parser, params byte[] bytes)
    {
        IPacket? last = null;
        int i = 0;
        while (i < bytes.Length)
        {
            var s = parser.GetStream();
            int want = (int)(s.Length - s.Position);
            // A wish for 0 bytes would keep this loop from advancing, and on a socket a read of 0
            // bytes looks like the peer's close.
            Assert.True(want > 0, "a read of 0 bytes was asked for");
            int n = Math.Min(want, bytes.Length - i);
            // Writes into the stream's own buffer without moving Position; advancing it by n is
            // left to Unpack.
            Array.Copy(bytes, i, s.GetBuffer(), (int)s.Position, n);
            i += n;
            var p = parser.Unpack(n);
            if (p != null)
            {
                Assert.Null(last);
                last = p;
            }
        }
        return last;
    }

    [Fact]
    public void A_frame_fed_one_byte_at_a_time_gives_one_packet_after_its_last_byte()
    {
        var parser = new SprotoPacketParser();
        // Length 3, then the three bytes of the body.
        byte[] frame = { 0, 3, 7, 8, 9 };
        for (int i = 0; i < frame.Length - 1; i++)
        {
            Assert.Null(Feed(parser, frame[i]));
        }
        // The same five bytes in single steps: only the last one may yield a packet.
        var p = Assert.IsType<SprotoPacket>(Feed(parser, frame[^1]));
        Assert.Equal(new byte[] { 7, 8, 9 }, p.GetBuffer());
        // The packet owns its bytes: the next packet reuses the stream's buffer.
        Feed(parser, 0, 3, 1, 1, 1);
        Assert.Equal(new byte[] { 7, 8, 9 }, p.GetBuffer());
    }

    [Fact]
    public void Prefix_is_big_endian_and_reads_stop_at_the_packet_end()
    {
        var parser = new JsonPacketParser();
        // 1, 0 read big-endian is 256; the other byte order would give 1. From here on the stream
        // covers the body alone, not prefix and body.
        Feed(parser, 1, 0);
        Assert.Equal(256, parser.GetStream().Length);
        var text = new byte[256];
        Array.Fill(text, (byte)' ');
        text[0] = (byte)'{';
        text[255] = (byte)'}';
        var p = Assert.IsType<JsonPacket>(Feed(parser, text));
        Assert.Equal(256, p.data.Length);
        // With the packet complete, the stream is back to waiting for a two-byte prefix.
        Assert.Equal(2, parser.GetStream().Length);
        Assert.Equal("{}", Assert.IsType<JsonPacket>(Feed(parser, 0, 2, (byte)'{', (byte)'}')).data);
    }

    [Fact]
    public void Zero_length_frame_is_an_empty_packet_and_the_stream_goes_on()
    {
        var parser = new SprotoPacketParser { Crypto = new AESCrypto("0123456789abcdef", "fedcba9876543210") };
        // With length 0 there is no body to wait for, so the packet must come from the same Unpack
        // call that completes the prefix. The check runs with a cipher set, which an empty body
        // has to pass through unharmed.
        Assert.Empty(Assert.IsType<SprotoPacket>(Feed(parser, 0, 0)).GetBuffer());
        Assert.Equal(2, parser.GetStream().Length);
        var json = new JsonPacketParser();
        Assert.Equal("", Assert.IsType<JsonPacket>(Feed(json, 0, 0)).data);
    }

    [Fact]
    public void Damaged_cipher_text_loses_that_packet_only()
    {
        using var log = new LogCapture();
        var aes = new AESCrypto("0123456789abcdef", "fedcba9876543210");
        var parser = new SprotoPacketParser { Crypto = aes };
        // Prefix 0, 16 and one AES block of zeros, which does not decipher to valid padding under
        // this key.
        var bad = new byte[18];
        bad[1] = 16;
        Assert.Null(Feed(parser, bad));
        Assert.True(log.Contains(LogType.Exception, ""));
        // The parser that met the bad packet is used again, so it must be waiting for a prefix.
        // Pack takes a plain frame with its length and writes a new one: the 3 bytes of text
        // become a 16-byte block, and the prefix changes from 3 to 16.
        var good = parser.Pack(new byte[] { 0, 3, (byte)'a', (byte)'b', (byte)'c' });
        Assert.Equal("abc", Encoding.ASCII.GetString(Assert.IsType<SprotoPacket>(Feed(parser, good)).GetBuffer()));
    }

    [Fact]
    public void Pack_enciphers_behind_the_prefix_only_while_the_switch_is_on()
    {
        var xor = new XorCrypto("AB");
        var parser = new SprotoPacketParser { Crypto = xor };
        byte[] frame = { 0, 3, (byte)'a', (byte)'b', (byte)'c' };
        // By hand: index 2 with key char 0 ('A'), 3 with 'B', 4 with 'A'.
        Assert.Equal(new byte[] { 0, 3, 0x61 ^ 0x41, 0x62 ^ 0x42, 0x63 ^ 0x41 }, parser.Pack(frame));
        // With enciphering off, or with no cipher at all as in the next check, Pack hands back the
        // very array it was given, without a copy.
        xor.EnableEncrypt = false;
        Assert.Same(frame, parser.Pack(frame));
        Assert.Same(frame, new JsonPacketParser().Pack(frame));
        // An empty key has no character to combine with, so the constructor refuses it before any
        // packet is handled.
        Assert.Throws<ArgumentException>(() => new XorCrypto(""));
    }

    [Fact]
    public void Json_packet_reads_into_an_object()
    {
        var p = new JsonPacket();
        var bytes = Encoding.UTF8.GetBytes("{\"cmd\":\"login\",\"userId\":7}");
        p.SetBuffer(bytes, 0, bytes.Length);
        var o = p.GetObject<Reply>();
        Assert.Equal(("login", 7), (o!.cmd, o.userId));
    }

    /// <summary>
    /// The fields carry the names of the JSON keys, and they are fields and not properties, so
    /// GetObject must be able to fill those.
    /// </summary>
    public sealed class Reply
    {
        public string cmd = "";
        public int userId;
    }
}

public class TcpSocketTests
{
    /// <summary>The script side: a table bound to a socket, recording what its four functions got.</summary>
    private const string Script = @"
local core = require 'sproto.core'
local function unhex(h) return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
local t = { got = {}, opened = 0, closed = 0, errors = {} }
function t.onopen(self) self.opened = self.opened + 1 end
function t.onmessage(self, data) self.got[#self.got + 1] = data end
function t.onclose(self) self.closed = self.closed + 1 end
function t.onerror(self, e) self.errors[#self.errors + 1] = e or 'nil' end
function t.open(host, port, kind, cipher)
  local s = Kelto.TcpSocket(host, port)
  local p = kind == 'json' and Kelto.JsonPacketParser() or Kelto.SprotoPacketParser()
  if cipher then p.Crypto = cipher end
  s.PacketParser = p
  s:BindLua(t)
  t.sock = s
  return s
end
function t.send(payload) t.sock:Send(string.pack('>s2', payload)) end
t.sp = core.newproto(unhex(SCHEMA))
t.fish = core.querytype(t.sp, 'Fish')
function t.sproto(name, id) return core.encode(t.fish, { name = name, id = id }) end
function t.unsproto(bin) local m = core.decode(t.fish, bin) return m.name, m.id end
function t.count() return #t.got end
function t.ciphers(kind, key, iv)
  if kind == 'aes' then return Kelto.AESCrypto(key, iv) end
  if kind == 'des' then return Kelto.DESCrypto(key) end
  if kind == 'xor' then return Kelto.XorCrypto(key) end
  return nil
end
return t";

    /// <summary>
    /// The script reads SCHEMA while it loads, so the assignment must stand in front of it. Each
    /// call returns a new table with counters of its own, which lets one kit hold several sockets.
    /// </summary>
    private static LuaTableRef Table(ScriptKit kit) => kit.Run("SCHEMA = '" + SprotoFixture.SchemaHex + "'\n" + Script);

    private static int Count(LuaTableRef t) => (int)(t.GetTable("got")?.Length ?? 0);

    /// <summary>
    /// i counts from 1, as Lua arrays do.
    /// </summary>
    private static byte[] Got(LuaTableRef t, int i) => t.GetTable("got")!.GetBytes(i)!;

    /// <summary>
    /// Sproto frames are tried with each cipher, JSON frames only in the clear.
    /// </summary>
    public static TheoryData<ScriptPacketFormat, ScriptCipher> Forms => new()
    {
        { ScriptPacketFormat.Sproto, ScriptCipher.None },
        { ScriptPacketFormat.Sproto, ScriptCipher.Aes },
        { ScriptPacketFormat.Sproto, ScriptCipher.Des },
        { ScriptPacketFormat.Sproto, ScriptCipher.Xor },
        { ScriptPacketFormat.Json, ScriptCipher.None },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Script_talks_to_the_dev_server_in_each_form(ScriptPacketFormat format, ScriptCipher cipher)
    {
        // DES takes a key of 8 characters, while the 16 characters used otherwise make an AES-128
        // key. The first user id and the short push interval come back in the replies checked
        // below.
        var options = new ScriptSocketOptions
        {
            Format = format, Cipher = cipher, Key = cipher == ScriptCipher.Des ? "12345678" : "0123456789abcdef",
            Iv = "fedcba9876543210", PushIntervalSeconds = 0.05, FirstUserId = 500,
        };
        using var server = new ScriptServer(options);
        using var kit = new ScriptKit();
        var t = Table(kit);
        // The cipher's name in lower case is the kind the script knows. "none" matches no branch
        // and gives nil, so open leaves the parser without a cipher.
        var crypto = t.GetFunction("ciphers")!.Invoke(cipher.ToString().ToLowerInvariant(), options.Key, options.Iv)![0];
        t.GetFunction("open")!.Invoke("127.0.0.1", server.Port, format == ScriptPacketFormat.Json ? "json" : "sproto", crypto);
        kit.Until(() => t.GetLong("opened") == 1, "the connection");

        var send = t.GetFunction("send")!;
        if (format == ScriptPacketFormat.Json)
        {
            send.Invoke("{\"cmd\":\"ping\"}");
            send.Invoke("{\"cmd\":\"echo\",\"text\":\"鱼\"}");
            send.Invoke("{\"cmd\":\"login\"}");
            // The push has to be the fourth message, behind the reply to the login. Further pushes
            // may already have come, hence "at least".
            kit.Until(() => Count(t) >= 4, "three replies and a push");
            Assert.Equal("{\"cmd\":\"pong\"}", Encoding.UTF8.GetString(Got(t, 1)));
            Assert.Equal("{\"cmd\":\"echo\",\"text\":\"鱼\"}", Encoding.UTF8.GetString(Got(t, 2)));
            Assert.Equal("{\"cmd\":\"login\",\"userId\":500}", Encoding.UTF8.GetString(Got(t, 3)));
            Assert.Equal("{\"cmd\":\"push\",\"userId\":1}", Encoding.UTF8.GetString(Got(t, 4)));
        }
        else
        {
            var enc = t.GetFunction("sproto")!;
            // No id is given, so the field is left out of the message, and the matching reply
            // decodes to a null id.
            send.Invoke(enc.Invoke("ping")![0]);
            send.Invoke(enc.Invoke("fish", 70000)![0]);
            send.Invoke(enc.Invoke("login")![0]);
            kit.Until(() => Count(t) >= 4, "three replies and a push");
            var dec = t.GetFunction("unsproto")!;
            Assert.Equal(new object?[] { "pong", null }, dec.Invoke(Got(t, 1)));
            // 70000 is above 65535, so it does not fit the 16-bit form sproto uses for small
            // numbers and has to travel as a wider value. Lua integers arrive here as long, hence
            // the L.
            Assert.Equal(new object?[] { "fish", 70000L }, dec.Invoke(Got(t, 2)));
            Assert.Equal(new object?[] { "login", 500L }, dec.Invoke(Got(t, 3)));
            Assert.Equal(new object?[] { "push", 1L }, dec.Invoke(Got(t, 4)));
            // Shows the server's side: the first message it took in must decode as the "ping" that
            // was sent, whatever the cipher.
            Assert.True(server.Service.Received.TryDequeue(out var first));
            Assert.True(global::DevServer.ScriptSocket.MiniSproto.TryDecode(first, out _, out var name));
            Assert.Equal("ping", name);
        }

        // Runs in each form. For sproto this is a payload in the wrong format and the proper close
        // message follows it; the test only asks that the connection ends, with one onclose and no
        // error.
        send.Invoke("{\"cmd\":\"close\"}");
        if (format != ScriptPacketFormat.Json)
        {
            send.Invoke(t.GetFunction("sproto")!.Invoke("close")![0]);
        }
        kit.Until(() => t.GetLong("closed") == 1, "the close");
        // A second onclose would show up in these extra frames.
        kit.Frames(3);
        Assert.Equal(1, t.GetLong("closed"));
        Assert.Equal(0, t.GetTable("errors")!.Length);
        // A closed socket must also leave the manager's list, or it would go on being pumped.
        Assert.Equal(0, SocketManager.Ins.SocketCount);
    }

    [Theory]
    [InlineData("aes", "0010" + "88a72d2bb6cc078672d803b8fc0ddf52")] // openssl enc -aes-128-cbc -K 3031..66 -iv 6665..30
    [InlineData("xor", "0003" + "202022")]                            // a^'A', b^'B', c^'A' (key index from 2)
    public void Enciphered_frames_on_the_wire_match_the_vectors(string kind, string wireHex)
    {
        using var server = new LoopbackServer();
        using var kit = new ScriptKit();
        var t = Table(kit);
        // The script passes the iv on only for AES; for XOR the third argument has no effect.
        var crypto = t.GetFunction("ciphers")!.Invoke(kind, kind == "aes" ? "0123456789abcdef" : "AB", "fedcba9876543210")![0];
        t.GetFunction("open")!.Invoke("127.0.0.1", server.Port, "sproto", crypto);
        kit.Until(() => t.GetLong("opened") == 1, "the connection");
        t.GetFunction("send")!.Invoke("abc");
        // Two hexadecimal digits make a byte, so the test waits for 18 bytes with AES and 5 with
        // XOR.
        kit.Until(() => server.Received.Length >= wireHex.Length / 2, "the frame");
        // The prefix travels in the clear and counts the enciphered bytes: 0010 hex is the 16 of
        // one AES block, not the 3 of "abc".
        Assert.Equal(wireHex, Convert.ToHexStringLower(server.Received));

        // The server's answer in the same cipher comes back deciphered.
        var reply = kind == "aes"
            ? Convert.FromHexString("001088a72d2bb6cc078672d803b8fc0ddf52")
            : new byte[] { 0, 3, 0x61 ^ 0x41, 0x62 ^ 0x42, 0x63 ^ 0x41 }; // key index from 0 on receipt
        // The XOR reply equals the frame sent although the two directions count the key index from
        // different starts: with a key of two characters, 0 and 2 both begin at 'A'.
        server.WaitClient().Send(reply);
        kit.Until(() => Count(t) == 1, "the reply");
        Assert.Equal("abc", Encoding.ASCII.GetString(Got(t, 1)));
    }

    [Fact]
    public void Direct_time_out_falls_back_to_a_connect_proxy()
    {
        // Shortened so that the hanging dials below give up after 0.3 s.
        int old = TcpSocket.ConnectTimeoutMs;
        TcpSocket.ConnectTimeoutMs = 300;
        // A listener that never accepts, its queue filled: further dials hang.
        using var silent = new LoopbackServer(backlog: 1, accept: false);
        var fillers = Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        foreach (var f in fillers)
        {
            // A non-blocking Connect returns at once, usually by throwing that the dial is in
            // progress, hence the catch. The sockets stay referenced and open until the finally
            // block, so they keep holding the queue.
            f.Blocking = false;
            try { f.Connect(IPAddress.Loopback, silent.Port); } catch (SocketException) { }
        }
        try
        {
            using var server = new ScriptServer(new ScriptSocketOptions { Format = ScriptPacketFormat.Json });
            using var proxy = new ConnectProxy();
            using var kit = new ScriptKit();
            using var log = new LogCapture();
            var t = Table(kit);
            // Invoke returns the script's results as an array, and open returns the socket first.
            var sock = (TcpSocket)t.GetFunction("open")!.Invoke("127.0.0.1", silent.Port, "json", null)![0]!;
            // The direct dial is already under way; the proxy only has to be listed before that
            // dial times out.
            sock.AddProxy(new HttpProxy { IP = "127.0.0.1", Port = proxy.Port, IntranetIP = "127.0.0.1", IntranetPort = server.Port });
            kit.Until(() => t.GetLong("opened") == 1, "the tunnel");
            Assert.True(proxy.Requests.TryDequeue(out var request));
            // The request must name the intranet address and port of the proxy entry, not the port
            // that was dialled directly.
            Assert.StartsWith("CONNECT 127.0.0.1:" + server.Port + " HTTP/1.1\r\n", request);
            Assert.True(log.Contains("建立代理协议成功"));
            t.GetFunction("send")!.Invoke("{\"cmd\":\"ping\"}");
            kit.Until(() => Count(t) == 1, "the pong");
            // A time-out that a proxy made up for is not reported to the script.
            Assert.Equal(0, t.GetTable("errors")!.Length);

            // Without proxies the time-out reaches the script.
            var t2 = Table(kit);
            t2.GetFunction("open")!.Invoke("127.0.0.1", silent.Port, "json", null);
            kit.Until(() => t2.GetTable("errors")!.Length == 1, "the error");
            Assert.Equal(TcpSocket.ConnectTimeoutText, t2.GetTable("errors")!.GetString(1));
        }
        finally
        {
            TcpSocket.ConnectTimeoutMs = old;
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void A_proxy_refusal_reaches_onerror_with_its_reason()
    {
        // The reply is complete, with an empty body, so what the client sees is a plain refusal
        // and not a broken connection.
        using var proxy = new ConnectProxy { RefuseWith = "HTTP/1.1 403 Forbidden\r\nContent-Length: 0\r\n\r\n" };
        using var kit = new ScriptKit();
        using var log = new LogCapture();
        var t = Table(kit);
        var sock = (TcpSocket)t.GetFunction("open")!.Invoke("127.0.0.1", NetWait.RefusedPort(), "sproto", null)![0]!;
        sock.AddProxy(new HttpProxy { IP = "127.0.0.1", Port = proxy.Port, IntranetIP = "127.0.0.1", IntranetPort = 9 });
        kit.Until(() => t.GetTable("errors")!.Length == 1, "the error");
        // The reason is the status line alone; the header after it is not part of the text.
        Assert.Equal("建立代理协议失败：HTTP/1.1 403 Forbidden", t.GetTable("errors")!.GetString(1));
        Assert.Equal(0, t.GetLong("opened"));
    }

    [Fact]
    public void Bytes_after_the_proxy_reply_reach_the_parser()
    {
        using var server = new LoopbackServer();
        // A whole frame, length 2 and "hi", that follows the proxy's reply. The client may read
        // both at once, so what lies behind the end of the HTTP header must go to the parser and
        // not be thrown away.
        using var proxy = new ConnectProxy { ExtraAfterReply = new byte[] { 0, 2, (byte)'h', (byte)'i' } };
        using var kit = new ScriptKit();
        var t = Table(kit);
        // A refused direct port, then the proxy.
        var sock = (TcpSocket)t.GetFunction("open")!.Invoke("127.0.0.1", NetWait.RefusedPort(), "sproto", null)![0]!;
        sock.AddProxy(new HttpProxy { IP = "127.0.0.1", Port = proxy.Port, IntranetIP = "127.0.0.1", IntranetPort = server.Port });
        kit.Until(() => Count(t) == 1, "the early packet");
        Assert.Equal("hi", Encoding.ASCII.GetString(Got(t, 1)));
    }

    [Fact]
    public void Dial_failures_and_sends_before_opening_reach_the_script_soundly()
    {
        using var kit = new ScriptKit();
        var t = Table(kit);
        // The text is no IP address, so the attempt fails before anything could be reached; it
        // must still end in onerror and not in an exception out of open.
        var sock = (TcpSocket)t.GetFunction("open")!.Invoke("not-an-address", 1, "sproto", null)![0]!;
        sock.Send(new byte[] { 0, 1, 1 }); // not open: nothing
        // A second table and socket in the same kit, to compare a refused dial with the bad
        // address.
        var refused = Table(kit);
        refused.GetFunction("open")!.Invoke("127.0.0.1", NetWait.RefusedPort(), "sproto", null);
        kit.Until(() => t.GetTable("errors")!.Length == 1 && refused.GetTable("errors")!.Length == 1, "both errors");
        Assert.Equal(0, t.GetLong("opened"));
        kit.Frames(2);
        // Failed sockets have to leave the manager as well, not only closed ones.
        Assert.Equal(0, SocketManager.Ins.SocketCount);
    }

    [Fact]
    public void Peer_close_delivers_what_came_first_then_closes_once()
    {
        using var server = new LoopbackServer();
        using var kit = new ScriptKit();
        var t = Table(kit);
        var sock = (TcpSocket)t.GetFunction("open")!.Invoke("127.0.0.1", server.Port, "sproto", null)![0]!;
        kit.Until(() => t.GetLong("opened") == 1, "the connection");
        var peer = server.WaitClient();
        // Three frames in one send: a body of 42, an empty body, and a body of 43. The empty one
        // counts as a message, so three arrive and the second has no bytes.
        peer.Send(new byte[] { 0, 1, 42, 0, 0, 0, 1, 43 });
        peer.Shutdown(SocketShutdown.Both);
        kit.Until(() => t.GetLong("closed") == 1, "the close");
        Assert.Equal(3, Count(t));
        Assert.Empty(Got(t, 2));
        // The peer's close has already been reported, so neither way of closing may call onclose
        // again or fail on the missing socket.
        sock.Close();
        sock.CloseSocket();
        Assert.Equal(1, t.GetLong("closed"));
        Assert.Null(sock.Socket);
    }

    [Fact]
    public void Destroying_the_manager_closes_its_sockets()
    {
        using var server = new LoopbackServer();
        using var kit = new ScriptKit();
        var t = Table(kit);
        var sock = (TcpSocket)t.GetFunction("open")!.Invoke("127.0.0.1", server.Port, "sproto", null)![0]!;
        kit.Until(() => t.GetLong("opened") == 1, "the connection");
        var manager = SceneObject.Find(SocketManager.OBJECT_NAME)!;
        Assert.True(manager.IsPersistent);
        // Takes effect within the call: no frame is stepped before the checks, so onclose must
        // have run by the time it returns.
        EngineObject.DestroyImmediate(manager);
        Assert.Equal(1, t.GetLong("closed"));
        Assert.Null(sock.Socket);
        // Asking for Ins after the destruction has to produce a new manager, or later sockets
        // would have nothing to pump them.
        Assert.NotSame(manager, SocketManager.Ins.SceneObject);
    }

    [Fact]
    public void A_packet_begun_and_dripping_past_the_read_time_out_closes_the_socket()
    {
        int saved = QuendaCommon.SocketReadTimeout.Seconds;
        QuendaCommon.SocketReadTimeout.Seconds = 1;
        try
        {
            using var server = new LoopbackServer();
            using var kit = new ScriptKit();
            using var log = new LogCapture();
            // Uses the C# delegates directly; no Lua table is bound.
            var sock = new TcpSocket("127.0.0.1", server.Port) { PacketParser = new SprotoPacketParser() };
            var errors = new List<string?>();
            bool closed = false;
            sock.onerror = e => errors.Add(e);
            sock.onclose = () => closed = true;
            kit.Until(() => sock.IsOpen, "the connection");
            var peer = server.WaitClient();

            // Idle past the time-out: nothing happens. Then a 2-byte length and a byte every 200 ms.
            Thread.Sleep(1300);
            kit.Frames(2);
            Assert.True(sock.IsOpen);
            // Announces 200 bytes, of which the loop sends 100 at most, so the packet can never be
            // completed. Each byte comes well within the limit of 1 s, so a limit restarted by
            // each read would not fire: the time has to be measured over the whole packet.
            peer.Send(new byte[] { 0, 200 });
            var dripping = Task.Run(async () =>
            {
                // Stops once the close is seen; the count bounds the task to about 20 s if that
                // never happens.
                for (int i = 0; i < 100 && !closed; i++)
                {
                    await Task.Delay(200);
                    try
                    {
                        peer.Send(new byte[] { 1 });
                    }
                    catch (SocketException)
                    {
                        return;
                    }
                }
            });
            // Allows 5 s for a limit of 1 s, yet ends long before the drip would run out.
            kit.Until(() => closed, "the close", 5000);

            Assert.False(sock.IsOpen);
            Assert.NotEmpty(errors);
            Assert.True(log.Contains(LogType.Error, "is not complete; the connection closes"), log.ToString());
        }
        finally
        {
            QuendaCommon.SocketReadTimeout.Seconds = saved;
        }
    }

    [Fact]
    public void Delayed_calls_run_on_a_later_pump_and_can_be_cancelled()
    {
        using var server = new LoopbackServer();
        using var kit = new ScriptKit();
        var sock = new TcpSocket("127.0.0.1", server.Port) { PacketParser = new SprotoPacketParser() };
        var calls = new List<string>();
        // A delay of 0 does not mean at once: the call waits for the next pump, which is why c can
        // still be cancelled below.
        int a = sock.DelayInvoke(0f, () => calls.Add("a"));
        int b = sock.DelayInvoke(0.1f, () => calls.Add("b"));
        int c = sock.DelayInvoke(0f, () => calls.Add("c"));
        Assert.NotEqual(a, c);
        sock.CancelDelayInvoke(c);
        // One frame is 0.02 s, enough for a but not for the 0.1 s of b. The six frames after it
        // bring the total to 0.14 s.
        kit.Frames(1);
        Assert.Equal(new[] { "a" }, calls);
        kit.Frames(6);
        Assert.Equal(new[] { "a", "b" }, calls);
        sock.Close();
    }
}

public class TestTcpSocketTests
{
    [Fact]
    public void Test_scene_opens_through_the_proxy_when_the_server_is_not_reachable_directly()
    {
        using var server = new LoopbackServer();
        using var proxy = new ConnectProxy();
        // Keeps the five static settings in one tuple, so that a single assignment in the finally
        // block puts them all back.
        var saved = (TestTcpSocket.TestServerHost, TestTcpSocket.TestServerPort, TestTcpSocket.ProxyHost, TestTcpSocket.ProxyPort, TcpSocket.getIPv6);
        TestTcpSocket.TestServerHost = "127.0.0.1";
        TestTcpSocket.TestServerPort = server.Port;
        TestTcpSocket.ProxyHost = "127.0.0.1";
        TestTcpSocket.ProxyPort = proxy.Port;
        // The direct address is not dialable from here; the proxy's is.
        TcpSocket.getIPv6 = (ip, port) => port == server.Port ? "::ffff:not-here" : ip;
        try
        {
            using var kit = new ScriptKit();
            using var log = new LogCapture();
            // The component connects with the static settings, so they must be in place before it
            // is added.
            var scene = new SceneObject("tcp test").AddComponent<TestTcpSocket>();
            // The component reports its progress in the log, so the test waits for its messages
            // there.
            kit.Until(() => log.Contains("连接成功"), "the tunnel");
            server.WaitClient().Send(new byte[] { 0, 1, 9 });
            kit.Until(() => log.Contains("接收数据"), "a packet");
            Assert.True(scene.Socket!.IsOpen);
            // Single also demands that the proxy was asked just once.
            Assert.StartsWith("CONNECT 127.0.0.1:" + server.Port, proxy.Requests.Single());
        }
        finally
        {
            (TestTcpSocket.TestServerHost, TestTcpSocket.TestServerPort, TestTcpSocket.ProxyHost, TestTcpSocket.ProxyPort, TcpSocket.getIPv6) = saved;
        }
    }
}
