/*
 * Plays a TwemlSequenceAnimation and checks which entries it shows, hides and repeats. Make builds
 * a new sequence with a 0.5 s start delay, one playable entry and two that are to be skipped.
 * Tests start it with PlayAnimation and step time; m_iLoop counts the passes left, and -1 repeats
 * until StopAnimation.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using GameBase.GameTools;

namespace Client.Tests.gametools;

public sealed class TwemlSequenceAnimationTests : ClientTestBase
{
    /// <summary>
    /// Just a is played: a null entry and one with zero duration are passed over, the latter
    /// without waiting its 5 s delay.
    /// </summary>
    private (TwemlSequenceAnimation Seq, SceneObject A, SceneObject B) Make(int loops)
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var seq = new SceneObject("seq").AddComponent<TwemlSequenceAnimation>();
        seq.m_fDelay = 0.5f;
        seq.m_iLoop = loops;
        seq.m_animationItems = new TwemlSequenceAnimation.AnimationItem?[]
        {
            new() { goAnimationTarget = a, m_fDuration = 0.5f },
            null,
            new() { goAnimationTarget = b, m_fDuration = 0f, m_fDelay = 5f },
        };
        return (seq, a, b);
    }

    [Fact]
    public void No_passes_play_nothing_and_one_pass_shows_hides_and_resets()
    {
        var (seq, a, b) = Make(0);
        seq.PlayAnimation();
        Step(20, 0.1f);
        Assert.True(a.ActiveSelf);

        (seq, a, b) = Make(1);
        seq.PlayAnimation();
        a.SetActive(false);
        b.SetActive(false);
        // 0.6 s is past the 0.5 s delay, so a is shown; at 1.2 s its own 0.5 s are over and it is
        // hidden.
        Step(6, 0.1f);
        Assert.True(a.ActiveSelf);
        Step(6, 0.1f);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf); // skipped: never shown
        Assert.Equal(0, seq.m_iLoop);
    }

    [Fact]
    public void An_entry_restarts_its_tween_animations_and_endless_passes_repeat_until_stopped()
    {
        var (seq, a, _) = Make(-1);
        var anim = a.AddComponent<TweenAnimation>();
        anim.autoPlay = false;
        anim.endValue = new Vector4(1, 0, 0, 0);
        anim.duration = 0.5f;
        seq.m_animationItems[0]!.animations = new[] { anim };
        seq.m_animationItems[0]!.bAutoHideOnComplete = false;
        seq.PlayAnimation();
        Step(8, 0.1f);
        Assert.True(a.Transform.LocalPosition.X > 0f);
        int passes = 0;
        for (int i = 0; i < 40; i++)
        {
            Step(1, 0.1f);
            if (a.Transform.LocalPosition.X < 0.15f) passes++;
        }
        Assert.True(passes >= 3);
        seq.StopAnimation();
        float x = a.Transform.LocalPosition.X;
        // Kills the tween still in flight, so later movement could come just from a new pass.
        Tweens.KillAll();
        Step(10, 0.1f);
        Assert.Equal(x, a.Transform.LocalPosition.X);
    }
}
