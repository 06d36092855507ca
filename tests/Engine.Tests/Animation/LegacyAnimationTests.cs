/*
 * Runs the clip-list Animation component frame by frame and checks pose, state time, playing flag
 * and event calls. Make attaches one clip under its own name; a test then calls Play, adjusts the
 * state found through the indexer if needed, and lets Step advance time. LinearX clips move x by
 * one unit per second, so x shows the wrapped clip time, while a state's Time keeps running
 * unwrapped. PoseProbe, at the end, records the x position seen by Update and LateUpdate to fix
 * where sampling falls within a frame.
 */
namespace Engine.Tests.Animation;

public sealed class LegacyAnimationTests : EngineTestBase
{
    private (SceneObject Obj, Engine.Animation Anim) Make(AnimationClip clip)
    {
        var so = Clips.Object();
        var anim = so.AddComponent<Engine.Animation>();
        anim.AddClip(clip, clip.Name);
        return (so, anim);
    }

    // Frames of 0.25 s over a one-second clip moving x from 0 to 1.
    [Theory]
    [InlineData(WrapMode.Once, 3, 0.75f, true, 0.75f)]
    [InlineData(WrapMode.Once, 4, 1f, false, 0f)]
    [InlineData(WrapMode.Once, 6, 1f, false, 0f)]
    [InlineData(WrapMode.Default, 5, 1f, false, 0f)]
    [InlineData(WrapMode.Loop, 5, 0.25f, true, 1.25f)]
    [InlineData(WrapMode.Loop, 8, 1f, true, 2f)]
    [InlineData(WrapMode.PingPong, 5, 0.75f, true, 1.25f)]
    [InlineData(WrapMode.PingPong, 6, 0.5f, true, 1.5f)]
    [InlineData(WrapMode.ClampForever, 6, 1f, true, 1.5f)]
    public void WrapModesOverFrames(WrapMode mode, int frames, float x, bool playing, float time)
    {
        // A once clip writes its last pose at 4 frames (x = 1), then stops and rewinds, so Time
        // reads 0 while x stays 1; Default behaves the same here. ClampForever holds that pose too
        // but keeps playing, with Time at 1.5 after 6 frames. Loop at 8 frames lands on exactly 2
        // s and shows the end, x = 1, not the start.
        var (so, anim) = Make(Clips.LinearX("move", 1f, mode));
        Assert.True(anim.Play("move"));
        Step(frames, 0.25f);
        Assert.Equal(x, Clips.X(so), 5);
        Assert.Equal(playing, anim.IsPlaying("move"));
        Assert.Equal(playing, anim.IsPlaying());
        Assert.Equal(time, anim["move"]!.Time, 5);
    }

    [Fact]
    public void TheAnimationsWrapModeAppliesToStatesWithoutTheirOwn()
    {
        var (so, anim) = Make(Clips.LinearX("move"));
        anim.WrapMode = WrapMode.Loop;
        anim.Play("move");
        // Five frames are 1.25 s, which loops to 0.25; had the state played once, x would have
        // stayed at 1.
        Step(5, 0.25f);
        Assert.Equal(0.25f, Clips.X(so), 5);
    }

    // Speed > 0 plays from the start, speed <= 0 from the end backwards (a once clip stops at 0).
    [Theory]
    [InlineData(2f, 1, 0.5f, true)]
    [InlineData(2f, 2, 1f, false)]
    [InlineData(-1f, 1, 0.75f, true)]
    [InlineData(-1f, 3, 0.25f, true)]
    [InlineData(-1f, 4, 0f, false)]
    [InlineData(-0.5f, 2, 0.75f, true)]
    [InlineData(0f, 2, 1f, true)]
    public void SpeedAndPlayingBackwardsFromTheEnd(float speed, int frames, float x, bool playing)
    {
        var (so, anim) = Make(Clips.LinearX("move"));
        anim.Play("move");
        // Speed and time are set after Play, on the state that is already playing. Backwards from
        // 1 at speed -1, three frames reach 0.25 and the fourth reaches 0 and disables the state.
        // At speed 0 the state sits on its end without counting as finished.
        var state = anim["move"]!;
        state.Speed = speed;
        state.Time = speed > 0f ? 0f : state.Length;
        Step(frames, 0.25f);
        Assert.Equal(x, Clips.X(so), 5);
        Assert.Equal(playing, state.Enabled);
    }

    // Events at 0 (tick), 0.5 (hit) and the end (end); frames of 0.25 s.
    [Theory]
    [InlineData(WrapMode.Once, 1f, 8, 1, 1, 1)]
    [InlineData(WrapMode.Loop, 1f, 8, 2, 2, 1)]
    [InlineData(WrapMode.Loop, 1f, 9, 3, 2, 2)]
    [InlineData(WrapMode.Loop, 10f, 1, 3, 2, 2)]
    [InlineData(WrapMode.PingPong, 1f, 8, 1, 2, 1)]
    [InlineData(WrapMode.ClampForever, 1f, 8, 1, 1, 1)]
    [InlineData(WrapMode.Loop, -1f, 8, 1, 2, 2)]
    public void EventsFireOncePerCrossingAndOncePerLoop(WrapMode mode, float speed, int frames, int ticks, int hits, int ends)
    {
        // A frame fires what it passes from its start time up to, but not including, its end time.
        // Looping 8 frames stops on exactly 2 s, so the start and end events due there wait for
        // the ninth frame: ticks go from 2 to 3 and ends from 1 to 2. At speed 10 a single frame
        // covers 2.5 s and still fires each crossing, 3 ticks and 2 ends, leaving the hit at 2.5
        // for later.
        var clip = Clips.LinearX("move", 1f, mode);
        clip.AddEvent(new AnimationEvent(0f, "OnTick"));
        clip.AddEvent(new AnimationEvent(0.5f, "OnHit", "a"));
        clip.AddEvent(new AnimationEvent(1f, "OnEnd"));
        var (so, anim) = Make(clip);
        var rec = so.AddComponent<EventRecorder>();
        anim.Play("move");
        anim["move"]!.Speed = speed;
        // Played backwards from 1 to -1, the end event fires at 1 and at 0, the start event at 0,
        // and the hit at 0.5 and -0.5.
        if (speed < 0f) anim["move"]!.Time = 1f;
        Step(frames, 0.25f);
        Assert.Equal(ticks, rec.Count("tick"));
        Assert.Equal(hits, rec.Count("hit:a"));
        Assert.Equal(ends, rec.Count("end@1"));
    }

    /// <summary>
    /// Both objects share one clip instance, so event progress has to be tracked per playing
    /// object: each recorder gets exactly one call, not two and not none. The int parameter is the
    /// one delivered to OnCount.
    /// </summary>
    [Fact]
    public void EventsPassTheirParameterByTheReceiversTypeAndReachEveryObjectPlayingTheClip()
    {
        var clip = Clips.LinearX("move");
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "OnCount", IntParameter = 7 });
        var (a, animA) = Make(clip);
        var (b, animB) = Make(clip);
        var recA = a.AddComponent<EventRecorder>();
        var recB = b.AddComponent<EventRecorder>();
        animA.Play("move");
        animB.Play("move");
        Step(2, 0.25f);
        Assert.Equal(new[] { "count:7" }, recA.Calls);
        Assert.Equal(new[] { "count:7" }, recB.Calls);
    }

    [Fact]
    public void PlayStopRewindAndTheClipList()
    {
        var (so, anim) = Make(Clips.LinearX("a", 1f, WrapMode.Loop));
        anim.AddClip(Clips.LinearX("b", 2f, WrapMode.Loop), "b");
        Assert.Equal(2, anim.GetClipCount());
        // Enumerating the component yields its states in the order their clips were added.
        Assert.Equal(new[] { "a", "b" }, anim.Select(s => s.Name));
        // An unknown name makes Play return false and log the name; nothing is thrown.
        Assert.False(anim.Play("missing"));
        Assert.True(Logs.Contains("missing"));

        anim.Play("a");
        Step(2, 0.25f);
        anim.Play("b"); // stops "a" (same layer) and rewinds it
        Assert.False(anim.IsPlaying("a"));
        Assert.Equal(0f, anim["a"]!.Time);
        Step(1, 0.25f);
        Assert.Equal(0.25f, Clips.X(so), 5);
        // One frame is 0.25 s of a 2 s clip, so 0.125, while x is in seconds and reads 0.25.
        Assert.Equal(0.125f, anim["b"]!.NormalizedTime, 5);

        // Rewind sets the time to 0 but writes no pose, so x still holds 0.25 from the last
        // sampled frame when the component is stopped.
        anim.Rewind("b");
        Assert.Equal(0f, anim["b"]!.Time);
        anim.Stop();
        Assert.False(anim.IsPlaying());
        Step(2, 0.25f);
        Assert.Equal(0.25f, Clips.X(so), 5); // stopped: no pose written

        anim.RemoveClip("a");
        Assert.Null(anim["a"]);
        Assert.Equal(1, anim.GetClipCount());
    }

    /// <summary>
    /// The copy must follow the live clip list: "b", added by code, is there and playable, and "a",
    /// removed before copying, is gone.
    /// </summary>
    [Fact]
    public void CopiesCarryClipsAddedAtRunTime()
    {
        var (so, anim) = Make(Clips.LinearX("a"));
        anim.AddClip(Clips.LinearX("b"), "b");
        anim.RemoveClip("a");
        var copy = EngineObject.Instantiate(so).GetComponent<Engine.Animation>()!;
        Assert.Equal(new[] { "b" }, copy.Select(s => s.Name));
        Assert.True(copy.Play("b"));
    }

    [Fact]
    public void PlayAutomaticallyPlaysTheDefaultClipOnEveryEnable()
    {
        var so = new SceneObject("auto");
        // Inactive while the component is added, so that Clip is already set when the first enable
        // happens; that enable is what starts playback.
        so.SetActive(false);
        var anim = so.AddComponent<Engine.Animation>();
        anim.Clip = Clips.LinearX("idle", 1f, WrapMode.Loop);
        so.SetActive(true);
        Assert.True(anim.IsPlaying("idle"));
        anim.Stop();
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.True(anim.IsPlaying("idle"));
        anim.PlayAutomatically = false;
        // Stopped by hand first, so that the final check can fail only if the re-activation starts
        // the clip.
        anim.Stop();
        so.SetActive(false);
        so.SetActive(true);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void CrossFadeBlendsThenStopsTheOldState()
    {
        // Constant curves at 0 and 10 make x a direct reading of the blend weight, whatever the
        // clip time.
        var a = new AnimationClip("a") { WrapMode = WrapMode.Loop };
        a.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 0f));
        var b = new AnimationClip("b") { WrapMode = WrapMode.Loop };
        b.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 10f));
        var (so, anim) = Make(a);
        anim.AddClip(b, "b");
        anim.Play("a");
        Step(1, 0.25f);
        anim.CrossFade("b", 1f);
        // Half of the one-second fade has passed, so x = 0 * 0.5 + 10 * 0.5 = 5 and both states
        // are playing. Two more frames complete it: "a" is stopped and x is fully that of "b".
        Step(2, 0.25f);
        Assert.Equal(5f, Clips.X(so), 4);
        Assert.True(anim.IsPlaying("a"));
        Step(2, 0.25f);
        Assert.Equal(10f, Clips.X(so), 4);
        Assert.False(anim.IsPlaying("a"));
        Assert.True(anim.IsPlaying("b"));
    }

    /// <summary>
    /// Within a single frame Update still sees the old pose, 0, and LateUpdate the new one, 0.25.
    /// Code in LateUpdate can therefore adjust an animated pose without being overwritten in that
    /// frame.
    /// </summary>
    [Fact]
    public void SamplingHappensAfterUpdateAndBeforeLateUpdate()
    {
        var so = Clips.Object();
        var anim = so.AddComponent<Engine.Animation>();
        anim.AddClip(Clips.LinearX("move", 1f, WrapMode.Loop), "move");
        var probe = so.AddComponent<PoseProbe>();
        anim.Play("move");
        Step(1, 0.25f);
        Assert.Equal(0f, probe.SeenInUpdate, 5);
        Assert.Equal(0.25f, probe.SeenInLateUpdate, 5);
    }
}

public sealed class PoseProbe : Behaviour
{
    /// <summary>
    /// Starts at -1, a position the clip never produces, so a callback that did not run fails the
    /// test.
    /// </summary>
    public float SeenInUpdate = -1f;
    public float SeenInLateUpdate = -1f;

    protected override void Update() => SeenInUpdate = Transform.LocalPosition.X;

    protected override void LateUpdate() => SeenInLateUpdate = Transform.LocalPosition.X;
}
