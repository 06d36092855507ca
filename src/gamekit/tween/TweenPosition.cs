/*
 * Moves an object between two local positions: the inherited tweener supplies a factor to
 * OnUpdate, which blends from and to and writes the result through value.
 */
using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>Tweens the local position.</summary>
public class TweenPosition : Tweener
{
    public Vector3 from;
    public Vector3 to;

    public Vector3 value
    {
        get => cacheTransform.LocalPosition;
        set => cacheTransform.LocalPosition = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // The factor is not clamped, so an overshooting ease passes the end: from 0 to 10 at 1.2
        // gives 12.
        value = from * (1f - factor) + to * factor;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public override void SetCurrentValueToStart() => value = from;

    public override void SetCurrentValueToEnd() => value = to;

    /// <summary>Moves <paramref name="go"/> from where it is to <paramref name="pos"/> in <paramref name="duration"/> seconds.</summary>
    public static TweenPosition? Begin(SceneObject go, float duration, Vector3 pos)
    {
        var comp = Begin<TweenPosition>(go, duration, 0f);
        if (comp is null) return null;
        // Both ends are set before Play; pos is in the parent's space, like value.
        comp.from = comp.value;
        comp.to = pos;
        comp.Play(true);
        return comp;
    }
}
