using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>The local-position tween, started as a UI tween.</summary>
public class UITweenPosition : TweenPosition
{
    /// <summary>Moves <paramref name="go"/> from its local position to <paramref name="pos"/> in <paramref name="duration"/> seconds.</summary>
    public static new UITweenPosition? Begin(SceneObject go, float duration, Vector3 pos)
    {
        var comp = Begin<UITweenPosition>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = pos;
        comp.PlayForward();
        return comp;
    }
}
