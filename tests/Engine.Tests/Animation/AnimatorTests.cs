/*
 * Drives an Animator through a small state graph built in code and checks which state it is in,
 * how far it has played and what pose it writes. Controller builds the graph, Make puts it on a
 * fresh scene object, and Current reduces the layer's state info to a plain name. Parameter
 * changes take effect when the next frame is stepped, so the tests set a value, call Step and then
 * look, while Play, CrossFade and re-enabling show at once. The clips move x by one unit per
 * second, so x equals the clip time in seconds.
 */
namespace Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTestBase
{
    /// <summary>
    /// idle (loop, 1 s) -isMove-> run (loop, 2 s) -!isMove-> idle; hit (once, 0.5 s) -exit time-> idle;
    /// any state -close-> ui_close (once, 0.5 s); a float "run_fade" of 0.25.
    /// </summary>
    private static AnimatorController Controller()
    {
        // Built anew on each call, which keeps an event added to a clip by one test out of the
        // others.
        var c = new AnimatorController { Name = "fish" };
        c.AddParameter("isMove", AnimatorControllerParameterType.Bool);
        c.AddParameter("close", AnimatorControllerParameterType.Trigger);
        c.AddParameter("run_fade", AnimatorControllerParameterType.Float).DefaultFloat = 0.25f;
        c.AddParameter("level", AnimatorControllerParameterType.Int);
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("idle", Clips.LinearX("idle", 1f, WrapMode.Loop));
        var run = layer.AddState("run", Clips.LinearX("run", 2f, WrapMode.Loop));
        var hit = layer.AddState("hit", Clips.LinearX("hit", 0.5f));
        layer.AddState("ui_close", Clips.LinearX("ui_close", 0.5f));
        idle.AddTransition("run").AddCondition(AnimatorConditionMode.If, 0f, "isMove");
        run.AddTransition("idle").AddCondition(AnimatorConditionMode.IfNot, 0f, "isMove");
        // ExitTime is in normalised time, so 1 means one full play of the 0.5 s clip; no condition
        // has to hold as well.
        hit.AddTransition("idle", hasExitTime: true).ExitTime = 1f;
        // Greater is strict: level 2 stays in idle, level 3 goes to hit.
        idle.AddTransition("hit").AddCondition(AnimatorConditionMode.Greater, 2f, "level");
        // Belongs to the layer and not to one state, so it is not tied to where the animator
        // currently is. AddCondition returns the transition, which lets the result go straight
        // into the list.
        layer.AnyStateTransitions.Add(new AnimatorStateTransition { DestinationState = "ui_close" }.AddCondition(AnimatorConditionMode.If, 0f, "close"));
        return c;
    }

    private Animator Make(out SceneObject so)
    {
        so = Clips.Object();
        var animator = so.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller();
        return animator;
    }

    /// <summary>
    /// Tries the four state names in turn; if none matches, the null from FirstOrDefault becomes
    /// "?", so a failed assertion still prints something readable.
    /// </summary>
    private static string Current(Animator a)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        return new[] { "idle", "run", "hit", "ui_close" }.FirstOrDefault(info.IsName) ?? "?";
    }

    [Fact]
    public void BoolsIntsAndTriggersMoveBetweenStates()
    {
        var a = Make(out _);
        Step(1, 0.25f);
        Assert.Equal("idle", Current(a));
        a.SetBool("isMove", true);
        Step(1, 0.25f);
        Assert.Equal("run", Current(a));
        Step(3, 0.25f);
        Assert.Equal("run", Current(a)); // a bool holds: no way back while set
        a.SetBool("isMove", false);
        Step(1, 0.25f);
        Assert.Equal("idle", Current(a));

        a.SetInteger("level", 2);
        Step(1, 0.25f);
        Assert.Equal("idle", Current(a));
        a.SetInteger("level", 3);
        Step(1, 0.25f);
        Assert.Equal("hit", Current(a));
        // Without this, idle would lead straight back to hit once it is reached again, because an
        // int keeps its value after a transition.
        a.SetInteger("level", 0);

        a.SetTrigger("close");
        Step(1, 0.25f);
        Assert.Equal("ui_close", Current(a));
        // The frame that entered ui_close added no time to it, so these four frames give 1 s over
        // a 0.5 s clip, a normalised time of 2. The count runs on past the end of a once clip, and
        // a restart would show up as a lower value.
        Step(4, 0.25f);
        Assert.Equal("ui_close", Current(a)); // the trigger was used up: the state does not restart
        Assert.InRange(a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1.99f, 2.01f);
        a.Play("idle");
        Step(1, 0.25f);
        Assert.Equal("idle", Current(a));
    }

    /// <summary>
    /// The first trigger is set and cleared while the animator is disabled, so no frame can use it
    /// in between, and the step after enabling must stay in idle.
    /// </summary>
    [Fact]
    public void TriggersWaitUntilUsedAndResetClearsThem()
    {
        var a = Make(out _);
        a.Enabled = false;
        a.SetTrigger("close");
        a.ResetTrigger("close");
        a.Enabled = true;
        Step(1, 0.25f);
        Assert.Equal("idle", Current(a));
        a.SetTrigger("close");
        a.SetTrigger("close"); // twice before use: one transition
        Step(1, 0.25f);
        Assert.Equal("ui_close", Current(a));
        // Length is that of the current state's clip in seconds, here 0.5 for ui_close.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).Length);
    }

    [Fact]
    public void ExitTimeLeavesAOnceStateWhenItEnds()
    {
        var a = Make(out var so);
        // After one frame hit is at 0.25 s, normalised 0.5, and stays. The second frame reaches
        // 0.5 s, normalised 1, which meets the exit time, and idle is entered at time 0 within
        // that same frame.
        a.Play("hit");
        Step(1, 0.25f);
        Assert.Equal("hit", Current(a));
        Assert.Equal(0.25f, Clips.X(so), 5);
        Step(1, 0.25f);
        Assert.Equal("idle", Current(a));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    // idle is a 1-second loop; frames of 0.25 s.
    [Theory]
    [InlineData(1f, float.NegativeInfinity, 3, 0.75f, 0.75f)]
    [InlineData(1f, float.NegativeInfinity, 5, 1.25f, 0.25f)]
    [InlineData(2f, float.NegativeInfinity, 1, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 0, 0.5f, 0f)]
    [InlineData(1f, 0.5f, 1, 0.75f, 0.75f)]
    [InlineData(0.5f, 0f, 2, 0.25f, 0.25f)]
    public void StateInfoNormalisedTimeAndNames(float speed, float startAt, int frames, float normalized, float x)
    {
        // Normalised time is start + frames * 0.25 * speed, as idle lasts 1 s: 5 frames at speed 1
        // give 1.25, whose whole part counts loops while the pose wraps to x = 0.25. A start of
        // negative infinity sets no offset, so the fresh state runs from 0.
        var a = Make(out var so);
        a.Speed = speed;
        a.Play("idle", 0, startAt);
        Step(frames, 0.25f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(normalized, info.NormalizedTime, 5);
        Assert.True(info.IsName("idle"));
        Assert.True(info.IsName("Base Layer.idle"));
        Assert.False(info.IsName("run"));
        Assert.Equal(Animator.StringToHash("idle"), info.ShortNameHash);
        Assert.Equal(Animator.StringToHash("Base Layer.idle"), info.FullPathHash);
        Assert.True(info.Loop);
        Assert.Equal(1f, info.Length);
        // With no frame stepped, Play has moved the state's time but no pose is expected yet, so x
        // is not checked.
        if (frames > 0) Assert.Equal(x, Clips.X(so), 5);
    }

    [Fact]
    public void ModelQueriesParametersAndClips()
    {
        var a = Make(out _);
        Assert.Equal(1, a.LayerCount);
        Assert.True(a.HasState(0, Animator.StringToHash("ui_close")));
        Assert.False(a.HasState(0, Animator.StringToHash("ui_open")));
        // A layer index past the end gives false and does not throw.
        Assert.False(a.HasState(1, Animator.StringToHash("idle")));
        Assert.Equal(new[] { "isMove", "close", "run_fade", "level" }, a.Parameters.Select(p => p.Name));
        Assert.Equal(AnimatorControllerParameterType.Trigger, a.Parameters[1].Type);
        Assert.Equal(0.25f, a.GetFloat("run_fade"));
        // Clips come in the order their states were added; the event test relies on index 0 being
        // idle.
        Assert.Equal(new[] { "idle", "run", "hit", "ui_close" }, a.RuntimeAnimatorController!.AnimationClips.Select(c => c.Name));

        // Unknown names are reported, not thrown: the getter returns 0 and the log names the
        // parameter, and Play of an unknown state logs it and leaves the current state alone.
        Assert.Equal(0f, a.GetFloat("nothing"));
        Assert.True(Logs.Contains("nothing"));
        a.SetFloat("isMove", 1f); // wrong type: refused
        Assert.False(a.GetBool("isMove"));
        a.Play("nowhere");
        Assert.True(Logs.Contains("nowhere"));
        Assert.Equal("idle", Current(a));
    }

    [Fact]
    public void CrossFadeBlendsOverAFractionOfTheDestinationsLength()
    {
        var a = Make(out var so);
        // Pins idle to time 0 so that both clips are at 0.25 s after one frame, which makes the
        // blended x predictable.
        a.Play("idle", 0, 0f);
        a.CrossFade("run", 0.25f); // run is 2 s long: half a second of blending
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("run"));
        Step(1, 0.25f);
        // idle at 0.25, run at 0.25, halfway: both give x = 0.25
        Assert.Equal(0.25f, Clips.X(so), 5);
        Step(1, 0.25f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("run", Current(a));
        // The destination has been playing since the fade began: two frames are 0.5 s of its 2 s,
        // so 0.25.
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    /// <summary>
    /// By default a disable and enable puts the animator back in its first state with default
    /// parameter values, with no frame needed. With KeepAnimatorStateOnDisable set, run survives
    /// the same round trip.
    /// </summary>
    [Fact]
    public void DisablingStartsAfreshUnlessTheStateIsKept()
    {
        var a = Make(out _);
        a.SetBool("isMove", true);
        Step(1, 0.25f);
        Assert.Equal("run", Current(a));
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("idle", Current(a));
        Assert.False(a.GetBool("isMove"));

        a.KeepAnimatorStateOnDisable = true;
        a.SetBool("isMove", true);
        Step(1, 0.25f);
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("run", Current(a));
    }

    [Fact]
    public void EventsOfAnimatorClipsReachTheObjectOncePerLoop()
    {
        var a = Make(out var so);
        var rec = so.AddComponent<EventRecorder>();
        // Added after the controller was assigned, yet still delivered. Eight frames cover 2 s of
        // the one-second loop, passing 0.5 s and 1.5 s, hence two calls.
        a.RuntimeAnimatorController!.AnimationClips[0].AddEvent(new AnimationEvent(0.5f, "OnHit", "7"));
        Step(8, 0.25f);
        Assert.Equal(new[] { "hit:7", "hit:7" }, rec.Calls);
    }
}
