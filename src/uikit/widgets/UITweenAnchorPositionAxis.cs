using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Tweens one coordinate of the anchored position: it reads the whole point but writes only the
/// coordinate of <see cref="axis"/> (0 x, 1 y), so the other one stays free for a layout or another tween.
/// </summary>
public class UITweenAnchorPositionAxis : UITweenAnchorPosition
{
    [SerializeField] protected int m_iAxis;

    public virtual int axis
    {
        get => m_iAxis;
        set => m_iAxis = value;
    }

    public override Vector2 value
    {
        get => cacheRectTransform?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            var rt = cacheRectTransform;
            if (rt is null) return;
            var p = rt.AnchoredPosition;
            // An axis other than 0 or 1 writes nothing.
            int a = axis;
            if (a == 0) p.X = value.X;
            else if (a == 1) p.Y = value.Y;
            else return;
            rt.AnchoredPosition = p;
        }
    }

    public static UITweenAnchorPositionAxis? Begin(SceneObject go, Vector2 pos, int axis, float duration)
    {
        var comp = Begin<UITweenAnchorPositionAxis>(go, duration, 0f);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = pos;
        comp.m_iAxis = axis;
        comp.PlayForward();
        return comp;
    }
}
