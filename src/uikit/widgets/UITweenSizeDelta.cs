/*
 * Interpolates linearly between from and to and stores the result in the rect transform's size
 * delta. Begin takes the current delta as the start and plays forward. Without a rect transform,
 * value reads as zero and setting it does nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Tweens the rect's size delta (x and y; z is dropped).</summary>
public class UITweenSizeDelta : UITweener
{
    public Vector3 from;
    public Vector3 to;

    public Vector3 value
    {
        get
        {
            var rt = cacheRectTransform;
            return rt is null ? Vector3.Zero : new Vector3(rt.SizeDelta, 0f);
        }
        set
        {
            var rt = cacheRectTransform;
            if (rt is not null) rt.SizeDelta = new Vector2(value.X, value.Y);
        }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // Moving x from 10 to 30 at factor 0.5 gives 5 + 15 = 20. The result goes through the
        // value setter, which keeps x and y.
        value = from * (1f - factor) + to * factor;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public override void SetCurrentValueToStart() => value = from;

    public override void SetCurrentValueToEnd() => value = to;

    public static UITweenSizeDelta? Begin(SceneObject go, float duration, Vector3 pos)
    {
        var comp = Begin<UITweenSizeDelta>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = pos;
        comp.PlayForward();
        return comp;
    }
}
