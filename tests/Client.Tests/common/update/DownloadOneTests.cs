/*
 * Checks one DownloadOne at a time against a local server: fresh and resumed downloads, faults,
 * time-outs, stopping, and the Host header used with the address resolver. NewDownloader wires the
 * callbacks to an Outcome, StartDown begins the work, and Run steps frames until the downloader is
 * idle. A download asks for the length with HEAD, fetches the body with a ranged GET into a ".tmp"
 * file beside the target, and keeps the full length in ".tmp.info". Many tests prepare or inspect
 * those two files, because they decide whether the next start resumes.
 */
using System.Net;
using System.Net.Sockets;
using Common.Util;
using DevServer;
using Engine;
using QuendaCommon;

namespace Client.Tests.common.update;

public class DownloadOneTests : UpdateLoopTest
{
    private const string Rel = "maingame/big.ab";
    /// <summary>
    /// The expected ranges in the temporary-file cases spell this number out as text, so change
    /// them together.
    /// </summary>
    private const int Size = 200_000;

    /// <summary>
    /// Progress keeps the running totals, while Steps adds up the increments from onProgressStep,
    /// so the two ways of reporting can be checked separately.
    /// </summary>
    private sealed class Outcome
    {
        public int Successes;
        public string? Path;
        public readonly List<int> Failures = new();
        public readonly List<(long done, long total)> Progress = new();
        public long Steps;
    }

    /// <summary>
    /// Switches the resolver off, so requests go straight to the URL's own host. The resolver tests
    /// switch it on again after this call.
    /// </summary>
    private static (DownloadOne, Outcome) NewDownloader()
    {
        var one = Make<DownloadOne>("download");
        one.m_bUseDeplus = false;
        var o = new Outcome();
        one.onSuccess = (d, p) => { o.Successes++; o.Path = p; };
        one.onFailed = (d, c) => o.Failures.Add(c);
        one.onProgress = (d, done, total) => o.Progress.Add((done, total));
        one.onProgressStep = (d, step) => o.Steps += step;
        return (one, o);
    }

    /// <summary>
    /// An idle downloader meets the condition at once, so call StartDown first.
    /// </summary>
    private void Run(DownloadOne one) => RunUntil(() => !one.IsDownLoading());

    /// <summary>
    /// Recreates what an interrupted download leaves behind: the first count bytes, and a record of
    /// the length of the whole file, not of the part. Passing a recordedLength other than the
    /// served size makes the record stale.
    /// </summary>
    private static void WritePartial(string finalPath, byte[] bytes, int count, long recordedLength)
    {
        File.WriteAllBytes(finalPath + ".tmp", bytes.AsSpan(0, count).ToArray());
        IOHelper.WriteFile(finalPath + ".tmp.info", recordedLength.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
    }

    [Fact]
    public async Task Downloads_from_scratch_and_reports_progress_on_the_frame_step()
    {
        await using var srv = await ResServer.StartAsync();
        var src = srv.AddFile(Rel, Size);
        // The target lies in a nested folder that the test does not create itself.
        string dest = srv.LocalPath("sub/dir/big.ab");
        var (one, o) = NewDownloader();

        one.StartDown(srv.Url(Rel), dest);
        // The address lookup runs on a worker and may already have answered.
        Assert.Contains(one.m_iState, new[] { DownloadOne.ST.ST_DPLUS, DownloadOne.ST.ST_GET_FILE_LEN });
        Run(one);

        Assert.Equal(1, o.Successes);
        Assert.Equal(dest, o.Path);
        Assert.Empty(o.Failures);
        Assert.Equal(src, File.ReadAllBytes(dest));
        Assert.False(File.Exists(dest + ".tmp"));
        Assert.False(File.Exists(dest + ".tmp.info"));
        Assert.NotEmpty(o.Progress);
        Assert.Equal((Size, Size), o.Progress[^1]);
        // The increments must add up to the file size, which a step that was lost or reported
        // twice would upset.
        Assert.Equal(Size, o.Steps);
        // Pairs each report with the one after it. The strict comparison means that a report
        // without new bytes would fail.
        Assert.True(o.Progress.Zip(o.Progress.Skip(1)).All(p => p.First.done < p.Second.done));
        Assert.Single(srv.Requests("HEAD"));
        var get = Assert.Single(srv.Requests("GET"));
        // The end of the range is the length itself, 200000, and not the last byte's index,
        // 199999. HTTP lets a range end past the last byte.
        Assert.Equal("bytes=0-" + Size, get.Range);
        Assert.EndsWith("/res/maingame/big.ab.qd123?rid=1f8887", get.PathAndQuery);
    }

    [Fact]
    public async Task A_partial_file_with_a_matching_record_continues_with_a_range_request()
    {
        await using var srv = await ResServer.StartAsync();
        var src = srv.AddFile(Rel, Size);
        string dest = srv.LocalPath("big.ab");
        // 70,000 of 200,000 bytes are in place and the record matches the served length, so the
        // request has to start at byte 70000.
        WritePartial(dest, src, 70_000, Size);
        var (one, o) = NewDownloader();

        one.StartDown(srv.Url(Rel), dest);
        Run(one);

        Assert.Equal(1, o.Successes);
        Assert.Equal(src, File.ReadAllBytes(dest));
        Assert.Equal("bytes=70000-" + Size, Assert.Single(srv.Requests("GET")).Range);
        // A resumed run reports only what it fetches itself: 200,000 - 70,000 = 130,000, for both
        // done and total.
        Assert.Equal((Size - 70_000, Size - 70_000), o.Progress[^1]);
    }

    [Fact]
    public async Task A_connection_cut_mid_body_leaves_the_partial_file_and_the_next_start_resumes_it()
    {
        await using var srv = await ResServer.StartAsync();
        var src = srv.AddFile(Rel, Size);
        // Times = 1 limits the cut to the first GET, so the second start can run to the end.
        srv.Resources.Faults["maingame/big.ab"] = new ResourceFault { DropAfterBytes = 120_000, Times = 1 };
        string dest = srv.LocalPath("big.ab");
        var (one, o) = NewDownloader();

        one.StartDown(srv.Url(Rel), dest);
        Run(one);

        // A dropped connection is reported under the same code as a read time-out; only
        // m_strErroInfo gives further detail.
        Assert.Equal(new[] { DownloadOne.ERR_READ_TIME_OUT }, o.Failures);
        Assert.Equal("read time out 2", one.m_strErroInfo);
        // The cut need not leave all 120,000 sent bytes on disk, so the real length is measured
        // here and reused for the range expected from the second start.
        long partial = new FileInfo(dest + ".tmp").Length;
        Assert.InRange(partial, 1, 120_000);
        // The record holds the whole file's length even though the file is incomplete; the next
        // start compares it with the served length.
        Assert.Equal(Size.ToString(), File.ReadAllText(dest + ".tmp.info").Trim());
        Assert.False(File.Exists(dest));

        one.StartDown(srv.Url(Rel), dest);
        Run(one);

        Assert.Equal(1, o.Successes);
        Assert.Equal(src, File.ReadAllBytes(dest));
        Assert.Equal("bytes=" + partial + "-" + Size, srv.Requests("GET")[^1].Range);
    }

    [Fact]
    public async Task A_server_without_ranges_restarts_the_file_instead_of_splicing()
    {
        await using var srv = await ResServer.StartAsync(o => o.RangeSupport = false);
        var src = srv.AddFile(Rel, Size);
        string dest = srv.LocalPath("big.ab");
        // A partial file that does not match the served bytes: splicing would show.
        WritePartial(dest, ResServer.Bytes(Size, 99), 50_000, Size);
        var (one, o) = NewDownloader();

        one.StartDown(srv.Url(Rel), dest);
        Run(one);

        Assert.Equal(1, o.Successes);
        Assert.Equal(src, File.ReadAllBytes(dest));
        // The total is the whole file, so the 50,000 bytes already on disk are not deducted as
        // they are in a real resume.
        Assert.Equal((Size, Size), o.Progress[^1]);
    }

    /// <summary>
    /// One 416 is answered by starting over from zero. A second one ends the download, so the
    /// request list is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public async Task A_416_answer_empties_the_partial_file_and_asks_once_more_from_zero(int times416, bool succeeds)
    {
        await using var srv = await ResServer.StartAsync();
        var src = srv.AddFile(Rel, Size);
        srv.Resources.Faults["maingame/big.ab"] = new ResourceFault { Status = 416, Times = times416 };
        string dest = srv.LocalPath("big.ab");
        // A partial file is needed here: it makes the first range start at 30000, which tells the
        // first request from the repeat at 0.
        WritePartial(dest, src, 30_000, Size);
        var (one, o) = NewDownloader();

        one.StartDown(srv.Url(Rel), dest);
        Run(one);

        Assert.Equal(new[] { "bytes=30000-" + Size, "bytes=0-" + Size }, srv.Requests("GET").Select(r => r.Range));
        if (succeeds)
        {
            Assert.Equal(1, o.Successes);
            Assert.Equal(src, File.ReadAllBytes(dest));
        }
        else
        {
            // The second 416 is an ordinary failure.
            Assert.Equal(new[] { 416 }, o.Failures);
        }
    }

    /// <summary>
    /// A complete temporary file needs no GET at all, hence the null range. One of 200,500 bytes,
    /// one recorded as 200,001 and one without a record are each fetched again from byte 0.
    /// </summary>
    [Theory]
    [InlineData("complete", Size, Size, null)]
    [InlineData("longer", Size + 500, Size, "bytes=0-200000")]
    [InlineData("stale record", 60_000, Size + 1, "bytes=0-200000")]
    [InlineData("no record", 60_000, -1, "bytes=0-200000")]
    public async Task The_temporary_file_is_trusted_only_as_far_as_it_matches(string name, int tmpLength, long record, string? expectedRange)
    {
        await using var srv = await ResServer.StartAsync();
        var src = srv.AddFile(Rel, Size);
        string dest = srv.LocalPath("big.ab");
        var tmp = new byte[tmpLength];
        // In the "longer" case only the first 200,000 bytes are real data; the 500 after them stay
        // zero and must not reach the finished file.
        src.AsSpan(0, Math.Min(tmpLength, Size)).CopyTo(tmp);
        File.WriteAllBytes(dest + ".tmp", tmp);
        // A negative record means that no ".tmp.info" is written.
        if (record >= 0)
        {
            IOHelper.WriteFile(dest + ".tmp.info", record.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        }
        // An older file already stands at the target, so finishing must replace it and not fail on
        // it or keep it.
        File.WriteAllText(dest, "old version");
        var (one, o) = NewDownloader();

        one.StartDown(srv.Url(Rel), dest);
        Run(one);

        Assert.True(o.Successes == 1, name);
        Assert.Equal(src, File.ReadAllBytes(dest));
        // SingleOrDefault gives null when there was no GET and throws when there were several, so
        // this line also limits the number of requests.
        Assert.Equal(expectedRange, srv.Requests("GET").SingleOrDefault()?.Range);
    }

    [Fact]
    public async Task A_body_shorter_than_the_announced_length_fails_with_408_and_keeps_the_partial_file()
    {
        await using var srv = await ResServer.StartAsync();
        srv.AddFile(Rel, Size);
        // Only the announced length is changed: HEAD promises 200,010 bytes and the body brings
        // 200,000. The body ends normally, yet the download counts as incomplete.
        srv.Resources.Faults["maingame/big.ab"] = new ResourceFault { HeadLengthDelta = 10 };
        string dest = srv.LocalPath("big.ab");
        var (one, o) = NewDownloader();
        using var log = new LogCapture();

        one.StartDown(srv.Url(Rel), dest);
        Run(one);

        Assert.Equal(new[] { 408 }, o.Failures);
        // The text ends in 1 when the body finishes short, and in 2 when the read breaks off or
        // stalls; the code is 408 in each case.
        Assert.Equal("read time out 1", one.m_strErroInfo);
        Assert.Equal(Size, new FileInfo(dest + ".tmp").Length);
        Assert.False(File.Exists(dest));
        Assert.True(log.Contains(LogType.Error, "OnDownloadFailed error = read time out 1  m_downloadUrl = " + srv.Url(Rel)));
    }

    [Fact]
    public async Task A_stalled_body_times_out_on_the_read_time_out()
    {
        await using var srv = await ResServer.StartAsync();
        srv.AddFile(Rel, Size);
        srv.Resources.Faults["maingame/big.ab"] = new ResourceFault { StallAfterBytes = 40_000, StallMs = 10_000 };
        var (one, o) = NewDownloader();
        one.m_iReadWriteTimeOut = 300;

        one.StartDown(srv.Url(Rel), srv.LocalPath("big.ab"));
        Run(one);

        Assert.Equal(new[] { 408 }, o.Failures);
        Assert.Equal("read time out 2", one.m_strErroInfo);
        // What arrived before the stall is kept to the byte, so a later start could resume from
        // 40,000.
        Assert.Equal(40_000, new FileInfo(srv.LocalPath("big.ab.tmp")).Length);
    }

    /// <summary>
    /// Getting no answer at all falls under m_iTimeOut and gives code 14, whereas a body that
    /// stalls falls under m_iReadWriteTimeOut and gives 408.
    /// </summary>
    [Fact]
    public void A_server_that_never_answers_times_out_with_kind_14()
    {
        // Accepts connections (the backlog does) but never reads or answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // Port 0 lets the system choose a free port, which is known only once the listener has
            // started.
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var (one, o) = NewDownloader();
            one.m_iTimeOut = 300;

            one.StartDown("http://127.0.0.1:" + port + "/res/x.qd123", ResServer.DownloadPath("x"));
            Run(one);

            Assert.Equal(new[] { 14 }, o.Failures);
            // Without an answer there is nothing to store, so no temporary file may be left
            // behind.
            Assert.False(File.Exists(ResServer.DownloadPath("x.tmp")));
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// The first case has no fault status and asks for a file that was not added, the second fails
    /// on the GET, and the third already fails on the HEAD. Each status must arrive unchanged as
    /// the failure code.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 404)]
    [InlineData(500, 0, 500)]
    [InlineData(0, 503, 503)]
    public async Task Http_error_statuses_are_the_failure_code(int getStatus, int headStatus, int expected)
    {
        await using var srv = await ResServer.StartAsync();
        srv.AddFile(Rel, 1000);
        srv.Resources.Faults["maingame/big.ab"] = new ResourceFault { Status = getStatus, HeadStatus = headStatus };
        string rel = expected == 404 ? "maingame/missing.ab" : Rel;
        var (one, o) = NewDownloader();

        one.StartDown(srv.Url(rel), srv.LocalPath("f"));
        Run(one);

        Assert.Equal(new[] { expected }, o.Failures);
        Assert.Equal(0, o.Successes);
        Assert.False(File.Exists(srv.LocalPath("f")));
    }

    [Fact]
    public async Task StartDown_while_busy_is_refused_and_Stop_ends_the_download_with_code_1()
    {
        await using var srv = await ResServer.StartAsync();
        srv.AddFile(Rel, Size);
        srv.Resources.Faults["maingame/big.ab"] = new ResourceFault { StallAfterBytes = 10_000, StallMs = 10_000 };
        var (one, o) = NewDownloader();
        using var log = new LogCapture();

        one.StartDown(srv.Url(Rel), srv.LocalPath("a"));
        // Waits until the body is being read; the log text expected below names ST_DOWN, which an
        // earlier state would not match.
        RunUntil(() => Interlocked.Read(ref one.progress) >= 10_000);
        one.StartDown(srv.Url("other"), srv.LocalPath("b"));

        Assert.True(log.Contains(LogType.Error, "DownloadOne:StartDown error m_iState = ST_DOWN"));
        // The refused start must not overwrite the target path of the download still in progress.
        Assert.Equal(srv.LocalPath("a"), one.m_strFilePath);

        // Stop is not silent: the download still ends through onFailed, with its own code, while
        // Run steps the frames.
        one.Stop();
        Run(one);

        Assert.Equal(new[] { DownloadOne.ERR_STOPED }, o.Failures);
        Assert.Equal("force stoped", one.m_strErroInfo);
        Assert.False(File.Exists(srv.LocalPath("b.tmp")));
    }

    [Fact]
    public async Task With_the_resolver_on_the_request_goes_to_the_answered_address_with_the_name_and_port_as_Host()
    {
        // The service maps the invented name to the loopback address. Without the resolver the
        // name could not lead to this server.
        await using var srv = await ResServer.StartAsync(o => o.DnsHosts["res.devserver.test"] = new[] { "127.0.0.1" });
        var src = srv.AddFile(Rel, 5000);
        // The settings are static and outlive the test, so the finally block resets them even when
        // an assertion fails.
        HttpDnsSettings.ServiceUrl = srv.Ep.HttpDnsUrl;
        try
        {
            var (one, o) = NewDownloader();
            one.m_bUseDeplus = true;
            string url = "http://res.devserver.test:" + srv.Ep.HttpPort + "/res/" + Rel + ".qd123?rid=888";

            one.StartDown(url, srv.LocalPath("big.ab"));
            Run(one);

            Assert.Equal(1, o.Successes);
            Assert.Equal(src, File.ReadAllBytes(srv.LocalPath("big.ab")));
            // The name replaced by the address goes back in the Host header with the URL's port.
            Assert.All(srv.Resources.Requests, r => Assert.Equal("res.devserver.test:" + srv.Ep.HttpPort, r.Host));
            // The HEAD and the GET share one lookup.
            Assert.Equal(new[] { "res.devserver.test" }, srv.Host.Dns!.Queries);
            // Nothing in the test creates the resolver object: the download does so on demand, and
            // it has to be the same instance that GetInstance returns.
            var resolver = SceneObject.Find(HTTPDPlus.OBJECT_NAME);
            Assert.NotNull(resolver);
            Assert.True(resolver!.IsPersistent);
            Assert.Same(HTTPDPlus.GetInstance(), resolver.GetComponent<HTTPDPlus>());
        }
        finally
        {
            HttpDnsSettings.Reset();
        }
    }

    /// <summary>
    /// The port is added only if it is not the scheme's default and the name does not already carry
    /// one. The colons inside a bracketed IPv6 address must not be taken for a port.
    /// </summary>
    [Theory]
    [InlineData("res.test", "http://10.0.0.1:9064/a", "res.test:9064")]
    [InlineData("res.test", "http://10.0.0.1:80/a", "res.test")]
    [InlineData("res.test", "https://10.0.0.1:443/a", "res.test")]
    [InlineData("res.test:8080", "http://10.0.0.1:8080/a", "res.test:8080")]
    [InlineData("[::1]", "http://[::1]:9064/a", "[::1]:9064")]
    [InlineData("[::1]:9064", "http://[::1]:9064/a", "[::1]:9064")]
    public void The_Host_header_carries_a_non_default_port(string name, string url, string expected) =>
        Assert.Equal(expected, UpdateHttp.WithPort(name, new Uri(url)));

    [Fact]
    public async Task A_lookup_that_failed_keeps_the_name_and_still_sends_the_port()
    {
        // The service knows no such host: the URL keeps its name, and the Host header its port.
        await using var srv = await ResServer.StartAsync();
        var src = srv.AddFile(Rel, 100);
        HttpDnsSettings.ServiceUrl = srv.Ep.HttpDnsUrl;
        try
        {
            var (one, o) = NewDownloader();
            one.m_bUseDeplus = true;
            one.StartDown(srv.Ep.ResourceBaseUrl + "/" + Rel + ".qd123?rid=888", srv.LocalPath("small.ab"));
            Run(one);

            Assert.Equal(1, o.Successes);
            // Authority is the host with its non-default port, the form the Host header must have
            // when the name was not replaced.
            Assert.All(srv.Resources.Requests, r => Assert.Equal(new Uri(srv.Ep.ResourceBaseUrl).Authority, r.Host));
        }
        finally
        {
            HttpDnsSettings.Reset();
        }
    }
}
