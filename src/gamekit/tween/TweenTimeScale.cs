using Engine;

namespace GameKit;

/// <summary>Tweens the engine's time scale (the speed of game time); always runs on unscaled time.</summary>
public class TweenTimeScale : Tweener
{
    public float from;
    public float to;

    public float value
    {
        get => Time.TimeScale;
        set => Time.TimeScale = value;
    }

    protected override void Awake()
    {
        base.Awake();
        ignoreTimeScale = true;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = to * factor + (1f - factor) * from;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public override void SetCurrentValueToStart() => value = from;

    public override void SetCurrentValueToEnd() => value = to;

    /// <summary>Changes the time scale from its current value to <paramref name="scale"/> in <paramref name="duration"/> real seconds.</summary>
    public static TweenTimeScale? Begin(SceneObject go, float duration, float scale)
    {
        var comp = Begin<TweenTimeScale>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = scale;
        comp.ignoreTimeScale = true;
        comp.Play(true);
        return comp;
    }
}
