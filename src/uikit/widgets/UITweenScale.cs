using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>The local-scale tween, started as a UI tween.</summary>
public class UITweenScale : TweenScale
{
    public static new UITweenScale? Begin(SceneObject go, float duration, Vector3 scale)
    {
        var comp = Begin<UITweenScale>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = scale;
        comp.PlayForward();
        return comp;
    }

    /// <summary>
    /// Scales to <paramref name="uniformScale"/> on every axis without playing: with a duration of 0 or
    /// less it jumps there and disables the tween; otherwise it relies on the tween being enabled.
    /// </summary>
    public static new UITweenScale? Begin(SceneObject go, float duration, float uniformScale)
    {
        var comp = Begin<UITweenScale>(go, duration, 0f);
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
