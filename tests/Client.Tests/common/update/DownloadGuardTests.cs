/*
 * Drives DownloadOne against local servers and checks that a refused download reports one failure
 * code and leaves nothing at the final path that was not there before. NewDownloader wires the
 * failure callback to a list, StartDown begins a transfer, and RunUntil steps the loop until the
 * downloader is idle. ResServer serves honest files and can be told to redirect, while LyingServer
 * announces sizes that do not match what it sends.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Common.Util;
using DevServer;
using Engine;

namespace Client.Tests.common.update;

/// <summary>What a download refuses: bytes of another digest, sizes beyond its bound, targets outside the storage, other hosts.</summary>
public class DownloadGuardTests : UpdateLoopTest
{
    private const string Rel = "maingame/a.ab";

    public override void Dispose()
    {
        // The limits are static and one test lowers MaxDownloadBytes, which would otherwise carry
        // over to later tests.
        InputLimits.Reset();
        base.Dispose();
    }

    private static (DownloadOne, List<int>) NewDownloader()
    {
        var one = Make<DownloadOne>("download");
        one.m_bUseDeplus = false;
        one.m_iTimeOut = 2000;
        one.m_iReadWriteTimeOut = 2000;
        // Codes are gathered in a list, so an empty list after the downloader goes idle means
        // success, and two reports for one failure would be noticed. A test that reuses the
        // downloader has to clear it.
        var failures = new List<int>();
        one.onFailed = (d, c) => failures.Add(c);
        return (one, failures);
    }

    [Fact]
    public async Task Bytes_without_the_expected_sha256_never_reach_the_final_path()
    {
        await using var srv = await ResServer.StartAsync();
        var bytes = srv.AddFile(Rel, 5000);
        string dest = srv.LocalPath("a.ab");
        // With a file already in place, the test can tell a refused download from one that
        // overwrote or removed the installed copy.
        File.WriteAllText(dest, "the installed copy");
        var (one, failures) = NewDownloader();

        one.m_strCheckSha256 = ModuleSignature.Sha256Hex(Encoding.ASCII.GetBytes("other bytes"));
        one.StartDown(srv.Url(Rel), dest);
        RunUntil(() => !one.IsDownLoading());

        Assert.Equal(new[] { DownloadOne.ERR_SHA_MISMATCH }, failures);
        Assert.Equal("the installed copy", File.ReadAllText(dest));
        // The body goes to a .tmp file beside the target, and a mismatch must remove it, so that
        // no later attempt builds on the wrong bytes.
        Assert.False(File.Exists(dest + ".tmp"));

        failures.Clear();
        // The same downloader is used again with the right digest, so a refusal must leave it fit
        // for another start.
        one.m_strCheckSha256 = ModuleSignature.Sha256Hex(bytes);
        one.StartDown(srv.Url(Rel), dest);
        RunUntil(() => !one.IsDownLoading());
        Assert.Empty(failures);
        Assert.Equal(bytes, File.ReadAllBytes(dest));
    }

    [Theory]
    [InlineData("/etc/fish-escape")]
    [InlineData("../../fish-escape")]
    [InlineData("")]
    public void A_target_outside_the_storage_roots_is_refused_with_a_log_line(string target)
    {
        using var logs = new LogCapture();
        var (one, failures) = NewDownloader();

        one.StartDown("http://127.0.0.1:9/x", target);
        RunUntil(() => !one.IsDownLoading());

        // The code is that of a refused path and not of a failed connection, so the target is
        // judged before the address matters. An empty target is refused in the same way.
        Assert.Equal(new[] { DownloadOne.ERR_PATH_REFUSED }, failures);
        Assert.True(logs.Contains(LogType.Error, "DownloadOne: refused"), logs.ToString());
        Assert.False(File.Exists("/etc/fish-escape"));
    }

    [Fact]
    public async Task A_redirect_on_the_same_host_is_followed_and_one_to_another_host_is_refused()
    {
        await using var srv = await ResServer.StartAsync();
        var bytes = srv.AddFile(Rel, 3000);
        // The moved file has ten bytes of its own, so receiving the 3000 bytes of the other file
        // proves that the redirect was followed.
        srv.AddFile("maingame/moved.ab", 10, seed: 9);
        int port = new Uri(srv.Ep.ResourceBaseUrl).Port;
        srv.Resources.Faults["maingame/moved.ab"] = new ResourceFault { RedirectTo = "/res/" + Rel + ResourceService.SUFFIX };
        var (one, failures) = NewDownloader();

        one.StartDown(srv.Url("maingame/moved.ab"), srv.LocalPath("moved.ab"));
        RunUntil(() => !one.IsDownLoading());
        Assert.Empty(failures);
        Assert.Equal(bytes, File.ReadAllBytes(srv.LocalPath("moved.ab")));

        // The address leads to the same machine and port, but under the name localhost. It still
        // counts as another host, so the comparison goes by the host as written and not by where
        // it resolves.
        srv.Resources.Faults["maingame/moved.ab"] = new ResourceFault { RedirectTo = "http://localhost:" + port + "/res/" + Rel + ResourceService.SUFFIX };
        using var logs = new LogCapture();
        one.StartDown(srv.Url("maingame/moved.ab"), srv.LocalPath("elsewhere.ab"));
        RunUntil(() => !one.IsDownLoading());
        Assert.Equal(new[] { UpdateHttp.ERR_REDIRECT_REFUSED }, failures);
        Assert.True(logs.Contains(LogType.Error, "redirect to another host refused: http://localhost:" + port), logs.ToString());
        Assert.False(File.Exists(srv.LocalPath("elsewhere.ab")));
    }

    // ---- a server that lies about sizes ----

    /// <summary>Answers HEAD with <c>headLength</c> and GET with <c>getLength</c> as Content-Length, then sends bytes until the client goes.</summary>
    private sealed class LyingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which is known only after Start; hence Port
        /// is read from the endpoint in the constructor.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        public long BodyBytesSent;

        public LyingServer(long headLength, long getLength)
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            // The listener already queues connections at this point, so a client may connect
            // before the accept loop runs.
            _ = Task.Run(() => Serve(headLength, getLength));
        }

        public int Port { get; }

        /// <summary>
        /// Each connection gets a task of its own, so one that is still sending a body does not
        /// hold up the next. The loop ends through the exceptions that Dispose provokes, and these
        /// are swallowed as a normal stop.
        /// </summary>
        private async Task Serve(long headLength, long getLength)
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    _ = Task.Run(() => Answer(client, headLength, getLength));
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        private async Task Answer(TcpClient client, long headLength, long getLength)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var chunk = new byte[16 * 1024];
                    // A client may send HEAD and then GET over one connection, so requests are
                    // answered in turn until a body has been sent or the client closes.
                    while (true)
                    {
                        string head = await ReadHead(stream);
                        if (head.Length == 0) return;
                        bool isHead = head.StartsWith("HEAD", StringComparison.Ordinal);
                        long length = isHead ? headLength : getLength;
                        string status = isHead ? "200 OK" : "206 Partial Content";
                        // Content-Range names the last byte, one less than the length: a length of
                        // 100 gives bytes 0-99/100.
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\nContent-Length: " + length
                            + (isHead ? "" : "\r\nContent-Range: bytes 0-" + (length - 1) + "/" + length) + "\r\n\r\n"));
                        if (isHead) continue;
                        // Far more than any bound under test; the client must stop reading first.
                        for (long sent = 0; sent < 256L << 20 && !_stop.IsCancellationRequested; sent += chunk.Length)
                        {
                            // Once the client hangs up, this write fails with an IOException,
                            // which is the expected end of a refused download and is swallowed
                            // below.
                            await stream.WriteAsync(chunk);
                            Interlocked.Add(ref BodyBytesSent, chunk.Length);
                        }
                        return;
                    }
                }
                catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
                {
                }
            }
        }

        /// <summary>
        /// Reads one byte at a time up to the blank line that ends the header, so that nothing of a
        /// following request is consumed. A connection closed midway gives an empty string, which
        /// Answer takes as the end.
        /// </summary>
        private static async Task<string> ReadHead(NetworkStream stream)
        {
            var sb = new StringBuilder();
            var one = new byte[1];
            while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one) == 0) return "";
                sb.Append((char)one[0]);
            }
            return sb.ToString();
        }

        public void Dispose()
        {
            // Cancelling first ends the pending accept and the send loop; stopping the listener
            // then frees the port.
            _stop.Cancel();
            _listener.Stop();
        }
    }

    /// <summary>
    /// A list size of 0 means that no size is known, so the general limit applies, here 1L &lt;&lt;
    /// 20, or 1048576 bytes. In the last row HEAD agrees with the list, so the early size check
    /// passes and only counting the body as it arrives can stop the download.
    /// </summary>
    public static TheoryData<string, long, long, long, long, string> Lies => new()
    {
        // row, HEAD length, GET length, size the list gives, download limit, what the log names
        { "HEAD claims 1 TiB, the list gives a size", 1L << 40, 1L << 40, 100_000, DownloadOne.DEFAULT_MAX, "limit of 100000 bytes (the size its list gives)" },
        { "HEAD claims 1 TiB, no size known", 1L << 40, 1L << 40, 0, 1L << 20, "limit of 1048576 bytes (InputLimits.MaxDownloadBytes" },
        { "HEAD within the size, the body runs on", 100_000, 1L << 40, 100_000, DownloadOne.DEFAULT_MAX, "body longer than expected" },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_download_never_grows_beyond_its_bound(string row, long headLength, long getLength, long listSize, long limit, string logged)
    {
        using var server = new LyingServer(headLength, getLength);
        if (limit != DownloadOne.DEFAULT_MAX) InputLimits.MaxDownloadBytes = limit;
        using var logs = new LogCapture();
        var (one, failures) = NewDownloader();
        string dest = ResServer.DownloadPath("lie.ab");
        // Counts allocations of the whole process, the server's own buffers included, so the bound
        // checked at the end has to leave some room.
        long before = GC.GetTotalAllocatedBytes(true);

        one.m_lMaxBytes = listSize;
        one.StartDown("http://127.0.0.1:" + server.Port + "/res/lie.ab", dest);
        RunUntil(() => !one.IsDownLoading());

        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        Assert.Single(failures);
        Assert.True(logs.Contains(LogType.Error, logged), row + ": " + logs);
        // A known size takes precedence over the general limit, which gives bounds of 100000,
        // 1048576 and 100000 for the three rows.
        long bound = listSize > 0 ? listSize : limit;
        // A partial file may stay behind or not; what matters is that it never grew past the
        // bound.
        Assert.True(!File.Exists(dest + ".tmp") || new FileInfo(dest + ".tmp").Length <= bound, row);
        Assert.False(File.Exists(dest));
        // The bound is 32 MiB. Buffering the body in memory, or sizing a buffer by the announced
        // length, would go far beyond it.
        Assert.True(allocated < 32L << 20, row + ": allocated " + allocated);
    }
}
