/*
 * Checks the web request client from end to end: results, errors, timeouts, size limits, frame
 * timing and local file access. Ordinary answers come from the HTTP server each test owns, while
 * malformed, slow or endless ones are written byte by byte by raw TCP listeners. A transfer runs
 * in the background and its result is handed over by a frame, so most tests send a request and
 * then step frames until it is done. Others call WaitUntilDone, which needs no frames, or wait for
 * the transfer alone to look at the state before the handover. Tests of memory use compare the
 * process's allocation counter before and after a request.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// Has no behaviour of its own; it gives a test a component on which to start a routine.
/// </summary>
public class WebHost : Behaviour
{
}

public class WebRequestTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own port, routes and
    /// list of seen requests.
    /// </summary>
    private readonly TestHttpServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>Steps frames until the request is done (the frames themselves are what hands the result over).</summary>
    private void RunUntilDone(WebRequest req, int timeoutMs = 15000)
    {
        var sw = Stopwatch.StartNew();
        while (!req.IsDone)
        {
            // Turns a request that never finishes into a failed test instead of a hung run.
            Assert.True(sw.ElapsedMilliseconds < timeoutMs, "the request did not finish");
            Thread.Sleep(2);
            Step();
        }
    }

    /// <summary>
    /// Waits for the background transfer without stepping a frame, so the caller can look at the
    /// request after the answer has arrived but before it is handed over. RunUntilDone cannot show
    /// that state, because it steps.
    /// </summary>
    private static void WaitForTransfer(WebRequest req)
    {
        var sw = Stopwatch.StartNew();
        while (!req.TransferEnded)
        {
            Assert.True(sw.ElapsedMilliseconds < 15000, "the transfer did not end");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_get_gives_text_bytes_status_headers_and_progress()
    {
        // The text has 11 characters but 13 UTF-8 bytes, since é and ö take two each. The byte
        // count checked below therefore differs from the text's length, and decoding with a wrong
        // charset would show.
        var body = Encoding.UTF8.GetBytes("héllo wörld");
        _server.On("/text", 200, body, "text/plain; charset=utf-8");
        using var req = WebRequest.Get(_server.Url("/text?a=1"));
        req.SetRequestHeader("X-Probe", "42");

        req.SendWebRequest();
        RunUntilDone(req);

        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(200, req.ResponseCode);
        Assert.Null(req.Error);
        Assert.False(req.IsNetworkError);
        Assert.False(req.IsHttpError);
        Assert.Equal("héllo wörld", req.DownloadHandler.Text);
        Assert.Equal(body, req.DownloadHandler.Data);
        Assert.Equal(body.Length, req.DownloadedBytes);
        Assert.Equal(1f, req.DownloadProgress);
        // Asked for in lower case although the server sends "Content-Type", so the lookup has to
        // ignore case.
        Assert.StartsWith("text/plain", req.GetResponseHeader("content-type"));
        var seen = Assert.Single(_server.Seen);
        // The path is recorded without "?a=1", because the server keeps only the absolute path.
        Assert.Equal(("GET", "/text", "42"), (seen.Method, seen.Path, seen.Headers["X-Probe"]));
    }

    [Fact]
    public void Posts_send_form_fields_multipart_parts_and_raw_bytes()
    {
        _server.On("/post", 200, "ok"u8.ToArray());
        var form = new WebForm();
        // The space, "&" and "=" would split or change the field if they were sent unescaped;
        // parsing the body as a query string below has to give back exactly this value.
        form.AddField("name", "a b&c=d");
        form.AddField("n", 7);
        var multi = new WebForm();
        multi.AddField("text", "ü");
        // A field with bytes and a file name is what makes this form go out as multipart, while
        // the first form, with plain fields only, is URL-encoded.
        multi.AddField("file", new byte[] { 0, 1, 2, 255 }, "f.bin");
        var requests = new[]
        {
            WebRequest.Post(_server.Url("/post"), form),
            WebRequest.Post(_server.Url("/post"), multi),
            WebRequest.Post(_server.Url("/post"), new byte[] { 9, 8, 7 }, "application/x-custom"),
        };

        // Each request finishes before the next is sent, so the server's records are in the order
        // of this array and can be checked by index.
        foreach (var r in requests)
        {
            r.SendWebRequest();
            RunUntilDone(r);
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal(1f, r.UploadProgress);
        }

        var seen = _server.Seen.ToArray();
        Assert.All(seen, s => Assert.Equal("POST", s.Method));
        Assert.Equal("application/x-www-form-urlencoded", seen[0].ContentType);
        var fields = System.Web.HttpUtility.ParseQueryString(Encoding.UTF8.GetString(seen[0].Body));
        Assert.Equal("a b&c=d", fields["name"]);
        Assert.Equal("7", fields["n"]);
        Assert.StartsWith("multipart/form-data; boundary=", seen[1].ContentType);
        string multiText = Encoding.Latin1.GetString(seen[1].Body);
        Assert.Contains("name=\"text\"", multiText);
        Assert.Contains(Encoding.Latin1.GetString(Encoding.UTF8.GetBytes("ü")), multiText);
        Assert.Contains("name=\"file\"; filename=\"f.bin\"", multiText);
        Assert.Contains("\0\u0001\u0002\u00ff", multiText);
        Assert.Equal("application/x-custom", seen[2].ContentType);
        Assert.Equal(new byte[] { 9, 8, 7 }, seen[2].Body);
        foreach (var r in requests) r.Dispose();
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body()
    {
        // No route is registered for this path, so the server's fallback replies 404 with the body
        // "no such page".
        using var req = WebRequest.Get(_server.Url("/missing"));
        req.SendWebRequest();
        RunUntilDone(req);

        Assert.Equal(WebRequestResult.ProtocolError, req.Result);
        Assert.True(req.IsHttpError);
        Assert.False(req.IsNetworkError);
        Assert.Equal(404, req.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", req.Error);
        Assert.Equal("no such page", req.DownloadHandler.Text);
    }

    [Theory]
    [InlineData("refused", "Cannot connect to destination host")]
    [InlineData("malformed", "Malformed URL")]
    [InlineData("no file", "Cannot open the file: none.txt")]
    public void Requests_that_get_no_answer_are_connection_errors(string kind, string error)
    {
        // Each case fails at a different stage: nothing listens on the port just released, the
        // second URL cannot be used at all, and the third names a file inside a permitted storage
        // root that does not exist. The last therefore fails on opening, not on the check of the
        // location.
        string url = kind switch
        {
            "refused" => "http://127.0.0.1:" + TestHttpServer.FreePort() + "/x",
            "malformed" => "ftp:/nowhere",
            _ => "file://" + Path.Combine(StorageRoots.Persistent, "none.txt"),
        };
        using var req = WebRequest.Get(url);
        req.SendWebRequest();
        RunUntilDone(req);

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.True(req.IsNetworkError);
        // No HTTP status was received, so the code stays 0, and the data is an empty array, not
        // null.
        Assert.Equal(0, req.ResponseCode);
        Assert.Equal(error, req.Error);
        Assert.Empty(req.DownloadHandler.Data!);
    }

    [Theory]
    [InlineData("silent")] // a server that never answers
    [InlineData("drip")] // a body dripping a byte at a time
    public void A_reply_not_complete_within_the_timeout_ends_as_a_connection_error(string server)
    {
        // Checks the default on a request that is never sent, before the test sets its own
        // timeout.
        Assert.Equal(WebRequest.DefaultTimeoutSeconds, WebRequest.Get("http://127.0.0.1/").Timeout);
        TcpListener raw;
        int port;
        if (server == "silent")
        {
            // This listener never accepts. The system still completes the connection from its
            // backlog, so the client connects, sends its request and then waits for an answer that
            // does not come.
            raw = new TcpListener(IPAddress.Loopback, 0);
            raw.Start();
            port = ((IPEndPoint)raw.LocalEndpoint).Port;
        }
        else
        {
            (raw, port) = RawServer(async s =>
            {
                await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"u8.ToArray());
                // At one byte per 100 ms the body would take about 100 seconds, yet no gap comes
                // near the 1 second timeout. Only a limit on the whole transfer, not on the time
                // between reads, ends this case.
                for (int i = 0; i < 1000; i++)
                {
                    await s.WriteAsync("x"u8.ToArray());
                    await Task.Delay(100);
                }
            });
        }
        try
        {
            using var req = WebRequest.Get("http://127.0.0.1:" + port + "/" + server);
            req.Timeout = 1;
            var sw = Stopwatch.StartNew();
            req.SendWebRequest();
            RunUntilDone(req);

            Assert.Equal(WebRequestResult.ConnectionError, req.Result);
            Assert.Equal("Request timeout: no complete answer within 1 s", req.Error);
            // The lower bound allows for timer inaccuracy. The upper bound for the dripping body,
            // 5 seconds, is far below the 100 seconds it would need to complete.
            Assert.InRange(sw.ElapsedMilliseconds, 900, server == "silent" ? 10000 : 5000);
        }
        finally
        {
            raw.Stop();
        }
    }

    [Fact]
    public void A_body_cut_off_before_its_announced_length_is_a_connection_error()
    {
        var raw = new TcpListener(IPAddress.Loopback, 0);
        raw.Start();
        int port = ((IPEndPoint)raw.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            using var c = await raw.AcceptTcpClientAsync();
            var s = c.GetStream();
            var buf = new byte[4096];
            // The request is read first, because closing a socket with unread input can reset the
            // connection before the client has read the answer.
            _ = await s.ReadAsync(buf);
            // Announces 100 bytes and sends 10; leaving the lambda then disposes the client, which
            // closes the connection.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789"u8.ToArray());
        });
        try
        {
            using var req = WebRequest.Get("http://127.0.0.1:" + port + "/cut");
            req.SendWebRequest();
            RunUntilDone(req);

            Assert.Equal(WebRequestResult.ConnectionError, req.Result);
            // A status line with 200 did arrive, but an incomplete answer is not exposed: the code
            // is 0 and the ten received bytes are dropped.
            Assert.Equal(0, req.ResponseCode);
            Assert.Empty(req.DownloadHandler.Data!);
            Assert.False(string.IsNullOrEmpty(req.Error));
        }
        finally
        {
            raw.Stop();
        }
    }

    [Fact]
    public void The_result_is_handed_over_at_the_next_frame_and_a_waiting_routine_resumes_in_it()
    {
        _server.On("/a", 200, "done"u8.ToArray());
        var host = new SceneObject("host").AddComponent<WebHost>();
        using var req = WebRequest.Get(_server.Url("/a"));
        // -1 stands for "not yet", as no frame number can be confused with it.
        int resumedAt = -1, completedAt = -1;
        string? textSeen = null;
        IEnumerator Wait()
        {
            var op = req.SendWebRequest();
            op.Completed += _ => completedAt = Time.FrameCount;
            yield return op;
            resumedAt = Time.FrameCount;
            textSeen = req.DownloadHandler.Text;
        }

        host.StartRoutine(Wait());
        Step();
        // Waiting here must not step a frame, or the result would be handed over before the checks
        // below.
        WaitForTransfer(req);
        // Leaves time for anything the background side might still do after the transfer ends, so
        // that an early handover would be noticed.
        Thread.Sleep(20);

        // The answer is in, but no frame has run since: nothing has changed yet.
        Assert.False(req.IsDone);
        Assert.Equal(WebRequestResult.InProgress, req.Result);
        Assert.Equal(-1, resumedAt);

        Step();
        Assert.True(req.IsDone);
        // The Completed callback and the waiting routine both ran in the single frame just
        // stepped, with the downloaded text already readable.
        Assert.Equal(Time.FrameCount, completedAt);
        Assert.Equal(Time.FrameCount, resumedAt);
        Assert.Equal("done", textSeen);
    }

    [Fact]
    public void A_picture_download_decodes_a_png_and_a_non_picture_is_a_data_error()
    {
        var src = new Texture2D(3, 2);
        // The two coloured pixels sit in opposite corners of a 3 by 2 picture, so a flip, a swap
        // of the axes or exchanged red and blue channels would fail the checks below.
        src.SetPixel(0, 0, new Color(1, 0, 0, 1));
        src.SetPixel(2, 1, new Color(0, 0, 1, 1));
        _server.On("/p.png", 200, src.EncodeToPNG(), "image/png");
        // Sent with status 200, so the transfer itself succeeds and only decoding can fail. The
        // third request gets a 404 whose body is no picture either, and there the protocol error
        // is what has to be reported.
        _server.On("/not.png", 200, "<html>"u8.ToArray(), "text/html");
        using var good = WebRequest.GetTexture(_server.Url("/p.png"));
        using var bad = WebRequest.GetTexture(_server.Url("/not.png"), nonReadable: true);
        using var missing = WebRequest.GetTexture(_server.Url("/gone.png"));

        foreach (var r in new[] { good, bad, missing })
        {
            r.SendWebRequest();
            RunUntilDone(r);
        }

        var tex = ((DownloadHandlerTexture)good.DownloadHandler).Texture;
        Assert.NotNull(tex);
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(2, 1));
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.StartsWith("Cannot decode the picture", bad.Error);
        Assert.Null(((DownloadHandlerTexture)bad.DownloadHandler).Texture);
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Null(((DownloadHandlerTexture)missing.DownloadHandler).Texture);
    }

    [Fact]
    public void Head_sound_and_local_file_requests()
    {
        // Six bytes: both the length the HEAD answer names and the size of the sound's data are
        // checked against this number.
        _server.On("/s.ogg", 200, new byte[] { 0x4f, 0x67, 0x67, 0x53, 1, 2 }, "audio/ogg");
        Directory.CreateDirectory(StorageRoots.Streaming);
        string file = Path.Combine(StorageRoots.Streaming, "local.txt");
        File.WriteAllText(file, "local bytes");
        using var head = WebRequest.Head(_server.Url("/s.ogg"));
        using var sound = WebRequest.GetAudioClip(_server.Url("/s.ogg"), AudioFileType.Ogg);
        using var local = WebRequest.Get("file://" + file);
        using var plain = WebRequest.Get(file);

        foreach (var r in new[] { head, sound, local, plain })
        {
            r.SendWebRequest();
            RunUntilDone(r);
            Assert.Equal(WebRequestResult.Success, r.Result);
        }

        Assert.Empty(head.DownloadHandler.Data!);
        // A HEAD answer carries no body, yet its Content-Length still tells the size that a GET
        // would return.
        Assert.Equal("6", head.GetResponseHeader("Content-Length"));
        // The HEAD request is the first in the array, so it is also the first record.
        Assert.Equal("HEAD", _server.Seen.First().Method);
        var audio = (DownloadHandlerAudioClip)sound.DownloadHandler;
        Assert.Equal(AudioFileType.Ogg, audio.AudioType);
        Assert.Equal(6, audio.Data!.Length);
        Assert.Equal("local bytes", local.DownloadHandler.Text);
        Assert.Equal("local bytes", plain.DownloadHandler.Text);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_a_late_answer_changes_nothing()
    {
        // Holds the handler back until the test has aborted, so the answer is late by construction
        // and not by chance of timing.
        var release = new TaskCompletionSource();
        _server.On("/stall", async ctx =>
        {
            await release.Task;
            ctx.Response.StatusCode = 200;
            await ctx.Response.OutputStream.WriteAsync("late"u8.ToArray());
            ctx.Response.Close();
        });
        using var req = WebRequest.Get(_server.Url("/stall"));
        var op = req.SendWebRequest();
        Step();

        req.Abort();
        // No frame is stepped between Abort and these checks: aborting settles the request and its
        // operation at once, unlike a normal answer.
        Assert.True(req.IsDone);
        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal(WebRequest.ABORTED, req.Error);

        release.SetResult();
        // Once the transfer has ended, three frames give a late result the chance to be handed
        // over; the error and the empty data must survive them.
        WaitForTransfer(req);
        Step(3);
        Assert.Equal(WebRequest.ABORTED, req.Error);
        Assert.Empty(req.DownloadHandler.Data!);
    }

    [Fact]
    public void A_body_over_the_limit_is_a_data_error_and_WaitUntilDone_needs_no_frame()
    {
        _server.On("/big", 200, new byte[5000]);
        _server.On("/small", 200, "tiny"u8.ToArray());
        using var big = WebRequest.Get(_server.Url("/big"));
        big.MaxDownloadBytes = 4096;
        using var small = WebRequest.Get(_server.Url("/small"));
        small.MaxDownloadBytes = 4096;

        // No frame is stepped in this test. The first call waits on the operation returned by
        // sending, the second on a request that was never sent explicitly, so WaitUntilDone has to
        // start it as well.
        big.SendWebRequest().WaitUntilDone();
        small.WaitUntilDone();

        Assert.Equal(WebRequestResult.DataProcessingError, big.Result);
        Assert.Equal("The answer is longer than 4096 bytes (the request's MaxDownloadBytes)", big.Error);
        Assert.Equal(WebRequestResult.Success, small.Result);
        Assert.Equal("tiny", small.DownloadHandler.Text);
    }

    /// <summary>A raw TCP server on 127.0.0.1 that reads the request and then runs <paramref name="answer"/>.</summary>
    private static (TcpListener listener, int port) RawServer(Func<NetworkStream, Task> answer)
    {
        // Listening starts before the accept task, so the port is known on return and a client
        // that connects early waits in the backlog.
        var raw = new TcpListener(IPAddress.Loopback, 0);
        raw.Start();
        _ = Task.Run(async () =>
        {
            // Clients in these tests time out or refuse a body midway, which makes the server's
            // next write throw. That is an expected end, so socket and stream errors are
            // swallowed.
            try
            {
                using var c = await raw.AcceptTcpClientAsync();
                var s = c.GetStream();
                // One read is enough here: the tests send short GET or HEAD requests without a
                // body.
                _ = await s.ReadAsync(new byte[4096]);
                await answer(s);
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
            }
        });
        return (raw, ((IPEndPoint)raw.LocalEndpoint).Port);
    }

    [Fact]
    public void A_body_that_stalls_midway_times_out()
    {
        using var release = new CancellationTokenSource();
        var (raw, port) = RawServer(async s =>
        {
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789"u8.ToArray());
            // Keeps the connection open and silent after 10 of 100 bytes; closing it would test a
            // cut-off body instead. The continuation absorbs the cancellation, because the catch
            // in RawServer does not cover that exception.
            await Task.Delay(Timeout.Infinite, release.Token).ContinueWith(_ => { });
        });
        try
        {
            using var req = WebRequest.Get("http://127.0.0.1:" + port + "/stall");
            req.Timeout = 1;
            req.SendWebRequest();
            RunUntilDone(req);

            Assert.Equal(WebRequestResult.ConnectionError, req.Result);
            Assert.Equal("Request timeout: no complete answer within 1 s", req.Error);
        }
        finally
        {
            // Wakes the waiting server task, so that it ends and closes its connection.
            release.Cancel();
            raw.Stop();
        }
    }

    [Fact]
    public void An_endless_chunked_body_is_refused_at_the_default_cap_with_its_buffer_bounded()
    {
        var (raw, port) = RawServer(async s =>
        {
            await s.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"u8.ToArray());
            // Chunk sizes are hexadecimal: "10000" announces 65536 bytes, the 0x10000 characters
            // that follow. The chunk is built once and written repeatedly, because the allocation
            // counter covers the whole process and would count a new one per write. The loop ends
            // when a write fails after the client has hung up.
            var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('x', 0x10000) + "\r\n");
            while (true) await s.WriteAsync(chunk);
        });
        try
        {
            using var req = WebRequest.Get("http://127.0.0.1:" + port + "/endless");
            Assert.Equal(WebRequest.DefaultMaxBodyBytes, req.MaxDownloadBytes);
            long before = GC.GetTotalAllocatedBytes(precise: true);
            req.SendWebRequest();
            // Gets a longer limit than the other tests, because the body has to be downloaded up
            // to the default cap first.
            RunUntilDone(req, 60000);
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

            Assert.Equal(WebRequestResult.DataProcessingError, req.Result);
            // The excess is noticed only after a read has passed the cap, so the count is at least
            // one byte over it and at most one 16 KB read.
            Assert.InRange(req.DownloadedBytes, WebRequest.DefaultMaxBodyBytes + 1, WebRequest.DefaultMaxBodyBytes + 16 * 1024);
            // Growth by doubling up to the cap and one read: well under three times the cap in all.
            Assert.InRange(allocated, 0, 3 * WebRequest.DefaultMaxBodyBytes);
            Assert.True(Logs.Contains(LogType.Error, "passes the request's MaxDownloadBytes"), Logs.ToString());
        }
        finally
        {
            raw.Stop();
        }
    }

    [Theory]
    [InlineData(2_000_000_000L)]
    [InlineData(900_000_000L)]
    public void A_declared_length_reserves_little_up_front(long declared)
    {
        // Sends only ten bytes of the announced length and then closes, so a large allocation
        // could come only from believing the header.
        var (raw, port) = RawServer(async s =>
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + declared + "\r\n\r\n0123456789")));
        try
        {
            using var req = WebRequest.Get("http://127.0.0.1:" + port + "/huge");
            long before = GC.GetTotalAllocatedBytes(precise: true);
            req.SendWebRequest();
            RunUntilDone(req);
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

            Assert.NotEqual(WebRequestResult.Success, req.Result);
            // 8L << 20 is 8 MiB, under a hundredth of the smaller declared length of 900,000,000
            // bytes.
            Assert.InRange(allocated, 0, 8L << 20);
            // With ten bytes received, the cap can be mentioned only because the declared length
            // itself was compared with it.
            Assert.True(Logs.Contains(LogType.Error, "past the request's MaxDownloadBytes"), Logs.ToString());
        }
        finally
        {
            raw.Stop();
        }
    }

    [Fact]
    public void A_head_answer_may_name_any_length()
    {
        // 1099511627776 is 2 to the power of 40, too large for a 32-bit integer. As a HEAD answer
        // has no body, the download cap must not apply to the length it names.
        var (raw, port) = RawServer(async s =>
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1099511627776\r\n\r\n"u8.ToArray()));
        try
        {
            using var req = WebRequest.Head("http://127.0.0.1:" + port + "/tera");
            req.WaitUntilDone();

            Assert.Equal(WebRequestResult.Success, req.Result);
            Assert.Equal("1099511627776", req.GetResponseHeader("Content-Length"));
        }
        finally
        {
            raw.Stop();
        }
    }

    /// <summary>A gzip body of <paramref name="members"/> copies of one member holding 10 MB of zeros (about 10 KB each).</summary>
    private static byte[] GzipBomb(int members)
    {
        using var one = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(one, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            gz.Write(new byte[10_000_000]);
        }
        // Read only after the gzip stream is disposed, since disposing writes the last block and
        // the trailer.
        var member = one.ToArray();
        var all = new byte[member.Length * members];
        // Gzip members may be joined end to end and inflate to their contents in sequence. With
        // 300 members, about 3 MB inflates to 300 x 10,000,000 = 3,000,000,000 bytes.
        for (int i = 0; i < members; i++) member.CopyTo(all, i * member.Length);
        return all;
    }

    [Fact]
    public void Compressed_bodies_are_inflated_within_the_ratio_limit()
    {
        using var plain = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(plain, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            gz.Write(Encoding.UTF8.GetBytes(string.Join(",", Enumerable.Range(0, 2000))));
        }
        string numbers = string.Join(",", Enumerable.Range(0, 2000));
        using var zlib = new MemoryStream();
        // The "deflate" encoding is served in two forms, with the zlib wrapper here and as a bare
        // deflate stream below; the client has to read both under the same header value.
        using (var z = new System.IO.Compression.ZLibStream(zlib, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(Encoding.UTF8.GetBytes(numbers));
        }
        using var bare = new MemoryStream();
        using (var d = new System.IO.Compression.DeflateStream(bare, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            d.Write(Encoding.UTF8.GetBytes(numbers));
        }
        var bomb = GzipBomb(300);
        foreach (var (path, body, encoding) in new[]
                 {
                     ("/text", plain.ToArray(), "gzip"), ("/bomb", bomb, "gzip"), ("/zlib", zlib.ToArray(), "deflate"), ("/bare", bare.ToArray(), "deflate"),
                 })
        {
            _server.On(path, async ctx =>
            {
                ctx.Response.StatusCode = 200;
                ctx.Response.AddHeader("Content-Encoding", encoding);
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            });
        }

        using var text = WebRequest.Get(_server.Url("/text"));
        text.WaitUntilDone();
        Assert.Equal(WebRequestResult.Success, text.Result);
        Assert.Equal(string.Join(",", Enumerable.Range(0, 2000)), text.DownloadHandler.Text);
        // The header is gone once the body is inflated, as it would no longer describe the data
        // the caller reads.
        Assert.Null(text.GetResponseHeader("Content-Encoding"));
        Assert.Contains("gzip", _server.Seen.First().Headers["Accept-Encoding"]);
        foreach (var path in new[] { "/zlib", "/bare" })
        {
            using var deflated = WebRequest.Get(_server.Url(path));
            deflated.WaitUntilDone();
            Assert.Equal(numbers, deflated.DownloadHandler.Text);
        }

        // Confirms that the compressed body is only a few megabytes, so the size being refused
        // arises from inflating it.
        Assert.InRange(bomb.Length, 2_000_000, 4_000_000);
        using var req = WebRequest.Get(_server.Url("/bomb"));
        // The ratio, lowered below deflate's own here so that it, not the body cap, is what refuses.
        InputLimits.MaxInflateRatio = 10;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        try
        {
            req.WaitUntilDone();
        }
        finally
        {
            // The limit is static and so shared with other tests; it is put back even when the
            // request throws.
            InputLimits.MaxInflateRatio = InputLimits.DefaultMaxInflateRatio;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(WebRequestResult.DataProcessingError, req.Result);
        Assert.Contains("InputLimits.MaxInflateRatio", req.Error);
        Assert.True(Logs.Contains(LogType.Error, "InputLimits.MaxInflateRatio"));
        // 64 MiB is a small part of the 3 GB the body would inflate to, so inflating has to stop
        // early.
        Assert.InRange(allocated, 0, 64L << 20);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("dotdot")]
    [InlineData("link")]
    public void Local_files_outside_the_storage_roots_are_refused(string kind)
    {
        Directory.CreateDirectory(StorageRoots.Persistent);
        string outside = Path.Combine(DataRoot, "secret.txt");
        File.WriteAllText(outside, "secret");
        // The first two cases are the URL itself. "dotdot" begins with the storage root's path but
        // climbs out of it, so comparing the unresolved text would let it through.
        string url = kind switch
        {
            "dotdot" => "file://" + StorageRoots.Persistent + "/../secret.txt",
            "link" => LinkedFolderUrl(),
            _ => kind,
        };
        using var req = WebRequest.Get(url);
        req.WaitUntilDone();

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        // The wording tells a refusal from a file that could not be opened; the secret file does
        // exist, so a plain read would have succeeded.
        Assert.StartsWith("Refused a file outside the app's storage", req.Error);
        Assert.Empty(req.DownloadHandler.Data!);
        Assert.True(Logs.Contains(LogType.Error, "WebRequest: refused"));

        string LinkedFolderUrl()
        {
            string link = Path.Combine(StorageRoots.Persistent, "out");
            // The link lies inside the storage root and points to its parent. The URL contains no
            // "..", so only resolving the link shows that the file is outside.
            Directory.CreateSymbolicLink(link, DataRoot);
            return "file://" + link + "/secret.txt";
        }
    }
}
