/*
 * Tests the static GameSocket hub, from the header codecs up to real connections against a
 * loopback server. Sockets live under string keys, and each has a dispatcher that queues messages
 * and status events until OnFrame passes them to the registered listeners. Most tests register
 * journal-writing listeners, put messages straight into a dispatcher with Feed, step the hub and
 * compare the journal. The hub's state is static, so the constructor and Dispose reset it around
 * each test. Statuses must be called after CreateSock where the journal should hold messages
 * alone.
 */
using Engine;
using GameBase;
using QuendaCommon;

namespace Client.Tests.Net;

public sealed class GameSocketTests : IDisposable
{
    private readonly NetLoopFixture _engine;

    public GameSocketTests()
    {
        // Sockets and listeners left by an earlier test are dropped first. Init comes after the
        // fixture because the hub lives as a scene object in the running engine.
        GameSocket.ResetAll();
        _engine = new NetLoopFixture();
        GameSocket.Init();
    }

    public void Dispose()
    {
        // The hub is reset while its engine still exists, the reverse of the order in the
        // constructor.
        GameSocket.ResetAll();
        _engine.Dispose();
    }

    /// <summary>
    /// Writes each call into a journal that several listeners can share, so the order between
    /// listeners shows up and not just the calls to one of them.
    /// </summary>
    private sealed class Listener : IGameSocketListener
    {
        private readonly string _name;
        private readonly List<string> _journal;
        public string? Key;
        /// <summary>
        /// Returned by both handlers; true claims the event and ends the walk, so listeners further
        /// down are not asked.
        /// </summary>
        public bool Take;
        public Action? OnMsg;

        public Listener(string name, List<string> journal, bool take = false, string? key = null)
        {
            _name = name;
            _journal = journal;
            Take = take;
            Key = key;
        }

        public bool HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketKey)
        {
            // The entry is written before OnMsg runs, so a listener whose OnMsg throws still shows
            // that it was asked.
            _journal.Add(_name + ":" + iMsgType + "@" + strSocketKey);
            OnMsg?.Invoke();
            return Take;
        }

        public bool HandleNetStatus(int iMsgType, string strStatusType, string strInfo, string strSocketKey, int iErroCode)
        {
            _journal.Add(_name + ":" + strStatusType + "|" + iMsgType + "|" + strInfo + "|" + iErroCode + "@" + strSocketKey);
            return Take;
        }

        /// <summary>
        /// Null lets events from any socket through, while a name limits the listener to the socket
        /// with that key.
        /// </summary>
        public string? AcceptSocketKey() => Key;

        /// <summary>
        /// Equal priorities leave the order of registration to decide who is asked first.
        /// </summary>
        public int GetSocketListenerPriority() => 0;
    }

    /// <summary>
    /// Queues a message as if it had been received, without a connection. The socket must exist
    /// under the key, or GetDispatcher gives null and the call throws.
    /// </summary>
    private static void Feed(string key, int type) =>
        GameSocket.GetDispatcher(key)!.AddMsg(new Decompression(type, new byte[12], 12));

    [Theory]
    [InlineData(0, 0x0A01, "01 0A 00 00 A4 A5 A6 A7 EF CD AB 00 AC AD AE AF B0 B1 B2 B3 B4 B5 B6 B7")]
    [InlineData(3, 0x12345, "45 23 AA 00 A4 A5 A6 A7 A8 A9 AA AB AC AD AE AF B0 B1 B2 B3 B4 B5 B6 B7")]
    [InlineData(1, 300, "2C A1 A2 A3 A4 A5 A6 A7 A8 A9 AA AB AC AD AE AF B0 B1 B2 B3 B4 B5 B6 B7")]
    [InlineData(2, -2, "FE FF FF FF A4 A5 A6 A7 EF CD AB 00 AC AD AE AF B0 B1 B2 B3 B4 B5 B6 B7")]
    public void Header_codecs_write_type_and_version_and_keep_the_rest(int sockType, int msgType, string hex)
    {
        ILogicDataPack codec = sockType switch { 1 => new GameUdpMsgPack(), 2 => new SMGameMsgPack(), 3 => new MailMsgPack(), _ => new GameMsgPack() };
        // Bytes A0 to B7 differ from one another, so the expected text shows exactly which
        // positions a codec overwrote.
        var body = Enumerable.Range(0, 24).Select(i => (byte)(0xA0 + i)).ToArray();
        codec.Pack(body, msgType);
        Assert.Equal(hex, BitConverter.ToString(body).Replace("-", " "));
        // Narrow type fields lose the high bits. For the UDP codec 300 = 0x12C is stored as 2C and
        // read back as 44; for the mail codec 0x12345 is stored as 45 23 and read back as 0x2345.
        // The other two keep 32 bits, so -2 survives.
        int expected = sockType switch { 1 => msgType & 0xFF, 3 => msgType & 0xFFFF, _ => msgType };
        Assert.Equal(expected, codec.UnPack(body));
    }

    [Fact]
    public void Header_codecs_read_types_unsigned_where_the_field_is()
    {
        // Read as a signed byte, F0 would be -16.
        Assert.Equal(240, new GameUdpMsgPack().UnPack(new byte[] { 0xF0 }));
        var sm = new byte[24];
        sm[0] = sm[1] = sm[2] = sm[3] = 0xFF;
        Assert.Equal(-1, new SMGameMsgPack().UnPack(sm));
        Assert.Equal(0xFFFF, new MailMsgPack().UnPack(new byte[] { 0xFF, 0xFF, 0, 0, 0, 0, 0, 0 }));
        // Eight bytes cannot hold the 12-byte head, so Pack refuses the body.
        Assert.Throws<InvalidDataException>(() => new GameMsgPack().Pack(new byte[8], 1));
        // The head structs map directly onto the wire bytes, so a changed field or packing would
        // move everything behind it.
        Assert.Equal(12, XConvert.GetObjectSize<GameMsgPack.MsgHead>());
        Assert.Equal(24, XConvert.GetObjectSize<SMGameMsgPack.MsgHead>());
        Assert.Equal(8, XConvert.GetObjectSize<MailMsgPack.MsgHead>());
    }

    [Fact]
    public void Listeners_are_asked_newest_first_until_one_takes_it_with_the_key_filter()
    {
        var journal = new List<string>();
        var old = new Listener("old", journal);
        var mid = new Listener("mid", journal, key: "room");
        var young = new Listener("young", journal, take: true);
        GameSocket.RegistListener(old);
        GameSocket.RegistListener(mid);
        GameSocket.RegistListener(young);
        GameSocket.CreateSock("hall", 0, 0, null, 0);
        GameSocket.CreateSock("room", 0, 0, null, 0);
        // A new socket already has a status event queued; without this it would appear in the
        // journal ahead of the messages.
        Statuses("hall");
        Statuses("room");

        Feed("hall", 1);
        GameSocket.g_gameSocket!.OnFrame(0.02f);
        Assert.Equal(new[] { "young:1@hall" }, journal);

        journal.Clear();
        young.Take = false;
        Feed("hall", 2);
        Feed("room", 3);
        GameSocket.g_gameSocket.OnFrame(0.02f);
        // "mid" is missing for the hall because its key is "room". As nobody takes the messages,
        // each walk runs to the oldest listener.
        Assert.Equal(new[] { "young:2@hall", "old:2@hall", "young:3@room", "mid:3@room", "old:3@room" }, journal);

        // Registering the oldest again makes it the first asked.
        journal.Clear();
        old.Take = true;
        GameSocket.RegistListener(old);
        Feed("hall", 4);
        GameSocket.g_gameSocket.OnFrame(0.02f);
        Assert.Equal(new[] { "old:4@hall" }, journal);
    }

    [Fact]
    public void The_hub_is_a_persistent_object_pumped_by_the_frame_loop()
    {
        var go = SceneObject.Find("[GameSocket]");
        Assert.NotNull(go);
        Assert.Same(GameSocket.g_gameSocket, go!.GetComponent<GameSocket>());

        var journal = new List<string>();
        GameSocket.RegistListener(new Listener("l", journal, take: true));
        GameSocket.CreateSock("hall", 0, 0, null, 0);
        Statuses("hall");
        Scenes.Register("Other", () => { });
        // A scene change destroys ordinary objects; the hub has to survive it, since connections
        // outlast a scene.
        Scenes.Load("Other");
        Assert.True(GameSocket.g_gameSocket!.IsAlive);

        Feed("hall", 7);
        // The engine loop is stepped here, not OnFrame directly, to show that the hub is driven by
        // the engine.
        _engine.Loop.Step(0.05f);
        Assert.Equal(new[] { "l:7@hall" }, journal);

        GameSocket.Init();
        Assert.Same(go.GetComponent<GameSocket>(), GameSocket.g_gameSocket);
    }

    /// <summary>
    /// Throws away the queued status events of a socket. GetSocketStatus removes one event per call
    /// and returns null once the queue is empty, so the loop body has nothing to do.
    /// </summary>
    private static void Statuses(string key)
    {
        var d = GameSocket.GetDispatcher(key)!;
        while (d.GetSocketStatus() != null)
        {
        }
    }

    [Fact]
    public void Status_events_reach_listeners_as_type_text_info_and_code()
    {
        var journal = new List<string>();
        GameSocket.RegistListener(new Listener("l", journal));
        GameSocket.CreateSock("k", 0, 0, null, 0);
        // Nothing listens on this port, so the attempt is refused and a failure status joins the
        // one already queued; one frame delivers both.
        GameSocket.Connect("k", "127.0.0.1", (uint)NetWait.RefusedPort(), "", 0);
        GameSocket.g_gameSocket!.OnFrame(0.02f);
        Assert.Equal(new[] { "l:socketNormal|0|:0|0@k", "l:socketNotLink|0|代理模式:False连接失败:0|805@k" }, journal);
    }

    [Fact]
    public void A_listener_that_creates_a_socket_ends_the_frame_step_after_it_returns()
    {
        var journal = new List<string>();
        var maker = new Listener("maker", journal);
        // The hook clears itself, so "late" is created once, during the first message, and the
        // second frame runs undisturbed.
        maker.OnMsg = () => { GameSocket.CreateSock("late", 0, 0, null, 0); maker.OnMsg = null; };
        GameSocket.RegistListener(new Listener("other", journal));
        GameSocket.RegistListener(maker);
        GameSocket.CreateSock("a", 0, 0, null, 0);
        Statuses("a");
        Feed("a", 1);
        Feed("a", 2);
        GameSocket.g_gameSocket!.OnFrame(0.02f);
        // The current message still reaches every listener; the next one waits for the next frame.
        Assert.Equal(new[] { "maker:1@a", "other:1@a" }, journal);
        // Removes the new socket's own status events, so the second frame adds nothing but message
        // 2 of "a" to the journal.
        Statuses("late");
        GameSocket.g_gameSocket.OnFrame(0.02f);
        Assert.Equal(new[] { "maker:1@a", "other:1@a", "maker:2@a", "other:2@a" }, journal);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_walk_goes_on()
    {
        var journal = new List<string>();
        GameSocket.RegistListener(new Listener("ok", journal, take: true));
        // Registered last, so it is asked first; the exception counts as not taken and "ok" still
        // gets the message.
        GameSocket.RegistListener(new Listener("bad", journal) { OnMsg = () => throw new InvalidOperationException("listener broke") });
        GameSocket.CreateSock("a", 0, 0, null, 0);
        Statuses("a");
        Feed("a", 9);
        using var log = new LogCapture();
        GameSocket.g_gameSocket!.OnFrame(0.02f);
        Assert.Equal(new[] { "bad:9@a", "ok:9@a" }, journal);
        Assert.True(log.Contains(LogType.Exception, "listener broke"));
    }

    [Fact]
    public void Keep_alive_goes_out_on_the_five_second_passes_of_the_frame_clock()
    {
        using var server = new LoopbackServer();
        var keep = XConvert.ToByte(new GameMsg.CommonKeepAliveMsg())!;
        GameSocket.CreateSock("main", 0, 7, keep, 3841);
        GameSocket.Connect("main", "127.0.0.1", (uint)server.Port, "", 0);
        Assert.True(GameSocket.IsConnect("main"));
        var hub = GameSocket.g_gameSocket!;

        // A keep-alive frame has 28 bytes: the 4-byte frame header and a 24-byte body, which
        // matches the total 0x1C below.
        int Frames() => server.Received.Length / 28;
        void Run(float seconds)
        {
            // Half-second steps are exact in binary floating point, so the clock reaches the
            // five-second marks without rounding drift.
            for (int i = 0; i < seconds / 0.5f; i++) hub.OnFrame(0.5f);
        }

        Run(9.5f);
        // Leaves time for a frame sent too early to arrive; otherwise the zero below could pass
        // too soon.
        Thread.Sleep(50);
        Assert.Equal(0, Frames());         // a 7 s period is due at the second pass (10 s)
        Run(0.5f);
        server.WaitReceived(28);
        // Type 3841 is 0x0F01 and goes out low byte first, as 01 0F right after the frame header.
        Assert.Equal("03 01 00 1C 01 0F 00 00 00 00 00 00 EF CD AB 00 00 00 00 00 00 00 00 00 00 00 00 00",
            BitConverter.ToString(server.Received[..28]).Replace("-", " "));
        // Passes fall at 15 s and 20 s. At 15 s just 5 s have gone by since the last send, less
        // than 7, so a single frame is added at 20 s.
        Run(10f);
        server.WaitReceived(56);
        Thread.Sleep(50);
        Assert.Equal(2, Frames());

        // A second CreateSock under the key keeps the socket but replaces the keep-alive entry.
        using (var log = new LogCapture())
        {
            GameSocket.CreateSock("main", 0, 0, keep, 3841);
            Assert.True(log.Contains(LogType.Error, "GameSocket:CreateSock error can not build more then one same socket:main"));
        }
        Assert.True(GameSocket.IsConnect("main"));
        // The new entry has period 0, so each pass is due: one frame after 5 s and another after
        // 10 s.
        Run(5f);
        server.WaitReceived(84);
        Run(5f);
        server.WaitReceived(112);

        GameSocket.CloseSocket("main");
        // Closing the socket leaves its keep-alive entry in place; the next five-second pass finds
        // no socket for it and removes it.
        Assert.NotNull(GameSocket.GetKeepMsgInfo("main"));
        GameSocket.CreateSock("other", 0, 0, null, 0);
        Run(5f);
        Assert.Null(GameSocket.GetKeepMsgInfo("main"));
    }

    [Fact]
    public void Unknown_keys_do_nothing_and_sends_go_to_the_default_key()
    {
        using var server = new LoopbackServer();
        using (var log = new LogCapture())
        {
            GameSocket.Connect("nope", "127.0.0.1", 1, "", 0);
            Assert.True(log.Contains(LogType.Error, "GameSocket:Connect failed not create the socket:nope"));
            Assert.True(log.Contains(LogType.Info, "GameSocket:Connect strKey=nope[127.0.0.1,1] [,0]"));
        }
        Assert.False(GameSocket.IsConnect("nope"));
        Assert.False(GameSocket.IsProxy("nope"));
        GameSocket.SendMsg(new GameMsg.ClientAuthenMsg(), 2561); // no default socket: nothing happens

        GameSocket.CreateSock("game_main_sock", 0, 120, null, 0);
        GameSocket.Connect("game_main_sock", "127.0.0.1", (uint)server.Port, "", 0);
        // SendMsg takes no key, so this setting decides which socket carries the message.
        GameSocket.SetDefaultSocketKey("game_main_sock");
        GameSocket.SendMsg(new GameMsg.ClientAuthenMsg { iUserID = 10001, szUserToken = "QH7RM2KPV8LC3XJA-TOO-LONG-TOKEN" }, 2561);
        // The frame is 80 bytes, 0x50 in the header: 4 for the frame header and 76 for the
        // message.
        server.WaitReceived(80);
        var wire = server.Received;
        Assert.Equal("03 01 00 50 01 0A 00 00 00 00 00 00 EF CD AB 00", BitConverter.ToString(wire[..16]).Replace("-", " "));
        // The token starts 28 bytes into the message, after the 4-byte frame header; the first 20
        // characters are compared.
        Assert.Equal("QH7RM2KPV8LC3XJA-TOO", System.Text.Encoding.ASCII.GetString(wire, 4 + 28, 20));

        GameSocket.DisConnect("game_main_sock");
        Assert.False(GameSocket.IsConnect("game_main_sock"));
        GameSocket.CloseSocket("game_main_sock");
        // The default key still names the closed socket, and sending to it is silently ignored.
        GameSocket.SendMsg(new GameMsg.ClientAuthenMsg(), 2561);
        Assert.Null(GameSocket.GetDispatcher("game_main_sock"));
    }
}
