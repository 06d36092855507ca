/*
 * Fixes the axis at 1, so the inherited value setter writes y alone and the x of pos has no effect
 * on the rect.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>Tweens the anchored y only.</summary>
public class UITweenAnchorPositionY : UITweenAnchorPositionAxis
{
    public override int axis
    {
        get => 1;
        set => m_iAxis = value;
    }

    public static UITweenAnchorPositionY? Begin(SceneObject go, Vector2 pos, float duration) =>
        BeginTo<UITweenAnchorPositionY>(go, duration, pos);
}
