/*
 * Drives the development server over real HTTP on the loopback address. The first class runs the
 * server inside the test process: files are added to a served folder, requests go out through one
 * shared client, and status, headers and body are compared with the file's own bytes. One test
 * needs no network and feeds the request log directly. The second class starts the server as a
 * separate process under a lowered open-file limit, floods it through raw sockets, and checks that
 * it recovers and that a stop by signal gives exit code 0.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Client.Tests.common.update;
using DevServer;

namespace Client.Tests.devserver;

public class DevServerTests
{
    /// <summary>
    /// UseProxy is off so that a proxy configured on the machine can't take over the loopback
    /// requests.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { UseProxy = false });

    /// <summary>
    /// SendAsync buffers the whole body before it returns, so callers may read the content
    /// afterwards. When nothing listens on the port the call throws HttpRequestException, which the
    /// shutdown check relies on.
    /// </summary>
    private static async Task<HttpResponseMessage> Send(HttpMethod method, string url, string? range = null)
    {
        var req = new HttpRequestMessage(method, url);
        if (range != null)
        {
            // The header is added as raw text, so the client neither parses nor rewrites the range
            // before the server sees it.
            req.Headers.TryAddWithoutValidation("Range", range);
        }
        return await s_http.SendAsync(req);
    }

    [Fact]
    public async Task Binds_to_loopback_on_a_free_port_and_stops()
    {
        // No await using here: disposing the host is itself the step under test, and a request has
        // to follow it.
        var host = new DevServerHost();
        var ep = await host.StartAsync(new DevServerOptions());
        Assert.NotEqual(0, ep.HttpPort);
        Assert.StartsWith("http://127.0.0.1:", ep.HttpBaseUrl);
        // A 404 is enough: it shows that something listens and answers at this address. The same
        // request is repeated after the stop, where it must fail to connect.
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, ep.ResourceBaseUrl + "/x.qd123")).StatusCode);
        await host.DisposeAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => Send(HttpMethod.Get, ep.ResourceBaseUrl + "/x.qd123"));
    }

    /// <summary>
    /// The good cases cover a name asked for with and without the .qd123 suffix, an escaped space
    /// (x%20y is the file "x y.ab"), and a file whose stored name already ends in the suffix. The
    /// last two try to leave the served folder with escaped dots and escaped slashes and must get a
    /// 404.
    /// </summary>
    [Theory]
    [InlineData("maingame/files.dat.qd123?rid=8887", 200)]
    [InlineData("maingame/files.dat", 200)]
    [InlineData("maingame/sub/x%20y.ab.qd123?rid=1f8887", 200)]
    [InlineData("maingame.zip.qd123?rid=7", 200)]
    [InlineData("maingame/stored.ab.qd123", 200)]
    [InlineData("maingame/missing.qd123", 404)]
    [InlineData("maingame/%2e%2e/%2e%2e/{local}/secret.txt", 404)]
    [InlineData("..%2f{local}%2fsecret.txt", 404)]
    public async Task Serves_module_files_under_their_names_with_the_suffix_and_any_query(string path, int status)
    {
        await using var srv = await ResServer.StartAsync();
        srv.AddFile("maingame/files.dat", 100);
        srv.AddFile("maingame/sub/x y.ab", 100);
        srv.AddFile("maingame.zip", 100);
        srv.AddFile("maingame/stored.ab.qd123", 100);
        // A file beside the served folder, reached only by climbing out of it.
        File.WriteAllText(srv.LocalPath("secret.txt"), "x");
        // The folder's name is known only at run time, while InlineData takes constants, so the
        // cases carry a placeholder that is filled in here.
        path = path.Replace("{local}", Path.GetFileName(srv.Local.Path));

        var resp = await Send(HttpMethod.Get, srv.Ep.ResourceBaseUrl + "/" + path);

        Assert.Equal(status, (int)resp.StatusCode);
    }

    [Fact]
    public async Task Answers_HEAD_ranges_and_unsatisfiable_ranges_like_an_HTTP_file_server()
    {
        await using var srv = await ResServer.StartAsync();
        // AddFile returns the bytes it stored, and these are the reference for the body checks
        // below.
        var bytes = srv.AddFile("maingame/a.ab", 5000);
        string url = srv.Url("maingame/a.ab");

        // HEAD has to announce the full 5000 bytes and still send no body.
        var head = await Send(HttpMethod.Head, url);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(5000, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // Range ends are inclusive and the last byte of the file is number 4999, so a request for
        // 4000-5000 is cut to 4000-4999, which is 1000 bytes.
        var part = await Send(HttpMethod.Get, url, "bytes=4000-5000");
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(4000, 4999, 5000), part.Content.Headers.ContentRange);
        Assert.Equal(bytes[4000..], await part.Content.ReadAsByteArrayAsync());

        var whole = await Send(HttpMethod.Get, url);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());

        // Byte 5000 is one past the last, so no part of the range exists. The refusal is a 416
        // that still tells the client the real length.
        var beyond = await Send(HttpMethod.Get, url, "bytes=5000-6000");
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
        Assert.Equal("bytes */5000", beyond.Content.Headers.ContentRange?.ToString());
    }

    // Requests on a 5000-byte file and what the HTTP standard has a file server answer: the status, and
    // the Content-Range of a part or of a refusal (empty: none). "{etag}" and "{date}" stand for the file's
    // own validators, "{old}" for another ETag, "{later}" for a day after it (in the future).
    public static TheoryData<string, string, string, int, string> RangeCases() => new()
    {
        { "no range", "", "", 200, "" },
        { "a range", "Range", "bytes=0-5", 206, "bytes 0-5/5000" },
        { "a range past the end is cut at the end", "Range", "bytes=4990-6000", 206, "bytes 4990-4999/5000" },
        { "a suffix", "Range", "bytes=-5", 206, "bytes 4995-4999/5000" },
        { "an open range", "Range", "bytes=4000-", 206, "bytes 4000-4999/5000" },
        { "a range that starts past the end", "Range", "bytes=5000-", 416, "bytes */5000" },
        { "an unknown unit is ignored", "Range", "items=0-5", 200, "" },
        { "a range whose end precedes its start is ignored", "Range", "bytes=100-50", 200, "" },
        { "a malformed range is ignored", "Range", "bytes=abc", 200, "" },
        { "several ranges, as the framework answers them", "Range", "bytes=0-1,3-4", 200, "" },
        { "If-Range with the file's ETag", "If-Range", "{etag}", 206, "bytes 0-5/5000" },
        { "If-Range with another ETag sends the whole file", "If-Range", "{old}", 200, "" },
        { "If-Range with the file's date", "If-Range", "{date}", 206, "bytes 0-5/5000" },
        { "If-None-Match with the file's ETag", "If-None-Match", "{etag}", 304, "" },
        { "If-None-Match with another ETag", "If-None-Match", "{old}", 200, "" },
        { "If-Modified-Since the file's date", "If-Modified-Since", "{date}", 304, "" },
        { "If-Modified-Since a date in the future is ignored", "If-Modified-Since", "{later}", 200, "" },
    };

    /// <summary>
    /// Each row first asks for the file's validators with HEAD, then sends one GET with the row's
    /// header and compares status, Content-Range and body. The text in "what" only names the row
    /// when the status is wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(RangeCases))]
    public async Task Ranges_and_conditions_are_answered_as_the_HTTP_standard_has_it(string what, string header, string value, int status, string contentRange)
    {
        await using var srv = await ResServer.StartAsync();
        var bytes = srv.AddFile("maingame/a.ab", 5000);
        string url = srv.Url("maingame/a.ab");
        var first = await Send(HttpMethod.Head, url);
        // ToString keeps the quotes that belong to an ETag, so the value can go straight into a
        // header. The replacement for "{old}" brings its own quotes for the same reason.
        string etag = first.Headers.ETag!.ToString();
        var date = first.Content.Headers.LastModified!.Value;
        Assert.Equal("bytes", string.Join(",", first.Headers.AcceptRanges));

        var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (header.Length > 0)
        {
            // Rows such as "bytes=abc" are malformed on purpose and have to reach the server
            // unchanged, hence no validation. Format "R" writes the date in the form HTTP uses, in
            // GMT and whole seconds.
            req.Headers.TryAddWithoutValidation(header, value
                .Replace("{etag}", etag).Replace("{old}", "\"0-0\"")
                .Replace("{date}", date.ToString("R")).Replace("{later}", date.AddDays(1).ToString("R")));
        }
        // If-Range only decides whether a Range header counts, so these rows need one as well. A
        // matching validator gives bytes 0-5; any other gives the whole file with status 200.
        if (header == "If-Range")
        {
            req.Headers.TryAddWithoutValidation("Range", "bytes=0-5");
        }
        var resp = await s_http.SendAsync(req);
        var body = await resp.Content.ReadAsByteArrayAsync();

        Assert.True(status == (int)resp.StatusCode, what + ": " + (int)resp.StatusCode);
        // A missing Content-Range is turned into an empty string, which is how the table writes
        // "none".
        Assert.Equal(contentRange, resp.Content.Headers.ContentRange?.ToString() ?? "");
        if (status == 200)
        {
            Assert.Equal(bytes, body);
        }
        else if (status == 206)
        {
            // The header's end is inclusive and a C# range's end is not, hence the + 1: "bytes
            // 0-5/5000" becomes bytes[0..6], six bytes.
            var r = resp.Content.Headers.ContentRange!;
            Assert.Equal(bytes[(int)r.From!.Value..(int)(r.To!.Value + 1)], body);
        }
    }

    [Fact]
    public void The_request_log_keeps_the_latest_requests_only()
    {
        // The service is used without a host, since only its log is tested and records are added
        // by hand.
        var service = new ResourceService(new DevServerOptions());
        Assert.Equal(RecentRecords<ResourceRequest>.DefaultCapacity, service.Requests.Capacity);
        // The capacity can be changed after construction. With room for 3, ten records numbered 0
        // to 9 leave 7, 8 and 9, oldest first.
        service.Requests.Capacity = 3;
        for (int i = 0; i < 10; i++)
        {
            service.Requests.Enqueue(new ResourceRequest("GET", "/res/" + i, "", "h"));
        }
        Assert.Equal(new[] { "/res/7", "/res/8", "/res/9" }, service.Requests.Select(r => r.PathAndQuery));
    }

    [Fact]
    public async Task Fault_responses_keep_the_same_range_rules()
    {
        await using var srv = await ResServer.StartAsync();
        var bytes = srv.AddFile("maingame/a.ab", 5000);
        // This fault makes HEAD announce 7 bytes more than the file holds. Faults are keyed by the
        // file's path without the suffix.
        srv.Resources.Faults["maingame/a.ab"] = new ResourceFault { HeadLengthDelta = 7 };
        string url = srv.Url("maingame/a.ab");

        Assert.Equal(5007, (await Send(HttpMethod.Head, url)).Content.Headers.ContentLength);
        // This is the range of a client that believed the announced 5007 bytes. The answer is
        // still cut at the real end, 4999, and gives 5000 as the total.
        var part = await Send(HttpMethod.Get, url, "bytes=100-5006");
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(100, 4999, 5000), part.Content.Headers.ContentRange);
        Assert.Equal(bytes[100..], await part.Content.ReadAsByteArrayAsync());
        // Byte 5000 would exist if the announced length were true. The 416 shows that the range
        // check uses the real length.
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await Send(HttpMethod.Get, url, "bytes=5000-")).StatusCode);
    }

    [Fact]
    public async Task The_http_dns_endpoint_speaks_the_enciphered_query_and_answer()
    {
        // Vectors made with openssl enc -des-ecb, key "Rq4!mZ8w" (see the resolver's tests).
        await using var srv = await ResServer.StartAsync(o => o.DnsHosts["res.devserver.test"] = new[] { "127.0.0.1", "127.0.0.2" });
        // The query carries the enciphered host name as hex text in dn, and the id beside it has
        // to be the one the server expects.
        string q = srv.Ep.HttpDnsUrl + "/d?dn=0d4873a6abd3bf82f31b09ba8366b4007c99710a36938fc1&id=21";

        var resp = await Send(HttpMethod.Get, q);
        Assert.Equal("eabb83dfbfa1636ecb2e9586b72544d73d5a187e7fc60c81", Encoding.UTF8.GetString(await resp.Content.ReadAsByteArrayAsync()));

        // Only the id differs from the query that succeeded, so the 403 comes from the id alone,
        // and the body must stay empty.
        var wrongId = await Send(HttpMethod.Get, srv.Ep.HttpDnsUrl + "/d?dn=0d4873a6abd3bf82f31b09ba8366b4007c99710a36938fc1&id=22");
        Assert.Equal(HttpStatusCode.Forbidden, wrongId.StatusCode);
        Assert.Equal("", await wrongId.Content.ReadAsStringAsync());

        // This name decodes but is not among the configured hosts, so the answer is empty. A dn
        // that is not hex text is refused with 400 instead.
        var unknown = await Send(HttpMethod.Get, srv.Ep.HttpDnsUrl + "/d?dn=eabb83dfbfa1636e93ebab3d1c1ff1a9&id=21");
        Assert.Equal("", await unknown.Content.ReadAsStringAsync());
        var garbage = await Send(HttpMethod.Get, srv.Ep.HttpDnsUrl + "/d?dn=xyz0123456789&id=21");
        Assert.Equal(HttpStatusCode.BadRequest, garbage.StatusCode);
    }
}

/// <summary>The DevServer as a process: a flood of connections at a low open-file limit, and a stop by signal under load.</summary>
public class DevServerProcessTests
{
    /// <summary>
    /// The short timeout turns a server that no longer answers after the flood into a failed test
    /// within ten seconds.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Opens <paramref name="count"/> connections that each ask for the file and never read the answer.</summary>
    private static List<System.Net.Sockets.Socket> Flood(int port, int count)
    {
        var held = new List<System.Net.Sockets.Socket>();
        // The request is written by hand and sent over a plain socket, so that each one holds a
        // connection of its own and its answer stays unread.
        var ask = Encoding.ASCII.GetBytes("GET /res/m/a.ab HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
        for (int i = 0; i < count; i++)
        {
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // A full backlog drops the handshake: such a connection is given up after a short wait.
                using var wait = new CancellationTokenSource(100);
                // Connections are opened one after another. GetResult throws the original
                // exception, not an AggregateException, so the filter below can match a refusal or
                // the cancelled wait.
                s.ConnectAsync(IPAddress.Loopback, port, wait.Token).AsTask().GetAwaiter().GetResult();
                s.Send(ask);
                held.Add(s);
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or OperationCanceledException)
            {
                // The backlog is full: a refused connection is one of the answers allowed.
                s.Dispose();
            }
        }
        // The list may be shorter than count, because connections that were refused or given up
        // are not in it. The caller has to release the rest.
        return held;
    }

    private static void Release(List<System.Net.Sockets.Socket> held)
    {
        foreach (var s in held)
        {
            s.Dispose();
        }
    }

    /// <summary>
    /// The limits give floods of 456 and 1224 connections, each 200 above what the server process
    /// may hold open, its own files included.
    /// </summary>
    [Theory]
    [InlineData(256)]
    [InlineData(1024)]
    public async Task At_a_low_file_limit_a_flood_is_delayed_and_the_server_serves_again_then_stops_cleanly_on_SIGTERM(int fileLimit)
    {
        // Declared before the server, so it is disposed after it and the folder outlives the
        // process that serves it.
        using var res = new Client.Tests.common.TempDir();
        Directory.CreateDirectory(Path.Combine(res.Path, "m"));
        var bytes = ResServer.Bytes(200_000, 3);
        File.WriteAllBytes(Path.Combine(res.Path, "m", "a.ab"), bytes);
        // The limit applies to the server's own process, which leaves this test process free to
        // open the client ends.
        using var server = DevServerProcess.Start(res.Path, fileLimit);
        string url = server.Endpoints.ResourceBaseUrl + "/m/a.ab";

        var held = Flood(server.Endpoints.HttpPort, fileLimit + 200);
        Assert.False(server.Process.HasExited);
        Release(held);
        // With the flood gone, an ordinary request must get the complete file again.
        Assert.Equal(bytes, await s_http.GetByteArrayAsync(url));

        // A stop by signal in the middle of a flood ends the process with 0.
        held = Flood(server.Endpoints.HttpPort, fileLimit);
        // The sockets stay open until after the signal, so that the server has to stop with
        // connections still pending. Releasing them earlier would test an idle stop.
        int? exit = server.Terminate(TimeSpan.FromSeconds(20));
        Release(held);
        Assert.Equal(0, exit);
    }
}
