/*
 * Checks how a tween moves its factor between 0 and 1, and what the position, scale, rotation and
 * time-scale tweens make of it. Most tests build a tween, run engine frames of a chosen length and
 * compare the factor, the sampled value, the finish count and the enabled state. Setup prepares a
 * position tween for many of them, and Trace records the runs in the table. Step called without a
 * length runs frames of 0.25 s, so those factors are exact fractions. After Setup the first frame
 * only starts the clock, so the step counts are one higher than the movement suggests.
 */
using System.Numerics;
using Engine;
using GameKit;
using static GameKit.Tweener;

namespace Client.Tests.GameKit.Tween;

public class TweenerTests : KitTestBase
{
    // Frames of 0.25 s against a 1 s tween from x = 0 to x = 1: the factor moves 0.25 a frame.
    // The object starts at x = -5, so frames that sample nothing show -5.
    private const float Unsampled = -5f;

    /// <summary>
    /// Builds the tween on an inactive object, so it is first enabled at the last SetActive, with
    /// its settings in place. useEnable is off by default here, which lets the factor of a reversed
    /// run survive enabling; with it on, showing the object goes back to the start.
    /// </summary>
    private TweenPosition Setup(LoopStyle loop, bool reverse, float delay, bool ignoreTimeScale = true, bool useEnable = false)
    {
        var go = new SceneObject("tweened");
        go.SetActive(false);
        go.Transform.LocalPosition = new Vector3(Unsampled, 0, 0);
        var tw = go.AddComponent<TweenPosition>();
        tw.from = Vector3.Zero;
        tw.to = Vector3.UnitX;
        tw.loopStyle = loop;
        tw.delay = delay;
        tw.ignoreTimeScale = ignoreTimeScale;
        tw.useEnable = useEnable;
        if (reverse)
        {
            // A reversed run begins at factor 1, and Toggle turns the direction so that the steps
            // count down from there.
            tw.tweenFactor = 1f;
            tw.Toggle();
        }
        go.SetActive(true);
        return tw;
    }

    /// <summary>
    /// Records x and the running total of finish calls after each frame. The total never falls, so
    /// a last entry of 1 rules out a second finish.
    /// </summary>
    private (float[] X, int[] Finished) Trace(TweenPosition tw, int frames, float deltaTime = 0.25f)
    {
        int finished = 0;
        tw.onFinished.AddListener(_ => finished++);
        var xs = new float[frames];
        var counts = new int[frames];
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(deltaTime);
            xs[i] = tw.value.X;
            counts[i] = finished;
        }
        return (xs, counts);
    }

    /// <summary>
    /// The last two columns are the x expected after each frame and the index of the finishing
    /// frame, or -1 for a run that goes on. Without a delay, frame 0 shows the starting end. A
    /// delay of 0.5 is over at frame 2, which already moves by 0.25, so the starting end is not
    /// shown. Past an end, 1.25 wraps to 0.25 in a loop and folds back to 0.75 in ping-pong, while
    /// a one-shot reaches 1 at frame 4 and finishes at frame 5.
    /// </summary>
    public static TheoryData<string, LoopStyle, bool, float, float[], int> Traces() => new()
    {
        { "once", LoopStyle.Once, false, 0f, new[] { 0f, .25f, .5f, .75f, 1f, 1f, 1f }, 5 },
        { "once after a delay", LoopStyle.Once, false, .5f, new[] { Unsampled, Unsampled, .25f, .5f, .75f, 1f, 1f, 1f }, 6 },
        { "once reversed", LoopStyle.Once, true, 0f, new[] { 1f, .75f, .5f, .25f, 0f, 0f, 0f }, 5 },
        { "once reversed after a delay", LoopStyle.Once, true, .5f, new[] { Unsampled, Unsampled, .75f, .5f, .25f, 0f, 0f, 0f }, 6 },
        { "loop", LoopStyle.Loop, false, 0f, new[] { 0f, .25f, .5f, .75f, 1f, .25f, .5f, .75f, 1f, .25f }, -1 },
        { "loop after a delay", LoopStyle.Loop, false, .25f, new[] { Unsampled, .25f, .5f, .75f, 1f, .25f }, -1 },
        { "loop reversed wraps below 0", LoopStyle.Loop, true, 0f, new[] { 1f, .75f, .5f, .25f, 0f, .75f, .5f, .25f, 0f, .75f }, -1 },
        { "ping-pong", LoopStyle.PingPong, false, 0f, new[] { 0f, .25f, .5f, .75f, 1f, .75f, .5f, .25f, 0f, .25f, .5f }, -1 },
        { "ping-pong reversed", LoopStyle.PingPong, true, 0f, new[] { 1f, .75f, .5f, .25f, 0f, .25f, .5f, .75f, 1f, .75f }, -1 },
        { "ping-pong reversed after a delay", LoopStyle.PingPong, true, .5f, new[] { Unsampled, Unsampled, .75f, .5f, .25f, 0f, .25f }, -1 },
    };

    [Theory]
    [MemberData(nameof(Traces))]
    public void Frame_by_frame(string name, LoopStyle loop, bool reverse, float delay, float[] expected, int finishFrame)
    {
        var tw = Setup(loop, reverse, delay);
        var (xs, finished) = Trace(tw, expected.Length);

        // Exact comparison works because multiples of 0.25 have exact binary forms. The whole
        // trace goes into the message to show where a failing run departs.
        Assert.True(expected.SequenceEqual(xs), name + ": " + string.Join(", ", xs));
        for (int i = 0; i < expected.Length; i++)
        {
            // A one-shot ends on the first step past its end, once, and switches itself off.
            Assert.Equal(finishFrame >= 0 && i >= finishFrame ? 1 : 0, finished[i]);
        }
        Assert.Equal(finishFrame < 0, tw.Enabled);
    }

    [Fact]
    public void Game_time_follows_the_time_scale_and_real_time_does_not()
    {
        var game = Setup(LoopStyle.Once, false, 0.5f, ignoreTimeScale: false);
        var real = Setup(LoopStyle.Once, false, 0f, ignoreTimeScale: true);
        // At half scale a frame adds 0.125 to the game-time factor and still 0.25 to the real-time
        // one.
        Time.TimeScale = 0.5f;
        var gameX = new List<float>();
        var realX = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            Loop.Step(0.25f);
            gameX.Add(game.value.X);
            realX.Add(real.value.X);
        }

        // The delay of 0.5 game seconds lasts four frames of 0.125 game seconds.
        Assert.Equal(new[] { Unsampled, Unsampled, Unsampled, Unsampled, .125f, .25f, .375f }, gameX);
        Assert.Equal(new[] { 0f, .25f, .5f, .75f, 1f, 1f, 1f }, realX);
    }

    [Fact]
    public void Fixed_steps_advance_by_the_step_on_game_time_and_by_real_time_otherwise()
    {
        var game = Setup(LoopStyle.Once, false, 0f, ignoreTimeScale: false);
        game.useFixedUpdate = true;
        // Over 4 s, one round of 0.02 game seconds adds 0.02 / 4 = 0.005, so four rounds give
        // 0.02.
        game.duration = 4f;
        Step(1, 0.1f);
        // the start hook and the first fixed round set the clock; four rounds of 0.02 follow
        Assert.Equal(0.02f, game.tweenFactor, 4);
        // Ten frames of 0.1 s hold 50 rounds, and 50 times 0.005 is the 0.25 added below.
        Step(10, 0.1f);
        Assert.Equal(0.02f + 0.25f, game.tweenFactor, 3);

        var real = Setup(LoopStyle.Once, false, 0f, ignoreTimeScale: true);
        real.useFixedUpdate = true;
        real.duration = 4f;
        Time.TimeScale = 0.5f;
        Step(21, 0.1f);
        // 52 rounds of 0.02 game seconds run in 2.1 real seconds; 51 advance by 0.04 real seconds each.
        Assert.Equal(51 * 0.04f / 4f, real.tweenFactor, 3);
    }

    [Fact]
    public void Zero_duration_ends_on_the_first_step_in_either_direction()
    {
        // Play takes the step itself, so no frame is run. Even Play(false) ends at factor 1 and
        // value 3, which fits the positive amountPerDelta of 1000 that a zero duration gives a
        // reversed tween.
        foreach (bool forward in new[] { true, false })
        {
            var go = new SceneObject("zero");
            var tw = Tweener.Begin<TweenPosition>(go, 0f)!;
            tw.to = new Vector3(3, 0, 0);
            int finished = 0;
            tw.onFinished.AddListener(_ => finished++);
            tw.Play(forward);

            Assert.Equal(1f, tw.tweenFactor);
            Assert.Equal(3f, tw.value.X);
            Assert.Equal(1, finished);
            Assert.False(tw.Enabled);
        }
    }

    [Fact]
    public void Amount_per_delta_follows_the_duration_and_keeps_its_sign()
    {
        // The amount is 1 / duration, negative in reverse: 2 s gives 0.5 and 0.5 s gives 2.
        var tw = Tweener.Begin<TweenPosition>(new SceneObject("apd"), 2f)!;
        Assert.Equal(0.5f, tw.amountPerDelta);
        tw.PlayReverse();
        Assert.Equal(-0.5f, tw.amountPerDelta);
        Assert.Equal(Direction.Reverse, tw.direction);

        tw.duration = 0.5f;
        Assert.Equal(-2f, tw.amountPerDelta);
        // Zero yields 1000 in place of a division by zero, yet the direction is not lost: the next
        // real duration gives -2 again.
        tw.duration = 0f;
        Assert.Equal(1000f, tw.amountPerDelta);
        tw.duration = 0.5f;
        Assert.Equal(-2f, tw.amountPerDelta);
        Assert.Equal(1f, tw.GetBeginFactor());
        Assert.Equal(0f, tw.GetEndFactor());
    }

    [Fact]
    public void Pause_holds_the_factor_and_the_delay_until_resumed()
    {
        var tw = Setup(LoopStyle.Loop, false, 0f);
        Step(3);
        Assert.Equal(0.5f, tw.tweenFactor);

        tw.Pause();
        Step(4);
        Assert.True(tw.pausing);
        Assert.Equal(0.5f, tw.tweenFactor);

        // The four paused frames are not made up for; the next frame adds one ordinary 0.25.
        tw.Resume();
        Step(1);
        Assert.Equal(0.75f, tw.tweenFactor);

        // One frame starts the clock before the pause. Afterwards the delay still needs two frames
        // of 0.25, so the first shows nothing and the second samples 0.25.
        var delayed = Setup(LoopStyle.Once, false, 0.5f);
        Step(1);
        delayed.Pause();
        Step(4);
        delayed.Resume();
        Step(1);
        Assert.Equal(Unsampled, delayed.value.X);
        Step(1);
        Assert.Equal(0.25f, delayed.value.X);
    }

    [Fact]
    public void Begin_from_code_moves_from_the_current_position()
    {
        // With a frame already run before Begin, the first step after it moves at once: 2 plus a
        // quarter of the distance 4 is 3.
        Step(1);
        var go = new SceneObject("mover");
        go.Transform.LocalPosition = new Vector3(2, 0, 0);
        int finished = 0;
        var tw = TweenPosition.Begin(go, 1f, new Vector3(6, 0, 0))!;
        tw.onFinished.AddListener(_ => finished++);

        var xs = new List<float> { tw.value.X };
        for (int i = 0; i < 6; i++)
        {
            Step(1);
            xs.Add(tw.value.X);
        }

        // The fourth step reaches 6; the fifth goes past the end, finishes and switches the tween
        // off.
        Assert.Equal(new[] { 2f, 3f, 4f, 5f, 6f, 6f, 6f }, xs);
        Assert.Equal(1, finished);
        Assert.False(tw.Enabled);
    }

    [Fact]
    public void Begin_keeps_an_existing_components_settings_and_template_listeners()
    {
        var go = new SceneObject("kept");
        // A component added directly has useEnable on, and Begin leaves that alone; one that Begin
        // creates itself gets it off.
        var tw = go.AddComponent<TweenPosition>();
        var curve = tw.animationCurve;
        tw.easeType = TweenerEase.EaseType.OutBack;
        tw.ignoreTimeScale = false;
        tw.useFixedUpdate = true;
        tw.loopStyle = LoopStyle.PingPong;
        var listener = go.AddComponent<FinishListener>();
        // A persistent call holds a target and a method name. Begin keeps such calls and drops the
        // listeners added with AddListener.
        tw.onFinished.m_PersistentCalls.Add(new TweenerFinishedCall { target = listener, methodName = nameof(FinishListener.Done) });
        int runtime = 0;
        tw.onFinished.AddListener(_ => runtime++);
        Step(3);

        // The delay holds the tween at factor 0, although a zero duration would otherwise end it
        // at once.
        var again = Tweener.Begin<TweenPosition>(go, 0f, 0.5f)!;

        Assert.Same(tw, again);
        Assert.Equal(TweenerEase.EaseType.OutBack, tw.easeType);
        Assert.Same(curve, tw.animationCurve);
        Assert.False(tw.ignoreTimeScale);
        Assert.True(tw.useEnable);
        Assert.True(tw.useFixedUpdate);
        Assert.Equal(LoopStyle.Once, tw.loopStyle);
        Assert.Equal(0.5f, tw.delay);
        Assert.Equal(0f, tw.tweenFactor);

        // A count of 1 after this single Invoke also shows that neither the ping-pong frames nor
        // Begin raised the event.
        tw.onFinished.Invoke(go);
        Assert.Equal(0, runtime);
        Assert.Same(go, listener.Last);
        Assert.Equal(1, listener.Calls);
    }

    [Fact]
    public void A_new_component_from_Begin_gets_the_code_defaults()
    {
        var tw = Tweener.Begin<TweenScale>(new SceneObject("fresh"), 1f, 0.25f)!;
        Assert.Equal(TweenerEase.EaseType.Linear, tw.easeType);
        Assert.True(tw.ignoreTimeScale);
        Assert.False(tw.useEnable);
        Assert.False(tw.useFixedUpdate);
        Assert.Equal(1f, tw.amountPerDelta);
        // A null object gives null back and logs an error naming the component type, with no
        // exception.
        Assert.Null(Tweener.Begin<TweenScale>(null!, 1f));
        Assert.Contains(Logs.Messages(LogType.Error), m => m.Contains("Tweener.Begin<TweenScale>"));
    }

    [Fact]
    public void A_one_shot_that_stays_enabled_finishes_every_step_and_replays_when_shown_again()
    {
        var tw = Setup(LoopStyle.Once, false, 0.25f, useEnable: true);
        int finished = 0;
        tw.onFinished.AddListener(_ => finished++);
        // Frame 1 starts the clock, frames 2 to 5 show 0.25 to 1, and frames 6 and 7 both step
        // past the end, which makes two finishes.
        Step(7);
        Assert.Equal(2, finished);
        Assert.True(tw.Enabled);
        Assert.Equal(1f, tw.value.X);

        tw.SceneObject.SetActive(false);
        tw.SceneObject.SetActive(true);
        // back to the start at once, then the delay of one frame again
        Assert.Equal(0f, tw.value.X);
        Step(1);
        Assert.Equal(0f, tw.value.X);
        Step(1);
        Assert.Equal(0.25f, tw.value.X);
    }

    [Fact]
    public void A_hidden_loop_resumes_from_its_factor_after_its_delay()
    {
        var tw = Setup(LoopStyle.Loop, false, 0.5f);
        Step(4);
        Assert.Equal(0.5f, tw.tweenFactor);

        tw.SceneObject.SetActive(false);
        Step(2);
        tw.SceneObject.SetActive(true);
        // The factor is kept while hidden, but the delay runs again: one frame starts the clock,
        // one waits, and the third moves on.
        Step(2);
        Assert.Equal(0.5f, tw.tweenFactor);
        Step(1);
        Assert.Equal(0.75f, tw.tweenFactor);
    }

    [Fact]
    public void Restart_keeps_a_running_clock_and_reset_samples_the_start()
    {
        var tw = Setup(LoopStyle.Once, false, 0.5f);
        Step(5);
        Assert.Equal(0.75f, tw.tweenFactor);

        // Restart goes back to factor 0 and steps at once by the current 0.25, so no frame is
        // needed to see the result.
        tw.Restart(); // already running: no new delay
        Assert.Equal(0.25f, tw.tweenFactor);

        // Unlike Restart, this makes the delay run again: two frames pass at 0 and the third
        // moves.
        tw.ResetToBeginning();
        Assert.Equal(0f, tw.value.X);
        Assert.True(tw.Enabled);
        Step(2);
        Assert.Equal(0f, tw.tweenFactor);
        Step(1);
        Assert.Equal(0.25f, tw.tweenFactor);
    }

    [Fact]
    public void Toggle_turns_a_finished_tween_round()
    {
        var tw = Setup(LoopStyle.Once, false, 0f);
        Step(6);
        Assert.False(tw.Enabled);

        tw.Toggle();
        Assert.True(tw.Enabled);
        Assert.Equal(Direction.Reverse, tw.direction);
        // The first frame after switching on again only starts the clock, so x stays at 1; two
        // more bring it to 0.5.
        Step(1);
        Assert.Equal(1f, tw.value.X);
        Step(2);
        Assert.Equal(0.5f, tw.value.X);

        // The setter clamps to the range 0 to 1, so -3 becomes 0.
        tw.tweenFactor = -3f;
        Assert.Equal(0f, tw.tweenFactor);
        tw.Toggle();
        Assert.Equal(Direction.Forward, tw.direction);
    }

    [Fact]
    public void Overshooting_ease_overshoots_positions_and_stops_at_the_ends_of_rotations()
    {
        var go = new SceneObject("back");
        var pos = go.AddComponent<TweenPosition>();
        pos.to = new Vector3(10, 0, 0);
        pos.easeType = TweenerEase.EaseType.OutBack;
        var rot = go.AddComponent<TweenRotation>();
        rot.to = new Vector3(0, 90, 0);
        rot.easeType = TweenerEase.EaseType.OutBack;

        // OutBack passes 1 by about a tenth before it settles. The position follows it beyond the
        // end, so 10 peaks near 11, while the rotation is held at 90. Steps of 0.01 come close
        // enough to the peak for these ranges.
        float maxX = 0f, maxYaw = 0f;
        for (int i = 0; i <= 100; i++)
        {
            pos.Sample(i / 100f, false);
            rot.Sample(i / 100f, false);
            maxX = MathF.Max(maxX, pos.value.X);
            maxYaw = MathF.Max(maxYaw, rot.eulerAngles.Y);
        }

        Assert.InRange(maxX, 10.9f, 11.1f);
        Assert.InRange(maxYaw, 89.99f, 90.01f);
        Assert.Equal(10f, pos.value.X, 4);
    }

    [Fact]
    public void Rotation_lerps_angle_by_angle_or_along_the_shorter_arc()
    {
        var rot = new SceneObject("rot").AddComponent<TweenRotation>();
        rot.from = new Vector3(0, 0, 0);
        rot.to = new Vector3(0, 270, 0);

        // Angle by angle, half of 270 is 135. The quaternion goes the shorter way, where 270 is
        // -90, so half is -45 and reads back as 315.
        rot.Sample(0.5f, false);
        Assert.Equal(135f, rot.eulerAngles.Y, 3);

        rot.quaternionLerp = true;
        rot.Sample(0.5f, false);
        Assert.Equal(315f, rot.eulerAngles.Y, 3);

        rot.SetStartToCurrentValue();
        Assert.Equal(315f, rot.from.Y, 3);
    }

    [Fact]
    public void Curve_shapes_the_factor_when_the_ease_is_None()
    {
        var tw = new SceneObject("curve").AddComponent<TweenPosition>();
        tw.to = new Vector3(1, 0, 0);
        tw.easeType = TweenerEase.EaseType.None;
        tw.animationCurve = AnimationCurve.Constant(0f, 1f, 0.3f);
        // The constant curve turns the factor 0.8 into 0.3, so the curve alone decides the
        // position.
        tw.Sample(0.8f, false);
        Assert.Equal(0.3f, tw.value.X, 5);

        tw.animationCurve = CurveData.StraightLine();
        tw.Sample(0.8f, false);
        Assert.Equal(0.8f, tw.value.X, 5);
        // A factor beyond the end is held there, so 1.7 gives the same x as 1.
        tw.Sample(1.7f, false);
        Assert.Equal(1f, tw.value.X, 5);
    }

    [Fact]
    public void Uniform_scale_fills_from_and_to()
    {
        var tw = new SceneObject("scale").AddComponent<TweenScale>();
        tw.uniform = true;
        tw.uniformFrom = 2f;
        tw.uniformTo = 3f;
        // Written after uniformFrom, so that from holds other numbers until switching uniform off
        // overwrites them with 2.
        tw.from = new Vector3(5, 6, 7);

        tw.uniform = false;
        Assert.Equal(new Vector3(2), tw.from);
        Assert.Equal(new Vector3(3), tw.to);

        tw.to = new Vector3(4);
        tw.from = new Vector3(1, 2, 3);
        // Switching on goes the other way and fills the single numbers from the vectors: (1, 2, 3)
        // becomes 2.
        tw.uniform = true;
        Assert.Equal(4f, tw.uniformTo);
        Assert.Equal(2f, tw.uniformFrom);
    }

    [Fact]
    public void Instant_starters_jump_to_the_end_and_switch_off()
    {
        var go = new SceneObject("instant");
        // A duration of zero or less takes effect inside Begin, so the asserts need no frame.
        var scale = TweenScale.Begin(go, 0f, 3f)!;
        Assert.Equal(new Vector3(3), go.Transform.LocalScale);
        Assert.False(scale.Enabled);

        var rot = TweenRotation.Begin(go, -1f, Mathx.Euler(0, 90, 0), false)!;
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Y, 3);
        Assert.False(rot.Enabled);

        // with a duration they rely on the component being enabled, which a new one is
        var grow = TweenScale.Begin(new SceneObject("grow"), 1f, 2f)!;
        Assert.True(grow.Enabled);
        // the start hook and the first update of a frame both set the clock
        Step(3);
        // Two of the three frames move the factor, which puts the scale halfway from 1 to 2.
        Assert.Equal(1.5f, grow.value.X, 4);
    }

    [Fact]
    public void Time_scale_tween_runs_on_real_time_while_it_slows_the_game()
    {
        var go = new SceneObject("slowmo");
        go.SetActive(false);
        var template = go.AddComponent<TweenTimeScale>();
        // Enabling overrides this setting and forces real time.
        template.ignoreTimeScale = false;
        go.SetActive(true);
        Assert.True(template.ignoreTimeScale);
        // Removed at once, so that Begin below finds no component to reuse.
        EngineObject.DestroyImmediate(template);

        Step(1);
        var tw = TweenTimeScale.Begin(go, 1f, 0f)!;
        var scales = new List<float>();
        // On game time each step would shrink with the scale it sets, and at scale 0 the tween
        // could not take the step past its end that switches it off.
        for (int i = 0; i < 5; i++)
        {
            Step(1);
            scales.Add(Time.TimeScale);
        }

        Assert.Equal(new[] { .75f, .5f, .25f, 0f, 0f }, scales);
        Assert.False(tw.Enabled);
    }
}

/// <summary>
/// Target of the persistent call in the Begin test. Done is reached by its name, so its one
/// SceneObject argument has to match what the event passes.
/// </summary>
public class FinishListener : Behaviour
{
    public SceneObject? Last;
    public int Calls;

    public void Done(SceneObject go)
    {
        Last = go;
        Calls++;
    }
}
