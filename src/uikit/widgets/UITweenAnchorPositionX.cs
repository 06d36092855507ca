/*
 * Fixes the axis at 0, so the inherited value setter writes x alone and the y of pos has no effect
 * on the rect.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Tweens the anchored x only.</summary>
public class UITweenAnchorPositionX : UITweenAnchorPositionAxis
{
    public override int axis
    {
        get => 0;
        set => m_iAxis = value;
    }

    public static UITweenAnchorPositionX? Begin(SceneObject go, Vector2 pos, float duration) =>
        BeginTo<UITweenAnchorPositionX>(go, duration, pos);
}
