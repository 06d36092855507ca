/*
 * Checks when routines resume, stop and fail, by stepping frames by hand and reading back where a
 * body woke up. PhaseProbe and a render hook write the current pass into one static string, and
 * the routine bodies join it to the frame count as entries such as "2:update" in _resumes. The
 * constructor runs frame 1, so a test starts its routine between frames 1 and 2 and moves time on
 * with Step. Host is the component that owns the routines, and ManualOperation ends when the test
 * says so.
 */
using System.Collections;

namespace Engine.Tests.Routines;

/// <summary>Marks which pass of the frame ran last, so a routine can tell where it resumed.</summary>
public class PhaseProbe : Behaviour
{
    /// <summary>
    /// Static, so its value outlives a test; the RoutineTests constructor resets it. It keeps the
    /// last pass until the next one overwrites it, so a resume between Update and LateUpdate reads
    /// "update".
    /// </summary>
    public static string Phase = "";
    protected override void FixedUpdate() => Phase = "fixed";
    protected override void Update() => Phase = "update";
    protected override void LateUpdate() => Phase = "late";
}

public class Host : Behaviour
{
}

public class ManualOperation : AsyncOperation
{
    /// <summary>
    /// Lets a test choose the frame or the thread in which the operation ends.
    /// </summary>
    public void Finish() => Complete();
}

public class RoutineTests : EngineTestBase
{
    private readonly Host _host;
    private readonly List<string> _resumes = new();

    public RoutineTests()
    {
        PhaseProbe.Phase = "";
        var probe = new SceneObject("probe");
        probe.AddComponent<PhaseProbe>();
        // PhaseProbe has no render hook, so this callback marks the pass; a wait for the end of
        // the frame resumes after it and reads "render".
        Loop.RenderStage.Add(() => PhaseProbe.Phase = "render");
        _host = new SceneObject("host").AddComponent<Host>();
        Step(); // frame 1 done: game time 0.05
    }

    /// <summary>
    /// Must be read after the yield, since it reports the frame and pass of the moment it is
    /// evaluated.
    /// </summary>
    private string Here => Time.FrameCount + ":" + PhaseProbe.Phase;

    private IEnumerator Waiting(object? wait)
    {
        yield return wait;
        _resumes.Add(Here);
    }

    private IEnumerator Inner()
    {
        yield return null;
        _resumes.Add("inner " + Here);
    }

    private IEnumerator Nested()
    {
        // The inner body runs as part of this routine, and its end costs no extra frame: both
        // entries carry frame 2.
        yield return Inner();
        _resumes.Add(Here);
    }

    private IEnumerator WaitsOnRoutine()
    {
        // Waits on the handle of a second routine. That one ends in frame 3 and this one goes on
        // in the same pass, so its entry comes second.
        yield return _host.StartRoutine(Waiting(new WaitForSeconds(0.1f)));
        _resumes.Add("outer " + Here);
    }

    // Each routine starts between frame 1 and frame 2 (game time 0.05 s, 0.05 s frames).
    public static TheoryData<string, string[]> Waits => new()
    {
        { "null", new[] { "2:update" } },
        { "seconds 0.1", new[] { "3:update" } },
        { "seconds 0.12", new[] { "4:update" } },
        { "seconds 0", new[] { "2:update" } },
        { "realtime 0.1 with time scale 0", new[] { "3:update" } },
        { "fixed update", new[] { "2:fixed" } },
        { "end of frame", new[] { "2:render" } },
        { "custom wait until frame 3", new[] { "3:update" } },
        { "nested enumerator", new[] { "inner 2:update", "2:update" } },
        { "routine handle", new[] { "3:update", "outer 3:update" } },
        { "async operation finished after frame 2", new[] { "3:update" } },
    };

    /// <summary>
    /// Waits count from game time 0.05. A wait of 0.1 is due at 0.15, which frame 3 reaches; 0.12
    /// is due at 0.17, which frame 3 misses and frame 4 (0.20) passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_its_frame(string wait, string[] expected)
    {
        var op = new ManualOperation();
        IEnumerator body = wait switch
        {
            "null" => Waiting(null),
            "seconds 0.1" => Waiting(new WaitForSeconds(0.1f)),
            "seconds 0.12" => Waiting(new WaitForSeconds(0.12f)),
            "seconds 0" => Waiting(new WaitForSeconds(0f)),
            "realtime 0.1 with time scale 0" => Waiting(new WaitForSecondsRealtime(0.1f)),
            "fixed update" => Waiting(new WaitForFixedUpdate()),
            "end of frame" => Waiting(new WaitForEndOfFrame()),
            "custom wait until frame 3" => Waiting(new WaitUntil(() => Time.FrameCount >= 3)),
            "nested enumerator" => Nested(),
            "routine handle" => WaitsOnRoutine(),
            "async operation finished after frame 2" => Waiting(op),
            _ => throw new ArgumentException(wait),
        };
        if (wait.Contains("time scale 0")) Time.TimeScale = 0f;
        var routine = _host.StartRoutine(body);
        Assert.Empty(_resumes);
        for (int i = 0; i < 6; i++)
        {
            // Runs frames 2 to 7, beyond the latest expected resume in frame 4, so a repeated
            // resume would show up as an extra entry.
            Step();
            // Frame 2 is already over here, so frame 3 is the first that can notice the finished
            // operation.
            if (Time.FrameCount == 2) op.Finish();
        }
        Assert.Equal(expected, _resumes);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Game_time_wait_does_not_resume_while_time_scale_is_zero()
    {
        Time.TimeScale = 0f;
        var r = _host.StartRoutine(Waiting(new WaitForSeconds(0.1f)));
        Step(10);
        Assert.Empty(_resumes);
        Time.TimeScale = 1f;
        // The ten frozen frames end at frame 11 with game time still 0.05; frames 12 and 13 bring
        // it to 0.15, when the wait is due.
        Step(2);
        Assert.Equal(new[] { "13:update" }, _resumes);
        Assert.False(r.IsRunning);
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            _resumes.Add(Here);
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_on_deactivation_and_destroy_but_not_on_disable()
    {
        var r = _host.StartRoutine(EveryFrame());
        _host.Enabled = false;
        Step();
        Assert.True(r.IsRunning);
        _host.Enabled = true;
        // Deactivation ends the routine at once, without a frame in between, whereas disabling the
        // behaviour above left it running.
        _host.SceneObject.SetActive(false);
        Assert.False(r.IsRunning);
        _host.SceneObject.SetActive(true);
        var again = _host.StartRoutine(EveryFrame());
        EngineObject.Destroy(_host.SceneObject);
        Step();
        Assert.False(again.IsRunning);
        int count = _resumes.Count;
        // The endless body would add an entry per frame if it were still being resumed.
        Step(3);
        Assert.Equal(count, _resumes.Count);
    }

    [Fact]
    public void Stop_routine_and_stop_all()
    {
        var a = _host.StartRoutine(EveryFrame());
        var b = _host.StartRoutine(EveryFrame());
        _host.StopRoutine(a);
        Step();
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        _host.StopAllRoutines();
        Assert.False(b.IsRunning);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_an_error_and_returns_a_finished_handle()
    {
        _host.SceneObject.SetActive(false);
        var r = _host.StartRoutine(EveryFrame());
        Assert.False(r.IsRunning);
        Assert.Empty(_resumes);
        Assert.True(Logs.Contains(LogType.Error, "inactive"));
    }

    private IEnumerator Throws()
    {
        // Yields first so that the exception comes out of a frame's resume and not out of the
        // start call.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        var bad = _host.StartRoutine(Throws());
        var good = _host.StartRoutine(EveryFrame());
        Step(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.True(Logs.Contains(LogType.Exception, "routine failed"));
    }

    [Fact]
    public void Async_operation_completed_event_runs_on_the_main_thread()
    {
        var op = new ManualOperation();
        bool raised = false;
        op.Completed += _ => raised = MainThread.IsMainThread;
        var worker = new Thread(op.Finish);
        worker.Start();
        // Joining makes sure Finish has returned before the asserts: the operation is done, but
        // its event waits for the next frame on the main thread.
        worker.Join();
        Assert.True(op.IsDone);
        Assert.False(raised);
        Step();
        Assert.True(raised);
        bool late = false;
        // A handler added after completion has been delivered is called right away, with no Step.
        op.Completed += _ => late = true;
        Assert.True(late);
    }
}
