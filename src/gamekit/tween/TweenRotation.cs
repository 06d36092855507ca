using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>
/// Tweens the local rotation between two sets of Euler angles: angle by angle, or along the
/// shorter arc with <see cref="quaternionLerp"/>. The factor is clamped, so an overshooting ease
/// stops at the ends.
/// </summary>
public class TweenRotation : Tweener
{
    public Vector3 from;
    public Vector3 to;
    public bool quaternionLerp;

    public Quaternion value
    {
        get => cacheTransform.LocalRotation;
        set => cacheTransform.LocalRotation = value;
    }

    public Quaternion rotation
    {
        get => value;
        set => this.value = value;
    }

    public Vector3 eulerAngles
    {
        get => cacheTransform.LocalEulerAngles;
        set => cacheTransform.LocalEulerAngles = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (quaternionLerp)
        {
            value = Mathx.Slerp(Mathx.Euler(from), Mathx.Euler(to), factor);
        }
        else
        {
            value = Mathx.Euler(new Vector3(
                Mathx.Lerp(from.X, to.X, factor),
                Mathx.Lerp(from.Y, to.Y, factor),
                Mathx.Lerp(from.Z, to.Z, factor)));
        }
    }

    public override void SetStartToCurrentValue() => from = eulerAngles;

    public override void SetEndToCurrentValue() => to = eulerAngles;

    public override void SetCurrentValueToStart() => value = Mathx.Euler(from);

    public override void SetCurrentValueToEnd() => value = Mathx.Euler(to);

    /// <summary>Turns <paramref name="go"/> to the Euler angles <paramref name="eulerAngles"/> in <paramref name="duration"/> seconds.</summary>
    public static TweenRotation? Begin(SceneObject go, float duration, Vector3 eulerAngles, bool quaternionLerp)
    {
        var comp = Begin<TweenRotation>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.eulerAngles;
        comp.to = eulerAngles;
        comp.quaternionLerp = quaternionLerp;
        comp.Play(true);
        return comp;
    }

    /// <summary>
    /// Turns <paramref name="go"/> to <paramref name="rot"/>; with a duration of 0 or less it jumps
    /// there and the tween is disabled. Relies on the tween being enabled (a new one is).
    /// </summary>
    public static TweenRotation? Begin(SceneObject go, float duration, Quaternion rot, bool quaternionLerp)
    {
        var comp = Begin<TweenRotation>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.eulerAngles;
        comp.to = Mathx.ToEuler(rot);
        comp.quaternionLerp = quaternionLerp;
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.Enabled = false;
        }
        return comp;
    }
}
