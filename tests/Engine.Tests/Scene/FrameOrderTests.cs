/*
 * Pins down the order of the steps inside one frame, and how application events and failing hooks
 * are handled. FrameJournal writes a numbered label from its hooks, routines and delayed call into
 * the static Entries list, and FrameOrderTests adds labels from the loop's input, UI and render
 * stages to the same list. A test steps the loop and compares the whole list, so a step that
 * moves, repeats or goes missing fails it. The last test measures that a warmed-up frame allocates
 * no memory.
 */
using System.Collections;

namespace Engine.Tests.Scene;

public class FrameJournal : Behaviour
{
    public static readonly List<string> Entries = new();
    /// <summary>
    /// Counts this instance's updates, so that the first and second frame can set off different
    /// work.
    /// </summary>
    private int _updates;

    protected override void FixedUpdate() => Entries.Add("2 fixed");
    protected override void Start() => Entries.Add("3 start");

    protected override void Update()
    {
        Entries.Add("3 update");
        _updates++;
        if (_updates == 1)
        {
            StartRoutine(NextFrame());
            // A delay of zero still means the next frame: the call lands in frame 2, after the
            // routine resumed there.
            Invoke(nameof(Delayed), 0f);
        }
        else if (_updates == 2)
        {
            StartRoutine(EndOfFrame());
            // Destruction waits for the end of the frame, so the late update and the end-of-frame
            // routine started just above still run before "8 destroy".
            Destroy(SceneObject);
        }
    }

    private IEnumerator NextFrame()
    {
        yield return null;
        Entries.Add("4 routine");
    }

    private IEnumerator EndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        Entries.Add("7 end of frame");
    }

    private void Delayed() => Entries.Add("4 delayed call");

    protected override void LateUpdate() => Entries.Add("5 late update");
    protected override void OnDestroy() => Entries.Add("8 destroy");
    protected override void OnApplicationPause(bool paused) => Entries.Add("pause " + paused);
    protected override void OnApplicationFocus(bool focused) => Entries.Add("focus " + focused);
    protected override void OnApplicationQuit() => Entries.Add("quit");
}

public class FrameOrderTests : EngineTestBase
{
    /// <summary>
    /// The list is static, so entries of an earlier test would otherwise stay in it.
    /// </summary>
    public FrameOrderTests() => FrameJournal.Entries.Clear();

    [Fact]
    public void One_frame_runs_its_steps_in_order()
    {
        Loop.InputStage.Add(() => FrameJournal.Entries.Add("1 input"));
        Loop.UiStage.Add(() => FrameJournal.Entries.Add("6 ui"));
        Loop.RenderStage.Add(() => FrameJournal.Entries.Add("7 render"));
        new SceneObject("j").AddComponent<FrameJournal>();
        // A frame of 0.02 s holds exactly one fixed step. Start comes before that step, which is
        // why "3 start" precedes "2 fixed" in the expected list.
        Step(1, 0.02f); // frame 1 starts a next-frame routine and a delayed call
        Assert.Equal(new[] { "1 input", "3 start", "2 fixed", "3 update", "5 late update", "6 ui", "7 render" }, FrameJournal.Entries);
        FrameJournal.Entries.Clear();
        Step(1, 0.02f); // frame 2 starts an end-of-frame routine and destroys the object
        Assert.Equal(new[]
        {
            "1 input", "2 fixed", "3 update", "4 routine", "4 delayed call", "5 late update", "6 ui", "7 render", "7 end of frame", "8 destroy",
        }, FrameJournal.Entries);
    }

    [Fact]
    public void Application_events_reach_behaviours_and_quit_sets_the_flag()
    {
        new SceneObject("j").AddComponent<FrameJournal>();
        var inactive = new SceneObject("off");
        inactive.AddComponent<FrameJournal>();
        // Deactivated before the events are sent, so it adds no entries and each event appears
        // once.
        inactive.SetActive(false);
        Loop.SendApplicationPause(true);
        Loop.SendApplicationFocus(false);
        Assert.False(Loop.QuitRequested);
        Application.Quit();
        Assert.True(Loop.QuitRequested);
        Assert.True(Application.IsQuitting);
        Assert.False(Application.IsFocused);
        Assert.Equal(new[] { "pause True", "focus False", "quit" }, FrameJournal.Entries);
    }

    [Fact]
    public void Failing_stage_hooks_are_logged_and_the_frame_goes_on()
    {
        Loop.RenderStage.Add(() => throw new InvalidOperationException("render broke"));
        var ran = false;
        // Added after the failing hook, so it runs only if the loop carries on past the exception.
        Loop.RenderStage.Add(() => ran = true);
        Step();
        Assert.True(ran);
        Assert.True(Logs.Contains(LogType.Exception, "render broke"));
    }

    private IEnumerator Forever()
    {
        // One wait object is reused; creating it inside the loop would allocate and spoil the
        // measurement.
        var wait = new WaitForSeconds(0.01f);
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Counter>();
            o.AddComponent<Routines.Host>().StartRoutine(Forever());
        }
        Loop.UiStage.Add(static () => { });
        // Warm-up: first-time costs such as compiling methods and growing lists fall here, ahead
        // of the first reading.
        Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
