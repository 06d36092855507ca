namespace Engine.Tweening;

/// <summary>
/// The behaviour that runs the tween library: it sits on a persistent object of its own and, in the
/// regular per-frame update, advances every tween. Made on the first tween of an engine run.
/// </summary>
internal sealed class TweenDriver : Behaviour
{
    protected override void Update() => Tweens.Step(this);

    protected override void OnDestroy() => Tweens.DriverGone(this);
}
