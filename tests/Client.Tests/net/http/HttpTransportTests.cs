/*
 * Checks the HTTP transport from the byte level up to whole requests. HttpCodecTests covers
 * signing, hex packing, address and form building and settings without any network. HttpPoolTests
 * sends real requests to a local host through the request pool, or through a channel that signs
 * and packs a message before handing it to its pool. There the loop fixture must exist before a
 * pool or channel is made, and results reach the callbacks only while the test steps frames.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using GameBase.JwHttpMsg;
using QuendaCommon;

namespace Client.Tests.Net.Http;

public class HttpCodecTests
{
    /// <summary>
    /// Sixteen ASCII characters, the same length as the default SignSalt checked further down.
    /// </summary>
    private const string Salt = "Ab3#Cd5$Ef7%Gh9&";

    /// <summary>
    /// An odd last digit is dropped, so "F" gives no bytes at all. A non-digit leaves its half as
    /// it was: in "0G" nothing came before, so the half is 0, while in "1A2H" it is still the A of
    /// 1A, giving 2A.
    /// </summary>
    [Theory]
    [InlineData("0a0B", "0A0B")]
    [InlineData("0a0", "0A")]
    [InlineData("0G", "00")]
    [InlineData("1A2H", "1A2A")] // a non-digit keeps that half of the pair before
    [InlineData("F", "")]
    [InlineData("", "")]
    [InlineData("ffFF00", "FFFF00")]
    public void Hex_text_reads_back_as_bytes(string text, string expected)
    {
        Assert.Equal(expected, Convert.ToHexString(new HttpDataPackDefault().unPack(text)));
    }

    [Fact]
    public void Hex_pack_is_upper_case_two_digits_per_byte()
    {
        Assert.Equal("00010AFF7F", new HttpDataPackDefault().Pack(new byte[] { 0, 1, 10, 255, 127 }));
    }

    /// <summary>
    /// The signature is the MD5 written as 32 hex characters, and packing turns each of those
    /// characters into two more. That gives (4 + 32) * 2 = 72. Game id 0 leaves the message bytes
    /// as they were.
    /// </summary>
    [Fact]
    public void Four_byte_message_is_signed_into_72_upper_case_characters()
    {
        var msg = new byte[] { 1, 0, 0, 0 };
        var signed = new HttpAesDecDefault(0, Salt).Encrypt(msg);
        string text = new HttpDataPackDefault().Pack(signed);

        string md5 = Convert.ToHexString(MD5.HashData(msg.Concat(Encoding.ASCII.GetBytes(Salt)).ToArray()));
        Assert.Equal("01000000" + Convert.ToHexString(Encoding.ASCII.GetBytes(md5)), text);
        Assert.Equal(72, text.Length);
        Assert.Equal(text.ToUpperInvariant(), text);
    }

    /// <summary>
    /// The id is written low byte first, so 0x1234 becomes 34 12. Free means that both bytes are
    /// zero; a message that already holds 1 there keeps it, and is still signed, but an error is
    /// logged.
    /// </summary>
    [Fact]
    public void Game_id_goes_into_bytes_2_and_3_only_when_they_are_free()
    {
        var signer = new HttpAesDecDefault(0x1234, Salt);
        var free = signer.Encrypt(new byte[] { 2, 0, 0, 0, 9, 9, 9, 9 });
        Assert.Equal(new byte[] { 2, 0, 0x34, 0x12, 9, 9, 9, 9 }, free[..8]);
        // The signature covers the bytes as sent, game id included.
        string md5 = Convert.ToHexString(MD5.HashData(free[..8].Concat(Encoding.ASCII.GetBytes(Salt)).ToArray()));
        Assert.Equal(md5, Encoding.ASCII.GetString(free[8..]));

        using var log = new LogCapture();
        var taken = signer.Encrypt(new byte[] { 2, 0, 1, 0 });
        Assert.Equal(new byte[] { 2, 0, 1, 0 }, taken[..4]);
        Assert.True(log.Contains(LogType.Error, "GetHttpMD5Packet:\u3000msg game_id error."));
    }

    /// <summary>
    /// Cutting 0x10000 to 16 bits would leave 0, the same as having no game id, so the signer
    /// returns an empty array instead of a packet with a wrong id.
    /// </summary>
    [Theory]
    [InlineData(0x10000)]
    [InlineData(int.MaxValue)]
    public void Game_id_over_16_bits_is_refused_not_cut(int gameId)
    {
        using var log = new LogCapture();
        Assert.Empty(new HttpAesDecDefault(gameId, Salt).Encrypt(new byte[] { 2, 0, 0, 0 }));
        Assert.True(log.Contains(LogType.Error, "does not fit 16 bits"));
    }

    [Fact]
    public void Signature_check_accepts_the_signed_form_and_refuses_a_changed_byte()
    {
        var salt = HttpAesDecDefault.SaltBytes(Salt);
        var signed = new HttpAesDecDefault(5, Salt).Encrypt(new byte[] { 2, 0, 0, 0, 1, 2, 3, 4 });
        Assert.True(HttpAesDecDefault.CheckSignature(signed, salt));
        // Index 5 lies in the message, since the signature starts at index 8. Flipping the lowest
        // bit turns the 2 there into 3, and the stored MD5 no longer matches.
        signed[5] ^= 1;
        Assert.False(HttpAesDecDefault.CheckSignature(signed, salt));
        Assert.False(HttpAesDecDefault.CheckSignature(signed, HttpAesDecDefault.SaltBytes("another-salt-16c")));
    }

    /// <summary>
    /// The channel posts its data as a form field named v, so an empty "?v=" or a bare "?" at the
    /// end of the address has no use. A query with real content must survive whole.
    /// </summary>
    [Theory]
    [InlineData("http://h/lobby?v=", "http://h/lobby")]
    [InlineData("http://h/lobby?", "http://h/lobby")]
    [InlineData("http://h/lobby", "http://h/lobby")]
    [InlineData("http://h/lobby?sid=3&k=a", "http://h/lobby?sid=3&k=a")]
    public void Post_address_drops_only_the_trailing_v_query(string url, string expected)
    {
        Assert.Equal(expected, HttpDispatcher.PostUrl(url));
    }

    /// <summary>
    /// Values outside the range are moved to the nearest end and not rejected: 0 and -3 become 1,
    /// 30 becomes 10. The same limits hold for seconds and for workers.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(5, 5)]
    [InlineData(30, 10)]
    public void Time_out_and_worker_count_are_kept_between_1_and_10(int asked, int kept)
    {
        var pool = new QvHttpRequest();
        pool.SetTimeOut(asked);
        pool.SetMaxThreadNum(asked);
        Assert.Equal(kept, pool.TimeoutSeconds);
        Assert.Equal(kept, pool.MaxThreadNum);
    }

    [Fact]
    public void Form_values_cannot_add_or_change_fields()
    {
        var body = QvHttpRequest.FormBody(new Dictionary<string, string> { ["a"] = "1&b=2", ["v"] = "0A1F" });
        Assert.Equal("a=1%26b%3D2&v=0A1F", body);
    }

    [Fact]
    public void Salts_are_settings_with_environment_overrides_and_stay_out_of_the_log()
    {
        var env = new Dictionary<string, string?> { [HttpSettings.SignSaltVariable] = "zzzzzzzzzzzzzzzz" };
        // The lookup reads env at the time of the call, so changing the entry below affects only
        // the second FromConfig. The two login salts are not overridden here and show their
        // default lengths.
        var s = HttpSettings.FromConfig(null, k => env.GetValueOrDefault(k));
        Assert.Equal("zzzzzzzzzzzzzzzz", s.SignSalt);
        Assert.Equal(16, new HttpSettings().SignSalt.Length);
        Assert.Equal(18, s.LoginSalt.Length);
        Assert.Equal(24, s.LoginSalt2.Length);

        using var log = new LogCapture();
        // Twelve characters where the default has sixteen: the value is refused and the default
        // used. The log is captured before the call so that a warning quoting the refused value
        // would be caught.
        env[HttpSettings.SignSaltVariable] = "short-secret";
        var fallback = HttpSettings.FromConfig(null, k => env.GetValueOrDefault(k));
        Assert.Equal(new HttpSettings().SignSalt, fallback.SignSalt);
        Assert.False(log.Contains("short-secret"));
        Assert.DoesNotContain(fallback.SignSalt, fallback.ToString());
    }
}

/// <summary>
/// Frames.Until steps the loop until its condition holds. Where a test passes a sleep in place of
/// Frames.Step, time passes but no callback can be delivered.
/// </summary>
public class HttpPoolTests
{
    private static string Text(byte[] data) => Encoding.UTF8.GetString(data);

    [Fact]
    public async Task Version_check_posts_the_exact_signed_form()
    {
        const string salt = "Ab3#Cd5$Ef7%Gh9&";
        await using var host = LobbyTestHost.Start();
        using var loop = new NetLoopFixture();
        var channel = Frames.NewChannel();
        var events = new List<(int Result, int Type, byte[] Data)>();
        channel.Init("lobby_http", new HttpAesDecDefault(7, salt), new HttpDataPackDefault(), null, null,
                     (r, t, d) => events.Add((r, t, d)));
        channel.SetUrl(host.Url("/capture?v="));
        var msg = new CheckVersionMsg
        {
            iMsgType = 2, szOsName = "android", iAgentID = 10000019, iVersionNum = 402, iIfWifi = 2, iResVer = 1,
            szPkgName = "com.orlam.qvby",
        };
        // The return value counts the signed bytes before hex packing: a 128-byte record plus the
        // 32-character signature.
        Assert.Equal(128 + 32, channel.SendMsg(msg, HttpMsgType.CHECK_VERSION_MSG));
        Frames.Until(() => events.Count == 1, Frames.Step, "the capture reply");

        // The record as laid out, with game id 7 in bytes 2 and 3, written down byte by byte.
        string record =
            "02000700" +                                   // iMsgType 2, game id 7
            "616E64726F6964" + "0000000000" +               // "android", 12 bytes
            "93969800" +                                   // iAgentID 10000019
            "92010000" +                                   // iVersionNum 402
            "02000000" + "01000000" +                      // iIfWifi 2, iResVer 1
            "636F6D2E6F726C616D2E71766279" + new string('0', 68) + // "com.orlam.qvby", 48 bytes
            new string('0', 96);                           // trailing 48-byte text
        // The parts add up to 4 + 12 + 4 + 4 + 8 + 48 + 48 = 128 bytes. Numbers are stored low
        // byte first, so 10000019 (0x989693) reads 93969800, and short texts are filled up with
        // zeros.
        byte[] m = Convert.FromHexString(record);
        Assert.Equal(128, m.Length);
        string md5 = Convert.ToHexString(MD5.HashData(m.Concat(Encoding.ASCII.GetBytes(salt)).ToArray()));
        // The MD5 covers the record with the game id already in place. Its hex text is converted
        // to hex once more, as the whole signed packet is packed in one go.
        string expected = "v=" + record + Convert.ToHexString(Encoding.ASCII.GetBytes(md5));

        Assert.True(host.Captured.TryDequeue(out var got));
        Assert.Equal(expected, got.Body);
        Assert.Equal("application/x-www-form-urlencoded;charset=utf-8", got.ContentType);
        Assert.Equal((0, 2), (events[0].Result, events[0].Type));
        Assert.Equal(new byte[] { 0x0A, 0x0B }, events[0].Data);
    }

    [Fact]
    public async Task Finished_requests_come_back_one_per_frame_from_at_most_three_workers()
    {
        await using var host = LobbyTestHost.Start();
        using var loop = new NetLoopFixture();
        var pool = Frames.NewPool();
        var results = new List<int>();
        // Ten requests against a limit of three workers leave a queue, so the limits on workers
        // and on results per frame can both show.
        for (int i = 0; i < 10; i++)
        {
            pool.Get(host.Url("/held"), (r, _) => results.Add(r));
        }
        int delivered = 0;
        // Ends when nothing is waiting and no worker is running. Finished results may still be
        // queued at that point, because frames hand them out one at a time.
        while (pool.WaitingCount > 0 || pool.ThreadNum > 0)
        {
            int before = results.Count;
            int threadsBefore = pool.ThreadNum;
            Frames.Step();
            Assert.True(results.Count - before <= 1, "more than one result in a frame");
            // Only an upper bound can be checked, since workers may also end during the frame.
            // With 1 worker before the step at most 2 may run after it, and with 3 still 3.
            Assert.True(pool.ThreadNum <= Math.Min(3, threadsBefore + 1), "more than one worker started in a frame");
            delivered = results.Count;
            Thread.Sleep(5);
        }
        // Requests not yet delivered must all be in the finished queue; a lost or doubled result
        // would break the sum.
        Assert.Equal(10 - delivered, pool.FinishedCount);
        Assert.InRange(host.MaxConcurrent, 1, 3);
        while (pool.FinishedCount > 0)
        {
            int before = results.Count;
            Frames.Step();
            // With every worker done, each frame must deliver exactly one result, no longer just
            // at most one.
            Assert.Equal(before + 1, results.Count);
        }
        Assert.Equal(Enumerable.Repeat(0, 10), results);
    }

    /// <summary>Queues one GET in its Update, which runs after the pool's (it was added later).</summary>
    private sealed class LateAsker : Engine.Behaviour
    {
        public QvHttpRequest? Pool;
        public string Url = "";
        public List<int> Results = new();

        protected override void Update()
        {
            // Pool doubles as the one-shot flag: it is cleared after the request, so later frames
            // ask for nothing.
            if (Pool == null) return;
            Pool.Get(Url, (r, _) => Results.Add(r));
            Pool = null;
        }
    }

    [Fact]
    public async Task A_request_made_after_the_pools_update_starts_in_its_frame_and_comes_back_in_the_next()
    {
        await using var host = LobbyTestHost.Start();
        using var loop = new NetLoopFixture();
        var pool = Frames.NewPool();
        Frames.Step();
        var asker = new Engine.SceneObject("asker").AddComponent<LateAsker>();
        asker.Url = host.Url("/empty");
        asker.Pool = pool;
        Frames.Step();
        // The worker may already have finished by now, so running and finished are counted
        // together.
        Assert.True(pool.ThreadNum + pool.FinishedCount >= 1, "the request waits for the next frame's worker");
        // Sleeps without stepping, so the answer waits in the queue and the single Step below has
        // to be the one that delivers it.
        Frames.Until(() => pool.FinishedCount == 1, () => Thread.Sleep(2), "the answer");
        Frames.Step();
        Assert.Equal(new[] { QvHttpRequest.RESULT_OK }, asker.Results);
    }

    [Fact]
    public void The_warm_up_readies_both_clients_against_its_own_loopback_answerer() => Assert.True(HttpWarmUp.Run());

    /// <summary>
    /// Each row holds the method, the path, the expected code and a piece of the expected text. An
    /// empty piece matches any text, so those rows check only the code. "refused" and "not a url"
    /// are not paths on the host; the test turns them into addresses itself.
    /// </summary>
    public static TheoryData<string, string, int, string> Outcomes => new()
    {
        { "GET", "/nocontent", QvHttpRequest.RESULT_OTHER_STATUS, "StatusCodeNoContent" },
        { "GET", "/missing", QvHttpRequest.WEB_PROTOCOL_ERROR, "(404)" },
        { "POST", "/missing", QvHttpRequest.WEB_PROTOCOL_ERROR, "(404)" },
        { "GET", "/empty", QvHttpRequest.RESULT_OK, "" },
        { "GET", "refused", QvHttpRequest.WEB_CONNECT_FAILURE, "" },
        { "GET", "/slow", QvHttpRequest.WEB_TIMEOUT, "timed out" },
        { "GET", "/stall", QvHttpRequest.WEB_TIMEOUT, "timed out" },
        { "POST", "/stall", QvHttpRequest.WEB_TIMEOUT, "timed out" },
        { "GET", "not a url", QvHttpRequest.WEB_UNKNOWN_ERROR, "invalid request URL" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Each_outcome_reaches_the_callback_once_with_its_code(string method, string path, int code, string text)
    {
        await using var host = LobbyTestHost.Start();
        string url = path switch
        {
            "refused" => "http://127.0.0.1:" + Client.Tests.Net.NetWait.RefusedPort() + "/x",
            "not a url" => path,
            _ => host.Url(path),
        };
        using var loop = new NetLoopFixture();
        var pool = Frames.NewPool();
        // One second keeps the /slow and /stall rows short, as they have to run into the limit.
        pool.SetTimeOut(1);
        var results = new List<(int, byte[])>();
        if (method == "GET") pool.Get(url, (r, d) => results.Add((r, d)));
        else pool.Post(url, new Dictionary<string, string> { ["v"] = "00" }, (r, d) => results.Add((r, d)));
        Frames.Until(() => results.Count == 1, Frames.Step, path);
        // Extra frames give a second callback the chance to appear before Assert.Single looks for
        // it.
        for (int i = 0; i < 5; i++) Frames.Step();

        Assert.Single(results);
        Assert.Equal(code, results[0].Item1);
        Assert.Contains(text, Text(results[0].Item2));
        // The result can be delivered while its worker is still counted, so the test waits for the
        // count to fall to zero before the loop and the host are disposed.
        Frames.Until(() => pool.ThreadNum == 0, Frames.Step, "the worker to end");
    }

    [Fact]
    public async Task Channel_turns_an_empty_200_into_801_and_passes_pool_errors_on()
    {
        await using var host = LobbyTestHost.Start();
        using var loop = new NetLoopFixture();
        var channel = Frames.NewChannel();
        var events = new List<(int Result, int Type, string Text)>();
        channel.Init("k", new HttpAesDecDefault(0, "Ab3#Cd5$Ef7%Gh9&"), new HttpDataPackDefault(), null, null,
                     (r, t, d) => events.Add((r, t, Text(d))));
        channel.SetUrl(host.Url("/empty"));
        channel.SendMsgByte(new byte[] { 9, 0, 0, 0 }, 9);
        // The first message may still be queued here. It must keep the address it was sent with,
        // or message 9 would come back with the 404 instead of 801.
        channel.SetUrl(host.Url("/missing"));
        channel.SendMsgByte(new byte[] { 8, 0, 0, 0 }, 8);
        Frames.Until(() => events.Count == 2, Frames.Step, "two replies");

        // The two replies may arrive in either order, so they are found by message type and not by
        // position. The pool itself reports an empty 200 as RESULT_OK; the 801 is added by the
        // channel.
        Assert.Contains((801, 9, "非法数据"), events);
        Assert.Contains(events, e => e.Type == 8 && e.Result == 7);
    }

    [Fact]
    public void Channel_refuses_what_it_cannot_send()
    {
        using var loop = new NetLoopFixture();
        var channel = Frames.NewChannel();
        using var log = new LogCapture();
        Assert.Equal(HttpDispatcher.SEND_FAILED, channel.SendMsgByte(new byte[] { 1, 0, 0, 0 }, 1)); // not initialised
        channel.Init("k", new HttpAesDecDefault(0, "Ab3#Cd5$Ef7%Gh9&"), new HttpDataPackDefault(), null, null, null);
        // From here on the channel is initialised, so each refusal is due to the message itself:
        // null, two bytes, or empty.
        Assert.Equal(0, channel.SendMsg(null, 1));
        Assert.Equal(HttpDispatcher.SEND_FAILED, channel.SendMsgByte(new byte[] { 1, 0 }, 1));
        Assert.Equal(HttpDispatcher.SEND_FAILED, channel.SendMsgByte(Array.Empty<byte>(), 1));
        Assert.True(log.Contains(LogType.Error, "byteMsg is null"));
        // Shows that the refusals came before queueing, which is also why this test needs no host.
        Assert.Equal(0, channel.RequestPool.WaitingCount);
    }

    [Fact]
    public async Task Host_rewriter_sends_to_the_new_address_with_the_old_host_header()
    {
        await using var host = LobbyTestHost.Start();
        var port = new Uri(host.BaseUrl).Port;
        // The rewriter is static and shared by all pools, so the old one is put back in the
        // finally block even when an assertion fails.
        var old = QvHttpRequest.HostRewriter;
        QvHttpRequest.HostRewriter = url => url.Replace("lobby.invalid", "127.0.0.1");
        try
        {
            using var loop = new NetLoopFixture();
            var pool = Frames.NewPool();
            var results = new List<int>();
            pool.Post("http://lobby.invalid:" + port + "/capture", new Dictionary<string, string> { ["v"] = "01" },
                      (r, _) => results.Add(r));
            Frames.Until(() => results.Count == 1, Frames.Step, "the capture");
            // The .invalid name has no address of its own, so a successful request proves that the
            // rewritten address was used for the connection.
            Assert.Equal(0, results[0]);
            Assert.True(host.Captured.TryDequeue(out var got));
            Assert.Equal("lobby.invalid:" + port, got.Host);
        }
        finally
        {
            QvHttpRequest.HostRewriter = old;
        }
    }

    [Fact]
    public async Task Host_names_are_resolved_through_the_http_dns_resolver_but_https_keeps_its_name()
    {
        await using var host = LobbyTestHost.Start();
        var port = new Uri(host.BaseUrl).Port;
        using var loop = new NetLoopFixture();
        var dns = HTTPDPlus.GetInstance();
        // Placed straight into the resolver's table, so the test depends on no outside lookup.
        // Only this entry can lead the name to the local host.
        dns.m_dicHostIp["lobby.invalid"] = new HTTPDPlus.DplusIpInfo
        {
            hostName = "lobby.invalid", ips = { "127.0.0.1" }, lastTime = Common.Util.CTools.GetTimeStamp(),
        };
        var pool = Frames.NewPool();
        var results = new List<int>();
        pool.Post("http://lobby.invalid:" + port + "/capture", new Dictionary<string, string> { ["v"] = "01" }, (r, _) => results.Add(r));
        Frames.Until(() => results.Count == 1, Frames.Step, "the capture");
        Assert.Equal(0, results[0]);
        Assert.True(host.Captured.TryDequeue(out var got));
        Assert.Equal("lobby.invalid:" + port, got.Host);

        // An https address is not pointed at the cached address: its name fails to resolve instead.
        pool.Get("https://lobby.invalid:" + port + "/capture", (r, _) => results.Add(r));
        Frames.Until(() => results.Count == 2, Frames.Step, "the https attempt");
        // The code tells the two cases apart: had the cached address been used, the name would
        // have needed no lookup and the attempt would have failed in some other way.
        Assert.Equal(QvHttpRequest.WEB_NAME_RESOLUTION_FAILURE, results[1]);
    }
}
