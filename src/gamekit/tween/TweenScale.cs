using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>Tweens the local scale; the uniform settings only fill <see cref="from"/> and <see cref="to"/>.</summary>
public class TweenScale : Tweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    [SerializeField]
    private bool mUniformScale;

    [SerializeField]
    private float mUniformFrom = 1f;

    [SerializeField]
    private float mUniformTo = 1f;

    public Vector3 value
    {
        get => cacheTransform.LocalScale;
        set => cacheTransform.LocalScale = value;
    }

    public Vector3 scale
    {
        get => value;
        set => this.value = value;
    }

    /// <summary>Turning it off spreads the uniform values over <see cref="from"/> and <see cref="to"/>; turning it on takes them back when all three axes agree.</summary>
    public bool uniform
    {
        get => mUniformScale;
        set
        {
            if (mUniformScale == value) return;
            mUniformScale = value;
            if (!value)
            {
                from = Vector3.One * mUniformFrom;
                to = Vector3.One * mUniformTo;
                return;
            }
            if (from.X == from.Y && from.Y == from.Z) mUniformFrom = from.X;
            if (to.X == to.Y && to.Y == to.Z) mUniformTo = to.X;
        }
    }

    public float uniformFrom
    {
        get => mUniformFrom;
        set
        {
            mUniformFrom = value;
            from = Vector3.One * value;
        }
    }

    public float uniformTo
    {
        get => mUniformTo;
        set
        {
            mUniformTo = value;
            to = Vector3.One * value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = from * (1f - factor) + to * factor;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public override void SetCurrentValueToStart() => value = from;

    public override void SetCurrentValueToEnd() => value = to;

    /// <summary>Scales <paramref name="go"/> to <paramref name="scale"/> in <paramref name="duration"/> seconds.</summary>
    public static TweenScale? Begin(SceneObject go, float duration, Vector3 scale)
    {
        var comp = Begin<TweenScale>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = scale;
        comp.Play(true);
        return comp;
    }

    /// <summary>
    /// Scales <paramref name="go"/> to <paramref name="uniformScale"/> on every axis; with a duration of
    /// 0 or less it jumps there and the tween is disabled. Relies on the tween being enabled (a new one is).
    /// </summary>
    public static TweenScale? Begin(SceneObject go, float duration, float uniformScale)
    {
        var comp = Begin<TweenScale>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = Vector3.One * uniformScale;
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.Enabled = false;
        }
        return comp;
    }
}
