/*
 * Moves a rect between two anchored points. OnUpdate blends from and to and writes through the
 * virtual value property, which subclasses override to limit what is written; BeginTo gives them a
 * shared start that fills both ends before playing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Tweens the rect's anchored position (not clamped: overshooting eases overshoot).</summary>
public class UITweenAnchorPosition : UITweener
{
    public Vector2 from;
    public Vector2 to;

    public virtual Vector2 value
    {
        // Without a rect transform, reads give zero and writes do nothing.
        get => cacheRectTransform?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            var rt = cacheRectTransform;
            if (rt is not null) rt.AnchoredPosition = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // Blended by hand so that factors beyond 1 carry through: from 0 to 10, a factor of 1.2
        // gives 12.
        value = from * (1f - factor) + to * factor;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public override void SetCurrentValueToStart() => value = from;

    public override void SetCurrentValueToEnd() => value = to;

    public static UITweenAnchorPosition? Begin(SceneObject go, float duration, Vector2 pos) =>
        BeginTo<UITweenAnchorPosition>(go, duration, pos);

    /// <summary>Starts a <typeparamref name="T"/> on <paramref name="go"/> from its current point to <paramref name="pos"/>.</summary>
    protected static T? BeginTo<T>(SceneObject go, float duration, Vector2 pos) where T : UITweenAnchorPosition
    {
        var comp = Begin<T>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = pos;
        comp.PlayForward();
        return comp;
    }
}
