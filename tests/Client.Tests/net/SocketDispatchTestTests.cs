/*
 * Plays one user session of the SocketDispatchTest component: connect, connect again,
 * authenticate, keep alive, receive replies, disconnect. Button clicks drive the component inside
 * a real engine loop, a LoopbackServer records the bytes, and a LogCapture records the log lines.
 * GameSocket holds its sockets statically by key, so they are reset before and after each test.
 * The component works in frames, so a wait for its effects has to keep stepping the loop
 * (StepUntil), while a wait for the server alone can just poll (NetWait).
 */
using System.Text;
using Engine;
using GameBase;
using GameMsg;
using QuendaCommon;

namespace Client.Tests.Net;

public sealed class SocketDispatchTestTests : IDisposable
{
    private const string Key = SocketDispatchTest.SocketKey;
    private const float W = SocketDispatchTest.ButtonWidth;
    private const float H = SocketDispatchTest.ButtonHeight;

    private readonly NetLoopFixture _engine;
    private readonly LoopbackServer _server = new();
    private readonly LogCapture _log = new();

    public SocketDispatchTestTests()
    {
        GameSocket.ResetAll();
        _engine = new NetLoopFixture();
    }

    public void Dispose()
    {
        // Sockets are closed first, while the loop and the server they depend on still exist.
        GameSocket.ResetAll();
        _log.Dispose();
        _engine.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Settings are assigned before the first step because that step runs Start, which reads them.
    /// The user id has four different bytes, so its byte order can be seen on the wire as 04 03 02
    /// 01.
    /// </summary>
    private SocketDispatchTest Scene(string token)
    {
        var scene = new SceneObject("socket test scene").AddComponent<SocketDispatchTest>();
        scene.Settings = new NetSettings
        {
            TestServerHost = "127.0.0.1",
            TestServerPort = (uint)_server.Port,
            TestUserId = 0x01020304,
            TestUserToken = token,
        };
        _engine.Loop.Step(0.02f); // Start: the hub and the listener
        return scene;
    }

    private static void Connect() => GuiClick.RowButton(0, W, H);
    private static void Disconnect() => GuiClick.RowButton(1, W, H);
    private static void SendAuthen() => GuiClick.RowButton(2, W, H);

    private void StepUntil(Func<bool> done, string what) =>
        Http.Frames.Until(done, () => _engine.Loop.Step(0.02f), what);

    private static string Hex(IEnumerable<byte> bytes) => Convert.ToHexString(bytes.ToArray());

    /// <summary>
    /// Builds a frame as the server would: 03 01, then the total length with the header included,
    /// high byte first. A 24-byte body gives 28, written 00 1C.
    /// </summary>
    private static byte[] Frame(byte[] body)
    {
        var frame = new byte[body.Length + 4];
        frame[0] = 0x03;
        frame[1] = 0x01;
        frame[2] = (byte)(frame.Length >> 8);
        frame[3] = (byte)frame.Length;
        body.CopyTo(frame, 4);
        return frame;
    }

    [Theory]
    [InlineData("QH7RM2KPV8LC3XJA")]
    [InlineData("ZX81TOKENTOKEN0123456789")] // longer than the 20-byte field: cut on the wire
    public void Buttons_connect_send_the_authentication_keep_alive_and_close_without_logging_the_token(string token)
    {
        Scene(token);

        // No socket under the default key yet: nothing goes anywhere.
        SendAuthen();
        Assert.Null(GameSocket.GetDispatcher(Key));

        Connect();
        StepUntil(() => GameSocket.IsConnect(Key), "the connection");
        StepUntil(() => _log.Contains("=======HandleNetStatus== From:game_main_sock strErrType:" + SocketStatus.LinkSuccess + " strError:127.0.0.1:" + _server.Port),
            "the link status line");
        var first = GameSocket.GetDispatcher(Key);

        Connect();
        Assert.True(_log.Contains(LogType.Error, "GameSocket:CreateSock error can not build more then one same socket:game_main_sock"));
        Assert.Same(first, GameSocket.GetDispatcher(Key));
        // The same socket dials again: the server sees a second connection.
        NetWait.Until(() => _server.Accepted.Count == 2, "the second connection");
        // The newest connection is the live one after the second dial, so the replies below must
        // go out through it.
        var client = _server.Accepted.Last();
        StepUntil(() => GameSocket.IsConnect(Key), "the reconnection");

        SendAuthen();
        // The 80 bytes are a 4-byte header and the 76-byte message.
        _server.WaitReceived(80);
        var body = new byte[76];
        // The message type 2561 is 0x0A01, stored low byte first as 01 0A 00 00; the version
        // 0xABCDEF follows at offset 8 in the same order.
        new byte[] { 0x01, 0x0A, 0, 0, 0, 0, 0, 0, 0xEF, 0xCD, 0xAB, 0x00 }.CopyTo(body, 0);
        // The 24-byte message head ends here: the user id sits at 24 and the token field covers 28
        // to 47. A 24-character token therefore loses its last four characters.
        new byte[] { 0x04, 0x03, 0x02, 0x01 }.CopyTo(body, 24);
        var wire = Encoding.ASCII.GetBytes(token);
        wire.AsSpan(0, Math.Min(20, wire.Length)).CopyTo(body.AsSpan(28));
        Assert.Equal("03010050" + Hex(body), Hex(_server.Received.Take(80)));

        // The keep-alive goes out every 120 seconds of frame time.
        Time.MaximumDeltaTime = 5f;
        // Twenty-four steps of 5 seconds make the 120 seconds; the raised maximum lets each step
        // count in full, and it is put back afterwards because it is static.
        for (int i = 0; i < 24; i++)
        {
            _engine.Loop.Step(5f);
        }
        Time.MaximumDeltaTime = 1f / 3f;
        _server.WaitReceived(108);
        // The 28 bytes are the header with length 0x001C, type 0x0F01, a zero socket index, the
        // version and twelve zero bytes.
        Assert.Equal("0301001C" + "010F0000" + "00000000" + "EFCDAB00" + new string('0', 24), Hex(_server.Received.Skip(80).Take(28)));

        // A reply is logged and left for others; a short one is refused with a log line.
        var res = XConvert.ToByte(new ClientAuthenRes { iResult = 0, szRoomCloseInfo = "none" })!;
        new byte[] { 0x01, 0x0A, 0, 0, 0, 0, 0, 0, 0xEF, 0xCD, 0xAB, 0x00 }.CopyTo(res, 0);
        // Cut to 24 of 168 bytes: still a valid frame with a full message head, but too short to
        // be read as a ClientAuthenRes.
        var shortRes = res.AsSpan(0, 24).ToArray();
        client.Send(Frame(res).Concat(Frame(shortRes)).ToArray());
        // Waits for the second reply, so the lines about the first one can then be checked without
        // waiting.
        StepUntil(() => _log.Contains("=======HandleNetMsg== From:game_main_sock iMsgType:2561 iLen:24"), "both replies");
        Assert.True(_log.Contains("=======HandleNetMsg== From:game_main_sock iMsgType:2561 iLen:168"));
        Assert.True(_log.Contains(LogType.Error, "SocketDispatchTest: bad ClientAuthenRes from game_main_sock"));
        Assert.True(GameSocket.IsConnect(Key));

        Disconnect();
        Assert.Null(GameSocket.GetDispatcher(Key));
        // Readable with nothing available is how a socket shows that its peer has closed.
        NetWait.Until(() => client.Poll(0, System.Net.Sockets.SelectMode.SelectRead) && client.Available == 0, "the server to see the close");
        int sent = _server.Received.Length;
        SendAuthen();
        _engine.Loop.Step(0.02f);
        Assert.Equal(sent, _server.Received.Length);

        // Looks for the first 12 characters only, so a token logged after being cut to its 20-byte
        // field would be caught too.
        string secret = token[..12];
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
    }
}
