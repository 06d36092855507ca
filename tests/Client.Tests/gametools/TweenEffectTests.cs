/*
 * Drives the TweenEffect component with fixed time steps and checks how it swaps effects. A test
 * writes type_TweenEff, then steps; the component notices the change during the step, records it
 * in type_Last and puts its new tween in tweener. The second test uses the static DOShakeScale,
 * which needs no component.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using GameBase.GameTools;

namespace Client.Tests.gametools;

public sealed class TweenEffectTests : ClientTestBase
{
    [Fact]
    public void Changing_the_effect_restarts_from_identity_and_stops_every_other_tween()
    {
        float v = 0f;
        int done = 0;
        Tweens.Value(() => v, x => v = x, 1f, 1f).OnDone(() => done++);
        var go = new SceneObject("fx");
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var fx = go.AddComponent<TweenEffect>();
        Step(1, 0.1f);
        Assert.Equal(0.1f, v, 4);
        fx.type_TweenEff = TweenEffect.Type_TweenEffect.T_Jelly;
        Step(1, 0.1f);
        Assert.Equal(TweenEffect.Type_TweenEffect.T_Jelly, fx.type_Last);
        var jelly = fx.tweener!;
        float stopped = v;
        Step(30, 0.1f);
        Assert.Equal(stopped, v);
        Assert.Equal(0, done);
        Assert.True(jelly.IsAlive);
        Assert.True(jelly.UnscaledTime);
        float x = go.Transform.LocalScale.X;
        Assert.InRange(x, 0.9f, 1.1f);

        // Writing the current value again is no change, so the running tween is kept.
        fx.type_TweenEff = TweenEffect.Type_TweenEffect.T_Jelly;
        Step(1, 0.1f);
        Assert.Same(jelly, fx.tweener);

        fx.type_TweenEff = TweenEffect.Type_TweenEffect.T_Move_LeftRight;
        fx.distanceMove = 1f;
        fx.timeMove = 1f;
        Step(1, 0.1f);
        Assert.False(jelly.IsAlive);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // The switching step itself adds no movement, so five steps of 0.1 s at 1 unit per second
        // give 0.5.
        Step(5, 0.1f);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 3);
        fx.KillTweenEff();
        Step();
        Assert.Null(go.GetComponent<TweenEffect>());
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
    }

    [Fact]
    public void A_scale_shake_completes_after_its_loops()
    {
        var go = new SceneObject("s");
        int done = 0;
        var tw = TweenEffect.DOShakeScale(go, 0.5f, 2);
        tw.OnDone(() => done++);
        // Two loops of 0.5 s last 1 s: three steps reach 0.75 s, the fourth ends it.
        Step(3, 0.25f);
        Assert.Equal(0, done);
        Step(1, 0.25f);
        Assert.Equal(1, done);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }
}
