/*
 * Checks the HTTPDPlus resolver, which asks an HTTP service for a host's addresses, deciphers the
 * reply and rewrites the URL to one of them. GetDPlusIPArr answers through a callback: at once
 * from the cache m_dicHostIp or for a URL it need not look up, otherwise some frames later, which
 * is why tests step with RunUntil. A failed lookup still answers, with an empty address and the
 * URL unchanged. The static HttpDnsSettings are shared by the tests and put back in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Common.Util;
using Engine;
using QuendaCommon;

namespace Client.Tests.common.update;

public class HTTPDPlusTests : UpdateLoopTest
{
    /// <summary>
    /// The vectors below were made with this key. It must also be the one the resolver uses by
    /// default, because BrokenAnswers enciphers a reply with it that a lookup has to decipher.
    /// </summary>
    private const string Key = "Rq4!mZ8w";
    private const string Host = "res.devserver.test";

    // Vectors made with: printf '%s' TEXT | openssl enc -des-ecb -K $(printf 'Rq4!mZ8w' | xxd -p) -provider legacy -provider default | xxd -p
    private const string HostCipher = "0d4873a6abd3bf82f31b09ba8366b4007c99710a36938fc1";          // "res.devserver.test"
    private const string TwoAddressesCipher = "eabb83dfbfa1636ecb2e9586b72544d73d5a187e7fc60c81";  // "127.0.0.1;127.0.0.2"
    private const string ShortAddressCipher = "7fab5499f93afb8a6bc91f0504420b56";                  // "10.0.0.1"

    /// <summary>
    /// Resets the static settings after each test, so a service address or account set by one
    /// cannot leak into the next.
    /// </summary>
    public override void Dispose()
    {
        HttpDnsSettings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// As a record it compares by value, so a whole answer can be checked in one assertion.
    /// </summary>
    private sealed record Answer(string Ip, string Url, string HostName);

    [Fact]
    public void Ciphers_match_the_independent_vectors()
    {
        Assert.Equal(HostCipher, HTTPDPlus.DesEcbPKCS7Encrypt(Key, Host));
        Assert.Equal("127.0.0.1;127.0.0.2", HTTPDPlus.DesEcbPKCS7Decrypt(TwoAddressesCipher, Key));
        // Hex digits are accepted in upper case as well as lower case.
        Assert.Equal("10.0.0.1", HTTPDPlus.DesEcbPKCS7Decrypt(ShortAddressCipher.ToUpperInvariant(), Key));
        // Nine hex digits do not make whole bytes, and the result is an empty string. Characters
        // that are not hex throw instead, so a caller has to handle both outcomes.
        Assert.Equal("", HTTPDPlus.DesEcbPKCS7Decrypt("0d4873a6a", Key));
        Assert.Throws<FormatException>(() => HTTPDPlus.DesEcbPKCS7Decrypt("zz4873a6abd3bf82", Key));
    }

    [Fact]
    public void A_failed_encipher_logs_the_host_but_never_the_key()
    {
        using var log = new LogCapture();
        // The key has seven characters while DES needs eight bytes, so enciphering fails and gives
        // an empty string rather than an exception.
        Assert.Equal("", HTTPDPlus.DesEcbPKCS7Encrypt("Sec7ret", Host));
        Assert.True(log.Contains(LogType.Error, Host));
        Assert.False(log.Contains("Sec7ret"));
    }

    [Fact]
    public async Task A_lookup_round_trip_against_the_service_answers_once_then_from_the_cache()
    {
        await using var srv = await ResServer.StartAsync(o => o.DnsHosts[Host] = new[] { "127.0.0.1", "127.0.0.2" });
        HttpDnsSettings.ServiceUrl = srv.Ep.HttpDnsUrl;
        var dplus = HTTPDPlus.GetInstance();
        var answers = new List<Answer>();
        string url = "http://" + Host + "/res/files.dat.qd123?back=" + Host;

        dplus.GetDPlusIPArr(url, (ip, u, h) => answers.Add(new Answer(ip, u, h)));
        // The first lookup needs the network, so the callback must not have run before any frame
        // is stepped.
        Assert.Empty(answers);
        RunUntil(() => answers.Count > 0);

        var a = Assert.Single(answers);
        Assert.Contains(a.Ip, new[] { "127.0.0.1", "127.0.0.2" });
        // The host is replaced in the query as well as in the authority, and the default port 80
        // is written out both times.
        Assert.Equal("http://" + a.Ip + ":80/res/files.dat.qd123?back=" + a.Ip + ":80", a.Url);
        Assert.Equal(Host, a.HostName);
        Assert.Equal(new[] { "127.0.0.1", "127.0.0.2" }, dplus.m_dicHostIp[Host].ips);

        var seen = new HashSet<string>();
        // The cache is keyed by host without port, so these calls are answered at once although
        // the port differs. With an even choice between two addresses, 64 calls leave practically
        // no chance of missing one.
        for (int i = 0; i < 64; i++)
        {
            dplus.GetDPlusIPArr("http://" + Host + ":8080/x", (ip, u, h) =>
            {
                seen.Add(ip);
                Assert.Equal("http://" + ip + ":8080/x", u);
            });
        }
        Assert.Equal(new HashSet<string> { "127.0.0.1", "127.0.0.2" }, seen);
        // All 65 lookups together cost the service one query.
        Assert.Equal(new[] { Host }, srv.Host.Dns!.Queries);
    }

    /// <summary>
    /// Each row holds a case name, the raw reply body and a piece of the expected log text. "bad
    /// padding" is the first 16 of HostCipher's 24 bytes: the last block, which carries the
    /// padding, is missing.
    /// </summary>
    public static TheoryData<string, string, string> BrokenAnswers => new()
    {
        { "not hex", "zz-not-hex-at-all", "res:" },
        { "bad padding", "0d4873a6abd3bf82f31b09ba8366b400", "res:" },
        { "only short addresses", ShortAddressCipher, "dplus AddHosts<" + Host + ",>" },
        { "no address", HTTPDPlus.DesEcbPKCS7Encrypt(Key, "not-an-address;evil.example.test/x"), "dplus answer is not an address" },
        { "empty body", "", "dplus AddHosts<" + Host + ",>" },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task A_broken_answer_is_a_failed_lookup_remembered_for_the_hour(string name, string body, string logged)
    {
        await using var srv = await ResServer.StartAsync();
        srv.Host.Dns!.RawAnswers[Host] = body;
        HttpDnsSettings.ServiceUrl = srv.Ep.HttpDnsUrl;
        var dplus = HTTPDPlus.GetInstance();
        var answers = new List<Answer>();
        using var log = new LogCapture();
        string url = "http://" + Host + ":" + srv.Ep.HttpPort + "/a";

        dplus.GetDPlusIPArr(url, (ip, u, h) => answers.Add(new Answer(ip, u, h)));
        RunUntil(() => answers.Count > 0);
        // No frames are stepped after this second call, so its answer has to come from the cache.
        dplus.GetDPlusIPArr(url, (ip, u, h) => answers.Add(new Answer(ip, u, h)));

        Assert.True(answers.Count == 2, name);
        Assert.All(answers, a => Assert.Equal(new Answer("", url, Host), a));
        // A failure is stored as one empty address, not left out. That entry is what stops the
        // second call from asking the service again.
        Assert.Equal(new[] { "" }, dplus.m_dicHostIp[Host].ips);
        Assert.True(log.Contains(logged), log.ToString());
        Assert.Single(srv.Host.Dns.Queries);
    }

    [Theory]
    [InlineData("dead port", "Cannot connect to destination host")]
    [InlineData("unusable address", "Malformed URL")]
    [InlineData("silent service", "Request timeout: no complete answer within 1 s")]
    public void A_service_that_cannot_be_reached_is_logged_without_its_address_or_account(string kind, string error)
    {
        // Accepts connections (the backlog does) but never answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Stopping the listener leaves a port on which nothing answers. The silent case keeps it
        // open, so connections succeed and only the time-out ends the lookup.
        if (kind != "silent service")
        {
            listener.Stop();
        }
        using var stop = new Disposer(listener.Stop);
        // The unusable address carries the port number in its scheme, so the check that the log
        // does not contain the port covers this case too.
        HttpDnsSettings.ServiceUrl = kind == "unusable address" ? "gopher-" + port + "://127.0.0.1" : "http://127.0.0.1:" + port;
        HttpDnsSettings.AccountId = "4711";
        var dplus = HTTPDPlus.GetInstance();
        // Keeps the silent case short and matches the "within 1 s" in its expected message.
        dplus.m_iTimeOutSec = 1;
        var answers = new List<Answer>();
        using var log = new LogCapture();

        dplus.GetDPlusIPArr("http://" + Host + "/a", (ip, u, h) => answers.Add(new Answer(ip, u, h)));
        RunUntil(() => answers.Count > 0);

        Assert.Equal(new Answer("", "http://" + Host + "/a", Host), Assert.Single(answers));
        Assert.True(log.Contains(LogType.Error, "GetDPlusIPArrInner error:" + error), log.ToString());
        Assert.False(log.Contains(port.ToString()), log.ToString());
        Assert.False(log.Contains("4711"));
    }

    /// <summary>
    /// Turns an action into something a using declaration can run, so the listener is stopped on
    /// every way out of the test.
    /// </summary>
    private sealed class Disposer(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    [Fact]
    public void The_resolver_is_one_persistent_object_that_survives_a_scene_load()
    {
        Scenes.Register("other", () => { });
        var first = HTTPDPlus.GetInstance();
        Assert.Same(first, HTTPDPlus.GetInstance());
        Assert.Equal(HTTPDPlus.OBJECT_NAME, first.SceneObject.Name);

        // The load and the frame after it would remove an ordinary object; the resolver and its
        // cache have to outlive them.
        Scenes.Load("other");
        Loop.Step(FRAME);

        Assert.True(first.IsAlive);
        Assert.Same(first, HTTPDPlus.GetInstance());
    }

    [Fact]
    public void An_entry_is_used_for_3600_seconds_after_its_last_addition()
    {
        var dplus = HTTPDPlus.GetInstance();
        int now = CTools.GetTimeStamp();
        dplus.m_dicHostIp[Host] = new HTTPDPlus.DplusIpInfo { hostName = Host, ips = { "127.0.0.9" }, lastTime = now - 3600 };
        Assert.True(dplus.TryGetIpFromCach(Host, out string ip, true));
        Assert.Equal("127.0.0.9", ip);

        // The last argument turns the age check on. With false the expired entry is still
        // returned; with true the call fails, removes the entry and hands back the host name in
        // place of an address.
        dplus.m_dicHostIp[Host].lastTime = now - 3602;
        Assert.True(dplus.TryGetIpFromCach(Host, out ip, false));
        Assert.False(dplus.TryGetIpFromCach(Host, out ip, true));
        Assert.Equal(Host, ip);
        Assert.False(dplus.m_dicHostIp.ContainsKey(Host));
    }

    /// <summary>
    /// The host is matched without regard to case, and an authority with a port is also replaced
    /// inside the query. An empty address or port 0 leaves the URL as it was.
    /// </summary>
    [Theory]
    [InlineData("http://res.devserver.test/a", "res.devserver.test", "127.0.0.1", 80, "http://127.0.0.1:80/a")]
    [InlineData("http://res.devserver.test:8080/a?h=res.devserver.test:8080", "res.devserver.test:8080", "127.0.0.1", 8080, "http://127.0.0.1:8080/a?h=127.0.0.1:8080")]
    [InlineData("http://RES.devserver.test/a", "res.devserver.test", "127.0.0.1", 80, "http://127.0.0.1:80/a")]
    [InlineData("http://res.devserver.test/a", "res.devserver.test", "", 80, "http://res.devserver.test/a")]
    [InlineData("http://res.devserver.test/a", "res.devserver.test", "127.0.0.1", 0, "http://res.devserver.test/a")]
    public void Urls_are_rewritten_to_address_and_port(string url, string authority, string ip, int port, string expected)
    {
        Assert.Equal(expected, HTTPDPlus.GetInstance().ChangUrlByIpPort(url, authority, ip, port));
    }

    [Fact]
    public void A_url_that_names_an_address_or_cannot_be_read_is_answered_at_once_without_a_query()
    {
        HttpDnsSettings.ServiceUrl = "http://127.0.0.1:9";
        var dplus = HTTPDPlus.GetInstance();
        var answers = new List<Answer>();
        using var log = new LogCapture();

        dplus.GetDPlusIPArr("http://127.0.0.1:5000/a", (ip, u, h) => answers.Add(new Answer(ip, u, h)));
        dplus.GetDPlusIPArr("not a url", (ip, u, h) => answers.Add(new Answer(ip, u, h)));

        // Both answers are there without a single frame stepped. A URL that already names an
        // address keeps it as the host name, while an unreadable one gives an empty host name and
        // an error in the log.
        Assert.Equal(new[] { new Answer("", "http://127.0.0.1:5000/a", "127.0.0.1"), new Answer("", "not a url", "") }, answers);
        Assert.Empty(dplus.m_dicHostIp);
        Assert.True(log.Contains(LogType.Error, "HTTPDPlus.GetDPlusIPArr bad url: not a url"));
    }
}
