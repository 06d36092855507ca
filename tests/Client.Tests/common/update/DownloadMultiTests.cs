/*
 * Drives DownloadMulti against a local resource server that can inject faults, and checks its
 * callbacks, retries, byte totals and slot handling. NewBatch builds a batch whose callbacks write
 * into an Outcome. A test then calls Reset, queues files with AddNeedDownFile, calls StartDown and
 * steps frames through Run until the batch is idle. The Outcome, the server's request list and the
 * files on disk are then compared with what the fault should have caused.
 */
using Common.Util;
using DevServer;
using Engine;

namespace Client.Tests.common.update;

public class DownloadMultiTests : UpdateLoopTest
{
    /// <summary>
    /// Counts successes instead of keeping a flag, so a batch that reported its end twice would
    /// fail the tests that expect exactly 1.
    /// </summary>
    private sealed class Outcome
    {
        public int Successes;
        public readonly List<int> Failures = new();
        public readonly List<(int files, int count, long done, long total)> Progress = new();
    }

    /// <summary>
    /// Returns a batch with its callbacks wired but nothing queued. Callers still have to call
    /// Reset, AddNeedDownFile and StartDown.
    /// </summary>
    private static (DownloadMulti, Outcome) NewBatch(int slots = 2)
    {
        var multi = Make<DownloadMulti>("batch");
        var o = new Outcome();
        multi.onSuccess = () => o.Successes++;
        multi.onFailed = c => o.Failures.Add(c);
        multi.onProgress = (f, n, d, t) => o.Progress.Add((f, n, d, t));
        multi.SetMultiNum(slots);
        // This must follow SetMultiNum, which creates the slots with the resolver switched on. A
        // slot added later would have it on again.
        foreach (var one in multi.m_listDownOne)
        {
            one.m_bUseDeplus = false;
        }
        return (multi, o);
    }

    /// <summary>
    /// Call it after StartDown: a batch that is not running meets the condition at once, so no
    /// download would be awaited.
    /// </summary>
    private void Run(DownloadMulti multi) => RunUntil(() => !multi.IsRuning());

    [Fact]
    public async Task A_batch_goes_through_two_slots_and_reports_files_and_bytes()
    {
        await using var srv = await ResServer.StartAsync();
        var (multi, o) = NewBatch();
        var files = new Dictionary<string, byte[]>();
        long total = 0;
        multi.Reset();
        // The sizes run from 20,000 to 24,000 bytes, so total ends at 110,000. Different sizes and
        // seeds make a mix-up between files visible.
        for (int i = 0; i < 5; i++)
        {
            string rel = "maingame/f" + i + ".ab";
            files[rel] = srv.AddFile(rel, 20_000 + i * 1000, seed: i);
            total += files[rel].Length;
            multi.AddNeedDownFile(srv.Url(rel), srv.LocalPath(rel), files[rel].Length);
        }

        multi.StartDown();
        // StartDown fills both slots before any frame is stepped; the other three files have to
        // wait for a slot to come free.
        Assert.Equal(2, multi.m_listDownOne.Count(d => d.IsDownLoading()));
        Run(multi);

        Assert.Equal(1, o.Successes);
        Assert.Empty(o.Failures);
        foreach (var (rel, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(srv.LocalPath(rel)));
        }
        Assert.Equal((5, 5, total, total), o.Progress[^1]);
        Assert.All(o.Progress, p => Assert.InRange(p.done, 0, total));
    }

    /// <summary>
    /// With two faults the third attempt gets the file; with three faults every permitted attempt
    /// is used up and the batch fails.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public async Task A_file_is_tried_three_times_in_all(int failures, bool succeeds)
    {
        await using var srv = await ResServer.StartAsync();
        var bytes = srv.AddFile("maingame/a.ab", 3000);
        srv.Resources.Faults["maingame/a.ab"] = new ResourceFault { Status = 500, Times = failures };
        var (multi, o) = NewBatch();
        using var log = new LogCapture();
        multi.Reset();
        multi.AddNeedDownFile(srv.Url("maingame/a.ab"), srv.LocalPath("a.ab"), bytes.Length);

        multi.StartDown();
        Run(multi);

        Assert.True(log.Contains(LogType.Warning, "DownloadMulti.OnDownloadOneFailed TryAgain iFailedCnt:1"));
        Assert.True(log.Contains(LogType.Warning, "DownloadMulti.OnDownloadOneFailed TryAgain iFailedCnt:2"));
        // Both cases give 3 requests: min(2 + 1, 3) and min(3 + 1, 3). The cap shows that no
        // fourth attempt follows.
        Assert.Equal(Math.Min(failures + 1, 3), srv.Requests("GET").Count);
        if (succeeds)
        {
            Assert.Equal(1, o.Successes);
            Assert.Equal(bytes, File.ReadAllBytes(srv.LocalPath("a.ab")));
        }
        else
        {
            // The two retried failures are only logged. onFailed is called once, with the HTTP
            // status as its code.
            Assert.Equal(new[] { 500 }, o.Failures);
            Assert.True(log.Contains(LogType.Error, "DownloadMulti.OnDownloadOneFailed down failed url:" + srv.Url("maingame/a.ab")));
            Assert.Equal(0, o.Successes);
        }
    }

    [Fact]
    public async Task Bytes_of_a_failed_attempt_are_not_counted_twice()
    {
        await using var srv = await ResServer.StartAsync();
        var bytes = srv.AddFile("maingame/a.ab", 100_000);
        // The first attempt breaks off after at most 60,000 bytes and the second fetches the file
        // again. If the first attempt's bytes stayed in the sum, done could reach 160,000 and
        // leave the range checked below.
        srv.Resources.Faults["maingame/a.ab"] = new ResourceFault { DropAfterBytes = 60_000, Times = 1 };
        var (multi, o) = NewBatch(1);
        multi.Reset();
        multi.AddNeedDownFile(srv.Url("maingame/a.ab"), srv.LocalPath("a.ab"), bytes.Length);

        multi.StartDown();
        Run(multi);

        Assert.Equal(1, o.Successes);
        Assert.Equal((1, 1, 100_000L, 100_000L), o.Progress[^1]);
        Assert.All(o.Progress, p => Assert.InRange(p.done, 0, 100_000));
    }

    [Fact]
    public void An_empty_batch_succeeds_at_once_and_a_running_batch_refuses_a_second_start()
    {
        var (multi, o) = NewBatch();
        multi.Reset();
        // No frame is stepped here, so success and the single all-zero progress report must come
        // from within StartDown itself.
        multi.StartDown();
        Assert.Equal(1, o.Successes);
        Assert.Equal((0, 0, 0L, 0L), Assert.Single(o.Progress));
        Assert.False(multi.IsRuning());

        multi.AddNeedDownFile("http://127.0.0.1:9/none", Path.Combine(Path.GetTempPath(), "never-" + Guid.NewGuid()), 1);
        // Setting the flag by hand imitates a running batch without network traffic. The refused
        // start must leave the slots idle, so the queued address is not contacted.
        multi.m_bIsRuning = true;
        using var log = new LogCapture();
        multi.StartDown();
        Assert.True(log.Contains(LogType.Error, "DownloadMulti.StartDown error,the tool is Runing"));
        Assert.All(multi.m_listDownOne, d => Assert.False(d.IsDownLoading()));
    }

    [Fact]
    public async Task A_body_that_stalls_midway_times_out_on_every_attempt_and_fails_the_batch()
    {
        await using var srv = await ResServer.StartAsync();
        var bytes = srv.AddFile("maingame/a.ab", 50_000);
        srv.Resources.Faults["maingame/a.ab"] = new ResourceFault { StallAfterBytes = 10_000, StallMs = 60_000 };
        var (multi, o) = NewBatch();
        // The time-out belongs to each slot, so it is lowered on all of them before the start;
        // either one may be given the file.
        foreach (var one in multi.m_listDownOne)
        {
            one.m_iReadWriteTimeOut = 300;
        }
        multi.Reset();
        multi.AddNeedDownFile(srv.Url("maingame/a.ab"), srv.LocalPath("a.ab"), bytes.Length);

        // Without the read time-out the batch would wait for the stalled body far past the frames' time-out.
        multi.StartDown();
        Run(multi);

        Assert.Equal(new[] { DownloadOne.ERR_READ_TIME_OUT }, o.Failures);
        // The stall hits each attempt, so a time-out is retried like an HTTP error and reported
        // only after the third request.
        Assert.Equal(3, srv.Requests("GET").Count);
        Assert.False(File.Exists(srv.LocalPath("a.ab")));
    }

    [Fact]
    public async Task After_StopDown_late_results_of_the_slots_are_ignored()
    {
        await using var srv = await ResServer.StartAsync();
        var bytes = srv.AddFile("maingame/a.ab", 50_000);
        srv.Resources.Faults["maingame/a.ab"] = new ResourceFault { StallAfterBytes = 10_000, StallMs = 10_000 };
        var (multi, o) = NewBatch();
        multi.Reset();
        multi.AddNeedDownFile(srv.Url("maingame/a.ab"), srv.LocalPath("a.ab"), bytes.Length);
        multi.StartDown();
        // Waits for the first bytes, so that StopDown meets a transfer in progress and not one
        // that has yet to begin.
        RunUntil(() => Interlocked.Read(ref multi.m_listDownOne[0].progress) > 0);

        multi.StopDown();
        // Waits for the slots, not for the batch. They may finish after StopDown, and only then
        // can a late result show up in the Outcome.
        RunUntil(() => multi.m_listDownOne.All(d => !d.IsDownLoading()));

        Assert.Equal(0, o.Successes);
        Assert.Empty(o.Failures);
        Assert.False(File.Exists(srv.LocalPath("a.ab")));
    }

    [Fact]
    public void SetMultiNum_adds_and_removes_slots_without_resume_on_the_batch_object()
    {
        var multi = Make<DownloadMulti>("batch");
        multi.SetMultiNum(3);
        Assert.Equal(3, multi.m_listDownOne.Count);
        Assert.Equal(multi.m_listDownOne, multi.SceneObject.GetComponents<DownloadOne>());
        Assert.All(multi.m_listDownOne, d => Assert.False(d.m_bBreakResume));
        Assert.All(multi.m_listDownOne, d => Assert.True(d.m_bUseDeplus));
        var first = multi.m_listDownOne[0];
        var removed = multi.m_listDownOne[2];
        // Shrinking drops slots from the end of the list and keeps the first. The dropped slot
        // loses its callback at once, before its component is gone.
        multi.SetMultiNum(1);
        Assert.Same(first, Assert.Single(multi.m_listDownOne));
        Assert.Null(removed.onSuccess);
        // The removed component is gone after one frame. The variable still holds its reference,
        // so the comparison with null below depends on the engine's own equality operator;
        // Assert.Null would not do.
        Loop.Step(FRAME);
        Assert.True(removed == null);
        Assert.Same(first, Assert.Single(multi.SceneObject.GetComponents<DownloadOne>()));
    }
}
