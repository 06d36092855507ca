/*
 * Checks calling methods by name, delayed, repeated or sent at once to an object's components.
 * Pinger records the frame number of each Ping, so the tests can compare exact frames. The
 * constructor runs frame 1 before each test, and each default step adds 0.05 seconds of game time.
 */
namespace Engine.Tests.Routines;

public class Pinger : Behaviour
{
    public readonly List<int> Frames = new();
    /// <summary>
    /// Private, yet still reached by name through both Invoke and SendMessage.
    /// </summary>
    private void Ping() => Frames.Add(Time.FrameCount);
    public void Say(string text) => Frames.Add(text.Length);
}

public class InvokeTests : EngineTestBase
{
    private readonly Pinger _pinger;

    public InvokeTests()
    {
        _pinger = new SceneObject("pinger").AddComponent<Pinger>();
        Step(); // game time 0.05 after frame 1
    }

    [Theory]
    [InlineData(0.1f, new[] { 3 })]
    [InlineData(0f, new[] { 2 })]
    [InlineData(0.12f, new[] { 4 })]
    public void Invoke_fires_once_after_its_delay_even_while_inactive(float delay, int[] frames)
    {
        _pinger.Invoke("Ping", delay);
        _pinger.SceneObject.SetActive(false);
        Assert.True(_pinger.IsInvoking("Ping"));
        Step(6);
        Assert.Equal(frames, _pinger.Frames);
        Assert.False(_pinger.IsInvoking("Ping"));
    }

    [Fact]
    public void Invoke_repeating_fires_at_its_rate_until_cancelled()
    {
        _pinger.InvokeRepeating("Ping", 0.1f, 0.1f);
        Step(4);
        // Due at 0.15 and 0.25 seconds; the next call would have come in frame 7, within the four
        // steps after cancelling.
        Assert.Equal(new[] { 3, 5 }, _pinger.Frames);
        _pinger.CancelInvoke("Ping");
        Assert.False(_pinger.IsInvoking("Ping"));
        Step(4);
        Assert.Equal(new[] { 3, 5 }, _pinger.Frames);
    }

    [Fact]
    public void Cancel_all_and_destroy_end_pending_calls()
    {
        _pinger.Invoke("Ping", 0.05f);
        _pinger.InvokeRepeating("Ping", 0.05f, 0.05f);
        _pinger.CancelInvoke();
        Step(3);
        Assert.Empty(_pinger.Frames);

        _pinger.InvokeRepeating("Ping", 0f, 0.05f);
        EngineObject.DestroyImmediate(_pinger);
        Step(3);
        Assert.Empty(_pinger.Frames);
    }

    [Fact]
    public void Invoke_of_a_missing_method_is_logged()
    {
        _pinger.Invoke("Nope", 0f);
        Assert.True(Logs.Contains(LogType.Error, "Pinger.Nope"));
        Assert.False(_pinger.IsInvoking("Nope"));
    }

    [Fact]
    public void Time_scale_zero_holds_delayed_calls()
    {
        Time.TimeScale = 0f;
        _pinger.Invoke("Ping", 0.05f);
        // Frames 2 to 6 pass with game time held at 0.05, so the call due at 0.10 fires in frame
        // 7.
        Step(5);
        Assert.Empty(_pinger.Frames);
        Time.TimeScale = 1f;
        Step();
        Assert.Equal(new[] { 7 }, _pinger.Frames);
    }

    [Fact]
    public void Send_message_calls_every_component_that_has_the_method()
    {
        var second = _pinger.SceneObject.AddComponent<Pinger>();
        _pinger.SendMessage("Ping");
        _pinger.SceneObject.SendMessage("Say", "four");
        // No step is needed, since messages arrive at once: 1 is the current frame and 4 the
        // length of "four". Sending through one component also reaches its sibling.
        Assert.Equal(new[] { 1, 4 }, _pinger.Frames);
        Assert.Equal(new[] { 1, 4 }, second.Frames);
        _pinger.SceneObject.SendMessage("Missing");
        Assert.True(Logs.Contains(LogType.Warning, "SendMessage Missing has no receiver"));
    }
}
