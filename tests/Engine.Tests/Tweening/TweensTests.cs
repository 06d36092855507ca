/*
 * Checks tweens, sequences, shakes and the tween component by stepping the engine with fixed frame
 * times and comparing the values written. A tween gets its start from a getter or a transform,
 * writes through a setter on each frame, and is driven by a runner object in the scene that serves
 * the static Tweens class. Each test therefore sets up tweens, calls Step with a frame count and a
 * frame length in seconds, and works out the expected value from the time passed. Clear and
 * RestartEngine drop the shared state.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// Clears every tween from inside a frame and starts a new one at once, which replaces the runner
/// while updates are still going on.
/// </summary>
public class TweenResetter : Behaviour
{
    public float Value;
    public bool Go;

    protected override void Update()
    {
        if (!Go) return;
        // Lowered before the work so that the reset happens in a single frame; otherwise the new
        // tween would be thrown away again on each update.
        Go = false;
        Tweens.Clear(reset: true);
        Tweens.Value(() => Value, v => Value = v, 1f, 1f);
    }
}

public class TweensTests : EngineTestBase
{
    /// <summary>
    /// Allows for rounding in summed frame times; exact equality is kept for values that are
    /// written as they are, such as an end value.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, "expected " + expected + ", got " + actual);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    [Fact]
    public void A_value_tween_steps_each_frame_and_ends_exactly_once()
    {
        float value = 0f;
        var seen = new List<float>();
        int done = 0;
        var t = Tweens.Value(() => value, v => value = v, 10f, 1f);
        t.OnStep(() => seen.Add(value)).OnDone(() => done++);
        Step(3, 0.25f);
        Assert.Equal(new[] { 2.5f, 5f, 7.5f }, seen);
        // The first of these frames reaches 1 second and ends the tween; the other two must not
        // call OnDone again.
        Step(3, 0.25f);
        Assert.Equal(10f, value);
        Assert.Equal(1, done);
        Assert.False(t.IsAlive);
        Assert.Equal(0, Tweens.Count);
        // A finished tween cannot be revived: had Restart worked, one frame would have brought the
        // value back to 2.5.
        t.Restart();
        Step(1, 0.25f);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Delay_and_time_scale_follow_the_tweens_clock()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.Value(() => scaled, v => scaled = v, 1f, 1f).SetDelay(0.5f);
        Tweens.Value(() => unscaled, v => unscaled = v, 1f, 1f).SetUnscaledTime();
        Step(1, 0.25f);
        Assert.Equal(0f, scaled);
        Near(0.25f, unscaled);
        // Four frames make 1 second. Less the 0.5 second delay, the scaled tween is half done,
        // while the unscaled one has no delay and reaches its end.
        Step(3, 0.25f);
        Near(0.5f, scaled);
        Time.TimeScale = 0f;
        // At time scale 0 the frame adds nothing to the scaled clock, so that tween stays at 0.5.
        Step(1, 0.25f);
        Near(0.5f, scaled);
        Assert.Equal(1f, unscaled);
    }

    /// <summary>
    /// Each pass runs from 0 to 1. Yoyo turns back on every second pass, so 2 passes end at 0 and 3
    /// at 1; Incremental adds each pass to the last and ends at 3; a loop count of 0 plays one
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(TweenLoopMode.Restart, 2, 1f)]
    [InlineData(TweenLoopMode.Yoyo, 2, 0f)]
    [InlineData(TweenLoopMode.Yoyo, 3, 1f)]
    [InlineData(TweenLoopMode.Incremental, 3, 3f)]
    [InlineData(TweenLoopMode.Restart, 0, 1f)]
    public void Loops_end_where_their_mode_says(TweenLoopMode mode, int loops, float end)
    {
        float value = 0f;
        int done = 0;
        Tweens.Value(() => value, v => value = v, 1f, 1f).SetLoops(loops, mode).OnDone(() => done++);
        // One pass takes four frames, and one spare frame shows that nothing runs on after the
        // end: 3 loops give 13 frames, 0 loops give 5.
        Step(4 * Math.Max(1, loops) + 1, 0.25f);
        Near(end, value);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Endless_loops_never_complete_and_yoyo_turns_back()
    {
        float value = 0f;
        var t = Tweens.Value(() => value, v => value = v, 1f, 1f).SetLoops(-1, TweenLoopMode.Yoyo);
        // At 1.25 seconds the tween is a quarter into its way back, so the value is 1 - 0.25 =
        // 0.75.
        Step(5, 0.25f);
        Near(0.75f, value);
        Step(40, 0.25f);
        Assert.True(t.IsAlive);
        // With -1 loops no frame ends the tween, but Complete still does.
        t.Complete();
        Assert.False(t.IsAlive);
    }

    [Fact]
    public void Ease_shapes_the_fraction_and_snapping_rounds()
    {
        var tr = new SceneObject("o").Transform;
        // Half of the time gives an eased fraction of 0.5 * 0.5 = 0.25, hence 2.5 out of 10.
        Tweens.LocalPosition(tr, new Vector3(10, 0, 0), 1f).SetEase(t => t * t);
        Step(2, 0.25f);
        Near(new Vector3(2.5f, 0, 0), tr.LocalPosition);

        var tr2 = new SceneObject("p").Transform;
        Tweens.LocalPosition(tr2, new Vector3(10, 0, 0), 1f, snapping: true);
        // 0.13 of the way to 10 is 1.3, which snapping rounds to 1.
        Step(1, 0.13f);
        Near(new Vector3(1, 0, 0), tr2.LocalPosition);
    }

    [Fact]
    public void Axis_tweens_leave_the_other_axes_alone()
    {
        var so = new SceneObject("o");
        so.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Axis 1 is Y, so only Y travels, from 2 to 10.
        Tweens.LocalPositionAxis(so.Transform, 1, 10f, 1f);
        Step(4, 0.25f);
        so.Transform.LocalPosition = so.Transform.LocalPosition with { X = 5 };
        Step(1, 0.25f);
        Near(new Vector3(5, 10, 3), so.Transform.LocalPosition);
    }

    [Fact]
    public void Kill_by_target_or_id_with_and_without_completion()
    {
        var a = new SceneObject("a").Transform;
        int doneA = 0, doneB = 0;
        Tweens.LocalPosition(a, new Vector3(1, 0, 0), 1f).OnDone(() => doneA++);
        float v = 0f;
        Tweens.Value(() => v, x => v = x, 5f, 1f).SetId(7L).OnDone(() => doneB++);
        Step(1, 0.25f);

        Assert.Equal(0, Tweens.Kill(new SceneObject("other").Transform));
        // Killed without completion, the tween stops where it is: no OnDone call, and x still at
        // 0.25 after two more frames.
        Assert.Equal(1, Tweens.KillTarget(a));
        Assert.Equal(0, doneA);
        // The id was set as the long 7 and is matched by the double 7.0, so numeric ids compare by
        // value across types. Completing writes the end value 5 and runs OnDone before the tween
        // is removed.
        Assert.Equal(1, Tweens.Kill(7.0, complete: true));
        Assert.Equal(1, doneB);
        Assert.Equal(5f, v);
        Assert.Equal(0, Tweens.KillId(7L));
        Step(2, 0.25f);
        Near(new Vector3(0.25f, 0, 0), a.LocalPosition);
    }

    [Fact]
    public void Rewind_pauses_on_the_start_and_restart_waits_the_delay_again()
    {
        float value = 0f;
        var t = Tweens.Value(() => value, v => value = v, 1f, 1f).SetDelay(0.5f);
        Step(4, 0.25f);
        Near(0.5f, value);
        // Rewind writes the start value at once, without waiting for a frame, and leaves the tween
        // paused, so the next four frames change nothing.
        t.Rewind();
        Assert.Equal(0f, value);
        Step(4, 0.25f);
        Assert.Equal(0f, value);
        t.Restart(includeDelay: false);
        Step(1, 0.25f);
        Near(0.25f, value);
        // The default restart includes the delay: two frames of 0.25 use up the 0.5 seconds, and
        // the third is the first to move the value.
        t.Restart();
        Step(2, 0.25f);
        Assert.Equal(0f, value);
        Step(1, 0.25f);
        Near(0.25f, value);
        t.Pause();
        Step(2, 0.25f);
        Near(0.25f, value);
        t.Play();
        Step(1, 0.25f);
        Near(0.5f, value);
    }

    [Fact]
    public void Sequence_plays_its_items_in_a_row_and_reads_start_values_when_each_begins()
    {
        var tr = new SceneObject("o").Transform;
        var log = new List<string>();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.LocalPosition(tr, new Vector3(1, 0, 0), 0.5f).OnDone(() => log.Add("a")));
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() => log.Add("cb " + Time.GameTime));
        // Its start is read when its turn comes. Read at creation, x would start from 0 and be 0.5
        // at the half-way point instead of the expected 1.
        seq.Append(Tweens.LocalPosition(tr, new Vector3(1, 2, 0), 0.5f));
        seq.OnDone(() => log.Add("done"));
        // Appended tweens belong to the sequence and no longer count on their own.
        Assert.Equal(1, Tweens.Count);

        Step(2, 0.25f);
        Near(new Vector3(1, 0, 0), tr.LocalPosition);
        // The tween and the interval take 0.5 seconds each, so the callback falls at a game time
        // of 1.
        Step(2, 0.25f);
        Assert.Equal(new[] { "a", "cb 1" }, log);
        Step(1, 0.25f);
        Near(new Vector3(1, 1, 0), tr.LocalPosition);
        Step(1, 0.25f);
        Assert.Equal(new[] { "a", "cb 1", "done" }, log);
    }

    [Fact]
    public void A_looping_sequence_rewinds_its_tweens_and_fires_callbacks_each_pass()
    {
        float v = 0f;
        int calls = 0;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Value(() => v, x => v = x, 1f, 0.5f));
        seq.AppendCallback(() => calls++);
        seq.SetLoops(3);
        // One pass lasts two frames, so the third frame is half-way through the second pass: the
        // value was rewound to 0 and is at 0.5 again, with one callback behind it.
        Step(3, 0.25f);
        Near(0.5f, v);
        Assert.Equal(1, calls);
        Step(10, 0.25f);
        Assert.Equal(3, calls);
        Assert.Equal(1f, v);
        Assert.False(seq.IsAlive);
    }

    [Fact]
    public void A_destroyed_target_drops_its_tween_without_callbacks()
    {
        var so = new SceneObject("o");
        int done = 0;
        var t = Tweens.LocalScale(so.Transform, Vector3.Zero, 1f).OnDone(() => done++);
        Step(1, 0.25f);
        EngineObject.Destroy(so);
        // Two seconds are more than the tween had left, so it would have completed and called
        // OnDone had it not been dropped with its target.
        Step(8, 0.25f);
        Assert.False(t.IsAlive);
        Assert.Equal(0, done);
        // Starting a tween on a destroyed object's transform is refused at once, not silently
        // dropped on a later frame.
        Assert.Throws<ArgumentNullException>(() => Tweens.LocalScale(so.Transform, Vector3.One, 1f));
    }

    [Fact]
    public void Shakes_and_punches_move_and_come_back_to_the_start()
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(1, 1, 1);
        var b = new SceneObject("b").Transform;
        // The strength is 0 along z, which is why z can be compared exactly while the shake is
        // running.
        Tweens.Shake(a, ShakeKind.LocalPosition, 1f, new Vector3(1, 1, 0), vibrato: 10, randomness: 0f);
        Tweens.Punch(b, ShakeKind.LocalScale, new Vector3(0.3f, -0.3f, 0), 1f, vibrato: 4, elasticity: 0.1f);
        Step(1, 0.15f);
        Assert.NotEqual(new Vector3(1, 1, 1), a.LocalPosition);
        Assert.Equal(1f, a.LocalPosition.Z);
        Assert.True(b.LocalScale.X > 1f && b.LocalScale.Y < 1f);
        // Together with the first step this makes 1.15 seconds, past the 1 second duration, so
        // both transforms must be back at their start.
        Step(10, 0.1f);
        Near(new Vector3(1, 1, 1), a.LocalPosition);
        Near(Vector3.One, b.LocalScale);
    }

    [Fact]
    public void Rotation_paths_shortest_and_full_turns()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        Tweens.LocalRotation(a, new Vector3(0, 0, 270), 1f);
        // Full keeps whole turns: half-way is 360 degrees, seen as 0, and at 0.625 seconds it is
        // 450, seen as 90. The shortest way to 720 would not turn at all.
        Tweens.LocalRotation(b, new Vector3(0, 0, 720), 1f, RotationPath.Full);
        // ChangeStart replaces the start read from the transform, so half-way between -30 and 30
        // is 0.
        Tweens.Rotation(c, new Vector3(0, 0, 30), 1f).ChangeStart(new Vector3(0, 0, -30));
        Step(2, 0.25f);
        // The short way to 270 is -90: half-way is -45.
        Near(-45f, Mathx.DeltaAngle(0, a.LocalEulerAngles.Z));
        Near(0f, Mathx.DeltaAngle(0, b.LocalEulerAngles.Z));
        Near(0f, Mathx.DeltaAngle(0, c.LocalEulerAngles.Z));
        Step(1, 0.125f);
        Near(90f, Mathx.DeltaAngle(0, b.LocalEulerAngles.Z));
    }

    [Fact]
    public void Material_graphic_and_group_tweens_write_their_properties()
    {
        // The material has no shader, yet its float and colour values can be set and read back.
        var mat = new Material((Shader?)null);
        mat.SetFloat("_Alpha", 1f);
        mat.Color = Color.black;
        Tweens.MaterialFloat(mat, "_Alpha", 0f, 1f);
        Tweens.MaterialColor(mat, Color.white, 1f);
        var group = new SceneObject("g", typeof(UI.RectTransform)).AddComponent<UI.CanvasGroup>();
        // The start is moved to 0.5, so half-way to 0 is 0.25, not the 0.5 that a start of 1 would
        // give.
        Tweens.Alpha(group, 0f, 1f).ChangeStart(0.5f);
        Step(2, 0.25f);
        Near(0.5f, mat.GetFloat("_Alpha"));
        Near(0.5f, mat.Color.r);
        Near(0.25f, group.Alpha);
    }

    [Fact]
    public void Clear_drops_everything_silently_and_a_new_engine_run_starts_empty()
    {
        float v = 0f;
        int done = 0;
        Tweens.Value(() => v, x => v = x, 1f, 1f).OnDone(() => done++);
        // Tweens are dropped as they are: neither the end value nor OnDone may show up, even after
        // many frames.
        Tweens.Clear(reset: true);
        Step(30, 0.25f);
        Assert.Equal(0f, v);
        Assert.Equal(0, done);

        Tweens.Value(() => v, x => v = x, 1f, 1f);
        Assert.NotNull(SceneObject.Find(Tweens.DriverObjectName));
        RestartEngine();
        Assert.Equal(0, Tweens.Count);
        // The restart took the driver object with it, so this call must set up a new one for the
        // tween to advance.
        Tweens.Value(() => v, x => v = x, 1f, 1f);
        Step(1, 0.25f);
        Near(0.25f, v);
    }

    [Fact]
    public void A_runner_replaced_during_a_frame_does_not_advance_the_tweens_again()
    {
        Tweens.Value(() => 0f, _ => { }, 1f, 1f);
        var r = new SceneObject("r").AddComponent<TweenResetter>();
        // Dropping the first runner and starting a tween again puts the new runner behind the
        // resetter, so in the frame that follows the reset happens before that runner's turn.
        Tweens.Clear(reset: true);
        Tweens.Value(() => 0f, _ => { }, 1f, 1f); // a second runner, after the resetter in update order
        Step(1, 0.1f);
        r.Go = true;
        Step(1, 0.1f);
        Step(2, 0.1f);
        // Two frames after the reset frame give 2 * 0.1 = 0.2. If a runner also advanced the new
        // tween within the reset frame, the result would be 0.3.
        Near(0.2f, r.Value);
    }

    [Fact]
    public void A_template_animation_restarts_from_its_first_start_value()
    {
        var so = new SceneObject("o");
        so.Transform.LocalPosition = new Vector3(1, 0, 0);
        var anim = so.AddComponent<TweenAnimation>();
        // The fields are set after AddComponent and still take effect, so the animation must not
        // read them while it is being added. It then plays without an explicit call.
        anim.endValue = new Vector4(3, 0, 0, 0);
        anim.duration = 1f;
        Step(2, 0.25f);
        Near(new Vector3(2f, 0, 0), so.Transform.LocalPosition);
        // Restart goes back to the first start at x = 1, so a quarter of the way to 3 is 1.5;
        // starting from the current 2 would give 2.25.
        anim.Restart();
        Step(1, 0.25f);
        Near(new Vector3(1.5f, 0, 0), so.Transform.LocalPosition);
    }
}
